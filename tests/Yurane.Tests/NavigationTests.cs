using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// One change of screen at a time: once a button has started one, a second button that would start
/// another does nothing, and nothing of either is left over to move a later screen by itself.
/// </summary>
public class NavigationTests
{

    /// <summary>Runs frames for a while and fails if any scene loads meanwhile.</summary>
    private static void Stays(TestGame g, string scene, double seconds)
    {
        int loads = g.Loads.Count;
        g.Wait(seconds);
        Assert.Equal(scene, g.Scene);
        Assert.True(g.Loads.Count == loads, $"{scene} loaded {string.Join(", ", g.Loads.Skip(loads))} by itself");
    }

    private static void WaitFor(TestGame g, string scene, double seconds)
    {
        for (int i = 0; i < seconds * 60 && g.Scene != scene; i++) g.WaitFrame();
        Assert.Equal(scene, g.Scene);
    }

    /// <summary>The day-1 diary's reply page, reached as the story leaves it.</summary>
    private static TestGame ReplyPage()
    {
        var g = new TestGame();
        g.Frames(1);
        NovelSlect.St1 = true;
        NovelMode.Index = 41;
        DiaryMode.Index = 2;
        g.Do("load Diary\nframes 2");
        Assert.True(g.IsActive("Reply1"));
        return g;
    }

    [Theory]
    // The reply ends the day: a title press after it, however soon, changes nothing.
    [InlineData("Reply1", "MENU", 0.2, "End")]
    [InlineData("Reply1", "MENU", 1.0, "End")]
    [InlineData("Reply2", "MENU", 3.0, "End")]
    // The title press came first: the reply is not taken, the day is not cleared.
    [InlineData("MENU", "Reply1", 0.2, "Title")]
    [InlineData("MENU", "Reply1", 2.0, "Title")]
    public void On_the_reply_page_the_first_of_reply_and_title_wins(string first, string second, double gap, string lands)
    {
        using var g = ReplyPage();
        g.Do($"tap {first}");
        g.Wait(gap);
        g.Do($"tap {second}");
        WaitFor(g, lands, 5);
        Assert.Equal(lands == "End" ? 1 : 0, g.Saved("Chapter"));
        Assert.False(GameStart.TitleF);
        Assert.False(DiaryMode.endF);

        if (lands == "End")
        {
            // The next day plays on; it is not thrown back to the title.
            g.Do("tap NextDay");
            WaitFor(g, "Novel01", 3.5);
            Assert.True(NovelSlect.St2);
            Stays(g, "Novel01", 5);
            return;
        }
        // The next visit of the reply page waits for a reply again.
        NovelSlect.St1 = true;
        DiaryMode.Index = 2;
        g.Do("load Diary\nframes 2");
        Stays(g, "Diary", 6);
        Assert.True(g.IsActive("Reply1"));
        Assert.Equal(0, g.Saved("Chapter"));
    }

    [Theory]
    [InlineData("NextDay", "TitleButton", "Novel01")]
    [InlineData("TitleButton", "NextDay", "Title")]
    public void On_the_clear_screen_the_first_of_next_day_and_title_wins(string first, string second, string lands)
    {
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.St1 = true;
        g.Do("load End\nframes 2");
        g.Do($"tap {first}");
        g.Wait(1);
        g.Do($"tap {second}");
        WaitFor(g, lands, 3);
        Assert.False(GameStart.NextNovelF);
        Assert.False(Clear.Title);
        // The title does not go on to an empty story by itself (through the ad pass-through).
        Stays(g, lands, 5);
        Assert.DoesNotContain("NextScene", g.Loads);
        if (lands == "Novel01") Assert.True(NovelSlect.St2);
        Assert.Equal(1, g.Saved("Chapter"));
    }

