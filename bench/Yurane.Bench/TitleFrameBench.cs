using BenchmarkDotNet.Attributes;
using Raylib_cs;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Bench;

/// <summary>
/// One frame of the title in the real window, split three ways: the game's step alone, the renderer's
/// work (draw lists, glyph quads, the batch sent to the GPU) into an off-screen target with no swap, and
/// the whole frame with the swap. Needs a display: run it under xvfb-run on a machine without one
/// (xvfb-run -a dotnet run -c Release --project bench/Yurane.Bench -- --filter '*TitleFrame*').
/// Under Xvfb the GL is Mesa's llvmpipe, which rasterises on the CPU: most of DrawTitle there is filling
/// pixels (rounded placeholder cards above all), not building the batch; the text itself is a small part.
/// </summary>
[MemoryDiagnoser]
public class TitleFrameBench
{
    private GameSession _session = null!;
    private GameWindow _window = null!;
    private GameWindow _bannerWindow = null!;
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
        // Drawn every frame: a still title would otherwise rest, and the figure would be of a frame not drawn.
        _window = new GameWindow(_session, new SceneRenderer(canvas, _pictures), new ServiceOverlay(board, canvas, log), fixedStep: true, closeAsked: () => false)
        {
            AlwaysDraw = true,
        };
        // The same title under both ad banners, as the story screens show them.
        var banners = new ServiceBoard();
        banners.ShowBanner(BannerPosition.Top, "bench-top");
        banners.ShowBanner(BannerPosition.Bottom, "bench-bottom");
        _bannerWindow = new GameWindow(_session, new SceneRenderer(canvas, _pictures), new ServiceOverlay(banners, canvas, log), fixedStep: true, closeAsked: () => false);
        _target = Raylib.LoadRenderTexture(WindowProgram.DefaultWidth, WindowProgram.DefaultHeight);
        _box = Letterbox.Fit(WindowProgram.DefaultWidth, WindowProgram.DefaultHeight);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(_target);
        _window.Dispose();
        _pictures.Dispose();
        _atlas.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The game's own frame on the title: components, routines, tweens; nothing drawn.</summary>
    [Benchmark]
    public void GameStep() => _session.Step();

    /// <summary>The renderer's work for one title frame, sent to the GPU, without the swap.</summary>
    [Benchmark]
    public void DrawTitle()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        _window.DrawFrame(_box);
        Raylib.EndTextureMode();
    }

    /// <summary>The renderer's work with both banner strips drawn over the title: the overlay adds no allocation.</summary>
    [Benchmark]
    public void DrawTitleWithBanners()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        _bannerWindow.DrawFrame(_box);
        Raylib.EndTextureMode();
    }

    /// <summary>The whole frame as the player gets it: input, step, drawing through the kept layers and the swap (no vsync).</summary>
    [Benchmark]
    public void WholeFrame() => _window.RunFrame();
}
