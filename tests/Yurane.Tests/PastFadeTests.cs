/*
 * Checks when the four picture fades run and what they do to the tint of their target. FadeOut
 * here takes a picture from clear to opaque and FadeIn takes it from opaque to clear, so the names
 * read the other way round from what the player sees of the picture. A table of lines pins the
 * mode of each fade, and the remaining tests follow alpha frame by frame or feed unusual scenes
 * through PastStoryFixture. The components are found through Groups, which ties a fade's type name
 * to the object that carries it.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition's four picture fades, on the platform clock at 1/60 s a frame.</summary>
public class PastFadeTests
{
    /// <summary>
    /// Maps a fade's type name to the scene object it sits on. The order of the entries matters:
    /// Each_fade_starts_on_the_lines_of_its_table compares the modes in key order with its cg, k, n
    /// and u columns.
    /// </summary>
    private static readonly Dictionary<string, string> Groups = new()
    {
        ["KyaraFadeRCG"] = "EventPictures", ["KyaraFadeRK"] = "DiridaFade", ["KyaraFadeRN"] = "RezaroFade", ["KyaraFadeRU"] = "YuraneFade",
    };

    /// <summary>
    /// Matches on the type name, and Single throws if the object carries none or two of that
    /// component.
    /// </summary>
    private static KyaraFadeR FadeOf(TestGame g, string component) =>
        (KyaraFadeR)g.Find(Groups[component])!.Components.Single(c => c.GetType().Name == component);

    /// <summary>
    /// FadeOut is looked at first, so a fade with both flags set would read as FadeOut.
    /// No_line_is_in_both_modes_of_one_fade rules that out at the level of the tables.
    /// </summary>
    private static string Mode(KyaraFadeR f) => f.FadeOut ? "FadeOut" : f.FadeIn ? "FadeIn" : "";

    public static TheoryData<string, int, string, string, string, string> Lines => new()
    {
        // section, line; the mode of KyaraFadeRCG, KyaraFadeRK, KyaraFadeRN, KyaraFadeRU ("" none)
        { "StoryR11", 12, "", "", "", "FadeOut" },
        { "StoryR11", 49, "FadeIn", "", "", "FadeOut" },
        { "StoryR11", 60, "", "", "", "FadeIn" },
        { "StoryR12", 32, "FadeIn", "", "", "" },
        { "StoryR22", 36, "", "FadeOut", "", "FadeIn" },
        { "StoryR22", 33, "FadeIn", "", "", "FadeOut" },
        { "StoryR23", 39, "", "", "FadeOut", "FadeIn" },
        { "StoryR31", 46, "FadeIn", "FadeOut", "", "" },
        { "StoryR31", 58, "", "FadeIn", "FadeIn", "FadeOut" },
        { "StoryR32", 2, "", "", "FadeIn", "" },
        { "StoryR33", 0, "", "", "", "FadeOut" },
        { "StoryR33", 1, "", "", "FadeOut", "FadeIn" },
        { "StoryR33", 28, "FadeOut", "", "FadeIn", "" },
        { "StoryR33", 72, "", "FadeIn", "", "" },
        { "StoryR33", 3, "", "", "", "" },
        { "StoryR4U1", 15, "FadeOut", "", "FadeOut", "" },
        { "StoryR4U2", 85, "FadeOut", "", "", "" },
        { "StoryR4N1", 15, "", "FadeOut", "", "FadeIn" },
        { "StoryR4N1", 73, "", "FadeIn", "FadeOut", "" },
        { "StoryR4K1", 36, "", "", "", "FadeIn" },
        { "StoryR4K3", 23, "", "FadeOut", "", "" },
        { "StoryRG1", 43, "FadeOut", "", "", "" },
        { "StoryRG1", 67, "", "", "FadeOut", "" },
        { "StoryRK1", 66, "FadeIn", "", "", "" },
        { "StoryRK1", 97, "", "FadeOut", "", "" },
        { "StoryRUB1", 70, "", "", "", "FadeIn" },
        // Sections without fades.
        { "StoryR13", 0, "", "", "", "" },
        { "StoryR35", 0, "", "", "", "" },
        { "StoryR4K4", 2, "", "", "", "" },
        { "StoryRG2", 17, "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_fade_starts_on_the_lines_of_its_table(string section, int line, string cg, string k, string n, string u)
    {
        using var g = PastStoryFixture.At(section, line);
        Assert.Equal([cg, k, n, u], Groups.Keys.Select(c => Mode(FadeOf(g, c))));
    }

    [Fact]
    public void No_line_is_in_both_modes_of_one_fade()
    {
        // Reads the tables from bare components without a running game. A line listed under both
        // modes would leave the direction of the fade undecided.
        foreach (var fade in new KyaraFadeR[] { new KyaraFadeRCG(), new KyaraFadeRK(), new KyaraFadeRN(), new KyaraFadeRU() })
            foreach (var (section, (outs, ins)) in fade.Lines)
                Assert.Empty(outs.Intersect(ins));
    }

    [Fact]
    public void Yurane_appears_over_the_fade_time_on_line_0_of_day_3s_last_part_and_leaves_again_from_opaque_on_line_1()
    {
        using var g = PastStoryFixture.At("StoryR33", 0, PastStoryFixture.Scene(fadeTime: 1));
        var fade = FadeOf(g, "KyaraFadeRU");
        var group = g.Find("YuraneFade")!;
        // The fade has barely begun: 0.05 of a one second fade is three frames of 1/60 s.
        Assert.InRange(group.Tint.A, 0, 0.05f);
        g.Wait(0.5);
        Assert.Equal(0.5, Layout.OpacityOf(group), 0.03);
        // Brings the total to about 1.1 s, past the fade time, so the tint must have settled on
        // exact white rather than near it.
        g.Wait(0.6);
        Assert.Equal(Rgba.White, group.Tint);
        Assert.Equal(1f, fade.alpha.A);

        NovelR.I = 1;
        g.Do("load NovelR\nframes 2");
        fade = FadeOf(g, "KyaraFadeRU");
        group = g.Find("YuraneFade")!;
        Assert.True(fade.FadeIn);
        Assert.InRange(group.Tint.A, 0.95f, 1);
        g.Wait(0.5);
        Assert.Equal(0.5, Layout.OpacityOf(group), 0.03);
        // A fade away has no stop: its value keeps falling, and the picture stays clear.
        g.Wait(1.5);
        // About 2 s into a 1 s fade the value is 1 - 2 = -1, while the tint stays clamped at 0.
        Assert.Equal(-1, fade.alpha.A, 0.03);
        Assert.Equal(0, group.Tint.A);
    }

    [Fact]
    public void A_finished_fade_to_opaque_holds_exactly_opaque_white_after_the_frame_that_overshot()
    {
        // 0.26 s is not a whole number of frames: the frame that reaches opaque goes a little past it.
        using var g = PastStoryFixture.At("StoryR33", 0, PastStoryFixture.Scene(fadeTime: 0.26f));
        var fade = FadeOf(g, "KyaraFadeRU");
        var seen = new List<float>();
        // At 60 frames a second 0.26 s is 15.6 frames, so the sixteenth step reaches about 16 /
        // 15.6 = 1.03. Forty frames leave plenty of room to see the value brought back to 1 and
        // held there.
        for (int i = 0; i < 40; i++) { g.Frames(1); seen.Add(fade.alpha.A); }
        int first = seen.FindIndex(a => a >= 1);
        Assert.True(seen[first] > 1);
        Assert.All(seen.Skip(first + 1), a => Assert.Equal(1f, a));
        Assert.Equal(Rgba.White, g.Find("YuraneFade")!.Tint);
    }

    [Fact]
    public void On_a_line_without_a_fade_the_picture_keeps_the_look_the_scene_gave_it()
    {
        using var g = PastStoryFixture.At("StoryR33", 3, PastStoryFixture.Scene(groupTint: "#ffffff80"));
        g.Wait(1);
        Assert.Equal(0x80 / 255f, g.Find("YuraneFade")!.Tint.A, 1e-3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    public void A_fade_without_a_length_says_so_once_and_shows_its_end(float fadeTime, float opacity)
    {
        using var g = PastStoryFixture.At("StoryR33", 0, PastStoryFixture.Scene(fadeTime: fadeTime));
        g.Frames(5);
        Assert.Single(g.Log.Errors, e => e.Contains("KyaraFadeRU") && e.Contains("'YuraneFade'") && e.Contains($"fadeTime {fadeTime}"));
        Assert.Equal(opacity, g.Find("YuraneFade")!.Tint.A);
    }

    [Fact]
    public void A_fade_without_its_object_says_so_and_the_line_goes_on()
    {
        // The component has a fade time but no fadeObj. It must report that once in 60 frames, and
        // must not fall back on tinting the object it sits on.
        var scene = """
            { "objects": [ { "name": "Lone", "components": [ { "type": "KyaraFadeRU", "fadeTime": 1 } ] } ] }
            """;
        using var g = PastStoryFixture.At("StoryR33", 0, scene);
        g.Frames(60);
        Assert.Single(g.Log.Errors, e => e.Contains("KyaraFadeRU") && e.Contains("fadeObj"));
        Assert.Equal(Rgba.White, g.Find("Lone")!.Tint);
    }
}
