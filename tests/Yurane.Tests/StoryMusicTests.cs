/*
 * Checks which music source plays, and how loud, while a TestGame runs story and diary scenes.
 * Most tests set static state first (a NovelSlect section flag, NovelMode.Index, the DiaryMode
 * indices) and then load a scene, because the load is what puts that line or page into effect.
 * Live hands back the main carrier's source, and comparing it before and after a load tells a
 * track that played on from one that was restarted. The two longest tests read whole sections with
 * the StoryPlayer helpers until the scene is no longer a story scene.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The music of the Student Edition as the shipped scenes play it: which track is heard on a line, and at what level.</summary>
public class StoryMusicTests
{
    /// <summary>
    /// Fails unless the main carrier exists and its source is undestroyed and playing. Callers keep
    /// the returned source to test its identity, volume or destruction after later loads.
    /// </summary>
    private static AudioSource Live()
    {
        Assert.NotNull(Sound.instance);
        var source = Sound.AudioSource;
        Assert.NotNull(source);
        Assert.False(source.Object.IsDestroyed);
        Assert.True(source.IsPlaying);
        return source;
    }

    /// <summary>
    /// Runs at most seconds * 60 turns, so 3.5 allows 210, and stops early once the scene is
    /// reached. A turn that loads a scene also settles it, so slightly more frames than that can
    /// pass.
    /// </summary>
    private static void WaitFor(TestGame g, string scene, double seconds)
    {
        for (int i = 0; i < seconds * 60 && g.Scene != scene; i++) g.WaitFrame();
        Assert.Equal(scene, g.Scene);
    }

    [Fact]
    public void Day_one_opens_with_its_own_track_after_the_intro_music_has_ended_with_the_intro()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        WaitFor(g, "NovelMae", 3.5);
        g.Wait(1);
        Assert.Contains(g.Runtime.FindComponents<AudioSource>(), s => s.IsPlaying && s.Clip == "intro");
        WaitFor(g, "Novel01", 28);
        Assert.Equal(0, NovelMode.Index);
        var music = Live();
        Assert.Equal(("BGM1", "BGM1"), (music.Clip, Sound.instance!.Object.Name));
        Assert.DoesNotContain(g.Runtime.FindComponents<AudioSource>(), s => s.IsPlaying && s.Clip == "intro");
        g.Wait(2);
        Assert.Equal(0.2, music.Volume, 1e-3);
    }

    /// <summary>Day 1's track is live at its level: the start the later loads find.</summary>
    private static TestGame WithMusicPlaying()
    {
        var g = new TestGame();
        g.Frames(1);
        NovelSlect.St1 = true;
        NovelMode.Index = 0;
        // As every way into a day does, the screen before it has deleted its music.
        g.Do("call Sound.DeleteInstance\nload Novel01\nframes 2\nwait 2");
        Assert.Equal(0.2, Live().Volume, 1e-3);
        return g;
    }

    /// <summary>
    /// A null level expects no fade at all, and the seconds of such a row go unused. Otherwise the
    /// seconds are the fade's full length, which the test samples at its middle and its end.
    /// </summary>
    public static TheoryData<string, string, int, int, float?, float> Levels => new()
    {
        // scene, section, story line, diary page, level (null: left as it is), seconds
        { "Novel", "St1", 5, 0, 0.15f, 3 },
        { "Novel", "St41", 14, 0, null, 0 },
        { "Novel", "St41", 13, 0, 0.15f, 3 },
        { "Novel", "St411", 0, 0, 0.3f, 2 },
        { "Novel", "St42", 12, 0, 0.5f, 2 },
        { "Novel", "St432", 23, 0, 0.7f, 2 },
        { "Novel", "St432", 11, 0, 0.5f, 2 },
        { "NovelEx", "Ex11", 2, 0, 0.2f, 2 },
        { "NovelEx", "Ex12", 49, 0, 0.1f, 2 },
        { "NovelEx", "Ex12", 37, 0, 0.08f, 2 },
        // The line after a special level is back at the ordinary one.
        { "NovelEx", "Ex12", 38, 0, 0.15f, 3 },
        { "NovelEx", "Ex21", 31, 0, 0.5f, 2 },
        { "NovelEx", "Ex21", 32, 0, 0.15f, 3 },
        { "NovelEx", "Ex22", 65, 0, 0.18f, 1 },
        { "NovelEx", "Ex22", 66, 0, 0.15f, 3 },
        // The days' own scene has the level of every other scene.
        { "Novel01", "St2", 5, 0, 0.2f, 2 },
        { "Novel02", "St3", 5, 0, 0.2f, 2 },
        { "Diary", "St1", 41, 1, 0.15f, 3 },
        { "Diary", "St2", 21, 4, 0.15f, 3 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_load_of_a_story_or_diary_scene_moves_the_track_playing_on_to_its_level(
        string scene, string section, int line, int page, float? level, float seconds)
    {
        using var g = WithMusicPlaying();
        var music = Live();
        // WithMusicPlaying leaves St1 set, so it has to be cleared before another section is
        // chosen.
        NovelSlect.ClearSectionFlags();
        // The section is a static field found by name, hence the null target. A name in the table
        // that matches no public field ends in a null reference here.
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = line;
        DiaryMode.Index = page;
        g.Do($"load {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        // Whatever the line switches on, the track heard is the one that played on.
        Assert.Same(music, Live());
        // Three seconds is the longest fade in the table, so a fade started by mistake would have
        // moved the volume by then.
        if (level is not { } target)
        {
            g.Wait(3);
            Assert.Equal(0.2, music.Volume, 1e-3);
            return;
        }
        g.Wait(seconds / 2);
        // The fade eases in with the cube of time: halfway through it has covered 1/8 of the
        // distance. From 0.2 to 0.5 that is 0.2375, where a linear fade would be at 0.35. The
        // tolerance absorbs the two frames already run after the load.
        Assert.Equal(0.2 + (target - 0.2) / 8, music.Volume, 0.01);
        g.Wait(seconds / 2 + 0.05);
        Assert.Equal(target, music.Volume, 1e-3);
    }

    [Fact]
    public void A_line_that_closes_the_screen_fades_the_track_out_over_the_level_of_its_own_load()
    {
        using var g = WithMusicPlaying();
        var music = Live();
        // St1 is still set from the helper, and 41 is its closing line. The reading is taken after
        // about 3.1 s, before the line leaves for the diary at 3.5 s.
        NovelMode.Index = 41;
        g.Do("load Novel01\nframes 2\nwait 3.1");
        Assert.Equal(0, music.Volume, 1e-3);
    }

    [Fact]
    public void The_unsettling_theme_of_the_last_diary_page_comes_in_at_the_page_level_and_goes_with_its_ending()
    {
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.St42 = true;
        NovelMode.Index = 64;
        DiaryMode.Index = 14;
        DiaryMode.Index2 = 3;
        // Page 13 before it has deleted the music.
        g.Do("call Sound.DeleteInstance\nload Diary\nframes 2\nwait 3.05");
        var theme = Live();
        Assert.Equal("fuon", theme.Clip);
        Assert.Equal(0.5, theme.Volume, 1e-3);
        // These loads must neither restart the theme nor begin another fade, so both the source
        // and its level are compared.
        foreach (int l in new[] { 4, 5 })
        {
            DiaryMode.Index2 = l;
            g.Do("load Diary\nframes 2\nwait 1");
            Assert.Same(theme, Live());
            Assert.Equal(0.5, theme.Volume, 1e-3);
        }
        // The ending takes two steps: this load only fades the theme to silence, and the next one
        // destroys its carrier.
        DiaryMode.Index2 = 8;
        g.Do("load Diary\nframes 2\nwait 3.05");
        Assert.Equal(0, theme.Volume, 1e-3);
        DiaryMode.Index2 = 9;
        g.Do("load Diary\nframes 2");
        Assert.True(theme.Object.IsDestroyed);
        Assert.Null(Sound.instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_diary_noise_plays_on_from_page_nine_until_page_twelve_or_the_title_stops_it(bool leaveForTheTitle)
    {
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.St41 = true;
        NovelMode.Index = 46;
        DiaryMode.Index = 9;
        g.Do("call Sound.DeleteInstance\nload Diary\nframes 2");
        var noise = Live();
        Assert.Equal("noise", noise.Clip);
        foreach (int page in new[] { 10, 11 })
        {
            DiaryMode.Index = page;
            g.Do("load Diary\nframes 2");
            Assert.Same(noise, Live());
        }
        if (leaveForTheTitle)
        {
            g.Do("tap MENU");
            WaitFor(g, "Title", 4);
            g.Frames(2);
            Assert.True(noise.Object.IsDestroyed);
            // Searches every source, since the title may have music of its own on the main
            // carrier.
            Assert.DoesNotContain(g.Runtime.FindComponents<AudioSource>(), s => s.IsPlaying && s.Clip == "noise");
            return;
        }
        DiaryMode.Index = 12;
        g.Do("load Diary\nframes 2");
        Assert.True(noise.Object.IsDestroyed);
    }

    [Fact]
    public void The_heartbeat_under_the_clock_ends_with_its_part_and_nothing_of_the_story_plays_on_into_the_credits()
    {
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.Ex12 = true;
        NovelMode.Index = 35;
        g.Do("call Sound.DeleteInstance\nload NovelEx");
        g.Settle();
        AudioSource? heartbeat = null;
        for (int guard = 0; StoryPlayer.StoryScenes.Contains(g.Scene); guard++)
        {
            Assert.True(guard < 60 * 60 * 10, $"stuck at line {NovelMode.Index}");
            // Captured once, on the first line from 37 to 48. Later lines test that same source,
            // so a heartbeat replaced by a new one midway would fail too.
            if (NovelMode.Index is > 36 and < 49) heartbeat ??= Sound2.Instance?.Object.GetComponent<AudioSource>();
            if (NovelMode.Index is > 36 and < 49) Assert.True(heartbeat is { IsPlaying: true, Clip: "HeartBGM" }, $"line {NovelMode.Index}: no heartbeat");
            if (NovelMode.Index == 49) Assert.Null(Sound2.Instance);
            if (g.ActiveChoice() is { } choice) { g.Do($"tap {choice}A"); g.Settle(); }
            else if (g.IsActive("Next")) g.TapNext();
            else g.WaitFrame();
        }
        Assert.Equal("LastCredit2", g.Scene);
        Assert.Null(Sound2.Instance);
        // The "or" patterns all belong to the one "is", so IsPlaying applies to each of the three
        // clips.
        Assert.DoesNotContain(g.Runtime.FindComponents<AudioSource>(), s => s.IsPlaying && s.Clip is "HeartBGM" or "TimeBGM" or "TaikutuBGM");
    }

    /// <summary>
    /// St31, St432, Ex12 and Ex22 are not listed because the reading runs on into them from St3,
    /// St43, Ex11 and Ex21.
    /// </summary>
    public static TheoryData<string> Sections => new() { "St1", "St2", "St3", "St32", "St33", "St41", "St411", "St42", "St43", "Ex11", "Ex21" };

    /// <summary>
    /// Each section read from its start as a player reads it, on to wherever it leaves the story: every
    /// track a line switches on is the one heard on that line, not thrown out as a second one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_track_the_staging_starts_is_heard(string section)
    {
        using var g = new TestGame();
        g.Frames(1);
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = 0;
        // Every way into a section (the title, the clear screen, the diary, the intros) deletes the music before.
        g.Do($"call Sound.DeleteInstance\nload {(section.StartsWith("Ex") ? "NovelEx" : "Novel01")}");
        g.Settle();
        var heard = new List<string>();
        // No load count equals -1, so the opening line is checked as well.
        int seenLoads = -1;
        for (int guard = 0; StoryPlayer.StoryScenes.Contains(g.Scene); guard++)
        {
            Assert.True(guard < 60 * 60 * 20, $"stuck at {NovelMode.CurrentSection()} line {NovelMode.Index}");
            // Lines change by loading, so each is checked once, on its first settled frame,
            // however long it then runs.
            if (g.Loads.Count != seenLoads)
            {
                seenLoads = g.Loads.Count;
                // Read afresh for each load, because the run can cross from one section into the
                // next.
                var now = NovelMode.CurrentSection();
                foreach (var step in NovelStaging.For(now, NovelMode.Index))
                {
                    // "&&" binds tighter than "||": a step is skipped only if its target neither
                    // ends nor starts with BGM. Both "HeartBGM" and "BGM1" are therefore checked.
                    if (step.Step.Kind != StageKind.On || step.Step.Target is not { } name || !name.EndsWith("BGM") && !name.StartsWith("BGM")) continue;
                    // Looks for the carrier by object name, main one first. A track discarded as a
                    // duplicate is on neither, which leaves null and fails the assertion below.
                    var live = Sound.instance?.Object.Name == name ? Sound.AudioSource
                        : Sound2.Instance?.Object.Name == name ? Sound2.Instance.Object.GetComponent<AudioSource>() : null;
                    Assert.True(live is { IsPlaying: true } && live.Clip == name, $"{now} line {NovelMode.Index}: {name} is switched on but not heard");
                    heard.Add($"{now} {NovelMode.Index} {name}");
                }
            }
            if (g.ActiveChoice() is { } choice) { g.Do($"tap {choice}A"); g.Settle(); }
            else if (g.IsActive("Next")) g.TapNext();
            else g.WaitFrame();
        }
        // Without this, a section whose staging switched on no track would pass with nothing
        // checked.
        Assert.NotEmpty(heard);
    }
}
