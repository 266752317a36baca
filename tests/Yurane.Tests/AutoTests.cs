using System.Text.Json.Nodes;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Auto mode: reading times per line, the gate, the scene the next line loads in, and what switches it off.</summary>
public class AutoTests
{
    private static readonly string Content = ContentLocator.Find();
    private const int Fps = 60;

    /// <summary>A game standing on a line of a section in a story scene, with nothing run in that scene yet.</summary>
    private static TestGame At(string section, int line, string scene = "Novel01", SceneLibrary? scenes = null, string systemLanguage = "ja")
    {
        var g = new TestGame(systemLanguage: systemLanguage, scenes: scenes);
        g.Do("frames 1");   // the title has started (and cleared the story flags)
        NovelSlect.ClearSectionFlags();
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = line;
        g.Do($"load {scene}\nframes 1");
        Assert.Equal(scene, g.Scene);
        return g;
    }

    /// <summary>Runs frames until the line index moves; the frames it took, or null within the limit.</summary>
    private static int? FramesUntilStep(TestGame g, double limitSeconds)
    {
        int start = NovelMode.Index;
        for (int frame = 1; frame <= limitSeconds * Fps; frame++)
        {
            g.Frames(1);
            if (NovelMode.Index != start) return frame;
        }
        return null;
    }

    private static Auto AutoOf(TestGame g) => g.Runtime.FindComponent<Auto>()!;

    /// <summary>A player's advance: the first tap completes a line still coming in, the next one moves on.</summary>
    private static void Advance(TestGame g, string then)
    {
        if (g.Runtime.FindComponent<TextFader>() is { Enabled: true }) g.Do("tap Next");
        g.Do("tap Next\n" + then);
    }

    [Fact]
    public void The_reading_time_table_parses_and_names_every_line_once_from_0_to_the_last_line_played()
    {
        Assert.Empty(Auto.TableProblems);
        Assert.Equal(Auto.Sections, Auto.ReadingTimes.Select(r => r.Section));
        for (int k = 0; k < Auto.Sections.Length; k++)
        {
            var section = Auto.Sections[k];
            var list = StudentLists.All[k];
            var gaps = Enumerable.Range(0, list.LastPlayed + 1).Where(l => !Auto.IsListed(section, l)).ToArray();
            Assert.True(gaps.Length == 0, $"{section} ({list.Name}) leaves lines {string.Join(", ", gaps)} out");
            Assert.False(Auto.IsListed(section, list.LastPlayed + 1), $"{section} lists a line after its last one played");
        }
    }

    [Theory]
    // the lines the story relies on: section, line, N of the timer tN (0: the line waits)
    [InlineData(StudentSection.St1, 0, 5)]
    [InlineData(StudentSection.St1, 1, 2)]
    [InlineData(StudentSection.St1, 13, 0)]       // a choice
    [InlineData(StudentSection.St1, 22, 0)]       // the transition runs its own timer
    [InlineData(StudentSection.St1, 38, 2)]       // the one choice with a reading time
    [InlineData(StudentSection.St41, 10, 3)]      // against the player's 3.5-second automatic step
    [InlineData(StudentSection.St41, 46, 4)]      // against the 3.5-second end
    [InlineData(StudentSection.St43, 51, 9)]      // against the 10-second hold
    [InlineData(StudentSection.St43, 69, 0)]
    [InlineData(StudentSection.Ex11, 21, 13)]     // the one t13 of extra story 1
    [InlineData(StudentSection.Ex11, 29, 5)]
    [InlineData(StudentSection.Ex12, 13, 2)]      // against the 4-second held picture
    [InlineData(StudentSection.Ex22, 74, 0)]
    [InlineData(StudentSection.St3, 34, 0)]       // filler past the table
    [InlineData(StudentSection.St1, -1, 0)]
    [InlineData(StudentSection.None, 0, 0)] // not a section
    public void Reading_times_of_the_lines_that_matter(StudentSection section, int line, int timer)
    {
        Assert.Equal(timer, Auto.ReadingTime(section, line));
    }

    [Theory]
    // section, line, seconds of its reading time, the scene the next line loads in
    [InlineData("St1", 0, 5, "Novel01")]
    [InlineData("St1", 1, 2, "Novel01")]
    [InlineData("St2", 0, 4, "Novel02")]
    [InlineData("St2", 11, 11, "Novel02")]
    [InlineData("St3", 2, 9, "Novel02")]
    [InlineData("St31", 9, 5, "Novel02")]
    [InlineData("St32", 0, 2, "Novel02")]
    [InlineData("St33", 5, 6, "Novel02")]
    [InlineData("St41", 10, 3, "Novel01")]
    [InlineData("St411", 7, 6, "Novel01")]
    [InlineData("St42", 24, 10, "Novel01")]
    [InlineData("St43", 52, 1, "Novel2")]
    [InlineData("St43", 51, 9, "Novel2")]
    [InlineData("St432", 27, 9, "Novel01")]
    [InlineData("Ex11", 21, 13, "Novel01")]
    [InlineData("Ex12", 38, 7, "Novel01")]
    [InlineData("Ex21", 10, 5, "Novel01")]
    [InlineData("Ex22", 68, 9, "Novel01")]
    public void With_auto_on_a_line_moves_on_once_its_reading_time_has_run_out(string section, int line, int seconds, string next)
    {
        var scene = section.StartsWith("Ex") ? "NovelEx" : "Novel01";
        using var g = At(section, line, scene);
        g.Do("tap Auto");
        var frames = FramesUntilStep(g, seconds + 1);
        Assert.NotNull(frames);
        // Due on the frame the timer reaches 0, taken on the next one.
        Assert.InRange(frames!.Value, seconds * Fps + 1, seconds * Fps + 3);
        Assert.Equal(line + 1, NovelMode.Index);
        Assert.Equal([scene, next], g.Loads.TakeLast(2));
        g.Frames(1);
        Assert.Equal(next, g.Scene);
        Assert.True(NovelMode.AutoF);   // auto mode carries on to the next line
    }

