using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>The game in a window: portrait 1080x1920 virtual screen, letterboxed into a resizable window.</summary>
public static class WindowProgram
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string Title = "Yurane's Diary";

    /// <summary>
    /// No multisampling: the still layers are drawn at twice the size and filtered down, which smooths
    /// their edges for far less than a multisampled window costs (most of a frame under a software GL).
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    public static int Run(CommandLine cl)
    {
        var log = new RecordingLog { Echo = Console.Error };
        var content = cl.ContentFolder is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
        var dataFolder = DataFolder.Resolve(cl.DataFolder);
        IEnumerable<string>? script = null;
        if (cl.Script == "-") script = [];   // read while the window runs, see below
        else if (cl.Script is not null)
        {
            script = Program.ReadScript(cl.Script, out var readError);
            if (script is null) { Console.Error.WriteLine($"YuraneDiary: {readError}"); return 2; }
        }

        // raylib writes its own log to standard output, where dumps go: keep it to errors (our log names the rest).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // High-DPI screens draw at their physical pixels; the mouse comes in the same units as the screen size.
        Raylib.SetConfigFlags(WindowFlags | ConfigFlags.HighDpiWindow);
        var memory = new ComfortsWindow(dataFolder, log);
        using var builtInCapture = BuiltInCapture.Around(() => Raylib.InitWindow(memory.Width(DefaultWidth), memory.Height(DefaultHeight), Title), log);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"YuraneDiary: the window cannot be opened (no usable desktop session); {DisplayCheck.Hint}");
            return 1;
        }
        memory.Apply();
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape opens the menu; it must not close the window
        Raylib.SetTargetFPS(60);

        using var atlas = LoadFont(content, log, AtlasCache.DefaultFolder());
        atlas.Upload();
        using var pictures = new PictureCache(content, log);
        using var videos = new VideoPlayback(content, log);
        AlsaQuiet.Apply();
        var audio = RaylibAudioBackend.Create(content, log);
        var board = new ServiceBoard();
        var services = DesktopServices.Create(cl.SystemLanguage ?? SystemLanguage.FromEnvironment(), log, dataFolder, board);

        if (ReminderFile.TakeDue(dataFolder, DateTimeOffset.UtcNow, log) is { } due) board.ShowNotice(due.Title, due.Message);

        var session = new GameSession(new GameOptions
        {
            DataFolder = cl.DataFolder,
            ContentFolder = content,
            Fps = cl.Fps,
            Seed = cl.Seed,
            Services = services,
            AudioBackend = audio,
            TextMeasure = atlas,
            ClampFrameTime = true,
        });
        session.Runtime.Assets.Released += () => pictures.ReleaseUnused(session.Runtime.Objects);
        ServiceBoard.FollowAccessibility(board, session.Accessibility);
        session.Comforts.Skip.SkipUnread = memory.Settings.SkipUnread;
        videos.Runtime = session.Runtime;

        // A signal closes the window as its close button would: the frame ends, then the orderly quit.
        var interrupt = new QuitRequest();
        using var signals = QuitSignals.Register((name, code) => { interrupt.Ask(name, code); return true; });
        var canvas = new Canvas(atlas);
        using var quickClicks = QuickClicks.Open(out var noQuickClicks);
        if (quickClicks is null) log.Info($"clicks shorter than a frame may be missed: {noQuickClicks}");
        var window = new GameWindow(session, new SceneRenderer(canvas, pictures) { Videos = videos }, new ServiceOverlay(board, canvas, log),
            fixedStep: script is not null, closeAsked: () => interrupt.Asked, quickClicks);

        // The benchmark times start-up from outside by this line; it is worth a line in the log anyway.
        window.FirstFrameShown = () => log.Info($"first frame on screen {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after launch");

        int code = 0;
        if (!session.Start()) code = 1;
        else if (script is not null)
        {
            // Steps typed or piped in one by one: the window keeps drawing while it waits for the next.
            if (cl.Script == "-") script = window.WhileWaiting(Console.In);
            code = new ScriptRunner(window, Console.Out, Console.Error) { Interrupt = interrupt }.Run(script, cl.Script == "-" ? "stdin" : cl.Script!);
        }
        else
        {
            while (!session.Runtime.QuitRequested)
            {
                window.RunFrame();
                memory.Track();
            }
            session.Quit();
            if (interrupt.Asked) code = interrupt.ExitCode;
            else if (session.Store.HasUnsavedChanges)
            {
                Console.Error.WriteLine($"YuraneDiary: the progress could not be saved: {session.Store.LastSaveError}");
                code = 2;
            }
        }

        session.Quit();
        memory.Save();
        window.Dispose();
        if (services.Speech is IDisposable speech) speech.Dispose();
        if (audio is IDisposable a) a.Dispose();
        videos.Dispose();
        pictures.Dispose();
        atlas.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// The shipped font with every code point the game uses; raylib's own font when it is missing or broken.
    /// With a cache folder, an atlas kept there from the same files is used as it is, and a new one is kept.
    /// </summary>
    public static GlyphAtlas LoadFont(string content, IDiagnosticLog log, string? cacheFolder = null)
    {
        var path = GameFont.PathIn(content);
        if (path is null)
        {
            log.Error($"{Path.Combine(content, "fonts")}: no .ttf font; Japanese text cannot be shown");
            return GlyphAtlas.FromDefaultFont();
        }
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var key = cacheFolder is null ? null : AtlasCache.Key(path, content, ContentCodepoints.InterfaceAssemblies());
            if (cacheFolder is not null && key is not null && AtlasCache.TryLoad(cacheFolder, key, log) is { } kept)
            {
                log.Info($"font {Path.GetFileName(path)}: {kept.GlyphCount} glyphs, kept from the last start " +
                    $"({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
                return kept;
            }
            var codepoints = ContentCodepoints.Collect(content, ContentCodepoints.InterfaceAssemblies());
            var atlas = GlyphAtlas.Build(path, codepoints);
            if (atlas.Missing.Count > 0)
                log.Warn($"{path}: no glyph for {atlas.Missing.Count} code point(s) the game uses, shown as '?': " +
                    string.Join(" ", atlas.Missing.Take(20).Select(cp => $"U+{cp:X4}")));
            log.Info($"font {Path.GetFileName(path)}: {atlas.GlyphCount} glyphs in a {atlas.Width}x{atlas.Height} atlas " +
                $"({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
            if (cacheFolder is not null && key is not null) AtlasCache.Save(cacheFolder, key, atlas, log);
            return atlas;
        }
        catch (InvalidDataException e)
        {
            log.Error($"{e.Message}; Japanese text cannot be shown");
            return GlyphAtlas.FromDefaultFont();
        }
    }
}

/// <summary>Where the game's font is: content/fonts/ipag.ttf, or the first .ttf there.</summary>
public static class GameFont
{
    public const string FileName = "ipag.ttf";

    public static string? PathIn(string content)
    {
        var folder = Path.Combine(content, "fonts");
        var preferred = Path.Combine(folder, FileName);
        if (File.Exists(preferred)) return preferred;
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateFiles(folder, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }
}
