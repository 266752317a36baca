using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>The game in a window: portrait 1080x1920 virtual screen, letterboxed into a resizable window.</summary>
public static class WindowProgram
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string Title = "Yurane's Diary";

    /// <summary>
    /// No multisampling: shapes smooth their own edges, and the still layers are drawn at twice the size and
    /// filtered down, for far less than a multisampled window costs (most of a frame under a software GL).
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <param name="display">The display's answer, when it was asked already (see <see cref="DisplayCheck.Ask"/>); the caller lets it go.</param>
    public static int Run(CommandLine cl, DisplayCheck.Asked? display = null)
    {
        if (display is null)
        {
            display = DisplayCheck.Ask();
            try { return Run(cl, display); }
            finally { display.LetGo(); }
        }
        // Without an X display raylib's window layer brings the process down: say what is needed instead.
        if (display.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"YuraneDiary: {noDisplay}");
            return 1;
        }
        // Standard error is set up by the first line written to it, on whichever thread writes one first.
        var log = new RecordingLog { Echo = new StandardErrorOnFirstUse() };
        // The window waits for two things of the data folder: its lock (a second game on it is refused before
        // any window appears) and, once the lock is ours, the remembered window size. Both are taken on a
        // worker while this thread makes ready what needs neither.
        var claim = Claim.Begin(cl.DataFolder, log);
        var launched = LaunchMoment();
        var content = cl.ContentFolder is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
        IEnumerable<string>? script = null;
        string? readError = null;
        if (cl.Script == "-") script = [];   // read while the window runs, see Shown
        else if (cl.Script is not null) script = Program.ReadScript(cl.Script, out readError);
        // raylib writes its own log to standard output, where dumps go: keep it to errors (our log names the rest).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // A signal closes the window as its close button would: the frame ends, then the orderly quit.
        var interrupt = new QuitRequest();
        using var signals = QuitSignals.Register((name, code) => { interrupt.Ask(name, code); return true; });
        // The private folder raylib's own F12 picture goes to (removed again if the start is refused).
        using var capture = BuiltInCapture.Make(log);

        var claimed = claim();
        if (claimed.Memory is not { } memory) return 1;   // another game has the folder (said)
        using (claimed.Lock)
        {
            if (script is null && cl.Script is not null) { Console.Error.WriteLine($"YuraneDiary: {readError}"); return 2; }
            return Play(cl, log, content, claimed.DataFolder, script, memory, capture, launched, interrupt, display);
        }
    }

    /// <summary>
    /// What the window waits for, taken on a thread of its own: the data folder's lock, then (once it is ours)
    /// the start-up profile and, beside it, the remembered window. Null ones when another game has the folder.
    /// </summary>
    private sealed class Claim
    {
        public required string DataFolder { get; init; }
        public DataFolderLock? Lock { get; init; }
        public ComfortsWindow? Memory { get; init; }

        public static Claim Take(string? given, RecordingLog log)
        {
            var folder = Engine.DataFolder.Resolve(given);
            if (!Program.Claim(folder, out var held)) return new Claim { DataFolder = folder };
            var memory = Started(() => new ComfortsWindow(folder, log), "window memory");
            // Only a window start that goes ahead records its profile: a refused one would leave a poor one behind.
            StartJitProfile(AtlasCache.DefaultFolder());
            return new Claim { DataFolder = folder, Lock = held, Memory = memory() };
        }

        public static Func<Claim> Begin(string? given, RecordingLog log) => Started(() => Take(given, log), "window claim");

        /// <summary>Runs on a new thread (sooner than the thread pool's first worker); the caller joins it by the function.</summary>
        private static Func<T> Started<T>(Func<T> work, string name) where T : class
        {
            T? done = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
            var thread = new Thread(() =>
            {
                try { done = work(); }
                catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            }) { IsBackground = true, Name = name };
            thread.Start();
            return () =>
            {
                thread.Join();
                failed?.Throw();
                return done!;
            };
        }
    }

    /// <summary>Standard error, set up by the first line written: its setting up costs some milliseconds a start should not wait for.</summary>
    private sealed class StandardErrorOnFirstUse : TextWriter
    {
        public override System.Text.Encoding Encoding => Console.Error.Encoding;
        public override void Write(char value) => Console.Error.Write(value);
        public override void Write(string? value) => Console.Error.Write(value);
        public override void WriteLine(string? value) => Console.Error.WriteLine(value);
    }

    private static int Play(CommandLine cl, RecordingLog log, string content, string dataFolder, IEnumerable<string>? script,
        ComfortsWindow memory, BuiltInCapture capture, Task<long> launched, QuitRequest interrupt, DisplayCheck.Asked display)
    {
        // Opening the window is most of a start, and only the main thread may do it. Meanwhile the sound
        // device is opened on one worker, the font on another, the services and the session with its first
        // scene on a third; the first frame is drawn as soon as the window and they are there.
        var audio = new DeferredAudioBackend(Task.Run(() =>
        {
            AlsaQuiet.Apply();
            return RaylibAudioBackend.Create(content, log);
        }), log);
        var setup = new WindowStartSetup(content, dataFolder, cl.SystemLanguage ?? SystemLanguage.FromEnvironment(), log, audio, cl.Fps, cl.Seed);
        var preparing = WindowStart.Begin(setup, AtlasCache.DefaultFolder());

        // High-DPI screens draw at their physical pixels; the mouse comes in the same units as the screen size.
        Raylib.SetConfigFlags(WindowFlags | ConfigFlags.HighDpiWindow);
        capture.Around(() => Raylib.InitWindow(memory.Width(DefaultWidth), memory.Height(DefaultHeight), Title));
        display.LetGo();   // the window has its own connection now
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"YuraneDiary: the window cannot be opened (no usable desktop session); {DisplayCheck.Hint}");
            // What was started meanwhile ends in order: its store changes are saved, the sound device closed.
            try { preparing.GetAwaiter().GetResult().Session.Quit(); }
            finally { audio.Dispose(); }
            return 1;
        }
        return Shown(cl, log, script, memory, launched, interrupt, audio, preparing);
    }

    /// <summary>From the open window on: the start taken over, the first frame, the game or the script, the orderly end.</summary>
    private static int Shown(CommandLine cl, RecordingLog log, IEnumerable<string>? script, ComfortsWindow memory, Task<long> launched,
        QuitRequest interrupt, DeferredAudioBackend audio, Task<WindowStart> preparing)
    {
        memory.Apply();
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape opens the menu; it must not close the window
        Raylib.SetTargetFPS(60);

        // Without a usable font file the built-in font stands in; it lives on the GL side, so the rest of
        // the start is done here, after the window.
        var start = preparing.GetAwaiter().GetResult();
        if (start.Atlas is null) start.Finish(GlyphAtlas.FromDefaultFont());
        var session = start.Session;
        var services = start.Services;
        session.Comforts.Skip.SkipUnread = memory.Settings.SkipUnread;
        // The atlas goes to the GPU when it is first drawn from: the first frame of a scene opening from black needs none of it.
        using var atlas = start.Atlas!;
        using var pictures = start.Pictures;
        using var videos = start.Videos;
        // Subscribed once the session is here: nothing was drawn yet, so the title's release at its start had nothing to let go.
        session.Runtime.Assets.Released += () => pictures.ReleaseUnused(session.Runtime.Objects);
        videos.Runtime = session.Runtime;

        var canvas = new Canvas(atlas);
        var window = new GameWindow(session, new SceneRenderer(canvas, pictures) { Videos = videos }, new ServiceOverlay(start.Board, canvas, log),
            fixedStep: script is not null, closeAsked: () => interrupt.Asked);

        // The benchmark times start-up from outside by this line; it is worth a line in the log anyway.
        // Quick clicks are counted from the frame after: nothing can have been clicked in a window not yet shown.
        QuickClicks? quickClicks = null;
        window.FirstFrameShown = () =>
        {
            log.Info($"first frame on screen {System.Diagnostics.Stopwatch.GetElapsedTime(launched.GetAwaiter().GetResult()).TotalMilliseconds:0} ms after launch");
            quickClicks = QuickClicks.Open(out var noQuickClicks);
            if (quickClicks is null) log.Info($"clicks shorter than a frame may be missed: {noQuickClicks}");
            window.QuickClicks = quickClicks;
        };

        int code = 0;
        if (!start.Started) code = 1;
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
        quickClicks?.Dispose();
        if (services.Speech is IDisposable speech) speech.Dispose();
        audio.Dispose();
        videos.Dispose();
        pictures.Dispose();
        atlas.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// The moment the process was launched, as a stopwatch timestamp. Worked out on a worker: the process's
    /// start time comes in local time, and reading the time zone's rules for it takes some 15 ms.
    /// </summary>
    private static Task<long> LaunchMoment() => Task.Run(() =>
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        return now - (long)(since.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
    });

    public const string JitProfileName = "window-start.jitprofile";

    /// <summary>
    /// The runtime's own start-up profile, kept in the game's cache folder: each window start records the
    /// methods it compiled, and the next one compiles them on spare cores ahead of the threads that need
    /// them. A missing, unwritable or damaged profile only means no head start (the runtime checks it).
    /// </summary>
    public static void StartJitProfile(string? cacheFolder)
    {
        if (cacheFolder is null) return;
        try { Directory.CreateDirectory(cacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        System.Runtime.ProfileOptimization.SetProfileRoot(cacheFolder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
    }

    /// <summary>
    /// The shipped font with every code point the game uses; raylib's own font when it is missing or broken.
    /// With a cache folder, an atlas kept there from the same files is used as it is, and a new one is kept.
    /// </summary>
    public static GlyphAtlas LoadFont(string content, IDiagnosticLog log, string? cacheFolder = null) =>
        LoadFontFile(content, log, cacheFolder) ?? GlyphAtlas.FromDefaultFont();

    /// <summary>
    /// The atlas from the content's font file, or null (said in the log) when there is none or it is broken.
    /// CPU work only, no window needed: the window program runs it while the window opens.
    /// </summary>
    public static GlyphAtlas? LoadFontFile(string content, IDiagnosticLog log, string? cacheFolder = null)
    {
        var path = GameFont.PathIn(content);
        if (path is null)
        {
            log.Error($"{Path.Combine(content, "fonts")}: no .ttf font; Japanese text cannot be shown");
            return null;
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
            return null;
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