    [Fact]
    public void Day_1_line_0_advances_after_5_seconds_and_line_1_after_2_more_from_the_title()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        for (int i = 0; i < 40 * Fps && g.Scene != "Novel01"; i++) g.Frames(1);
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal(0, NovelMode.Index);
        g.Do("tap Auto");
        g.Wait(4.9);
        Assert.Equal(0, NovelMode.Index);
        g.Wait(0.2);
        Assert.Equal(1, NovelMode.Index);
        g.Wait(1.8);
        Assert.Equal(1, NovelMode.Index);
        g.Wait(0.3);
        Assert.Equal(2, NovelMode.Index);
        Assert.Equal("Novel01", g.Scene);
    }

    [Theory]
    [InlineData("St1", 13)]    // the day-1 choice waits for the answer
    [InlineData("St1", 30)]
    [InlineData("St3", 33)]    // the day-3 choice
    [InlineData("St43", 14)]
    [InlineData("Ex12", 19)]
    [InlineData("Ex22", 15)]
    public void A_waiting_line_never_moves_on_by_auto_mode(string section, int line)
    {
        using var g = At(section, line, section.StartsWith("Ex") ? "NovelEx" : "Novel01");
        g.Do("tap Auto");
        int loads = g.Loads.Count;
        g.Wait(20);
        Assert.Equal(line, NovelMode.Index);
        Assert.Equal(loads, g.Loads.Count);
        Assert.False(AutoOf(g).F);
        Assert.True(NovelMode.AutoF);
    }

    [Fact]
    public void With_the_gate_inactive_a_due_line_of_day_1_waits_and_moves_on_the_first_frame_the_gate_is_back()
    {
        using var g = At("St1", 1);
        g.Do("tap Auto");
        g.Find("Btn_Menu")!.SetActive(false);
        g.Wait(6);
        Assert.True(AutoOf(g).F);
        Assert.Equal(1, NovelMode.Index);
        Assert.Equal("Novel01", g.Scene);

        g.Find("Btn_Menu")!.SetActive(true);
        g.Frames(1);
        Assert.Equal(2, NovelMode.Index);
        Assert.Equal("Novel01", g.Loads.Last());
    }

    /// <summary>A story scene whose Auto has no gate object.</summary>
    private static SceneLibrary WithoutGate(string scene)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "scenes", scene + ".json")))!;
        foreach (var o in json["objects"]!.AsArray())
            foreach (var c in o!["components"]?.AsArray() ?? [])
                if ((string?)c!["type"] == "Auto") c.AsObject().Remove("MenuMode");
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly), Path.Combine(Content, "scenes"));
        lib.Register(scene, json.ToJsonString());
        return lib;
    }

    [Theory]
    // section, line, seconds, gate: "on", "off" or "missing"; where the next line goes (null: it waits)
    [InlineData("St2", 0, 4, "on", "Novel02")]
    [InlineData("St2", 0, 4, "off", "Novel")]
    [InlineData("St2", 2, 2, "missing", "Novel")]
    [InlineData("St3", 0, 4, "off", null)]
    [InlineData("St43", 52, 1, "missing", null)]
    [InlineData("Ex11", 0, 3, "off", null)]
    public void Day_2_moves_on_whatever_the_gate_says_other_sections_wait_for_it(string section, int line, int seconds, string gate, string? next)
    {
        var scene = section.StartsWith("Ex") ? "NovelEx" : "Novel01";
        using var g = At(section, line, scene, gate == "missing" ? WithoutGate(scene) : null);
        g.Do("tap Auto");
        if (gate == "off") g.Find("Btn_Menu")!.SetActive(false);
        var frames = FramesUntilStep(g, seconds + 3);
        if (next is null)
        {
            Assert.Null(frames);
            Assert.True(AutoOf(g).F);
            Assert.Equal(scene, g.Scene);
            // A scene without its gate says so; an inactive gate is an ordinary state.
            Assert.Equal(gate == "missing" ? 1 : 0, g.Log.Errors.Count(e => e.Contains("no gate object MenuMode") && e.Contains(scene)));
            return;
        }
        Assert.InRange(frames!.Value, seconds * Fps + 1, seconds * Fps + 3);
        g.Frames(1);
        Assert.Equal(next, g.Scene);
        Assert.Equal(line + 1, NovelMode.Index);
    }

    [Fact]
    public void In_the_other_story_scenes_auto_mode_goes_on_line_after_line()
    {
        // Day 2 from "Novel02" and day 4 of branch 3 from "Novel2" keep their scene from line to line.
        using (var g = At("St2", 2, "Novel02"))
        {
            g.Do("tap Auto\nwait 2.1");
            Assert.Equal(("Novel02", 3), (g.Scene, NovelMode.Index));
            g.Do("wait 4.1");
            Assert.Equal(("Novel02", 4), (g.Scene, NovelMode.Index));
        }
        using (var g = At("St43", 52, "Novel2"))
        {
            g.Do("tap Auto\nwait 1.1");
            Assert.Equal(("Novel2", 53), (g.Scene, NovelMode.Index));
            g.Do("wait 3.1");
            Assert.Equal(("Novel2", 54), (g.Scene, NovelMode.Index));
        }
    }

    [Fact]
    public void Opening_the_menu_clears_auto_mode_and_closing_it_does_not_bring_it_back()
    {
        using var g = At("St1", 0);
        g.Do("tap Auto\nwait 3\ntap Btn_Menu");
        Assert.False(NovelMode.AutoF);
        g.Wait(5);
        Assert.Equal(0, NovelMode.Index);
        g.Do("tap MenuClose\nwait 10");
        Assert.Equal(0, NovelMode.Index);
        Assert.False(NovelMode.AutoF);

        // Switched on again on the same line, the reading time goes on from where it stopped: 2 s are left.
        // (The menu leaves the auto buttons as they were, so the player goes through AutoOff first.)
        g.Do("tap AutoOff\ntap Auto\nwait 1.9");
        Assert.Equal(0, NovelMode.Index);
        g.Wait(0.2);
        Assert.Equal(1, NovelMode.Index);
    }

    [Fact]
    public void Switched_off_auto_mode_leaves_the_line_alone()
    {
        using var g = At("St1", 1);
        g.Do("tap Auto\nwait 1\ntap AutoOff\nwait 5");
        Assert.Equal(1, NovelMode.Index);
        Assert.False(AutoOf(g).F);
    }

    [Fact]
    public void A_tap_during_the_reading_time_moves_on_at_once_and_the_next_line_waits_its_own_time()
    {
        using var g = At("St1", 0);
        g.Do("tap Auto\nwait 3");
        Advance(g, "frames 1");
        Assert.Equal(1, NovelMode.Index);
        // Line 1's 2 seconds count from its own start, not what line 0 had left.
        g.Wait(1.9);
        Assert.Equal(1, NovelMode.Index);
        g.Wait(0.2);
        Assert.Equal(2, NovelMode.Index);
    }

    [Fact]
    public void A_tap_on_the_frame_auto_mode_is_due_moves_one_line_not_two()
    {
        using var g = At("St1", 1);
        g.Do("tap Auto");
        var auto = AutoOf(g);
        while (!auto.F) g.Frames(1);
        Assert.Equal(1, NovelMode.Index);
        // The player's step is asked for between frames; auto mode would take its own on the next one.
        g.Do("call NovelSlect.ExNext\nframes 1");
        Assert.Equal(2, NovelMode.Index);
        Assert.Equal("Novel01", g.Scene);
    }

    [Fact]
    public void Auto_mode_does_not_wait_for_the_reveal_of_the_line()
    {
        using var g = At("St1", 1);
        var reveal = g.Runtime.FindComponent<TextFader>()!;
        reveal.CharFadeDuration = 10;   // a line that takes far longer to come in than its 2 s
        g.Do("tap Auto\nwait 2");
        Assert.True(reveal.Enabled);
        g.Do("frames 3");
        Assert.Equal(2, NovelMode.Index);
    }

    [Fact]
    public void Reading_times_set_by_the_scene_replace_the_defaults()
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "scenes", "Novel01.json")))!;
        foreach (var o in json["objects"]!.AsArray())
            foreach (var c in o!["components"]?.AsArray() ?? [])
                if ((string?)c!["type"] == "Auto") c["t5"] = 0.5;
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly), Path.Combine(Content, "scenes"));
        lib.Register("Novel01", json.ToJsonString());
        using var g = At("St1", 0, scenes: lib);
        g.Do("tap Auto");
        Assert.InRange(FramesUntilStep(g, 2)!.Value, 31, 33);
    }

    [Fact]
    public void Every_story_scene_carries_auto_mode_gated_by_its_menu_button()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        foreach (var scene in new[] { "Novel01", "Novel02", "Novel2", "Novel", "NovelEx" })
        {
            g.Do($"load {scene}\nframes 1");
            var auto = g.Runtime.FindComponent<Auto>();
            Assert.True(auto is not null, $"{scene} has no Auto");
            Assert.Same(g.Find("Btn_Menu"), auto!.MenuMode);
        }
        Assert.Empty(g.Log.Errors);
    }
}
