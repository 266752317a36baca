using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The accessibility panel, built over whatever screen is showing: text size, high contrast, less
/// motion, the reveal's pace and self-voicing, each a button, and a close button. It is a modal panel:
/// nothing under it takes a tap, Escape and a right-click close it. With the keyboard the arrows move
/// the choice, Space or Enter press it; the chosen button is read aloud with self-voicing.
/// </summary>
public sealed class AccessibilityPanel(Accessibility owner)
{
    public const string Name = "AccessibilityPanel";
    /// <summary>The buttons of the panel in reading order, each with its command.</summary>
    public static readonly (string Name, string Command)[] Rows =
    [
        ("A11ySmaller", "AccessibilityMenu.TextSmaller"),
        ("A11yLarger", "AccessibilityMenu.TextLarger"),
        ("A11yContrast", "AccessibilityMenu.ToggleContrast"),
        ("A11yMotion", "AccessibilityMenu.ToggleMotion"),
        ("A11yReveal", "AccessibilityMenu.NextReveal"),
        ("A11yVoice", "AccessibilityMenu.ToggleVoice"),
        ("A11yClose", "AccessibilityMenu.Close"),
    ];

    private SceneObject? _panel;
    private SceneObject? _focusMark;
    private bool _wantOpen;
    private int _focus;

    public bool IsOpen => _panel is { IsDestroyed: false, DestroyQueued: false, ActiveInHierarchy: true };
    public SceneObject? Object => IsOpen ? _panel : null;
    /// <summary>The button the keyboard has chosen.</summary>
    public string Focused => Rows[_focus].Name;

    private Runtime Runtime => owner.Runtime;

    public void Open()
    {
        _wantOpen = true;
        if (!IsOpen) Build();
        Refresh();
        owner.Voice.Announce(Title() + "。" + Label(Rows[_focus].Name));
    }

    public void Close()
    {
        _wantOpen = false;
        if (_panel is { IsDestroyed: false }) Runtime.Destroy(_panel);
        _panel = null;
        owner.Loop.SceneChanged = true;
    }

    /// <summary>A scene that loads under the open panel gets it again.</summary>
    internal void Upkeep()
    {
        if (_wantOpen && !IsOpen) { Build(); Refresh(); }
        SyncFocus();
    }

    /// <summary>The keyboard focus on one of the panel's buttons makes it the chosen one.</summary>
    private void SyncFocus()
    {
        if (!IsOpen || owner.FocusedButton?.Invoke() is not { } b || b.Object.Parent != _panel) return;
        int k = RowOf(b.Object.Name);
        if (k < 0 || k == _focus) return;
        _focus = k;
        Refresh();
    }

    // A loop, not a lambda: the lambda's captured button would be allocated on every frame's call, open or not.
    private static int RowOf(string name)
    {
        for (int k = 0; k < Rows.Length; k++) if (Rows[k].Name == name) return k;
        return -1;
    }

    /// <summary>The panel's own keys while it is open; true when the key was the panel's.</summary>
    internal bool Key(GameKey key)
    {
        switch (key)
        {
            case GameKey.FocusUp or GameKey.FocusLeft: Move(-1); return true;
            case GameKey.FocusDown or GameKey.FocusRight: Move(+1); return true;
            case GameKey.Advance:
                SyncFocus();
                Runtime.Find(Rows[_focus].Name)?.GetComponent<Button>()?.Press();
                return true;
            default:
                return false;
        }
    }

    private void Move(int by)
    {
        _focus = (_focus + by + Rows.Length) % Rows.Length;
        Refresh();
        owner.Voice.Announce(Label(Rows[_focus].Name));
    }

    /// <summary>After a button of the panel acted: the labels follow, and the new state is read.</summary>
    internal void Pressed(string row)
    {
        int k = Array.FindIndex(Rows, r => r.Name == row);
        if (k >= 0) _focus = k;
        Refresh();
        if (IsOpen) owner.Voice.Announce(Label(row));
    }

    private string Title() => owner.English ? "Accessibility" : "アクセシビリティ";

    /// <summary>What a button of the panel says, with the state it sets.</summary>
    public string Label(string row)
    {
        var c = owner.Choices;
        bool en = owner.English;
        string OnOff(bool on) => en ? (on ? "on" : "off") : (on ? "オン" : "オフ");
        return row switch
        {
            "A11ySmaller" => en ? $"Text smaller ({c.TextSize}%)" : $"文字を小さく（{c.TextSize}%）",
            "A11yLarger" => en ? $"Text larger ({c.TextSize}%)" : $"文字を大きく（{c.TextSize}%）",
            "A11yContrast" => en ? $"High contrast: {OnOff(c.HighContrast)}" : $"ハイコントラスト：{OnOff(c.HighContrast)}",
            "A11yMotion" => en ? $"Less motion: {OnOff(c.LessMotion)}" : $"動きを減らす：{OnOff(c.LessMotion)}",
            "A11yReveal" => en ? $"Letters: {Pace(c.Reveal, true)}" : $"文字の表示：{Pace(c.Reveal, false)}",
            "A11yVoice" => en ? $"Self-voicing (V): {OnOff(c.SelfVoicing)}" : $"読み上げ（V）：{OnOff(c.SelfVoicing)}",
            "A11yClose" => en ? "Close" : "閉じる",
            _ => row,
        };
    }

