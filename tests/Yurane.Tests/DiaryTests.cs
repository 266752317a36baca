/*
 * Drives the diary scene through a scripted headless game and checks what each page shows and when
 * it moves on. A test picks the page through the static DiaryMode.Index and the line through
 * DiaryMode.Index2, loads "Diary", then taps buttons, calls commands or lets game time pass. Those
 * statics outlive a scene load, so they serve both as the test's input and as the result it reads
 * back. Timed steps are bracketed by one check just before the expected moment and one just after.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class DiaryTests
{
    /// <summary>
    /// Starts a game and opens the diary at the given page and line. The statics are written after
    /// the game's first frame and before the load, because the page reads them when it starts;
    /// changing them later does not rebuild what is on screen. The caller owns the returned game
    /// and disposes it.
    /// </summary>
    private static TestGame Page(int index, int index2 = 0, string lang = "ja")
    {
        var g = new TestGame(lang);
        g.Frames(1);
        DiaryMode.Index = index;
        DiaryMode.Index2 = index2;
        g.Do("load Diary\nframes 2");   // the load lands after one frame, the page starts in the next
        Assert.Equal("Diary", g.Scene);
        return g;
    }

    [Fact]
    public void A_page_turn_takes_one_and_a_half_seconds_except_from_page_five()
    {
        using var g = Page(1);
        g.Do("tap NEXT\nframes 1");
        Assert.True(g.IsActive("Mekuri"));
        // 1.4 s is still short of the turn and the further 0.15 s makes 1.55 s, so the change must
        // fall around 1.5 s.
        g.Wait(1.4);
        Assert.Equal(1, DiaryMode.Index);
        g.Wait(0.15);
        Assert.Equal(2, DiaryMode.Index);

        // Page five is reloaded here because writing Index alone would leave the old page's
        // objects running.
        DiaryMode.Index = 5;
        g.Do("load Diary\nframes 2");
        g.Do("call DiaryMode.NextPage");
        g.Frames(1);
        Assert.Equal(6, DiaryMode.Index);
        Assert.False(DiaryMode.nextF);
    }

    [Fact]
    public void The_fifth_hidden_letter_shows_next_and_clears_all_five_in_the_same_frame()
    {
        using var g = Page(5);
        Assert.False(g.IsActive("NEXT"));
        // Four of the five letters are not enough: NEXT stays hidden, while a tapped letter is
        // already swapped for its found form (Mozi24 off, Mozi4 on).
        g.Do("tap Mozi21\ntap Mozi22\ntap Mozi23\ntap Mozi24\nframes 3");
        Assert.False(g.IsActive("NEXT"));
        Assert.True(g.IsActive("Mozi4") && !g.IsActive("Mozi24"));
        g.Do("tap Mozi25\nframes 1");
        Assert.True(g.IsActive("NEXT"));
        Assert.False(DiaryMode.Mozi1 || DiaryMode.Mozi2 || DiaryMode.Mozi3 || DiaryMode.Mozi4 || DiaryMode.Mozi5);
    }

    [Fact]
    public void Back_page_on_the_first_page_does_nothing()
    {
        using var g = Page(0);
        g.Do("call DiaryMode.BackPage");
        g.Frames(1);
        Assert.Equal(("Diary", 0), (g.Scene, DiaryMode.Index));
        // From any page but the first, going back lowers the index and leaves the diary for the
        // story: 3 becomes 2 and the scene is Novel.
        DiaryMode.Index = 3;
        g.Do("call DiaryMode.BackPage");
        g.Frames(1);
        Assert.Equal(("Novel", 2), (g.Scene, DiaryMode.Index));
    }

    [Fact]
    public void Page_six_reads_line_by_line_and_lines_five_and_six_advance_by_themselves()
    {
        using var g = Page(6, 4);
        var label = g.Find("qLabel")!.GetComponent<LineBreakLabel>()!;
        Assert.Equal(g.Runtime.FindComponent<DiaryMode>()!.QuestionList[4], label.GetText);
        // A press while the line reveals only completes it; the next one advances.
        g.Do("tap Next\nframes 1");
        Assert.Equal(4, DiaryMode.Index2);
        g.Do("tap Next\nframes 1");
        Assert.Equal(5, DiaryMode.Index2);
        g.Frames(1);
        Assert.True(g.IsActive("CGEnd"));
        Assert.False(g.IsActive("Next"));
        // Line five gives way after about one second and line six after about four: 3.9 s into
        // line six nothing has moved, and at 4.1 s the index is 7.
        g.Wait(1.05);
        Assert.Equal(6, DiaryMode.Index2);
        g.Wait(3.9);
        Assert.Equal(6, DiaryMode.Index2);
        g.Wait(0.2);
        Assert.Equal(7, DiaryMode.Index2);
        Assert.True(g.IsActive("CG12"));
        Assert.False(g.IsActive("D24D23"));
    }

    [Fact]
    public void The_last_line_of_page_six_ends_the_day_four_seconds_later()
    {
        using var g = Page(6, 23);
        Assert.False(g.Find("qLabel")!.GetComponent<TextFader>()!.Enabled);
        Assert.True(DiaryMode.endF);
        Assert.False(g.IsActive("Next"));
        g.Wait(3.9);
        Assert.Equal("Diary", g.Scene);
        // The line index is already back to 0 while the diary is still on screen, so it cannot
        // serve to tell that the day is over; endF does that until the scene changes.
        Assert.Equal(0, DiaryMode.Index2);
        g.Wait(0.2);
        Assert.Equal("End", g.Scene);
        Assert.Equal((6, 0, false), (DiaryMode.Index, DiaryMode.Index2, DiaryMode.endF));
    }

    [Fact]
    public void A_reply_on_page_two_writes_its_line_and_leads_to_the_clear_screen()
    {
        using var g = Page(2);
        Assert.True(g.IsActive("Btn1"));
        g.Do("tap Reply2\nframes 1");
        // Replies are counted from zero in the texts, so the button Reply2 writes Reply(1).
        Assert.Equal(DiaryTexts.For(g.Runtime).Reply(1), g.Find("ReplyLabel")!.GetComponent<Label>()!.Text);
        Assert.False(g.IsActive("Reply1"));
        Assert.True(g.IsActive("ReplySound"));
        g.Wait(4.05);
        Assert.Equal("End", g.Scene);
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("en", true)]
    public void Page_eight_turns_by_itself_after_seventeen_seconds(string lang, bool overlay)
    {
        using var g = Page(8, lang: lang);
        g.Wait(4.1);
        Assert.Equal(overlay, g.IsActive("CG41E"));
        g.Wait(9);
        Assert.True(g.IsActive(lang == "en" ? "CD411E" : "CD411"));
        // The waits add up to 4.1 + 9 + 3.8 = 16.9 s, just before the turn, and the last 0.2 s
        // crosses 17 s.
        g.Wait(3.8);
        Assert.Equal(8, DiaryMode.Index);
        g.Wait(0.2);
        Assert.Equal(9, DiaryMode.Index);
    }

    [Fact]
    public void Page_twelve_resumes_the_story_with_the_branch_ending_after_its_sequence()
    {
        using var g = Page(12);
        // Set once the page is already running: the flag is needed only when the sequence ends,
        // where St41 is exchanged for St411.
        NovelSlect.St41 = true;
        var steps = new (double At, string Name, bool Shown)[]
        {
            (12.6, "Te01", true), (13.6, "Te01", false), (14.6, "Te02", true), (15.6, "Te02", false),
            (16.6, "Te03", true), (17.6, "Te03", false), (20.1, "Dareda", true),
        };
        double t = 0;
        foreach (var (at, name, shown) in steps)
        {
            // The table holds times since the page opened, so only the difference is waited: from
            // 12.6 to 13.6 is 1 s.
            g.Wait(at - t);
            t = at;
            Assert.True(shown == g.IsActive(name), $"{name} at {at} s");
        }
        g.Wait(21.6 - t);
        Assert.Equal("Diary", g.Scene);
        g.Wait(0.2);
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal((0, 0), (DiaryMode.Index, NovelMode.Index));
        Assert.True(NovelSlect.St411);
        Assert.False(NovelSlect.St41);
    }

    [Fact]
    public void Page_thirteen_flashes_twice_and_page_fourteen_ends_at_the_title()
    {
        using var g = Page(13);
        g.Wait(4.1);
        Assert.True(g.IsActive("Hana"));
        g.Wait(0.3);
        Assert.False(g.IsActive("Hana"));
        g.Wait(6);
        Assert.True(g.IsActive("Hana2"));
        g.Wait(2.7);
        Assert.Equal(14, DiaryMode.Index);

        // Page thirteen has just moved the index to 14, so only the line is set before the reload.
        DiaryMode.Index2 = 9;
        g.Do("load Diary\nframes 2");
        Assert.True(g.IsActive("Smile"));
        Assert.False(g.Find("qLabel2")!.GetComponent<TextFader>()!.Enabled);
        g.Wait(6);
        Assert.True(g.IsActive("OpEye"));
        g.Wait(0.7);
        Assert.Equal("Title", g.Scene);
        Assert.Equal((0, 0), (DiaryMode.Index, DiaryMode.Index2));
    }

    [Fact]
    public void The_diary_texts_in_the_content_have_the_shape_the_pages_need()
    {
        // Check returns the list of problems found in the content folder, so an empty result means
        // the texts fit.
        Assert.Empty(DiaryTexts.Check(ContentLocator.Find()));
        Assert.Equal(24, DiaryTexts.Load(ContentLocator.Find()).QuestionListE.Count);
    }
}

public class DiaryLongLineTests
{
    [Fact]
    public void A_line_of_twenty_one_letters_or_more_needs_one_extra_press_before_it_advances()
    {
        using var g = new TestGame();
        g.Frames(1);
        var lines = DiaryTexts.Load(g.Session.ContentFolder).QuestionList;
        int line = Enumerable.Range(7, 15).First(i => lines[i].Length >= 21);
        DiaryMode.Index = 6;
        DiaryMode.Index2 = line;
        g.Do("load Diary\nframes 2");
        g.Wait(10);   // every letter is shown by now
        var fader = g.Find("qLabel")!.GetComponent<TextFader>()!;
        // The fader stays enabled although the text is complete; the first press only brings up
        // Usa and the second one advances.
        Assert.True(fader.Enabled);
        Assert.False(g.IsActive("Usa"));
        g.Do("tap Next\nframes 1");
        Assert.Equal(line, DiaryMode.Index2);
        Assert.True(g.IsActive("Usa"));
        g.Do("tap Next\nframes 1");
        Assert.Equal(line + 1, DiaryMode.Index2);
    }
}
