/*
 * Checks how overlay and character fades change tint and opacity over time. Each test builds small
 * scenes as JSON text, registers them in a library of its own, runs them in a TestGame for a
 * measured number of frames or seconds, and reads back the drawn opacity or the component's own
 * fields. The character tests also depend on static story state, such as section flags, line and
 * diary page, which has to be set before the scene under test loads, because the fade picks its
 * mode from it. The last test follows a character fade's effect on the music.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The screen overlays and the character fades, on the platform clock at 1/60 s a frame.</summary>
public class FadeTests
{
    /// <summary>
    /// Registers a near-empty Start scene beside the given ones, so a test can start the game
    /// there, set the static story state, and only then load the scene whose first frame matters.
    /// </summary>
    private static SceneLibrary Library(params (string Name, string Json)[] scenes)
    {
        // Uses the session's own component registry, so the type names in the JSON resolve to the
        // real fade components.
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Start", """{ "objects": [ { "name": "Nothing" } ] }""");
        foreach (var (n, j) in scenes) lib.Register(n, j);
        return lib;
    }

    /// <summary>
    /// The object is its own fade target and begins fully transparent, so black on its first frame
    /// can only come from the component. The bool is spelled out because C# would print True, which
    /// is not JSON, and the invariant culture keeps 0.25 from becoming 0,25 on some machines.
    /// </summary>
    private static string Overlay(string type, float fadeTime, bool active = true) => $$"""
        { "objects": [ { "name": "Cover", "kind": "overlay", "stretch": true, "active": {{(active ? "true" : "false")}}, "tint": "#00000000",
            "components": [ { "type": "{{type}}", "fadeObj": "Cover", "fadeTime": {{fadeTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] } ] }
        """;

    /// <summary>
    /// Reads the opacity as drawn, which stays between 0 and 1 in these tests even where the
    /// component's own alpha runs outside that range.
    /// </summary>
    private static float Opacity(TestGame game, string name) => Layout.OpacityOf(game.Find(name)!);

    [Fact]
    public void A_clearing_overlay_is_opaque_black_on_its_first_frame_and_gone_after_its_time()
    {
        using var game = new TestGame(scenes: Library(("Cover", Overlay("Fade", 1))), firstScene: "Cover");
        var fade = game.Find("Cover")!.GetComponent<Fade>()!;
        // The first frame is the one the load plays: nothing has been drawn before it.
        Assert.Equal(Rgba.Black, game.Find("Cover")!.Tint);
        // With a length of 1 s, half a second leaves 1 - 0.5 / 1 = 0.5, and the next half brings
        // it to 0.
        game.Wait(0.5);
        Assert.Equal(0.5, Opacity(game, "Cover"), 1e-3);
        game.Wait(0.5);
        Assert.Equal(0, Opacity(game, "Cover"), 1e-3);
        // It keeps counting below zero, which draws as nothing.
        game.Wait(1);
        // Two seconds have passed in total, so the raw alpha is 1 - 2 / 1 = -1 while the drawn
        // value stays at 0.
        Assert.Equal(-1, fade.alpha.A, 1e-3);
        Assert.Equal(0, Opacity(game, "Cover"));
    }

    [Fact]
    public void A_darkening_overlay_stops_on_the_first_frame_it_reaches_opaque()
    {
        using var game = new TestGame(scenes: Library(("Cover", Overlay("FadeOut", 0.25f))), firstScene: "Cover");
        var fade = game.Find("Cover")!.GetComponent<FadeOut>()!;
        // One sample per frame, with the load's frame at index 0, so an index in this list equals
        // the number of frames elapsed since the fade began.
        var seen = new List<float>();
        seen.Add(fade.alpha.A);   // the load's own frame
        for (int i = 1; i < 30; i++) { game.Frames(1); seen.Add(fade.alpha.A); }
        Assert.Equal(0, seen[0]);
        int first = seen.FindIndex(a => a >= 1);
        // 0.25 s is 15 frames after the first.
        Assert.Equal(15, first);
        // Compares with the value reached and not with 1, since the last step may pass 1 slightly;
        // what counts is that the alpha no longer changes in the remaining samples.
        Assert.All(seen.Skip(first), a => Assert.Equal(seen[first], a));
        Assert.Equal(Rgba.Black, game.Find("Cover")!.Tint);
    }

    [Fact]
    public void Jump_while_an_overlay_clears_darkens_it_again_from_that_moment()
    {
        using var game = new TestGame(scenes: Library(("Cover", Overlay("Fade", 1))), firstScene: "Cover");
        var fade = game.Find("Cover")!.GetComponent<Fade>()!;
        game.Wait(0.5);
        game.Do("key Jump");
        Assert.Equal("FadeOut", fade.fadeStart);
        // Kept to prove later that a second Jump does not restart the darkening: a restart would
        // move this start time.
        float pressed = fade.startTime;
        game.Wait(0.5);
        // The tolerance of 0.02 is a little more than one frame's step of 1/60, about 0.017, so
        // the frame on which the key is handled does not matter.
        Assert.Equal(0.5, Opacity(game, "Cover"), 0.02);
        // Brings the time since the key to 1.1 s, past the full length of 1 s, so the opacity can
        // be compared exactly.
        game.Wait(0.6);
        Assert.Equal(1, Opacity(game, "Cover"));
        // Once dark it stays dark: Jump no longer turns it.
        game.Do("key Jump\nframes 10");
        Assert.Equal(pressed, fade.startTime);
        Assert.Equal(1, Opacity(game, "Cover"));
        // Another key does nothing.
        using var other = new TestGame(scenes: Library(("Cover", Overlay("Fade", 1))), firstScene: "Cover");
        // Submit comes at the same half-way moment as Jump did above; after 1.5 s the overlay must
        // have finished clearing as if no key had come.
        other.Do("wait 0.5\nkey Submit\nwait 1");
        Assert.Equal(0, Opacity(other, "Cover"));
    }

    [Fact]
    public void An_overlay_switched_on_again_does_not_start_again()
    {
        using var game = new TestGame(scenes: Library(("Cover", Overlay("Fade", 1, active: false))), firstScene: "Cover");
        // Waits twice the fade's length while the overlay is inactive. It is still opaque when
        // first switched on, so its time runs from its first active frame and not from the scene's
        // load.
        game.Wait(2);
        Assert.Equal(0, Opacity(game, "Cover"));
        game.Find("Cover")!.SetActive(true);
        game.Frames(1);
        Assert.Equal(1, Opacity(game, "Cover"));
        // Lets the 1 s fade run out before the overlay is switched off, so a fade that began anew
        // on reactivation would read 1 below instead of 0.
        game.Wait(2);
        game.Find("Cover")!.SetActive(false);
        game.Frames(10);
        game.Find("Cover")!.SetActive(true);
        game.Frames(1);
        Assert.Equal(0, Opacity(game, "Cover"));
    }

    [Theory]
    [InlineData("Fade", 0f, "fadeTime 0")]
    [InlineData("FadeOut", -1f, "fadeTime -1")]
    public void An_overlay_without_a_length_says_so_and_draws_no_garbage(string type, float fadeTime, string message)
    {
        using var game = new TestGame(scenes: Library(("Cover", Overlay(type, fadeTime))), firstScene: "Cover");
        game.Frames(3);
        // Three frames have run and just one matching error is allowed, so the complaint must not
        // repeat on every frame.
        Assert.Single(game.Log.Errors, e => e.Contains(type) && e.Contains("'Cover'") && e.Contains(message));
        // Dividing by a zero length can give NaN or infinity. NaN sorts below every number in .NET
        // comparisons, so the range check rejects it too.
        Assert.InRange(Opacity(game, "Cover"), 0, 1);
    }

    [Fact]
    public void An_overlay_without_its_object_says_so_and_the_scene_goes_on()
    {
        // The component sits on Cover but names no fadeObj. It must not fall back to the object
        // that carries it, which is why the tint is checked below.
        var scene = """{ "objects": [ { "name": "Cover", "components": [ { "type": "FadeOut", "fadeTime": 1 } ] } ] }""";
        using var game = new TestGame(scenes: Library(("Cover", scene)), firstScene: "Cover");
        game.Frames(90);
        Assert.Single(game.Log.Errors, e => e.Contains("FadeOut") && e.Contains("fadeObj"));
        // The JSON sets no tint, so white here means the object was never touched in 90 frames,
        // well beyond the 1 s fade.
        Assert.Equal(Rgba.White, game.Find("Cover")!.Tint);
    }

    /// <summary>
    /// The half-transparent starting tint differs from both ends of a fade, so an untouched
    /// character can be told from one that was set to 0 or 1. The 1.5 s length is what applies
    /// unless a rule brings its own.
    /// </summary>
    private static string Character(string scene, string type) => $$"""
        { "objects": [ { "name": "Kyara", "kind": "character", "size": [600, 1200], "tint": "#ffffff80",
            "components": [ { "type": "{{type}}", "fadeObj": "Kyara", "fadeTime": 1.5 } ] } ] }
        """;

    /// <summary>
    /// Each row sets up one story position and names the mode the fade must choose there. For a
    /// character the mode names run opposite to what is seen: FadeOut brings it from 0 to 1 and
    /// FadeIn takes it from 1 to 0. Several flags are joined with a plus sign.
    /// </summary>
    public static TheoryData<string, string, string, int, int, int, string, float> Rules => new()
    {
        // component, scene, section flags, line, diary page, diary line, mode ("" none), seconds (scene's own 1.5)
        { "KyaraFade", "NovelMae", "", 0, 0, 0, "FadeOut", 1.5f },
        // The scene comes before the story position.
        { "KyaraFade", "NovelMae", "St1", 8, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "MiniGame", "", 0, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St1", 1, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St1", 39, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St1", 8, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "Novel01", "St1", 10, 0, 0, "", 0 },
        { "KyaraFade", "Novel01", "St1", 12, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St2", 11, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Diary", "St2", 5, 0, 14, "FadeIn", 1.5f },
        { "KyaraFade", "Novel01", "St3", 9, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St3", 32, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "Novel01", "St31", 13, 0, 0, "FadeIn", 2 },
        { "KyaraFade", "Novel01", "St31", 24, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St41", 28, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Diary", "St41", 3, 8, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St32", 6, 0, 0, "FadeIn", 2 },
        { "KyaraFade", "Novel", "St42", 16, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St42", 26, 0, 0, "FadeIn", 1 },
        // The first matching rule wins: page 8 comes before line 26.
        { "KyaraFade", "Novel", "St42", 26, 8, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Diary", "St42", 3, 14, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel01", "St33", 7, 0, 0, "FadeIn", 2 },
        { "KyaraFade", "Novel01", "St33", 5, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St43", 44, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St43", 48, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "Novel", "St432", 11, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St432", 34, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "NovelEx", "Ex11", 13, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "NovelEx", "Ex11", 9, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "NovelEx", "Ex12", 50, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "NovelEx", "Ex12", 61, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "NovelEx", "Ex21", 13, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade", "NovelEx", "Ex21", 40, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "NovelEx", "Ex22", 70, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade", "Novel", "St411", 8, 0, 0, "", 0 },
        // The section is the first set flag: with St1 and St2 set, line 2 is St1's and has no rule.
        { "KyaraFade", "Novel01", "St1+St2", 2, 0, 0, "", 0 },
        { "KyaraFade2", "NovelMae", "", 0, 0, 0, "FadeOut", 1.5f },
        { "KyaraFade2", "Novel01", "St1", 28, 0, 0, "FadeIn", 1.5f },
        { "KyaraFade2", "Novel01", "St1", 8, 0, 0, "", 0 },
        { "KyaraFade2", "Novel01", "St2", 11, 0, 0, "FadeIn", 0.3f },
        { "KyaraFade2", "Novel01", "St2", 16, 0, 0, "FadeIn", 0.3f },
        { "KyaraFade2", "Novel01", "St3", 2, 0, 0, "FadeIn", 0.5f },
        { "KyaraFade2", "Novel01", "St3", 16, 0, 0, "FadeIn", 0.5f },
        // Every matching rule applies in turn, so the later one has the last word.
        { "KyaraFade2", "NovelMae", "St1", 28, 0, 0, "FadeIn", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_character_fades_on_the_lines_of_its_table_and_is_left_alone_on_the_others(
        string type, string scene, string flags, int line, int page, int diaryLine, string mode, float seconds)
    {
        // The game opens on the neutral Start scene because the flags and line numbers must be in
        // place before the character's scene loads.
        using var game = new TestGame(scenes: Library((scene, Character(scene, type))), firstScene: "Start");
        // Dropping empty entries lets a row with no flags set nothing, while St1+St2 sets both.
        foreach (var flag in flags.Split('+', StringSplitOptions.RemoveEmptyEntries)) StoryFlags.Set(flag);
        NovelMode.Index = line;
        DiaryMode.Index = page;
        DiaryMode.Index2 = diaryLine;
        // The load ends the frame that asks for it and the new scene's first frame runs there: the first
        // picture of the line shows the fade at its start.
        game.Do($"load {scene}\nframes 1");
        // Both components are read through their shared base class, so one set of checks serves
        // the two tables.
        var fade = (FadeBase)game.Find("Kyara")!.GetComponent(type == "KyaraFade" ? typeof(KyaraFade) : typeof(KyaraFade2))!;
        Assert.Equal(mode, fade.fadeStart);
        if (mode == "")
        {
            // Two seconds exceed the scene's 1.5 s length, so a fade that had started despite the
            // empty mode would have altered the tint by now.
            game.Wait(2);
            Assert.Equal(Rgba.TryParse("#ffffff80", out var own) ? own : default, game.Find("Kyara")!.Tint);
            return;
        }
        bool appears = mode == "FadeOut";
        Assert.Equal(appears ? 0 : 1, Opacity(game, "Kyara"), 1e-3);
        // The halfway check also proves the length: a rule of 0.3 s that wrongly used the scene's
        // 1.5 s would have moved only a tenth of the way after 0.15 s.
        game.Wait(seconds / 2);
        Assert.Equal(0.5, Opacity(game, "Kyara"), 0.02);
        game.Wait(seconds / 2);
        // One frame beyond the full length absorbs rounding in the two half waits, which allows an
        // exact comparison with the end value.
        game.Frames(1);
        Assert.Equal(appears ? 1 : 0, Opacity(game, "Kyara"));
        // Only the opacity changes: a character is tinted white.
        var tint = game.Find("Kyara")!.Tint;
        Assert.Equal((1f, 1f, 1f), (tint.R, tint.G, tint.B));
    }

    [Theory]
    [InlineData(36, true)]
    [InlineData(35, false)]
    public void On_line_36_of_the_second_extra_story_a_character_fade_stops_the_music(int line, bool silenced)
    {
        using var game = new TestGame(scenes: Library(
            ("Title", MusicTests.MusicScene("title")),
            ("NovelEx", MusicTests.MusicScene("story", extra: """, { "name": "Kyara", "components": [ { "type": "KyaraFade", "fadeObj": "Kyara", "fadeTime": 1 } ] }"""))),
            firstScene: "Title");
        game.Wait(1);
        // Holds the source that was playing on the title, so the checks after the load concern
        // that very object and not one NovelEx brings along.
        var music = game.Runtime.Find("Sound")!.GetComponent<AudioSource>()!;
        NovelSlect.Ex12 = true;
        NovelMode.Index = line;
        game.Do("load NovelEx\nframes 2");
        Assert.Equal(silenced, music.Object.IsDestroyed);
        Assert.Equal(!silenced, music.IsPlaying);
        Assert.Equal(silenced, game.Runtime.FindComponents<AudioSource>().All(s => !s.IsPlaying));
        if (!silenced) return;
        // The next line's own music object starts the story track again at that line's level.
        NovelMode.Index = 37;
        // The scene is loaded afresh because the line number was changed directly; the wait gives
        // the music 2 s before its level is read.
        game.Do("load NovelEx\nframes 1\nwait 2");
        var story = game.Runtime.Find("Sound")!.GetComponent<AudioSource>()!;
        Assert.Equal(("story", true), (story.LastPlayedClip, story.IsPlaying));
        Assert.Equal(0.08, story.Volume, 1e-3);
    }
}
