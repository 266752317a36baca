using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The letter-by-letter reveal, driven frame by frame at the runner's fixed 1/60 s.</summary>
public class RevealTests
{
    /// <summary>Six frames of 1/60 s add up to exactly the default 0.1 s of one letter.</summary>
    private const int FramesPerLetter = 6;

    private const string Twenty = "あいうえおかきくけこさしすせそたちつてと";
    private const string TwentyOne = Twenty + "な";

    internal static SceneLibrary Scene(string variant, string text, bool ignoreSpaces = true, bool startOnEnable = true)
    {
        string label = variant == "TextFader"
            ? $$"""{ "type": "LineBreakLabel", "GetText": {{JsonSerializer.Serialize(text)}}, "FontSize": 40 }"""
            : $$"""{ "type": "Label", "Text": {{JsonSerializer.Serialize(text)}}, "FontSize": 40 }""";
        var json = $$"""
            { "objects": [ { "name": "Line", "kind": "label", "size": [1000, 600], "components": [
                {{label}},
                { "type": "{{variant}}", "IgnoreWhiteSpaces": {{(ignoreSpaces ? "true" : "false")}}, "StartOnEnable": {{(startOnEnable ? "true" : "false")}} } ] } ] }
            """;
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Reveal", json);
        return lib;
    }

    private static (TestGame Game, TextReveal Reveal, Label Label) Start(string variant, string text, bool ignoreSpaces = true, bool startOnEnable = true)
    {
        var game = new TestGame(scenes: Scene(variant, text, ignoreSpaces, startOnEnable), firstScene: "Reveal");
        var obj = game.Find("Line")!;
        return (game, (TextReveal)obj.GetComponent(variant == "TextFader" ? typeof(TextFader) : typeof(TextFaderE))!, obj.GetComponent<Label>()!);
    }

    private static byte[] Alphas(Label label)
    {
        var v = label.GetGeometry().Vertices;
        var a = new byte[v.Length / 4];
        for (int q = 0; q < a.Length; q++)
        {
            // The four corners of a letter always carry the same opacity.
            Assert.True(v[4 * q].A == v[4 * q + 1].A && v[4 * q].A == v[4 * q + 2].A && v[4 * q].A == v[4 * q + 3].A);
            a[q] = v[4 * q].A;
        }
        return a;
    }

