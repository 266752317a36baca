/*
 * Checks what the clear screen does after a finished day: which progress value it saves, the label
 * it shows, the review request and interstitial, and where its buttons lead. Most tests go through
 * ClearScreen, which starts a game, sets one story flag, loads the scene and lets two frames run
 * before anything is asserted. The story flags and pending requests are static fields, so tests
 * write them directly, while saved progress goes through the store. The second class runs the mini
 * game result and the all-clear screen on small scenes registered in memory.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class ClearTests
{
    /// <summary>
    /// Starts a game on which the clear of the given flag has already been processed. The optional
    /// store callback seeds saved progress through the constructor, ahead of the clear that reads
    /// it.
    /// </summary>
    private static TestGame ClearScreen(string flag, Action<FileStore>? store = null, string lang = "ja", string scene = "End")
    {
        // The order matters: the title's first frame clears the story flags, so a flag set before
        // it would be lost, and the clear scene needs the flag when it loads.
        var g = new TestGame(lang, store: store);
        g.Frames(1);
        StoryFlags.Set(flag);
        g.Do($"load {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        return g;
    }

    [Fact]
    public void The_first_day_one_clear_writes_once_and_asks_for_one_review()
    {
        using var g = ClearScreen("St1");
        Assert.Equal(1, g.Store.GetInt("Chapter", 0));
        Assert.Equal((1, 1), (g.Review.Requests, g.Review.Launches));
        Assert.Equal("１にっきめ\nクリア", g.Runtime.Find("ClearLabel")!.GetComponent<Label>()!.Text);
        // The second visit finds Chapter already at 1, so the value stays and the request count
        // does not grow.
        g.Do("load End\nframes 2");
        Assert.Equal(1, g.Store.GetInt("Chapter", 0));
        Assert.Equal(1, g.Review.Requests);
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_and_a_late_answer_is_waited_for()
    {
        using var g = new TestGame();
        g.Frames(1);
        // Holding the answer back separates the request from the launch: after five frames there
        // is one request and no launch, and the launch follows only once AnswerAll has run.
        g.Review.AnswerLater = true;
        NovelSlect.St1 = true;
        g.Do("load End\nframes 5");
        Assert.Equal((1, 0), (g.Review.Requests, g.Review.Launches));
        g.Review.AnswerAll();
        g.Frames(2);
        Assert.Equal(1, g.Review.Launches);

        g.Review.AnswerAll();
        g.Review.FlowAvailable = false;
        // Putting Chapter back to 0 makes the next load count as a first clear again; otherwise no
        // second request would go out. With the flow unavailable, requests reach 2 while launches
        // stay at 1.
        g.Store.SetInt("Chapter", 0);
        g.Do("load End\nframes 2");
        g.Review.AnswerAll();
        g.Frames(2);
        Assert.Equal((2, 1), (g.Review.Requests, g.Review.Launches));
    }

    /// <summary>
    /// A clear raises its key only when the step before it is saved, and never lowers it. St2 turns
    /// Chapter 1 into 2 but leaves 0 alone; St31 raises Bunki1 only with Chapter at 2. StoryR36 and
    /// StoryR37 go from 0 straight to 3 in their own keys, and a 4 stays 4.
    /// </summary>
    [Theory]
    // flag, key read/written, stored before, other keys, expected after
    [InlineData("St2", "Chapter", 1, "", 2)]
    [InlineData("St2", "Chapter", 0, "", 0)]          // day 1 never cleared
    [InlineData("St1", "Chapter", 2, "", 2)]          // replaying day 1 keeps day 2
    [InlineData("St31", "Bunki1", 0, "Chapter=2", 1)]
    [InlineData("St31", "Bunki1", 2, "Chapter=2", 2)]
    [InlineData("St31", "Bunki1", 0, "Chapter=1", 0)]
    [InlineData("St32", "Bunki2", 0, "Chapter=2", 1)]
    [InlineData("St33", "Bunki3", 0, "Chapter=2", 1)]
    [InlineData("St33", "Bunki3", 2, "Chapter=2", 2)]  // a replayed day 3 keeps the branch's finished ending
    [InlineData("St33", "Bunki3", 0, "Chapter=1", 0)]
    [InlineData("StoryR13", "ChapterR", 0, "", 1)]
    [InlineData("StoryR13", "ChapterR", 3, "", 3)]
    [InlineData("StoryR24", "ChapterR", 1, "", 2)]
    [InlineData("StoryR24", "ChapterR", 4, "", 4)]     // a finished route is never brought down
    [InlineData("StoryR35", "ChapterR", 4, "", 4)]
    [InlineData("StoryR35", "ChapterR", 2, "", 3)]
    [InlineData("StoryR36", "ChapterRN", 4, "", 4)]
    [InlineData("StoryR36", "ChapterRN", 0, "", 3)]
    [InlineData("StoryR37", "ChapterRK", 4, "", 4)]
    [InlineData("StoryR37", "ChapterRK", 0, "", 3)]
    public void Progress_is_only_raised_along_the_chain(string flag, string key, int before, string others, int after)
    {
        using var g = ClearScreen(flag, s =>
        {
            // The others string holds "key=value" pairs separated by commas. Dropping empty
            // entries lets an empty string mean no further keys, instead of failing on the missing
            // value.
            s.SetInt(key, before);
            foreach (var kv in others.Split(',', StringSplitOptions.RemoveEmptyEntries))
                s.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        Assert.Equal(after, g.Saved(key));
    }

    /// <summary>
    /// The branch flag St32 gives the plain day 3 label, so the text depends on the day and the
    /// language, not on the branch.
    /// </summary>
    [Theory]
    [InlineData("St2", "ja", "２にっきめ\nクリア")]
    [InlineData("St32", "en", "Day 3\nClear")]
    [InlineData("StoryR24", "en", "Day 2\nClear")]
    public void The_day_label_follows_the_language(string flag, string lang, string label)
    {
        using var g = ClearScreen(flag, lang: lang);
        Assert.Equal(label, g.Runtime.Find("ClearLabel")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("St41", "Novel01")]
    [InlineData("St31", "Novel02")]
    [InlineData("St1", "Novel01")]
    [InlineData("StoryR13", "NovelR")]
    [InlineData("StoryR37", "NovelR")]
    public void The_next_day_button_leads_on_after_three_seconds(string flag, string next)
    {
        using var g = ClearScreen(flag);
        // Set by hand in place of pressing the button. The waits of 2.9 and then 0.2 seconds
        // bracket the three-second delay, and the flag must be down again once the next scene is
        // reached.
        GameStart.NextNovelF = true;
        g.Wait(2.9);
        Assert.Equal("End", g.Scene);
        g.Wait(0.2);
        Assert.Equal(next, g.Scene);
        Assert.False(GameStart.NextNovelF);
    }

    [Fact]
    public void The_past_edition_moves_on_to_its_next_chapter()
    {
        using var g = ClearScreen("StoryR35");
        GameStart.NextNovelF = true;
        g.Wait(3.1);
        Assert.False(NovelR.StoryR35);
        Assert.True(NovelR.StoryR4U1);
    }

    /// <summary>
    /// The waits bracket 1.5 seconds, half of the three-second delay: still hidden after 1.4,
    /// visible after 1.6.
    /// </summary>
    [Fact]
    public void On_the_first_branch_the_heroine_appears_halfway_through_the_wait()
    {
        using var g = ClearScreen("St41");
        GameStart.NextNovelF = true;
        g.Wait(1.4);
        Assert.False(g.IsActive("Yurane"));
        g.Wait(0.2);
        Assert.True(g.IsActive("Yurane"));
    }

    [Fact]
    public void The_title_command_clears_the_past_edition_even_on_a_student_day()
    {
        using var g = ClearScreen("St2");
        // Set after the screen has opened on a student day, so the values can only be cleared by
        // the title command itself. That happens within one frame of the tap, well before the
        // title loads about three seconds later.
        NovelR.StoryR4K2 = true;
        NovelR.I = 9;
        g.Do("tap TitleButton\nframes 1");
        Assert.True(g.IsActive("FadeOut"));
        Assert.False(NovelR.StoryR4K2);
        Assert.Equal(0, NovelR.I);
        g.Wait(3.1);
        Assert.Equal("Title", g.Scene);
        Assert.False(Clear.Title);
    }

    [Theory]
    [InlineData(true, true, 0, 1)]
    [InlineData(true, false, 1, 0)]    // loaded but not ready: nothing shown, the request stays
    [InlineData(false, true, 1, 0)]    // nothing loaded
    public void A_ready_interstitial_is_shown_at_the_clear(bool loaded, bool ready, int interLoadAfter, int shows)
    {
        using var g = new TestGame();
        g.Ads.CanShow = ready;
        // A value of 1 is a pending request, which drops to 0 only when the ad is really shown.
        // The ad state has to be in place before End loads, so this test does not use ClearScreen.
        AdPlacement.InterLoadInt = 1;
        if (loaded) g.Services.Ads.LoadInterstitial("x", (ad, _) => AdPlacement.Interstitial1 = ad);
        NovelSlect.St2 = true;
        g.Do("load End\nframes 2");
        Assert.Equal(interLoadAfter, AdPlacement.InterLoadInt);
        Assert.Equal(shows, g.Ads.Log.Count(l => l == "interstitial show"));
    }
}

public class MiniResultAndAllClearTests
{
    /// <summary>
    /// Components refer to objects by name, so "text": "Time" binds the label on the object Time.
    /// The three AllClear objects start inactive, which lets the test see them being switched on.
    /// </summary>
    private static SceneLibrary Fixtures()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("MiniEnd", """
            { "objects": [
              { "name": "Time", "components": [ { "type": "Label" } ] },
              { "name": "Best", "components": [ { "type": "Label" } ] },
              { "name": "System", "components": [ { "type": "Clear", "text": "Time", "highText": "Best" } ] } ] }
            """);
        lib.Register("AllClear", """
            { "objects": [
              { "name": "Title", "active": false }, { "name": "Kyoyu", "active": false }, { "name": "OnePlay", "active": false },
              { "name": "System", "components": [ { "type": "AllClear", "Title": "Title", "Kyoyu": "Kyoyu", "OnePlay": "OnePlay" } ] } ] }
            """);
        return lib;
    }

    [Theory]
    [InlineData(12.6f, 12, "13秒\n生存", "12秒", 13)]
    [InlineData(12.4f, 12, "12秒\n生存", "12秒", 12)]   // equal to the best: nothing written
    [InlineData(30f, 0, "30秒\n生存", "0秒", 30)]       // a new best shows on the next visit
    public void The_mini_game_result_rounds_the_time_and_keeps_the_best(float byo, int best, string shown, string bestShown, int stored)
    {
        // The mini game leaves its time in the record before it loads the result.
        using var g = new TestGame(scenes: Fixtures(), firstScene: "MiniEnd", store: s => s.SetInt("Mini", best), start: false);
        // The game is built with start: false so that the time can be set after the reset and
        // before the scene loads. No frame runs after LoadNow, so labels and saved best must be
        // settled during the load itself.
        RunRecords.ResetAll();
        Time60.Byo = byo;
        g.Session.Loop.Runtime.Scenes.LoadNow("MiniEnd");
        Assert.Equal(shown, g.Find("Time")!.GetComponent<Label>()!.Text);
        Assert.Equal(bestShown, g.Find("Best")!.GetComponent<Label>()!.Text);
        Assert.Equal(stored, g.Store.GetInt("Mini", 0));
        // Rounding beats the best only above best + 0.5: 12.6 against 12 is saved once, 12.4 is
        // not. The seeded best does not count as a save.
        Assert.Equal(byo > best + 0.5f ? 1 : 0, g.Session.Store.SaveCount);
    }

    /// <summary>
    /// The delay is counted in frames, not seconds: forty steps last about 0.67 s at the first
    /// frame time and 20 s at the second, with the same result.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.5f)]
    public void The_all_clear_buttons_come_up_forty_frames_after_the_screen_opens(float frameTime)
    {
        // The screen opens on the frame that loads it; forty frames later the buttons come.
        using var g = new TestGame(scenes: Fixtures(), firstScene: "AllClear");
        for (int i = 0; i < 39; i++) g.Runtime.Step(frameTime);
        Assert.False(g.IsActive("Title"));
        g.Runtime.Step(frameTime);
        Assert.True(g.IsActive("Title") && g.IsActive("Kyoyu") && g.IsActive("OnePlay"));
    }
}
