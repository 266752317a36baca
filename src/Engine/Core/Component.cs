using System.Collections;

namespace YuraneDiary.Engine;

/// <summary>
/// A behaviour on a scene object. The runtime calls <see cref="Awake"/> once and <see cref="OnEnable"/>
/// when the object becomes active, <see cref="Start"/> once before the first <see cref="Update"/>,
/// then <see cref="Update"/> every frame while the component is enabled and its object active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Runtime Runtime => Object.Runtime;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool EnableNotified { get; set; }
    /// <summary>The hooks this kind of component has its own code for; the runtime skips calling the others.</summary>
    internal ComponentHooks Overrides { get; set; } = ComponentHooks.All;
    /// <summary>Its place in the run's order of components (scene order, then order of adding): the order updates and finds go in.</summary>
    internal long Sequence;

    private static readonly Dictionary<Type, ComponentHooks> HooksByType = new();

    /// <summary>Which hooks a component class overrides, found once per class.</summary>
    internal static ComponentHooks HooksOf(Type type)
    {
        lock (HooksByType)
        {
            if (HooksByType.TryGetValue(type, out var found)) return found;
            var hooks = ComponentHooks.None;
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (m.DeclaringType == typeof(Component) || m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
                hooks |= m.Name switch
                {
                    nameof(Awake) => ComponentHooks.Awake,
                    nameof(OnEnable) => ComponentHooks.OnEnable,
                    nameof(Start) => ComponentHooks.Start,
                    nameof(Update) => ComponentHooks.Update,
                    nameof(OnDisable) => ComponentHooks.OnDisable,
                    nameof(OnDestroy) => ComponentHooks.OnDestroy,
                    _ => ComponentHooks.None,
                };
            }
            HooksByType[type] = hooks;
            return hooks;
        }
    }

    internal bool Has(ComponentHooks hook) => (Overrides & hook) != 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object is null) return;
            Object.MarkChanged("component switched");
            if (Object.ActiveInHierarchy) Runtime.NotifyEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && Object is not null && Object.ActiveInHierarchy && !Object.IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Shortcuts to the runtime, so behaviours read like the screens they describe.
    protected FrameClock Time => Runtime.Clock;
    protected SceneManager Scenes => Runtime.Scenes;
    protected IKeyValueStore Store => Runtime.Store;
    protected DeviceServices Services => Runtime.Services;
    protected GameRandom Random => Runtime.Random;
    protected InputButtons Input => Runtime.Input;

    /// <summary>Starts a resumable routine owned by this component; it stops when the component's object is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    internal Component CloneShallow() => (Component)MemberwiseClone();
    internal void OnClonedInternal() => OnCloned();

    /// <summary>Called on a fresh copy made from a template; copy any private lists here so the two do not share them.</summary>
    protected virtual void OnCloned() { }

    public override string ToString() => $"{GetType().Name} on {Object?.Name ?? "(none)"}";
}

/// <summary>The lifecycle hooks of a component.</summary>
[Flags]
internal enum ComponentHooks : byte
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, OnDisable = 16, OnDestroy = 32, All = 63,
}