    [Fact]
    public void A_chapter_start_taken_back_is_not_joined_by_the_gallery_and_leaves_nothing_for_the_next_title()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1\nwait 0.5\ntap ChapterBack\ntap GalleryButton");
        Assert.False(GameStart.GalleryF);
        WaitFor(g, "NovelMae", 3);
        WaitFor(g, "Novel01", 28);
        g.Do("tap Btn_Menu\nframes 1\ntap MenuTitle");
        WaitFor(g, "Title", 4);
        Stays(g, "Title", 5);
        Assert.DoesNotContain("Gallery", g.Loads);
    }

    [Fact]
    public void The_gallery_first_keeps_the_story_from_starting_behind_it()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap GalleryButton\nwait 0.5\ntap StartButton\ntap Chapter1");
        Assert.False(NovelSlect.St1);
        Assert.False(GameStart.NovelF);
        Assert.False(g.IsActive("FadeOut"));
        WaitFor(g, "Gallery", 3);
        Assert.DoesNotContain("NovelMae", g.Loads);
    }

    [Theory]
    [InlineData("GalleryButton", "Gallery")]
    [InlineData("Chapter1", "NovelMae")]
    public void A_past_chapter_start_is_not_joined_by_a_student_start_or_the_gallery(string second, string never)
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap ChapterR1\nwait 0.5");
        if (second == "GalleryButton") g.Do("tap ChapterBack");
        g.Do($"tap {second}");
        Assert.False(GameStart.GalleryF || GameStart.NovelF || NovelSlect.St1);
        WaitFor(g, "NovelMaeR", 3);
        Assert.DoesNotContain(never, g.Loads);
    }

    [Fact]
    public void A_past_chapter_pressed_after_a_student_start_is_dropped_with_the_title()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap ChapterE2\nwait 0.5\ntap ChapterR1");
        WaitFor(g, "ExNovelMae", 3);
        Assert.Equal(0, TitleCode.RoriInt);
        g.Do("load Title");
        WaitFor(g, "Title", 1);
        Stays(g, "Title", 5);
        Assert.DoesNotContain("NovelMaeR", g.Loads);
    }

    [Fact]
    public void A_fresh_title_forgets_a_start_pending_on_the_one_it_replaced()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1\ntap ChapterBack\nframes 1");
        Assert.True(GameStart.NovelF);
        // The language button shows the title again at once; its story flags are cleared on the way.
        g.Do($"tap {(g.IsActive("EigoBtn1") ? "EigoBtn1" : "EigoBtn2")}\nframes 2");
        Assert.Equal("Title", g.Scene);
        Stays(g, "Title", 5);
        Assert.DoesNotContain("NovelMae", g.Loads);
    }

    [Fact]
    public void A_title_request_that_reaches_the_clear_screen_is_dropped_there()
    {
        // The story's section end and its title request count one timer down; when the end wins, the
        // request arrives on the clear screen, which never serves it.
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.St31 = true;
        GameStart.TitleF = true;
        g.Do("load End\nframes 2");
        g.Do("tap NextDay");
        WaitFor(g, "Novel01", 3.5);
        Assert.True(NovelSlect.St41);
        Stays(g, "Novel01", 5);
    }
}

/// <summary>Several presses within one frame move the story once.</summary>
public class OnePressPerFrameTests
{
    [Theory]
    [InlineData("St1", 38, "Btn3A Btn3B Btn3A", StudentSection.St1, 39)]
    [InlineData("St3", 33, "Btn4A Btn4B", StudentSection.St31, 0)]
    [InlineData("Ex21", 7, "ExBtn3A ExBtn3A", StudentSection.Ex21, 8)]
    public void Answers_pressed_together_take_the_first_one_only(string section, int line, string taps, StudentSection then, int nextLine)
    {
        using var g = new TestGame();
        g.Frames(1);
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = line;
        g.Do($"call Sound.DeleteInstance\nload {(section.StartsWith("Ex") ? "NovelEx" : "Novel01")}\nframes 1");
        g.Do(string.Join("\n", taps.Split(' ').Select(t => $"tap {t}")) + "\nframes 1");
        Assert.Equal(nextLine, NovelMode.Index);
        Assert.Equal([then], Enum.GetValues<StudentSection>().Where(SectionFlag.IsSet));
    }
}
