/*
 * Checks how the music carriers Sound, SoundR and Sound2 start, fade, survive scene loads and get
 * deleted, and how SoundPon plays its effects. Most tests build scenes with MusicScene, register
 * them through Library, drive a TestGame by text commands and then read the volume, clip and play
 * count of the AudioSource. The carriers keep their live instance in static state, so what an
 * earlier scene left behind decides whether a new carrier plays or gives way. The fades follow an
 * in-cubic curve, so the tests sample them at half time, where an eighth of the change is done,
 * and again at the end.
 */
using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The music carriers, heard through fixture scenes loaded as the game loads them.</summary>
public class MusicTests
{
    /// <summary>A scene whose music object "Sound" (or "BGM") carries its own clip and a carrier of the given class.</summary>
    internal static string MusicScene(string clip, string carrier = "Sound", string objectName = "Sound", float volume = 0, string extra = "")
    {
        // JSON needs a point in its numbers; under a culture with a decimal comma, 0.9 would be
        // written as 0,9 and break the scene.
        var v = volume.ToString(CultureInfo.InvariantCulture);
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // The extra text lands right behind the sound object, so anything passed there must begin
        // with a comma.
        return $$"""
            { "objects": [
              { "name": "{{objectName}}", "kind": "sound", "components": [
                { "type": "{{carrier}}" },
                { "type": "AudioSource", "Clip": "{{clip}}", "Loop": true, "Output": "BGM", "Volume": {{v}} } ] }{{extra}} ] }
            """;
    }

    /// <summary>
    /// Holds no carrier, so a test can set story state or call the static commands before any music
    /// exists, or load it without a newcomer touching the surviving track.
    /// </summary>
    private const string Empty = """{ "objects": [ { "name": "Nothing" } ] }""";

    private static SceneLibrary Library(params (string Name, string Json)[] scenes)
    {
        var lib = new SceneLibrary(GameSession.Registry);
        foreach (var (n, j) in scenes) lib.Register(n, j);
        return lib;
    }

    private static AudioSource SourceOf(TestGame game, string name = "Sound") => game.Runtime.Find(name)!.GetComponent<AudioSource>()!;
    /// <summary>
    /// An object queued for destruction can still be listed for a frame, so it is left out here;
    /// otherwise a carrier that has already given way would count as a second one.
    /// </summary>
    private static AudioSource[] Sources(TestGame game, string name = "Sound") =>
        game.Runtime.Objects.Where(o => o.Name == name && !o.DestroyQueued).Select(o => o.GetComponent<AudioSource>()!).ToArray();

    [Fact]
    public void Leaving_the_title_fades_its_music_over_three_seconds_then_the_next_scene_plays_its_own()
    {
        var title = File.ReadAllText(Path.Combine(ContentLocator.Find(), "scenes", "Title.json"));
        using var game = new TestGame(scenes: Library(("Title", title), ("NovelMaeR", MusicScene("past", "SoundR", "BGM"))));
        // Long enough for the title's 2 s rise to 0.2 to finish, so the later fade starts from a
        // settled level.
        game.Wait(2.5);
        var music = SourceOf(game);
        Assert.Equal("title", music.LastPlayedClip);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.2, music.Volume, 1e-3);
        Assert.Same(music.Object, Sound.instance!.Object);
        Assert.True(music.Object.SurvivesLoad);
        // The title opened under a black overlay that has cleared by now.
        Assert.True(game.IsActive("Fade"));
        Assert.Equal(0, Layout.OpacityOf(game.Find("Fade")!));
        Assert.False(game.IsActive("FadeOut"));

        game.Do("tap StartButton\ntap ChapterR1");
        // Half of the 3 s fade to silence: 0.2 has come down by 0.025 to 0.175.
        game.Wait(1.5);
        // In-cubic: half the time applies an eighth of the change.
        Assert.Equal(0.2 - 0.2 / 8, music.Volume, 1e-3);
        Assert.Equal("Title", game.Scene);
        // Meanwhile the screen darkens over the title's 2 s.
        Assert.True(game.IsActive("FadeOut"));
        // The overlay darkens evenly, unlike the music: 1.5 s of its 2 s give 0.75.
        Assert.Equal(1.5 / 2, Layout.OpacityOf(game.Find("FadeOut")!), 0.02);
        // The title's own 3 s delay, counted from the frame after the tap.
        game.Wait(1.5);
        game.Frames(2);

