using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// One frame of the game in the window: input, the game's step, the drawing of the scene and of the
/// service stand-ins, the swap. It is also the script host, so a script played without --headless runs
/// here with real pictures and real screenshots.
/// </summary>
public sealed class GameWindow : IScriptHost
{
    private readonly SceneRenderer _renderer;
    private readonly ServiceOverlay _overlay;
    private readonly bool _fixedStep;
    private readonly Func<bool> _closeAsked;
    private Button? _held;
    private Slider? _dragging;
    private bool _advanceOnRelease;
    private MouseCursor _cursor = MouseCursor.Default;
    private readonly DirectionKeys _directions = new();

    public GameWindow(GameSession session, SceneRenderer renderer, ServiceOverlay overlay, bool fixedStep, Func<bool> closeAsked)
    {
        Session = session;
        _renderer = renderer;
        _overlay = overlay;
        _fixedStep = fixedStep;
        _closeAsked = closeAsked;
    }

    public GameSession Session { get; }
    private Runtime Runtime => Session.Runtime;

    /// <summary>Time the last frame spent drawing the scene and the stand-ins, before the swap (seconds).</summary>
    public double LastDrawSeconds { get; private set; }

    public void RunFrame()
    {
        if (Raylib.WindowShouldClose() || _closeAsked())
        {
            // Closing the window is an orderly quit: the store is saved.
            Session.Quit();
            return;
        }
        float real = Raylib.GetFrameTime();
        var box = CurrentBox();
        HandleInput(box, _fixedStep ? Session.FrameTime : real);
        Runtime.Step(_fixedStep ? Session.FrameTime : real);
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

    private static Letterbox CurrentBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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
        _renderer.Draw(Runtime);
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

    private void HandleInput(Letterbox box, float elapsed)
    {
        // A freshly loaded screen starts before it takes input, as it would before its first update.
        Runtime.RunPendingStarts();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter))
        {
            Raylib.ToggleBorderlessWindowed();
            enter = false;
        }

        var mouse = Raylib.GetMousePosition();
        var point = box.ToVirtual(mouse);
        bool onScreen = box.OnScreen(mouse);
        var list = _renderer.List;
        list.Build(Runtime.Objects);
        var hit = onScreen && !_overlay.Board.Modal ? list.HitTest(point) : default;
        _renderer.Hovered = hit.Kind == DrawList.HitKind.Button ? hit.Button : null;
        SetCursor(hit.Kind == DrawList.HitKind.Button && hit.Button!.Interactable || hit.Kind == DrawList.HitKind.Slider ? MouseCursor.PointingHand : MouseCursor.Default);

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onScreen)
        {
            if (_overlay.Tap(point)) { }
            else if (hit.Kind == DrawList.HitKind.Button) _held = hit.Button;
            else if (hit.Kind == DrawList.HitKind.Slider) _dragging = hit.Slider;
            else if (hit.Kind == DrawList.HitKind.None) _advanceOnRelease = true;
        }
        if (_dragging is not null && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            var r = Layout.RectOf(_dragging.Object);
            if (r.Width > 0) _dragging.Normalized = (point.X - r.X) / r.Width;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            // A click is a press and a release on the same button, as on a phone's tap.
            if (_held is not null && hit.Button == _held) _held.Press();
            else if (_advanceOnRelease && hit.Kind == DrawList.HitKind.None) PressAdvance();
            _held = null;
            _dragging = null;
            _advanceOnRelease = false;
        }
        _renderer.Held = _held;

        if (_overlay.Board.Modal)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Right)) _overlay.Back();
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            if (_overlay.Board.ShownNotice is not null) _overlay.Back();
            else PressSceneButton(Runtime.Scenes.ActiveScene?.MenuButton);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || (enter && !alt)) PressAdvance();
        // Jump has a key of its own: on Space it would darken a section's opening fade on every advance.
        if (Raylib.IsKeyPressed(KeyboardKey.J)) Runtime.Input.Press(InputButtons.Jump);
        _directions.Update(Runtime, elapsed);
    }

    /// <summary>The scene's first advance button that is showing (the diary has one per page kind).</summary>
    private void PressAdvance()
    {
        foreach (var name in Runtime.Scenes.ActiveScene?.AdvanceButtons ?? [])
            if (Runtime.Find(name)?.GetComponent<Button>() is { } b && b.Press()) return;
    }

    private void PressSceneButton(string? name)
    {
        if (name is null) return;
        Runtime.Find(name)?.GetComponent<Button>()?.Press();
    }

    private void SetCursor(MouseCursor c)
    {
        if (c == _cursor) return;
        _cursor = c;
        Raylib.SetMouseCursor(c);
    }
}
