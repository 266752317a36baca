using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// How the portrait virtual screen sits in the window: scaled as large as fits, centred, with bars on
/// the sides or top and bottom. The offset is whole pixels so letters land on the pixel grid.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float virtualWidth = Layout.VirtualWidth, float virtualHeight = Layout.VirtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        float scale = MathF.Min(windowWidth / virtualWidth, windowHeight / virtualHeight);
        float ox = MathF.Floor((windowWidth - virtualWidth * scale) / 2);
        float oy = MathF.Floor((windowHeight - virtualHeight * scale) / 2);
        return new Letterbox(scale, ox, oy, windowWidth, windowHeight);
    }

    /// <summary>The window pixels that show the virtual screen.</summary>
    public Rect Viewport => new(OffsetX, OffsetY, Layout.VirtualWidth * Scale, Layout.VirtualHeight * Scale);

    public Vector2 ToVirtual(Vector2 window) => Scale <= 0 ? Vector2.Zero : (window - new Vector2(OffsetX, OffsetY)) / Scale;

    public Vector2 ToWindow(Vector2 point) => point * Scale + new Vector2(OffsetX, OffsetY);

    /// <summary>Whether a window point falls on the virtual screen rather than on a bar.</summary>
    public bool OnScreen(Vector2 window) => Scale > 0 && Layout.Screen.Contains(ToVirtual(window));
}
