using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>How a run of the game is set up; the window, the headless runner and the tests fill it in.</summary>
public sealed class GameOptions
{
    /// <summary>Folder of all persistent files; the user's data folder when null.</summary>
    public string? DataFolder { get; init; }
    public string? ContentFolder { get; init; }
    /// <summary>Both folders, already resolved by a host that needed them before the session (the window's font and pictures).</summary>
    public GameFolders? Folders { get; init; }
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

    public static readonly ComponentRegistry Registry = new(typeof(GameSession).Assembly);

    public GameSession(GameOptions options)
    {
        Options = options;
        var folders = options.Folders ?? GameFolders.Resolve(options.ContentFolder, options.DataFolder);
        ContentFolder = folders.Content;
        DataFolder = folders.Data;
        Services = options.Services ?? DeviceServices.Recording(options.SystemLanguage);
        Store = new FileStore(Path.Combine(DataFolder, StoreFileName), Services.Log);
        Settings = GameSettings.Load(ContentFolder, Services.Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Store = Store,
            Services = Services,
            Scenes = options.Scenes ?? new SceneLibrary(Registry, Path.Combine(ContentFolder, "scenes")),
            AudioBackend = options.AudioBackend,
            TextMeasure = options.TextMeasure,
            Settings = Settings.All,
            ContentFolder = ContentFolder,
            Seed = options.Seed,
            ClampFrameTime = options.ClampFrameTime,
            RethrowComponentErrors = options.RethrowComponentErrors,
        });
        Loop = new GameLoop(Runtime);
        Accessibility = new Accessibility(Loop, new AccessibilityFile(Path.Combine(DataFolder, AccessibilityFile.FileName), Services.Log), Services.Speech);
        ReadLines = new ReadLines(Path.Combine(DataFolder, YuraneDiary.ReadLines.FileName), Services.Log);
        YuraneDiary.ReadLines.Attach(Runtime, ReadLines);
        Comforts = new Comforts(Loop);
        Accessibility.FocusedButton = () => Comforts.Focus.Focused;
    }

    public GameOptions Options { get; }
    public string ContentFolder { get; }
    public string DataFolder { get; }
    public DeviceServices Services { get; }
    public FileStore Store { get; }
    public GameSettings Settings { get; }
    public Runtime Runtime { get; }
    /// <summary>The frame loop every host runs the game through.</summary>
    public GameLoop Loop { get; }
    /// <summary>Text size, high contrast, less motion, the reveal's pace and self-voicing (a file beside the store).</summary>
    public Accessibility Accessibility { get; }
    /// <summary>Which story lines have been read, across runs (a file beside the store).</summary>
    public ReadLines ReadLines { get; }
    /// <summary>History, skip, auto and hide keys, keyboard focus: between the input and the scene.</summary>
    public Comforts Comforts { get; }
    public float FrameTime => 1f / Math.Max(1, Options.Fps);

    /// <summary>
    /// Held by the host while a frame or a script step runs; whatever reaches the game from another thread
    /// takes it first, so the store is never written while a frame changes it. A quit signal does not
    /// save from its own thread: it asks, and the runner or the window serves it between frames.
    /// </summary>
    public object FrameLock { get; } = new();

    /// <summary>Resets every run record and loads the first scene. False, with the reason logged, when it cannot be loaded.</summary>
    public bool Start()
    {
        RunRecords.ResetAll();
        return Runtime.Scenes.LoadNow(Options.FirstScene);
    }

    /// <summary>Runs one frame of the fixed frame time, with the player's input of that frame if any.</summary>
    public void Step(InputSnapshot? input = null) => Loop.RunFrame(FrameTime, input);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames for about this many seconds of game time.</summary>
    public void Wait(double seconds) => RunFrames((int)Math.Round(seconds * Math.Max(1, Options.Fps)));

    public void Quit()
    {
        lock (FrameLock)
        {
            Runtime.Quit();
            ReadLines.Save();
        }
    }
}

/// <summary>The content folder a run reads and the data folder it writes, as full paths.</summary>
public sealed record GameFolders(string Content, string Data)
{
    /// <summary>The folders given (on the command line), else the content beside the program and the user's data folder.</summary>
    public static GameFolders Resolve(string? content, string? data) =>
        new(content is { } c ? Path.GetFullPath(c) : ContentLocator.Find(), Engine.DataFolder.Resolve(data));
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
