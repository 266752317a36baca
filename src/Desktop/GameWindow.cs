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
public sealed class GameWindow : IScriptHost
{
    private readonly SceneRenderer _renderer;
    private readonly ServiceOverlay _overlay;
    private readonly bool _fixedStep;
    private readonly Func<bool> _closeAsked;
    private readonly InputSnapshot _input = new();
    private MouseCursor _cursor = MouseCursor.Default;
    private readonly DirectionKeys _directions = new();

    private readonly QuickClicks? _quickClicks;

    public GameWindow(GameSession session, SceneRenderer renderer, ServiceOverlay overlay, bool fixedStep, Func<bool> closeAsked,
        QuickClicks? quickClicks = null)
    {
        _quickClicks = quickClicks;
        Session = session;
        _renderer = renderer;
        _overlay = overlay;
        _fixedStep = fixedStep;
        _closeAsked = closeAsked;
        session.Loop.Input.Layers.Add(overlay);
    }

    public GameSession Session { get; }
    private GameLoop Loop => Session.Loop;

    /// <summary>Time the last frame spent drawing the scene and the stand-ins, before the swap (seconds).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>One frame: the devices' input (and a script's, after it), the loop's frame, the drawing.</summary>
    public void RunFrame(InputSnapshot? scriptInput = null)
    {
        if (Raylib.WindowShouldClose() || _closeAsked())
        {
            // Closing the window is an orderly quit: the store is saved.
            Session.Quit();
            return;
        }
        float real = Raylib.GetFrameTime();
        _input.Clear();
        if (RaylibInput.Read(CurrentBox(), _input, _quickClicks)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _renderer.ShowTags = !_renderer.ShowTags;
        if (scriptInput is not null) _input.Append(scriptInput);
        // The mini-games' direction keys press their buttons, with a held key repeating.
        _directions.Update(Session.Runtime, _fixedStep ? Session.FrameTime : real);
        Loop.RunFrame(_fixedStep ? Session.FrameTime : real, _input);
        SetCursor(Loop.Input.OverControl ? MouseCursor.PointingHand : MouseCursor.Default);
        _overlay.Board.Update(_fixedStep ? Session.FrameTime : Math.Min(real, FrameClock.MaxFrameTime));
        Present(null);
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
            Present(null);
        }
    }

    private Letterbox CurrentBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the frame and swaps; with a path, saves the window's pixels first. Null, or why the picture could not be saved.</summary>
    private string? Present(string? screenshot)
    {
        var box = CurrentBox();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        DrawFrame(box);
        string? error = null;
        if (screenshot is not null) error = Capture(screenshot);
        Rlgl.DrawRenderBatchActive();
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Raylib.EndDrawing();
        return error;
    }

    /// <summary>The scene and the stand-ins on the letterboxed virtual screen; no swap.</summary>
    public void DrawFrame(Letterbox box)
    {
        var view = box.Viewport;
        var nudge = _overlay.Board.NudgeOffset * box.Scale;
        var camera = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY) + nudge, Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)MathF.Ceiling(view.Width), (int)MathF.Ceiling(view.Height));
        Raylib.BeginMode2D(camera);
        _renderer.Hovered = Loop.Input.Hovered;
        _renderer.Held = Loop.Input.Held;
        _renderer.Draw(Loop.Current);
        _overlay.Draw();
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
