namespace YuraneDiary.Engine;

/// <summary>
/// Named input buttons. A host presses a button for a frame (a key, a script step); components ask
/// whether it went down this frame. Unknown names are simply never down.
/// </summary>
public sealed class InputButtons
{
    private readonly HashSet<string> _downNext = new(StringComparer.Ordinal);
    private readonly HashSet<string> _downNow = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    public const string Jump = "Jump";

    /// <summary>The button goes down at the start of the next frame.</summary>
    public void Press(string name) => _downNext.Add(name);

    public void SetHeld(string name, bool held)
    {
        if (held) { if (_held.Add(name)) _downNext.Add(name); }
        else _held.Remove(name);
    }

    public bool GetButtonDown(string name) => _downNow.Contains(name);
    public bool GetButton(string name) => _downNow.Contains(name) || _held.Contains(name);

    /// <summary>No button is down for the rest of this frame (a scene loaded in it must not see the old scene's presses).</summary>
    internal void ForgetFrame() => _downNow.Clear();

    internal void BeginFrame()
    {
        _downNow.Clear();
        foreach (var n in _downNext) _downNow.Add(n);
        _downNext.Clear();
    }
}
