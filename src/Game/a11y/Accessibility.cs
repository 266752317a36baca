using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The accessibility choices at work in a run: text size, the high-contrast text window, less motion,
/// the pace of the letter reveal and self-voicing. It sits beside the frame loop and changes only how
/// a screen looks and sounds; every line, choice and timer of the stories stays as it is. V toggles
/// self-voicing, Shift+A opens the panel of choices; the menus carry a button for it too.
/// </summary>
public sealed partial class Accessibility
{
    private readonly GameLoop _loop;
    private readonly AccessibilityFile? _file;
    private readonly ConditionalWeakTable<Label, StrongBox<float>> _baseFont = new();
    private readonly ConditionalWeakTable<TextReveal, StrongBox<float>> _basePace = new();
    private readonly ConditionalWeakTable<SceneObject, StrongBox<(System.Numerics.Vector2 Pos, System.Numerics.Vector2 Size)>> _baseRect = new();
    private readonly ConditionalWeakTable<SceneObject, StrongBox<Rgba>> _baseTint = new();
    private static readonly AccessibilityChoices Defaults = new();
    private int _appliedLoad = -1;
    private AccessibilityChoices _appliedChoices = new();

    /// <summary>Objects of the story scenes that flash for a moment (the diary's last pages); less motion softens them.</summary>
    public static readonly string[] Flashes = ["Hana", "HanaE", "Hana2", "Hana2E"];
    /// <summary>How opaque a flash may be with less motion.</summary>
    public const float SoftFlash = 0.3f;
    /// <summary>The story's text window: the window, its label and the advance button laid over it, all anchored to the bottom.</summary>
    public const string StoryWindow = "TextWindow", StoryAdvance = "Next";
    /// <summary>The story's line labels in the text window: one for both languages in the first story, one each in the second.</summary>
    public static readonly string[] StoryLabels = ["qLabel", "qLabelE"];
    /// <summary>Line labels without a reveal of their own: the first story's diary reply, the second story's English diary page.</summary>
    public static readonly string[] PlainLineLabels = ["ReplyLabel", "DiaryTextE"];
    /// <summary>The highest the text window may reach: below the buttons at the top of the story screen.</summary>
    public const float WindowTopLimit = 300;

    public Accessibility(GameLoop loop, AccessibilityFile? file, ISpeech speech)
    {
        _loop = loop;
        _file = file;
        Choices = file?.Load() ?? new AccessibilityChoices();
        Voice = new SelfVoicing(this, speech);
        Panel = new AccessibilityPanel(this);
        loop.InputSeen += Voice.OnInput;
        loop.Stepped += OnStepped;
        loop.Input.KeyHook = OnKey;
        loop.Runtime.Resource(_ => new Holder()).Value = this;
        Runtime.Shakes.Suppressed = Choices.LessMotion;
    }

    public AccessibilityChoices Choices { get; private set; }
    /// <summary>The button the keyboard focus is on (the comforts' focus), when there is one.</summary>
    public Func<Button?>? FocusedButton { get; set; }
    public SelfVoicing Voice { get; }
    public AccessibilityPanel Panel { get; }
    public Runtime Runtime => _loop.Runtime;
    public GameLoop Loop => _loop;
    public bool English => TitleCode.EigoOn == 1;

    /// <summary>Raised after the choices changed (the window follows less motion for its nudges).</summary>
    public event Action<AccessibilityChoices>? Changed;

    /// <summary>The run's accessibility, when it has one.</summary>
    public static Accessibility? Of(Runtime rt) => rt.Resource(_ => new Holder()).Value;

    private sealed class Holder { public Accessibility? Value; }

    /// <summary>Takes new choices: they act at once on the screen showing, and are saved.</summary>
    public void Set(AccessibilityChoices choices)
    {
        if (choices == Choices) return;
        choices = choices with { TextSize = Math.Clamp(choices.TextSize, AccessibilityChoices.MinTextSize, AccessibilityChoices.MaxTextSize) };
        bool voiceWas = Choices.SelfVoicing;
        Choices = choices;
        Runtime.Shakes.Suppressed = choices.LessMotion;
        _file?.Save(choices);
        ApplyToScene();
        _loop.SceneChanged = true;
        Changed?.Invoke(choices);
        if (voiceWas != choices.SelfVoicing) Voice.Switched(choices.SelfVoicing);
    }

