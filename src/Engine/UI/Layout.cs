using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>An axis-aligned rectangle on the virtual screen, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool Overlaps(Rect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>Where objects sit on the portrait virtual screen.</summary>
public static class Layout
{
    public const float VirtualWidth = 1080, VirtualHeight = 1920;
    /// <summary>Virtual pixels of one world unit, as moves, shakes and scrolls are given: the portrait screen is 10 units high.</summary>
    public const float PixelsPerUnit = VirtualHeight / 10;
    public static readonly Rect Screen = new(0, 0, VirtualWidth, VirtualHeight);
    /// <summary>Height of the strips at the top and bottom of the portrait screen that the device's ad banners take.</summary>
    public const float BannerStrip = 150;
    /// <summary>The part of the screen that nothing the player must reach may leave: between the banner strips.</summary>
    public static readonly Rect Reachable = new(0, BannerStrip, VirtualWidth, VirtualHeight - 2 * BannerStrip);

    /// <summary>
    /// The object's rectangle: its pivot sits at the anchor point of the parent's rectangle plus its position
    /// (and any shake). An object kept reachable that shows on the screen at all is moved, with everything
    /// in it, to lie wholly between the banner strips; its own position stays as the game set it.
    /// </summary>
    public static Rect RectOf(SceneObject obj)
    {
        var parent = obj.Parent is null ? Screen : RectOf(obj.Parent);
        Rect r;
        if (obj.Stretch) r = Offset(parent, obj.Position + obj.ShakeOffset, obj.Scale);
        else
        {
            var at = new Vector2(parent.X + parent.Width * obj.Anchor.X, parent.Y + parent.Height * obj.Anchor.Y) + obj.Position + obj.ShakeOffset;
            var size = obj.Size * obj.Scale;
            r = new Rect(at.X - size.X * obj.Pivot.X, at.Y - size.Y * obj.Pivot.Y, size.X, size.Y);
        }
        return obj.KeepReachable ? IntoReach(r) : r;
    }

    /// <summary>A rectangle that shows on the screen, moved the least way to lie between the banner strips (centred where it is too big).</summary>
    public static Rect IntoReach(Rect r)
    {
        if (!r.Overlaps(Screen)) return r;   // off the screen is how a panel is closed: leave it there
        var area = Reachable;
        float x = r.Width >= area.Width ? area.X + (area.Width - r.Width) / 2 : Math.Clamp(r.X, area.X, area.X + area.Width - r.Width);
        float y = r.Height >= area.Height ? area.Y + (area.Height - r.Height) / 2 : Math.Clamp(r.Y, area.Y, area.Y + area.Height - r.Height);
        return r with { X = x, Y = y };
    }

    private static Rect Offset(Rect r, Vector2 by, Vector2 scale)
    {
        var size = r.Size * scale;
        var c = r.Center + by;
        return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>Opacity as drawn: the object's tint alpha times that of every parent, like a canvas group.</summary>
    public static float OpacityOf(SceneObject obj)
    {
        float a = 1;
        for (var o = obj; o is not null; o = o.Parent) a *= o.Tint.A;
        return a;
    }
}
