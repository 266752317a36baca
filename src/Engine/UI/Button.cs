namespace YuraneDiary.Engine;

/// <summary>A tappable button that runs its commands in order when pressed.</summary>
public sealed class Button : Component
{
    /// <summary>Commands, each "Class.Method" or "Class.Method(Arg)".</summary>
    public string[] OnClick = [];
    public bool Interactable
    {
        get => _interactable;
        // A button that cannot be pressed is drawn greyed out.
        set { if (_interactable != value) { _interactable = value; Object?.MarkChanged("button face"); } }
    }
    private bool _interactable = true;

    public int PressCount { get; private set; }

    /// <summary>
    /// A tap on the button. Does nothing while it is inactive or not interactable, and nothing while a
    /// scene load is already on its way: the screen is about to be replaced, and a second press in that
    /// frame (a click and Space together, two answers clicked at once, a tap during a timed rule's load)
    /// would act twice on it - a line counted twice, two branches chosen. The first press wins.
    /// A command that fails is logged and the next one still runs.
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        if (Scenes.PendingLoad is not null) return false;
        PressCount++;
        foreach (var command in OnClick) CommandBinding.Invoke(Runtime, command, Object);
        return true;
    }
}
