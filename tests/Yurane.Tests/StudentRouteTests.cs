using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The Student Edition played from the title the way a player does: every line read or answered, every
/// diary page turned, every clear screen passed, with the stored progress checked after each clear.
/// </summary>
public class StudentRouteTests
{
    /// <summary>Reads the story until it leaves the story scenes, taking the given answer at every choice.</summary>
    private static void ReadStory(TestGame g, Func<string, string> answer)
    {
        for (int guard = 0; StoryPlayer.StoryScenes.Contains(g.Scene); guard++)
        {
            Assert.True(guard < 60 * 60 * 20, $"the story is stuck at {NovelMode.CurrentSection()} line {NovelMode.Index}");
            if (g.ActiveChoice() is { } choice) { g.Do($"tap {answer(choice)}"); g.Settle(); }
            else if (g.IsActive("Next")) g.TapNext();
            else g.WaitFrame();
        }
    }

    private static string FirstAnswer(string group) => group + "A";

    /// <summary>Taps a diary button and waits out what it starts until the page (or line) changes.</summary>
    private static void Turn(TestGame g, string button)
    {
        int page = DiaryMode.Index, line = DiaryMode.Index2, loads = g.Loads.Count;
        g.Do($"tap {button}");
        for (int i = 0; i < 60 * 3 && g.Loads.Count == loads; i++) g.Frames(1);
        g.Settle();
        Assert.True(DiaryMode.Index != page || DiaryMode.Index2 != line || g.Scene != "Diary", $"{button} on page {page} line {line} changed nothing");
    }

    /// <summary>Reads a line page (6 or 14): a tap completes a line still coming in, the next moves on; some lines move by themselves.</summary>
    private static void ReadLines(TestGame g, string lineButton)
    {
        int page = DiaryMode.Index;
        for (int guard = 0; g.Scene == "Diary" && DiaryMode.Index == page; guard++)
        {
            Assert.True(guard < 60 * 60, $"diary page {page} line {DiaryMode.Index2} is stuck");
            if (g.IsActive(lineButton)) g.Do($"tap {lineButton}");
            g.WaitFrame();
        }
    }

    private static void WaitFor(TestGame g, string scene, double seconds)
    {
        for (int i = 0; i < seconds * 60 && g.Scene != scene; i++) g.WaitFrame();
        Assert.Equal(scene, g.Scene);
    }

    private static void NextDay(TestGame g)
    {
        Assert.Equal("End", g.Scene);
        g.Do("tap NextDay");
        WaitFor(g, "Novel01", 3.5);
    }

    /// <summary>Day 3 from the title with one answer of its choice, through its clear, on to its day 4.</summary>
    private void ClearDayThree(TestGame g, string answer, string key)
    {
        g.Do("frames 1\ntap StartButton\ntap Chapter3");
        WaitFor(g, "Novel01", 3.5);
        ReadStory(g, group => group == "Btn4" ? answer : FirstAnswer(group));
        Assert.Equal("End", g.Scene);
        g.Settle();
        Assert.Equal(1, g.Saved(key));
        NextDay(g);
    }


    [Fact]
    public void Days_one_to_three_with_both_diaries_and_the_first_branch_to_its_ending()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        WaitFor(g, "Novel01", 3 + 27 + 1);

        // Day 1 and its diary: two page turns, a reply, the clear screen four seconds later.
        ReadStory(g, FirstAnswer);
        Assert.Equal(("Diary", 0), (g.Scene, DiaryMode.Index));
        Turn(g, "NEXT");
        Turn(g, "NEXT");
        Assert.Equal(2, DiaryMode.Index);
        g.Do("tap Reply1");
        g.Wait(3.9);
        Assert.Equal("Diary", g.Scene);
        WaitFor(g, "End", 0.3);
        g.Settle();
        Assert.Equal(1, g.Saved("Chapter"));
        Assert.Equal(1, g.Review.Requests);

