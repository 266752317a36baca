using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// Hands the player's input to the scene, the same way for the window, the script runner and tests:
/// layers over the scene first (the host's ad cards and dialogs), then modal panels, then the buttons and
/// sliders under the pointer in the order they are drawn. A click is a press and a release on the same
/// button, as a phone's tap is; a click on nothing reads on. Space, Enter and a click on nothing press
/// the scene's advance button at most once a frame.
/// </summary>
public sealed class InputRouter
{
    private readonly Runtime _runtime;
    private readonly DrawList _list;
    private readonly List<IInputLayer> _layers = new();
    private bool _advanceOnRelease;
    private bool _advancedThisFrame;

    /// <summary>How much of a slider's range one notch of the wheel moves it.</summary>
    public const float WheelStep = 0.05f;

    public InputRouter(Runtime runtime, DrawList list)
    {
        _runtime = runtime;
        _list = list;
    }

    /// <summary>Layers over the scene, top-most first.</summary>
    public IList<IInputLayer> Layers => _layers;

    /// <summary>The button under the pointer, for hover feedback; null over nothing or under a modal layer.</summary>
    public Button? Hovered { get; private set; }
    /// <summary>The button pressed and not yet released.</summary>
    public Button? Held { get; private set; }
    /// <summary>The slider being dragged.</summary>
    public Slider? Dragging { get; private set; }
    /// <summary>Whether the pointer is over something that takes a tap (a pointing-hand cursor).</summary>
    public bool OverControl { get; private set; }

