using YuraneDiary.Engine;

// Run records are class-wide, so tests that start games must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace YuraneDiary.Tests;

/// <summary>
/// A fresh run of the game in a temporary data folder, driven as a player would through the runner's
/// steps (tap, wait, call, key, load). Faulty behaviours throw instead of being logged, unless a test of
/// the game's own containment turns that off.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly bool _ownsData;
    private readonly ScriptRunner _runner;
    private readonly StringWriter _out = new();

    public TestGame(string systemLanguage = "ja", Action<FileStore>? store = null, string? dataFolder = null,
        SceneLibrary? scenes = null, string firstScene = "Title", int? seed = 1, bool start = true, IHaptics? haptics = null,
        bool rethrow = true, IAudioBackend? audio = null, string? content = null, ISpeech? speech = null)
    {
        _ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("yurane-test-").FullName;
        if (store is not null)
        {
            var pre = new FileStore(Path.Combine(DataFolder, GameSession.StoreFileName), new RecordingLog());
            store(pre);
            pre.Save();
        }
        Log = new RecordingLog();
        Services = DeviceServices.Recording(systemLanguage, Log);
        if (haptics is not null || speech is not null)
        {
            var r = Services;
            Services = new DeviceServices
            {
                Screen = r.Screen, Language = r.Language, Browser = r.Browser, Log = r.Log, Notifications = r.Notifications,
                AppServices = r.AppServices, Haptics = haptics ?? r.Haptics, Ads = r.Ads, Review = r.Review, Speech = speech ?? r.Speech,
            };
        }
        Session = new GameSession(new GameOptions
        {
            DataFolder = DataFolder,
            Services = Services,
            Seed = seed,
            Scenes = scenes,
            ContentFolder = content,
            FirstScene = firstScene,
            RethrowComponentErrors = rethrow,
            AudioBackend = audio,
        });
        _runner = new ScriptRunner(new HeadlessHost(Session), _out, _out);
        Session.Runtime.Scenes.Loaded += name => Loads.Add(name);
        if (start) Assert.True(Session.Start(), $"first scene did not load: {string.Join("; ", Log.Errors)}");
    }

    public string DataFolder { get; }
    /// <summary>Every scene loaded in this run, in order.</summary>
    public List<string> Loads { get; } = new();
    public RecordingLog Log { get; }
    public DeviceServices Services { get; }
    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;
    public IKeyValueStore Store => Session.Store;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    public RecordingNotifications Notifications => (RecordingNotifications)Services.Notifications;
    public RecordingHaptics Haptics => (RecordingHaptics)Services.Haptics;
    public RecordingAds Ads => (RecordingAds)Services.Ads;
    public RecordingBrowser Browser => (RecordingBrowser)Services.Browser;
    public RecordingReview Review => (RecordingReview)Services.Review;

    /// <summary>Runs script steps, one per line, as the command-line runner would.</summary>
    public TestGame Do(string steps)
    {
        foreach (var raw in steps.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            _runner.Execute(line);
        }
        return this;
    }

    public TestGame Frames(int n) { Session.RunFrames(n); return this; }
    public TestGame Wait(double seconds) { Session.Wait(seconds); return this; }

    public SceneObject? Find(string name) => Runtime.FindIncludingInactive(name);
    public bool IsActive(string name) => Runtime.Find(name) is not null;

    /// <summary>A stored int as the store file holds it: what was saved, not what waits to be.</summary>
    public int Saved(string key) => new FileStore(Session.Store.Path, new RecordingLog()).GetInt(key, 0);

    public void Dispose()
    {
        if (_ownsData)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The stories' run records, raised by name as a finished chapter raises them.</summary>
public static class StoryFlags
{
    /// <summary>Raises a Student Edition record (on NovelSlect) or, where it has none of that name, a Past Edition one (on NovelR).</summary>
    public static void Set(string name) => (typeof(NovelSlect).GetField(name) ?? typeof(NovelR).GetField(name)!).SetValue(null, true);
}
