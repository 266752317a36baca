/*
 * Runs the title scene headless and checks what it stores, which buttons it shows and which scene
 * it starts. A test may seed the store before the game starts, then taps, calls commands or sets
 * static run records and lets time pass. Those records (GameStart, TitleCode, NovelSlect, NovelR)
 * are shared by the whole process and a new game starts them afresh, so a test sets them after
 * creating its TestGame. A chapter start is a static value that a three-second delay turns into a
 * scene load, which is why several waits stop just short of 3 and then pass it.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class TitleTests
{
    [Theory]
    [InlineData("ja", 0, "ゆらねにっき", "そろそろ交換日記のお返事を書きませんか？", "EigoBtn1", "EigoBtn2")]
    [InlineData("en", 1, "Yurane’s diary", "Would you like to write a reply to your exchange diary?", "EigoBtn2", "EigoBtn1")]
    [InlineData("fr", 1, "Yurane’s diary", "Would you like to write a reply to your exchange diary?", "EigoBtn2", "EigoBtn1")]
    public void A_first_run_follows_the_device_language_and_registers_the_reminder_once(
        string device, int eigo, string title, string message, string shown, string hidden)
    {
        using var g = new TestGame(device);
        g.Frames(1);
        // The fallback 100 matches no expected value, so the check passes only if the key was
        // really stored. French, like English, gives 1.
        Assert.Equal(eigo, g.Store.GetInt("Eigo", 100));
        Assert.Equal(eigo, TitleCode.EigoOn);
        Assert.Equal(1, g.Store.GetInt("PushF", 0));
        Assert.True(g.IsActive(shown));
        Assert.False(g.IsActive(hidden));
        var reminder = Assert.Single(g.Notifications.Registered);
        Assert.Equal((86400, title, message), (reminder.DelaySeconds, reminder.Title, reminder.Message));

        // Loads the title a second time: the stored PushF of 1 keeps the reminder from being
        // registered again, while the release count reaches 2 after the two title loads.
        g.Do("load Title\nframes 2");
        Assert.Single(g.Notifications.Registered);
        Assert.Equal(1, g.Notifications.Initialized);
        Assert.True(g.Services.Screen.NeverSleep);
        Assert.Equal(2, g.Runtime.Assets.ReleaseCount);
    }

    [Theory]
    [InlineData(1, 1)]     // a stored choice beats the device
    [InlineData(0, 0)]
    [InlineData(5, 5)]     // taken over unchanged, and counts as Japanese
    public void A_stored_language_is_used_as_it_is(int stored, int expected)
    {
        // PushF is stored as 1 so that the reminder counts as registered already, which the last
        // check relies on.
        using var g = new TestGame("en", store: s => { s.SetInt("Eigo", stored); s.SetInt("PushF", 1); });
        g.Frames(1);
        Assert.Equal(expected, TitleCode.EigoOn);
        Assert.Equal(stored, g.Store.GetInt("Eigo", 100));
        Assert.Equal(expected != 1, g.IsActive("EigoBtn1"));
        Assert.Empty(g.Notifications.Registered);
    }

    [Fact]
    public void The_language_buttons_store_the_choice_and_show_the_title_again()
    {
        using var g = new TestGame("ja");
        g.Do("frames 1\ntap EigoBtn1\nframes 2");
        Assert.Equal(1, g.Store.GetInt("Eigo", 100));
        Assert.True(g.IsActive("EigoBtn2"));
        g.Do("tap EigoBtn2\nframes 2");
        Assert.Equal(0, g.Store.GetInt("Eigo", 100));
        Assert.True(g.IsActive("EigoBtn1"));
        // Takes away the first load of the title, leaving one load for each language tap.
        Assert.Equal(2, g.Runtime.Scenes.LoadCount - 1);
    }

    /// <summary>
    /// Columns are Chapter, Bunki1, Bunki2, Bunki3 and the buttons expected beyond Chapter1.
    /// Chapter at 2 opens Chapter2 and Chapter3; Bunki1 at 1 adds Chapter4, Bunki2 at 2 adds
    /// Chapter5, and Bunki3 at 1 opens all five even with Chapter at 0.
    /// </summary>
    public static TheoryData<int, int, int, int, string> StudentProgress => new()
    {
        { 0, 0, 0, 0, "" },
        { 1, 0, 0, 0, "Chapter2" },
        { 2, 0, 0, 0, "Chapter2 Chapter3" },
        { 2, 1, 0, 0, "Chapter2 Chapter3 Chapter4" },
        { 2, 0, 2, 0, "Chapter2 Chapter3 Chapter5" },
        { 0, 0, 0, 1, "Chapter2 Chapter3 Chapter4 Chapter5 Chapter6" },
        { 7, 0, 0, 0, "" },                   // an unknown chapter value shows nothing more
    };

    [Theory]
    [MemberData(nameof(StudentProgress))]
    public void Student_chapter_buttons_follow_stored_progress(int chapter, int b1, int b2, int b3, string expected)
    {
        using var g = new TestGame(store: s => { s.SetInt("Chapter", chapter); s.SetInt("Bunki1", b1); s.SetInt("Bunki2", b2); s.SetInt("Bunki3", b3); });
        g.Do("frames 1\ntap StartButton");
        var shown = new[] { "Chapter2", "Chapter3", "Chapter4", "Chapter5", "Chapter6" }.Where(g.IsActive);
        Assert.Equal(expected, string.Join(" ", shown));
        Assert.True(g.IsActive("Chapter1"));
        Assert.All(new[] { "ChapterE1", "ChapterE2", "ChapterE3" }, n => Assert.True(g.IsActive(n)));
        Assert.Equal((b1, b2, b3), (TitleCode.B, TitleCode.C, TitleCode.D));
    }

    /// <summary>
    /// Columns are ChapterR, ChapterRN, ChapterRK and the buttons expected beyond those shown in
    /// each row. With 3, 3, 0 only ChapterR4K is lacking, and the row of fours adds it.
    /// </summary>
    public static TheoryData<int, int, int, string> PastProgress => new()
    {
        { 0, 0, 0, "" },
        { 0, 4, 4, "" },                                  // nothing before the first chapter is cleared
        { 1, 0, 0, "ChapterR2" },
        { 2, 0, 0, "ChapterR2 ChapterR3" },
        { 3, 3, 0, "ChapterR2 ChapterR3 ChapterR4U ChapterR4N" },
        { 4, 4, 4, "ChapterR2 ChapterR3 ChapterR4U ChapterR4N ChapterR4K" },
    };

    [Theory]
    [MemberData(nameof(PastProgress))]
    public void Past_chapter_buttons_follow_stored_progress_every_frame(int r, int rn, int rk, string expected)
    {
        using var g = new TestGame();
        g.Frames(1);
        // Progress is set while the panel is already open and one frame is run, so the buttons
        // must follow the values without the title loading again.
        g.Do($"tap StartButton\nset ChapterR {r}\nset ChapterRN {rn}\nset ChapterRK {rk}\nframes 1");
        var shown = new[] { "ChapterR2", "ChapterR3", "ChapterR4U", "ChapterR4N", "ChapterR4K" }.Where(g.IsActive);
        Assert.Equal(expected, string.Join(" ", shown));
        Assert.All(new[] { "ChapterR1", "ChapterRU", "ChapterRN", "ChapterRK" }, n => Assert.True(g.IsActive(n)));
    }

    [Fact]
    public void A_frame_longer_than_the_delay_loads_at_once_and_leaves_the_delay_at_zero()
    {
        using var g = new TestGame();
        g.Frames(1);
        var title = g.Runtime.FindComponent<TitleCode>()!;
        GameStart.NovelF = true;
        // One step of 5 seconds overshoots the three-second delay; NovelNext must end at 0, not at
        // -2.
        g.Runtime.Step(5f);
        Assert.Equal(0f, title.NovelNext);
        Assert.Equal("NovelMae", g.Scene);
        Assert.False(GameStart.NovelF);
    }

    [Theory]
    [InlineData("NovelF", "NovelMae")]
    [InlineData("NextNovelF", "NextScene")]
    [InlineData("GalleryF", "Gallery")]
    public void Navigation_flags_load_their_scene_after_three_seconds(string flag, string scene)
    {
        using var g = new TestGame();
        g.Frames(1);
        typeof(GameStart).GetField(flag)!.SetValue(null, true);
        // The two waits, 2.9 and then 0.2, bracket the delay: nothing may load before it runs out,
        // and the scene must have loaded after it.
        g.Wait(2.9);
        Assert.Equal("Title", g.Scene);
        g.Wait(0.2);
        Assert.Equal(scene, g.Loads[g.Loads.Count - (scene == "NextScene" ? 2 : 1)]);   // the ad pass-through goes straight on
        Assert.False((bool)typeof(GameStart).GetField(flag)!.GetValue(null)!);
    }

    [Fact]
    public void An_extra_story_start_loads_its_intro_and_skips_the_pending_chapter_that_frame()
    {
        using var g = new TestGame();
        g.Frames(1);
        GameStart.NextNovelF = true;
        NovelSlect.Ex21 = true;
        TitleCode.RoriInt = 2;   // both steps count the same delay down, so both run out in one frame
        g.Wait(3.0);
        Assert.Equal("ExNovelMae", g.Scene);
        // The chapter left pending is dropped with the title, so no later title starts it by itself.
        Assert.Equal(0, TitleCode.RoriInt);
        // StoryR21 is what chapter 2 would have raised, so false shows that its step did not run
        // in that frame.
        Assert.False(NovelR.StoryR21);
    }

    [Theory]
    [InlineData("RoriBtn1", "StoryR11", "NovelMaeR")]
    [InlineData("RoriBtn2", "StoryR21", "RoriAds")]
    [InlineData("RoriBtn3", "StoryR31", "RoriAds")]
    [InlineData("RoriBtn41", "StoryR4N1", "RoriAds")]
    [InlineData("RoriBtn42", "StoryR4U1", "RoriAds")]
    [InlineData("RoriBtn43", "StoryR4K1", "RoriAds")]
    [InlineData("RoriBtn51", "StoryRG1", "RoriAds")]
    [InlineData("RoriBtn52", "StoryRUB1", "RoriAds")]
    [InlineData("RoriBtn53", "StoryRK1", "RoriAds")]
    public void A_past_chapter_button_starts_its_first_section_after_the_delay(string command, string flag, string scene)
    {
        using var g = new TestGame();
        g.Frames(1);
        // Set only once the title has started, since a title start also zeroes it; the 0 checked
        // below then comes from the chapter start.
        NovelR.I = 5;
        g.Do($"call GameStart.{command}\nframes 1");
        Assert.True(g.IsActive("FadeOut"));
        Assert.Equal("LightTapPulse", g.Haptics.Requests[^1]);
        g.Wait(2.9);
        Assert.Equal("Title", g.Scene);
        g.Wait(0.1);
        Assert.Equal(scene, g.Scene);
        Assert.Equal(0, TitleCode.RoriInt);
        Assert.Equal(0, NovelR.I);
        // Reads the public fields whose names begin with StoryR and casts each to bool, so a field
        // of another type with such a name would throw here. A second raised flag fails the
        // comparison too.
        var set = typeof(NovelR).GetFields().Where(f => f.Name.StartsWith("StoryR") && (bool)f.GetValue(null)!).Select(f => f.Name);
        Assert.Equal(new[] { flag }, set);
    }

    [Fact]
    public void A_chapter_number_above_nine_starts_nothing()
    {
        using var g = new TestGame();
        g.Frames(1);
        TitleCode.RoriInt = 10;
        g.Wait(4);
        Assert.Equal("Title", g.Scene);
        // Four seconds is past the delay, yet the number stays at 10 and no scene loads, though
        // the fade has come on.
        Assert.Equal(10, TitleCode.RoriInt);
        Assert.True(g.IsActive("FadeOut"));
    }

    [Fact]
    public void Each_title_start_clears_the_story_flags_of_both_editions_and_keeps_the_rest()
    {
        using var g = new TestGame();
        // Raised after the game is created, so it is the reload below that clears the story flags;
        // select, DiarySentakuInt, SoundF and NextSceneF must survive it.
        NovelSlect.St41 = NovelSlect.Ex22 = NovelSlect.select = true;
        NovelR.StoryR4K2 = true;
        NovelR.I = 12;
        NovelR.DiarySentakuInt = 2;
        NovelR.SoundF = NovelR.NextSceneF = true;
        g.Do("load Title\nframes 2");
        Assert.False(NovelSlect.St41 || NovelSlect.Ex22 || NovelR.StoryR4K2);
        Assert.Equal(0, NovelR.I);
        Assert.True(NovelSlect.select);
        Assert.Equal(2, NovelR.DiarySentakuInt);
        Assert.True(NovelR.SoundF && NovelR.NextSceneF);
    }

    [Fact]
    public void A_new_run_starts_from_fresh_run_records()
    {
        using (var first = new TestGame("en")) { TitleCode.RoriInt = 3; NovelSlect.select = true; first.Frames(1); }
        using var second = new TestGame("ja");
        // Checked before the second game runs a frame: creating it is enough to reset these
        // records. EigoOn is read after the frame, when the first run's 1 must have given way to
        // 0.
        Assert.Equal(0, TitleCode.RoriInt);
        Assert.False(NovelSlect.select);
        second.Frames(1);
        Assert.Equal(0, TitleCode.EigoOn);
    }
}

public class TitlePanelTests
{
    [Fact]
    public void A_tap_before_the_title_has_run_a_frame_reaches_a_started_title()
    {
        // The title's start clears the story flags; it must not undo the chapter the player just chose.
        using var g = new TestGame();
        // No frame is run before the first tap, so the title's start must already be over when the
        // tap lands.
        g.Do("tap StartButton\ntap Chapter1\nwait 3.1");
        Assert.Contains("NovelMae", g.Loads);
        Assert.True(NovelSlect.St1);
    }

    [Fact]
    public void Start_opens_the_chapter_panel_and_back_closes_it()
    {
        using var g = new TestGame();
        g.Do("frames 1\ntap StartButton\nframes 1");
        Assert.True(g.IsActive("Chapter1"));
        // IsActive is false for a name the scene lacks as well as for an object switched off;
        // MenuButton turning true after the back tap shows that it is really there.
        Assert.False(g.IsActive("MenuButton"));
        Assert.False(g.IsActive("Fade"));
        Assert.Equal("Failure", g.Haptics.Requests[^1]);
        g.Do("tap ChapterBack\nframes 1");
        Assert.False(g.IsActive("Chapter1"));
        Assert.True(g.IsActive("MenuButton"));
    }

    [Fact]
    public void The_settings_sheet_slides_in_and_its_sliders_drive_the_mixer_and_the_store()
    {
        using var g = new TestGame(store: s => s.SetFloat("SE", -12f));
        g.Frames(2);
        var sheet = g.Find("MenuMode")!;
        Assert.True(Layout.RectOf(sheet).Y >= Layout.VirtualHeight);   // closed: below the screen
        g.Do("tap MenuButton");
        var open = Layout.RectOf(sheet);
        Assert.True(open.Y >= 0 && open.Y + open.Height <= Layout.VirtualHeight);
        Assert.True(g.Runtime.Audio.GetFloat("SE", out var se) && se == -12f);
        Assert.Equal(-12f, g.Find("SESlider")!.GetComponent<Slider>()!.Value);

        var bgm = g.Find("BGMSlider")!.GetComponent<Slider>()!;
        // Setting the value reaches the mixer at once, but only Release writes it to the store, so
        // the key is still missing between the two steps.
        bgm.Value = -20;
        Assert.True(g.Runtime.Audio.GetFloat("BGM", out var level) && level == -20f);
        Assert.False(g.Store.HasKey("BGM"));   // a drag is saved when it ends
        bgm.Release();
        Assert.Equal(-20f, g.Store.GetFloat("BGM", 0));
        bgm.Value = -100;   // the slider's range holds
        Assert.Equal(-40f, bgm.Value);
        g.Do("tap MenuCloseButton");
        Assert.True(Layout.RectOf(sheet).Y >= Layout.VirtualHeight);
    }
}