        // Day 2 and its diary: pages 3 to 5, the hidden letters, page 6 line by line.
        NextDay(g);
        Assert.True(NovelSlect.St2);
        ReadStory(g, FirstAnswer);
        Assert.Equal(("Diary", 3), (g.Scene, DiaryMode.Index));
        Turn(g, "NEXT");
        Turn(g, "NEXT");
        Assert.Equal(5, DiaryMode.Index);
        foreach (var letter in new[] { "Mozi21", "Mozi22", "Mozi23", "Mozi24", "Mozi25" }) g.Do($"tap {letter}\nframes 1");
        Turn(g, "NEXT");   // page 5 turns at once
        Assert.Equal((6, 0), (DiaryMode.Index, DiaryMode.Index2));
        ReadLines(g, "Next");
        Assert.Equal("End", g.Scene);
        g.Settle();
        Assert.Equal(2, g.Saved("Chapter"));

        // Day 3 on the first branch, its clear, its day 4 with the diary's timed pages, its ending.
        NextDay(g);
        ReadStory(g, group => group == "Btn4" ? "Btn4A" : FirstAnswer(group));
        Assert.Equal("End", g.Scene);
        g.Settle();
        Assert.Equal(1, g.Saved("Bunki1"));
        g.Do("tap NextDay");
        g.Wait(1.6);
        Assert.True(g.IsActive("Yurane"));
        WaitFor(g, "Novel01", 1.5);
        Assert.True(NovelSlect.St41);
        ReadStory(g, FirstAnswer);
        Assert.Equal(("Diary", 7), (g.Scene, DiaryMode.Index));
        Turn(g, "NEXT");
        Assert.Equal(8, DiaryMode.Index);
        g.Wait(16.9);
        Assert.Equal(8, DiaryMode.Index);
        g.Wait(0.2);
        g.Settle();
        Assert.Equal(9, DiaryMode.Index);
        Turn(g, "NEXT");
        Turn(g, "NEXT");
        Turn(g, "NEXT");
        Assert.Equal(12, DiaryMode.Index);
        g.Wait(21.6);
        Assert.Equal("Diary", g.Scene);
        WaitFor(g, "Novel01", 0.3);
        Assert.True(NovelSlect.St411);
        Assert.Equal((0, 0), (NovelMode.Index, DiaryMode.Index));
        ReadStory(g, FirstAnswer);
        Assert.Equal("QuenraCredit", g.Scene);
        Assert.Equal(2, g.Saved("Bunki1"));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_second_branch_ends_in_the_diary_and_returns_to_the_title()
    {
        using var g = new TestGame(store: s => s.SetInt("Chapter", 2));
        ClearDayThree(g, "Btn4B", "Bunki2");
        Assert.True(NovelSlect.St42);
        ReadStory(g, FirstAnswer);
        Assert.Equal(("Diary", 13), (g.Scene, DiaryMode.Index));
        Assert.Equal(2, g.Saved("Bunki2"));
        g.Wait(13.1);
        g.Settle();
        Assert.Equal(14, DiaryMode.Index);
        ReadLines(g, "Next2");
        Assert.Equal("Title", g.Scene);
        Assert.Equal((0, 0), (DiaryMode.Index, DiaryMode.Index2));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_third_branch_runs_through_its_day_four_into_its_ending_and_the_credits()
    {
        // The third answer is offered once both other endings have been seen.
        using var g = new TestGame(store: s => { s.SetInt("Chapter", 2); s.SetInt("Bunki1", 2); s.SetInt("Bunki2", 2); });
        ClearDayThree(g, "LastBtnA", "Bunki3");
        Assert.True(NovelSlect.St43);
        ReadStory(g, FirstAnswer);
        Assert.Equal("LastCredit", g.Scene);
        Assert.Equal(2, g.Saved("Bunki3"));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void Clearing_day_one_twice_writes_once_and_asks_for_one_review()
    {
        using var g = new TestGame();
        for (int run = 0; run < 2; run++)
        {
            g.Do("load Title\nframes 2\ntap StartButton\ntap Chapter1");
            WaitFor(g, "Novel01", 3 + 27 + 1);
            ReadStory(g, FirstAnswer);
            Turn(g, "NEXT");
            Turn(g, "NEXT");
            g.Do("tap Reply2");
            WaitFor(g, "End", 4.2);
            g.Settle();
        }
        Assert.Equal(1, g.Saved("Chapter"));
        Assert.Equal(1, g.Review.Requests);
        Assert.Equal(1, g.Session.Store.SaveCount - 3);   // "Eigo", "PushF" and "ReviewInt" at the first title, then day 1 once
    }
}
