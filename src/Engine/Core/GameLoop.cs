namespace YuraneDiary.Engine;

/// <summary>
/// The frame loop, written once for every host: the input of the frame goes to the scene (hit-testing on
/// what was drawn last, drags, modal panels), the runtime steps (its end applies a pending load and
/// starts the new scene), and the draw list is built for whatever shows the frame: the window draws it,
/// the runner dumps the same state. The hosts differ only in their clock, their input and their output.
/// </summary>
public sealed class GameLoop
{
    private readonly InputSnapshot _none = new();
    private long _listFrame = -1;

    public GameLoop(Runtime runtime)
    {
        Runtime = runtime;
        Input = new InputRouter(runtime, DrawList);
    }

    public Runtime Runtime { get; }
    /// <summary>The active objects in draw order as of the last frame: drawn by the window, hit-tested by the next input.</summary>
    public DrawList DrawList { get; } = new();
    public InputRouter Input { get; }

    /// <summary>
    /// Sees each frame's input before the scene does and returns what the scene gets: the game's reading
    /// comforts (history, skip, keyboard focus) take their keys here and may add presses of their own.
    /// </summary>
    public Func<InputSnapshot, float, InputSnapshot>? Filter { get; set; }

    /// <summary>
    /// One frame: the input, the step, the draw list. Without input the player did nothing this frame.
    /// </summary>
    public void RunFrame(float elapsed, InputSnapshot? input = null)
    {
        var given = input ?? _none;
        InputSeen?.Invoke(given);
        Deliver(Filter is { } filter ? filter(given, elapsed) : given);
        Runtime.Step(elapsed);
        Stepped?.Invoke();
        Refresh();
    }

    /// <summary>Sees each frame's input before the scene does (self-voicing stops reading on a tap).</summary>
    public event Action<InputSnapshot>? InputSeen;
    /// <summary>Runs after each frame's step, before the draw list is built: what it changes is drawn this frame.</summary>
    public event Action? Stepped;

    /// <summary>
    /// Hands input to the scene between frames, as a frame's start does. The draw list is rebuilt first
    /// when the scene changed since it was built (a script's tap, the first scene's load), so taps land on
    /// what is there.
    /// </summary>
    public void Deliver(InputSnapshot input)
    {
        if (_listFrame != Runtime.Clock.FrameCount || SceneChanged) Refresh();
        Input.Apply(input);
        // A press may have switched panels on or off: the next input must see them.
        SceneChanged = input.Events.Count > 0;
    }

    /// <summary>The draw list of the scene as it is now: the last frame's, unless the scene changed since.</summary>
    public DrawList Current
    {
        get
        {
            if (_listFrame != Runtime.Clock.FrameCount || SceneChanged) Refresh();
            return DrawList;
        }
    }

    /// <summary>Set by hosts after changing the scene outside a frame (a script's tap or call), so the next input sees it.</summary>
    public bool SceneChanged { get; set; }

    private void Refresh()
    {
        DrawList.Build(Runtime.Objects);
        _listFrame = Runtime.Clock.FrameCount;
        SceneChanged = false;
    }
}
