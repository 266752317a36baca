using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The direction keys (arrows, WASD, a gamepad's d-pad) press the screen's direction buttons ("LeftButton",
/// "RightButton", "UpButton", "DownButton") when it has them; a held key presses again after a short delay,
/// then at a steady rate. It reads the frame's input as the game sees it, so a script steers as a keyboard does.
/// </summary>
public sealed class Steering
{
    private static readonly (GameKey Focus, GameKey Steer, HeldKeys Held, string Button)[] Map =
    [
        (GameKey.FocusLeft, GameKey.SteerLeft, HeldKeys.Left, "LeftButton"),
        (GameKey.FocusRight, GameKey.SteerRight, HeldKeys.Right, "RightButton"),
        (GameKey.FocusUp, GameKey.SteerUp, HeldKeys.Up, "UpButton"),
        (GameKey.FocusDown, GameKey.SteerDown, HeldKeys.Down, "DownButton"),
    ];

    private readonly KeyRepeat[] _repeats = new KeyRepeat[Map.Length];

    /// <summary>Whether this screen steers with the direction keys (the arrow-dodge game).</summary>
    public static bool Steers(Runtime runtime) => runtime.Find("LeftButton") is not null;

    /// <summary>One frame: presses the direction buttons the keys ask for. An open panel takes every key meant for what lies under it, these too.</summary>
    public void Step(Runtime runtime, InputSnapshot input, bool panelOpen, float elapsed)
    {
        // Most frames no direction key is down: nothing to look for on the screen then.
        if (panelOpen || !Touched(input) || !Steers(runtime))
        {
            Array.Clear(_repeats);
            return;
        }
        for (int i = 0; i < Map.Length; i++)
        {
            var (focus, steer, heldFlag, name) = Map[i];
            // A press and release inside one frame still counts, so a quick tap is never lost.
            bool pressed = false;
            foreach (var e in input.Events)
                if (e.Kind == InputEventKind.Key && (e.Key == focus || e.Key == steer)) { pressed = true; break; }
            bool held = (input.Held & heldFlag) != 0;
            if (_repeats[i].Step(pressed, held, elapsed))
                runtime.Find(name)?.GetComponent<Button>()?.Press();
        }
    }

    private const HeldKeys AnyDirection = HeldKeys.Up | HeldKeys.Down | HeldKeys.Left | HeldKeys.Right;

    /// <summary>Whether a direction key is held or went down this frame.</summary>
    private static bool Touched(InputSnapshot input)
    {
        if ((input.Held & AnyDirection) != 0) return true;
        foreach (var e in input.Events)
            if (e.Kind == InputEventKind.Key && e.Key is GameKey.FocusLeft or GameKey.FocusRight or GameKey.FocusUp or GameKey.FocusDown
                or GameKey.SteerLeft or GameKey.SteerRight or GameKey.SteerUp or GameKey.SteerDown) return true;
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
