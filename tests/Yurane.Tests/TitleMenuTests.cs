/*
 * Opens and closes the title menu by script taps and compares its layout rectangle with the
 * virtual screen.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class TitleMenuTests
{
    /// <summary>The window draws a panel's outline this far outside its rectangle.</summary>
    private const float Outline = 4;

    [Fact]
    public void The_title_menu_opens_on_screen_and_closes_wholly_below_it_outline_and_all()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        var menu = g.Find("MenuMode")!;
        var closed = Layout.RectOf(menu);
        // Y grows downwards, so the top edge must lie past the screen height by the outline's
        // width, or a strip of outline would still show.
        Assert.True(closed.Y >= Layout.VirtualHeight + Outline, $"the closed menu's top edge is at {closed.Y}");

        g.Do("tap MenuButton\nframes 1");
        var open = Layout.RectOf(menu);
        Assert.InRange(open.Y, 0, Layout.VirtualHeight);
        Assert.True(open.Y + open.Height <= Layout.VirtualHeight, $"the open menu's bottom edge is at {open.Y + open.Height}");

        g.Do("tap MenuCloseButton\nframes 1");
        Assert.Equal(closed, Layout.RectOf(menu));
    }
}
