/*
 * Tests which voice plays on which line of the Past Edition, using a small scene built as JSON
 * text instead of the shipped one. PastStoryFixture writes a NovelR scene with inactive voice
 * objects, a VoiceR component that refers to them and four fade groups, then starts a game on it
 * at a chosen section and line. The tests see which voice was chosen by looking for voice objects
 * that became active. Others read the VoiceR tables directly and check counts, order and that no
 * voice is used twice. Section flags, the line and the language are static, so At sets them before
 * it loads the scene.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>A small story scene for the Past Edition's voices and picture fades, without the player.</summary>
internal static class PastStoryFixture
{
    /// <summary>
    /// Without a voices argument the scene gets every name in VoiceR.VoiceNames. A test passes a
    /// shorter list to see what happens when a voice is missing.
    /// </summary>
    public static string Scene(IEnumerable<string>? voices = null, float fadeTime = 0.5f, string groupTint = "#ffffffff")
    {
        var names = (voices ?? VoiceR.VoiceNames).ToArray();
        // The objects start inactive, so an active one afterwards was switched on by the line. In
        // these raw strings single braces belong to the JSON and double braces insert a value.
        var objects = names.Select(v =>
            $$"""{ "name": "{{v}}", "kind": "sound", "active": false, "components": [ { "type": "AudioSource", "Clip": "{{v}}", "Output": "Voice" } ] }""");
        var refs = string.Join(", ", names.Select(v => $"\"{v}\": \"{v}\""));
        // The invariant culture writes 0.5 with a point. A culture with a decimal comma would give
        // 0,5 and break the JSON.
        string time = fadeTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Pairs a fade component with its object's name. Each group names itself as fadeObj and
        // has one picture as a child.
        var groups = new[] { ("KyaraFadeRCG", "EventPictures"), ("KyaraFadeRK", "DiridaFade"), ("KyaraFadeRN", "RezaroFade"), ("KyaraFadeRU", "YuraneFade") }
            .Select(p => $$"""
                { "name": "{{p.Item2}}", "stretch": true, "tint": "{{groupTint}}",
                  "components": [ { "type": "{{p.Item1}}", "fadeObj": "{{p.Item2}}", "fadeTime": {{time}} } ],
                  "children": [ { "name": "{{p.Item2}}Picture", "kind": "character", "size": [600, 1200] } ] }
                """);
        // The comma before the references is written only if there are any, so an empty voice list
        // still gives valid JSON.
        return $$"""
            { "objects": [ {{string.Join(",\n", objects.Concat(groups))}},
              { "name": "VoiceR", "kind": "sound", "components": [ { "type": "VoiceR"{{(refs.Length > 0 ? ", " + refs : "")}} } ] } ] }
            """;
    }

    /// <summary>
    /// The Start scene does nothing. It lets a game boot before the story position is set, so
    /// NovelR first loads with the wanted state.
    /// </summary>
    public static SceneLibrary Library(string novelR)
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Start", """{ "objects": [ { "name": "Nothing" } ] }""");
        lib.Register("NovelR", novelR);
        return lib;
    }

    /// <summary>A fresh game on the fixture's story scene at that section and line.</summary>
    public static TestGame At(string section, int line, string? scene = null, int eigoOn = 0)
    {
        var g = new TestGame(scenes: Library(scene ?? Scene()), firstScene: "Start");
        g.Do("frames 1");
        // The flags are static and outlive a game, so those left by an earlier test must go before
        // one is set.
        NovelR.ClearSections();
        // The section is given as the name of a public static field of NovelR. A misspelt name
        // makes GetField return null and the test fail here.
        typeof(NovelR).GetField(section)!.SetValue(null, true);
        NovelR.I = line;
        TitleCode.EigoOn = eigoOn;
        g.Do("load NovelR\nframes 2");
        Assert.Equal("NovelR", g.Scene);
        return g;
    }
}

/// <summary>The voice of each Past Edition line and diary page.</summary>
public class PastVoiceTests
{
    private static string[] ActiveVoices(TestGame g) => VoiceR.VoiceNames.Where(g.IsActive).ToArray();

    /// <summary>
    /// Each case runs with both values of EigoOn, in a fresh game each time. At most one voice may
    /// be active, and it must have played its own clip exactly once on the Voice output.
    /// </summary>
    [Theory]
    // section, line or page, the voice it plays (null: none)
    [InlineData("StoryR11", 12, "V101")]        // a timed line
    [InlineData("StoryR11", 40, "V106")]
    [InlineData("StoryR11", 59, "V112")]
    [InlineData("StoryR11", 13, null)]
    [InlineData("StoryR12", 2, "V113")]
    [InlineData("StoryR12", 31, "V123")]
    [InlineData("StoryR21", 45, "V213")]
    [InlineData("StoryR22", 6, "V214")]
    [InlineData("StoryR23", 56, "V259")]
    [InlineData("StoryR31", 28, "V316")]
    [InlineData("StoryR32", 1, "V334")]
    [InlineData("StoryR33", 0, "V344")]
    [InlineData("StoryR33", 71, "V380")]
    [InlineData("StoryR4U1", 38, "V414")]
    [InlineData("StoryR4U2", 0, "V415")]
    [InlineData("StoryR4U2", 132, "V466")]
    [InlineData("StoryR4U2", 133, null)]
    [InlineData("StoryR4N1", 9, null)]          // where the route is entered: five lines before its first voice
    [InlineData("StoryR4N1", 14, "V4N01")]
    [InlineData("StoryR4N1", 95, "V4N25")]
    [InlineData("StoryR4K1", 58, "V4K28")]
    [InlineData("StoryR4K3", 17, "V4K29")]
    [InlineData("StoryR4K3", 54, "V4K41")]
    [InlineData("StoryRG1", 42, "VG15")]
    [InlineData("StoryRG1", 49, null)]          // the movie break
    [InlineData("StoryRG1", 67, "VG16")]
    [InlineData("StoryRG1", 100, "VG34")]
    [InlineData("StoryRG2", 17, "VG35")]
    [InlineData("StoryRG2", 33, "VG42")]
    [InlineData("StoryRK1", 12, "VKR01")]
    [InlineData("StoryRK1", 103, "VKR21")]
    [InlineData("StoryRUB1", 0, "VUR01")]
    [InlineData("StoryRUB1", 68, "VUR18")]
    [InlineData("StoryR35", 0, null)]           // the day-3 epilogues are silent
    [InlineData("StoryR36", 3, null)]
    [InlineData("StoryR37", 0, null)]
    // diary pages
    [InlineData("StoryR13", 0, "Nikki11")]
    [InlineData("StoryR13", 2, "Nikki13")]
    [InlineData("StoryR13", 3, null)]           // the answer page
    [InlineData("StoryR13", 4, null)]           // the reply page
    [InlineData("StoryR24", 0, null)]           // the answer page
    [InlineData("StoryR24", 1, "Nikki2U1")]
    [InlineData("StoryR24", 4, null)]           // goes to the clear screen
    [InlineData("StoryR24", 7, "Nikki2N3")]
    [InlineData("StoryR34", 0, null)]           // the answer page
    [InlineData("StoryR34", 3, "Nikki3U3")]
    [InlineData("StoryR34", 4, null)]           // goes to the movie
    [InlineData("StoryR34", 9, "Nikki3K1")]     // the K answer's first page
    [InlineData("StoryR34", 11, "Nikki3K3")]
    [InlineData("StoryR34", 12, null)]
    [InlineData("StoryR4U3", 2, "Nikki4U3")]
    [InlineData("StoryR4U3", 3, null)]
    [InlineData("StoryR4K2", 0, "Nikki4K1")]
    [InlineData("StoryR4K2", 3, null)]
    [InlineData("StoryR4K4", 0, null)]
    [InlineData("StoryR4K4", 1, "Nikki5K1")]
    [InlineData("StoryR4K4", 2, "Nikki5K2")]
    public void Each_line_switches_on_its_own_voice_and_no_other_in_either_language(string section, int line, string? voice)
    {
        foreach (int eigo in new[] { 0, 1 })
        {
            using var g = PastStoryFixture.At(section, line, eigoOn: eigo);
            Assert.Equal(voice is null ? [] : [voice], ActiveVoices(g));
            // A silent line has no audio source to look at, so the case ends here for this
            // language.
            if (voice is null) continue;
            var source = g.Find(voice)!.GetComponent<AudioSource>()!;
            Assert.Equal((voice, "Voice", 1), (source.LastPlayedClip, source.Output, source.PlayCount));
            Assert.Empty(g.Log.Errors);
        }
    }

    public static TheoryData<string, int, int, int> Bounds => new()
    {
        // section, voiced lines, first and last voiced line
        { "StoryR11", 12, 12, 59 }, { "StoryR12", 11, 2, 31 }, { "StoryR21", 13, 11, 45 }, { "StoryR22", 18, 6, 50 },
        { "StoryR23", 28, 6, 56 }, { "StoryR31", 33, 2, 71 }, { "StoryR32", 10, 1, 38 }, { "StoryR33", 37, 0, 71 },
        { "StoryR4U1", 14, 0, 38 }, { "StoryR4U2", 52, 0, 132 }, { "StoryR4N1", 25, 14, 95 }, { "StoryR4K1", 28, 6, 58 },
        { "StoryR4K3", 13, 17, 54 }, { "StoryRG1", 34, 7, 100 }, { "StoryRG2", 8, 17, 33 }, { "StoryRK1", 21, 12, 103 },
        { "StoryRUB1", 18, 0, 68 },
    };

    /// <summary>
    /// Reads the VoiceR table without a game, so a line added, dropped or moved past either end
    /// shows up as a different count or bound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_story_section_voices_its_counted_lines_in_increasing_order(string section, int count, int first, int last)
    {
        var s = Enum.Parse<PastSection>(section);
        var lines = VoiceR.All.Keys.Where(k => k.Section == s).Select(k => k.Line).Order().ToArray();
        Assert.Equal((count, first, last), (lines.Length, lines[0], lines[^1]));
        // The k-th voiced line plays the k-th voice of the section's range.
        var voices = lines.Select(l => VoiceR.Voice(s, l)!).ToArray();
        // Ordinal order matches number order only while the numbers within a section have equal
        // width, as in VUR01 to VUR18; a "V9" would sort after "V10".
        Assert.Equal(voices.Order(StringComparer.Ordinal), voices);
        Assert.Equal(count, voices.Distinct().Count());
    }

    /// <summary>
    /// Compares the table with the scene's names in both directions. Of 404 names three are unused,
    /// which leaves 401 voices with one line each, and the table may not use a name the scene
    /// lacks.
    /// </summary>
    [Fact]
    public void Every_voice_of_the_scene_plays_on_exactly_one_line_except_the_three_that_are_never_played()
    {
        Assert.Equal(404, VoiceR.VoiceNames.Count());
        var played = VoiceR.All.Values.GroupBy(v => v).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(played, p => Assert.Equal(1, p.Value));
        Assert.Equal(["V467", "V4K42", "V4K43"], VoiceR.VoiceNames.Except(played.Keys).Order(StringComparer.Ordinal));
        Assert.Empty(played.Keys.Except(VoiceR.VoiceNames));
    }

    /// <summary>
    /// The first source is fetched before the reload, because Find returns a new object afterwards.
    /// The old one must have stopped, and the new one starts with a count of its own, so 1 means it
    /// played once since the reload.
    /// </summary>
    [Fact]
    public void The_voice_stops_when_the_next_line_loads_and_a_reload_of_the_same_line_plays_it_again_from_the_start()
    {
        using var g = PastStoryFixture.At("StoryR11", 12);
        var first = g.Find("V101")!.GetComponent<AudioSource>()!;
        Assert.True(first.IsPlaying);
        g.Do("load NovelR\nframes 2");
        Assert.False(first.IsPlaying);
        var again = g.Find("V101")!.GetComponent<AudioSource>()!;
        Assert.NotSame(first, again);
        Assert.Equal(1, again.PlayCount);
        Assert.True(again.IsPlaying);
    }

    /// <summary>
    /// Leaves V4N01 out of both the objects and the references. The extra frames show that the
    /// error is logged once and not again on each frame.
    /// </summary>
    [Fact]
    public void A_voice_the_scene_lacks_is_named_in_the_log_and_the_line_goes_on_silent()
    {
        var scene = PastStoryFixture.Scene(VoiceR.VoiceNames.Where(v => v != "V4N01"));
        using var g = PastStoryFixture.At("StoryR4N1", 14, scene);
        g.Frames(3);
        Assert.Empty(ActiveVoices(g));
        Assert.Single(g.Log.Errors, e => e.Contains("V4N01") && e.Contains("StoryR4N1 line 14") && e.Contains("'NovelR'"));
    }

    /// <summary>
    /// The line stays at 12, which has a voice in StoryR11, so the silence after the reload comes
    /// from the cleared section flags alone.
    /// </summary>
    [Fact]
    public void Outside_the_Past_Edition_no_voice_plays()
    {
        using var g = PastStoryFixture.At("StoryR11", 12);
        NovelR.ClearSections();
        g.Do("load NovelR\nframes 2");
        Assert.Empty(ActiveVoices(g));
        Assert.Empty(g.Log.Errors);
    }
}