    private static string Pace(RevealPace p, bool en) => p switch
    {
        RevealPace.Slow => en ? "slow" : "ゆっくり",
        RevealPace.Fast => en ? "fast" : "はやい",
        RevealPace.Instant => en ? "all at once" : "一度に",
        _ => en ? "normal" : "ふつう",
    };

    // The panel: centred between the banner strips, above every screen's own menus and fades.
    private const int Order = 500;
    private static readonly Vector2 PanelSize = new(940, 1060);
    private const float RowHeight = 120, RowGap = 26, FirstRow = -330;

    private void Build()
    {
        var rt = Runtime;
        var panel = rt.CreateObject(Name);
        panel.Kind = "panel";
        panel.Size = PanelSize;
        panel.DrawOrder = Order;
        panel.Tint = new Rgba(1, 1, 1, 1);

        var head = rt.CreateObject("A11yTitle", panel);
        head.Kind = "label";
        head.Position = new Vector2(0, -445);
        head.Size = new Vector2(820, 90);
        var title = head.AddComponent<Label>();
        title.FontSize = 56; title.Alignment = TextAlign.MiddleCenter; title.Color = Rgba.White;

        // Drawn under the chosen button and a little larger: a bright frame around it.
        _focusMark = rt.CreateObject("A11yFocus", panel);
        _focusMark.Kind = "overlay";
        _focusMark.Tint = new Rgba(1f, 0.84f, 0.2f, 1);

        for (int k = 0; k < Rows.Length; k++)
        {
            var (name, command) = Rows[k];
            var b = rt.CreateObject(name, panel);
            b.Kind = "button";
            b.DrawOrder = 2;
            // The two size buttons share the first row.
            if (k < 2) { b.Position = new Vector2(k == 0 ? -215 : 215, FirstRow); b.Size = new Vector2(400, RowHeight); }
            else { b.Position = new Vector2(0, FirstRow + (k - 1) * (RowHeight + RowGap)); b.Size = new Vector2(840, RowHeight); }
            var button = b.AddComponent<Button>();
            button.OnClick = [command];
            var l = b.AddComponent<Label>();
            l.FontSize = 40; l.Alignment = TextAlign.MiddleCenter; l.Color = new Rgba(0.16f, 0.1f, 0.12f, 1);
        }
        var modal = panel.AddComponent<ModalPanel>();
        modal.Close = rt.FindIncludingInactive("A11yClose") is { } close && close.Parent == panel ? close.GetComponent<Button>() : null;
        _panel = panel;
        owner.Loop.SceneChanged = true;
    }

    private void Refresh()
    {
        if (!IsOpen || _panel is null) return;
        if (_panel.FindChild("A11yTitle")?.GetComponent<Label>() is { } t) t.Text = Title();
        foreach (var (name, _) in Rows)
            if (_panel.FindChild(name)?.GetComponent<Label>() is { } l) l.Text = Label(name);
        if (_focusMark is { IsDestroyed: false } mark && _panel.FindChild(Rows[_focus].Name) is { } chosen)
        {
            mark.Position = chosen.Position;
            mark.Size = chosen.Size + new Vector2(24, 24);
            mark.DrawOrder = 1;
        }
        owner.Loop.SceneChanged = true;
    }
}

/// <summary>The commands of the accessibility panel's buttons and of the menus' accessibility button.</summary>
public sealed class AccessibilityMenu : Component
{
    private static void Change(Runtime rt, string row, Func<AccessibilityChoices, AccessibilityChoices> change)
    {
        if (Accessibility.Of(rt) is not { } a) return;
        a.Set(change(a.Choices));
        a.Panel.Pressed(row);
    }

    /// <summary>The menus' button: opens the panel over the menu.</summary>
    public static void Open(Runtime rt) => Accessibility.Of(rt)?.Panel.Open();
    public static void Close(Runtime rt) => Accessibility.Of(rt)?.Panel.Close();

    public static void TextSmaller(Runtime rt) => Change(rt, "A11ySmaller", c => c with { TextSize = Math.Max(AccessibilityChoices.MinTextSize, c.TextSize - AccessibilityChoices.TextSizeStep) });
    public static void TextLarger(Runtime rt) => Change(rt, "A11yLarger", c => c with { TextSize = Math.Min(AccessibilityChoices.MaxTextSize, c.TextSize + AccessibilityChoices.TextSizeStep) });
    public static void ToggleContrast(Runtime rt) => Change(rt, "A11yContrast", c => c with { HighContrast = !c.HighContrast });
    public static void ToggleMotion(Runtime rt) => Change(rt, "A11yMotion", c => c with { LessMotion = !c.LessMotion });
    public static void NextReveal(Runtime rt) => Change(rt, "A11yReveal", c => c with { Reveal = (RevealPace)(((int)c.Reveal + 1) % 4) });
    public static void ToggleVoice(Runtime rt) => Change(rt, "A11yVoice", c => c with { SelfVoicing = !c.SelfVoicing });
}
