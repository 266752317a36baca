/*
 * Drives a simulated game to chosen story lines and checks which sounds start there, play on or
 * stop. Day sections (St...) switch on one scene object per voiced line, while extra stories
 * (Ex...) and effects play one of many sources held on a single object, picked by position. At
 * sets up a line through the static section flags and NovelMode.Index, which must be in place
 * before the scene loads; ActiveVoices and Played then read the outcome, and Advance moves on by
 * taps. Further tests compare the lookup tables with the line lists and the scene contents, and
 * run scenes from which a voice or source was removed.
 */
using System.Text.Json.Nodes;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Voices and sound effects of the Student Edition lines, heard as a player reaches each line.</summary>
public class VoiceTests
{
    private static readonly string Content = ContentLocator.Find();
    private static readonly string[] StoryScenes = ["Novel01", "Novel02", "Novel2", "Novel", "NovelEx"];

    /// <summary>The 72 voice objects of the days, in the order NovelVoice declares them.</summary>
    private static readonly string[] DayVoiceNames = typeof(NovelVoice).GetFields()
        .Where(f => f.FieldType == typeof(SceneObject)).Select(f => f.Name).ToArray();

    /// <summary>
    /// Starts a game with exactly one section flag set and the scene loaded at the given line. The
    /// section name is looked up by reflection as a static field of NovelSlect, so a misspelt name
    /// in a test row throws here instead of failing an assertion. The caller owns the returned game
    /// and must dispose it.
    /// </summary>
    private static TestGame At(string section, int line, SceneLibrary? scenes = null)
    {
        var g = new TestGame(scenes: scenes);
        g.Do("frames 1");
        // The flags are static and the first one found decides the section, so a leftover flag
        // could hide the one set next.
        NovelSlect.ClearSectionFlags();
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = line;
        // The load comes after the flag and the index because the scene picks its sounds from
        // them. Two frames are needed: one builds the scene, the next starts it.
        g.Do($"load {SceneOf(section)}\nframes 2");
        return g;
    }

    /// <summary>
    /// Picks the scene by prefix: "Ex12" gives NovelEx, "St42" gives Novel01.
    /// </summary>
    private static string SceneOf(string section) => section.StartsWith("Ex") ? "NovelEx" : "Novel01";

    /// <summary>
    /// Returns the names in declaration order, not in the order they were switched on.
    /// </summary>
    private static string[] ActiveVoices(TestGame g) => DayVoiceNames.Where(g.IsActive).ToArray();

    /// <summary>
    /// Keeps component order, so an index in this list is the source position the tables refer to.
    /// Other components on the object are filtered out and don't count. A missing object throws.
    /// </summary>
    private static List<AudioSource> SourcesOn(TestGame g, string objectName) =>
        g.Find(objectName)!.Components.OfType<AudioSource>().ToList();

    /// <summary>Positions of the sources on an object that were played, with the clips they played.</summary>
    private static (int Position, string? Clip)[] Played(TestGame g, string objectName) =>
        SourcesOn(g, objectName).Select((s, k) => (k, s)).Where(p => p.s.PlayCount > 0)
            .Select(p => (p.k, p.s.LastPlayedClip)).ToArray();

    /// <summary>A player's advance: the first tap completes a line still coming in, the next one moves on.</summary>
    private static void Advance(TestGame g, string then)
    {
        // A fully shown line needs only the second tap; an extra one would skip a line. The
        // commands in "then" run in the same script, straight after the last tap.
        if (g.Runtime.FindComponent<TextFader>() is { Enabled: true }) g.Do("tap Next");
        g.Do("tap Next\n" + then);
    }

    /// <summary>
    /// Goes through the title and chapter buttons instead of At, so it also covers the way a player
    /// really gets to the first voice.
    /// </summary>
    [Fact]
    public void Day_1_line_1_switches_on_V101_which_plays_through_the_reveal_and_stops_on_the_next_line()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        // Waits at most 2400 frames for the scene change and leaves as soon as it happens; the
        // assertion below turns a timeout into a failure.
        for (int i = 0; i < 40 * 60 && g.Scene != "Novel01"; i++) g.Frames(1);
        Assert.Equal("Novel01", g.Scene);
        Assert.Empty(ActiveVoices(g));

