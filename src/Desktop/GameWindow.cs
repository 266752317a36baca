using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The desktop host of the game's frame loop: its clock is the window's, its input comes from the mouse
/// and keyboard (as an input snapshot, the same the script runner makes), its output is the drawing of
/// the scene and of the service stand-ins, and the swap. It is also the script host, so a script played
/// without --headless runs here with real pictures and real screenshots.
/// </summary>
public sealed class GameWindow : IScriptHost, IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly ServiceOverlay _overlay;
    private readonly bool _fixedStep;
    private readonly Func<bool> _closeAsked;
    private readonly InputSnapshot _input = new();
    private MouseCursor _cursor = MouseCursor.Default;
    private bool _drawnFocused;
    private Button? _drawnFocus;
    private bool _drawnSkip;
    private long _drawnAt;
    public const double RepaintSeconds = 1;
    private readonly RedrawGate _gate = new();
    private long _frameStart;

    /// <summary>The raw-input counter of quick clicks, when there is one; it may come after the first frame.</summary>
    public QuickClicks? QuickClicks { get; set; }

    public GameWindow(GameSession session, SceneRenderer renderer, ServiceOverlay overlay, bool fixedStep, Func<bool> closeAsked,
        QuickClicks? quickClicks = null)
    {
        QuickClicks = quickClicks;
        Session = session;
        _renderer = renderer;
        _overlay = overlay;
        _fixedStep = fixedStep;
        _closeAsked = closeAsked;
        _layers = new LayerCache(renderer, overlay);
        session.Loop.Input.Layers.Add(overlay);
    }

    private readonly LayerCache _layers;

    /// <summary>Draw every frame directly, without kept layers (a benchmark's "before", or a check of the layers).</summary>
    public bool DirectDrawing { get; set; }

    public void Dispose() => _layers.Dispose();

    public GameSession Session { get; }
    private GameLoop Loop => Session.Loop;

    /// <summary>Time the last frame spent drawing the scene and the stand-ins, before the swap (seconds).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Frames drawn and frames in which nothing changed, so nothing was drawn (events were still read).</summary>
    public long FramesDrawn { get; private set; }
    public long FramesRested { get; private set; }

    /// <summary>Draw every frame, changed or not (a benchmark's "before", or a driver that wants it).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>Called once, after the first frame is on screen.</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>One frame: the devices' input (and a script's, after it), the loop's frame, the drawing.</summary>
    public void RunFrame(InputSnapshot? scriptInput = null)
    {
        if (Raylib.WindowShouldClose() || _closeAsked())
        {
            // Closing the window is an orderly quit: the store is saved.
            Session.Quit();
            return;
        }
        // Our own clock: raylib's frame time counts only frames that were drawn and swapped.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float real = _frameStart == 0 ? 1f / TargetFps : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds;
        _frameStart = now;
        _input.Clear();
        if (RaylibInput.Read(CurrentBox(), _input, QuickClicks)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            // The names overlay is drawn straight, past the kept layers, which stay as they were without it.
            _renderer.ShowTags = !_renderer.ShowTags;
            DirectDrawing = _renderer.ShowTags;
            Loop.Runtime.Changes.Mark("names overlay");
        }
        if (scriptInput is not null) _input.Append(scriptInput);
        bool shot = WantsScreenshot(_input);
        Loop.RunFrame(_fixedStep ? Session.FrameTime : real, _input);
        SetCursor(Loop.Input.OverControl ? MouseCursor.PointingHand : MouseCursor.Default);
        _overlay.Board.Update(_fixedStep ? Session.FrameTime : Math.Min(real, FrameClock.MaxFrameTime));
        if (!shot)
        {
            if (NeedsDrawing()) Present(null);
            else Rest();
            return;
        }
        // F12: this frame as the player sees it, into the pictures folder.
        string path;
        try
        {
            var folder = ComfortsScreenshot.PicturesFolder();
            Directory.CreateDirectory(folder);
            path = ComfortsScreenshot.NextPath(folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Session.Runtime.Log.Error($"screenshot not taken: the pictures folder cannot be made ({e.Message})");
            Present(null);
            return;
        }
        if (Present(path) is { } why) Session.Runtime.Log.Error(why);
        else Session.Runtime.Log.Info($"screenshot saved as {path}");
    }

    private static bool WantsScreenshot(InputSnapshot input)
    {
        foreach (var e in input.Events)
            if (e is { Kind: InputEventKind.Key, Key: GameKey.Screenshot }) return true;
        return false;
    }

    public const int TargetFps = 60;

    /// <summary>
    /// Whether this frame shows anything the last drawn one did not: the scene (its own change points),
    /// the service stand-ins, or the window itself (resized, refocused, restored).
    /// </summary>
    private bool NeedsDrawing()
    {
        var box = CurrentBox();
        // Once a second regardless: a desktop without a compositor does not keep the window's pixels when
        // another window passed over it, and raylib does not say when that happened. The kept layers make
        // such a frame cheap.
        bool window = Raylib.IsWindowResized() || Raylib.IsWindowFocused() != _drawnFocused
            || System.Diagnostics.Stopwatch.GetElapsedTime(_drawnAt).TotalSeconds >= RepaintSeconds;
        // The focus ring and the skip tag are the comforts' own, outside the scene's change points.
        bool comforts = Session.Comforts.Focus.Focused != _drawnFocus || Session.Comforts.Skip.Active != _drawnSkip;
        bool movie = _renderer.Videos?.Playing == true;
        return _gate.NeedsDrawing(Loop.Runtime.Changes.Version, _overlay.Board.Version, box, window || comforts || movie || AlwaysDraw);
    }

    /// <summary>
    /// A frame with nothing to draw: the front buffer still shows the last one. The devices are still read
    /// (the next frame answers a press at once) and the frame still lasts its 1/60 s, asleep rather than
    /// spinning, so a screen waiting for a tap costs next to nothing.
    /// </summary>
    private void Rest()
    {
        FramesRested++;
        Raylib.PollInputEvents();
        var left = TimeSpan.FromSeconds(1.0 / TargetFps) - System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    public string? Screenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write screenshot {path}: {e.Message}";
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"screenshot {path}: the file name must end in .png";
        return Present(full);
    }

    /// <summary>
    /// The lines of a reader, read on a worker thread; while the next line has not come the window keeps
    /// drawing (the game itself stands still: only script steps move it) and can be closed.
    /// </summary>
    public IEnumerable<string> WhileWaiting(TextReader reader)
    {
        using var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var worker = new Thread(() =>
        {
            try { while (reader.ReadLine() is { } line) lines.Add(line); }
            catch (IOException) { }
            finally { lines.CompleteAdding(); }
        }) { IsBackground = true, Name = "script reader" };
        worker.Start();
        while (!lines.IsCompleted)
        {
            if (lines.TryTake(out var line, 15)) { yield return line; continue; }
            if (Raylib.WindowShouldClose() || _closeAsked()) { Session.Quit(); yield break; }
            if (NeedsDrawing()) Present(null);
            else Raylib.PollInputEvents();
        }
    }

    private Letterbox CurrentBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the frame and swaps; with a path, saves the window's pixels first. Null, or why the picture could not be saved.</summary>
    private string? Present(string? screenshot)
    {
        var box = CurrentBox();
        // Taken before drawing: what this picture shows is the state as of now.
        long scene = Loop.Runtime.Changes.Version, board = _overlay.Board.Version;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _renderer.Hovered = Loop.Input.Hovered;
        _renderer.Held = Loop.Input.Held;
        // The first frame is drawn straight: making the layers' targets and filling them at twice the size
        // would only hold up the window's first picture; the next drawn frame makes them.
        if (DirectDrawing || FramesDrawn == 0) DrawFrame(box);
        else _layers.Draw(box, Loop.Current, _overlay.Board.NudgeOffset);
        DrawComforts(box);
        string? error = null;
        if (screenshot is not null) error = Capture(screenshot);
        Rlgl.DrawRenderBatchActive();
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Raylib.EndDrawing();
        _gate.Drawn(scene, board, box);
        _drawnFocused = Raylib.IsWindowFocused();
        _drawnFocus = Session.Comforts.Focus.Focused;
        _drawnSkip = Session.Comforts.Skip.Active;
        _drawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        FramesDrawn++;
        if (FramesDrawn == 1) FirstFrameShown?.Invoke();
        return error;
    }

    /// <summary>The scene and the stand-ins on the letterboxed virtual screen; no swap.</summary>
    public void DrawFrame(Letterbox box)
    {
        var view = box.Viewport;
        var nudge = _overlay.Board.NudgeOffset * box.Scale;
        var camera = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY) + nudge, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };
        int sx = (int)view.X, sy = (int)view.Y, sw = (int)MathF.Ceiling(view.Width), sh = (int)MathF.Ceiling(view.Height);
        Raylib.BeginScissorMode(sx, sy, sw, sh);
        Raylib.BeginMode2D(camera);
        _renderer.Hovered = Loop.Input.Hovered;
        _renderer.Held = Loop.Input.Held;
        // What the scissor lets through, on the virtual screen: what lies wholly under a fade there is left out.
        var shown = box.Scale > 0 ? new Rect((sx - camera.Offset.X) / box.Scale, (sy - camera.Offset.Y) / box.Scale, sw / box.Scale, sh / box.Scale) : (Rect?)null;
        _renderer.Draw(Loop.Current, shown);
        _overlay.Draw();
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>The reading comforts' marks over the drawn screen: the keyboard focus ring and the skip tag.</summary>
    private void DrawComforts(Letterbox box)
    {
        bool focus = Session.Comforts.Focus.Focused is { IsActiveAndEnabled: true };
        if (!focus && !Session.Comforts.Skip.Active) return;
        var view = box.Viewport;
        var camera = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        Raylib.BeginMode2D(camera);
        // The keyboard focus: a ring that reads on light and dark faces alike.
        if (Session.Comforts.Focus.Focused is { IsActiveAndEnabled: true } focused)
        {
            var r = Layout.RectOf(focused.Object);
            _renderer.Canvas.OutlineRounded(new Rect(r.X - 10, r.Y - 10, r.Width + 20, r.Height + 20), 20, 14, Canvas.Rgb(0.1f, 0.1f, 0.15f));
            _renderer.Canvas.OutlineRounded(new Rect(r.X - 8, r.Y - 8, r.Width + 16, r.Height + 16), 18, 9, Canvas.Rgb(1f, 0.82f, 0.25f));
        }
        // Skip shows while it runs, at the left below the top row of buttons (and the second story's day-3 skip button).
        if (Session.Comforts.Skip.Active)
        {
            var tag = new Rect(40, 300, 230, 72);
            _renderer.Canvas.FillRounded(tag, 18, Canvas.Rgb(0.05f, 0.05f, 0.08f, 0.85f));
            _renderer.Canvas.TextCentered("SKIP ▶▶", tag, 36, Canvas.Rgb(1f, 0.82f, 0.25f));
        }
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private static unsafe string? Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null) return $"screenshot {path}: the window's pixels cannot be read";
            return Raylib.ExportImage(image, path) ? null : $"screenshot {path}: the picture cannot be written";
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void SetCursor(MouseCursor c)
    {
        if (c == _cursor) return;
        _cursor = c;
        Raylib.SetMouseCursor(c);
    }
}
