using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The desktop's reading comforts, between the player's input and the scene: the history (Page Up, the
/// wheel), skip (Ctrl held, Tab), auto mode on A, the text window hidden while H is held, and keyboard
/// focus. It takes the keys it serves out of the frame's input and adds the presses of skip, so every
/// comfort acts through the same buttons and commands a tap does. No rule of the story changes.
/// </summary>
public sealed class Comforts
{
    private readonly GameLoop _loop;
    private readonly InputSnapshot _out = new();
    private SceneObject? _hiddenText;

    public Comforts(GameLoop loop)
    {
        _loop = loop;
        loop.Filter = Filter;
    }

    public Skip Skip { get; } = new();
    public KeyboardFocus Focus { get; } = new();
    public Steering Steering { get; } = new();
    private Runtime Runtime => _loop.Runtime;

    /// <summary>The text windows that H hides while held: the first story's and the second's.</summary>
    public static readonly string[] TextWindows = ["TextBox", "AllText"];

    private InputSnapshot Filter(InputSnapshot given, float elapsed)
    {
        var rt = Runtime;
        _out.Clear();
        _out.Pointer = given.Pointer;
        _out.Held = given.Held;
        var list = _loop.Current;
        Focus.Refresh(rt, list, _loop.Input.TopPanel());

        var events = given.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (Take(e, list)) continue;
            _out.Add(e);
        }
        _out.PointerHeld = given.PointerHeld;

        HideText(rt, (given.Held & HeldKeys.HideText) != 0);
        bool panelOpen = _loop.Input.TopPanel() is not null || _loop.Input.LayerModal;
        Steering.Step(rt, given, panelOpen, elapsed);
        if (Skip.Tick(rt, (given.Held & HeldKeys.Skip) != 0, panelOpen || MenuShowing(rt), elapsed))
            _out.Add(InputEvent.Press(GameKey.Advance));
        return _out;
    }

    /// <summary>Serves one event; true when the scene must not see it.</summary>
    private bool Take(InputEvent e, DrawList list)
    {
        var rt = Runtime;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove or InputEventKind.PointerDown:
                Focus.Hide();
                return false;
            case InputEventKind.Wheel:
                if (_loop.Input.LayerModal) return false;
                if (Backlog(rt) is { IsOpen: true } open) { open.Scroll(e.Amount); Changed(); return true; }
                // Up opens the history, unless the wheel is turning a slider there.
                if (e.Amount > 0 && list.HitTest(e.Position).Slider is null && OpenBacklog(rt)) return true;
                return false;
            case InputEventKind.Key:
                return Key(e.Key, list);
            default:
                return false;
        }
    }

    private bool Key(GameKey key, DrawList list)
    {
        var rt = Runtime;
        if (_loop.Input.LayerModal) return key is not (GameKey.Back or GameKey.Advance or GameKey.Activate or GameKey.Jump);
        var panel = _loop.Input.TopPanel();
        switch (key)
        {
            case GameKey.Backlog:
                OpenBacklog(rt);
                return true;
            case GameKey.SkipToggle:
                if (StoryLine.IsCurrent(rt) && panel is null) Skip.Toggle();
                else { Focus.Step(KeyboardFocus.Move.Next, list, panel); }
                return true;
            case GameKey.Auto:
                if (panel is null && !MenuShowing(rt)) PressAuto(rt);
                return true;
            case GameKey.FocusPrevious: Focus.Step(KeyboardFocus.Move.Previous, list, panel); return true;
            case GameKey.FocusUp: return FocusArrow(KeyboardFocus.Move.Up, list, panel);
            case GameKey.FocusDown: return FocusArrow(KeyboardFocus.Move.Down, list, panel);
            case GameKey.FocusLeft: return FocusArrow(KeyboardFocus.Move.Left, list, panel);
            case GameKey.FocusRight: return FocusArrow(KeyboardFocus.Move.Right, list, panel);
            case GameKey.Help:
                OpenHelp(rt);
                return true;
            case GameKey.Activate:
                if (Focus.Press()) { Changed(); return true; }
                return false;
            case GameKey.Screenshot:
                return true;
            case GameKey.SteerUp or GameKey.SteerDown or GameKey.SteerLeft or GameKey.SteerRight:
                return true;   // served by the steering, before the frame

            default:
                return false;
        }
    }

    private bool FocusArrow(KeyboardFocus.Move move, DrawList list, ModalPanel? panel)
    {
        // In the arrow-dodge game the arrows steer the marker (the steering presses its direction buttons).
        if (Steering.Steers(Runtime) && panel is null) return true;
        Focus.Step(move, list, panel);
        return true;
    }

    private void Changed() => _loop.SceneChanged = true;

    public static BacklogPanel? Backlog(Runtime rt)
    {
        foreach (var p in rt.FindComponents<BacklogPanel>())
            if (p.Object is { IsDestroyed: false, DestroyQueued: false }) return p;
        return null;
    }

    /// <summary>Opens the history where a story line shows and nothing else is open.</summary>
    private bool OpenBacklog(Runtime rt)
    {
        if (!StoryLine.IsCurrent(rt) || _loop.Input.TopPanel() is not null || MenuShowing(rt)) return false;
        if (Backlog(rt) is not { } panel) return false;
        panel.Open();
        Focus.Hide();
        Changed();
        return true;
    }

    private void OpenHelp(Runtime rt)
    {
        if (rt.FindComponent<HelpPanel>() is not { } help || _loop.Input.TopPanel() is not null) return;
        help.Open();
        Focus.Hide();
        Changed();
    }

    /// <summary>The story menu is showing (it is a window over the story, not a modal panel).</summary>
    private static bool MenuShowing(Runtime rt) =>
        rt.FindComponent<NovelSlect>()?.MenuMode is { ActiveInHierarchy: true };

    /// <summary>A: the showing auto button, so auto mode goes on or off through its own command.</summary>
    private void PressAuto(Runtime rt)
    {
        var button = ButtonWith(rt, "NovelSlect.Btn_Auto") ?? ButtonWith(rt, "NovelSlect.Btn_AutoOff");
        if (button?.Press() == true) Changed();
    }

    private Button? ButtonWith(Runtime rt, string command)
    {
        var items = _loop.Current.Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } b && Array.IndexOf(b.OnClick, command) >= 0)
                return b;
        return null;
    }

    /// <summary>Hides the screen's text window while H is held; lets it back when H is let go.</summary>
    private void HideText(Runtime rt, bool held)
    {
        if (held)
        {
            if (_hiddenText is { IsDestroyed: false, ActiveSelf: false }) return;
            foreach (var name in TextWindows)
                if (rt.Find(name) is { } window)
                {
                    window.SetActive(false);
                    _hiddenText = window;
                    Changed();
                    return;
                }
            return;
        }
        if (_hiddenText is { IsDestroyed: false, DestroyQueued: false } hidden && !hidden.ActiveSelf)
        {
            hidden.SetActive(true);
            Changed();
        }
        _hiddenText = null;
    }
}
