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
    /// A tap on the button. Does nothing while it is inactive or not interactable, and nothing when it is
    /// one of the scene's advance buttons and a scene load is already on its way: the line has changed,
    /// and a second press (a click and Space in one frame, a tap during a timed rule's load) would count it twice.
    /// A command that fails is logged and the next one still runs.
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        if (Scenes.PendingLoad is not null && IsAdvanceButton) return false;
        PressCount++;
        foreach (var command in OnClick) CommandBinding.Invoke(Runtime, command, Object);
        return true;
    }

    private bool IsAdvanceButton
    {
        get
        {
            var names = Scenes.ActiveScene?.AdvanceButtons;
            if (names is null) return false;
            for (int i = 0; i < names.Count; i++) if (names[i] == Object.Name) return true;
            return false;
        }
    }
}
