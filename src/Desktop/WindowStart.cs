using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>What a window start is made from, fixed before anything runs on another thread (full paths only).</summary>
public sealed record WindowStartSetup(string ContentFolder, string DataFolder, string SystemLanguage, IDiagnosticLog Log,
    IAudioBackend Audio, int Fps = 60, int? Seed = null);

/// <summary>
/// Everything of the window's start but the window itself: the font atlas, the content's pictures and
/// movies found, the service stand-ins with a due reminder on their board, and the session built and
/// started on its first scene. None of it touches raylib's window or the GL, so the window program has it
/// done on other threads while raylib opens the window (which costs most of a start), and takes it over
/// once both are done; before that point nothing else touches the session, and after it only the main
/// thread does.
/// </summary>
public sealed class WindowStart
{
    private readonly string _firstScene;

    private WindowStart(PictureCache pictures, VideoPlayback videos, ServiceBoard board, DeviceServices services, GameSession session)
    {
        Pictures = pictures;
        Videos = videos;
        Board = board;
        Services = services;
        Session = session;
        _firstScene = session.Options.FirstScene;
    }

    /// <summary>The session's text measure; null until <see cref="Finish"/>.</summary>
    public GlyphAtlas? Atlas { get; private set; }
    public PictureCache Pictures { get; }
    public VideoPlayback Videos { get; }
    public ServiceBoard Board { get; }
    public DeviceServices Services { get; }
    public GameSession Session { get; }
    /// <summary>False when the first scene did not load (the reason is in the log), or before <see cref="Finish"/>.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// The whole start on two workers: the font atlas on one (from the cache, or rasterised), the rest on the
    /// other, which starts the first scene once the atlas is there. When the font file is missing or broken
    /// the built-in font stands in, and that one lives on the GL side: the start then comes back unfinished,
    /// for the main thread to finish once the window is open.
    /// </summary>
    public static Task<WindowStart> Begin(WindowStartSetup setup, string? cacheFolder)
    {
        var font = Task.Run(() =>
        {
            var atlas = WindowProgram.LoadFontFile(setup.ContentFolder, setup.Log, cacheFolder);
            atlas?.PrepareMipmaps();
            return atlas;
        });
        return Task.Run(() =>
        {
            var start = Prepare(setup);
            if (font.GetAwaiter().GetResult() is { } atlas) start.Finish(atlas);
            return start;
        });
    }

    /// <summary>Everything but the font: the session is built and its first scene read, not yet started.</summary>
    public static WindowStart Prepare(WindowStartSetup setup)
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
            ClampFrameTime = true,
        });
        ServiceBoard.FollowAccessibility(board, session.Accessibility);
        // Read and checked now, while the font may still be coming; the start below finds it ready. A broken
        // scene is kept with its errors, and refused with them when it is loaded.
        session.Runtime.Scenes.Library.Get(session.Options.FirstScene, out _);
        return new WindowStart(pictures, videos, board, services, session);
    }

    /// <summary>Gives the session its text measure and starts the first scene, on whichever thread owns it for now.</summary>
    public void Finish(GlyphAtlas atlas)
    {
        if (Atlas is not null) throw new InvalidOperationException("the window start is finished already");
        Atlas = atlas;
        Session.Runtime.Text = atlas;
        Started = Session.Start();
    }
}
