using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The arrow keys and WASD press the screen's direction buttons ("LeftButton", "RightButton", "UpButton",
/// "DownButton") when it has them; a held key presses again after a short delay, then at a steady rate.
/// </summary>
public sealed class DirectionKeys
{
    private static readonly (KeyboardKey Arrow, KeyboardKey Letter, string Button)[] Map =
    [
        (KeyboardKey.Left, KeyboardKey.A, "LeftButton"),
        (KeyboardKey.Right, KeyboardKey.D, "RightButton"),
        (KeyboardKey.Up, KeyboardKey.W, "UpButton"),
        (KeyboardKey.Down, KeyboardKey.S, "DownButton"),
    ];

    private readonly KeyRepeat[] _repeats = new KeyRepeat[Map.Length];

    public void Update(Runtime runtime, float elapsed)
    {
        // An open panel takes every key meant for what lies under it, these too.
        if (PanelOpen(runtime))
        {
            Array.Clear(_repeats);
            return;
        }
        for (int i = 0; i < Map.Length; i++)
        {
            var (arrow, letter, name) = Map[i];
            // A press and release inside one frame still counts, so a quick tap is never lost.
            bool pressed = Raylib.IsKeyPressed(arrow) || Raylib.IsKeyPressed(letter);
            bool held = Raylib.IsKeyDown(arrow) || Raylib.IsKeyDown(letter);
            if (_repeats[i].Step(pressed, held, elapsed))
                runtime.Find(name)?.GetComponent<Button>()?.Press();
        }
    }

    private static bool PanelOpen(Runtime runtime)
    {
        foreach (var p in runtime.FindComponents<ModalPanel>())
            if (p.IsOpen) return true;
        return false;
    }
}

/// <summary>Key repeat of one key: a press at once, again after <see cref="Delay"/>, then every <see cref="Interval"/>.</summary>
public struct KeyRepeat
{
    public const float Delay = 0.25f;
    public const float Interval = 0.1f;

    private bool _down;
    private float _untilNext;

    /// <summary>One frame of the key; true when it presses its button this frame (at most once a frame, so a stall gives no burst).</summary>
    public bool Step(bool pressedThisFrame, bool held, float elapsed)
    {
        if (pressedThisFrame || (held && !_down))
        {
            _down = held;
            _untilNext = Delay;
            return true;
        }
        if (!held)
        {
            _down = false;
            return false;
        }
        _untilNext -= elapsed;
        if (_untilNext > 0) return false;
        _untilNext += Interval;
        if (_untilNext <= 0) _untilNext = Interval;
        return true;
    }
}
