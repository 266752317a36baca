using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// A pre-authored object of a scene: a node in the scene tree that carries components,
/// a rectangle on the virtual screen and a tint. Components switch it on and off, move it,
/// shake it and fade it.
/// </summary>
public sealed class SceneObject
{
    // Made on the first child: most objects of a scene are leaves, and every line reload builds them afresh.
    private List<SceneObject>? _children;
    internal readonly List<Component> _components = new();
    private bool _activeSelf;
    private string _name;
    private string _kind = "empty";
    private Vector2 _anchor = new(0.5f, 0.5f), _position, _pivot = new(0.5f, 0.5f), _size, _scale = Vector2.One, _shake;
    private bool _stretch;
    private int _drawOrder;
    private Rgba _tint = Rgba.White;

    internal SceneObject(Runtime runtime, string name, bool activeSelf)
    {
        Runtime = runtime;
        _name = name;
        _activeSelf = activeSelf;
        runtime.Changes.Mark("object created");
    }

    private void Changed(string what) => MarkChanged(what);

    /// <summary>Goes up whenever this object's own look changes; a renderer keeps what it drew of it until it does.</summary>
    public long Version { get; private set; }
    private long _changedFrame = -1, _changedFrameBefore = -1;

    /// <summary>
    /// Its look changed in this frame and in the one before: it is animating (a fade, a shake, a letter
    /// reveal), so it is worth drawing afresh each frame rather than keeping. A change made once (switched
    /// on, moved on a tap, staged on a scene's first frame) is not.
    /// </summary>
    public bool Animating
    {
        get
        {
            long f = Runtime.Clock.FrameCount;
            return _changedFrame == f && _changedFrameBefore == f - 1;
        }
    }

    /// <summary>The engine's change point for anything this object shows: its own version and the screen's.</summary>
    internal void MarkChanged(string what)
    {
        Version++;
        long f = Runtime.Clock.FrameCount;
        if (f != _changedFrame) { _changedFrameBefore = _changedFrame; _changedFrame = f; }
        Runtime.Changes.Mark(what);
    }

    public Runtime Runtime { get; }
    // Placeholders show the name, so a rename is a change on screen too.
    public string Name { get => _name; set { if (_name != value) { _name = value; Changed("name"); } } }

    /// <summary>What the object shows, for renderers that have no picture for it (background, character, picture, overlay, page, button, panel, label, sound, empty).</summary>
    public string Kind { get => _kind; set { if (_kind != value) { _kind = value; Changed("kind"); } } }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => (IReadOnlyList<SceneObject>?)_children ?? [];
    internal List<SceneObject>? ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Point of the parent's rectangle (0..1 each way, y down) that <see cref="Position"/> is measured from.</summary>
    public Vector2 Anchor { get => _anchor; set { if (_anchor != value) { _anchor = value; Changed("anchor"); } } }
    /// <summary>Offset of the object's pivot from its anchor point, in virtual pixels, y down.</summary>
    public Vector2 Position { get => _position; set { if (_position != value) { _position = value; Changed("position"); } } }
    /// <summary>Point of the object's own rectangle (0..1 each way, y down) that sits at the anchored position; the centre unless set.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed("pivot"); } } }
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; Changed("size"); } } }

    /// <summary>The position with y pointing up, as phone layouts give anchored positions.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Position.X, -Position.Y);
        set => Position = new Vector2(value.X, -value.Y);
    }
    /// <summary>When set the object fills its parent's rectangle and <see cref="Size"/> is ignored.</summary>
    public bool Stretch { get => _stretch; set { if (_stretch != value) { _stretch = value; Changed("stretch"); } } }
    /// <summary>Scale about the centre; 1 is the authored size.</summary>
    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; Changed("scale"); } } }
    /// <summary>Added to the position while a shake runs.</summary>
    public Vector2 ShakeOffset { get => _shake; internal set { if (_shake != value) { _shake = value; Changed("shake"); } } }
    /// <summary>Whether the object, whenever it shows on the screen, is moved to lie wholly within reach (a menu or dialog).</summary>
    public bool KeepReachable { get => _keepReachable; set { if (_keepReachable != value) { _keepReachable = value; Changed("reach"); } } }
    private bool _keepReachable;
    /// <summary>Draw order among siblings-and-cousins; ties keep scene order.</summary>
    public int DrawOrder { get => _drawOrder; set { if (_drawOrder != value) { _drawOrder = value; Changed("draw order"); } } }
    /// <summary>Renderer colour multiplied into the picture; its alpha is the opacity used by fades.</summary>
    public Rgba Tint { get => _tint; set { if (_tint != value) { _tint = value; Changed("tint"); } } }

    public bool SurvivesLoad { get; private set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool DestroyQueued { get; internal set; }
    internal int SceneOrder { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Switches the object on or off; components below it get their enable and disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Changed("active");
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.OnHierarchyActiveChanged(this, now);
    }

    /// <summary>Marks this root object to stay alive across scene loads until destroyed.</summary>
    public void MarkSurvive()
    {
        if (Parent is not null) SetParent(null);
        SurvivesLoad = true;
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        bool was = ActiveInHierarchy;
        // A parent's placeholder can depend on its children (a button with a label of its own shows no name).
        Parent?._children?.Remove(this);
        Parent?.MarkChanged("child");
        Parent = parent;
        if (parent is not null) (parent._children ??= new List<SceneObject>()).Add(this);
        parent?.MarkChanged("child");
        Changed("parent");
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.OnHierarchyActiveChanged(this, now);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is null) return null;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Runtime.Attach(this, c);
        return c;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        if (_children is null) return null;
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        (_children ??= new List<SceneObject>()).Add(child);
        MarkChanged("child");
    }

    internal void RemoveChildRaw(SceneObject child) => _children?.Remove(child);

    public override string ToString() => $"{Name} ({(ActiveInHierarchy ? "active" : "inactive")})";
}

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = White;
        var s = text.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
