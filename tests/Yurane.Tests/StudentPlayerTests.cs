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
/// <param name="MusicLive">Whether a main music carrier lived right after the next load.</param>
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

    private static readonly StudentTextPack Texts = StudentTextPack.ForFolder(ContentLocator.Find());

    private static string ListOf(string flag) => flag switch { "St43" => "List431", _ when flag.StartsWith("St") => "List" + flag[2..], _ => flag };

    private static void SetSection(string flag) => typeof(NovelSlect).GetField(flag)!.SetValue(null, true);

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
        SetSection(flag);
        NovelMode.Index = line;
        g.Do($"load {scene ?? (flag.StartsWith("Ex") ? "NovelEx" : "Novel01")}\nframes 2");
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
            played.Add(new PlayedLine(line, how, firstInput, total, Sound.instance is not null, seen));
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
        var shown = g.Find("qLabelE")!.GetComponent<Label>()!;
        Assert.True(g.IsActive("qLabelE"));
        Assert.Equal(Texts.Get(ListOf(flag), TextLanguage.English)[line], shown.Text);
        Assert.Equal(shown.Text.Length, shown.GetGeometry().QuadCount);   // every letter is drawn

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
}
