/*
 * Plays the Past Edition with its real scenes and checks that voices, fades, the movie and the
 * credits occur on the right lines. TapTo reads on as a player would and records which voice
 * objects are active on each line; other tests jump straight to a line with At. Turning a line can
 * load the scene again, so components are looked up anew after a tap. The last theory builds its
 * cases from the fades' own line tables and checks that each running fade has something visible to
 * act on.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Voices, picture fades, the movie and the credits of the Past Edition where the story reaches them, played as a player does.</summary>
public class PastMediaRouteTests
{
    /// <summary>
    /// A voice counts as heard while its scene object is active, which is not the same as its clip
    /// still playing.
    /// </summary>
    private static string[] ActiveVoices(TestGame g) => VoiceR.VoiceNames.Where(g.IsActive).ToArray();

    /// <summary>Taps on until the story shows that line of the current section, noting the voices heard on the way.</summary>
    private static List<(int Line, string[] Voices)> TapTo(TestGame g, int line)
    {
        // The starting line is recorded before any tap, so the list has one entry even when the
        // target is already reached.
        var heard = new List<(int, string[])> { (NovelR.I, ActiveVoices(g)) };
        // Reaching the line is the only way out of this loop, so the target must lie ahead in the
        // current section and be reachable through the first answers.
        while (NovelR.I < line)
        {
            // An open choice panel is handled first and answered with its A button. Without a
            // panel or a tap target, one frame passes so that timed lines can move on by
            // themselves.
            if (g.ActivePanel() is { } panel) { g.Do($"tap {panel}A"); g.Settle(); }
            else if (g.IsActive("NextPage")) g.TapPage();
            else g.WaitFrame();
            // Adds an entry only when the index has changed, so frames spent waiting on a line do
            // not repeat it.
            if (heard[^1].Item1 != NovelR.I) heard.Add((NovelR.I, ActiveVoices(g)));
        }
        return heard;
    }

    [Fact]
    public void Day_1s_timed_line_12_plays_its_voice_and_moves_on_after_3_seconds_whether_or_not_the_voice_has_ended()
    {
        using var g = PastLines.NewGame();
        g.Do("tap StartButton\ntap ChapterR1");
        g.WaitFor("NovelMaeR", 3.5);
        g.WaitFor("NovelR", 27.5);
        var heard = TapTo(g, 12);
        Assert.All(heard.Take(heard.Count - 1), h => Assert.Empty(h.Voices));
        Assert.Equal(["V101"], ActiveVoices(g));
        var voice = g.Find("V101")!.GetComponent<AudioSource>()!;
        Assert.Equal("PastV101", voice.LastPlayedClip);
        g.Wait(2.9);
        Assert.Equal(12, NovelR.I);
        g.WaitLoad(0.3);
        Assert.Equal(13, NovelR.I);
        Assert.False(voice.IsPlaying);
        Assert.Empty(ActiveVoices(g));
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_N_route_entered_at_line_9_is_voiced_from_line_14_on_with_the_same_voices_in_both_languages(string language)
    {
        using var g = PastLines.NewGame(language).At(PastSection.StoryR4N1, 0);
        Assert.Equal(language == "en" ? 1 : 0, TitleCode.EigoOn);
        Assert.Equal((PastSection.StoryR4N1, 9), (NovelR.CurrentSection(), NovelR.I));
        var heard = TapTo(g, 16);
        // Arrays compare by reference inside a tuple, so the comparer is needed for the voice
        // names to be compared by content.
        Assert.Equal([(9, []), (10, []), (11, []), (12, []), (13, []), (14, ["V4N01"]), (15, ["V4N02"]), (16, ["V4N03"])],
            heard.Select(h => (h.Line, h.Voices)).ToArray(), new HeardComparer());
        Assert.Empty(g.Log.Errors);
    }

    private sealed class HeardComparer : IEqualityComparer<(int, string[])>
    {
        public bool Equals((int, string[]) a, (int, string[]) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);
        /// <summary>
        /// Equal pairs have equal line numbers, so hashing the line alone agrees with Equals.
        /// </summary>
        public int GetHashCode((int, string[]) h) => h.Item1;
    }

    [Fact]
    public void The_K_answer_of_the_day_3_diary_turns_to_page_9_with_its_voice_and_the_answer_page_is_silent()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR34, 0);
        Assert.Equal("Sentaku35", g.ActivePanel());
        Assert.Empty(ActiveVoices(g));
        // Starts collecting lines before the answer is tapped; the list fills as the story moves
        // and is read at the end. It must hold just 9 and 10, with no other page shown in between.
        var pages = g.LinesShown(PastSection.StoryR34);
        g.Do("tap Sentaku35C");
        g.Settle();
        Assert.Equal(9, NovelR.I);
        Assert.Equal(["Nikki3K1"], ActiveVoices(g));
        g.Do("tap BtnDiary");
        g.WaitLoad(3);
        Assert.Equal(10, NovelR.I);
        Assert.Equal(["Nikki3K2"], ActiveVoices(g));
        Assert.Equal([9, 10], pages);
    }

    [Fact]
    public void Yurane_comes_in_on_line_0_of_day_3s_last_part_and_leaves_from_opaque_on_line_1()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR33, 0);
        var fade = g.Runtime.FindComponent<KyaraFadeRU>()!;
        var target = fade.fadeObj!;
        Assert.True(g.IsActive("Yurane"));
        Assert.True(fade.FadeOut);
        Assert.True(Layout.OpacityOf(g.Find("Yurane")!) < 0.2f);
        // The extra tenth of a second lets the frame that overshoots pass, after which alpha is
        // held at exactly 1.
        g.Wait(fade.fadeTime + 0.1);
        Assert.Equal(Rgba.White, target.Tint);
        Assert.Equal(1f, fade.alpha.A);
        g.TapPage();
        Assert.Equal(1, NovelR.I);
        fade = g.Runtime.FindComponent<KyaraFadeRU>()!;
        Assert.True(fade.FadeIn);
        Assert.True(Layout.OpacityOf(g.Find("Yurane")!) > 0.8f);
        g.Wait(fade.fadeTime + 0.1);
        Assert.Equal(0, Layout.OpacityOf(g.Find("Yurane")!));
    }

    [Fact]
    public void The_extra_chapters_line_49_goes_to_the_movie_and_comes_back_at_line_50()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryRG1, 48);
        g.Wait(0.3);
        g.TapPage();
        g.WaitFor("MovieR", 1);
        Assert.True(g.IsActive("YuraneM"));
        g.WaitFor("NovelR", 11.5);
        Assert.Equal((PastSection.StoryRG1, 50), (NovelR.CurrentSection(), NovelR.I));
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData("StoryR4U3", "ChapterR", 4)]
    [InlineData("StoryRUB1", "ChapterKakinU", 1)]
    public void A_route_that_ends_in_the_credits_writes_its_key_first_and_the_title_follows_102_seconds_into_them(string section, string key, int value)
    {
        // The section's last line, whose end the story runs by itself.
        using var g = PastLines.NewGame().At(Enum.Parse<PastSection>(section), section == "StoryR4U3" ? 7 : 75);
        g.WaitFor("LastCreditR", 4);
        Assert.Equal(value, g.Saved(key));
        // Gives the credits one frame to start and remove the music. The clock is read after that,
        // so the length measured is that of the credits alone.
        g.Frames(1);
        Assert.Null(SoundR.instance);
        double start = g.Runtime.Clock.TimeSinceStart;
        g.WaitFor("Title", 103);
        Assert.InRange(g.Runtime.Clock.TimeSinceStart - start, 101.5, 102.2);
        Assert.False(EndLool.CreditF);
        Assert.Empty(g.Log.Errors);
    }

    /// <summary>
    /// Fade lines with nothing of theirs on the screen: Dirida is not on day 2's lines 51 and 52 nor on day 3's
    /// line 58, Rezaro not on line 20 of the extra chapter G, and on day 4's U route line 15 only the background
    /// comes back, which the event-picture fade must leave alone (it stays on through day 3's first part,
    /// where that fade runs on lines 31 and 46).
    /// </summary>
    private static readonly HashSet<(string, string, int)> NothingToFade =
    [
        ("KyaraFadeRK", "StoryR22", 51), ("KyaraFadeRK", "StoryR22", 52), ("KyaraFadeRK", "StoryR31", 58),
        ("KyaraFadeRN", "StoryRG1", 20), ("KyaraFadeRCG", "StoryR4U1", 15),
    ];

    public static TheoryData<string, string, int> FadeLines()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var fade in new KyaraFadeR[] { new KyaraFadeRCG(), new KyaraFadeRK(), new KyaraFadeRN(), new KyaraFadeRU() })
            foreach (var (section, (outs, ins)) in fade.Lines)
                foreach (int line in outs.Concat(ins))
                    if (!NothingToFade.Contains((fade.GetType().Name, section.ToString(), line))) data.Add(fade.GetType().Name, section.ToString(), line);
        return data;
    }

    [Theory]
    [MemberData(nameof(FadeLines))]
    public void Every_fade_line_has_a_picture_of_that_fade_on_the_screen(string component, string section, int line)
    {
        using var g = PastLines.NewGame().At(Enum.Parse<PastSection>(section), line);
        // A scene may hold several components of one fade type, so all of them are gathered, and
        // at least one has to be running on this line.
        var fades = g.Runtime.AllComponents.OfType<KyaraFadeR>().Where(f => f.GetType().Name == component).ToList();
        Assert.NotEmpty(fades);
        var running = fades.Where(f => f.FadeOut || f.FadeIn).ToList();
        Assert.NotEmpty(running);
        // The fade tints something that is drawn on this line: its object, or a picture inside it.
        bool Shown(SceneObject o) => o.ActiveInHierarchy && (o.Kind != "empty" || o.Children.Any(Shown));
        // One running fade with a visible target is enough. An object of kind "empty" draws
        // nothing and counts only through an active descendant of another kind, and an inactive
        // object ends the search along its branch.
        Assert.True(running.Any(f => f.fadeObj is { } o && Shown(o)),
            $"{component} runs on {section} line {line} but none of {string.Join(", ", running.Select(f => f.fadeObj?.Name))} is shown there");
    }
}
