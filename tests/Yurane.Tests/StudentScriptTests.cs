/*
 * Plays the story from the title in a TestGame driven by short command scripts (tap, click, call,
 * load, wait, frames) and checks the scene, section flag, line index, text and haptic requests
 * after the steps. The place in the story is held in static members of NovelSlect, NovelMode and
 * GameStart, so tests can read it directly, and some set it by hand once the game exists to start
 * from a state that would take long to reach. A section flag names the list being read and
 * NovelMode.Index the line in it. Moving to another line loads a story scene again, which is why
 * the helpers count or record scene loads to see progress.
 */
using System.Text.Json.Nodes;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Student Edition's start commands, intros, story commands and branch steps, played from the title.</summary>
public class StudentScriptTests
{
    private static readonly string Content = ContentLocator.Find();
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Content; above it, ForFolder would be given null.
    /// </summary>
    private static readonly TextPack Texts = StudentTextPack.ForFolder(Content);

    /// <summary>
    /// Expected text comes from the content's own text pack, so rewording a line breaks no test,
    /// while showing the wrong list or index does.
    /// </summary>
    private static string Line(string list, int index, TextLanguage lang = TextLanguage.Japanese) => Texts.Get(list, lang)[index];

    /// <summary>The shipped scenes plus fixtures, with the test components known.</summary>
    private static SceneLibrary ScenesWith(params (string Name, string Json)[] fixtures)
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(Content, "scenes"));
        foreach (var (n, j) in fixtures) lib.Register(n, j);
        return lib;
    }

    /// <summary>
    /// Tests subscribe after the TestGame is built and before their first command, so the title's
    /// own load is not in the list and the whole sequence can be compared exactly.
    /// </summary>
    private static List<string> RecordLoads(TestGame g)
    {
        var loads = new List<string>();
        g.Runtime.Scenes.Loaded += loads.Add;
        return loads;
    }

    /// <summary>
    /// A player's advance: taps while the advance button shows (the first tap may only complete a line
    /// still coming in) and waits while a timed line runs, until the next line is loaded.
    /// </summary>
    private static void Advance(TestGame g, string then = "frames 1")
    {
        // The count of loads is compared, not the scene name, because the next line usually loads
        // the same scene again.
        int loads = g.Loads.Count;
        // Gives up after 1800 rounds, about 30 seconds of game time at 60 frames a second, so a
        // stuck line fails below and does not hang.
        for (int i = 0; i < 60 * 30 && g.Loads.Count == loads; i++)
        {
            if (g.IsActive("Next")) g.Do("tap Next");
            // A tap may already have loaded the next line. No extra frame is run then, so the
            // caller's "then" commands alone decide how far the new line has run.
            if (g.Loads.Count == loads) g.Frames(1);
        }
        Assert.True(g.Loads.Count > loads, $"line {NovelMode.Index} did not move on");
        g.Do(then);
    }

    /// <summary>
    /// Reads the label's source text, which holds the full line even while the reveal is running,
    /// so callers need not complete the line first.
    /// </summary>
    private static string StoryText(TestGame g) => g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText;

    /// <summary>
    /// Collects by reflection the public static bool fields of NovelSlect that are true. A newly
    /// added section flag is therefore covered at once, and a flag wrongly left on shows up as a
    /// second name. "select" is a bool but not a section flag; another such field would have to be
    /// excluded here too.
    /// </summary>
    private static string[] SetSectionFlags() =>
        typeof(NovelSlect).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(bool) && f.Name != nameof(NovelSlect.select) && (bool)f.GetValue(null)!)
            .Select(f => f.Name).ToArray();

    /// <summary>Runs frames until the scene is <paramref name="scene"/>; fails after the limit.</summary>
    private static void RunUntil(TestGame g, string scene, double limitSeconds = 5)
    {
        // Stops on the first frame in the wanted scene, so waits that follow are measured from its
        // start. A limit of 3.2 seconds allows about 192 frames.
        for (int i = 0; i < limitSeconds * 60 && g.Scene != scene; i++) g.Frames(1);
        Assert.Equal(scene, g.Scene);
    }

    /// <summary>
    /// The pages start at 0, 7, 14 and 21 seconds and each "end" object comes on 4 seconds into its
    /// page. The last page is shorter, 6 seconds, which makes 27 in all. Samples are taken 0.1
    /// seconds after each expected switch, so a change in the intro's timing has to be carried into
    /// the table.
    /// </summary>
    [Fact]
    public void Day_one_from_the_title_plays_the_four_page_intro_for_27_seconds_then_line_0_through_NextScene()
    {
        using var g = new TestGame();
        var loads = RecordLoads(g);
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        Assert.True(g.IsActive("FadeOut"));
        Assert.Equal("SelectionChange", g.Haptics.Requests.Last());
        RunUntil(g, "NovelMae", 3.2);
        // The clock counts from the start of the game, not from the tap, so the window leaves room
        // for the few frames around the 3 second fade.
        Assert.InRange(g.Runtime.Clock.TimeSinceStart, 2.95, 3.1);

        // (seconds into the intro, what is on screen then)
        var timeline = new (double At, string[] On, string[] Off)[]
        {
            (0.1, ["canvas1"], ["end1", "canvas2"]),
            (4.1, ["canvas1", "end1"], ["canvas2"]),
            (7.1, ["canvas2"], ["canvas1", "end2"]),
            (11.1, ["canvas2", "end2"], ["canvas3"]),
            (14.1, ["canvas3"], ["canvas2", "end3"]),
            (18.1, ["canvas3", "end3"], ["canvas4"]),
            (21.1, ["canvas4"], ["canvas3", "end4"]),
            (25.1, ["canvas4", "end4"], []),
            (26.9, ["canvas4", "end4"], []),
        };
        double now = 0;
        foreach (var (at, on, off) in timeline)
        {
            // The table holds times since the intro began, so only the difference is waited: from
            // 0.1 to 4.1 is 4.0 seconds.
            g.Wait(at - now);
            now = at;
            Assert.Equal("NovelMae", g.Scene);
            foreach (var o in on) Assert.True(g.IsActive(o), $"{o} should be on at {at} s");
            foreach (var o in off) Assert.False(g.IsActive(o), $"{o} should be off at {at} s");
        }
        // Goes from 26.9 to 27.1 seconds; with the last table row this pins the scene change to
        // the 27 second mark.
        g.Wait(0.2);
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal(["NovelMae", "NextScene", "Novel01"], loads);
        Assert.Equal(Line("List1", 0), StoryText(g));
        Assert.Equal(["St1"], SetSectionFlags());
        Assert.Equal(0, NovelMode.Index);

        Advance(g);
        Assert.Equal(1, NovelMode.Index);
        Assert.Equal(Line("List1", 1), StoryText(g));
        Assert.Equal("LightImpact", g.Haptics.Requests.Last());
    }

    /// <summary>
    /// Each row stores just the one progress value that makes its button available. The list is
    /// given separately because its name does not always follow the flag: St43 reads List431.
    /// </summary>
    public static TheoryData<string, string, int, string, string> OtherDays => new()
    {
        // button, progress key that shows it, value, flag, list
        { "Chapter2", "Chapter", 1, "St2", "List2" },
        { "Chapter3", "Chapter", 2, "St3", "List3" },
        { "Chapter4", "Bunki1", 1, "St41", "List41" },
        { "Chapter5", "Bunki2", 1, "St42", "List42" },
        { "Chapter6", "Bunki3", 1, "St43", "List431" },
    };

    /// <summary>
    /// The exact load list is what proves the intro is skipped, as NovelMae would appear in it. The
    /// 3.2 second wait covers the fade of about 3 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherDays))]
    public void Any_other_day_from_the_title_skips_the_intro_and_shows_its_line_0(string button, string key, int value, string flag, string list)
    {
        using var g = new TestGame(store: s => s.SetInt(key, value));
        var loads = RecordLoads(g);
        g.Do($"frames 1\ntap StartButton\ntap {button}\nwait 3.2");
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal(["NextScene", "Novel01"], loads);
        Assert.Equal([flag], SetSectionFlags());
        Assert.Equal(Line(list, 0), StoryText(g));
    }

    /// <summary>
    /// Both extra stories share the scene ExNovelMae, and the section flag decides which page is
    /// on. The checks fall at 0.1, 7.1, 10.9 and 11.1 seconds, so the last two enclose the change
    /// at 11. Here the flag's name is also the list's name.
    /// </summary>
    [Theory]
    [InlineData("ChapterE1", "Ex11", "canvas1", "Start01", "end1", "canvas2")]
    [InlineData("ChapterE2", "Ex21", "canvas2", "Start02", "end2", "canvas1")]
    public void An_extra_story_shows_its_own_intro_page_and_reaches_NovelEx_11_seconds_later(
        string button, string flag, string page, string start, string closing, string otherPage)
    {
        using var g = new TestGame();
        var loads = RecordLoads(g);
        g.Do($"frames 1\ntap StartButton\ntap {button}");
        RunUntil(g, "ExNovelMae", 3.2);
        g.Wait(0.1);
        Assert.True(g.IsActive(page) && g.IsActive(start));
        Assert.False(g.IsActive(otherPage));
        Assert.False(g.IsActive(closing));
        g.Wait(7.0);
        Assert.True(g.IsActive(closing));
        g.Wait(3.8);
        Assert.Equal("ExNovelMae", g.Scene);
        g.Wait(0.2);
        Assert.Equal("NovelEx", g.Scene);
        Assert.Equal(["ExNovelMae", "NovelEx"], loads);
        Assert.Equal([flag], SetSectionFlags());
        Assert.Equal(Line(flag, 0), StoryText(g));

        // Further lines of an extra story must stay in NovelEx and not fall back to Novel01.
        Advance(g);
        Assert.Equal("NovelEx", g.Scene);
        Assert.Equal(Line(flag, 1), StoryText(g));
    }

    /// <summary>
    /// Only day 1 raises NovelF, which leads to the long intro. All the others raise NextNovelF,
    /// including the extra stories, although these have an intro page of their own.
    /// </summary>
    [Theory]
    [InlineData("NovelScene", "St1", "NovelF")]
    [InlineData("NovelScene2", "St2", "NextNovelF")]
    [InlineData("NovelScene3", "St3", "NextNovelF")]
    [InlineData("NovelScene41", "St41", "NextNovelF")]
    [InlineData("NovelScene42", "St42", "NextNovelF")]
    [InlineData("NovelScene43", "St43", "NextNovelF")]
    [InlineData("NovelSceneEx1", "Ex11", "NextNovelF")]
    [InlineData("NovelSceneEx2", "Ex21", "NextNovelF")]
    public void A_start_command_leaves_exactly_its_own_section_flag_at_line_0_whatever_was_playing(string command, string flag, string navigation)
    {
        using var g = new TestGame();
        g.Do("frames 1");
        // Whatever a previous story left behind.
        NovelSlect.St3 = NovelSlect.St432 = NovelSlect.Ex22 = true;
        NovelMode.Index = 17;
        g.Do($"call GameStart.{command}");
        Assert.Equal([flag], SetSectionFlags());
        Assert.Equal(0, NovelMode.Index);
        Assert.Equal(navigation == "NovelF", GameStart.NovelF);
        Assert.Equal(navigation == "NextNovelF", GameStart.NextNovelF);
        Assert.True(g.IsActive("FadeOut"));
        // Comparing the whole list also shows that one start command asks for haptics exactly
        // once.
        Assert.Equal(["SelectionChange"], g.Haptics.Requests);
    }

    [Theory]
    [InlineData("Btn4", "Btn4A", "St31", "List31")]
    [InlineData("Btn4", "Btn4B", "St32", "List32")]
    [InlineData("LastBtn", "LastBtnA", "St33", "List33")]
    public void The_day_3_choice_selects_its_branch_at_line_0(string group, string answer, string flag, string list)
    {
        using var g = new TestGame(store: s => s.SetInt("Chapter", 2));
        g.Do("frames 1\ntap StartButton\ntap Chapter3\nwait 3.2");
        for (int i = 0; i < 33; i++) Advance(g);
        Assert.Equal(33, NovelMode.Index);
        Assert.Equal(Line("List3", 33), StoryText(g));
        // The player shows the answers on this line; here the test does.
        g.Find(group)!.SetActive(true);
        g.Do($"tap {answer}\nframes 1");
        Assert.Equal("Novel01", g.Scene);
        Assert.Equal([flag], SetSectionFlags());
        Assert.Equal(0, NovelMode.Index);
        Assert.Equal(Line(list, 0), StoryText(g));
    }

    [Fact]
    public void Two_answers_clicked_in_one_frame_choose_one_branch_the_first()
    {
        using var g = new TestGame(store: s => s.SetInt("Chapter", 2));
        g.Do("frames 1\ntap StartButton\ntap Chapter3\nwait 3.2");
        for (int i = 0; i < 33; i++) Advance(g);
        g.Find("Btn4")!.SetActive(true);
        // Both clicks are given before the next frame runs. Btn4B comes first on purpose: St32
        // then shows that the order of the clicks decides, not the order of the buttons.
        g.Do("frames 1\nclick Btn4B\nclick Btn4A\nframes 1");
        Assert.Equal(["St32"], SetSectionFlags());
        Assert.Equal(0, NovelMode.Index);
    }

    /// <summary>
    /// The least a clear screen needs here: a button that calls EndNovel, a GameStart to receive
    /// it, and the FadeOut object that start commands switch on.
    /// </summary>
    private const string ClearScreen = """
        { "objects": [
          { "name": "FadeOut", "kind": "overlay", "active": false },
          { "name": "NextDay", "kind": "button", "components": [ { "type": "Button", "OnClick": [ "GameStart.EndNovel" ] } ] },
          { "name": "System", "components": [ { "type": "GameStart" } ] } ] }
        """;

    [Fact]
    public void EndNovel_moves_on_only_once_per_clear_screen_and_not_after_an_ending()
    {
        using var g = new TestGame(scenes: ScenesWith(("End", ClearScreen)));
        // Loading End in the middle of the intro leaves St1 set, and that flag is what tells
        // EndNovel which day comes next: St1 leads to St2, and later St2 to St3.
        g.Do("frames 1\ntap StartButton\ntap Chapter1\nwait 3.2\nload End\nframes 1");
        Assert.Equal(["St1"], SetSectionFlags());

        g.Do("tap NextDay");
        Assert.Equal(["St2"], SetSectionFlags());
        Assert.True(GameStart.NextNovelF && GameStart.F);
        // Taken after the first press, so an unchanged count shows that the repeated presses are
        // ignored entirely, haptics included.
        int haptics = g.Haptics.Requests.Count;
        g.Do("tap NextDay\ntap NextDay");
        Assert.Equal(["St2"], SetSectionFlags());
        Assert.Equal(haptics, g.Haptics.Requests.Count);

        // A new clear screen starts a new GameStart, which lifts the guard. (The first screen's own
        // pending start is forgotten here, as if it had been served.)
        GameStart.NextNovelF = false;
        g.Do("load End\nframes 1\ntap NextDay");
        Assert.Equal(["St3"], SetSectionFlags());

        // The day-3 branches go on to their day 4 on every press.
        foreach (var (branch, day4) in new[] { ("St31", "St41"), ("St32", "St42"), ("St33", "St43") })
        {
            // State is reset by hand and End is not loaded again, so no new GameStart lifts the
            // guard between rounds; the branches must move on all the same. ClearSectionFlags has
            // to come before the branch is set, or the day 4 flag of the previous round would
            // remain.
            NovelSlect.ClearSectionFlags();
            GameStart.NextNovelF = false;
            typeof(NovelSlect).GetField(branch)!.SetValue(null, true);
            g.Do("tap NextDay");
            Assert.Equal([day4], SetSectionFlags());
        }

        NovelSlect.ClearSectionFlags();
        GameStart.NextNovelF = false;
        // After the ending Ex12 there is no next day. The index is set to 62 so that an unwanted
        // start, which would reset it to 0, is noticed along with a changed flag or an extra
        // haptic request.
        NovelSlect.Ex12 = true;
        NovelMode.Index = 62;
        haptics = g.Haptics.Requests.Count;
        g.Do("tap NextDay");
        Assert.Equal(["Ex12"], SetSectionFlags());
        Assert.Equal(62, NovelMode.Index);
        Assert.Equal(haptics, g.Haptics.Requests.Count);
    }

    [Fact]
    public void Next_during_the_reveal_only_completes_the_line_and_ExNext_advances_regardless()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1\nwait 3.2\nload Novel01\nframes 2");
        // Each line brings a new scene with a new TextFader, so the component is fetched before
        // the tap that should stop it.
        var reveal = g.Runtime.FindComponent<TextFader>()!;
        Assert.True(reveal.Enabled);

        g.Do("tap Next\nframes 1");
        Assert.False(reveal.Enabled);
        Assert.Equal(0, NovelMode.Index);
        // LightImpact belongs to a real advance, so a tap that only completes the line must not
        // request it.
        Assert.DoesNotContain("LightImpact", g.Haptics.Requests);
        g.Do("tap Next\nframes 2");
        Assert.Equal(1, NovelMode.Index);

        // A fresh line reveals again; ExNext does not wait for it.
        Assert.True(g.Runtime.FindComponent<TextFader>()!.Enabled);
        // The fader is still running at this point, where Next would only have completed the line;
        // ExNext moves from 1 to 2 at once.
        g.Do("call NovelSlect.ExNext\nframes 2");
        Assert.Equal(2, NovelMode.Index);
        Assert.Equal(Line("List1", 2), StoryText(g));

        // Opening the menu also completes the line.
        var fresh = g.Runtime.FindComponent<TextFader>()!;
        g.Do("call NovelSlect.MenuOpen");
        Assert.False(fresh.Enabled);
    }

    [Fact]
    public void The_menu_and_auto_commands_switch_their_objects_and_flags_and_auto_carries_over_lines()
    {
        using var g = new TestGame(store: s => s.SetInt("Chapter", 1));
        g.Do("frames 1\ntap StartButton\ntap Chapter2\nwait 3.2");
        // Both buttons are active at first. Auto mode shows by Auto being hidden, which leaves
        // AutoOff to be tapped.
        Assert.True(g.IsActive("Auto") && g.IsActive("AutoOff"));

        g.Do("tap Auto");
        Assert.True(NovelMode.AutoF);
        Assert.False(g.IsActive("Auto"));
        Advance(g, "frames 2");
        Assert.True(NovelMode.AutoF);
        Assert.False(g.IsActive("Auto"));   // the new line shows that auto is still on
        g.Do("tap AutoOff");
        Assert.False(NovelMode.AutoF);
        Assert.True(g.IsActive("Auto"));

        g.Do("tap Auto\ntap Btn_Menu");
        Assert.True(g.IsActive("MenuMode"));
        Assert.False(NovelMode.AutoF);
        Assert.True(g.IsActive("Auto"));    // the auto button offers auto mode again
        g.Do("tap MenuClose");
        Assert.False(g.IsActive("MenuMode"));
        Assert.False(NovelMode.AutoF);     // closing the menu does not switch auto back on
        // Skips the two requests made on the way in from the title and filters out those of
        // advancing. The five left are the taps on Auto, AutoOff, Auto, Btn_Menu and MenuClose.
        Assert.Equal(Enumerable.Repeat("SelectionChange", 5), g.Haptics.Requests.Skip(2).Where(r => r != "LightImpact"));

        Assert.False(g.IsActive("SEZuroz"));
        g.Do("call NovelSlect.ZurozSE");
        Assert.True(g.IsActive("SEZuroz"));
    }

    [Fact]
    public void In_English_every_line_reads_the_English_twin_at_the_same_index()
    {
        // No language is stored, only the progress that opens day 3, so English here comes from
        // the system language.
        using var g = new TestGame(systemLanguage: "en", store: s => s.SetInt("Chapter", 2));
        g.Do("frames 1\ntap StartButton\ntap Chapter3\nwait 3.2");
        Assert.Equal(1, TitleCode.EigoOn);
        Assert.True(g.IsActive("qLabel"));   // one label serves both languages
        Assert.Equal(Line("List3", 0, TextLanguage.English), StoryText(g));
        Advance(g);
        Assert.Equal(Line("List3", 1, TextLanguage.English), StoryText(g));
        // The source field gets the same line, whichever label shows it.
        Assert.Equal(Line("List3", 1, TextLanguage.English), g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText);
    }

    [Fact]
    public void Chash_goes_straight_on_to_NovelEx_and_a_line_past_the_list_is_reported_without_a_crash()
    {
        using var g = new TestGame();
        var loads = RecordLoads(g);
        g.Do("frames 1");
        NovelSlect.Ex22 = true;
        NovelMode.Index = 43;
        g.Do("load Chash\nframes 2");
        Assert.Equal(["Chash", "NovelEx"], loads);
        Assert.Equal(Line("Ex22", 43), StoryText(g));

        NovelMode.Index = 75;
        g.Do("load NovelEx\nframes 1");
        Assert.Equal("", StoryText(g));   // the label keeps the scene's own text
        // The logged error must name both the list and the missing index, so that a gap in the
        // content can be found from the log.
        Assert.Contains(g.Log.Errors, e => e.Contains("Ex22") && e.Contains("no line 75"));
    }

    /// <summary>
    /// Compares the scene files as text, so even spacing counts, and an edit to Novel01.json must
    /// be repeated in the other three. Only Novel2 may differ, in its advance command; for the
    /// other two the replacement changes nothing. The quotes in the search text keep longer command
    /// names from matching.
    /// </summary>
    [Theory]
    [InlineData("Novel02", "NovelSlect.Next")]
    [InlineData("Novel", "NovelSlect.Next")]
    [InlineData("Novel2", "NovelSlect.Next2")]
    public void The_other_story_scenes_present_the_same_player_as_Novel01(string scene, string advance)
    {
        string Read(string n) => File.ReadAllText(Path.Combine(Content, "scenes", n + ".json"));
        Assert.Equal(Read("Novel01").Replace("\"NovelSlect.Next\"", $"\"{advance}\""), Read(scene));
    }
}
