using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// A pre-authored object of a scene: a node in the scene tree that carries components,
/// a rectangle on the virtual screen and a tint. Components switch it on and off, move it,
/// shake it and fade it.
/// </summary>
public sealed class SceneObject
{
    // None for a leaf, as most objects of a scene are; an exact array as a scene build made it (every
    // line builds its scene afresh); a list from the first change on.
    private IReadOnlyList<SceneObject>? _children;
    // Exactly as many as it has: a scene's objects are built from their plan on every line. While the
    // object waits unmade (see EnsureMade) the same field holds what its build left for making them: one
    // field less on every object of a scene.
    private object _components = Array.Empty<Component>();
    // The name and authored look, shared with the scene's plan until this object's first change of
    // them makes a copy of its own: most objects of a line are never moved or renamed.
    private ObjectLook _look;
    // Small on purpose: a scene's few hundred objects are built again on every line. The switches
    // share one word with the frame of the last change, counted modulo 2^24 (three days of frames):
    // it is only ever compared with this frame and the one before.
    private int _version;
    private uint _state;

    [Flags]
    private enum Flags : uint
    {
        ActiveSelf = 1, OwnLook = 2, Changed = 4, ChangedFrameBefore = 8, SurvivesLoad = 16, Destroyed = 32, DestroyQueued = 64, Unmade = 128,
    }

    private const int FrameShift = 8;
    private const uint FrameMask = (1u << 24) - 1;

    private bool Has(Flags f) => (_state & (uint)f) != 0;
    private void Set(Flags f, bool on) => _state = on ? _state | (uint)f : _state & ~(uint)f;
    private uint ChangedFrame => _state >> FrameShift;
    private static uint FrameOf(long frame) => (uint)frame & FrameMask;

    internal SceneObject(Runtime runtime, string name, bool activeSelf)
    {
        Runtime = runtime;
        _look = new ObjectLook { Name = name };
        _state = (uint)(Flags.OwnLook | (activeSelf ? Flags.ActiveSelf : 0));
        runtime.Changes.Mark("object created");
    }

    /// <summary>
    /// An object of a scene being built from its plan. The load marks the screen once for all of them;
    /// each counts as changed in the frame it was built, as though its authored values had just been set.
    /// </summary>
    internal SceneObject(Runtime runtime, bool activeSelf, ObjectLook look)
    {
        Runtime = runtime;
        _look = look;
        _version = 1;
        _state = (uint)(Flags.Changed | (activeSelf ? Flags.ActiveSelf : 0)) | FrameOf(runtime.Clock.FrameCount) << FrameShift;
    }

    private void Changed(string what) => MarkChanged(what);

    private ObjectLook Own()
    {
        if (!Has(Flags.OwnLook))
        {
            _look = _look.Copy();
            Set(Flags.OwnLook, true);
        }
        return _look;
    }

    /// <summary>Goes up whenever this object's own look changes; a renderer keeps what it drew of it until it does.</summary>
    public long Version => _version;

    /// <summary>
    /// Its look changed in this frame and in the one before: it is animating (a fade, a shake, a letter
    /// reveal), so it is worth drawing afresh each frame rather than keeping. A change made once (switched
    /// on, moved on a tap, staged on a scene's first frame) is not.
    /// </summary>
    public bool Animating => Has(Flags.ChangedFrameBefore) && ChangedFrame == FrameOf(Runtime.Clock.FrameCount);

    /// <summary>The engine's change point for anything this object shows: its own version and the screen's.</summary>
    internal void MarkChanged(string what)
    {
        _version++;
        long f = Runtime.Clock.FrameCount;
        if (!Has(Flags.Changed) || ChangedFrame != FrameOf(f))
        {
            bool before = Has(Flags.Changed) && ChangedFrame == FrameOf(f - 1);
            _state = (_state & 0xFF) | (uint)Flags.Changed | FrameOf(f) << FrameShift;
            Set(Flags.ChangedFrameBefore, before);
        }
        Runtime.Changes.Mark(what);
    }

    public Runtime Runtime { get; }
    // Placeholders show the name, so a rename is a change on screen too.
    public string Name { get => _look.Name; set { if (_look.Name != value) { Own().Name = value; Changed("name"); } } }

