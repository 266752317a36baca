/*
 * Jumps to the closing lines of routes and extra chapters and checks what the player is left with:
 * saved keys, the next scene, music, fades and haptics. Delays are pinned from both sides, with
 * one check shortly before the expected moment and one shortly after, so a change of a few tenths
 * of a second in the story shows up here. The music is followed through the static
 * SoundR.instance, whose object may outlive a line or be destroyed, and progress through the
 * static NovelR.I.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>How the routes and extra chapters end: the key each writes, the scene that follows, the music left or removed.</summary>
public class PastEndingTests
{
    /// <summary>
    /// Each row gives the section, its last line, the saved key and its value, the first scene
    /// asked for afterwards, and whether the music object survives the ending.
    /// </summary>
    [Theory]
    [InlineData(PastSection.StoryR4U3, 7, "ChapterR", 4, "LastCreditR", true)]
    [InlineData(PastSection.StoryR4N1, 97, "ChapterRN", 4, "Title", false)]
    [InlineData(PastSection.StoryR4K4, 4, "ChapterRK", 4, "Title", false)]
    [InlineData(PastSection.StoryRG2, 35, "ChapterKakinN", 1, "Title", false)]
    [InlineData(PastSection.StoryRK1, 105, "ChapterKakinK", 1, "Title", false)]
    [InlineData(PastSection.StoryRUB1, 75, "ChapterKakinU", 1, "LastCreditR", false)]
    public void The_last_line_writes_its_key_and_leaves(PastSection section, int last, string key, int value, string scene, bool musicKept)
    {
        // The credits remove the music themselves when they start: a bare stand-in shows what the story leaves.
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        lib.Register("LastCreditR", """{ "objects": [ { "name": "Here", "kind": "label" } ] }""");
        using var g = new TestGame(scenes: lib);
        g.Frames(1);
        g.At(section, 0);
        g.Wait(2.5);
        // Taken before the jump to the last line, so the same object can be examined after the
        // story has let go of it. It is null where no music is playing, and the music check is
        // then passed over.
        var carrier = SoundR.instance;
        g.At(section, last);
        Assert.True(NovelR.NextSceneF);
        var asked = new List<string>();
        // Subscribed only after the last line is up, so the first name collected is the scene the
        // ending itself asks for, not the loads made by At.
        g.Runtime.Scenes.Loaded += asked.Add;
        // The ending falls between 2.9 and 3.1 seconds after the line: the key still reads 0 at
        // the first check and has its value at the second. By then the flag and the line index
        // must be reset as well.
        g.Wait(2.9);
        Assert.Equal(0, g.Saved(key));
        g.Wait(0.2);
        Assert.Equal(value, g.Saved(key));
        Assert.False(NovelR.NextSceneF);
        Assert.Equal(0, NovelR.I);
        if (carrier is not null) Assert.Equal(musicKept, !carrier.Object.IsDestroyed);
        Assert.Equal(scene, asked.FirstOrDefault());
    }

    [Fact]
    public void The_happy_ending_fades_its_music_over_three_seconds()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryRUB1, 0);
        g.Wait(2.5);
        g.At(PastSection.StoryRUB1, 75);
        var source = SoundR.AudioSource!;
        // Two seconds in, the expected volume is 0.6 * (1 - 8/27), about 0.42. The comparison
        // rounds both sides to one decimal, so the next check adds a firm lower bound.
        g.Wait(2);
        // An in-cubic fade from 0.6 over 3 s is at 0.6 * (1 - (2/3)^3) after 2 s, where a 2 s fade would be silent.
        Assert.Equal(0.6 * (1 - Math.Pow(2 / 3.0, 3)), source.Volume, 1);
        Assert.True(source.Volume > 0.2);
    }

    [Fact]
    public void The_last_diary_page_of_the_k_route_stands_8_seconds_then_fades_3_seconds()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR4K4, 2);
        g.Wait(7.9);
        Assert.False(g.IsActive("FadeEnd"));
        g.Wait(0.2);
        Assert.True(g.IsActive("FadeEnd"));
        g.Wait(2.8);
        Assert.Equal(2, NovelR.I);
        g.WaitLoad(0.3);
        Assert.Equal(3, NovelR.I);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_k_routes_last_diary_writes_its_page_into_the_japanese_label_in_both_languages(string language)
    {
        using var g = PastLines.NewGame(language).At(PastSection.StoryR4K4, 1);
        Assert.Contains(language == "en" ? "page 1: the diary text" : "1ページ", g.Find("DiaryText")!.GetComponent<LineBreakLabel>()!.GetText);
        Assert.Equal("", g.Find("DiaryTextE")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_u_routes_diary_turns_its_third_page_at_once()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR4U3, 2);
        // Counted after At, whose own loads are already in the list, so that the single tap must
        // add exactly one load within one frame.
        int loads = g.Loads.Count;
        g.Do("tap BtnDiary\nframes 1");
        Assert.Equal(loads + 1, g.Loads.Count);
        g.Settle();
        Assert.Equal(3, NovelR.I);
        Assert.True(g.IsActive("AllGamen"));
    }

    [Fact]
    public void The_n_route_from_the_title_opens_on_line_9_with_its_place_music_and_fade()
    {
        // The saved keys are set before the game starts, because the route is chosen from the
        // title's chapter buttons. ChapterRN is 3 here, below the 4 that finishing this route
        // writes.
        using var g = new TestGame("ja", store: s => { s.SetInt("ChapterR", 1); s.SetInt("ChapterRN", 3); });
        g.Do("frames 1\ntap StartButton\ntap ChapterR4N");
        g.WaitFor("NovelR", 4);
        Assert.True(NovelR.StoryR4N1);
        Assert.Equal(9, NovelR.I);
        Assert.Equal(AllTextR.BunK4N1[9], g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText);
        Assert.True(g.IsActive("Haikei06"));
        Assert.True(g.IsActive("FadeStart"));
        Assert.Equal("Nichijo07", SoundR.instance?.Object.Name);
    }

    [Fact]
    public void One_tap_on_the_k_routes_wound_brings_the_sound_a_shake_and_a_long_vibration()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR4K3, 52);
        // The page takes a tap only a moment after its line appears, hence the short wait.
        g.Wait(0.3);
        g.TapPage();
        Assert.Equal(53, NovelR.I);
        Assert.True(g.IsActive("ChiShibuki"));
        Assert.True(g.Runtime.Shakes.IsShaking(g.Find("Chi03")!));
        Assert.Contains("Vibrate500", g.Haptics.Requests);
    }

    [Fact]
    public void The_extra_chapters_movie_line_stops_the_music_and_the_story_comes_back_at_the_next_line()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryRG1, 27);
        var carrier = SoundR.instance;
        Assert.Equal("Nichijo02", carrier?.Object.Name);
        g.At(PastSection.StoryRG1, 48);
        Assert.Same(carrier, SoundR.instance);
        g.Wait(0.3);
        g.TapPage();
        Assert.Equal("MovieR", g.Scene);
        Assert.True(carrier!.Object.IsDestroyed);
        g.WaitFor("NovelR", 12);
        Assert.Equal(PastSection.StoryRG1, NovelR.CurrentSection());
        Assert.Equal(50, NovelR.I);
        Assert.True(g.IsActive("Shinzo2"));
    }
}
