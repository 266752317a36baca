/*
 * Runs the movie scene, the day-1 intro and the closing credits inside a simulated game and pins
 * down when each hands over to the next scene. Story state lives in static members of NovelR
 * (section flags and the line I), so a test that depends on it clears the flags once the game has
 * started, sets one, and only then loads the scene. Time moves by game frames, and a moment is
 * usually proved by a check just before it and another just after. Scene libraries built in the
 * tests swap in small scenes where a missing or failing part is wanted.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition's movie scene, day-1 intro and closing credits, in their real scenes.</summary>
public class PastMovieTests
{
    /// <summary>
    /// Flags are set by reflection so that the inline data can name a section as text; a misspelt
    /// name fails at once on the null field. The flag must come after ClearSections, which would
    /// wipe it. The caller owns the returned game and disposes it.
    /// </summary>
    private static TestGame InMovie(string section, int line, SceneLibrary? scenes = null)
    {
        var g = new TestGame(scenes: scenes);
        g.Do("frames 1");
        NovelR.ClearSections();
        typeof(NovelR).GetField(section)!.SetValue(null, true);
        NovelR.I = line;
        g.Do("load MovieR\nframes 2");
        Assert.Equal("MovieR", g.Scene);
        return g;
    }

    /// <summary>
    /// The line after the movie depends on the section: 49 goes on to 50, while 4 falls back to 0.
    /// The -1 of the last row is never compared, because its next scene is not NovelR.
    /// </summary>
    [Theory]
    // section and line on the way in; the movie shown, how long, the scene after it, the line then
    [InlineData("StoryRG1", 49, "YuraneM", 11, "NovelR", 50)]    // the extra chapter's movie break
    [InlineData("StoryR35", 4, "YuraneM", 11, "NovelR", 0)]      // after the U answer of the day-3 diary
    [InlineData("StoryR37", 7, "DiridaM", 8, "EndR", -1)]        // after the K branch's epilogue
    public void The_movie_plays_for_its_time_and_then_the_next_scene_follows(string section, int line, string movie, double seconds,
        string next, int lineAfter)
    {
        using var g = InMovie(section, line);
        string other = movie == "YuraneM" ? "DiridaM" : "YuraneM";
        Assert.True(g.IsActive(movie));
        Assert.False(g.IsActive(other));
        // For 11 seconds the checks fall at about 10.9 and 11.1. The two frames already spent in
        // the helper are about 0.03 s, well inside that margin.
        g.Wait(seconds - 0.1);
        Assert.Equal(("MovieR", line), (g.Scene, NovelR.I));
        g.Wait(0.2);
        Assert.Equal(next, g.Scene);
        // The clear screen keeps its own count of lines; only the story's return is fixed here.
        if (next == "NovelR") Assert.Equal(lineAfter, NovelR.I);
        // The section flag has to survive the movie, since the story scene reads on from it.
        Assert.True(typeof(NovelR).GetField(section)!.GetValue(null) is true);
        Assert.DoesNotContain(g.Log.Errors, e => e.Contains("MovieR"));
    }

    [Fact]
    public void A_movie_whose_next_scene_cannot_load_moves_the_line_on_once_and_stays()
    {
        // This library is given no scene folder and holds just two scenes, so the movie's load of
        // NovelR is bound to fail.
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Start", """{ "objects": [ { "name": "Nothing" } ] }""");
        lib.Register("MovieR", File.ReadAllText(Path.Combine(ContentLocator.Find(), "scenes", "MovieR.json")));
        var g = new TestGame(scenes: lib, firstScene: "Start");
        using (g)
        {
            NovelR.ClearSections();
            NovelR.StoryRG1 = true;
            NovelR.I = 49;
            // Twelve seconds run one second past the movie's 11. Had the hand-over been repeated
            // on later frames, the line would be beyond 50 and the error would be logged more than
            // once.
            g.Do("load MovieR\nframes 2\nwait 12");
            Assert.Equal("MovieR", g.Scene);
            Assert.Equal(50, NovelR.I);
            Assert.Single(g.Log.Errors, e => e.Contains("'NovelR'"));
        }
    }

    [Fact]
    public void The_intro_turns_its_pages_on_its_timeline_and_goes_to_the_ad_pass_through_at_27_seconds()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelR.ClearSections();
        NovelR.StoryR11 = true;
        g.Do("load NovelMaeR\nframes 1");
        Assert.Equal("NovelMaeR", g.Scene);
        Assert.Empty(g.Runtime.FindComponents<Button>());   // nothing to tap: the intro runs its time
        // Times are seconds since the scene opened, mostly set 0.1 s around a switch: end1 comes
        // on at 4 while canvas1 stays, and canvas2 replaces both at 7.
        var steps = new (double At, string Shown)[]
        {
            (3.9, "canvas1"), (4.1, "canvas1 end1"), (6.9, "canvas1 end1"), (7.1, "canvas2"), (11.1, "canvas2 end2"),
            (14.1, "canvas3"), (18.1, "canvas3 end3"), (21.1, "canvas4"), (25.1, "canvas4 end4"), (26.9, "canvas4 end4"),
        };
        string[] names = ["canvas1", "canvas2", "canvas3", "canvas4", "end1", "end2", "end3", "end4"];
        double now = 0;
        foreach (var (at, shown) in steps)
        {
            // The table holds absolute times, so the wait is the difference: 4.1 after 3.9 waits
            // 0.2 s.
            g.Wait(at - now);
            now = at;
            Assert.Equal(shown, string.Join(' ', names.Where(g.IsActive).OrderBy(n => n[0] == 'e')));
        }
        g.Wait(0.2);
        // "RoriAds" hands over to the story scene at once.
        Assert.Equal(["NovelMaeR", "RoriAds", "NovelR"], g.Loads.SkipWhile(s => s != "NovelMaeR").Take(3));
    }

    [Fact]
    public void Day_1_from_the_title_button_plays_the_intro_and_reaches_the_story_scene()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap ChapterR1\nwait 3.1");
        Assert.Equal("NovelMaeR", g.Scene);
        Assert.True(NovelR.StoryR11);
        // The intro opened at some point before the scene check, so the window is wider here: 26.8
        // to 27.2 s after that check.
        g.Wait(26.8);
        Assert.Equal("NovelMaeR", g.Scene);
        g.Wait(0.4);
        Assert.Equal("NovelR", g.Scene);
        Assert.Equal((true, 0), (NovelR.StoryR11, NovelR.I));
    }

    private static SceneLibrary WithCarrier()
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        // A story line whose music carrier lives on into the next scene.
        lib.Register("Carrier", """
            { "objects": [ { "name": "Nichijo01", "kind": "sound", "components": [ { "type": "SoundR" } ],
              "children": [ { "name": "BGM", "kind": "sound", "components": [ { "type": "AudioSource", "Clip": "Nichijo01", "Loop": true, "Output": "BGM" } ] } ] } ] }
            """);
        return lib;
    }

    [Fact]
    public void The_credits_remove_the_story_music_scroll_for_95_seconds_rest_fade_and_reach_the_title_102_seconds_in()
    {
        using var g = new TestGame(scenes: WithCarrier(), firstScene: "Carrier");
        g.Do("frames 2");
        Assert.NotNull(SoundR.instance);
        // Kept from before the load, because SoundR.instance is null afterwards and the source
        // could no longer be reached through it.
        var music = SoundR.AudioSource!;
        g.Do("load LastCreditR\nframes 1");
        Assert.Equal("LastCreditR", g.Scene);
        g.Frames(1);
        Assert.Null(SoundR.instance);
        Assert.False(music.IsPlaying);

        var text = g.Find("CreditText")!;
        // One frame has run since the credits were found open, so the start is set back by 1/60 s.
        double start = g.Runtime.Clock.TimeSinceStart - 1 / 60.0;
        float y0 = text.AnchoredPosition.Y;
        g.Wait(10);
        // 0.38 screen units of 192 px a second.
        Assert.Equal(10 * 0.38 * 192, text.AnchoredPosition.Y - y0, 2.0);
        // That makes 95.2 s in all, just past the end of the scroll.
        g.Wait(85.2);
        Assert.True(EndLool.CreditF);
        float stopped = text.AnchoredPosition.Y;
        // The whole roll, from where the scene puts the text.
        Assert.Equal(95 * 0.38 * 192, stopped - Authored("LastCreditR", "CreditText"), 1.5);
        // The text rests from 95 s, and the two checks at 97.8 and 98.2 s place the start of the
        // fade at 98.
        g.Wait(2.6);
        Assert.False(g.IsActive("EndFade"));
        g.Wait(0.4);
        Assert.True(g.IsActive("EndFade"));
        Assert.Equal(stopped, text.AnchoredPosition.Y);
        while (g.Scene == "LastCreditR") g.Frames(1);
        double took = g.Runtime.Clock.TimeSinceStart - start;
        Assert.InRange(took, 101.9, 102.1);
        Assert.Equal("Title", g.Scene);
        // The flag is static and does not go away with the scene, so it has to be down again once
        // the title is open.
        Assert.False(EndLool.CreditF);
        Assert.Empty(g.Log.Errors);
    }

    /// <summary>The anchored height (y up) at which a scene file puts an object.</summary>
    private static float Authored(string scene, string name)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLocator.Find(), "scenes", scene + ".json")))!;
        var o = json["objects"]!.AsArray().First(x => (string?)x!["name"] == name)!;
        // The scene file counts y downwards, hence the sign: a y of 900 in the file gives -900.
        // Only top-level objects are searched, and a missing name throws.
        return -(float)o["pos"]![1]!;
    }

    [Fact]
    public void The_credits_fade_the_music_once_even_as_they_keep_counting_down()
    {
        using var g = new TestGame();
        g.Do("frames 1\nload LastCreditR\nframes 2\nwait 99");
        var roll = g.Runtime.FindComponent<EndLool>()!;
        Assert.True(roll.F);
        Assert.True(EndLool.CreditF);
        // At 99 s the first countdown has run out (95 s of scrolling) while the second still has
        // about 3 s left before the title at 102.
        Assert.True(roll.time <= 0 && roll.time2 > 0);
    }

    [Theory]
    // scene, its component with the references it is given, the missing ones named, the scene that follows and when
    [InlineData("LastCreditR", """{ "type": "EndLool" }""", "text, EndFade", "Title", 102)]
    [InlineData("NovelMaeR", """{ "type": "NovelMaeR", "canvas1": "Page", "canvas2": "Page", "canvas4": "Page", "end1": "Page", "end2": "Page", "end3": "Page", "end4": "Page" }""",
        "canvas3", "NovelR", 27)]
    public void A_scene_missing_what_its_timeline_switches_says_so_and_still_moves_on_in_time(string scene, string component, string missing,
        string next, double seconds)
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        // Registered under the real scene's name, this takes its place, while the scene that
        // follows still comes from the folder. With two dollar signs, double braces mark the
        // inserted value and single ones stay plain JSON.
        lib.Register(scene, $$"""{ "objects": [ { "name": "Page" }, { "name": "System", "components": [ {{component}} ] } ] }""");
        using var g = new TestGame(scenes: lib);
        g.Do("frames 1");
        NovelR.StoryR11 = true;   // day 1, whose intro this is
        g.Do($"load {scene}\nframes 2");
        // Exactly one error per missing name: the timeline runs on for many frames, and the
        // message must not come again with them.
        foreach (var name in missing.Split(", "))
            Assert.Single(g.Log.Errors, e => e.Contains($"'{scene}'") && e.Contains($"has no") && e.Contains(name));
        g.Wait(seconds - 0.2);
        Assert.Equal(scene, g.Scene);
        g.Wait(0.4);
        Assert.Equal(next, g.Scene);
    }
}
