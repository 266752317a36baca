using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// The active objects of the scene in the order they are drawn: by draw order, ties in scene order
/// (parents before their children). An object's draw order adds to its parent's, so the contents of a
/// panel raised above the screen come up with it. Reused every frame, so building it allocates nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<SceneObject> _items = new();
    private readonly List<int> _orders = new();

    public static int EffectiveOrder(SceneObject o)
    {
        int order = 0;
        for (var p = o; p is not null; p = p.Parent) order += p.DrawOrder;
        return order;
    }

    public IReadOnlyList<SceneObject> Items => _items;

    public void Build(IReadOnlyList<SceneObject> objects)
    {
        _items.Clear();
        _orders.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.DestroyQueued) { _items.Add(o); _orders.Add(EffectiveOrder(o)); }
        }
        // Insertion sort: stable, and nearly free on the mostly sorted lists scenes give.
        for (int i = 1; i < _items.Count; i++)
        {
            var o = _items[i];
            int order = _orders[i];
            int j = i - 1;
            while (j >= 0 && _orders[j] > order) { _items[j + 1] = _items[j]; _orders[j + 1] = _orders[j]; j--; }
            _items[j + 1] = o;
            _orders[j + 1] = order;
        }
    }

    /// <summary>
    /// A panel that fills the whole screen is a container for other objects, not a card: it is neither
    /// drawn as a placeholder nor stops taps. (A page is a picture and is always drawn.)
    /// </summary>
    public static bool IsContainer(SceneObject o, Rect rect) =>
        o.Kind == "panel" && rect.Width >= Layout.VirtualWidth && rect.Height >= Layout.VirtualHeight;

    public enum HitKind { None, Button, Slider, Blocked }

    public readonly record struct Hit(HitKind Kind, Button? Button = null, Slider? Slider = null);

    /// <summary>
    /// What a tap at a virtual-screen point reaches: the topmost button or slider under it, unless a card
    /// (a panel drawn over it, like a menu window) is in the way; pictures and pages let taps through. A button that cannot be pressed now still takes the
    /// tap, as a greyed-out control does.
    /// </summary>
    public Hit HitTest(Vector2 point)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var o = _items[i];
            var rect = Layout.RectOf(o);
            var slider = o.GetComponent<Slider>();
            // A slider's knob overhangs its track's ends: the whole knob can be grabbed.
            if (!(slider is null ? rect : Slider.GrabArea(rect)).Contains(point)) continue;
            var button = o.GetComponent<Button>();
            if (button is not null && button.Enabled) return new Hit(HitKind.Button, Button: button);
            if (slider is not null && slider.Enabled && slider.Interactable) return new Hit(HitKind.Slider, Slider: slider);
            if (o.Kind == "panel" && !IsContainer(o, rect) && Layout.OpacityOf(o) > 0) return new Hit(HitKind.Blocked);
        }
        return new Hit(HitKind.None);
    }
}
