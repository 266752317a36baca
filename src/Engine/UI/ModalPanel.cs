namespace YuraneDiary.Engine;

/// <summary>
/// Makes its object a modal panel (a menu, a settings window, a notice): while it is showing, taps and
/// keys meant for what lies under it go nowhere, and Escape or a right-click closes the top-most one:
/// by pressing its <see cref="Close"/> button when it has one (so the close commands run), else by
/// switching the panel off. A panel shows while it is active and on the screen (some menus close by
/// moving off it); showing, it lies wholly between the banner strips, wherever its position puts it.
/// </summary>
public sealed class ModalPanel : Component
{
    public Button? Close;

    protected override void Awake() => Object.KeepReachable = true;

    /// <summary>Whether the panel is open: active, and on the screen.</summary>
    public bool IsOpen => IsActiveAndEnabled && Layout.RectOf(Object).Overlaps(Layout.Screen);

    /// <summary>Closes the panel as its close button would.</summary>
    public void Dismiss()
    {
        if (Close is not null && Close.IsActiveAndEnabled && Close.Interactable) Close.Press();
        else Object.SetActive(false);
    }

    /// <summary>Whether an object is this panel or lies inside it.</summary>
    public bool Holds(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == Object) return true;
        return false;
    }
}
