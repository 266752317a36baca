using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The reading comforts' keys and the gamepad, into the game's input snapshot (the table of every key is
/// <see cref="KeyMap"/>): Page Up history, Tab skip (Shift+Tab focus back), A auto, the arrows focus,
/// F1 keys page, F12 screenshot; Ctrl held skips, H held hides the text window. Gamepad 0: A reads on
/// or presses the focused button, B menu, the left shoulder history, the right shoulder held skips, the
/// d-pad moves the focus. The arrows, W/A/S/D and the d-pad are also held directions, which steer
/// in the arrow-dodge game (the game's <see cref="Steering"/> repeats them).
/// </summary>
public static class ComfortsKeys
{
    private const int Pad = 0;
    private static readonly (KeyboardKey Arrow, KeyboardKey Letter, GamepadButton Pad, GameKey Focus, HeldKeys Held)[] Directions =
    [
        (KeyboardKey.Up, KeyboardKey.W, GamepadButton.LeftFaceUp, GameKey.FocusUp, HeldKeys.Up),
        (KeyboardKey.Down, KeyboardKey.S, GamepadButton.LeftFaceDown, GameKey.FocusDown, HeldKeys.Down),
        (KeyboardKey.Left, KeyboardKey.A, GamepadButton.LeftFaceLeft, GameKey.FocusLeft, HeldKeys.Left),
        (KeyboardKey.Right, KeyboardKey.D, GamepadButton.LeftFaceRight, GameKey.FocusRight, HeldKeys.Right),
    ];

    /// <summary>A key from raylib's queue that the window's own map leaves to the comforts.</summary>
    public static void Pressed(KeyboardKey key, InputSnapshot input)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        switch (key)
        {
            case KeyboardKey.PageUp: input.Key(GameKey.Backlog); break;
            case KeyboardKey.Tab: input.Key(shift ? GameKey.FocusPrevious : GameKey.SkipToggle); break;
            case KeyboardKey.A: input.Key(GameKey.Auto); input.Key(GameKey.SteerLeft); break;
            case KeyboardKey.W: input.Key(GameKey.SteerUp); break;
            case KeyboardKey.S: input.Key(GameKey.SteerDown); break;
            case KeyboardKey.D: input.Key(GameKey.SteerRight); break;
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
        bool pad = Raylib.IsGamepadAvailable(Pad);
        foreach (var (arrow, letter, padButton, focus, flag) in Directions)
        {
            if (Raylib.IsKeyDown(arrow) || Raylib.IsKeyDown(letter) || (pad && Raylib.IsGamepadButtonDown(Pad, padButton))) held |= flag;
            if (pad && Raylib.IsGamepadButtonPressed(Pad, padButton)) input.Key(focus);
        }
        if (pad)
        {
            if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger1)) held |= HeldKeys.Skip;
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) input.Key(GameKey.Activate);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) input.Key(GameKey.Back);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftTrigger1)) input.Key(GameKey.Backlog);
        }
        input.Held = held;
    }
}
