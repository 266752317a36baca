using System.Numerics;
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    // window w, h, expected scale, offset x, offset y
    [InlineData(540, 960, 0.5, 0, 0)]        // the default window: exact fit
    [InlineData(1920, 1080, 0.5625, 656, 0)] // landscape: bars left and right
    [InlineData(1000, 1000, 0.5208333, 218, 0)]
    [InlineData(540, 1200, 0.5, 0, 120)]     // taller than portrait: bars top and bottom
    [InlineData(541, 960, 0.5, 0, 0)]        // half a pixel of bar rounds down to the pixel grid
    public void The_virtual_screen_is_as_large_as_fits_and_centred_on_whole_pixels(int w, int h, double scale, double ox, double oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        Assert.Equal(Math.Floor(ox), box.OffsetX);
        // The viewport never leaves the window.
        Assert.True(box.Viewport.X + box.Viewport.Width <= w + 0.001f && box.Viewport.Y + box.Viewport.Height <= h + 0.001f);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(1920, 1080, 270, 1680)]  // the title's English button
    [InlineData(700, 2000, 540, 960)]
    [InlineData(333, 777, 12.5, 1900.25)]
    public void Window_and_virtual_coordinates_map_both_ways(int w, int h, float vx, float vy)
    {
        var box = Letterbox.Fit(w, h);
        var v = new Vector2(vx, vy);
        var window = box.ToWindow(v);
        var back = box.ToVirtual(window);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
    }

    [Theory]
    [InlineData(135, 840, 270, 1680, true)]   // default window, English button
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(100, 500, -1033.33, 888.89, false)]  // on the left bar of a 1920x1080 window
    [InlineData(1800, 500, 1022.22, 888.89, false)]
    public void Points_on_the_bars_are_off_screen(int mx, int my, float vx, float vy, bool onScreen)
    {
        int w = onScreen ? 540 : 1920, h = onScreen ? 960 : 1080;
        var box = Letterbox.Fit(w, h);
        var v = box.ToVirtual(new Vector2(mx, my));
        Assert.Equal(onScreen, box.OnScreen(new Vector2(mx, my)));
        if (onScreen) { Assert.Equal(vx, v.X, 2); Assert.Equal(vy, v.Y, 2); }
        else Assert.Equal(vx > 0, v.X > 0);
    }

    [Fact]
    public void A_minimised_window_maps_nothing_and_divides_by_nothing()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(Vector2.Zero, box.ToVirtual(new Vector2(10, 10)));
        Assert.False(box.OnScreen(Vector2.Zero));
    }
}
