using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Skip: while Ctrl is held (or after Tab switched it on) it reads on as fast as the player could tap,
/// through the scene's advance button, at most once every <see cref="Interval"/>. It presses only a
/// showing advance button of a story line, never a choice; by default only over lines read before. It
/// stops at a choice, at a line or scene change that runs by itself (the advance button is hidden), at the
/// first unread line and when a panel (the menu, the history) opens. Stopped while Ctrl is held, it waits
/// for Ctrl to be let go.
/// </summary>
public sealed class Skip
{
    public const float Interval = 0.075f;
    /// <summary>How long a line's advance button may stay hidden after the line opens before skip stops there.</summary>
    public const float Grace = 0.3f;

    private float _sinceLast = Interval;
    private bool _heldStopped;
    private bool _wasHeld;

    /// <summary>Switched on by Tab; off again at a stop or a second Tab.</summary>
    public bool Toggled { get; private set; }
    /// <summary>Skip also reads over lines never read (a setting; off by default).</summary>
    public bool SkipUnread { get; set; }
    public bool Active { get; private set; }
    /// <summary>Why skip last stopped, for the log and the tests.</summary>
    public string? StoppedBecause { get; private set; }
    public int Presses { get; private set; }

    public void Toggle()
    {
        Toggled = !Toggled;
        StoppedBecause = null;
        _sinceLast = Interval;
    }

    /// <summary>
    /// One frame: whether skip presses the advance button in this frame's input. <paramref name="menuOpen"/>
    /// tells whether a panel over the story is showing.
    /// </summary>
    public bool Tick(Runtime rt, bool held, bool panelOpen, float elapsed)
    {
        if (!held) _heldStopped = false;
        if (held && !_wasHeld) { StoppedBecause = null; _sinceLast = Interval; }
        _wasHeld = held;
        Active = Toggled || (held && !_heldStopped);
        if (!Active) return false;
        _sinceLast += elapsed;

        // A line asked for and not yet shown, or shown and not yet through its first frame: its buttons
        // are not settled (a timed line hides its advance button in its first update).
        if (rt.Scenes.PendingLoad is not null) return false;
        if (!StoryLine.IsCurrent(rt)) return Stop("no story line on this screen");
        if (rt.Clock.FrameCount <= StoryLine.ShownFrame) return false;
        if (panelOpen) return Stop("a panel is open");
        if (!StoryLine.WasRead && !SkipUnread) return Stop("this line has not been read before");
        if (ShowingAdvance(rt) is null)
        {
            // A tap target that comes a moment after its line opens (the second story's) is no stop.
            if (rt.Clock.TimeSinceStart - StoryLine.ShownAt < Grace) return false;
            return Stop("the line waits for a choice or runs by itself");
        }
        if (_sinceLast < Interval) return false;
        _sinceLast = 0;
        Presses++;
        return true;
    }

    private bool Stop(string why)
    {
        Toggled = false;
        if (_wasHeld) _heldStopped = true;
        Active = false;
        StoppedBecause = why;
        return false;
    }

    /// <summary>The scene's first advance button that is showing and can be pressed, or null.</summary>
    public static Button? ShowingAdvance(Runtime rt)
    {
        foreach (var name in rt.Scenes.ActiveScene?.AdvanceButtons ?? [])
            if (rt.Find(name)?.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } b) return b;
        return null;
    }
}