    public static TheoryData<string, string, bool, string, int> Texts => new()
    {
        // variant, text, skip spaces, letter counts the label steps through, letter steps until it switches off (-1: stays on)
        { "TextFader", "こんにちは", true, "1,2,3,4,5", 5 },
        { "TextFader", Twenty, true, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20", 20 },
        // From 21 characters the end lies one beyond the text: with space skipping it is never reached.
        { "TextFader", TwentyOne, true, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21", -1 },
        // Without it one more step runs past the last letter, then the reveal ends.
        { "TextFader", TwentyOne, false, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21", 22 },
        // A space costs no time: the letter after it starts in the same frame.
        { "TextFader", "あい うえ", true, "1,2,4,5", 4 },
        { "TextFader", "あい うえ", false, "1,2,3,4,5", 5 },
        // Only code 32 is skipped: a line feed and the full-width space are revealed like letters.
        { "TextFader", "あ\nい　う", true, "1,2,3,4,5", 5 },
        { "TextFader", "あいう  ", true, "1,2,3", -1 },
        { "TextFader", "", true, "", -1 },
        { "TextFader", "", false, "", 1 },
        { "TextFaderE", "Hello world", true, "1,2,3,4,5,7,8,9,10,11", 10 },
        { "TextFaderE", "Hello ", true, "1,2,3,4,5", -1 },
        { "TextFaderE", "Abcdefghijklmnopqrstuvwxyz", true, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26", 26 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_comes_in_letter_by_letter_and_the_reveal_switches_itself_off_at_its_end(string variant, string text, bool ignoreSpaces, string counts, int stepsUntilOff)
    {
        var (game, reveal, label) = Start(variant, text, ignoreSpaces);
        using var _ = game;
        var seen = new List<int>();
        int offAt = -1, frames = (text.Length + 3) * FramesPerLetter;
        for (int frame = 1; frame <= frames; frame++)
        {
            game.Frames(1);
            var alphas = Alphas(label);
            if (offAt < 0 && !reveal.Enabled) offAt = frame;
            if (!reveal.Enabled) continue;
            if (alphas.Length > 0 && (seen.Count == 0 || seen[^1] != alphas.Length))
            {
                seen.Add(alphas.Length);
                // A letter shows on its first frame with a small opacity; the ones before it keep the label's own.
                Assert.Equal(42, alphas[^1]);
                Assert.All(alphas[..^1], a => Assert.Equal(255, a));
            }
        }
        Assert.Equal(counts, string.Join(",", seen));
        Assert.Equal(stepsUntilOff < 0 ? -1 : stepsUntilOff * FramesPerLetter, offAt);
        // Whether it ended by itself or is still on past the end, every letter is now shown in full.
        reveal.Enabled = false;
        Assert.Equal(text.Length, label.GetGeometry().QuadCount);
        Assert.All(Alphas(label), a => Assert.Equal(255, a));
    }

    [Fact]
    public void A_letter_gains_opacity_frame_by_frame_and_is_opaque_on_the_frame_its_time_reaches_a_tenth_of_a_second()
    {
        var (game, _, label) = Start("TextFader", "あい");
        using var _g = game;
        var first = new List<int>();
        for (int i = 0; i < FramesPerLetter; i++) { game.Frames(1); first.Add(Alphas(label)[0]); }
        Assert.Equal([42, 85, 127, 170, 212, 255], first);
        game.Frames(1);
        Assert.Equal([255, 42], Alphas(label));
    }

    public static TheoryData<string, bool, int, byte> Restarts => new()
    {
        // how the reveal is interrupted after 2 letters and 3 frames of the third, StartOnEnable, letters shown one frame after, current alpha
        { "off-on", true, 1, 42 },
        // Without StartOnEnable it resumes the letter it stopped at.
        { "off-on", false, 3, 170 },
        // PerformAnimation restarts a running reveal without switching anything.
        { "PerformAnimation", true, 1, 42 },
        { "object off-on", true, 1, 42 },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Switching_off_mid_letter_shows_everything_and_switching_on_starts_again(string how, bool startOnEnable, int shownAfter, byte currentAlpha)
    {
        const string text = "きょうはいい天気";
        var (game, reveal, label) = Start("TextFader", text, startOnEnable: startOnEnable);
        using var _ = game;
        game.Frames(2 * FramesPerLetter + 3);
        Assert.Equal([255, 255, 127], Alphas(label));

        if (how == "PerformAnimation") reveal.PerformAnimation();
        else
        {
            if (how == "off-on") reveal.Enabled = false; else reveal.Object.SetActive(false);
            Assert.Equal(text.Length, label.GetGeometry().QuadCount);
            Assert.All(Alphas(label), a => Assert.Equal(255, a));
            if (how == "off-on") reveal.Enabled = true; else reveal.Object.SetActive(true);
        }
        game.Frames(1);
        var alphas = Alphas(label);
        Assert.Equal(shownAfter, alphas.Length);
        Assert.Equal(currentAlpha, alphas[^1]);
        Assert.True(reveal.Enabled);
    }

    [Fact]
    public void The_first_picture_of_a_freshly_loaded_line_is_its_first_letter_coming_in()
    {
        var (game, _, label) = Start("TextFader", "こんにちは");
        using var _g = game;
        // The first scene's frame has no time: its first letter is in the geometry, still transparent.
        Assert.Equal([0], Alphas(label));
        // A reload ends a frame, and the new line's first frame runs there, before anything draws it.
        game.Do("frames 20\nload Reveal\nframes 1");
        label = game.Find("Line")!.GetComponent<Label>()!;
        Assert.Equal([42], Alphas(label));
        game.Frames(1);
        Assert.Equal([85], Alphas(label));
    }

    [Fact]
    public void The_reveal_adds_its_limiter_before_its_fader_once_and_reuses_them()
    {
        var (game, reveal, _) = Start("TextFaderE", "Hi");
        using var _g = game;
        var kinds = reveal.Object.Components.Select(c => c.GetType().Name).ToArray();
        Assert.Equal(["Label", "TextFaderE", "CharLimiter", "CharFader"], kinds);
        reveal.Enabled = false;
        Assert.False(reveal.CharLimiter!.Enabled);
        Assert.False(reveal.CharFader!.Enabled);
        reveal.Enabled = true;
        Assert.Equal(4, reveal.Object.Components.Count);
        Assert.True(reveal.CharLimiter.Enabled && reveal.CharFader.Enabled);
    }

    [Fact]
    public void A_reveal_without_its_label_says_so_and_the_scene_goes_on()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Reveal", """{ "objects": [ { "name": "Line", "components": [ { "type": "TextFader" } ] } ] }""");
        using var game = new TestGame(scenes: lib, firstScene: "Reveal");
        game.Frames(10);
        Assert.Contains(game.Log.Errors, e => e.Contains("TextFader") && e.Contains("'Line'") && e.Contains("LineBreakLabel"));
    }
}

/// <summary>The two mesh modifiers on a plain label's geometry.</summary>
public class MeshModifierTests
{
    private static (TestGame Game, Label Label, CharLimiter Limiter, CharFader Fader) Fixture(string text = "abcd")
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("M", $$"""
            { "objects": [ { "name": "L", "size": [1000, 200], "components": [
                { "type": "Label", "Text": "{{text}}", "Color": "#102030c0" }, { "type": "CharLimiter" }, { "type": "CharFader" } ] } ] }
            """);
        var game = new TestGame(scenes: lib, firstScene: "M");
        var o = game.Find("L")!;
        return (game, o.GetComponent<Label>()!, o.GetComponent<CharLimiter>()!, o.GetComponent<CharFader>()!);
    }

    [Theory]
    // letters kept, quads shown
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    // A count so large that four vertices a letter overflow 32 bits still means "all of them".
    [InlineData(int.MaxValue, 4)]
    [InlineData(0x40000000, 4)]
    public void The_limiter_keeps_the_first_letters_and_leaves_each_vertex_as_it_was(int letters, int quads)
    {
        var (game, label, limiter, _) = Fixture();
        using var _g = game;
        var whole = label.GetGeometry().Vertices.ToArray();
        limiter.NumberOfLetters = letters;
        var kept = label.GetGeometry().Vertices.ToArray();
        Assert.Equal(quads * 4, kept.Length);
        Assert.Equal(whole[..kept.Length], kept);
    }

    [Theory]
    // letter, opacity, the four letters' opacity after (the label's own is 0xc0 = 192)
    [InlineData(-1, 0, new byte[] { 192, 192, 192, 192 })]
    [InlineData(0, 0, new byte[] { 0, 192, 192, 192 })]
    [InlineData(2, 42, new byte[] { 192, 192, 42, 192 })]
    [InlineData(3, 255, new byte[] { 192, 192, 192, 255 })]
    [InlineData(4, 0, new byte[] { 192, 192, 192, 192 })]
    [InlineData(100, 0, new byte[] { 192, 192, 192, 192 })]
    public void The_fader_changes_the_opacity_byte_of_one_letter_only(int letter, byte alpha, byte[] after)
    {
        var (game, label, _, fader) = Fixture();
        using var _g = game;
        var whole = label.GetGeometry().Vertices.ToArray();
        fader.SetCharAlpha(letter, alpha);
        var v = label.GetGeometry().Vertices.ToArray();
        Assert.Equal(whole.Length, v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(after[i / 4], v[i].A);
            Assert.Equal(whole[i] with { A = 0 }, v[i] with { A = 0 });
        }
    }

    [Fact]
    public void The_limiter_asks_for_a_rebuild_only_when_its_count_changes_and_the_fader_on_every_call()
    {
        var (game, label, limiter, fader) = Fixture();
        using var _g = game;
        label.GetGeometry();
        int builds = label.GeometryBuilds;
        limiter.NumberOfLetters = 2; label.GetGeometry();
        limiter.NumberOfLetters = 2; label.GetGeometry();
        Assert.Equal(builds + 1, label.GeometryBuilds);
        fader.SetCharAlpha(1, 9); label.GetGeometry();
        fader.SetCharAlpha(1, 9); label.GetGeometry();
        Assert.Equal(builds + 3, label.GeometryBuilds);
    }

    [Fact]
    public void Switched_off_modifiers_leave_the_geometry_whole_and_switching_them_rebuilds_it()
    {
        var (game, label, limiter, fader) = Fixture();
        using var _g = game;
        limiter.NumberOfLetters = 1;
        fader.SetCharAlpha(0, 7);
        Assert.Equal(1, label.GetGeometry().QuadCount);
        limiter.Enabled = false;
        fader.Enabled = false;
        var v = label.GetGeometry();
        Assert.Equal(4, v.QuadCount);
        Assert.Equal(192, v[0].A);
        limiter.Enabled = true;
        fader.Enabled = true;
        Assert.Equal(1, label.GetGeometry().QuadCount);
        Assert.Equal(7, label.GetGeometry()[0].A);
    }
}
