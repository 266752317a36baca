using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>An axis-aligned rectangle on the virtual screen, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>Where objects sit on the portrait virtual screen.</summary>
public static class Layout
{
    public const float VirtualWidth = 1080, VirtualHeight = 1920;
    /// <summary>Virtual pixels of one world unit, as moves, shakes and scrolls are given: the portrait screen is 10 units high.</summary>
    public const float PixelsPerUnit = VirtualHeight / 10;
    public static readonly Rect Screen = new(0, 0, VirtualWidth, VirtualHeight);

    /// <summary>The object's rectangle: its pivot sits at the anchor point of the parent's rectangle plus its position (and any shake).</summary>
    public static Rect RectOf(SceneObject obj)
    {
        var parent = obj.Parent is null ? Screen : RectOf(obj.Parent);
        if (obj.Stretch) return Offset(parent, obj.Position + obj.ShakeOffset, obj.Scale);
        var at = new Vector2(parent.X + parent.Width * obj.Anchor.X, parent.Y + parent.Height * obj.Anchor.Y) + obj.Position + obj.ShakeOffset;
        var size = obj.Size * obj.Scale;
        return new Rect(at.X - size.X * obj.Pivot.X, at.Y - size.Y * obj.Pivot.Y, size.X, size.Y);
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
