using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Turns what the mouse and keyboard did since the last frame into the game's input snapshot, on the
/// virtual screen. Keys come from raylib's key queue, so a key pressed and released within one frame
/// still counts, and clicks from the X server's own count (<see cref="QuickClicks"/>), so a click pressed
/// and released within one frame counts too. Space and Enter read on, Escape and a right-click go back, J
/// is the input button "Jump"; the reading comforts' keys and the gamepad are in <see cref="ComfortsKeys"/>.
/// </summary>
public static class RaylibInput
{
    private static readonly List<int> Typed = new();

    /// <summary>Fills the snapshot; true when the player asked for fullscreen (F11, Alt+Enter), which is the window's own business.</summary>
    public static bool Read(Letterbox box, InputSnapshot input, QuickClicks? quick = null)
    {
        var mouse = Raylib.GetMousePosition();
        var point = box.ToVirtual(mouse);
        bool onScreen = box.OnScreen(mouse);
        input.Pointer = onScreen ? point : null;

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool rightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        if (quick is not null)
        {
            // Presses and releases the server saw beyond the edges raylib saw were whole clicks inside one poll.
            var (presses, releases, rightPresses) = quick.Take();
            int extra = quick.Ledger.Settle(presses, releases, pressed, released);
            if (extra > 0 || (!rightPressed && rightPresses > 0))
            {
                // Where the click was: the server knows even when raylib has not seen the move that came with it.
                var at = mouse;
                if (quick.PointerOnScreen() is var (sx, sy))
                {
                    var win = Raylib.GetWindowPosition();
                    at = new System.Numerics.Vector2(sx - win.X, sy - win.Y);
                }
                bool inWindow = at.X >= 0 && at.Y >= 0 && at.X < box.WindowWidth && at.Y < box.WindowHeight;
                var p = box.ToVirtual(at);
                if (inWindow && Raylib.IsWindowFocused())
                {
                    if (box.OnScreen(at) && !input.PointerHeld)
                        for (int i = 0; i < extra; i++) input.Click(p);
                    if (!rightPressed && rightPresses > 0) input.Add(InputEvent.RightClick(p));
                }
            }
        }

        if (pressed && onScreen) input.Add(InputEvent.Down(point));
        else if (input.PointerHeld && onScreen) input.Add(InputEvent.Move(point));
        // A release counts wherever it happens: off the screen it reaches nothing, but it ends a drag.
        if (released && input.PointerHeld) input.Add(InputEvent.Up(point));
        if (rightPressed) input.Add(InputEvent.RightClick(point));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && onScreen) input.Add(InputEvent.Scroll(wheel, point));

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool fullscreen = false;
        // The typed characters first: a capital A typed is Shift+A too, even when the key came with its
        // modifier only in the event's state (as some input tools send it) and Shift looks up.
        Typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Typed.Add(c);
        if (Typed.Contains('A')) shift = true;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                // A quick Shift+A can go down and up inside one frame: the queue has Shift before A even when
                // Shift is no longer held when the frame looks.
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.F11: fullscreen = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt: fullscreen = true; break;
                case KeyboardKey.Space: input.Key(GameKey.Advance); break;
                // Enter presses the focused button, or reads on when no button has the focus.
                case KeyboardKey.Enter or KeyboardKey.KpEnter: input.Key(GameKey.Activate); break;
                case KeyboardKey.Escape: input.Key(GameKey.Back); break;
                // Jump has a key of its own: on Space it would darken a section's opening fade on every advance.
                case KeyboardKey.J: input.Key(GameKey.Jump); break;
                case KeyboardKey.V: input.Key(GameKey.SelfVoicing); break;
                case KeyboardKey.A when shift: input.Key(GameKey.Accessibility); break;
                default: ComfortsKeys.Pressed(key, input); break;
            }
        }
        ComfortsKeys.Held(input);
        foreach (int c in Typed)
            if (c is > 0 and <= char.MaxValue) input.Add(InputEvent.Typed((char)c));
        return fullscreen;
    }
}
