/*
 * Drives the credits scenes frame by frame through the game runner and checks when cards show,
 * music changes and scenes load. State passes from one scene load to the next in static members: a
 * test, a story ending or a tapped button sets flags on Ue, the scene is loaded, and the loaded
 * scene picks its card from them. Sound.instance is static too, so tests delete the music already
 * playing before they enter the credits. The helpers at the top set up a visit, wait for a load
 * and read the visible cards; the tests bracket each delay between a wait that is just too short
 * and one that is just long enough.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Student Edition's credits through the runner: the roll, its closing card, the guest and crossover cards, the way home.</summary>
public class CreditsTests
{
    /// <summary>
    /// ShownCards keeps this order, and comparing its whole result with a one-name list also fails
    /// when a second card is active.
    /// </summary>
    private static readonly string[] Cards = ["Story", "GuestCredit1", "GuestCredit2", "Quenra"];

    private static string[] ShownCards(TestGame g) => Cards.Where(g.IsActive).ToArray();

    /// <summary>A fresh game that has just loaded a credits scene, as a story ending does (its own music gone first).</summary>
    private static TestGame Credits(string scene = "LastCredit", string? storyFlag = null)
    {
        var g = new TestGame();
        g.Frames(1);
        Sound.DeleteInstance();
        // The flag has to be in place before the load, because the same scene behaves differently
        // by ending: after Ex22 the roll lacks its red picture.
        if (storyFlag is not null) StoryFlags.Set(storyFlag);
        g.Do($"load {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        return g;
    }

    /// <summary>Waits until the next scene load has happened and its first frame ran; fails after <paramref name="seconds"/>.</summary>
    private static void WaitForLoad(TestGame g, double seconds)
    {
        // Loads are counted instead of comparing scene names, since LastCredit often loads itself
        // and the name would then stay the same.
        int loads = g.Loads.Count;
        // Steps one frame at a time at 60 frames a second, so 0.3 seconds allows at most 18 frames
        // before the assertion below fails.
        for (int i = 0; i < seconds * 60 && g.Loads.Count == loads; i++) g.Frames(1);
        Assert.True(g.Loads.Count > loads, $"nothing loaded within {seconds} s in '{g.Scene}'");
        g.Frames(1);
    }

    private static float RollY(TestGame g, string text = "Roll") => g.Find(text)!.Position.Y;

    /// <summary>
    /// The flags are listed by hand, so a flag added to Ue must be added here too, or the tests of
    /// the way home will not notice it staying set.
    /// </summary>
    private static bool AnyUeFlag() =>
        Ue.CreditF || Ue.CreditFF || Ue.StoryF || Ue.GuestCredit1F || Ue.GuestCredit2F || Ue.QuenraF || Ue.TitleF;

    [Fact]
    public void A_roll_left_alone_scrolls_for_95_seconds_and_reloads_on_the_closing_card_103_seconds_after_it_began()
    {
        using var g = Credits();
        // The scene started on the frame before the last one.
        double started = g.Runtime.Clock.TimeSinceStart - 1 / 60.0;
        int loads = g.Loads.Count;
        // Kept so that the track can be checked after the reload, when Sound.instance refers to
        // another one.
        var music = Sound.instance!;
        // The music is lowered as the roll begins; the music credit shows and both texts move up.
        Assert.Contains(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0.25f } f && f.Source == Sound.AudioSource);
        Assert.True(g.IsActive("MusicCredit"));
        Assert.Empty(ShownCards(g));
        float roll = RollY(g), roll2 = RollY(g, "Roll2");
        g.Wait(10);
        // The text moves 100 × Speed units a second, and y falls as it moves up; a Speed of 0.5
        // would give -500 after 10 seconds. The last argument is an absolute tolerance of 2 units.
        Assert.Equal(-10 * Ue.Speed * 100, RollY(g) - roll, 2f);
        Assert.Equal(-10 * Ue2.Speed * 100, RollY(g, "Roll2") - roll2, 2f);

        // Brings the total to 95.2 seconds, just past the end of the first text's scroll. Two
        // seconds later, at 97.2, CreditF is still unset; at 98.2 it is set. The 5-second
        // darkening that starts in between leads to the reload at 103.
        g.Wait(85.2);
        Assert.True(g.IsActive("Aka6"));
        float stopped = RollY(g);
        g.Wait(2);
        Assert.Equal(stopped, RollY(g));
        Assert.False(Ue.CreditF);
        g.Wait(1);
        // The roll has ended: the music fades out, the second text stops too, and the screen darkens for 5 s.
        Assert.True(Ue.CreditF && Ue.CreditFF);
        Assert.Contains(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0 } f && f.Source == Sound.AudioSource);
        float stopped2 = RollY(g, "Roll2");
        g.Wait(1);
        Assert.Equal(stopped2, RollY(g, "Roll2"));
        Assert.True(g.IsActive("Fade2"));

        // The rest of the wait is worked out from the clock, so rounding in the earlier waits does
        // not add up. It stops 0.1 seconds short of the 103-second mark, and the next wait ends
        // 0.1 seconds beyond it.
        g.Wait(started + 102.9 - g.Runtime.Clock.TimeSinceStart);
        Assert.Equal(loads, g.Loads.Count);
        g.Wait(0.2);
        g.Frames(1);
        Assert.Equal(loads + 1, g.Loads.Count);
        Assert.Equal("LastCredit", g.Scene);

        // The closing card: no scrolling, the old track deleted and the scene's own one started afresh.
        Assert.Equal(["Story"], ShownCards(g));
        Assert.True(g.IsActive("Fade1"));
        Assert.True(music.Object.IsDestroyed);
        Assert.NotNull(Sound.instance);
        // CreditF is used up in opening the Story card, while CreditFF stays set and keeps the
        // reloaded scene from rolling again.
        Assert.Equal((false, true), (Ue.CreditF, Ue.CreditFF));
        roll = RollY(g);
        g.Wait(5);
        Assert.Equal(roll, RollY(g));
        Assert.False(g.IsActive("MusicCredit") || g.IsActive("Aka6"));
        Assert.Equal(loads + 1, g.Loads.Count);
        Assert.Empty(g.Log.Errors);
    }

    /// <summary>
    /// Each row becomes a test of its own. The last column is about the track and not the scene:
    /// moves to Quenra stay in LastCredit and still replace the music.
    /// </summary>
    public static TheoryData<string, string, string, bool> Moves => new()
    {
        // card shown, button, card or scene reached, music kept
        { "Story", "StoryGuest", "GuestCredit1", true },
        { "Story", "StoryCrossover", "Quenra", false },
        { "Story", "StoryTitle", "Title", false },
        { "GuestCredit1", "Guest1Next", "GuestCredit2", true },
        { "GuestCredit1", "Guest1Title", "Title", false },
        { "GuestCredit2", "Guest2Crossover", "Quenra", false },
        { "GuestCredit2", "Guest2Title", "Title", false },
        { "Quenra", "QuenraTitle", "Title", false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_to_a_guest_card_keeps_the_music_and_every_other_move_deletes_it(string card, string button, string reached, bool kept)
    {
        using var g = new TestGame();
        g.Frames(1);
        Sound.DeleteInstance();
        // A visit after the roll, on the card of the row.
        Ue.CreditFF = true;
        // Ue names the flag after the card, as in GuestCredit1F, except that the Story card is
        // opened by CreditF. The fields are static, hence the null target; a card name without a
        // matching field would throw here.
        typeof(Ue).GetField(card == "Story" ? "CreditF" : card + "F")!.SetValue(null, true);
        g.Do("load LastCredit\nframes 2");
        Assert.Equal([card], ShownCards(g));
        var music = Sound.instance!;

        g.Do($"tap {button}");
        // Nothing may change for 4.9 seconds after the tap; the load must then come within 0.3
        // more, which places it at about 5 seconds.
        g.Wait(4.9);
        Assert.Equal("LastCredit", g.Scene);
        Assert.Equal([card], ShownCards(g));
        WaitForLoad(g, 0.3);
        Assert.Equal(kept, !music.Object.IsDestroyed);
        if (reached == "Title")
        {
            Assert.Equal("Title", g.Scene);
            Assert.False(AnyUeFlag());
        }
        else
        {
            Assert.Equal("LastCredit", g.Scene);
            Assert.Equal([reached], ShownCards(g));
            // A kept track must be the very same instance, and after any other move Sound.instance
            // must be something else.
            Assert.Equal(kept, Sound.instance == music);
        }
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_title_clears_every_credits_flag_so_the_next_visit_rolls_again()
    {
        using var g = new TestGame();
        g.Frames(1);
        // Sets the flags by hand to open straight on the first guest card, without sitting through
        // the 103-second roll.
        Ue.CreditFF = Ue.GuestCredit1F = true;
        g.Do("load LastCredit\nframes 2\ntap Guest1Title");
        // A flag that no move reads goes as well.
        Ue.StoryF = true;
        g.Wait(5.1);
        Assert.Equal("Title", g.Scene);
        Assert.False(AnyUeFlag());

        // The title's own music is removed first, as the Credits helper does, so the second visit
        // starts like one that comes from a story.
        Sound.DeleteInstance();
        g.Do("load LastCredit\nframes 2");
        Assert.True(g.IsActive("MusicCredit"));
        float y = RollY(g);
        g.Wait(1);
        Assert.True(RollY(g) < y);
    }

    [Fact]
    public void After_the_second_extra_story_the_roll_has_no_red_picture_the_first_guest_card_is_remembered_and_next_goes_home()
    {
        using var g = Credits(storyFlag: "Ex22");
        // One second past the point where the red picture shows after a roll without this flag, so
        // its absence means something. The 8 seconds that follow reach 104, just beyond the reload
        // at 103.
        g.Wait(96);
        Assert.False(g.IsActive("Aka6"));
        WaitForLoad(g, 8);
        Assert.Equal(["Story"], ShownCards(g));
        Assert.Equal(0, g.Saved("E2"));

        g.Do("tap StoryGuest");
        WaitForLoad(g, 5.2);
        Assert.Equal(["GuestCredit1"], ShownCards(g));
        // The value is saved on reaching the first guest card, not at the ending: it was still 0
        // on the Story card.
        Assert.Equal(2, g.Saved("E2"));

        g.Do("tap Guest1Next");
        // The tap itself settles the destination, so the flags can be read before the load. With
        // Ex22 set, the button that otherwise leads to GuestCredit2 chooses the title.
        Assert.True(Ue.TitleF);
        Assert.False(Ue.GuestCredit2F);
        WaitForLoad(g, 5.2);
        Assert.Equal("Title", g.Scene);
        Assert.False(AnyUeFlag());
    }

    [Fact]
    public void Reaching_the_first_guest_card_after_any_other_ending_writes_nothing_and_next_leads_to_the_second()
    {
        using var g = new TestGame();
        g.Frames(1);
        // The counterpart of the Ex22 case: the same card is opened without setting a story flag,
        // so Guest1Next takes its ordinary route.
        Ue.CreditFF = Ue.GuestCredit1F = true;
        g.Do("load LastCredit\nframes 2");
        Assert.Equal(["GuestCredit1"], ShownCards(g));
        g.Do("tap Guest1Next");
        WaitForLoad(g, 5.2);
        Assert.Equal(["GuestCredit2"], ShownCards(g));
        Assert.Equal(0, g.Saved("E2"));
    }

    [Fact]
    public void After_the_first_extra_story_the_second_guest_card_shows_at_once_and_its_way_home_takes_3_seconds()
    {
        using var g = Credits("LastCredit2", "Ex12");
        Assert.Equal(["GuestCredit2"], ShownCards(g));
        Assert.True(g.IsActive("Fade1"));
        // No roll: the texts stay, the music credit never shows, the music is not lowered.
        float y = RollY(g);
        // A fade to 0.25 is the mark of a starting roll, so its absence shows that the roll was
        // skipped.
        Assert.DoesNotContain(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0.25f });
        g.Wait(2);
        Assert.Equal(y, RollY(g));
        Assert.False(g.IsActive("MusicCredit"));

        g.Do("tap Guest2Title");
        g.Wait(2.9);
        Assert.Equal("LastCredit2", g.Scene);
        WaitForLoad(g, 0.3);
        Assert.Equal("Title", g.Scene);
        Assert.False(AnyUeFlag());
        // One load of LastCredit2 and none of LastCredit prove that this ending goes home
        // directly, with no closing reload in between.
        Assert.Equal(1, g.Loads.Count(s => s == "LastCredit2"));
        Assert.DoesNotContain("LastCredit", g.Loads);
    }

    [Fact]
    public void The_crossover_card_after_the_first_branch_shows_its_button_and_goes_home_3_seconds_after_it()
    {
        using var g = Credits("QuenraCredit");
        var music = Sound.instance!;
        Assert.True(g.IsActive("Btn1"));
        g.Do("tap Btn1");
        // The fade and the darkening must both have begun as soon as the tap is handled; only the
        // load waits the 3 seconds.
        Assert.Contains(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0 } f && f.Source == Sound.AudioSource);
        Assert.True(g.IsActive("FadeOut"));
        g.Wait(2.9);
        Assert.Equal("QuenraCredit", g.Scene);
        WaitForLoad(g, 0.3);
        Assert.Equal("Title", g.Scene);
        Assert.True(music.Object.IsDestroyed);
        Assert.False(AnyUeFlag());
    }

    public static TheoryData<string, int, string, string[]> Endings => new()
    {
        // section, line the player starts on, credits scene, what the player does there ("roll": waits it out)
        { "St411", 15, "QuenraCredit", ["Btn1"] },
        { "St432", 46, "LastCredit", ["roll", "StoryTitle"] },
        // From the line that starts the heartbeat under the clock.
        { "Ex12", 36, "LastCredit2", ["Guest2Title"] },
        { "Ex22", 74, "LastCredit", ["roll", "StoryGuest", "Guest1Next"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_plays_into_its_credits_and_back_to_the_title(string section, int line, string credits, string[] steps)
    {
        using var g = new TestGame();
        g.Frames(1);
        Sound.DeleteInstance();
        // Other section flags are cleared first so that the one set next decides where the story
        // resumes. Flag and line index must both be set before the novel scene loads.
        NovelSlect.ClearSectionFlags();
        StoryFlags.Set(section);
        NovelMode.Index = line;
        g.Do($"load {(section.StartsWith("Ex") ? "NovelEx" : "Novel01")}\nframes 2");
        // Plays on until the scene is no longer a story scene, taking answer A at each choice. The
        // guard counts passes, not seconds: 18,000 of them, or five minutes if each waited a
        // single frame.
        for (int guard = 0; StoryPlayer.StoryScenes.Contains(g.Scene); guard++)
        {
            Assert.True(guard < 60 * 60 * 5, $"the story is stuck at {NovelMode.CurrentSection()} line {NovelMode.Index}");
            if (g.ActiveChoice() is { } choice) { g.Do($"tap {choice}A"); g.Settle(); }
            else if (g.IsActive("Next")) g.TapNext();
            else g.WaitFrame();
        }
        Assert.Equal(credits, g.Scene);
        // The heartbeat ends with its part of the story, before the credits.
        if (section == "Ex12") Assert.Null(Sound2.Instance);
        var heard = new List<Sound?> { Sound.instance };

        foreach (var step in steps)
        {
            // 104 seconds outlasts the 103-second roll, and the 6 seconds for a button cover both
            // the 3-second and the 5-second ways out.
            if (step == "roll") WaitForLoad(g, 104);
            else
            {
                g.Do($"tap {step}");
                WaitForLoad(g, 6);
            }
            // The title's track is left out because it must still be playing at the end. A track
            // kept between two cards is listed twice, which does no harm.
            if (g.Scene != "Title") heard.Add(Sound.instance);
        }
        Assert.Equal("Title", g.Scene);
        Assert.False(AnyUeFlag());
        // At the title only its own music plays: every credits track is gone.
        Assert.Null(Sound2.Instance);
        Assert.Equal("Sound", Sound.instance?.Object.Name);
        Assert.All(heard.Where(s => s is not null), s => Assert.True(s!.Object.IsDestroyed));
        Assert.Equal(section == "Ex22" ? 2 : 0, g.Saved("E2"));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void A_missing_credits_text_is_named_in_the_log_and_the_roll_goes_on()
    {
        // Works on a temporary copy, so that deleting a text leaves the real content untouched.
        var content = Directory.CreateTempSubdirectory("yurane-credits-").FullName;
        try
        {
            Copy(ContentLocator.Find(), content);
            File.Delete(Path.Combine(content, "text", "credits", "ja", "Roll.txt"));
            Assert.Contains(ContentCheck.Run(content), p => p.StartsWith("text/credits/ja/Roll.txt: the file is missing"));

            // The game is created unstarted so that the result of Start can be asserted: a missing
            // credits text must not stop it. Being declared inside the try block, the game is
            // disposed before the finally block deletes its content.
            using var g = new TestGame(content: content, start: false);
            Assert.True(g.Session.Start());
            g.Frames(1);
            Sound.DeleteInstance();
            g.Do("load LastCredit\nframes 2");
            Assert.Contains(g.Log.Errors, e => e.Contains("text/credits/ja/Roll.txt: the file is missing"));
            Assert.Equal("", g.Find("Roll")!.GetComponent<Label>()!.Text);
            Assert.StartsWith("スペシャルサンクス", g.Find("Roll2")!.GetComponent<Label>()!.Text);
            float y = RollY(g);
            g.Wait(1);
            Assert.True(RollY(g) < y);
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [Fact]
    public void The_credits_texts_follow_the_interface_language()
    {
        using var g = new TestGame(systemLanguage: "en");
        g.Frames(1);
        Assert.Equal(1, TitleCode.EigoOn);
        Sound.DeleteInstance();
        g.Do("load LastCredit\nframes 2");
        Assert.StartsWith("Credits", g.Find("Roll")!.GetComponent<Label>()!.Text);
        // Switches language within the same running game, which shows that the text is chosen when
        // the credits load and not once at start-up.
        g.Do("load Title\nframes 1\ncall GameStart.EigoOff\nframes 2");
        Assert.Equal(0, TitleCode.EigoOn);
        Sound.DeleteInstance();
        g.Do("load LastCredit\nframes 2");
        Assert.StartsWith("スタッフロール", g.Find("Roll")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_credits_scene_without_cards_or_texts_still_runs_its_timers_to_the_closing_reload()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        // The scene holds only the two scripts, so every text, card and picture they look for is
        // absent. The reload must still fall between 102.5 and 103.5 seconds, with no error
        // logged.
        lib.Register("LastCredit", """{ "objects": [ { "name": "System", "components": [ { "type": "Ue" }, { "type": "Ue2" } ] } ] }""");
        using var g = new TestGame(scenes: lib, firstScene: "LastCredit");
        g.Wait(102.5);
        Assert.Equal(["LastCredit"], g.Loads);
        g.Wait(1);
        Assert.Equal(["LastCredit", "LastCredit"], g.Loads);
        Assert.Equal((false, true), (Ue.CreditF, Ue.CreditFF));
        Assert.Empty(g.Log.Errors);
    }

    private static void Copy(string from, string to)
    {
        // The directories are all made first, because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Only the first part of the relative path decides: text/credits/ja/Roll.txt is copied,
        // while a file under images is skipped and leaves its folder empty.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (Path.GetRelativePath(from, file).Split(Path.DirectorySeparatorChar)[0] is not ("fonts" or "images" or "sounds"))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
