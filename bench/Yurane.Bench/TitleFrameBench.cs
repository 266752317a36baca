using BenchmarkDotNet.Attributes;
using Raylib_cs;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Bench;

/// <summary>
/// One frame of the title in a window opened as the game opens its own (the game's flags, high-DPI),
/// split into the game's step alone, the renderer's work into an off-screen target with no swap (through
/// the kept layers as the window draws: kept, drawn again, or every object drawn afresh as while they all
/// move), and the whole frame with the swap. Needs a display: run it under xvfb-run on a machine without
/// one (xvfb-run -a dotnet run -c Release --project bench/Yurane.Bench -- --filter '*TitleFrame*').
/// Under Xvfb the GL is Mesa's llvmpipe, which rasterises on the CPU: most of a drawn layer there is
/// filling pixels, not building the batch. The whole-process figures a player sees (all threads, beside
/// the bare program) are the window benchmark's (-- window); these split one thread's part and check
/// that a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TitleFrameBench
{
    private GameSession _session = null!;
    private GameWindow _window = null!;
    private LayerCache _layers = null!, _bannerLayers = null!;
    private RenderTexture2D _target;
    private GlyphAtlas _atlas = null!;
    private PictureCache _pictures = null!;
    private Letterbox _box;

    [GlobalSetup]
    public void Setup()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("TitleFrameBench needs a display; run it under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowProgram.WindowFlags | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(WindowProgram.DefaultWidth, WindowProgram.DefaultHeight, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("TitleFrameBench cannot open a window");
        Raylib.SetTargetFPS(0);   // no pacing: the figures are the work itself

        var log = new RecordingLog();
        var content = ContentLocator.Find();
        _atlas = WindowProgram.LoadFont(content, log);
        _atlas.Upload();
        _pictures = new PictureCache(content, log);
        var board = new ServiceBoard();
        var data = Directory.CreateTempSubdirectory("yurane-bench-").FullName;
        _session = new GameSession(new GameOptions
        {
            DataFolder = data,
            ContentFolder = content,
            Services = DesktopServices.Create("ja", log, data, board),
            TextMeasure = _atlas,
            Seed = 1,
        });
        if (!_session.Start()) throw new InvalidOperationException("the title does not load: " + string.Join("; ", log.Lines));
        _session.RunFrames(10);
        var canvas = new Canvas(_atlas);
        var renderer = new SceneRenderer(canvas, _pictures);
        var overlay = new ServiceOverlay(board, canvas, log);
        // Drawn every frame: a still title would otherwise rest, and the figure would be of a frame not drawn.
        _window = new GameWindow(_session, renderer, overlay, fixedStep: true, closeAsked: () => false)
        {
            AlwaysDraw = true,
        };
        _layers = new LayerCache(renderer, overlay);
        // The same title under both ad banners, as the story screens show them.
        var banners = new ServiceBoard();
        banners.ShowBanner(BannerPosition.Top, "bench-top");
        banners.ShowBanner(BannerPosition.Bottom, "bench-bottom");
        _bannerLayers = new LayerCache(renderer, new ServiceOverlay(banners, canvas, log));
        _target = Raylib.LoadRenderTexture(WindowProgram.DefaultWidth, WindowProgram.DefaultHeight);
        _box = Letterbox.Fit(WindowProgram.DefaultWidth, WindowProgram.DefaultHeight);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(_target);
        _layers.Dispose();
        _bannerLayers.Dispose();
        _window.Dispose();
        _pictures.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The game's own frame on the title: components, routines, tweens; nothing drawn.</summary>
    [Benchmark]
    public void GameStep() => _session.Step();

    /// <summary>A title frame through the kept layers when nothing changed: the layers composed, nothing drawn into them.</summary>
    [Benchmark]
    public void DrawTitleKept() => Draw(_layers, forget: false);

    /// <summary>A title frame after a change on screen: every layer drawn again at twice the size and filtered down, then composed.</summary>
    [Benchmark]
    public void DrawTitleRedrawn() => Draw(_layers, forget: true);

    /// <summary>Every object drawn afresh, as the window draws those that move (a fade, a shake): smooth shapes without any layer.</summary>
    [Benchmark]
    public void DrawTitleDirect()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        _layers.DrawDirect(_box, _session.Loop.Current, System.Numerics.Vector2.Zero);
        Raylib.EndTextureMode();
    }

    /// <summary>The kept layers with both banner strips drawn over the title: the overlay adds no allocation.</summary>
    [Benchmark]
    public void DrawTitleWithBanners() => Draw(_bannerLayers, forget: false);

    private void Draw(LayerCache layers, bool forget)
    {
        if (forget) layers.Forget();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        layers.Draw(_box, _session.Loop.Current, System.Numerics.Vector2.Zero);
        Raylib.EndTextureMode();
    }

    /// <summary>The whole frame as the player gets it: input, step, drawing through the kept layers and the swap (no vsync).</summary>
    [Benchmark]
    public void WholeFrame() => _window.RunFrame();
}
