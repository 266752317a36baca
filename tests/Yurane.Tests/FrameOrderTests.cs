using System.Numerics;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The frame a line loads in is the frame its staging shows in, and a line advances once however many
/// advance inputs arrive in one frame: played through the shared loop as a player would.
/// </summary>
public class FrameOrderTests
{
    [Fact]
    public void After_the_frame_in_which_a_line_loads_the_dump_shows_its_staging()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.ClearSectionFlags();
        NovelSlect.Ex21 = true;
        NovelMode.Index = 3;
        g.Do("load NovelEx\nframes 1");
        // Line 3 shows its picture; the next tap completes the reveal, the one after reads on.
        var output = new StringWriter();
        var runner = new ScriptRunner(new HeadlessHost(g.Session), output, output);
        int loads = g.Loads.Count;
        for (int i = 0; i < 4 && g.Loads.Count == loads; i++) { runner.Execute("tap Next"); runner.Execute("frames 1"); }
        Assert.Equal(4, NovelMode.Index);
        runner.Execute("dump");
        using var dump = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]);
        var active = dump.RootElement.GetProperty("active").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        Assert.False(dump.RootElement.TryGetProperty("pending", out _));
        // Line 4 of the second extra story: its picture over its background, its own text, nothing of line 3 left.
        Assert.Contains("CG33", active);
        Assert.Contains("Yugure", active);
        Assert.DoesNotContain("Black", active);
        var text = dump.RootElement.GetProperty("labels").GetProperty("qLabel").GetString();
        Assert.Equal(StudentTextPack.For(g.Runtime)!.Get("Ex21", TextLanguage.Japanese)[4], text);
        Assert.Contains("qLabel", dump.RootElement.GetProperty("revealing").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>The input a player gives who clicks the advance button and presses Space in the same frame.</summary>
    private static InputSnapshot Both(TestGame g, string button) =>
        new InputSnapshot().Click(Layout.RectOf(g.Find(button)!).Center).Key(GameKey.Advance);

    [Fact]
    public void Two_advance_inputs_in_every_frame_read_day_one_line_by_line_to_its_diary_and_its_clear()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1\nwait 31");
        Assert.Equal("Novel01", g.Scene);
        var lines = new List<int> { NovelMode.Index };
        bool heldPictureShown = false;
        int lineFrames = 0;
        g.Session.Runtime.Scenes.Loaded += _ => { lineFrames = 0; if (g.Scene == "Novel01") lines.Add(NovelMode.Index); };
        for (int guard = 0; StoryPlayer.StoryScenes.Contains(g.Scene); guard++, lineFrames++)
        {
            Assert.True(guard < 60 * 60 * 10, $"day 1 is stuck at line {NovelMode.Index}");
            if (NovelMode.Index == 23 && g.IsActive("Fade1")) heldPictureShown = true;
            // A reader who lets each line come in fully (a long one never ends by itself) before clicking.
            bool revealing = g.Runtime.FindComponent<TextFader>() is { Enabled: true } && lineFrames < 4 * 60;
            if (g.ActiveChoice() is { } choice) g.Do($"tap {choice}A\nframes 1");
            else if (g.IsActive("Next") && !revealing) g.Session.Step(Both(g, "Next"));
            else g.Frames(1);
        }
        // Every line once, in order: none skipped by a second press, the held picture of line 23 included.
        Assert.Equal(Enumerable.Range(0, 42), lines);
        Assert.True(heldPictureShown);
        Assert.Equal(("Diary", 0), (g.Scene, DiaryMode.Index));

        // The diary's two page turns with the same double input, the reply, and the clear that stores the day.
        for (int turn = 0; turn < 2; turn++)
        {
            int page = DiaryMode.Index;
            for (int i = 0; i < 60 * 5 && DiaryMode.Index == page; i++)
                if (g.IsActive("NEXT")) g.Session.Step(Both(g, "NEXT")); else g.Frames(1);
            Assert.Equal(page + 1, DiaryMode.Index);
        }
        g.Frames(2);
        g.Do("tap Reply1");
        for (int i = 0; i < 60 * 6 && g.Scene != "End"; i++) g.Frames(1);
        Assert.Equal("End", g.Scene);
        g.Frames(2);
        Assert.Equal(1, g.Saved("Chapter"));
    }
}
