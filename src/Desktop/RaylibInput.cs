using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Turns what the mouse and keyboard did since the last frame into the game's input snapshot, on the
/// virtual screen. Keys come from raylib's key queue, so a key pressed and released within one frame
/// still counts. Space and Enter read on, Escape and a right-click go back, J is the input button "Jump".
/// </summary>
public static class RaylibInput
{
    /// <summary>Fills the snapshot; true when the player asked for fullscreen (F11, Alt+Enter), which is the window's own business.</summary>
    public static bool Read(Letterbox box, InputSnapshot input)
    {
        var mouse = Raylib.GetMousePosition();
        var point = box.ToVirtual(mouse);
        bool onScreen = box.OnScreen(mouse);
        input.Pointer = onScreen ? point : null;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && onScreen) input.Add(InputEvent.Down(point));
        else if (input.PointerHeld && onScreen) input.Add(InputEvent.Move(point));
        // A release counts wherever it happens: off the screen it reaches nothing, but it ends a drag.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && input.PointerHeld) input.Add(InputEvent.Up(point));
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.Add(InputEvent.RightClick(point));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && onScreen) input.Add(InputEvent.Scroll(wheel, point));

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool fullscreen = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.F11: fullscreen = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt: fullscreen = true; break;
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter: input.Key(GameKey.Advance); break;
                case KeyboardKey.Escape: input.Key(GameKey.Back); break;
                // Jump has a key of its own: on Space it would darken a section's opening fade on every advance.
                case KeyboardKey.J: input.Key(GameKey.Jump); break;
                case KeyboardKey.V: input.Key(GameKey.SelfVoicing); break;
                case KeyboardKey.A when shift: input.Key(GameKey.Accessibility); break;
                case KeyboardKey.Up: input.Key(GameKey.FocusUp); break;
                case KeyboardKey.Down: input.Key(GameKey.FocusDown); break;
                case KeyboardKey.Left: input.Key(GameKey.FocusLeft); break;
                case KeyboardKey.Right: input.Key(GameKey.FocusRight); break;
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= char.MaxValue) input.Add(InputEvent.Typed((char)c));
        return fullscreen;
    }
}
