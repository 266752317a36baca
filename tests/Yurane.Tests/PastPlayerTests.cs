/*
 * Opens single lines of the Past Edition and checks how they come in, wait, move on by themselves,
 * carry or drop the music, and return from the menu. PastLines.At puts the static story state in
 * place and loads NovelR; the taps and waits then come from the PastPlayer helpers. Moving to
 * another line loads the scene anew, which is why the tests count loads to tell whether the story
 * has moved. Music is followed through SoundR.instance: the same object after a load means the
 * track played on, a different one means a new cue.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition's line cycle, marks, timers and commands, through the runner.</summary>
public class PastPlayerTests
{
    [Fact]
    public void A_tap_while_the_line_comes_in_completes_it_and_the_next_tap_reads_on()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR11, 1);
        Assert.False(g.IsActive("NextPage"));
        g.Wait(0.2);
        Assert.True(g.IsActive("NextPage"));
        // The fader is still enabled, so the tap target is offered before the text has finished
        // coming in.
        Assert.True(g.Find("qLabel")!.GetComponent<TextFader>()!.Enabled);
        Assert.False(g.IsActive("Usa"));
        // Counted after At, which has made a load of its own. The first tap must leave this number
        // alone and the second must raise it by one.
        int loads = g.Loads.Count;
        g.Do("tap NextPage\nframes 1");
        Assert.Equal(loads, g.Loads.Count);
        Assert.Equal(1, NovelR.I);
        Assert.True(g.IsActive("Usa"));
        g.Do("tap NextPage\nframes 2");
        Assert.Equal(2, NovelR.I);
        Assert.Equal(loads + 1, g.Loads.Count);
    }

    [Theory]
    [InlineData(PastSection.StoryR11, 44)]   // closes a scene
    [InlineData(PastSection.StoryR12, 11)]   // a black interlude
    [InlineData(PastSection.StoryR11, 61)]   // the section's last line
    [InlineData(PastSection.StoryR32, 33)]   // a line that moves on by itself
    public void Marked_and_timed_lines_never_show_the_tap_target(PastSection section, int line)
    {
        using var g = PastLines.NewGame().At(section, line);
        // Watches for up to 60 frames, about a second, and stops early when the line has moved on,
        // since the line after it may well offer the tap target.
        for (int i = 0; i < 60 && NovelR.I == line && g.Scene == "NovelR"; i++)
        {
            Assert.False(g.IsActive("NextPage"), $"frame {i}");
            g.Frames(1);
        }
    }

    [Fact]
    public void A_closing_line_of_a_section_with_its_own_music_fades_it_and_the_next_line_starts_without_it()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR12, 0);
        var carrier = SoundR.instance;
        Assert.NotNull(carrier);
        // Gives the track time to come up to its full volume of 0.6; without that, the low volume
        // found later would prove no fade.
        g.Wait(2.5);
        Assert.Equal(0.6, SoundR.AudioSource!.Volume, 2);
        g.At(PastSection.StoryR12, 10);
        Assert.True(NovelR.SceneEndF);
        Assert.True(g.IsActive("FadeEnd"));
        g.Wait(1.9);
        // The fading carrier is still the live one 1.9 s in; it is replaced only with the load,
        // which is due within the next 0.3 s.
        Assert.Same(carrier, SoundR.instance);
        Assert.True(SoundR.AudioSource!.Volume < 0.1);
        g.WaitLoad(0.3);
        Assert.Equal(11, NovelR.I);
        // Line 11 starts its own cue, which becomes the live one.
        Assert.NotNull(SoundR.instance);
        Assert.NotSame(carrier, SoundR.instance);
        Assert.Equal("Nichijo02", SoundR.instance!.Object.Name);
    }

    [Fact]
    public void The_closing_line_of_the_first_part_keeps_the_music_playing()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR11, 0);
        var carrier = SoundR.instance;
        g.Wait(2.5);
        g.At(PastSection.StoryR11, 44);
        Assert.True(NovelR.SceneEndF);
        g.WaitLoad(2.2);
        Assert.Equal(45, NovelR.I);
        // Same object and still at 0.6: unlike the closing line of StoryR12, this one neither
        // fades nor replaces the track.
        Assert.Same(carrier, SoundR.instance);
        Assert.Equal(0.6, SoundR.AudioSource!.Volume, 2);
    }

    [Fact]
    public void After_the_first_parts_last_line_the_music_is_deleted_and_the_second_part_opens_at_line_0()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR11, 0);
        var carrier = SoundR.instance;
        g.At(PastSection.StoryR11, 61);
        // NextSceneF leads on to the next section, where SceneEndF only closes a scene within the
        // same one.
        Assert.True(NovelR.NextSceneF);
        g.WaitLoad(3.2);
        Assert.True(carrier!.Object.IsDestroyed);
        Assert.True(NovelR.StoryR12);
        Assert.False(NovelR.StoryR11);
        Assert.Equal(0, NovelR.I);
        Assert.Equal("Yugure", SoundR.instance!.Object.Name);
        Assert.True(g.IsActive("FadeStart"));
    }

    [Fact]
    public void Back_from_the_menu_the_line_is_staged_again_from_its_start()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR22, 6);
        // The line vibrates as it opens. A second request after the menu is the proof that its
        // staging ran again, as the line number alone stays at 6 either way.
        int vibrations = g.Haptics.Requests.Count(r => r == "Vibrate300");
        Assert.Equal(1, vibrations);
        g.Wait(0.3);
        g.Do("tap Menu");
        g.Settle();
        Assert.Equal("MenuR", g.Scene);
        g.Do("tap MenuBack");
        g.Settle();
        Assert.Equal("NovelR", g.Scene);
        Assert.Equal(6, NovelR.I);
        Assert.True(g.IsActive("Butukaru"));
        Assert.Equal(2, g.Haptics.Requests.Count(r => r == "Vibrate300"));
        Assert.True(g.Find("qLabel")!.GetComponent<TextFader>()!.Enabled);
    }

    /// <summary>
    /// The saved ChapterR value decides, with the threshold at 3: a save of 2 has reached day three
    /// but not cleared it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_skip_button_stands_on_day_three_once_it_has_been_cleared(int chapter, bool shown)
    {
        using var g = PastLines.NewGame(store: s => s.SetInt("ChapterR", chapter));
        foreach (var (section, line) in new[] { (PastSection.StoryR31, 0), (PastSection.StoryR31, 37), (PastSection.StoryR32, 20), (PastSection.StoryR33, 77) })
        {
            g.At(section, line);
            Assert.Equal(shown, g.IsActive("Skip"));
        }
        // Never on the days before.
        g.At(PastSection.StoryR23, 5);
        // This matters for the rows with 3 and 4, where the button was showing a moment before;
        // for 0 and 2 it was absent all along.
        Assert.False(g.IsActive("Skip"));
    }

    [Theory]
    [InlineData(PastSection.StoryR31, 5)]
    [InlineData(PastSection.StoryR31, 37)]   // a closing line: its mark must not follow onto the diary
    [InlineData(PastSection.StoryR33, 60)]
    public void Skip_goes_from_day_three_to_its_diarys_answer_page_without_the_music(PastSection section, int line)
    {
        using var g = PastLines.NewGame(store: s => s.SetInt("ChapterR", 3));
        g.At(PastSection.StoryR33, 0);
        var carrier = SoundR.instance;
        g.At(section, line);
        g.Do("tap Skip");
        g.Settle();
        Assert.True(carrier!.Object.IsDestroyed);
        Assert.Equal(PastSection.StoryR34, NovelR.CurrentSection());
        Assert.Equal(0, NovelR.I);
        Assert.True(g.IsActive("Sentaku35"));
        // The answer page waits for an answer.
        g.Wait(3);
        // Three seconds without a move show that no mark or timer came along from the skipped
        // line.
        Assert.Equal(0, NovelR.I);
        Assert.Equal("NikkiBGM", SoundR.instance!.Object.Name);
    }

    [Theory]
    [InlineData("ja", "Sentaku14A", "4ページ 返事1")]
    [InlineData("ja", "Sentaku14B", "4ページ 返事2")]
    [InlineData("en", "Sentaku14EA", "page 4, reply 1")]
    [InlineData("en", "Sentaku14EB", "page 4, reply 2")]
    public void The_first_diarys_last_page_answers_the_answer_given(string language, string button, string reply)
    {
        using var g = PastLines.NewGame(language).At(PastSection.StoryR13, 0);
        Assert.True(g.IsActive("Diary11"));
        g.Do("tap BtnDiary");
        g.WaitLoad(2.2);
        // The first two pages turn only after a delay, so the load is awaited; page 2 below has to
        // load within a single frame.
        Assert.Equal(1, NovelR.I);
        g.Do("tap BtnDiary");
        g.WaitLoad(2.2);
        // Page 2 turns at once.
        int loads = g.Loads.Count;
        g.Do("tap BtnDiary\nframes 1");
        Assert.Equal(loads + 1, g.Loads.Count);
        g.Settle();
        Assert.Equal(3, NovelR.I);
        g.Do($"tap {button}");
        g.Settle();
        Assert.Equal(4, NovelR.I);
        // The two languages use different components: English text sits in a plain Label, Japanese
        // text in a LineBreakLabel.
        var text = language == "en" ? g.Find("DiaryTextE")!.GetComponent<Label>()!.Text : g.Find("DiaryText")!.GetComponent<LineBreakLabel>()!.GetText;
        Assert.Contains(reply, text);
        Assert.True(g.IsActive("Kaku"));
        g.WaitLoad(3.2);
        Assert.Equal("EndR", g.Scene);
    }

    /// <summary>
    /// A next of -1 means that no further diary page is shown. With 3, 7 and 4, page 3 must still
    /// stand at 6.9 s, and by 7.1 s page 4 has come and gone.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 4, PastSection.StoryR35, "MovieR")]       // U: the page after, which leaves for the movie
    [InlineData(7, 17, -1, PastSection.StoryR36, "NovelR")]     // N: straight into the epilogue, no page 8
    [InlineData(11, 17, 12, PastSection.StoryR37, "NovelR")]    // K: the page after, which opens the epilogue
    public void The_last_page_of_each_third_day_branch_turns_by_itself(int page, double seconds, int next, PastSection then, string scene)
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR34, page);
        // The starting point in the log is fixed by this call, but the lines are read only when
        // the result is enumerated, so later pages are included and the page already open is not.
        var pages = g.LinesShown(PastSection.StoryR34);
        var loads = new List<string>();
        // Subscribed after At so that its own load is left out and the list can be empty until the
        // page turns.
        g.Runtime.Scenes.Loaded += loads.Add;
        Assert.False(g.IsActive("BtnDiary"));
        g.Wait(seconds - 0.1);
        Assert.Equal(page, NovelR.I);
        Assert.Empty(loads);
        g.Wait(0.2);
        Assert.Equal(next < 0 ? [] : [next], pages);
        Assert.Equal(then, NovelR.CurrentSection());
        // The last load is the one that counts, as page 4 or page 12 is itself a load of NovelR on
        // the way.
        Assert.Equal(scene, loads.Last());
        // The movie scene starts the epilogue at line 0 itself; the others start there at once.
        Assert.Equal(then == PastSection.StoryR35 ? 4 : 0, NovelR.I);
    }

    [Fact]
    public void Turning_the_second_days_last_pages_fades_the_music_before_the_clear_screen()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR24, 3);
        g.Wait(2.5);
        Assert.Equal(0.6, SoundR.AudioSource!.Volume, 2);
        g.Do("tap BtnDiary");
        g.Wait(1.9);
        // The music is nearly silent while the page is still turning, so the clear screen does not
        // cut it off.
        Assert.True(SoundR.AudioSource!.Volume < 0.1);
        g.WaitFor("EndR", 1);
    }

    [Fact]
    public void The_timed_picture_run_of_the_extra_chapter_brings_its_overlays_in_one_after_another()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryRK1, 103);
        var on = new Dictionary<string, double>();
        double t = 0;
        // The cap of 20 s ends the loop if the line never moves on; the checks below then fail
        // instead of the test hanging.
        while (NovelR.I == 103 && t < 20)
        {
            foreach (var c in new[] { "Chi01", "Chi02", "Chi03", "Chi04" })
                if (!on.ContainsKey(c) && g.IsActive(c)) on[c] = t;
            Assert.False(g.IsActive("NextPage"));
            g.Frames(1);
            t += 1 / 60.0;
        }
        // Times are rounded to whole seconds, so an overlay first seen at 5.02 s counts as 5. Each
        // is recorded only on its first showing.
        Assert.Equal([2, 5, 6, 10], on.Values.Select(v => Math.Round(v)).ToArray());
        // With zero decimals the total is rounded as well: 15.98 s passes as 16.
        Assert.Equal(16, t, 0);
        Assert.Equal(104, NovelR.I);
    }

    [Fact]
    public void The_diary_command_of_the_title_opens_the_third_days_diary_at_its_answer_page()
    {
        using var g = new TestGame();
        g.Frames(1);
        // The title's music is held by Sound, not SoundR, and has to be gone before the story
        // plays its own.
        Assert.NotNull(Sound.instance);
        g.Do("call GameStart.Rori01");
        Assert.Contains("Failure", g.Haptics.Requests);
        g.WaitFor("NovelR", 1);
        // The pass-through scene is looked up in the loads, because the wait above ends only at
        // NovelR.
        Assert.Contains("RoriAds", g.Loads);
        Assert.Null(Sound.instance);
        Assert.Equal(PastSection.StoryR34, NovelR.CurrentSection());
        Assert.Equal(0, NovelR.I);
        Assert.True(g.IsActive("Sentaku35"));
    }

    [Fact]
    public void The_menus_title_button_clears_the_story_and_goes_home()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR23, 12);
        g.Wait(0.3);
        g.Do("tap Menu");
        g.Settle();
        g.Do("tap MenuTitle");
        g.Settle();
        Assert.Equal("Title", g.Scene);
        Assert.Equal(PastSection.None, NovelR.CurrentSection());
        Assert.Equal(0, NovelR.I);
    }
}
