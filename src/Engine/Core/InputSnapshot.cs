using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>The keys the game listens to, whatever the host's keyboard calls them.</summary>
public enum GameKey
{
    /// <summary>Reads on (Space, Enter): presses the scene's advance button.</summary>
    Advance,
    /// <summary>Closes the top-most panel, or opens the scene's menu (Escape).</summary>
    Back,
    /// <summary>The input button "Jump", on a key of its own.</summary>
    Jump,
    /// <summary>Self-voicing on or off (V).</summary>
    SelfVoicing,
    /// <summary>The accessibility panel (Shift+A).</summary>
    Accessibility,
    /// <summary>Presses the button that has the keyboard focus, or reads on when none shows it (Enter, a gamepad's A).</summary>
    Activate,
    /// <summary>Opens the history of the lines read (Page Up, a gamepad's left shoulder).</summary>
    Backlog,
    /// <summary>Skip on or off in a story; elsewhere the focus moves on (Tab).</summary>
    SkipToggle,
    /// <summary>Auto mode on or off (A).</summary>
    Auto,
    /// <summary>The focus moves back (Shift+Tab).</summary>
    FocusPrevious,
    /// <summary>The focus moves to the nearest button in a direction (arrow keys, a gamepad's d-pad).</summary>
    FocusUp,
    FocusDown,
    FocusLeft,
    FocusRight,
    /// <summary>W, A, S or D went down: they steer where a screen has direction buttons, and do nothing elsewhere.</summary>
    SteerUp,
    SteerDown,
    SteerLeft,
    SteerRight,
    /// <summary>The page of keys (F1).</summary>
    Help,
    /// <summary>A picture of the window (F12); the window's own business.</summary>
    Screenshot,
}

/// <summary>Keys that act while they are held, not when they go down.</summary>
[Flags]
public enum HeldKeys
{
    None = 0,
    /// <summary>Skip while held (Ctrl, a gamepad's right shoulder).</summary>
    Skip = 1,
    /// <summary>The text window hides while held (H).</summary>
    HideText = 2,
    /// <summary>A direction key held (an arrow, W/A/S/D, the d-pad): a screen that steers repeats it.</summary>
    Up = 4,
    Down = 8,
    Left = 16,
    Right = 32,
}

public enum InputEventKind
{
    /// <summary>The primary pointer button went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,
    /// <summary>The primary pointer button went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/> (drags follow it).</summary>
    PointerMove,
    /// <summary>A right-click (the secondary button went down): like <see cref="GameKey.Back"/>.</summary>
    SecondaryClick,
    /// <summary>The wheel turned by <see cref="InputEvent.Amount"/> notches (positive away from the player).</summary>
    Wheel,
    Key,
    /// <summary>A typed character, for fields that take text.</summary>
    Text,
}

/// <summary>One thing the player did, at a point of the virtual screen where it has one.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Amount = 0, GameKey Key = default, char Character = '\0')
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent RightClick(Vector2 p) => new(InputEventKind.SecondaryClick, p);
    public static InputEvent Scroll(float notches, Vector2 p) => new(InputEventKind.Wheel, p, notches);
    public static InputEvent Press(GameKey key) => new(InputEventKind.Key, Key: key);
    public static InputEvent Typed(char c) => new(InputEventKind.Text, Character: c);

    public override string ToString() => Kind switch
    {
        InputEventKind.Key => $"key {Key}",
        InputEventKind.Text => $"text '{Character}'",
        InputEventKind.Wheel => $"wheel {Amount} at ({Position.X:0}, {Position.Y:0})",
        _ => $"{Kind} at ({Position.X:0}, {Position.Y:0})",
    };
}

/// <summary>
/// What the player did since the last frame, in order, with the pointer's position now. The window fills
/// one from its devices, the script runner from its steps, tests by hand; the game loop hands it to the
/// scene before the frame runs. Every press counts, however short: a press and release inside one frame
/// are two events here. Reused from frame to frame, so filling it allocates nothing.
/// </summary>
public sealed class InputSnapshot
{
    private readonly List<InputEvent> _events = new();

    public IReadOnlyList<InputEvent> Events => _events;
    /// <summary>Where the pointer is on the virtual screen; null when it is off the screen (on a letterbox bar, outside the window).</summary>
    public Vector2? Pointer { get; set; }
    /// <summary>Whether the primary button is held at the end of the snapshot (drags follow the pointer while it is).</summary>
    public bool PointerHeld { get; set; }
    /// <summary>The keys held down now; they stay until the host changes them (<see cref="Clear"/> keeps them).</summary>
    public HeldKeys Held { get; set; }

    public InputSnapshot Add(InputEvent e)
    {
        _events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerHeld = true; Pointer = e.Position; break;
            case InputEventKind.PointerUp: PointerHeld = false; Pointer = e.Position; break;
            case InputEventKind.PointerMove: Pointer = e.Position; break;
        }
        return this;
    }

    /// <summary>A press and a release at one point, as a quick tap or click gives.</summary>
    public InputSnapshot Click(Vector2 p) => Add(InputEvent.Down(p)).Add(InputEvent.Up(p));
    public InputSnapshot Key(GameKey key) => Add(InputEvent.Press(key));

    /// <summary>Adds another snapshot's events after this one's; its pointer, when it has one, is where the pointer is now.</summary>
    public InputSnapshot Append(InputSnapshot other)
    {
        foreach (var e in other._events) Add(e);
        if (other.Pointer is { } p) { Pointer = p; PointerHeld |= other.PointerHeld; }
        Held |= other.Held;
        return this;
    }

    /// <summary>Starts the next frame's snapshot: no events; the pointer stays where it is.</summary>
    public void Clear() => _events.Clear();

    public override string ToString() => _events.Count == 0 ? "no input" : string.Join(", ", _events);
}
