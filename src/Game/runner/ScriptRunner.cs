using System.Globalization;
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>What a script needs from the host that runs the game: frames, and a picture of the window where there is one.</summary>
public interface IScriptHost
{
    GameSession Session { get; }
    /// <summary>Runs one frame through the session's loop, with the script's input for it (null: none).</summary>
    void RunFrame(InputSnapshot? input = null);
    /// <summary>Saves a PNG of what is shown; null on success, else why it cannot.</summary>
    string? Screenshot(string path);
}

/// <summary>Runs frames without a window at the session's fixed frame time.</summary>
public sealed class HeadlessHost(GameSession session) : IScriptHost
{
    public GameSession Session { get; } = session;
    public void RunFrame(InputSnapshot? input = null) => Session.Step(input);
    public string? Screenshot(string path) => "screenshots need the window; run without --headless";
}

/// <summary>A failed script step: the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A quit asked for from outside the frame loop, by a signal. The runner serves it within one frame,
/// even in the middle of a long step, and ends with the signal's exit code (128 + its number).
/// </summary>
public sealed class QuitRequest
{
    private int _exitCode;
    private string _name = "";

    public bool Asked => Volatile.Read(ref _exitCode) != 0;
    public int ExitCode => Volatile.Read(ref _exitCode);
    public string Name => Volatile.Read(ref _name);

    public void Ask(string name, int exitCode)
    {
        Volatile.Write(ref _name, name);
        Interlocked.CompareExchange(ref _exitCode, exitCode, 0);
    }
}

/// <summary>
/// Plays a script of steps, one per line ('#' starts a comment):
/// wait SECONDS, frames N, tap NAME, call Class.Command [ARG], key BUTTON, set KEY VALUE, load NAME,
/// dump, screenshot FILE, quit; and the player's input as the window gives it, which goes into the next
/// frame: click, down, move, up, rightclick, wheel, press KEY, hold KEY, release KEY.
/// Exit code 0 when the script ends or quits, 2 when a step cannot run or the progress could not be saved
/// at the end, 128 + N when signal N stopped it.
/// </summary>
public sealed class ScriptRunner(IScriptHost host, TextWriter output, TextWriter errors)
{
    /// <summary>Longest <c>wait</c> one step may ask for, in seconds of game time.</summary>
    public const double MaxWaitSeconds = 3600;
    /// <summary>Most frames one <c>frames</c> step may ask for.</summary>
    public const int MaxFrames = 1_000_000;

    private GameSession Session => host.Session;
    private Runtime Runtime => host.Session.Runtime;
    private readonly InputSnapshot _input = new();

    /// <summary>A signal's quit, served between frames.</summary>
    public QuitRequest? Interrupt { get; init; }

