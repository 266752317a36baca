using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>How a run of the game is set up; the window, the headless runner and the tests fill it in.</summary>
public sealed class GameOptions
{
    /// <summary>Folder of all persistent files; the user's data folder when null.</summary>
    public string? DataFolder { get; init; }
    public string? ContentFolder { get; init; }
    /// <summary>What the device reports as its language; the recording stand-in's when services are not given.</summary>
    public string SystemLanguage { get; init; } = "ja";
    public int? Seed { get; init; }
    public int Fps { get; init; } = 60;
    public DeviceServices? Services { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public ITextMeasure? TextMeasure { get; init; }
    /// <summary>Scenes to use instead of the content folder's (tests register fixtures).</summary>
    public SceneLibrary? Scenes { get; init; }
    public bool ClampFrameTime { get; init; }
    public bool RethrowComponentErrors { get; init; }
    /// <summary>Scene to start on.</summary>
    public string FirstScene { get; init; } = "Title";
}

/// <summary>
/// One run of the game: the engine with the game's components, the store in the data folder and the
/// device services. A new session starts from fresh run records, as a new process does.
/// </summary>
public sealed class GameSession
{
    public const string StoreFileName = "store.json";
    private static readonly Dictionary<string, SceneLibrary> SharedLibraries = new();

    public static readonly ComponentRegistry Registry = new(typeof(GameSession).Assembly);

    public GameSession(GameOptions options)
    {
        Options = options;
        ContentFolder = options.ContentFolder is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
        DataFolder = Engine.DataFolder.Resolve(options.DataFolder);
        Services = options.Services ?? DeviceServices.Recording(options.SystemLanguage);
        Store = new FileStore(Path.Combine(DataFolder, StoreFileName), Services.Log);
        Settings = GameSettings.Load(ContentFolder, Services.Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Store = Store,
            Services = Services,
            Scenes = options.Scenes ?? LibraryFor(ContentFolder),
            AudioBackend = options.AudioBackend,
            TextMeasure = options.TextMeasure,
            Settings = Settings.All,
            ContentFolder = ContentFolder,
            Seed = options.Seed,
            ClampFrameTime = options.ClampFrameTime,
            RethrowComponentErrors = options.RethrowComponentErrors,
        });
    }

    public GameOptions Options { get; }
    public string ContentFolder { get; }
    public string DataFolder { get; }
    public DeviceServices Services { get; }
    public FileStore Store { get; }
    public GameSettings Settings { get; }
    public Runtime Runtime { get; }
    public float FrameTime => 1f / Math.Max(1, Options.Fps);

    /// <summary>
    /// Held by the host while a frame or a script step runs; whatever reaches the game from another thread
    /// takes it first, so the store is never written while a frame changes it. A quit signal does not
    /// save from its own thread: it asks, and the runner or the window serves it between frames.
    /// </summary>
    public object FrameLock { get; } = new();

    private static SceneLibrary LibraryFor(string contentFolder)
    {
        lock (SharedLibraries)
        {
            if (!SharedLibraries.TryGetValue(contentFolder, out var lib))
                SharedLibraries[contentFolder] = lib = new SceneLibrary(Registry, Path.Combine(contentFolder, "scenes"));
            return lib;
        }
    }

    /// <summary>Resets every run record and loads the first scene. False, with the reason logged, when it cannot be loaded.</summary>
    public bool Start()
    {
        RunRecords.ResetAll();
        return Runtime.Scenes.LoadNow(Options.FirstScene);
    }

    /// <summary>Runs one frame of the fixed frame time.</summary>
    public void Step() => Runtime.Step(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames for about this many seconds of game time.</summary>
    public void Wait(double seconds) => RunFrames((int)Math.Round(seconds * Math.Max(1, Options.Fps)));

    public void Quit()
    {
        lock (FrameLock) Runtime.Quit();
    }
}

/// <summary>Finds the content folder: beside the program (the build copies it there), or up from it in a work tree.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return beside;
    }
}
