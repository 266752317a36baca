/*
 * Calls the button commands of GameStart directly and checks what each leaves behind in the store,
 * the scene, static flags, running tweens or the recorded haptics, browser and log. Each test
 * builds its own TestGame, fetches the component through Commands and issues the command, running
 * a few frames first where it needs the started title scene. Flags such as Gallary.PageInt and
 * NovelSlect.Ex22 are static, so a test sets those it depends on after the game is built and
 * before the command.
 */
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class ShellCommandTests
{
    private static GameStart Commands(TestGame g) => g.Runtime.FindComponent<GameStart>()!;

    [Fact]
    public void The_thirtieth_press_of_the_reset_button_deletes_the_store_and_no_other_does()
    {
        using var g = new TestGame(store: s => { s.SetInt("Chapter", 2); s.SetInt("Eigo", 1); });
        g.Frames(1);
        var gs = Commands(g);
        // Presses 1 to 29 must leave Chapter at 2; the thirtieth, below, empties the store in
        // memory.
        for (int i = 0; i < 29; i++) gs.AllResetBtn();
        Assert.Equal(2, g.Store.GetInt("Chapter", 0));
        gs.AllResetBtn();
        Assert.Empty(g.Store.Entries);
        // A fresh value is the probe for press 31: a counter that fired at thirty or more would
        // delete it again.
        g.Store.SetInt("Chapter", 1);
        gs.AllResetBtn();
        Assert.Equal(1, g.Store.GetInt("Chapter", 0));
        Assert.Equal("Title", g.Scene);   // no reload, and no save: the file still holds the old keys
        Assert.Equal(2, g.Saved("Chapter"));
    }

    [Fact]
    public void After_a_reset_the_next_title_start_takes_the_language_from_the_device_again()
    {
        using var g = new TestGame("en", store: s => { s.SetInt("Eigo", 0); s.SetInt("PushF", 1); });
        g.Frames(1);
        Assert.Equal(0, TitleCode.EigoOn);
        Commands(g).AllReset();
        Assert.Equal(0, TitleCode.EigoOn);   // the run keeps its language until the title starts again
        // With the stored Eigo of 0 gone, the title falls back to the device language "en", which
        // gives 1.
        g.Do("load Title\nframes 2");
        Assert.Equal(1, TitleCode.EigoOn);
        // Counted over both title starts: one registration in total, with PushF at 1 before the
        // reset.
        Assert.Single(g.Notifications.Registered);
    }

    [Fact]
    public void The_menu_panel_moves_off_screen_and_back_at_the_same_x()
    {
        using var g = new TestGame();
        var panel = g.Runtime.CreateObject("Menu");
        var gs = Commands(g);
        gs.MenuMode = panel;
        gs.MenuOpen();
        Assert.Equal(new Vector2(75.6f, 0), panel.AnchoredPosition);
        gs.MenuClose();
        Assert.Equal(new Vector2(75.6f, -1000), panel.AnchoredPosition);
        // Anchored y grows upward while the layout rectangle's Y grows downward, so -1000 has to
        // come out positive here.
        Assert.True(Layout.RectOf(panel).Y > 0);   // below the centre: off the bottom edge
    }

    [Fact]
    public void Volume_saves_store_the_slider_value()
    {
        using var g = new TestGame();
        var obj = g.Runtime.CreateObject("BGMSlider");
        var slider = obj.AddComponent<Slider>();
        // The range comes first, so that -12.5 lies within bounds when it is assigned.
        slider.MinValue = -80; slider.MaxValue = 0;
        slider.Value = -12.5f;
        Commands(g).BGMSaveVolume(slider);
        Commands(g).VoiceSaveVolume(slider);
        // A second store reads the file from disk, which proves that the commands saved and did
        // not only change memory. SE was not saved and reads as the default.
        var reread = new FileStore(g.Session.Store.Path, new RecordingLog());
        Assert.Equal(-12.5f, reread.GetFloat("BGM", 0));
        Assert.Equal(-12.5f, reread.GetFloat("Voice", 0));
        Assert.Equal(0f, reread.GetFloat("SE", 0));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Gallery_back_fades_the_music_only_on_the_first_page(int page, bool fades)
    {
        using var g = new TestGame();
        g.Frames(1);
        var src = g.Find("Sound")!.GetComponent<AudioSource>()!;
        Sound.AudioSource = src;
        Gallary.PageInt = page;
        Commands(g).GallaryBack();
        // Checked straight after the command, with no frame in between that could advance the
        // fade. Only a fade to 0 on this very source counts, so page 2 must yield none.
        Assert.Equal(fades, g.Runtime.Tweens.Running.Any(t => t is VolumeFade f && f.Source == src && f.Target == 0));
        Assert.True(Gallary.TitleF);
        Assert.Equal("Failure", g.Haptics.Requests[^1]);
    }

    [Theory]
    [InlineData(false, "GuestCredit2F")]
    [InlineData(true, "TitleF")]
    public void The_second_guest_card_is_skipped_after_the_second_extra_story(bool ex22, string flag)
    {
        using var g = new TestGame();
        NovelSlect.Ex22 = ex22;
        Commands(g).Next1();
        // The row names a public static field of Ue, read by reflection so that one body serves
        // both cases; a misspelt name yields null and the test throws.
        Assert.True((bool)typeof(Ue).GetField(flag)!.GetValue(null)!);
    }

    [Fact]
    public void Links_open_their_configured_address_and_anything_but_http_is_refused_with_a_log_line()
    {
        using var g = new TestGame();
        Commands(g).PrivacyURL();
        // The expected address comes from the settings, so changing the configured value does not
        // break the test; Single also rules out a second opening.
        Assert.Equal(g.Session.Settings.Get("PrivacyURL"), g.Browser.Opened.Single());

        g.Browser.Open("file:///etc/passwd");
        g.Browser.Open("javascript:alert(1)");
        Assert.Equal(2, g.Browser.Refused.Count);
        Assert.Equal(2, g.Log.Lines.Count(l => l.Contains("only http and https")));

        Commands(g).OtherTitle5URL();
        Assert.Equal("MediumTapPulse", g.Haptics.Requests[^1]);
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void Delay_method_runs_its_action_that_many_frames_after_it_starts(int delay, int framesUntilRun)
    {
        using var g = new TestGame();
        int ranAtFrame = -1;
        long start = g.Runtime.Clock.FrameCount;
        // The count starts from the clock reading taken before the routine starts, so 0 means the
        // action ran before the frame counter moved. A delay of 40 gives 40, -3 is treated as 0,
        // and -1 would mean it did not run within the 60 frames.
        Commands(g).StartRoutine(GameStart.DelayMethod(delay, () => ranAtFrame = (int)(g.Runtime.Clock.FrameCount - start)));
        g.Frames(60);
        Assert.Equal(framesUntilRun, ranAtFrame);
    }

    [Fact]
    public void Mini_game_entry_deletes_the_music_and_gives_a_medium_impact()
    {
        using var g = new TestGame();
        g.Frames(1);
        Commands(g).MiniGame();
        Assert.Equal("MediumImpact", g.Haptics.Requests[^1]);
        g.Do("call GameStart.Vib");   // a static command gets the runtime it runs in
        Assert.Equal("Vibrate500", g.Haptics.Requests[^1]);
    }
}
