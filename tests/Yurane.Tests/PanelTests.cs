using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The menus of the real screens as a player meets them: opened, closed three ways, nothing under them reached.</summary>
public class PanelTests
{
    private static bool Reachable(TestGame g, string name)
    {
        var r = Layout.RectOf(g.Find(name)!);
        var area = Layout.Reachable;
        return r.X >= area.X && r.Y >= area.Y && r.X + r.Width <= area.X + area.Width && r.Y + r.Height <= area.Y + area.Height;
    }

    private static bool TitleMenuOpen(TestGame g) => Layout.RectOf(g.Find("MenuMode")!).Overlaps(Layout.Screen);

    [Theory]
    [InlineData("press Escape")]
    [InlineData("rightclick")]
    [InlineData("click MenuCloseButton")]
    public void The_title_menu_opens_within_reach_and_closes_three_ways(string close)
    {
        using var g = new TestGame();
        g.Do("wait 2\nclick MenuButton\nframes 1");
        Assert.True(TitleMenuOpen(g));
        // Wholly on the screen and clear of the banner strips, its close button included.
        Assert.True(Reachable(g, "MenuMode") && Reachable(g, "MenuCloseButton"));
        // Where the Part puts it is kept: the panel only shows where it can be reached.
        Assert.Equal(new System.Numerics.Vector2(75.6f, 0), g.Find("MenuMode")!.AnchoredPosition);
        g.Do($"{close}\nframes 1");
        Assert.False(TitleMenuOpen(g));
        Assert.Equal(new System.Numerics.Vector2(75.6f, -1000), g.Find("MenuMode")!.AnchoredPosition);
    }

    [Fact]
    public void Clicks_and_keys_meant_for_the_title_under_its_open_menu_go_nowhere()
    {
        using var g = new TestGame();
        g.Do("wait 2\nclick MenuButton\nframes 1");
        // Empty space reads on, on the title that opens the chapter select; the start button is under the menu.
        g.Do("click 540 60\nframes 1\npress Space\nframes 1\nclick StartButton\nframes 1");
        Assert.False(g.IsActive("Chapter"));
        Assert.True(TitleMenuOpen(g));
        g.Do("press Escape\nframes 1\npress Space\nframes 1");
        Assert.True(g.IsActive("Chapter"));
    }

    [Fact]
    public void The_story_menu_takes_the_click_that_closes_it_and_the_line_stays()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.ClearSectionFlags();
        NovelSlect.St2 = true;
        NovelMode.Index = 3;
        g.Do("load Novel01\nframes 1\npress Escape\nframes 1");
        Assert.True(g.IsActive("MenuMode"));
        Assert.True(Reachable(g, "MenuMode"));
        // A click on the text window under the menu, Space, then the close button: the line does not move.
        g.Do("click 60 1520\nframes 1\npress Enter\nframes 1\nclick MenuClose\nframes 1");
        Assert.False(g.IsActive("MenuMode"));
        Assert.Equal(3, NovelMode.Index);
        g.Do("press Escape\nframes 1\nrightclick\nframes 1");
        Assert.False(g.IsActive("MenuMode"));
        Assert.Equal(3, NovelMode.Index);
    }

    [Fact]
    public void While_H_is_held_the_text_window_is_hidden_and_letting_go_brings_it_back_on_the_same_line()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.ClearSectionFlags();
        NovelSlect.St2 = true;
        NovelMode.Index = 3;
        g.Do("load Novel01\nframes 1\nhold H\nframes 2");
        Assert.False(g.IsActive("TextBox"));
        g.Do("release H\nframes 2");
        Assert.True(g.IsActive("TextBox"));
        Assert.Equal(3, NovelMode.Index);
    }

    [Fact]
    public void The_diary_notice_closes_with_escape()
    {
        using var g = new TestGame();
        g.Do("frames 1\nload Diary\nframes 1\ncall ObjectSwitch.On Tyuui\nframes 1");
        Assert.True(g.IsActive("Tyuui"));
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive("Tyuui"));
    }
}