    public int Run(IEnumerable<string> lines, string source = "script")
    {
        source = Printable.Escape(source);
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            if (Interrupt is { Asked: true }) return Interrupted(source, number);
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            try
            {
                bool goOn;
                lock (Session.FrameLock) goOn = Execute(line);
                if (Interrupt is { Asked: true }) return Interrupted(source, number);
                // The window was closed, or something else ended the run in order: the steps stop here.
                if (!goOn || Runtime.QuitRequested) break;
            }
            catch (Exception e)
            {
                // Whatever a step throws ends the script in order, with its line; never an abort.
                var what = e is ScriptException ? e.Message : $"the step failed: {Printable.Escape(e.Message)} ({e.GetType().Name})";
                errors.WriteLine($"{source}:{number}: {what}");
                QuitQuietly();
                return 2;
            }
        }
        QuitQuietly();
        if (Interrupt is { Asked: true }) return Interrupted(source, number);
        if (Session.Store.HasUnsavedChanges)
        {
            errors.WriteLine($"{source}: the progress could not be saved at the end: {Session.Store.LastSaveError}");
            return 2;
        }
        return 0;
    }

    private int Interrupted(string source, int number)
    {
        QuitQuietly();
        errors.WriteLine($"{source}:{number}: stopped by {Interrupt!.Name}" +
            (Session.Store.HasUnsavedChanges ? $"; the progress could not be saved: {Session.Store.LastSaveError}" : "; the progress is saved"));
        errors.Flush();
        return Interrupt.ExitCode;
    }

    private void QuitQuietly()
    {
        try { Session.Quit(); }
        catch (Exception e) { errors.WriteLine($"quitting failed: {Printable.Escape(e.Message)}"); }
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return hash >= 0 ? line[..hash] : line;
    }

    /// <summary>Runs one step; false when the script is to stop (quit).</summary>
    public bool Execute(string line)
    {
        var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        var verb = parts[0];
        var rest = parts.Length > 1 ? parts[1].Trim() : "";
        switch (verb)
        {
            case "wait":
                if (!double.TryParse(One(verb, rest, "a number of seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0 || seconds > MaxWaitSeconds)
                    throw new ScriptException($"wait needs a number of seconds from 0 to {MaxWaitSeconds:0}, not '{Printable.Escape(rest)}'");
                Frames((int)Math.Round(seconds * Session.Options.Fps));
                return true;
            case "frames":
                if (!int.TryParse(One(verb, rest, "a whole number"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > MaxFrames)
                    throw new ScriptException($"frames needs a whole number from 0 to {MaxFrames}, not '{Printable.Escape(rest)}'");
                Frames(n);
                return true;
            case "tap": Tap(One(verb, rest, "an object name")); return true;
            case "call": Call(rest); return true;
            case "key":
                Runtime.Input.Press(One(verb, rest, "a button name"));
                Frames(1);
                return true;
            case "set": Set(rest); Changed(); return true;
            case "load":
                var scene = One(verb, rest, "a scene name");
                if (!Runtime.Scenes.Library.Contains(scene)) throw new ScriptException($"there is no scene '{Printable.Escape(scene)}'");
                Runtime.Scenes.Load(scene);
                return true;
            case "click": { var p = Point(verb, rest); _input.Click(p); return true; }
            case "down": _input.Add(InputEvent.Down(Point(verb, rest))); return true;
            case "move": _input.Add(InputEvent.Move(Point(verb, rest))); return true;
            case "up": _input.Add(InputEvent.Up(rest.Length == 0 ? PointerOr(verb) : Point(verb, rest))); return true;
            case "rightclick": _input.Add(InputEvent.RightClick(rest.Length == 0 ? PointerOr(verb, Layout.Screen.Center) : Point(verb, rest))); return true;
            case "wheel": Wheel(rest); return true;
            case "press": _input.Add(InputEvent.Press(KeyNamed(rest))); return true;
            case "hold": _input.Held |= HeldNamed(rest); return true;
            case "release": _input.Held &= ~HeldNamed(rest); return true;
            case "dump":
                None(verb, rest);
                output.WriteLine(Snapshot.Take(Session));
                output.Flush();
                return true;
            case "screenshot":
                // A file name may hold spaces: the whole rest of the line is the name.
                if (rest.Length == 0) throw new ScriptException("screenshot needs a file name");
                if (host.Screenshot(rest) is { } why) throw new ScriptException(Printable.Escape(why));
                return true;
            case "quit":
                None(verb, rest);
                return false;
            default:
                throw new ScriptException($"unknown step '{Printable.Escape(verb)}' (steps: wait, frames, tap, call, key, set, load, dump, screenshot, quit, " +
                    "click, down, move, up, rightclick, wheel, press, hold, release)");
        }
    }

    /// <summary>The step's one argument; anything more, or nothing, is refused.</summary>
    private static string One(string verb, string rest, string what)
    {
        if (rest.Length == 0) throw new ScriptException($"{verb} needs {what}");
        var words = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > 1) throw new ScriptException($"{verb} takes one argument ({what}), not '{Printable.Escape(rest)}'");
        return words[0];
    }

    private static void None(string verb, string rest)
    {
        if (rest.Length > 0) throw new ScriptException($"{verb} takes no argument, not '{Printable.Escape(rest)}'");
    }

    /// <summary>Runs frames; the input the script gave since the last frame goes into the first.</summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n && !Runtime.QuitRequested; i++)
        {
            // A signal is served before the next frame, however long the step is.
            if (Interrupt is { Asked: true }) return;
            host.RunFrame(_input.Events.Count > 0 || _input.PointerHeld || _input.Held != HeldKeys.None ? _input : null);
            _input.Clear();
        }
    }

    /// <summary>The scene changed outside a frame: the next input must hit-test what is there now.</summary>
    private void Changed() => Session.Loop.SceneChanged = true;

    /// <summary>
    /// A point of the virtual screen (1080 x 1920, y down): "X Y", or "NAME" for the centre of the active
    /// object NAME, or "NAME F" for the point a fraction F across it at half its height (a slider's value).
    /// </summary>
    private Vector2 Point(string verb, string rest)
    {
        var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var inv = CultureInfo.InvariantCulture;
        if (parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, inv, out var x) && float.TryParse(parts[1], NumberStyles.Float, inv, out var y))
        {
            if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ScriptException($"{verb} needs finite coordinates, not '{rest}'");
            return new Vector2(x, y);
        }
        if (parts.Length is 1 or 2 && !float.TryParse(parts[0], NumberStyles.Float, inv, out _))
        {
            var obj = Runtime.Find(parts[0]) ?? throw new ScriptException(Runtime.FindIncludingInactive(parts[0]) is null
                ? $"there is no object '{parts[0]}' in scene '{Runtime.Scenes.ActiveSceneName}'"
                : $"'{parts[0]}' is not active in scene '{Runtime.Scenes.ActiveSceneName}'");
            var r = Layout.RectOf(obj);
            if (parts.Length == 1) return r.Center;
            if (!float.TryParse(parts[1], NumberStyles.Float, inv, out var f) || !float.IsFinite(f) || f < 0 || f > 1)
                throw new ScriptException($"{verb} {parts[0]} needs a fraction from 0 to 1, not '{parts[1]}'");
            return new Vector2(r.X + r.Width * f, r.Y + r.Height / 2);
        }
        throw new ScriptException($"{verb} needs X Y (virtual pixels), NAME, or NAME FRACTION; not '{rest}'");
    }

    private Vector2 PointerOr(string verb, Vector2? fallback = null) =>
        _input.Pointer ?? fallback ?? throw new ScriptException($"{verb} needs a point: the pointer has not been anywhere yet");

    private void Wheel(string rest)
    {
        var parts = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
            throw new ScriptException($"wheel needs a number of notches, not '{rest}'");
        var at = parts.Length > 1 ? Point("wheel", parts[1]) : PointerOr("wheel", Layout.Screen.Center);
        _input.Add(InputEvent.Scroll(notches, at));
    }

    /// <summary>The window's keys by the names on the keyboard.</summary>
    private static GameKey KeyNamed(string name) => name switch
    {
        "Space" => GameKey.Advance,
        "Escape" => GameKey.Back,
        "J" => GameKey.Jump,
        "V" => GameKey.SelfVoicing,
        "ShiftA" => GameKey.Accessibility,
        "Enter" => GameKey.Activate,
        "PageUp" => GameKey.Backlog,
        "Tab" => GameKey.SkipToggle,
        "ShiftTab" => GameKey.FocusPrevious,
        "A" => GameKey.Auto,
        "Up" => GameKey.FocusUp,
        "Down" => GameKey.FocusDown,
        "Left" => GameKey.FocusLeft,
        "Right" => GameKey.FocusRight,
        "F1" => GameKey.Help,
        _ => throw new ScriptException($"press needs a key: Space, Enter, Escape, J, V, ShiftA, PageUp, Tab, ShiftTab, A, Up, Down, Left, Right or F1; not '{name}'"),
    };

    /// <summary>Keys that act while held, by their names on the keyboard.</summary>
    private static HeldKeys HeldNamed(string name) => name switch
    {
        "Ctrl" => HeldKeys.Skip,
        "H" => HeldKeys.HideText,
        "Up" => HeldKeys.Up,
        "Down" => HeldKeys.Down,
        "Left" => HeldKeys.Left,
        "Right" => HeldKeys.Right,
        _ => throw new ScriptException($"hold and release need a key: Ctrl, H, Up, Down, Left or Right; not '{name}'"),
    };

    private void Tap(string name)
    {
        var obj = Runtime.Find(name);
        var shown = Printable.Escape(name);
        if (obj is null)
            throw new ScriptException(Runtime.FindIncludingInactive(name) is null
                ? $"there is no object '{shown}' in scene '{Runtime.Scenes.ActiveSceneName}'"
                : $"'{shown}' is not active in scene '{Runtime.Scenes.ActiveSceneName}'");
        var button = obj.GetComponent<Button>() ?? throw new ScriptException($"'{shown}' is not a button");
        if (!button.Enabled || !button.Interactable) throw new ScriptException($"button '{shown}' cannot be pressed now");
        button.Press();
        Changed();
    }

    private void Call(string rest)
    {
        var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !CommandBinding.TryParse(parts[0], out var cls, out var method, out _))
            throw new ScriptException($"call needs Class.Command, not '{Printable.Escape(rest)}'");
        if (parts.Length > 2) throw new ScriptException($"call takes Class.Command and at most one object name, not '{Printable.Escape(rest)}'");
        var (c, mth) = (Printable.Escape(cls), Printable.Escape(method));
        var type = Runtime.Scenes.Library.Registry.Find(cls) ?? throw new ScriptException($"there is no component class '{c}'");
        var m = CommandBinding.FindMethod(type, method) ?? throw new ScriptException($"{c} has no public command '{mth}'");
        if (!m.IsStatic && Runtime.FindComponent(type) is null)
            throw new ScriptException($"there is no active {c} in scene '{Runtime.Scenes.ActiveSceneName}'");
        var takes = CommandBinding.CommandParameters(m).Length;
        if (takes == 1 && parts.Length < 2) throw new ScriptException($"{c}.{mth} takes an argument");
        if (takes == 0 && parts.Length > 1) throw new ScriptException($"{c}.{mth} takes no argument, not '{Printable.Escape(parts[1])}'");
        var text = parts.Length > 1 ? $"{cls}.{method}({parts[1]})" : $"{cls}.{method}";
        bool ran = CommandBinding.Invoke(Runtime, text, null);
        Changed();
        if (!ran) throw new ScriptException($"'{Printable.Escape(text)}' could not run (see the log)");
    }

    private void Set(string rest)
    {
        var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new ScriptException($"set needs KEY VALUE, not '{Printable.Escape(rest)}'");
        var (key, value) = (parts[0], parts[1]);
        if (value.Contains('.'))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw new ScriptException($"'{Printable.Escape(value)}' is not a finite number");
            Session.Store.SetFloat(key, f);
        }
        else
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) throw new ScriptException($"'{Printable.Escape(value)}' is not a whole number");
            Session.Store.SetInt(key, i);
        }
        if (!Session.Store.TrySave())
            throw new ScriptException($"set {Printable.Escape(key)}: the value is kept but could not be saved: {Session.Store.LastSaveError}");
    }
}