        Advance(g, "frames 2");   // the new line's scene is built, then starts
        Assert.Equal(["V101"], ActiveVoices(g));
        var voice = g.Find("V101")!.GetComponent<AudioSource>()!;
        Assert.Equal(("V101", "Voice", 1), (voice.LastPlayedClip, voice.Output, voice.PlayCount));
        Assert.True(voice.IsPlaying);

        // The first tap only completes the line coming in: the voice plays on. The next one cuts it off.
        var reveal = g.Runtime.FindComponent<TextFader>()!;
        // Guards the next step: if the text were already complete, the first tap would move on and
        // the test would prove nothing about the voice surviving it.
        Assert.True(reveal.Enabled);
        g.Do("tap Next\nframes 1");
        Assert.False(reveal.Enabled);
        Assert.Equal(1, NovelMode.Index);
        Assert.True(voice.IsPlaying);
        g.Do("tap Next\nframes 2");
        Assert.Equal(2, NovelMode.Index);
        Assert.False(voice.IsPlaying);
        Assert.Empty(ActiveVoices(g));
        Assert.Empty(Played(g, "NovelVoice"));
    }

    /// <summary>
    /// Each row compares the whole list of active voices, so a second object left on fails as
    /// surely as a missing one. The NovelVoice sources must stay unplayed, which keeps the two
    /// kinds of voice apart.
    /// </summary>
    [Theory]
    // section, line, the voice object it switches on (null: none)
    [InlineData("St1", 39, "V114")]
    [InlineData("St1", 2, null)]
    [InlineData("St2", 13, "V207")]
    [InlineData("St3", 0, "V301")]
    [InlineData("St3", 27, "V307")]
    [InlineData("St31", 12, "V313")]
    [InlineData("St32", 5, "V322")]
    [InlineData("St33", 5, "V331")]
    [InlineData("St41", 3, null)]         // day 4 of branch 1 has no voices
    [InlineData("St411", 4, "V411")]
    [InlineData("St42", 59, "V4213")]
    [InlineData("St42", 62, "V4214")]
    [InlineData("St43", 2, "V431")]
    [InlineData("St43", 51, "V4312")]
    [InlineData("St432", 18, "V4313")]
    [InlineData("St432", 44, "V4320")]
    [InlineData("St432", 45, null)]
    public void A_day_line_switches_on_its_own_voice_object_only(string section, int line, string? voice)
    {
        using var g = At(section, line);
        Assert.Equal(voice is null ? [] : [voice], ActiveVoices(g));
        if (voice is not null)
            Assert.Equal(voice, g.Find(voice)!.GetComponent<AudioSource>()!.LastPlayedClip);
        Assert.Empty(Played(g, "NovelVoice"));
    }

    [Theory]
    // section, line, source position it plays (-1: none)
    [InlineData("Ex11", 5, 0)]
    [InlineData("Ex11", 28, 15)]
    [InlineData("Ex12", 5, 16)]
    [InlineData("Ex12", 35, 25)]
    [InlineData("Ex12", 38, 27)]        // not 26, which is never played
    [InlineData("Ex12", 59, 38)]
    [InlineData("Ex12", 36, -1)]
    [InlineData("Ex21", 18, 39)]
    [InlineData("Ex21", 23, 40)]
    [InlineData("Ex22", 0, 41)]
    [InlineData("Ex22", 71, 63)]
    [InlineData("Ex22", 72, -1)]
    public void An_extra_story_line_plays_its_source_once_by_position(string section, int line, int position)
    {
        using var g = At(section, line);
        Assert.Equal(position < 0 ? [] : [(position, $"NovelVoice{position:00}")], Played(g, "NovelVoice"));
        if (position >= 0)
        {
            var source = SourcesOn(g, "NovelVoice")[position];
            // The play count shows the source was triggered once, not once per frame; the one-shot
            // count shows it is still sounding after the two frames At runs.
            Assert.Equal((1, 1), (source.PlayCount, source.OneShotsPlaying));
        }
        Assert.Empty(ActiveVoices(g));
    }

    /// <summary>
    /// Extra voices are one-shots on a shared object that stays on, so the end of the sound is read
    /// from the one-shot count, not from an object being switched off.
    /// </summary>
    [Fact]
    public void An_extra_story_voice_ends_with_its_line()
    {
        using var g = At("Ex12", 38);
        var source = SourcesOn(g, "NovelVoice")[27];
        Assert.Equal(1, source.OneShotsPlaying);
        Assert.Contains("\"clip\":\"NovelVoice27\",\"volume\":1,\"group\":\"Voice\",\"oneShots\":1", Snapshot.Take(g.Session));
        Advance(g, "frames 1");
        Assert.Equal(39, NovelMode.Index);
        Assert.Equal(0, source.OneShotsPlaying);
    }

    [Theory]
    // section, line, effect source position (-1: none)
    [InlineData("St31", 15, 3)]
    [InlineData("St31", 22, 1)]
    [InlineData("St31", 32, 0)]
    [InlineData("St31", 16, -1)]
    [InlineData("St41", 26, 6)]
    [InlineData("St42", 0, 7)]
    [InlineData("St42", 28, 10)]
    [InlineData("Ex11", 3, 11)]
    [InlineData("Ex12", 44, 14)]
    [InlineData("Ex22", 41, 3)]        // the same source as day 3, branch 1, line 15
    [InlineData("Ex22", 40, -1)]
    [InlineData("St1", 3, -1)]
    public void A_line_with_an_effect_plays_its_source_once_by_position(string section, int line, int position)
    {
        using var g = At(section, line);
        Assert.Equal(position < 0 ? [] : [(position, $"SE{position:00}")], Played(g, "SE"));
    }

    [Fact]
    public void With_two_flags_set_the_first_section_in_each_order_decides()
    {
        // Effects look at St31 before St41; voices at Ex22 before St432.
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.St31 = NovelSlect.St41 = true;
        NovelMode.Index = 15;
        // Novel01 is loaded for both halves, even though Ex22 normally runs in NovelEx: the flags
        // choose the sounds, not the scene.
        g.Do("load Novel01\nframes 2");
        Assert.Equal([(3, "SE03")], Played(g, "SE"));

        NovelSlect.ClearSectionFlags();
        NovelSlect.Ex22 = NovelSlect.St432 = true;
        NovelMode.Index = 44;
        g.Do("load Novel01\nframes 2");
        Assert.Equal([(50, "NovelVoice50")], Played(g, "NovelVoice"));
        Assert.Empty(ActiveVoices(g));
    }

    [Fact]
    public void The_tables_use_every_voice_object_once_and_every_source_but_26_once()
    {
        Assert.Equal(72, DayVoiceNames.Length);
        // Comparing the sequences in order proves three things at once: no voice is missing, none
        // is used twice, and the rows follow declaration order.
        Assert.Equal(DayVoiceNames, NovelVoice.DayVoices.SelectMany(r => r.Voices));
        foreach (var (section, lines, voices) in NovelVoice.DayVoices)
        {
            Assert.Equal(lines.Length, voices.Length);
            // StudentLists.All and Auto.Sections run in parallel, so the section's index in one
            // finds its line list in the other.
            var list = StudentLists.All[Auto.Sections.ToList().IndexOf(section)];
            Assert.All(lines, l => Assert.InRange(l, 0, list.LastPlayed));
            // Lines must ascend within a row, matching the order of the voices beside them.
            Assert.Equal(lines.Order(), lines);
        }
        // A row stores only its first position and its lines take consecutive ones: First 16 with
        // three lines covers 16, 17 and 18. Position 26 therefore has to fall between two rows.
        var positions = NovelVoice.ExtraVoices.SelectMany(r => r.Lines.Select((_, k) => r.First + k)).ToArray();
        Assert.Equal(Enumerable.Range(0, NovelVoice.ExtraSourceCount).Where(p => p != 26), positions);
        foreach (var (section, lines, _) in NovelVoice.ExtraVoices)
        {
            var list = StudentLists.All[Auto.Sections.ToList().IndexOf(section)];
            Assert.All(lines, l => Assert.InRange(l, 0, list.LastPlayed));
        }
        Assert.Equal(Enumerable.Range(0, SE.SourceCount).Except([2, 5]).Order(), SE.Cues.Select(c => c.Position).Distinct().Order());
    }

    [Fact]
    public void Every_story_scene_carries_the_voice_objects_and_the_voice_and_effect_sources()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        foreach (var scene in StoryScenes)
        {
            g.Do($"load {scene}\nframes 1");
            var voice = g.Runtime.FindComponent<NovelVoice>()!;
            foreach (var name in DayVoiceNames)
            {
                var o = g.Find(name);
                Assert.True(o is not null, $"{scene} has no voice object {name}");
                Assert.False(o!.ActiveSelf, $"{scene}: {name} starts switched on");
                // Checks identity, not just the name: the component's field must point at the very
                // object in this scene, since that reference is what gets switched on.
                Assert.Same(o, typeof(NovelVoice).GetField(name)!.GetValue(voice));
                var source = o.GetComponent<AudioSource>()!;
                // PlayOnEnable is what makes switching the object on start its clip. The shared
                // sources below need it off, or they would all sound on load.
                Assert.Equal((name, "Voice", true), (source.Clip, source.Output, source.PlayOnEnable));
            }
            var voices = SourcesOn(g, "NovelVoice");
            Assert.Equal(NovelVoice.ExtraSourceCount, voices.Count);
            Assert.All(voices, s => Assert.Equal(("Voice", false), (s.Output, s.PlayOnEnable)));
            var effects = SourcesOn(g, "SE");
            Assert.Equal(SE.SourceCount, effects.Count);
            Assert.All(effects, s => Assert.Equal(("SE", false), (s.Output, s.PlayOnEnable)));
            // No section running: nothing sounds.
            Assert.Empty(ActiveVoices(g));
            Assert.Empty(Played(g, "NovelVoice"));
            Assert.Empty(Played(g, "SE"));
        }
        Assert.Empty(g.Log.Errors);
    }

    /// <summary>The shipped scenes, with one story scene changed by <paramref name="edit"/>.</summary>
    private static SceneLibrary Edited(string scene, Action<JsonArray> edit)
    {
        // The edit works on a parsed copy in memory; the scene file on disk stays unchanged.
        // Registering the result under the scene's own name makes a normal load pick it up.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "scenes", scene + ".json")))!;
        edit(json["objects"]!.AsArray());
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly), Path.Combine(Content, "scenes"));
        lib.Register(scene, json.ToJsonString());
        return lib;
    }

    private static JsonArray ComponentsOf(JsonArray objects, string name) =>
        objects.First(o => (string?)o!["name"] == name)!["components"]!.AsArray();

    [Fact]
    public void A_scene_short_of_a_voice_object_or_a_source_is_reported_and_the_line_plays_on_silently()
    {
        // Removes only the reference held by the first component of NovelVoice. The V101 object
        // itself is still in the scene, but stays off because nothing points to it.
        var noV101 = Edited("Novel01", objects => ComponentsOf(objects, "NovelVoice")[0]!.AsObject().Remove("V101"));
        using (var g = At("St1", 1, noV101))
        {
            Assert.Empty(ActiveVoices(g));
            Assert.Contains(g.Log.Errors, e => e.Contains("Novel01") && e.Contains("V101") && e.Contains("St1 line 1"));
            Advance(g, "frames 1");
            Assert.Equal(2, NovelMode.Index);
        }

        var fewEffects = Edited("NovelEx", objects =>
        {
            var components = ComponentsOf(objects, "SE");
            while (components.Count > 3) components.RemoveAt(components.Count - 1);   // SE and two sources
        });
        using (var g = At("Ex22", 41, fewEffects))
        {
            Assert.Contains(g.Log.Errors, e => e.Contains("NovelEx") && e.Contains("'SE'") && e.Contains("has 2 sound sources") && e.Contains("position 3"));
            Advance(g, "frames 1");
            // The index moving from 41 to 42 shows that the reported error did not stop the story.
            Assert.Equal(42, NovelMode.Index);
        }
    }
}
