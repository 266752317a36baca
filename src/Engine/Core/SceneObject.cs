using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// A pre-authored object of a scene: a node in the scene tree that carries components,
/// a rectangle on the virtual screen and a tint. Components switch it on and off, move it,
/// shake it and fade it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    private bool _activeSelf;

    internal SceneObject(Runtime runtime, string name, bool activeSelf)
    {
        Runtime = runtime;
        Name = name;
        _activeSelf = activeSelf;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }

    /// <summary>What the object shows, for renderers that have no picture for it (background, character, picture, overlay, page, button, panel, label, sound, empty).</summary>
    public string Kind { get; set; } = "empty";

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Point of the parent's rectangle (0..1 each way, y down) that <see cref="Position"/> is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the object's pivot from its anchor point, in virtual pixels, y down.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Point of the object's own rectangle (0..1 each way, y down) that sits at the anchored position; the centre unless set.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; }

    /// <summary>The position with y pointing up, as phone layouts give anchored positions.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Position.X, -Position.Y);
        set => Position = new Vector2(value.X, -value.Y);
    }
    /// <summary>When set the object fills its parent's rectangle and <see cref="Size"/> is ignored.</summary>
    public bool Stretch { get; set; }
    /// <summary>Scale about the centre; 1 is the authored size.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Added to the position while a shake runs.</summary>
    public Vector2 ShakeOffset { get; internal set; }
    /// <summary>Whether the object, whenever it shows on the screen, is moved to lie wholly within reach (a menu or dialog).</summary>
    public bool KeepReachable { get; set; }
    /// <summary>Draw order among siblings-and-cousins; ties keep scene order.</summary>
    public int DrawOrder { get; set; }
    /// <summary>Renderer colour multiplied into the picture; its alpha is the opacity used by fades.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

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
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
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
        _children.Add(child);
    }

    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);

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
