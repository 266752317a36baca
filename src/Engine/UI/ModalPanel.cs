namespace YuraneDiary.Engine;

/// <summary>
/// Makes its object a modal panel (a menu, a settings window, a notice): while it is showing, taps and
/// keys meant for what lies under it go nowhere, and Escape or a right-click closes the top-most one:
/// by pressing its <see cref="Close"/> button when it has one (so the close commands run), else by
/// switching the panel off.
/// </summary>
public sealed class ModalPanel : Component
{
    public Button? Close;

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