    /// <summary>Delivers one snapshot, event by event, in order.</summary>
    public void Apply(InputSnapshot input)
    {
        _advancedThisFrame = false;
        var hoveredBefore = Hovered;
        var heldBefore = Held;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down(e.Position); break;
                case InputEventKind.PointerMove: Drag(e.Position); break;
                case InputEventKind.PointerUp: Up(e.Position); break;
                case InputEventKind.SecondaryClick: Back(); break;
                case InputEventKind.Wheel: Wheel(e.Position, e.Amount); break;
                case InputEventKind.Key: Key(e.Key); break;
                case InputEventKind.Text: break;   // no scene takes typed text yet
            }
        }
        if (input.PointerHeld && input.Pointer is { } held) Drag(held);
        Hover(input.Pointer);
        // Every press, key and wheel notch is answered on screen in its own frame; a pointer that only
        // moves counts when it changes which button is lit.
        if (events.Count > 0) _runtime.Changes.Mark("input");
        // A lit or pressed button is drawn in another shade: both the one it left and the one it reached change.
        if (Hovered != hoveredBefore) { Lit(hoveredBefore); Lit(Hovered); }
        if (Held != heldBefore) { Lit(heldBefore); Lit(Held); }
    }

    /// <summary>Whether a layer over the scene (an ad card, a dialog) takes every tap and key now.</summary>
    public bool LayerModal
    {
        get
        {
            foreach (var l in _layers) if (l.Modal) return true;
            return false;
        }
    }

    /// <summary>The top-most modal panel showing in the scene, by draw order.</summary>
    public ModalPanel? TopPanel()
    {
        var items = _list.Items;
        ModalPanel? top = null;
        for (int i = 0; i < items.Count; i++)
            if (items[i].GetComponent<ModalPanel>() is { IsOpen: true } p) top = p;
        return top;
    }

    /// <summary>What a tap at a point reaches, with modal panels taking what lies outside them.</summary>
    private DrawList.Hit HitAt(Vector2 p)
    {
        if (!Layout.Screen.Contains(p)) return new DrawList.Hit(DrawList.HitKind.Blocked);
        var hit = _list.HitTest(p);
        if (TopPanel() is { } panel)
        {
            var o = hit.Button?.Object ?? hit.Slider?.Object;
            if (o is null || !panel.Holds(o)) return new DrawList.Hit(DrawList.HitKind.Blocked);
        }
        return hit;
    }

    private void Down(Vector2 p)
    {
        Held = null; Dragging = null; _advanceOnRelease = false;
        foreach (var l in _layers) if (l.Tap(p)) return;
        var hit = HitAt(p);
        switch (hit.Kind)
        {
            case DrawList.HitKind.Button: Held = hit.Button; break;
            case DrawList.HitKind.Slider: Dragging = hit.Slider; Drag(p); break;
            case DrawList.HitKind.None: _advanceOnRelease = true; break;
        }
    }

    private void Drag(Vector2 p)
    {
        if (Dragging is not { } s) return;
        if (!s.IsActiveAndEnabled) { Dragging = null; return; }
        // The knob sits on the track's ends at 0 and 1: the whole rectangle maps onto the range.
        var r = Layout.RectOf(s.Object);
        if (r.Width > 0) s.Normalized = (p.X - r.X) / r.Width;
    }

    private void Up(Vector2 p)
    {
        if (Dragging is { } s)
        {
            Drag(p);
            Dragging = null;
            s.Release();
        }
        else if (Held is { } b)
        {
            Held = null;
            if (HitAt(p).Button == b) b.Press();
        }
        else if (_advanceOnRelease && !LayerModal && HitAt(p).Kind == DrawList.HitKind.None) Advance(byClick: true);
        _advanceOnRelease = false;
    }

    private void Wheel(Vector2 p, float notches)
    {
        if (LayerModal || notches == 0) return;
        if (HitAt(p).Slider is not { } s) return;
        s.Normalized += notches * WheelStep;
        s.Release();
    }

    /// <summary>Sees every key first (the accessibility panel's own keys); true when the scene must not see it.</summary>
    public Func<GameKey, bool>? KeyHook { get; set; }

    private void Key(GameKey key)
    {
        if (KeyHook is { } hook && hook(key)) return;
        switch (key)
        {
            case GameKey.Back: Back(); break;
            case GameKey.Advance:
            case GameKey.Activate:   // with no button focused, Enter reads on
                if (!LayerModal && TopPanel() is null) Advance();
                break;
            case GameKey.Jump:
                if (!LayerModal) _runtime.Input.Press(InputButtons.Jump);
                break;
        }
    }

    /// <summary>Escape or right-click: the top-most thing over the scene closes; with nothing open, the scene's menu button.</summary>
    public void Back()
    {
        foreach (var l in _layers) if (l.Back()) return;
        foreach (var l in _layers) if (l.Modal) return;
        if (TopPanel() is { } panel) { panel.Dismiss(); return; }
        if (_runtime.Scenes.ActiveScene?.MenuButton is { } menu) _runtime.Find(menu)?.GetComponent<Button>()?.Press();
    }

    /// <summary>
    /// The scene's first advance button that is showing (the diary has one per page kind), once a frame.
    /// A click on nothing reads on only through a line's advance box (one that covers much of the screen):
    /// a blind click must not start the next day on a clear screen or open the title's chapters.
    /// </summary>
    public bool Advance(bool byClick = false)
    {
        if (_advancedThisFrame) return false;
        foreach (var name in _runtime.Scenes.ActiveScene?.AdvanceButtons ?? [])
            if (_runtime.Find(name)?.GetComponent<Button>() is { } b && (!byClick || IsLineAdvance(b)) && b.Press())
            {
                _advancedThisFrame = true;
                return true;
            }
        return false;
    }

    private static bool IsLineAdvance(Button b)
    {
        var r = Layout.RectOf(b.Object);
        return r.Width >= Layout.VirtualWidth * 0.6f && r.Height >= 300;
    }

    private static void Lit(Button? b)
    {
        if (b?.Object is { IsDestroyed: false } o) o.MarkChanged("input");
    }

    private void Hover(Vector2? pointer)
    {
        Hovered = null;
        OverControl = false;
        if (pointer is not { } p || LayerModal) return;
        var hit = HitAt(p);
        Hovered = hit.Button;
        OverControl = hit.Kind == DrawList.HitKind.Slider || hit.Button is { Interactable: true };
    }
}
