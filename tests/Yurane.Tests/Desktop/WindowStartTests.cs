using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>
/// The part of a window start made ready on another thread while the window opens: it must leave the
/// session exactly where a start on the main thread would, and wait for the window when the font needs it.
/// </summary>
public class WindowStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("yurane-start-").FullName;
    private readonly string _cache = Directory.CreateTempSubdirectory("yurane-start-cache-").FullName;

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_cache, recursive: true);
    }

    private WindowStartSetup Setup(string content, RecordingLog log, IAudioBackend? audio = null) =>
        new(content, _data, "ja", log, audio ?? new NullAudioBackend(), Seed: 1);

    [Fact]
    public async Task The_session_started_on_a_worker_is_on_the_title_and_plays_on_from_the_main_thread()
    {
        var log = new RecordingLog();
        var audio = new RecordingAudio();
        ReminderFile.Save(_data, new Reminder("ゆらねにっき", "due", DateTimeOffset.UtcNow.AddSeconds(-5)));
        var start = await WindowStart.Begin(Setup(ContentLocator.Find(), log, audio), _cache);

        Assert.NotNull(start.Atlas);
        Assert.True(start.Started, string.Join("; ", log.Errors));
        Assert.Empty(log.Errors);
        Assert.Equal("Title", start.Session.Runtime.Scenes.ActiveSceneName);
        Assert.Same(start.Atlas, start.Session.Runtime.Text);
        Assert.True(start.Atlas.Has('ゆ'));
        // Nothing on the GL side yet: that is the main thread's, after the window.
        Assert.False(start.Atlas.Uploaded);
        // The title's start ran there: the first start's keys are written and the reminder is kept.
        Assert.Equal(1, start.Session.Store.GetInt("PushF"));
        Assert.Equal(0, start.Session.Store.GetInt("Eigo", 100));
        // The reminder that was due is on the board before the first frame.
        Assert.NotNull(start.Board.ShownNotice);

        // From here the caller's thread runs the frames, as the window's main thread does.
        start.Session.RunFrames(150);
        Assert.Equal("title", Assert.Single(audio.Started).Name);
        Assert.Equal("Title", start.Session.Runtime.Scenes.ActiveSceneName);
        start.Session.Quit();
        Assert.False(start.Session.Store.HasUnsavedChanges);
    }

    [Fact]
    public async Task Without_a_font_file_the_first_scene_waits_for_the_window_and_its_built_in_font()
    {
        var content = Directory.CreateTempSubdirectory("yurane-start-content-").FullName;
        try
        {
            var log = new RecordingLog();
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.Copy(Path.Combine(ContentLocator.Find(), "scenes", "Title.json"), Path.Combine(content, "scenes", "Title.json"));
            var start = await WindowStart.Begin(Setup(content, log), _cache);
            Assert.Null(start.Atlas);
            Assert.False(start.Started);
            Assert.Contains(log.Errors, e => e.Contains(Path.Combine(content, "fonts")) && e.Contains("no .ttf font"));
            // Built, not started: the title's start has written nothing yet.
            Assert.Null(start.Session.Runtime.Scenes.ActiveScene);
            Assert.False(File.Exists(Path.Combine(_data, GameSession.StoreFileName)));

            // The main thread finishes it once the window is there (here a stand-in measure of the same kind).
            start.Finish(WindowProgram.LoadFontFile(ContentLocator.Find(), log, _cache)!);
            Assert.True(start.Started);
            Assert.Equal("Title", start.Session.Runtime.Scenes.ActiveSceneName);
            Assert.Throws<InvalidOperationException>(() => start.Finish(start.Atlas!));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [Fact]
    public void A_first_scene_that_does_not_load_is_reported_as_not_started()
    {
        var content = Directory.CreateTempSubdirectory("yurane-start-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "Title.json"), "{ \"objects\": [ { \"name\": ");
            var log = new RecordingLog();
            var start = WindowStart.Prepare(Setup(content, log));
            // Read while the font was coming: the broken scene is refused when it is loaded, with its place.
            Assert.Empty(log.Errors);
            start.Finish(WindowProgram.LoadFontFile(ContentLocator.Find(), log, _cache)!);
            Assert.False(start.Started);
            Assert.Contains(log.Errors, e => e.Contains("cannot load scene 'Title'") && e.Contains("Title.json"));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_start_without_its_profile_and_without_complaint()
    {
        // A file where the folder should be: nothing can be made under it.
        var blocker = Path.Combine(_cache, "taken");
        File.WriteAllText(blocker, "");
        WindowProgram.StartJitProfile(Path.Combine(blocker, "yurane-diary"));
        WindowProgram.StartJitProfile(null);
        Assert.False(Directory.Exists(Path.Combine(blocker, "yurane-diary")));
    }
}