    /// <summary>What the object shows, for renderers that have no picture for it (background, character, picture, overlay, page, button, panel, label, sound, empty).</summary>
    public string Kind { get => _look.Kind; set { if (_look.Kind != value) { Own().Kind = value; Changed("kind"); } } }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children ?? [];
    internal IReadOnlyList<SceneObject>? ChildList => _children;

    private List<SceneObject> ChildrenToChange()
    {
        if (_children is List<SceneObject> list) return list;
        list = _children is null ? new List<SceneObject>() : new List<SceneObject>(_children);
        _children = list;
        return list;
    }
    public IReadOnlyList<Component> Components { get { EnsureMade(); return Made; } }

    private Component[] Made => Has(Flags.Unmade) ? [] : System.Runtime.CompilerServices.Unsafe.As<Component[]>(_components);
    /// <summary>
    /// The components made so far, for the runtime's walks (none while the object waits unmade: nothing of
    /// it has run); a hook that adds one replaces the array.
    /// </summary>
    internal Component[] ComponentArray => Made;

    /// <summary>Whether the object still waits for its components: built switched off and not reached since.</summary>
    internal bool Unmade => Has(Flags.Unmade);

    internal void SetUnmade(SceneDefinition.PendingBuild build)
    {
        _components = build;
        Set(Flags.Unmade, true);
    }

    /// <summary>Whether the object waits unmade with a component of the type among those it will have.</summary>
    internal bool UnmadeHas(Type type) => Has(Flags.Unmade) && _look.Plan!.Has(type);

    /// <summary>
    /// Makes the components of an object that waited unmade, fresh from its plan as the build would have,
    /// the first time anything reaches them. Its look's change marks stay as the build left them: values
    /// set now were set, as far as anyone can tell, when the scene was built.
    /// </summary>
    internal void EnsureMade()
    {
        if (!Has(Flags.Unmade)) return;
        var build = (SceneDefinition.PendingBuild)_components;
        _components = Array.Empty<Component>();
        Set(Flags.Unmade, false);
        const uint changeMarks = ~0u << FrameShift | (uint)(Flags.Changed | Flags.ChangedFrameBefore);
        int version = _version;
        uint marks = _state & changeMarks;
        build.Make(this, _look.Plan!);
        _version = version;
        _state = (_state & ~changeMarks) | marks;
    }

    /// <summary>Point of the parent's rectangle (0..1 each way, y down) that <see cref="Position"/> is measured from.</summary>
    public Vector2 Anchor { get => _look.Anchor; set { if (_look.Anchor != value) { Own().Anchor = value; Changed("anchor"); } } }
    /// <summary>Offset of the object's pivot from its anchor point, in virtual pixels, y down.</summary>
    public Vector2 Position { get => _look.Position; set { if (_look.Position != value) { Own().Position = value; Changed("position"); } } }
    /// <summary>Point of the object's own rectangle (0..1 each way, y down) that sits at the anchored position; the centre unless set.</summary>
    public Vector2 Pivot { get => _look.Pivot; set { if (_look.Pivot != value) { Own().Pivot = value; Changed("pivot"); } } }
    public Vector2 Size { get => _look.Size; set { if (_look.Size != value) { Own().Size = value; Changed("size"); } } }