    private bool OnKey(GameKey key)
    {
        switch (key)
        {
            case GameKey.SelfVoicing:
                Set(Choices with { SelfVoicing = !Choices.SelfVoicing });
                return true;
            case GameKey.Accessibility:
                if (Panel.IsOpen) Panel.Close(); else Panel.Open();
                return true;
            default:
                return Panel.IsOpen && Panel.Key(key);
        }
    }

    private void OnStepped()
    {
        var rt = Runtime;
        if (_appliedChoices != Choices) ApplyToScene();
        else if (_appliedLoad != rt.Scenes.LoadCount)
        {
            // A fresh scene is as authored: with the default choices there is nothing to change.
            if (Choices == Defaults) _appliedLoad = rt.Scenes.LoadCount;
            else ApplyToScene();
        }
        Panel.Upkeep();
        EveryFrame(rt);
        Voice.Poll();
    }

    /// <summary>What must hold on every frame: an instant reveal has nothing to reveal, a flash stays soft.</summary>
    private void EveryFrame(Runtime rt)
    {
        if (Choices.Reveal == RevealPace.Instant)
            foreach (var r in rt.FindComponents<TextReveal>())
                if (r.IsActiveAndEnabled) { r.Enabled = false; _loop.SceneChanged = true; }
        if (Choices.LessMotion)
            foreach (var name in Flashes)
                if (rt.Find(name) is { } flash && flash.Tint.A > SoftFlash)
                {
                    _baseTint.GetValue(flash, o => new StrongBox<Rgba>(o.Tint));
                    flash.Tint = flash.Tint.WithAlpha(SoftFlash);
                }
    }

    /// <summary>Brings the screen in line with the choices: sizes, the window's height and colours, the reveal's pace.</summary>
    private void ApplyToScene()
    {
        var rt = Runtime;
        _appliedLoad = rt.Scenes.LoadCount;
        _appliedChoices = Choices;
        float scale = Choices.TextScale;
        bool storyWindow = rt.FindIncludingInactive(StoryWindow) is not null;

        foreach (var reveal in rt.FindComponents<TextReveal>())
        {
            if (reveal.Object.IsDestroyed) continue;
            float pace = _basePace.GetValue(reveal, r => new StrongBox<float>(r.CharFadeDuration)).Value;
            reveal.CharFadeDuration = Choices.Reveal switch
            {
                RevealPace.Slow => pace * 2,
                RevealPace.Fast => pace / 2,
                _ => pace,
            };
            // The story's label grows with its window (below); every other line label fits its place.
            if (reveal.Object.GetComponent<Label>() is { } line && !(storyWindow && Array.IndexOf(StoryLabels, reveal.Object.Name) >= 0)) Fit(line, scale);
        }
        foreach (var label in rt.FindComponents<Label>())
            if (!label.Object.IsDestroyed && (IsChoiceText(label.Object) || Array.IndexOf(PlainLineLabels, label.Object.Name) >= 0)) Fit(label, scale);

        StoryTextWindow(rt, scale);
        if (!Choices.LessMotion) RestoreFlashes(rt);
        _loop.SceneChanged = true;
    }

    private void RestoreFlashes(Runtime rt)
    {
        foreach (var name in Flashes)
            if (rt.FindIncludingInactive(name) is { } flash && _baseTint.TryGetValue(flash, out var tint))
            {
                flash.Tint = tint.Value;
                _baseTint.Remove(flash);
            }
    }

    [GeneratedRegex(@"^(Ex)?Btn\d+E?$|^LastBtnE?$|^Sentaku\d+E?$")]
    private static partial Regex ChoiceGroupName();

    /// <summary>A choice's answer: a button in one of the scenes' choice groups (both stories' choices and the diary's replies).</summary>
    public static bool IsChoiceButton(SceneObject o) =>
        o.GetComponent<Button>() is not null && o.Parent is { } group && ChoiceGroupName().IsMatch(group.Name);

    private static bool IsChoiceText(SceneObject o) => IsChoiceButton(o) && o.GetComponent<Label>() is not null;

    private float BaseSize(Label l) => _baseFont.GetValue(l, x => new StrongBox<float>(x.FontSize)).Value;

    /// <summary>The label at the chosen size, or the largest that still fits its rectangle (never below its own).</summary>
    private void Fit(Label label, float scale)
    {
        float size = BaseSize(label);
        var box = Layout.RectOf(label.Object).Size;
        for (float s = size * scale; s > size; s -= 2)
        {
            if (Fits(label, s, box)) { label.FontSize = s; return; }
        }
        label.FontSize = size;
    }

    private bool Fits(Label label, float size, System.Numerics.Vector2 box) => TextHeight(label, size, box.X) <= box.Y + 0.5f;

