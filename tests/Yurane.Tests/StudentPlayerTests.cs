using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Plays story lines as a player does: taps the advance button or an answer, or waits while a timed line runs.</summary>
internal static class StoryPlayer
{
    public static readonly string[] StoryScenes = ["Novel01", "Novel02", "Novel2", "Novel", "NovelEx"];

    public static readonly string[] ChoiceGroups =
        ["Btn1", "Btn2", "Btn3", "Btn4", "ExBtn1", "ExBtn2", "ExBtn3", "ExBtn4", "ExBtn5", "ExBtn6"];

    /// <summary>
    /// Taps the advance button until the line changes (a first tap may only complete the reveal), then
    /// runs the next line's first frame, so that what it shows is on screen.
    /// </summary>
    public static void TapNext(this TestGame g)
    {
        int loads = g.Loads.Count;
        for (int i = 0; i < 4 && g.Loads.Count == loads; i++)
        {
            Assert.True(g.IsActive("Next"), $"{NovelMode.CurrentSection()} line {NovelMode.Index}: the advance button went away after {i} taps");
            g.Do("tap Next\nframes 1");
        }
        Assert.True(g.Loads.Count > loads, $"line {NovelMode.Index} did not move on after four taps");
        g.Settle();
    }

    /// <summary>One frame; when it loaded a scene, also the new scene's first frame (through a pass-through).</summary>
    public static void WaitFrame(this TestGame g)
    {
        int loads = g.Loads.Count;
        g.Frames(1);
        if (g.Loads.Count > loads) g.Settle();
    }

    /// <summary>After a load: frames until one passes without loading, so the scene on screen has started.</summary>
    public static void Settle(this TestGame g)
    {
        for (int i = 0; i < 4; i++)
        {
            int loads = g.Loads.Count;
            g.Frames(1);
            if (g.Loads.Count == loads) return;
        }
    }

    /// <summary>The active answer group of a choice line, in the run's language, or null.</summary>
    public static string? ActiveChoice(this TestGame g)
    {
        string suffix = TitleCode.EigoOn == 1 ? "E" : "";
        foreach (var c in ChoiceGroups)
            if (g.IsActive(c + suffix)) return c + suffix;
        return g.IsActive("LastBtn" + suffix) ? "LastBtn" + suffix : null;
    }
}

/// <summary>How one line of a section moved on.</summary>
/// <param name="How">"tap", "choice" (an answer was tapped) or "timed" (the line moved on by itself).</param>
/// <param name="FirstInput">Seconds from the line's start until it could first be tapped or answered.</param>
/// <param name="Total">Seconds from the line's start to the next load.</param>
/// <param name="MusicLive">Whether the main music carrier the line played with survived the step to the next line.</param>
/// <param name="Seen">Which watched objects were active on the line's first frame.</param>
public sealed record PlayedLine(int Line, string How, double FirstInput, double Total, bool MusicLive, Dictionary<string, bool> Seen)
{
    public override string ToString() => $"line {Line}: {How}, input after {FirstInput:0.00} s, next line after {Total:0.00} s";
}

/// <summary>The Student Edition player: staging, timed lines, section ends and the return to the title, through the runner.</summary>
public class StudentPlayerTests
{
    private const double Frame = 1 / 60.0;

    // The scenes a section ends in, reduced to a name: what they do is theirs to test.
    private static readonly string[] Destinations = ["Diary", "End", "QuenraCredit", "LastCredit", "LastCredit2"];