    /// <summary>The position with y pointing up, as phone layouts give anchored positions.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Position.X, -Position.Y);
        set => Position = new Vector2(value.X, -value.Y);
    }
    /// <summary>When set the object fills its parent's rectangle and <see cref="Size"/> is ignored.</summary>
    public bool Stretch { get => _look.Stretch; set { if (_look.Stretch != value) { Own().Stretch = value; Changed("stretch"); } } }
    /// <summary>Scale about the centre; 1 is the authored size.</summary>
    public Vector2 Scale { get => _look.Scale; set { if (_look.Scale != value) { Own().Scale = value; Changed("scale"); } } }
    /// <summary>Added to the position while a shake runs.</summary>
    public Vector2 ShakeOffset { get => _look.Shake; internal set { if (_look.Shake != value) { Own().Shake = value; Changed("shake"); } } }
    /// <summary>Whether the object, whenever it shows on the screen, is moved to lie wholly within reach (a menu or dialog).</summary>
    public bool KeepReachable { get => _look.KeepReachable; set { if (_look.KeepReachable != value) { Own().KeepReachable = value; Changed("reach"); } } }
    /// <summary>Draw order among siblings-and-cousins; ties keep scene order.</summary>
    public int DrawOrder { get => _look.DrawOrder; set { if (_look.DrawOrder != value) { Own().DrawOrder = value; Changed("draw order"); } } }
    /// <summary>Renderer colour multiplied into the picture; its alpha is the opacity used by fades.</summary>
    public Rgba Tint { get => _look.Tint; set { if (_look.Tint != value) { Own().Tint = value; Changed("tint"); } } }

    public bool SurvivesLoad { get => Has(Flags.SurvivesLoad); private set => Set(Flags.SurvivesLoad, value); }
    public bool IsDestroyed { get => Has(Flags.Destroyed); internal set => Set(Flags.Destroyed, value); }
    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool DestroyQueued { get => Has(Flags.DestroyQueued); internal set => Set(Flags.DestroyQueued, value); }

    public bool ActiveSelf => Has(Flags.ActiveSelf);
    public bool ActiveInHierarchy
    {
        get
        {
            // A loop rather than a call per parent: the draw list and the finds ask it of every object each frame.
            for (var o = this; o is not null; o = o.Parent)
                if ((o._state & (uint)(Flags.ActiveSelf | Flags.Destroyed)) != (uint)Flags.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>Switches the object on or off; components below it get their enable and disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        Set(Flags.ActiveSelf, value);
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
        if (Parent?._children is not null) Parent.ChildrenToChange().Remove(this);
        Parent?.MarkChanged("child");
        Parent = parent;
        parent?.ChildrenToChange().Add(this);
        parent?.MarkChanged("child");
        Changed("parent");
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.OnHierarchyActiveChanged(this, now);
    }

    public T? GetComponent<T>() where T : class
    {
        if (Has(Flags.Unmade))
        {
            // An object that waits unmade is made only when it will have what is asked for.
            if (!_look.Plan!.Has(typeof(T))) return null;
            EnsureMade();
        }
        foreach (var c in Made)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (Has(Flags.Unmade))
        {
            if (!_look.Plan!.Has(type)) return null;
            EnsureMade();
        }
        foreach (var c in Made)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is not { } children) return null;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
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
        if (_children is not { } children) return null;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == name) return child;
            var found = child.FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds a component at the end; a new array, so a walk over the old one is not disturbed.</summary>
    internal void AddComponentRaw(Component c)
    {
        // The scene's own components come first.
        EnsureMade();
        var made = Made;
        var grown = new Component[made.Length + 1];
        made.CopyTo(grown, 0);
        grown[^1] = c;
        _components = grown;
    }

    /// <summary>The components of an object being built, all at once.</summary>
    internal void SetComponentsRaw(Component[] components) => _components = components;

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        ChildrenToChange().Add(child);
        MarkChanged("child");
    }

    /// <summary>A child of an object being built, at its place among <paramref name="count"/> children; no marks (the load marks).</summary>
    internal void AddBuiltChild(SceneObject child, int index, int count)
    {
        child.Parent = this;
        if (_children is not SceneObject[] built) _children = built = new SceneObject[count];
        built[index] = child;
    }

    internal void RemoveChildRaw(SceneObject child)
    {
        if (_children is not null) ChildrenToChange().Remove(child);
    }

    public override string ToString() => $"{Name} ({(ActiveInHierarchy ? "active" : "inactive")})";
}

/// <summary>
/// An object's name and what it looks like on the screen, apart from being on or off. A scene's plan holds one per
/// object and lends it to every object built from it; it is never changed once shared: an object that
/// changes its look first takes a copy of its own.
/// </summary>
internal sealed class ObjectLook
{
    public string Name = "";
    public string Kind = "empty";
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size;
    public Vector2 Scale = Vector2.One;
    public Vector2 Shake;
    public bool Stretch;
    public bool KeepReachable;
    public int DrawOrder;
    public Rgba Tint = Rgba.White;
    /// <summary>The plan of the scene the look comes from; null for an object made in code.</summary>
    public SceneDefinition.ObjectPlan? Plan;

    public ObjectLook Copy() => (ObjectLook)MemberwiseClone();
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