    /// <summary>Height the label's text takes at a size and width, line breaking run again.</summary>
    private float TextHeight(Label label, float size, float width)
    {
        var starts = new List<int>();
        LineBreaker.Break(label.DisplayText, label.Wrap ? width : 0, size, Runtime.Text, starts);
        return starts.Count * Runtime.Text.LineHeight(size) * label.LineSpacing;
    }

    /// <summary>
    /// The story's text window at the chosen size: it grows upwards, its bottom where it was, until the
    /// line fits (up to the buttons at the top); only a line too long even then is set smaller.
    /// High contrast makes it opaque black under white letters.
    /// </summary>
    private void StoryTextWindow(Runtime rt, float scale)
    {
        // Only a screen with the story's text window: the diary's line label shares the name.
        if (rt.FindIncludingInactive(StoryWindow) is not { } window) return;
        var labels = new List<(SceneObject Obj, Label Label)>();
        foreach (var name in StoryLabels)
            if (rt.FindIncludingInactive(name) is { } o && o.Parent == window.Parent && o.GetComponent<Label>() is { } l) labels.Add((o, l));
        if (labels.Count == 0) return;
        // The tap area laid over the window moves with it (the second story's covers the whole screen and stays).
        var next = rt.FindIncludingInactive(StoryAdvance) is { } n && Base(n).Size == Base(window).Size ? n : null;
        var (labelPos, labelSize) = Base(labels[0].Obj);
        // The label's authored rectangle, and how far the window reaches above it.
        var authored = RectWith(labels[0].Obj, labelPos, labelSize);
        float above = authored.Y - RectWith(window, Base(window).Pos, Base(window).Size).Y;
        float maxHeight = authored.Y + authored.Height - above - WindowTopLimit;

        // Each label (one a language) at the largest size up to the chosen one that fits the tallest window;
        // the window takes the height the longer of them needs.
        float height = labelSize.Y;
        foreach (var (obj, label) in labels)
        {
            float baseFont = BaseSize(label), font = baseFont * scale, need = labelSize.Y;
            for (; font > baseFont; font -= 2)
            {
                float h = TextHeight(label, font, labelSize.X);
                if (h <= maxHeight) { need = h; break; }
            }
            if (font <= baseFont) { font = baseFont; need = labelSize.Y; }
            label.FontSize = font;
            height = Math.Max(height, need);
        }
        float grow = height - labelSize.Y;
        foreach (var (obj, _) in labels) Grow(obj, Base(obj).Pos, Base(obj).Size, grow);
        Grow(window, Base(window).Pos, Base(window).Size, grow);
        if (next is not null) Grow(next, Base(next).Pos, Base(next).Size, grow);

        var tint = _baseTint.GetValue(window, o => new StrongBox<Rgba>(o.Tint)).Value;
        window.Tint = Choices.HighContrast ? Rgba.Black : tint;
        foreach (var (_, label) in labels)
        {
            var color = _labelColor.GetValue(label, l => new StrongBox<Rgba>(l.Color)).Value;
            label.Color = Choices.HighContrast ? Rgba.White : color;
        }
    }

    private readonly ConditionalWeakTable<Label, StrongBox<Rgba>> _labelColor = new();

    private (System.Numerics.Vector2 Pos, System.Numerics.Vector2 Size) Base(SceneObject o) =>
        _baseRect.GetValue(o, x => new StrongBox<(System.Numerics.Vector2, System.Numerics.Vector2)>((x.Position, x.Size))).Value;

    /// <summary>Where the object would lie with this position and size, worked out without moving it.</summary>
    private static Rect RectWith(SceneObject o, System.Numerics.Vector2 pos, System.Numerics.Vector2 size)
    {
        var parent = o.Parent is null ? Layout.Screen : Layout.RectOf(o.Parent);
        var at = new System.Numerics.Vector2(parent.X + parent.Width * o.Anchor.X, parent.Y + parent.Height * o.Anchor.Y) + pos;
        var s = size * o.Scale;
        return new Rect(at.X - s.X * o.Pivot.X, at.Y - s.Y * o.Pivot.Y, s.X, s.Y);
    }

    /// <summary>Taller by <paramref name="by"/>, upwards: the bottom edge stays where it was authored.</summary>
    private static void Grow(SceneObject o, System.Numerics.Vector2 pos, System.Numerics.Vector2 size, float by)
    {
        o.Size = size + new System.Numerics.Vector2(0, by);
        o.Position = pos - new System.Numerics.Vector2(0, by * (1 - o.Pivot.Y));
    }
}
