using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>What a window start is made from, fixed before anything runs on another thread (full paths only).</summary>
public sealed record WindowStartSetup(string ContentFolder, string DataFolder, string SystemLanguage, IDiagnosticLog Log,
    IAudioBackend Audio, int Fps = 60, int? Seed = null);

/// <summary>
/// Everything of the window's start but the window itself: the content's pictures and movies found, the
/// service stand-ins with a due reminder on their board, and the session built and started on its first
/// scene. None of it touches raylib's window or the GL, so the window program has it done on another
/// thread while raylib opens the window (which costs most of a start), and takes it over once both are
/// done; before that point nothing else touches the session, and after it only the main thread does.
/// </summary>
public sealed class WindowStart
{
    private WindowStart(GlyphAtlas atlas, PictureCache pictures, VideoPlayback videos, ServiceBoard board, DeviceServices services, GameSession session, bool started)
    {
        Atlas = atlas;
        Pictures = pictures;
        Videos = videos;
        Board = board;
        Services = services;
        Session = session;
        Started = started;
    }

    public GlyphAtlas Atlas { get; }
    public PictureCache Pictures { get; }
    public VideoPlayback Videos { get; }
    public ServiceBoard Board { get; }
    public DeviceServices Services { get; }
    public GameSession Session { get; }
    /// <summary>False when the first scene did not load (the reason is in the log): the program ends with code 1.</summary>
    public bool Started { get; }

    /// <summary>
    /// The font from the content's file, on a worker: null when it is missing or broken (the built-in font
    /// stands in, and that one needs the window, so the rest of the start then waits for it).
    /// </summary>
    public static Task<WindowStart?> BeginWithFontFile(WindowStartSetup setup, string? cacheFolder) => Task.Run(() =>
    {
        if (WindowProgram.LoadFontFile(setup.ContentFolder, setup.Log, cacheFolder) is not { } atlas) return null;
        atlas.PrepareMipmaps();
        return Build(atlas, setup);
    });

    /// <summary>Builds and starts the session with this atlas as its text measure; on whichever thread owns it for now.</summary>
    public static WindowStart Build(GlyphAtlas atlas, WindowStartSetup setup)
    {
        var log = setup.Log;
        var pictures = new PictureCache(setup.ContentFolder, log);
        var videos = new VideoPlayback(setup.ContentFolder, log);
        var board = new ServiceBoard();
        var services = DesktopServices.Create(setup.SystemLanguage, log, setup.DataFolder, board);
        if (ReminderFile.TakeDue(setup.DataFolder, DateTimeOffset.UtcNow, log) is { } due) board.ShowNotice(due.Title, due.Message);

        var session = new GameSession(new GameOptions
        {
            // Resolved already: the working folder is not to be relied on while raylib opens the window.
            Folders = new GameFolders(setup.ContentFolder, setup.DataFolder),
            Fps = setup.Fps,
            Seed = setup.Seed,
            Services = services,
            AudioBackend = setup.Audio,
            TextMeasure = atlas,
            ClampFrameTime = true,
        });
        ServiceBoard.FollowAccessibility(board, session.Accessibility);
        bool started = session.Start();
        return new WindowStart(atlas, pictures, videos, board, services, session, started);
    }
}
