namespace YuraneDiary.Engine;

/// <summary>What actually makes sound: the window's audio device, or nothing in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a handle.</summary>
    int Start(string clip, bool loop, float volume, string group);
    void SetVolume(int handle, float volume);
    void Stop(int handle);
    bool IsPlaying(int handle);
    /// <summary>Called once per frame (streams are refilled here).</summary>
    void Update(float elapsed);
}

/// <summary>A silent backend. Looping clips play until stopped; a one-shot counts as playing for <see cref="OneShotSeconds"/>.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (string Clip, bool Loop, float Left)> _playing = new();
    private int _next;
    public float OneShotSeconds = 1;

    public int Start(string clip, bool loop, float volume, string group)
    {
        _playing[++_next] = (clip, loop, OneShotSeconds);
        return _next;
    }

    public void SetVolume(int handle, float volume) { }
    public void Stop(int handle) => _playing.Remove(handle);
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    // Reused every frame, so a silent run allocates nothing per frame either.
    private readonly List<int> _handles = new();

    public void Update(float elapsed)
    {
        _handles.Clear();
        foreach (var h in _playing.Keys) _handles.Add(h);
        foreach (var h in _handles)
        {
            var p = _playing[h];
            if (p.Loop) continue;
            var left = p.Left - elapsed;
            if (left <= 0) _playing.Remove(h); else _playing[h] = p with { Left = left };
        }
    }
}

/// <summary>
/// The mixer with its exposed level parameters in decibels (0 = full, -80 = silent) and the sources in
/// play. A source's effective volume is its own volume times its group's level.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, float> _levels = new(StringComparer.Ordinal) { ["BGM"] = 0, ["SE"] = 0, ["Voice"] = 0 };

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }
    public IReadOnlyDictionary<string, float> Levels => _levels;

    /// <summary>Sets an exposed mixer parameter; false for a name the mixer does not expose, or a level that is not a finite number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_levels.ContainsKey(name) || !float.IsFinite(decibels)) return false;
        _levels[name] = decibels;
        foreach (var s in _runtime.FindComponents<AudioSource>())
            if (s.Output == name) s.ApplyLevel();
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _levels.TryGetValue(name, out decibels);

    public static float DecibelsToLinear(float db) => db <= -80 ? 0 : MathF.Pow(10, db / 20);

    internal float Effective(AudioSource s) =>
        s.Volume * (_levels.TryGetValue(s.Output, out var db) ? DecibelsToLinear(db) : 1);

    internal void Update() => Backend.Update(_runtime.Clock.DeltaTime);
}
