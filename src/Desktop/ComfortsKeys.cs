using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The reading comforts' keys and the gamepad, into the game's input snapshot (the table of every key is
/// <see cref="KeyMap"/>): Page Up history, Tab skip (Shift+Tab focus back), A auto, the arrows focus,
/// F1 keys page, F12 screenshot; Ctrl held skips, H held hides the text window. Gamepad 0: A reads on
/// or presses the focused button, B menu, the left shoulder history, the right shoulder held skips, the
/// d-pad moves the focus (in the arrow-dodge game it steers, repeating while held).
/// </summary>
public static class ComfortsKeys
{
    private const int Pad = 0;
    private static readonly KeyRepeat[] PadRepeats = new KeyRepeat[4];
    private static readonly (GamepadButton Button, GameKey Focus, string Direction)[] PadArrows =
    [
        (GamepadButton.LeftFaceUp, GameKey.FocusUp, "UpButton"),
        (GamepadButton.LeftFaceDown, GameKey.FocusDown, "DownButton"),
        (GamepadButton.LeftFaceLeft, GameKey.FocusLeft, "LeftButton"),
        (GamepadButton.LeftFaceRight, GameKey.FocusRight, "RightButton"),
    ];

    /// <summary>A key from raylib's queue that the window's own map leaves to the comforts.</summary>
    public static void Pressed(KeyboardKey key, InputSnapshot input)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        switch (key)
        {
            case KeyboardKey.PageUp: input.Key(GameKey.Backlog); break;
            case KeyboardKey.Tab: input.Key(shift ? GameKey.FocusPrevious : GameKey.SkipToggle); break;
            case KeyboardKey.A: input.Key(GameKey.Auto); break;
            case KeyboardKey.Up: input.Key(GameKey.FocusUp); break;
            case KeyboardKey.Down: input.Key(GameKey.FocusDown); break;
            case KeyboardKey.Left: input.Key(GameKey.FocusLeft); break;
            case KeyboardKey.Right: input.Key(GameKey.FocusRight); break;
            case KeyboardKey.F1: input.Key(GameKey.Help); break;
            case KeyboardKey.F12: input.Key(GameKey.Screenshot); break;
        }
    }

    /// <summary>The keys that act while held, and the gamepad's buttons.</summary>
    public static void Held(InputSnapshot input)
    {
        var held = HeldKeys.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) held |= HeldKeys.Skip;
        if (Raylib.IsKeyDown(KeyboardKey.H)) held |= HeldKeys.HideText;
        if (Raylib.IsGamepadAvailable(Pad))
        {
            if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger1)) held |= HeldKeys.Skip;
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) input.Key(GameKey.Activate);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) input.Key(GameKey.Back);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftTrigger1)) input.Key(GameKey.Backlog);
        }
        input.Held = held;
    }

    /// <summary>
    /// The d-pad: in a screen with direction buttons (the arrow-dodge game) it presses them, repeating while
    /// held, as the arrow keys do; elsewhere it moves the focus.
    /// </summary>
    public static void PadArrowsStep(Runtime runtime, InputSnapshot input, float elapsed)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        for (int i = 0; i < PadArrows.Length; i++)
        {
            var (button, focus, direction) = PadArrows[i];
            bool pressed = Raylib.IsGamepadButtonPressed(Pad, button);
            bool down = Raylib.IsGamepadButtonDown(Pad, button);
            if (!PadRepeats[i].Step(pressed, down, elapsed)) continue;
            if (runtime.Find(direction)?.GetComponent<Button>() is { } b) b.Press();
            else input.Key(focus);
        }
    }
}
