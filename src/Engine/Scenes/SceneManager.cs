namespace YuraneDiary.Engine;

/// <summary>Loads scenes by name. A load asked for during a frame happens after that frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private string? _pending;
    private string? _refused;

    internal SceneManager(Runtime runtime, SceneLibrary library)
    {
        _runtime = runtime;
        Library = library;
    }

    public SceneLibrary Library { get; }
    public string ActiveSceneName { get; private set; } = "";
    public SceneDefinition? ActiveScene { get; private set; }
    public string? PendingLoad => _pending;
    /// <summary>How many loads have completed in this run.</summary>
    public int LoadCount { get; private set; }
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>Asks for a load at the end of this frame; a later request in the same frame wins.</summary>
    public void Load(string name) => _pending = name;

    /// <summary>Loads at once; for hosts starting the first scene, outside any frame.</summary>
    public bool LoadNow(string name)
    {
        _pending = name;
        return ApplyPendingLoad();
    }

    internal bool ApplyPendingLoad()
    {
        if (_pending is null) return false;
        var name = _pending;
        _pending = null;
        var def = Library.Get(name, out var error);
        if (def is null)
        {
            // A broken or missing scene must not leave the player on an empty screen: stay where we are.
            // A screen that keeps asking for it every frame is told once.
            if (_refused != name) _runtime.Log.Error($"cannot load scene '{name}', staying in '{ActiveSceneName}': {error}");
            _refused = name;
            return false;
        }
        _refused = null;
        _runtime.DestroyNonSurvivors();
        _runtime.Changes.Mark("scene load");
        ActiveSceneName = name;
        ActiveScene = def;
        var roots = def.Instantiate(_runtime);
        foreach (var r in roots) _runtime.ActivateTree(r);
        LoadCount++;
        _runtime.StartLoadedScene();
        if (Loaded is { } loaded)
        {
            try { loaded(name); }
            catch (Exception e) when (!_runtime.RethrowErrors) { _runtime.Report(e, null, nameof(SceneManager), $"Loaded('{name}')"); }
        }
        return true;
    }
}