        Assert.Equal("NovelMaeR", game.Scene);
        // The title's music object survives loads, so the change of scene alone would not remove
        // it. Its carrier has to be deleted on the way out, which also clears the static instance.
        Assert.True(music.Object.IsDestroyed);
        Assert.Null(Sound.instance);
        var past = SourceOf(game, "BGM");
        Assert.Equal("past", past.LastPlayedClip);
        Assert.True(past.IsPlaying);
        game.Wait(2);
        Assert.Equal(0.6, past.Volume, 1e-3);
    }

    [Fact]
    public void A_carrier_that_finds_a_live_one_goes_at_once_and_the_surviving_track_moves_to_the_new_level()
    {
        using var game = new TestGame(scenes: Library(("Title", MusicScene("title")), ("Novel", MusicScene("story", volume: 0.9f))), firstScene: "Title");
        game.Wait(2);
        var title = SourceOf(game);
        Assert.Equal(0.2, title.Volume, 1e-3);
        NovelSlect.St1 = true;
        NovelMode.Index = 5;
        game.Do("load Novel\nframes 1");

        Assert.Equal("Novel", game.Scene);
        var survivors = Sources(game);
        // The survivor is the title's own source, not the scene's new one, whose volume of 0.9
        // therefore plays no part.
        Assert.Equal([title], survivors);
        Assert.True(title.IsPlaying);
        // The newcomer's own track never sounds.
        var newcomer = game.Runtime.Objects.Where(o => o.Name == "Sound" && o != title.Object).ToArray();
        Assert.All(newcomer, o => Assert.Equal(0, o.GetComponent<AudioSource>()!.PlayCount));
        game.Frames(1);
        Assert.Single(game.Runtime.Objects, o => o.Name == "Sound");
        Assert.Same(title.Object, Sound.instance!.Object);

        // Its fade started before it went: "Novel" on an ordinary line is 0.15 over 3 s.
        game.Wait(1.5);
        // The fade begins at the level the track already had: 0.2 less an eighth of 0.05 is
        // 0.19375.
        Assert.Equal(0.2 + (0.15 - 0.2) / 8, title.Volume, 1e-3);
        game.Wait(1.5);
        Assert.Equal(0.15, title.Volume, 1e-3);
    }

    [Fact]
    public void A_faded_track_survives_a_load_silent_and_after_a_delete_the_next_scene_starts_its_own_clip_from_the_beginning()
    {
        using var game = new TestGame(scenes: Library(("Title", MusicScene("title")), ("Gallery", Empty), ("Novel", MusicScene("story"))), firstScene: "Title");
        game.Wait(2);
        var title = SourceOf(game);
        game.Do("call Sound.Fade\nload Gallery\nwait 3");
        Assert.Equal("Gallery", game.Scene);
        // Fading only lowers the volume; the track keeps running at zero until its carrier is
        // deleted.
        Assert.True(title.IsPlaying);
        Assert.Equal(0, title.Volume, 1e-3);

        // The delete has to come before the load. With the silent title track still alive, the
        // story's carrier would give way to it and its clip would not play.
        game.Do("call Sound.DeleteInstance\nload Novel\nframes 1");
        Assert.True(title.Object.IsDestroyed);
        var story = SourceOf(game);
        Assert.Equal(("story", 1, true), (story.LastPlayedClip, story.PlayCount, story.IsPlaying));
        Assert.Same(story.Object, Sound.instance!.Object);
        Assert.Same(story, Sound.AudioSource);
        game.Wait(3);
        Assert.Equal(0.15, story.Volume, 1e-3);
    }

    public static TheoryData<string, string, int, int, float?, float> VolumeRows => new()
    {
        // scene, section flag, story line, diary page, target (null: left alone), seconds
        { "Title", "", 0, 0, 0.2f, 2 },
        { "Game", "", 0, 0, 0.2f, 1 },
        { "MiniScore2", "", 0, 0, 0.2f, 1 },
        { "Novel", "St41", 14, 0, null, 0 },
        { "Novel", "St41", 13, 0, 0.15f, 3 },
        { "Novel", "St411", 0, 0, 0.3f, 2 },
        { "Novel", "St411", 1, 0, 0.15f, 3 },
        { "Novel", "St42", 12, 0, 0.5f, 2 },
        { "Novel", "St432", 23, 0, 0.7f, 2 },
        { "Novel", "St432", 11, 0, 0.5f, 2 },
        { "Novel", "St1", 5, 0, 0.15f, 3 },
        { "NovelEx", "Ex11", 2, 0, 0.2f, 2 },
        { "NovelEx", "Ex12", 49, 0, 0.1f, 2 },
        { "NovelEx", "Ex12", 37, 0, 0.08f, 2 },
        { "NovelEx", "Ex21", 31, 0, 0.5f, 2 },
        { "NovelEx", "Ex22", 65, 0, 0.18f, 1 },
        { "NovelEx", "Ex22", 64, 0, 0.15f, 3 },
        // The "Novel" rows belong to that scene only.
        { "NovelEx", "St411", 0, 0, 0.15f, 3 },
        { "Diary", "St2", 3, 12, 0.3f, 3 },
        { "Diary", "St2", 3, 14, 0.5f, 3 },
        { "Diary", "St2", 12, 5, 0.15f, 3 },
        { "MiniGame", "", 0, 0, 0.5f, 2 },
        { "Gallery", "St42", 12, 12, 0.2f, 2 },
        { "Novel01", "", 0, 0, 0.2f, 2 },
    };

    [Theory]
    [MemberData(nameof(VolumeRows))]
    public void The_music_level_at_a_scene_start_follows_the_scene_and_the_story_position(string scene, string flag, int line, int page, float? target, float seconds)
    {
        // Higher than every target in the table, so each fade has a real distance to cover.
        const float before = 0.9f;
        // The game opens on a scene without music, which leaves room to set the static story state
        // before the carrier starts and reads it.
        using var game = new TestGame(scenes: Library(("Start", Empty), (scene, MusicScene("m", volume: before))), firstScene: "Start");
        if (flag.Length > 0) StoryFlags.Set(flag);
        NovelMode.Index = line;
        DiaryMode.Index = page;
        game.Do($"load {scene}\nframes 1");
        var music = SourceOf(game);
        if (target is not { } t)
        {
            // Three seconds is the longest fade in the table, so a fade started by mistake would
            // show by then.
            game.Wait(3);
            Assert.Equal(before, music.Volume, 4);
            return;
        }
        // For a target of 0.2 over 2 s, the volume after 1 s is 0.9 - 0.7 / 8 = 0.8125.
        game.Wait(seconds / 2);
        Assert.Equal(before + (t - before) / 8, music.Volume, 1e-3);
        game.Wait(seconds / 2);
        Assert.Equal(t, music.Volume, 1e-3);
    }

    public static TheoryData<string, string, float, float> Operations => new()
    {
        // carrier, command, target, seconds
        { "Sound", "Sound.Fade", 0, 3 },
        { "Sound", "Sound.End", 0.25f, 1 },
        { "SoundR", "SoundR.End", 0, 2 },
        { "SoundR", "SoundR.Fade", 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void The_class_wide_fades_move_the_shared_source_and_before_any_carrier_change_nothing(string carrier, string command, float target, float seconds)
    {
        string obj = carrier == "Sound" ? "Sound" : "BGM";
        using var game = new TestGame(scenes: Library(("Start", Empty), ("Music", MusicScene("m", carrier, obj))), firstScene: "Start");
        // No carrier has started yet, so there is no shared source to move and the command must
        // not leave a tween running.
        game.Do($"call {command}\nframes 5");
        Assert.Empty(game.Runtime.Tweens.Running);

        // The wait lets the carrier's own opening fade end first. The settled level is then read
        // rather than assumed, since it depends on the carrier class.
        game.Do("load Music\nframes 1\nwait 3");
        var music = SourceOf(game, obj);
        float level = music.Volume;
        game.Do($"call {command}");
        game.Wait(seconds / 2);
        Assert.Equal(level + (target - level) / 8, music.Volume, 1e-3);
        game.Wait(seconds / 2);
        Assert.Equal(target, music.Volume, 1e-3);
    }

    [Theory]
    [InlineData("Sound", "Sound")]
    [InlineData("SoundR", "BGM")]
    [InlineData("Sound2", "Music2")]
    public void One_carrier_of_a_class_lives_across_loads_until_deleted(string carrier, string obj)
    {
        using var game = new TestGame(scenes: Library(("A", MusicScene("a", carrier, obj, 0.5f)), ("B", MusicScene("b", carrier, obj, 0.5f))), firstScene: "A");
        var first = SourceOf(game, obj);
        game.Do("load B\nframes 2\nload A\nframes 2");
        Assert.Equal([first], Sources(game, obj));
        // A play count of 1 after two loads shows that the track was neither restarted nor
        // replaced by B's clip.
        Assert.Equal(("a", 1), (first.LastPlayedClip, first.PlayCount));

        game.Do($"call {carrier}.DeleteInstance\nload B\nframes 1");
        Assert.True(first.Object.IsDestroyed);
        var second = SourceOf(game, obj);
        Assert.Equal(("b", true), (second.LastPlayedClip, second.IsPlaying));
        // A delete without a live carrier does nothing.
        game.Do($"call {carrier}.DeleteInstance\ncall {carrier}.DeleteInstance\nframes 1");
        Assert.Empty(Sources(game, obj));
    }

    [Fact]
    public void Sound2_leaves_the_level_of_its_own_source_alone()
    {
        using var game = new TestGame(scenes: Library(("A", MusicScene("a", "Sound2", "Music2", 0.7f))), firstScene: "A");
        game.Wait(3);
        Assert.Equal(0.7, SourceOf(game, "Music2").Volume, 4);
        // Sound2 does not publish its source in the static field, even while its carrier is alive.
        Assert.Null(Sound2.AudioSource);
    }

    [Fact]
    public void A_carrier_switched_on_later_starts_then_and_one_without_its_music_object_says_so()
    {
        var late = """
            { "objects": [
              { "name": "Sound", "kind": "sound", "active": false, "components": [
                { "type": "Sound" }, { "type": "AudioSource", "Clip": "late", "Output": "BGM", "Volume": 0 } ] } ] }
            """;
        var orphan = """{ "objects": [ { "name": "Music", "components": [ { "type": "Sound" } ] } ] }""";
        using var game = new TestGame(scenes: Library(("Late", late), ("Orphan", orphan)), firstScene: "Late");
        game.Wait(1);
        Assert.Null(Sound.instance);
        game.Find("Sound")!.SetActive(true);
        // Switching the object on starts the carrier within the call; no frame is run in between.
        Assert.NotNull(Sound.instance);
        Assert.Equal("late", SourceOf(game).LastPlayedClip);

        // The delete clears the way for the orphan, which would otherwise find a live Sound and
        // give way to it.
        game.Do("call Sound.DeleteInstance\nload Orphan\nframes 2");
        Assert.Contains(game.Log.Errors, e => e.Contains("'Orphan'") && e.Contains("'Sound'"));
        // The missing music object is only logged; the carrier still becomes the live instance.
        Assert.Equal("Music", Sound.instance!.Object.Name);
    }

    [Fact]
    public void OncePon_plays_once_per_visit_and_Pon_every_time_with_a_tap_on_the_hand()
    {
        // PlayOnEnable is off, so the play counts below come from the taps alone.
        var scene = """
            { "objects": [
              { "name": "Bell", "kind": "button", "size": [100, 100], "components": [
                { "type": "AudioSource", "Clip": "bell", "PlayOnEnable": false },
                { "type": "SoundPon" },
                { "type": "Button", "OnClick": ["SoundPon.OncePon"] } ] },
              { "name": "Drum", "kind": "button", "size": [100, 100], "components": [
                { "type": "AudioSource", "Clip": "drum", "PlayOnEnable": false },
                { "type": "SoundPon" },
                { "type": "Button", "OnClick": ["SoundPon.Pon"] } ] },
              { "name": "Stop", "kind": "button", "size": [100, 100], "components": [
                { "type": "SoundPon" }, { "type": "Button", "OnClick": ["SoundPon.DeleteInstance"] } ] } ] }
            """;
        // Opening on the title gives the "Stop" button a live Sound to delete later.
        using var game = new TestGame(scenes: Library(("Pon", scene), ("Title", MusicScene("title"))), firstScene: "Title");
        game.Do("load Pon\nframes 1\ntap Bell\ntap Bell\ntap Drum\ntap Drum");
        Assert.Equal(1, game.Find("Bell")!.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(2, game.Find("Drum")!.GetComponent<AudioSource>()!.PlayCount);
        // Both requests belong to the drum's two taps; OncePon asks for no haptic, not even when
        // it plays.
        Assert.Equal(["MediumImpact", "MediumImpact"], game.Haptics.Requests);

        var music = Sound.instance!.Object;
        // SoundPon.DeleteInstance acts on the Sound carrier that came over from the title, not on
        // an effect in this scene.
        game.Do("tap Stop\nframes 1");
        Assert.True(music.IsDestroyed);
        // A new visit is a new object.
        game.Do("load Pon\nframes 1\ntap Bell");
        // The "once" is remembered by the component and not in static state, so the reloaded bell
        // rings again and its count starts over at 1.
        Assert.Equal(1, game.Find("Bell")!.GetComponent<AudioSource>()!.PlayCount);
    }
}
