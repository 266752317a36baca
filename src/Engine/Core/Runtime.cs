namespace YuraneDiary.Engine;

/// <summary>
/// The engine: one scene at a time, one frame loop. A host (the window or the headless runner)
/// calls <see cref="Step"/> once per frame with the frame's elapsed time.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _walk = new();
    // Where the frame's walk over _walk is (-1 between walks): a component made meanwhile joins the walk in its place.
    private int _walkAt = -1;
    private long _sequence;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly Dictionary<Type, object> _resources = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Store = options.Store;
        Services = options.Services;
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this, options.Scenes);
        Audio = new AudioSystem(this, options.AudioBackend ?? new NullAudioBackend());
        Text = options.TextMeasure ?? new FixedTextMeasure();
        Settings = options.Settings ?? new Dictionary<string, string>();
        ContentFolder = options.ContentFolder;
        Tweens = new Tweener(this);
    }

    public RuntimeOptions Options { get; }
    public FrameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public IKeyValueStore Store { get; }
    public DeviceServices Services { get; }
    public GameRandom Random { get; }
    public InputButtons Input { get; } = new();
    public RoutineScheduler Routines { get; } = new();
    public Tweener Tweens { get; }
    public Shaker Shakes { get; } = new();
    /// <summary>Whether the screen changed since a host last drew it (see <see cref="ScreenChanges"/>).</summary>
    public ScreenChanges Changes { get; } = new();
    public AudioSystem Audio { get; }
    public AssetReleaser Assets { get; } = new();
    public ITextMeasure Text { get; set; }
    public IDiagnosticLog Log => Services.Log;
    /// <summary>Configuration values of the build (link addresses, ad unit identifiers) by key.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }
    /// <summary>Folder of the content pack this run reads its data files from; null when the run has none.</summary>
    public string? ContentFolder { get; }

    /// <summary>
    /// An object that belongs to this run and that the game's components share (the run's text tables):
    /// made by <paramref name="create"/> on first use and kept until the run ends.
    /// </summary>
    public T Resource<T>(Func<Runtime, T> create) where T : class
    {
        if (_resources.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(this);
        _resources[typeof(T)] = made;
        return made;
    }

    /// <summary>Every live object, survivors first, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    internal IReadOnlyList<Component> AllComponentsRaw() => _components;
    public IReadOnlyList<Component> AllComponents { get { MakeUnmade(null); return _components; } }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Runs one frame: starts, updates, routines, tweens, then end-of-frame destroys and the pending scene
    /// load. A scene loaded there plays the rest of this frame as its first (see <see cref="StartLoadedScene"/>),
    /// so whatever draws or reads the scene next sees it started and staged.
    /// </summary>
    public void Step(float elapsed)
    {
        Input.BeginFrame();
        Clock.Advance(elapsed, Options.ClampFrameTime);

        RunPendingStarts();
        RunUpdates();

        Routines.Step(Clock.FrameCount);
        Tweens.Step(Clock.DeltaTime);
        Shakes.Step(Clock.DeltaTime, Random);
        Audio.Update();
        EndOfFrame();
    }

    // The walks below ask EnableNotified rather than IsActiveAndEnabled: every change of either (an
    // object switched, moved, destroyed; a component switched or added) brings the first in line with
    // the second at once, and the field spares walking every component's parents every frame.
    private void RunUpdates()
    {
        try
        {
            for (_walkAt = 0; _walkAt < _walk.Count; _walkAt++)
            {
                var c = _walk[_walkAt];
                if (c.Started && c.EnableNotified && c.Has(ComponentHooks.Update)) Guard(c, "Update", static x => x.CallUpdate());
            }
        }
        finally { _walkAt = -1; }
    }

    private readonly List<Component> _startedNow = new();

    /// <summary>
    /// Runs Start for every active component that has not started yet: at the top of every frame (objects
    /// switched on during the last one) and right after each scene load.
    /// </summary>
    private void RunPendingStarts(List<Component>? started = null)
    {
        // Walk a copy: components may add objects, destroy them or switch others on while we walk.
        _walk.Clear();
        _walk.AddRange(_components);
        try
        {
            for (_walkAt = 0; _walkAt < _walk.Count; _walkAt++)
            {
                var c = _walk[_walkAt];
                if (c.Started || !c.EnableNotified) continue;
                c.Started = true;
                started?.Add(c);
                if (c.Has(ComponentHooks.Start)) Guard(c, "Start", static x => x.CallStart());
            }
        }
        finally { _walkAt = -1; }
    }

    /// <summary>An orderly quit: pending store changes are committed.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Store.Save(); }
        catch (Exception e) { Log.Error($"saving the store on quit failed: {e.Message}"); }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy && !o.DestroyQueued) return o;
        return null;
    }

    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.DestroyQueued) return o;
        return null;
    }

    /// <summary>The first active and enabled component of a type in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public Component? FindComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Every component of a type in the scene, on or off, in scene order.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        MakeUnmade(typeof(T));
        // By place rather than by enumerator: what the caller does between two results may make an
        // object's components, which join the list in their place.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is not T t) continue;
            yield return t;
            if (i >= _components.Count || _components[i] != c) i = IndexAfter(_components, c.Sequence) - 1;
        }
    }

    /// <summary>Makes the components of every object that waits unmade with one of the type (or with any, for null).</summary>
    private void MakeUnmade(Type? type)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Unmade && (type is null || o.UnmadeHas(type))) o.EnsureMade();
        }
    }

    /// <summary>Index of the first component after the given place in the order (the lists are kept in order).</summary>
    private static int IndexAfter(List<Component> list, long sequence)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Sequence <= sequence) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Places for a scene's worth of components in the run's order.</summary>
    internal long ReserveSequences(int count)
    {
        long first = _sequence;
        _sequence += count;
        return first;
    }

    /// <summary>A component made for an object that waited unmade: into the lists at its place in the order, and into a walk under way.</summary>
    internal void RegisterMade(Component c)
    {
        _components.Insert(IndexAfter(_components, c.Sequence), c);
        if (_walkAt < 0) return;
        int at = IndexAfter(_walk, c.Sequence);
        _walk.Insert(at, c);
        // One the walk has passed was off when it passed, as it is now.
        if (at <= _walkAt) _walkAt++;
    }

    /// <summary>Creates an empty object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name, active);
        if (parent is not null) parent.AddChildRaw(o);
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// An object of a scene being built from its plan: its authored look lent by the plan, room for its
    /// children made at once, and no marks of its own (the load marks the screen once).
    /// </summary>
    internal SceneObject CreateBuiltObject(SceneObject? parent, int place, int siblings, bool active, ObjectLook look)
    {
        var o = new SceneObject(this, active, look);
        parent?.AddBuiltChild(o, place, siblings);
        _objects.Add(o);
        return o;
    }

    /// <summary>The root objects of the scene last built; reused by every build.</summary>
    internal List<SceneObject> BuildRoots { get; } = new();

    /// <summary>Makes room for a scene's worth of objects and components at once.</summary>
    internal void Reserve(int objects, int components)
    {
        _objects.EnsureCapacity(_objects.Count + objects);
        _components.EnsureCapacity(_components.Count + components);
    }

    /// <summary>Destroys an object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        MarkQueued(obj);
        _destroyQueue.Add(obj);
        Changes.Mark("destroy");
    }

    /// <summary>Copies a template object, its children and components; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent ?? template.Parent, map);
        foreach (var pair in map)
            if (pair.Value is Component c) FieldBinder.Remap(c, map);
        ActivateTree(copy);
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = CreateObject(src.Name, parent, src.ActiveSelf);
        o.Kind = src.Kind; o.Anchor = src.Anchor; o.Position = src.Position; o.Pivot = src.Pivot; o.Size = src.Size;
        o.Stretch = src.Stretch; o.Scale = src.Scale; o.DrawOrder = src.DrawOrder; o.Tint = src.Tint; o.KeepReachable = src.KeepReachable;
        map[src] = o;
        foreach (var c in src.Components)
        {
            var clone = c.CloneShallow();
            clone.Awoken = clone.Started = clone.EnableNotified = false;
            clone.Object = o;
            clone.Sequence = _sequence++;
            o.AddComponentRaw(clone);
            _components.Add(clone);
            map[c] = clone;
            clone.OnClonedInternal();
        }
        foreach (var child in src.Children.ToArray()) CloneTree(child, o, map);
        return o;
    }

    internal void Register(Component c) => _components.Add(c);

    internal void Attach(SceneObject obj, Component c)
    {
        c.Object = obj;
        c.Overrides = Component.HooksOf(c.GetType());
        obj.AddComponentRaw(c);
        c.Sequence = _sequence++;
        _components.Add(c);
        obj.MarkChanged("component added");
        Refresh(c);
    }

    /// <summary>
    /// Runs Awake and OnEnable for every component of a freshly built tree that is active. Its components
    /// have had no hook yet, so an object that is off at its turn has nothing to do below it: whatever
    /// part of it a hook switches on later is brought in line by that switch. Most of a story scene
    /// waits switched off.
    /// </summary>
    internal void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        for (int i = 0; i < root.ComponentArray.Length; i++) Refresh(root.ComponentArray[i]);
        if (root.ChildList is not { Count: > 0 } children) return;
        int n = children.Count;
        var copy = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = children[i];
            for (int i = 0; i < n; i++) ActivateTree(copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(copy);
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool nowActive) => RefreshTree(obj);

    /// <summary>
    /// Brings every component of a tree in line with its object. By index over the components: a hook
    /// may add one (it is refreshed when added, and refreshing twice does nothing). Over a copy of the
    /// children, from a pool: a hook may move a child away (a music carrier leaves its parent to survive).
    /// </summary>
    private void RefreshTree(SceneObject obj)
    {
        // Unmade, nothing of it has run: it is made only when it comes on.
        if (obj.Unmade && obj.ActiveInHierarchy) obj.EnsureMade();
        // The array is read afresh each step: a hook that adds a component replaces it with a longer one.
        for (int i = 0; i < obj.ComponentArray.Length; i++) Refresh(obj.ComponentArray[i]);
        if (obj.ChildList is not { Count: > 0 } children) return;
        int n = children.Count;
        var copy = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = children[i];
            for (int i = 0; i < n; i++) RefreshTree(copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(copy);
        }
    }

    internal void NotifyEnabledChanged(Component c) => Refresh(c);

    /// <summary>Brings a component's enable state in line with its object: Awake once on first activation, then OnEnable / OnDisable.</summary>
    private void Refresh(Component c)
    {
        if (c.Object.IsDestroyed) return;
        bool objActive = c.Object.ActiveInHierarchy;
        bool hooked = false;
        if (objActive && !c.Awoken)
        {
            c.Awoken = true;
            hooked = c.Has(ComponentHooks.Awake);
            if (hooked) Guard(c, "Awake", static x => x.CallAwake());
        }
        // Asked again only after an Awake, which may have switched anything: a scene's worth of components
        // comes through here on every line.
        bool want = hooked ? c.IsActiveAndEnabled : objActive && c.Enabled;
        if (want && !c.EnableNotified)
        {
            c.EnableNotified = true;
            if (c.Has(ComponentHooks.OnEnable)) Guard(c, "OnEnable", static x => x.CallOnEnable());
        }
        else if (!want && c.EnableNotified)
        {
            c.EnableNotified = false;
            if (c.Has(ComponentHooks.OnDisable)) Guard(c, "OnDisable", static x => x.CallOnDisable());
        }
    }

    private static void MarkQueued(SceneObject obj)
    {
        obj.DestroyQueued = true;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) MarkQueued(children[i]);
    }

    private void EndOfFrame()
    {
        // Destroys asked for during the frame, then the load: the load's own clean-up sees a settled scene.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Scenes.ApplyPendingLoad();
    }

    /// <summary>
    /// The one place a freshly built scene starts, after the load at the end of a frame and after a host's
    /// first load: its starts and its first updates run there, on the clock of the frame that loaded it,
    /// as a frame's start and update share one clock. So the first picture drawn or dumped is the staged
    /// one (the character already at its fade's first opacity, the first letter of the line coming in),
    /// and a tap delivered next reaches a started screen (a title whose Start clears the story flags must
    /// not undo the chapter button just pressed). The loading frame's presses stay with the scene that
    /// took them. Routines and tweens the new scene starts advance from the next frame on.
    /// </summary>
    internal void StartLoadedScene()
    {
        Input.ForgetFrame();
        // Only what starts here updates again: the survivors (the music carriers) have had this frame's update.
        _startedNow.Clear();
        RunPendingStarts(_startedNow);
        foreach (var c in _startedNow)
            if (c.EnableNotified && c.Has(ComponentHooks.Update)) Guard(c, "Update", static x => x.CallUpdate());
    }

    internal void DestroyNow(SceneObject obj) => DestroyNow(obj, unlist: true);

    /// <param name="unlist">Take the object and its components out of the runtime's lists now; a scene
    /// load passes false and sweeps the lists once afterwards, so its cost stays linear in the scene's size.</param>
    private void DestroyNow(SceneObject obj, bool unlist)
    {
        if (obj.IsDestroyed) return;
        if (obj.ChildList is { Count: > 0 } children)
        {
            if (unlist) foreach (var child in children.ToArray()) DestroyNow(child, unlist);
            // A scene load takes whole trees: the children stay listed under their parent, which goes too,
            // so they are walked in place rather than copied.
            else for (int i = 0; i < children.Count; i++) DestroyNow(children[i], unlist);
        }
        foreach (var c in obj.ComponentArray)
        {
            if (c.EnableNotified)
            {
                c.EnableNotified = false;
                if (c.Has(ComponentHooks.OnDisable)) Guard(c, "OnDisable", static x => x.CallOnDisable());
            }
            if (c.Has(ComponentHooks.OnDestroy)) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        }
        obj.IsDestroyed = true;
        obj.DestroyQueued = true;
        // A scene load marks the screen and stops the routines and shakes of everything it took once, after.
        if (!unlist) return;
        Changes.Mark("destroy");
        Routines.StopOwnedBy(obj);
        Shakes.StopFor(obj);
        Unlist(obj);
    }

    // Apart from DestroyNow: the lambda's captured object would be allocated on every call of it, and a
    // scene load calls it for every object it takes away.
    private void Unlist(SceneObject obj)
    {
        obj.Parent?.RemoveChildRaw(obj);
        _objects.Remove(obj);
        _components.RemoveAll(c => c.Object == obj);
    }

    /// <summary>Destroys every object that is not marked to survive; used by scene loads.</summary>
    internal void DestroyNonSurvivors()
    {
        // By index, no copy: nothing leaves the list until the sweep below, and an object made by a
        // hook meanwhile is added at the end, past the count taken here, as before a copy would leave it.
        int count = _objects.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var o = _objects[i];
            if (o.Parent is null && !o.SurvivesLoad) { DestroyNow(o, unlist: false); any = true; }
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.Object.IsDestroyed);
        _destroyQueue.Clear();
        if (!any) return;
        Changes.Mark("destroy");
        Routines.StopOwnedByDestroyed();
        Shakes.StopDestroyed();
    }

    private void Guard(Component c, string phase, Action<Component> call)
    {
        if (Options.RethrowComponentErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { Report(e, c.Object, c.GetType().Name, phase); }
    }

    /// <summary>Whether game code that throws takes the frame down (tests) or is contained and logged (the game).</summary>
    public bool RethrowErrors => Options.RethrowComponentErrors;

    /// <summary>
    /// One log line for a failure of game code: the scene, the object, the component (or command class)
    /// and what it was doing. A faulty behaviour must not take the game down; the next frame runs.
    /// </summary>
    public void Report(Exception e, SceneObject? obj, string component, string what)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"scene '{Scenes.ActiveSceneName}': {component}.{what} on '{obj?.Name ?? "(no object)"}' failed: {e.GetType().Name}: {e.Message}");
    }
}

public sealed class RuntimeOptions
{
    public required IKeyValueStore Store { get; init; }
    public required DeviceServices Services { get; init; }
    public required SceneLibrary Scenes { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public ITextMeasure? TextMeasure { get; init; }
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    public string? ContentFolder { get; init; }
    public int? Seed { get; init; }
    /// <summary>The window clamps long stalls; the headless runner steps a fixed frame and needs no clamp.</summary>
    public bool ClampFrameTime { get; init; } = true;
    /// <summary>Tests want a faulty behaviour to fail loudly; the game logs and goes on.</summary>
    public bool RethrowComponentErrors { get; init; }
}

/// <summary>Release of assets that no scene object uses any more. The window's picture and sound caches listen.</summary>
public sealed class AssetReleaser
{
    public int ReleaseCount { get; private set; }
    public event Action? Released;
    public void UnloadUnusedAssets()
    {
        ReleaseCount++;
        Released?.Invoke();
    }
}
