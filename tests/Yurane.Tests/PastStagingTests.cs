/*
 * Checks what the story scene shows on given lines of the Past Edition sections, and that those
 * sections can be played through in Japanese and English. Most tests start a game with
 * PastLines.NewGame, jump with At to a section and line, then read object states, label texts and
 * logged errors. The position lives in static members of NovelR (the current section and I), so
 * the tests read it there and not from the game object. The two play-through tests split
 * PastStaging.Sections at StoryR37 and compare each label with the text list of the language. The
 * last test needs no running game: it compares the staging's object names with the shipped scene.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>What stands on a line of days 1 to 3, drawn from the storyboard, and every line played once in each language.</summary>
public class PastStagingTests
{
    /// <summary>
    /// Names of the objects that must have exactly one active child, their pose, whenever they are
    /// active on a tested line.
    /// </summary>
    private static readonly string[] Bodies = ["Yurane", "Rezaro", "ORezaro", "Dirida"];

    public static TheoryData<string, PastSection, int, string, string> Lines => new()
    {
        // language, section, line, objects on, objects off
        { "ja", PastSection.StoryR11, 0, "Haikei07 FadeStart Nichijo01 AllGamen", "Yurane Diary" },
        { "ja", PastSection.StoryR11, 12, "Haikei07 Yurane", "AllText" },
        { "ja", PastSection.StoryR11, 26, "Sentaku11 Haikei07", "AllGamen Sentaku11E Yurane" },
        { "en", PastSection.StoryR11, 26, "Sentaku11E", "AllGamen Sentaku11" },
        { "ja", PastSection.StoryR11, 45, "Diary Diary11", "AllGamen" },
        { "ja", PastSection.StoryR11, 47, "Diary Diary11 AllGamen AllText Haikei07", "BtnDiary" },
        { "ja", PastSection.StoryR12, 11, "Haikei02 CG0100 FadeStart Nichijo02", "AllGamen CG0101 CG0102 CG0103 CG0104" },
        { "ja", PastSection.StoryR12, 20, "Haikei02 CG0100 CG0102", "Yurane" },
        { "ja", PastSection.StoryR12, 7, "Haikei02 Yurane Yurane08", "CG0100" },
        { "ja", PastSection.StoryR13, 3, "Diary Diary13 Sentaku14", "AllGamen BtnDiary" },
        { "ja", PastSection.StoryR13, 4, "Diary Kaku FadeEnd", "AllGamen Diary11 Diary12 Diary13 BtnDiary" },
        { "ja", PastSection.StoryR21, 0, "Car", "Haikei09 FadeStart CG0300" },
        { "ja", PastSection.StoryR21, 14, "Haikei09 CG0300 FadeStart Nichijo06", "AllGamen" },
        { "ja", PastSection.StoryR22, 6, "Haikei03b Butukaru", "CG0200" },
        { "ja", PastSection.StoryR22, 37, "Haikei03b Yurane Dirida", "CG0200" },
        { "ja", PastSection.StoryR23, 45, "Haikei04 Rezaro", "Yurane" },
        { "ja", PastSection.StoryR24, 0, "Diary Sentaku25 FadeStart NikkiBGM", "AllGamen BtnDiary" },
        { "ja", PastSection.StoryR24, 2, "Diary Diary212 UreshiTxt BtnDiary", "AllGamen UreshiTxtE Mekuri" },
        { "en", PastSection.StoryR24, 2, "Diary Diary212 UreshiTxtE BtnDiary", "AllGamen UreshiTxt" },
        { "ja", PastSection.StoryR24, 7, "Diary Diary223 BtnDiary Mekuri", "AllGamen" },
        { "ja", PastSection.StoryR31, 31, "Haikei01 Darkness Dirida", "AllGamen" },
        { "ja", PastSection.StoryR31, 38, "Haikei01 CG1100 FadeStart Nichijo03", "AllGamen Darkness" },
        { "ja", PastSection.StoryR31, 50, "Haikei01 Dirida Yurane", "Rezaro" },
        { "ja", PastSection.StoryR31, 52, "Haikei01 Dirida Rezaro", "Yurane" },
        { "ja", PastSection.StoryR32, 1, "Haikei05 Rezaro Rezaro06 Nichijo06", "Yurane" },
        { "ja", PastSection.StoryR33, 28, "Haikei07 Haikei04 Rezaro Chikayoru", "" },
        { "ja", PastSection.StoryR33, 29, "Haikei04", "Haikei07" },
        { "ja", PastSection.StoryR34, 0, "Diary Sentaku35 NikkiBGM FadeStart", "AllGamen BtnDiary" },
        { "ja", PastSection.StoryR34, 3, "Diary Diary313 YuraneTxt31", "AllGamen BtnDiary FadeStart" },
        { "en", PastSection.StoryR34, 3, "Diary Diary313 YuraneTxt31E", "YuraneTxt31" },
        { "ja", PastSection.StoryR34, 10, "Diary Diary332 BtnDiary Mekuri FadeStart", "AllGamen" },
        { "ja", PastSection.StoryR35, 0, "Haikei07 Diary Diary313 FadeStart AllGamen", "" },
        { "ja", PastSection.StoryR36, 3, "Diary Diary323 AllGamen", "Haikei07 FadeStart" },
        { "ja", PastSection.StoryR37, 0, "Diary Diary333 NikkiBGM FadeStart", "" },
        // Day 4 and the extra chapters.
        { "ja", PastSection.StoryR4U1, 12, "AllGamen", "Haikei01 Yurane Rezaro" },
        { "ja", PastSection.StoryR4U1, 33, "Haikei01 Yurane Dirida", "Rezaro" },
        { "ja", PastSection.StoryR4U2, 2, "Haikei01 UpYurane03", "Yurane UpYurane02" },
        { "ja", PastSection.StoryR4U2, 59, "AllGamen", "Haikei03 CG0400 Yurane" },
        { "ja", PastSection.StoryR4U2, 67, "CG0400 Tuchi02 Suna", "Tuchi03" },
        { "ja", PastSection.StoryR4U2, 83, "AllGamen", "CG0400 Haikei03" },
        { "ja", PastSection.StoryR4U2, 110, "CG0400 Chi01", "Chi02 Horror03" },
        { "ja", PastSection.StoryR4U2, 124, "CG0400 Chi02", "Chi01 Chi03" },
        { "ja", PastSection.StoryR4U2, 134, "CG0400 Chi03 Chi04 ChiShibuki FadeEnd", "Chi01 Chi02" },
        { "ja", PastSection.StoryR4U3, 1, "Diary Diary412 BtnDiary Mekuri", "AllGamen Horror01" },
        { "ja", PastSection.StoryR4U3, 4, "Diary Diary413 AllGamen", "BtnDiary" },
        { "ja", PastSection.StoryR4N1, 0, "Haikei06 FadeStart Nichijo07 AllGamen", "Haikei03" },
        { "ja", PastSection.StoryR4N1, 86, "Haikei03 CG0502 Tuchi02 Suna", "CG0501 Tuchi01" },
        { "ja", PastSection.StoryR4K1, 40, "Haikei06 CG1200 FadeStart", "AllGamen Dirida" },
        { "ja", PastSection.StoryR4K2, 2, "Diary Diary423 BtnDiary Horror01 Mekuri", "AllGamen Diary422" },
        { "ja", PastSection.StoryR4K3, 53, "CG0600 CG0604 Chi03 ChiShibuki", "Haikei03" },
        { "ja", PastSection.StoryR4K3, 5, "AllGamen", "Haikei03" },
        { "ja", PastSection.StoryR4K4, 0, "Diary FadeStart BtnDiary Mekuri", "AllGamen Diary521 Diary522" },
        { "ja", PastSection.StoryR4K4, 3, "AllGamen", "Diary BtnDiary" },
        { "ja", PastSection.StoryRG1, 10, "Haikei11 ORezaro", "Rezaro" },
        { "ja", PastSection.StoryRG1, 50, "Haikei12 Darkness Shinzo2", "CG07a0" },
        { "ja", PastSection.StoryRG1, 70, "Haikei12 Darkness2 ORezaro", "Darkness" },
        { "ja", PastSection.StoryRG1, 95, "Chi01", "Haikei12 CG07b0" },
        { "ja", PastSection.StoryRG2, 31, "CG1300 FadeStart Nichijo10", "CG0800" },
        { "ja", PastSection.StoryRK1, 40, "Haikei08 CG0200 CG0201", "CG0900" },
        { "ja", PastSection.StoryRK1, 68, "Shower GoshiGoshi", "Haikei03 Haikei08 Haikei10" },
        { "ja", PastSection.StoryRK1, 104, "Haikei08 CG0907 Chi01 Chi02 Chi03 Chi04", "Dirida" },
        { "ja", PastSection.StoryRUB1, 0, "CG1000 Nichijo06 FadeStart", "Haikei07" },
        { "ja", PastSection.StoryRUB1, 30, "Haikei07 Yurane", "CG1000" },
    };

    /// <summary>
    /// Jumps straight to the line instead of reading up to it, so the staging has to come out right
    /// from the section and line alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_shows_what_the_storyboard_puts_on_it(string language, PastSection section, int line, string on, string off)
    {
        using var g = PastLines.NewGame(language).At(section, line);
        foreach (var name in on.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(g.IsActive(name), $"{section} line {line}: {name} should be on");
        foreach (var name in off.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.False(g.IsActive(name), $"{section} line {line}: {name} should be off");
        // Every body that stands on the line wears exactly one pose.
        foreach (var body in Bodies.Where(g.IsActive))
        {
            var poses = g.Find(body)!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
            // The message lists the active children, so two poses at once show both names and a
            // missing pose shows an empty list.
            Assert.True(poses.Length == 1, $"{section} line {line}: {body} wears {string.Join(", ", poses)}");
        }
    }

    [Fact]
    public void The_car_ride_trembles_the_background_afresh_on_every_line_and_the_bump_shakes_and_vibrates()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR21, 20);
        Assert.True(g.Runtime.Shakes.IsShaking(g.Find("Haikei09")!));
        int started = g.Runtime.Shakes.Started;
        g.At(PastSection.StoryR21, 21);
        Assert.Equal(started + 1, g.Runtime.Shakes.Started);
        Assert.True(g.Runtime.Shakes.IsShaking(g.Find("Haikei09")!));
        // The slight tremble stays within a couple of pixels.
        Assert.True(g.Find("Haikei09")!.ShakeOffset.Length() < 3);
        g.At(PastSection.StoryR22, 6);
        var bumped = g.Find("Haikei03b")!;
        Assert.True(g.Runtime.Shakes.IsShaking(bumped));
        // The offset changes from frame to frame and may be small on any one of them, so the
        // widest of ten frames is compared with the limit.
        float widest = 0;
        for (int i = 0; i < 10; i++) { g.Frames(1); widest = Math.Max(widest, bumped.ShakeOffset.Length()); }
        Assert.True(widest > 20, $"a 0.3 shake moves the background visibly, not {widest} px");
        // The ten frames above plus 1.1 seconds are longer than the 0.3 shake, so it must be over
        // by now.
        g.Wait(1.1);
        Assert.False(g.Runtime.Shakes.IsShaking(bumped));
        Assert.Contains("Vibrate300", g.Haptics.Requests);
    }

    [Fact]
    public void The_second_choice_of_day_three_changes_no_flag_and_reads_on()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR33, 47);
        g.Do("tap Sentaku34B");
        g.Settle();
        Assert.Equal(PastSection.StoryR33, NovelR.CurrentSection());
        Assert.Equal(48, NovelR.I);
    }

    /// <summary>
    /// Runs each play-through test once per language, so a failure names the language it happened
    /// in.
    /// </summary>
    public static TheoryData<string> Languages => new() { "ja", "en" };

    /// <summary>
    /// Loads the lines one after another in a single game, so errors gather in one log that is read
    /// at the end. Where the line is still on screen after loading, its label must hold the entry
    /// of the same index in the text list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_line_of_days_one_to_three_plays_once_without_an_error(string language)
    {
        using var g = PastLines.NewGame(language);
        int played = 0;
        // Compares enum values, so it depends on the declaration order of PastSection: a section
        // declared after StoryR37 belongs to the other play-through test.
        foreach (var section in PastStaging.Sections.Where(s => s <= PastSection.StoryR37))
        {
            var list = NovelR.ListOf(section);
            // A section without a text list takes its length from the staging. LineCount is a
            // count and last an index, so five lines give a last line of 4.
            int last = list?.LastPlayed ?? PastStaging.LineCount(section) - 1;
            for (int line = 0; line <= last; line++)
            {
                g.At(section, line);
                played++;
                // Loading a line can leave the scene or move the story to another position, and
                // then there is no label to compare. The line was already counted, so skipping
                // here doesn't change the total.
                if (list is null || g.Scene != "NovelR" || NovelR.CurrentSection() != section || NovelR.I != line) continue;
                // English text stands in a plain Label on qLabelE, Japanese text in a
                // LineBreakLabel on qLabel, which is read through GetText.
                var shown = language == "en"
                    ? g.Find("qLabelE")!.GetComponent<Label>()!.Text
                    : g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText;
                var expected = language == "en" ? EigoText.Past(g.Runtime, list.Name)[line] : AllTextR.Get(g.Runtime, list.Name)[line];
                Assert.Equal(expected, shown);
            }
        }
        // The number of lines loaded, the same for both languages. It has to be changed together
        // with any LastPlayed or LineCount of these sections, and it catches a section that drops
        // out of the loop.
        Assert.Equal(513, played);
        // Messages that mention 'MovieR' are left out of the check. Any other error fails the
        // test, and all of them are printed together.
        var errors = g.Log.Errors.Where(e => !e.Contains("'MovieR'")).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Does the same for the sections declared after StoryR37, with one exception for a starting
    /// line and one for an English text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_line_of_day_four_and_the_extra_chapters_plays_once_without_an_error(string language)
    {
        using var g = PastLines.NewGame(language);
        foreach (var section in PastStaging.Sections.Where(s => s > PastSection.StoryR37))
        {
            var list = NovelR.ListOf(section);
            int last = list?.LastPlayed ?? PastStaging.LineCount(section) - 1;
            // The N route's lines before 9 are never shown: it opens at 9.
            for (int line = section == PastSection.StoryR4N1 ? 9 : 0; line <= last; line++)
            {
                g.At(section, line);
                if (list is null || g.Scene != "NovelR" || NovelR.CurrentSection() != section || NovelR.I != line) continue;
                var shown = language == "en"
                    ? g.Find("qLabelE")!.GetComponent<Label>()!.Text
                    : g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText;
                var expected = language == "en" && section == PastSection.StoryR4U3 && line == 5 ? PastStaging.EnglishLineR4U3
                    : language == "en" ? EigoText.Past(g.Runtime, list.Name)[line] : AllTextR.Get(g.Runtime, list.Name)[line];
                Assert.Equal(expected, shown);
            }
        }
        var errors = g.Log.Errors.Where(e => !e.Contains("'MovieR'")).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Guards against a staging name that has no object in NovelR, for instance after one was
    /// renamed on one side only.
    /// </summary>
    [Fact]
    public void The_story_scene_holds_every_object_the_staging_names()
    {
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        // Get returns null if the scene can't be had, and its error text then becomes the failure
        // message.
        var scene = lib.Get("NovelR", out var error);
        Assert.True(scene is not null, error);
        var names = scene!.ObjectNames.ToHashSet();
        // Collects the missing names first, so one run reports them all.
        var missing = PastStaging.ObjectNames.Where(n => !names.Contains(n)).ToArray();
        Assert.True(missing.Length == 0, string.Join(", ", missing));
    }
}