    private static TestGame NewGame(string language = "ja", Action<FileStore>? store = null)
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        foreach (var d in Destinations) lib.Register(d, """{ "objects": [ { "name": "Here", "kind": "label" } ] }""");
        return new TestGame(language, store, scenes: lib);
    }

    private static readonly TextPack Texts = StudentTextPack.ForFolder(ContentLocator.Find());

    private static string ListOf(string flag) => flag switch { "St43" => "List431", _ when flag.StartsWith("St") => "List" + flag[2..], _ => flag };

    private static string[] SetFlags() =>
        typeof(NovelSlect).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(bool) && f.Name != nameof(NovelSlect.select) && (bool)f.GetValue(null)!)
            .Select(f => f.Name).ToArray();

    /// <summary>Starts a section at a line the way its predecessor does: flags, line, a load of the section's scene.</summary>
    private static void StartAt(TestGame g, string flag, int line = 0, string? scene = null)
    {
        g.Do("frames 1");
        // As the screen that starts a section does: its own music goes first.
        Sound.DeleteInstance();
        NovelSlect.ClearSectionFlags();
        StoryFlags.Set(flag);
        NovelMode.Index = line;
        g.Do($"load {scene ?? (flag.StartsWith("Ex") ? "NovelEx" : "Novel01")}\nframes 1");
    }

    private static readonly string[] Watched = ["Next", "Btn_Menu", "Btn_BackText", "Usa", "CGEnd", "Fade1", "Black"];

    /// <summary>Plays the current section to its end: every line tapped, answered or waited out. Call it after a line's first frame.</summary>
    private static List<PlayedLine> PlaySection(TestGame g)
    {
        var section = NovelMode.CurrentSection();
        var played = new List<PlayedLine>();
        while (NovelMode.CurrentSection() == section && StoryPlayer.StoryScenes.Contains(g.Scene))
        {
            int line = NovelMode.Index, loads = g.Loads.Count;
            long start = g.Runtime.Clock.FrameCount - 1;
            // What the line shows on its first frame: the staging ran, then one frame step.
            var seen = Watched.ToDictionary(n => n, g.IsActive);
            // Every track the line starts is the live one of its carrier, not a duplicate thrown away.
            foreach (var step in NovelStaging.StepsOf(section, line))
                if (step.Kind == StageKind.On && step.Target!.Contains("BGM"))
                    Assert.True(Sound.instance?.Object.Name == step.Target || Sound2.Instance?.Object.Name == step.Target,
                        $"{section} line {line}: {step.Target} is not heard (main: {Sound.instance?.Object.Name}, second: {Sound2.Instance?.Object.Name})");
            string how = "timed";
            double firstInput = 0;
            var carrier = Sound.instance;
            while (g.Loads.Count == loads)
            {
                Assert.True(g.Runtime.Clock.FrameCount - start < 60 * 30, $"{section} line {line} is stuck");
                double now = (g.Runtime.Clock.FrameCount - start) * Frame;
                if (g.ActiveChoice() is { } choice)
                {
                    (how, firstInput) = ("choice", now - Frame);
                    g.Do($"tap {choice}A\nframes 1");
                }
                else if (g.IsActive("Next"))
                {
                    if (how != "tap") (how, firstInput) = ("tap", now - Frame);
                    g.TapNext();
                }
                else g.Frames(1);
            }
            double total = (g.Runtime.Clock.FrameCount - start - (how == "tap" ? 1 : 0)) * Frame;
            // The next line's staging has run by now and may start or delete music itself: what counts is
            // whether the step took the carrier with it (it is destroyed before the load).
            played.Add(new PlayedLine(line, how, firstInput, total, carrier is not null && !carrier.Object.IsDestroyed, seen));
            if (how != "tap") g.Settle();
        }
        return played;
    }

    public sealed record Route(string Flag, (int Line, string How, double Seconds)[] Special, string EndScene,
        string[] EndFlags, int EndIndex, int? DiaryPage, string? Key)
    {
        public override string ToString() => Flag;
    }

    private const string Tr = "transition", Held = "held", Auto = "automatic", End = "end", Choice = "choice";

    // Every section from line 0: the lines that do not simply wait for a tap, and where the section ends.
    public static TheoryData<Route> Routes => new()
    {
        new("St1", [(13, Choice, 0), (22, Tr, 1.5), (23, Held, 4), (30, Choice, 0), (38, Choice, 0), (41, End, 3.5)],
            "Diary", ["St1"], 41, 0, null),
        new("St2", [(16, Tr, 1.5), (17, Held, 4), (21, End, 3.5)], "Diary", ["St2"], 21, 3, null),
        new("St3", [(14, Auto, 3.5), (18, Tr, 1.5), (19, Held, 4), (33, Choice, 0)], "Novel01", ["St31"], 0, null, null),
        new("St31", [(6, Tr, 1.5), (7, Held, 4), (14, Auto, 3.5), (33, End, 3.5)], "End", ["St31"], 33, null, null),
        new("St32", [(2, Tr, 1.5), (12, End, 3.5)], "End", ["St32"], 12, null, null),
        new("St33", [(4, Tr, 1.5), (11, Auto, 3.5), (15, End, 3.5)], "End", ["St33"], 15, null, null),
        new("St41", [(10, Auto, 3.5), (28, Tr, 1.5), (29, Held, 4), (46, End, 3.5)], "Diary", ["St41"], 46, 7, null),
        new("St411", [(2, Tr, 1.5), (3, Held, 4), (15, End, 4)], "QuenraCredit", [], 0, null, "Bunki1"),
        new("St42", [(7, Tr, 1.5), (8, Held, 4), (11, Auto, 3.5), (34, Tr, 1.5), (35, Held, 4), (64, End, 3.5)],
            "Diary", ["St42"], 64, 13, "Bunki2"),
        new("St43", [(14, Choice, 0), (30, Choice, 0), (41, Auto, 3.5), (51, "hold", 10), (69, End, 3.5)],
            "Novel01", ["St432"], 0, null, null),
        new("St432", [(22, Tr, 1.5), (23, Held, 4), (39, Tr, 1.5), (40, Held, 4), (46, End, 5)],
            "LastCredit", [], 46, null, "Bunki3"),
        new("Ex11", [(29, End, 3.5)], "NovelEx", ["Ex12"], 0, null, null),
        new("Ex12", [(8, Tr, 1.5), (9, Held, 4), (13, Held, 4), (19, Choice, 0), (31, "tap after", 7), (36, "choice, then", 11),
                (40, "poses", 6), (48, Auto, 3.5), (49, Held, 4), (62, End, 3.5)], "LastCredit2", ["Ex12"], 62, null, null),
        new("Ex21", [(2, Auto, 3.5), (7, Choice, 0), (16, Tr, 1.5), (17, Held, 4), (19, Choice, 0), (30, Auto, 3.5), (44, End, 3.5)],
            "NovelEx", ["Ex22"], 0, null, null),
        new("Ex22", [(1, Tr, 1.5), (2, Held, 4), (15, Choice, 0), (25, Auto, 3.5), (26, Held, 4), (32, Choice, 0), (42, Auto, 3.5),
                (43, Held, 4), (64, Tr, 1.5), (65, Held, 4), (73, "card", 3)], "LastCredit", ["Ex22"], 74, null, null),
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_section_plays_from_line_0_to_its_end_with_its_timed_lines(Route route)
    {
        using var g = NewGame();
        StartAt(g, route.Flag);
        DiaryMode.Index = -1;
        var played = PlaySection(g);

        // Every line was played once, in order, up to the last one played.
        int last = route.Special.Max(s => s.Line);
        Assert.Equal(Enumerable.Range(0, played.Count), played.Select(p => p.Line));
        Assert.Equal(last, played[^1].Line);

        var special = route.Special.ToDictionary(s => s.Line);
        foreach (var p in played)
        {
            if (!special.TryGetValue(p.Line, out var s))
            {
                // An ordinary line can be tapped on its first frame.
                Assert.True(p.How == "tap" && p.FirstInput < Frame / 2, $"{route.Flag} {p}: expected a tap on the first frame");
                continue;
            }
            string expectedHow = s.How switch { Choice => "choice", "tap after" => "tap", "choice, then" => "choice", _ => "timed" };
            Assert.True(p.How == expectedHow, $"{route.Flag} {p}: expected {s.How}");
            double seconds = s.How switch { Choice => p.FirstInput, "tap after" => p.FirstInput, _ => p.Total };
            Assert.True(Math.Abs(seconds - s.Seconds) <= 2.5 * Frame, $"{route.Flag} {p}: expected {s.How} of {s.Seconds} s");
            switch (s.How)
            {
                case Tr:
                    // Only the advance button goes: the menu stays usable.
                    Assert.True(p.Seen["CGEnd"] && !p.Seen["Next"] && p.Seen["Btn_Menu"], $"{route.Flag} {p}: transition screen");
                    break;
                case Held:
                    Assert.True(p.Seen["Fade1"] && !p.Seen["Next"] && !p.Seen["Btn_Menu"] && !p.Seen["Btn_BackText"] && !p.Seen["Usa"],
                        $"{route.Flag} {p}: held picture screen");
                    break;
                case Auto or End or "hold" or "card":
                    Assert.False(p.Seen["Next"], $"{route.Flag} {p}: a tap must not intervene");
                    break;
                case Choice:
                    Assert.False(p.Seen["Next"] || p.Seen["Btn_Menu"], $"{route.Flag} {p}: a choice hides the advance and menu buttons");
                    break;
            }
            // An automatic step takes the old music with it; the held line of day 4 keeps it.
            if (s.How == Auto) Assert.False(p.MusicLive, $"{route.Flag} {p}: the music should be gone");
            if (s.How == "hold") Assert.True(p.MusicLive, $"{route.Flag} {p}: the music should play on");
        }

        Assert.Equal(route.EndScene, g.Scene);
        Assert.Equal(route.EndFlags, SetFlags());
        Assert.Equal(route.EndIndex, NovelMode.Index);
        Assert.Equal(route.DiaryPage ?? -1, DiaryMode.Index);
        foreach (var key in new[] { "Bunki1", "Bunki2", "Bunki3" })
            Assert.Equal(key == route.Key ? 2 : 0, g.Store.GetInt(key));
        if (route.Key is not null)
        {
            // Committed: a fresh read of the file sees it.
            var stored = new FileStore(Path.Combine(g.DataFolder, GameSession.StoreFileName), new RecordingLog());
            Assert.Equal(2, stored.GetInt(route.Key));
        }
        Assert.Empty(g.Log.Errors);
    }

    // ---- the day-3 choice ----------------------------------------------------------------------

    [Theory]
    [InlineData("ja", 2, 2, true)]
    [InlineData("ja", 2, 1, false)]
    [InlineData("ja", 1, 2, false)]
    [InlineData("ja", 0, 0, false)]
    [InlineData("en", 2, 2, true)]
    [InlineData("en", 1, 2, false)]
    public void Day_3_line_33_offers_the_third_answer_only_after_both_other_endings(string language, int bunki1, int bunki2, bool third)
    {
        using var g = NewGame(language, s => { s.SetInt("Bunki1", bunki1); s.SetInt("Bunki2", bunki2); });
        StartAt(g, "St3", 32);
        g.TapNext();
        Assert.Equal(33, NovelMode.Index);
        string e = language == "en" ? "E" : "", other = language == "en" ? "" : "E";
        Assert.True(g.IsActive("Btn4" + e));
        Assert.Equal(third, g.IsActive("LastBtn" + e));
        Assert.False(g.IsActive("Btn4" + other) || g.IsActive("LastBtn" + other));
        Assert.False(g.IsActive("Next") || g.IsActive("Btn_Menu"));
        Assert.Null(Sound.instance);
        g.Wait(5);
        Assert.Equal(33, NovelMode.Index);   // the choice waits for its answer

        g.Do(third ? $"tap LastBtn{e}A\nframes 2" : $"tap Btn4{e}B\nframes 2");
        Assert.Equal([third ? "St33" : "St32"], SetFlags());
        Assert.Equal(0, NovelMode.Index);
    }

    // ---- English -------------------------------------------------------------------------------

    [Theory]
    [InlineData("St1", 1)]
    [InlineData("St3", 20)]
    [InlineData("St43", 2)]
    [InlineData("Ex12", 20)]
    [InlineData("Ex22", 72)]
    public void In_English_every_line_shows_whole_at_once_and_one_tap_advances(string flag, int line)
    {
        using var g = NewGame("en");
        StartAt(g, flag, line);
        var reveal = g.Find("qLabel")!.GetComponent<TextFader>()!;
        Assert.False(reveal.Enabled);
        Assert.True(g.IsActive("Usa"));
        var shown = g.Find("qLabel")!.GetComponent<LineBreakLabel>()!;
        Assert.Equal(Texts.Get(ListOf(flag), TextLanguage.English)[line], shown.GetText);
        Assert.Equal(shown.GetText.Length, shown.GetGeometry().QuadCount);   // every letter is drawn

        int loads = g.Loads.Count;
        g.Do("tap Next\nframes 1");
        Assert.Equal(loads + 1, g.Loads.Count);
        Assert.Equal(line + 1, NovelMode.Index);
    }

    [Fact]
    public void In_Japanese_a_line_comes_in_letter_by_letter_and_the_first_tap_only_completes_it()
    {
        using var g = NewGame();
        StartAt(g, "St1", 1);
        var reveal = g.Find("qLabel")!.GetComponent<TextFader>()!;
        Assert.True(reveal.Enabled);
        Assert.False(g.IsActive("Usa"));
        g.Do("tap Next\nframes 1");
        Assert.Equal(1, NovelMode.Index);
        Assert.False(reveal.Enabled);
        Assert.True(g.IsActive("Usa"));
        g.Do("tap Next\nframes 1");
        Assert.Equal(2, NovelMode.Index);
    }

    // ---- the return to the title ---------------------------------------------------------------

    [Theory]
    [InlineData("St1", 5, 3.5)]
    [InlineData("Ex21", 10, 3.5)]
    // A transition leaves the menu usable and moves on after 1.5 s; the next line counts afresh.
    [InlineData("St1", 22, 5)]
    // On an automatic step the title request and the step count the same timer down: it runs out twice as fast.
    [InlineData("St31", 14, 1.75)]
    public void The_menus_title_button_returns_to_the_title_after_its_delay(string flag, int line, double seconds)
    {
        using var g = NewGame();
        StartAt(g, flag, line);
        g.Do("frames 1\ntap Btn_Menu\ntap MenuTitle");
        Assert.True(GameStart.TitleF);
        Assert.True(g.IsActive("FadeOut"));
        Assert.NotNull(Sound.instance ?? (object?)Sound2.Instance ?? "no music on this line");
        long start = g.Runtime.Clock.FrameCount;
        while (g.Scene != "Title") { g.Frames(1); Assert.True(g.Runtime.Clock.FrameCount - start < 600, "no return to the title"); }
        Assert.InRange((g.Runtime.Clock.FrameCount - start) * Frame, seconds - 2.5 * Frame, seconds + 2.5 * Frame);
        Assert.False(GameStart.TitleF);
        Assert.Null(Sound2.Instance);
        // The story's carrier is gone: what plays now is the title's own.
        Assert.True(Sound.instance is null || Sound.instance.Object.Name == "Sound");
    }

    [Fact]
    public void A_transition_left_through_the_menu_does_not_carry_over_into_the_next_start()
    {
        using var g = NewGame(store: s => s.SetInt("Chapter", 1));
        StartAt(g, "St1", 21);
        g.TapNext();
        Assert.Equal(22, NovelMode.Index);
        Assert.True(NovelMode.CGGoF);
        Assert.True(g.IsActive("CGEnd"));

        // Straight back to the title, before the transition has ended.
        g.Do("tap Btn_Menu\ncall GameStart.Title\nframes 1");
        Assert.Equal("Title", g.Scene);
        Assert.True(NovelMode.CGGoF);
        g.Do("frames 1\ntap StartButton\ntap Chapter2\nwait 3.2");
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal(["St2"], SetFlags());
        Assert.False(NovelMode.CGGoF);
        // Day 2 opens on its line 0 and waits there for a tap.
        g.Wait(2);
        Assert.Equal(0, NovelMode.Index);
        Assert.False(g.IsActive("CGEnd"));
        Assert.True(g.IsActive("Next"));
    }

    [Fact]
    public void Every_start_command_clears_a_pending_transition()
    {
        using var g = NewGame();
        g.Do("frames 1");
        foreach (var command in new[] { "NovelScene", "NovelScene2", "NovelScene3", "NovelScene41", "NovelScene42", "NovelScene43", "NovelSceneEx1", "NovelSceneEx2" })
        {
            NovelMode.CGGoF = true;
            // Each start as if the one before had been served (a start pending ignores another).
            GameStart.NovelF = GameStart.NextNovelF = false;
            g.Do($"call GameStart.{command}");
            Assert.False(NovelMode.CGGoF, command);
        }
    }

    // ---- staging -------------------------------------------------------------------------------

    public static TheoryData<string, int, string[], string[]> StagedLines => new()
    {
        // section, line, on, off (each checked on the line's first frame)
        { "St1", 0, ["Fade1", "BGM1", "Kyoshitu"], ["YokoU", "MaeU", "CGEnd"] },
        { "St1", 5, ["YokoU", "YFuan"], ["MaeU", "YSmile"] },
        { "St1", 13, ["Btn1"], ["Btn1E", "Next", "Btn_Menu"] },
        { "St1", 24, ["CG11"], ["CG12", "YokoU"] },
        { "St2", 11, ["MaeU", "YSmile2"], ["YokoU"] },
        { "St3", 20, ["Yugure", "CG31"], ["YokoU"] },
        { "St31", 25, ["Ie", "Nikki1", "Black"], ["Yugure"] },
        { "St41", 30, ["Nizukuri", "Black", "Nikki2"], [] },
        { "St411", 1, ["Black", "CG4"], ["CG41"] },
        { "St42", 24, ["MaeU", "MSadOp"], ["MSmile"] },
        { "St42", 41, ["CG428"], ["CG423", "CG421"] },
        { "St43", 11, [], ["USmileOp", "USmile", "UAngry", "UAngryOp", "UTere"] },
        { "St43", 16, ["USsmile"], ["USmileOp"] },
        { "St432", 41, ["Yugure", "CG437"], ["CG436"] },
        { "Ex11", 17, ["Cafe", "UTereOp"], ["Black"] },
        { "Ex12", 19, ["ExBtn1"], ["Next", "Btn_Menu", "Usa"] },
        { "Ex12", 44, ["Chika", "Chi"], [] },
        { "Ex21", 7, ["ExBtn3"], ["Btn_BackText", "Next"] },
        { "Ex22", 70, ["CGE51", "CGE52"], ["CGE53"] },
    };

    [Theory]
    [MemberData(nameof(StagedLines))]
    public void A_line_shows_what_stands_on_it(string flag, int line, string[] on, string[] off)
    {
        using var g = NewGame();
        StartAt(g, flag, line);
        foreach (var o in on) Assert.True(g.IsActive(o), $"{flag} line {line}: {o} should be on");
        foreach (var o in off) Assert.False(g.IsActive(o), $"{flag} line {line}: {o} should be off");
    }

    [Theory]
    [InlineData("St3", 20, new[] { "Kyoshitu" }, false)]
    [InlineData("St41", 8, new[] { "Kyoshitu" }, true)]
    [InlineData("St41", 39, new[] { "Nikki2", "Btn_Menu", "Usa" }, false)]
    [InlineData("St42", 27, new[] { "Kyoshitu" }, false)]
    [InlineData("St42", 28, new string[0], true)]
    [InlineData("St432", 18, new string[0], true)]
    [InlineData("Ex12", 15, new[] { "CGE2" }, false)]
    [InlineData("Ex12", 44, new[] { "Chi" }, true)]
    [InlineData("Ex21", 15, new[] { "Yugure" }, false)]
    public void Shakes_and_vibrations_start_with_their_line(string flag, int line, string[] shaken, bool vibrates)
    {
        using var g = NewGame();
        StartAt(g, flag, line);
        foreach (var o in shaken) Assert.True(g.Runtime.Shakes.IsShaking(g.Find(o)!), $"{o} should shake");
        Assert.Equal(shaken.Length, g.Runtime.Shakes.Started);
        Assert.Equal(vibrates ? 1 : 0, g.Haptics.Requests.Count(r => r == "Vibrate500"));
    }

    [Theory]
    [InlineData("St1", 0, 1)]
    [InlineData("St1", 1, 0)]
    [InlineData("St33", 0, 1)]     // the row's own release and the section start's are one
    [InlineData("St41", 16, 1)]
    [InlineData("St42", 23, 1)]
    [InlineData("Ex21", 0, 1)]
    [InlineData("Ex21", 3, 0)]
    public void Assets_no_longer_in_use_are_released_at_section_starts_and_the_named_lines(string flag, int line, int releases)
    {
        using var g = NewGame();
        g.Do("frames 1");   // the title releases on its own start
        int before = g.Runtime.Assets.ReleaseCount;
        StartAt(g, flag, line);
        Assert.Equal(releases, g.Runtime.Assets.ReleaseCount - before);
    }

    [Fact]
    public void The_ending_card_of_the_second_extra_story_stands_upper_centre_and_the_last_line_leaves_behind_black()
    {
        using var g = NewGame();
        StartAt(g, "Ex22", 71);
        Assert.Equal(TextAlign.UpperLeft, g.Find("qLabel")!.GetComponent<Label>()!.Alignment);
        g.TapNext();
        Assert.Equal(72, NovelMode.Index);
        Assert.Equal(TextAlign.UpperCenter, g.Find("qLabel")!.GetComponent<Label>()!.Alignment);
        g.TapNext();
        Assert.Equal(73, NovelMode.Index);
        Assert.True(g.IsActive("Fade2") && !g.IsActive("Next"));
        g.Wait(2.9);
        Assert.Equal(73, NovelMode.Index);
        int loads = g.Loads.Count;
        g.Wait(0.2);
        Assert.Equal(["NovelEx", "LastCredit"], g.Loads.Skip(loads));
        Assert.Equal(74, NovelMode.Index);
    }

    [Fact]
    public void Extra_story_1_line_31_gives_the_advance_button_back_after_its_two_pose_changes()
    {
        using var g = NewGame();
        StartAt(g, "Ex12", 31);
        Assert.True(g.IsActive("UYuraneOp") && !g.IsActive("Next"));
        g.Wait(4.4);
        Assert.True(g.IsActive("UYuraneOp") && !g.IsActive("UYuraneKuruiLeft"));
        g.Wait(0.2);
        Assert.True(g.IsActive("UYuraneKuruiLeft") && !g.IsActive("UYuraneOp") && !g.IsActive("Next"));
        g.Wait(2.4);
        Assert.True(g.IsActive("UYuraneSmileOpRight") && !g.IsActive("UYuraneKuruiLeft") && g.IsActive("Next"));
        g.Wait(5);
        Assert.Equal(31, NovelMode.Index);   // then it waits for a tap
    }

    [Theory]
    [InlineData("ja", "")]
    [InlineData("en", "E")]
    public void Extra_story_1_line_36_waits_for_the_answer_then_her_friend_smiles_then_is_startled(string language, string e)
    {
        using var g = NewGame(language);
        StartAt(g, "Ex12", 36);
        Assert.True(g.IsActive("ExBtn2" + e) && g.IsActive("HeartBGM"));
        g.Wait(15);
        Assert.Equal(36, NovelMode.Index);
        g.Do($"tap ExBtn2{e}A\nframes 1");
        Assert.True(g.IsActive("UZurozNikkori" + e));
        Assert.False(g.IsActive("ExBtn2" + e) || g.IsActive("Usa"));
        g.Wait(5.05);
        Assert.True(g.IsActive("UZurozBikkuri" + e) && !g.IsActive("UZurozNikkori" + e));
        g.Wait(5.9);
        Assert.Equal(36, NovelMode.Index);
        g.Wait(0.2);
        Assert.Equal(37, NovelMode.Index);
        Assert.Equal("NovelEx", g.Scene);
    }

    // ---- the scenes ----------------------------------------------------------------------------

    [Theory]
    [InlineData("Novel01")]
    [InlineData("Novel02")]
    [InlineData("Novel2")]
    [InlineData("Novel")]
    [InlineData("NovelEx")]
    public void Every_story_scene_sets_every_reference_of_the_player(string scene)
    {
        using var g = NewGame();
        g.Do($"frames 1\nload {scene}\nframes 2");
        var player = g.Runtime.FindComponent<NovelMode>()!;
        var missing = typeof(NovelMode).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.GetValue(player) is null)
            .Select(f => f.Name)
            // The day-3 answers belong to the days' scenes only.
            .Where(n => scene != "NovelEx" || !(n.StartsWith("Btn4") || n.StartsWith("LastBtn")))
            .ToArray();
        Assert.Empty(missing);
        foreach (var name in NovelStaging.ObjectNames)
            if (scene != "NovelEx" || !(name.StartsWith("Btn4") || name.StartsWith("LastBtn")))
                Assert.True(g.Find(name) is not null, $"{scene} has no '{name}'");
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData("Novel01")]
    [InlineData("NovelEx")]
    public void Story_scenes_lay_characters_over_backgrounds_pictures_over_them_and_the_text_and_overlays_on_top(string scene)
    {
        using var g = NewGame();
        g.Do($"frames 1\nload {scene}\nframes 1");
        static int Order(SceneObject o) { int n = 0; for (var p = o; p is not null; p = p.Parent) n += p.DrawOrder; return n; }
        var objects = g.Runtime.Objects.Where(o => !o.SurvivesLoad).ToArray();
        int[] Of(string kind) => objects.Where(o => o.Kind == kind).Select(Order).ToArray();
        int At(string name) => Order(g.Find(name)!);
        Assert.True(Of("background").Max() < At("Black"));
        Assert.True(At("Black") < Of("character").Min());
        Assert.True(Of("character").Max() < Of("picture").Min());
        Assert.True(Of("picture").Max() < new[] { "Nikki1", "Nikki2", "Nikki3", "Chi" }.Min(At));
        Assert.True(new[] { "Nikki1", "Nikki2", "Nikki3", "Chi" }.Max(At) < At("TextWindow"));
        Assert.True(At("TextWindow") < At("qLabel") && At("qLabel") < At("Btn_Menu"));
        Assert.True(At("CGEnd") > At("qLabel") && At("CGEnd") < At("Btn_Menu"));   // the menu stays usable in a transition
        Assert.True(StoryPlayer.ChoiceGroups.Where(c => g.Find(c) is not null).All(c => At(c) > At("qLabel")));
        Assert.True(new[] { "Fade1", "Fade2", "FadeOut", "Black2" }.Min(At) > At("MenuMode"));
    }

    [Theory]
    [InlineData("St1", 7, 1.0, 1.0)]     // no fade on this line: as the scene shows it
    [InlineData("St1", 8, 1.0, 0.0)]     // she leaves
    [InlineData("St1", 12, 0.0, 1.0)]    // and comes back in the front pose
    [InlineData("Ex11", 4, 0.0, 1.0)]
    public void The_characters_fade_in_and_out_on_the_lines_that_bring_them_and_take_them_away(string flag, int line, double first, double after)
    {
        using var g = NewGame();
        StartAt(g, flag, line);
        var group = g.Find("Characters")!;
        Assert.InRange(group.Tint.A, first - 0.05, first + 0.05);
        g.Wait(0.6);
        Assert.InRange(group.Tint.A, after - 0.05, after + 0.05);
    }

    [Fact]
    public void A_scene_short_of_a_staged_object_is_reported_by_name_and_line_and_the_rest_is_staged()
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        var json = File.ReadAllText(Path.Combine(ContentLocator.Find(), "scenes", "Novel01.json"));
        // Without the picture of day 1, lines 23 to 25.
        var scene = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var objects = scene["objects"]!.AsArray();
        objects.Remove(objects.First(o => (string?)o!["name"] == "CG11"));
        foreach (var c in objects.First(o => (string?)o!["name"] == "Player")!["components"]!.AsArray()) c!.AsObject().Remove("CG11");
        lib.Register("Novel01", scene.ToJsonString());
        using var g = new TestGame(scenes: lib);
        StartAt(g, "St1", 26);
        Assert.Empty(g.Log.Errors);
        StartAt(g, "St1", 24);
        Assert.Contains(g.Log.Errors, e => e.Contains("'Novel01'") && e.Contains("St1 line 24") && e.Contains("'CG11'"));
        Assert.True(g.IsActive("Next"));
        g.TapNext();
        Assert.Equal(25, NovelMode.Index);
    }

    [Fact]
    public void Holding_H_hides_the_text_window_to_show_the_picture_and_letting_go_brings_it_back()
    {
        using var g = NewGame();
        StartAt(g, "St1", 25);
        g.Do("tap Next\nframes 1");    // the line stands complete, with its mark
        Assert.True(g.IsActive("qLabel") && g.IsActive("Usa"));
        g.Do("hold H\nframes 2");
        Assert.False(g.IsActive("TextWindow") || g.IsActive("qLabel") || g.IsActive("Usa"));
        Assert.True(g.IsActive("CG11"));
        g.Do("release H\nframes 1");
        Assert.True(g.IsActive("TextWindow") && g.IsActive("qLabel") && g.IsActive("Usa"));
        Assert.Equal(25, NovelMode.Index);
    }

    [Fact]
    public void Day_1_read_from_the_title_through_its_intro_ends_in_the_diary_on_its_first_page()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1\nwait 31\nwait 1");
        Assert.Equal("Novel01", g.Scene);
        for (int i = 0; i < 3000 && g.Scene == "Novel01"; i++)
        {
            if (g.ActiveChoice() is { } choice) g.Do($"tap {choice}A\nframes 1");
            else if (g.IsActive("Next")) g.TapNext();
            else g.WaitFrame();
        }
        Assert.Equal("Diary", g.Scene);
        Assert.Equal(41, NovelMode.Index);
        Assert.Equal(0, DiaryMode.Index);
        g.Wait(2);
        Assert.Equal("Diary", g.Scene);
        Assert.Empty(g.Log.Errors);
    }
}
