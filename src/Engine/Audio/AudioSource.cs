namespace YuraneDiary.Engine;

/// <summary>
/// A sound source on a scene object: a clip, a volume 0..1, a loop flag and an output group of the mixer
/// ("BGM", "SE" or "Voice"). With <see cref="PlayOnEnable"/> it plays whenever its object is switched on,
/// which is how sound objects in scenes work. Switching it off or destroying it stops it, one-shots included.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    private int _voice = -1;
    private List<int>? _oneShots;

    public string Clip = "";
    public bool Loop;
    public bool PlayOnEnable = true;
    public string Output = "SE";

    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0, 1);
            if (_voice >= 0) Runtime.Audio.Backend.SetVolume(_voice, Runtime.Audio.Effective(this));
        }
    }

    /// <summary>Whether the clip is sounding now (a one-shot stops being so when it ends).</summary>
    public bool IsPlaying => _voice >= 0 && Runtime.Audio.Backend.IsPlaying(_voice);
    public int PlayCount { get; private set; }
    public string? LastPlayedClip { get; private set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    /// <summary>Plays the clip from the start, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip.Length == 0) return;
        PlayCount++;
        LastPlayedClip = Clip;
        _voice = Runtime.Audio.Backend.Start(Clip, Loop, Runtime.Audio.Effective(this), Output);
    }

    /// <summary>Plays a clip once over whatever else plays on this source.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1)
    {
        if (clip.Length == 0) return;
        PlayCount++;
        LastPlayedClip = clip;
        _oneShots ??= new List<int>();
        // Forget the ones that have ended, so a source played line after line keeps a short list.
        for (int k = _oneShots.Count - 1; k >= 0; k--)
            if (!Runtime.Audio.Backend.IsPlaying(_oneShots[k])) _oneShots.RemoveAt(k);
        _oneShots.Add(Runtime.Audio.Backend.Start(clip, false, Runtime.Audio.Effective(this) * volumeScale, Output));
    }

    /// <summary>How many one-shots of this source are sounding now.</summary>
    public int OneShotsPlaying
    {
        get
        {
            if (_oneShots is null) return 0;
            int n = 0;
            foreach (var h in _oneShots) if (Runtime.Audio.Backend.IsPlaying(h)) n++;
            return n;
        }
    }

    private void StopOneShots()
    {
        if (_oneShots is null) return;
        foreach (var h in _oneShots) Runtime.Audio.Backend.Stop(h);
        _oneShots.Clear();
    }

    public void Stop()
    {
        if (_voice < 0) return;
        Runtime.Audio.Backend.Stop(_voice);
        _voice = -1;
    }

    internal void ApplyLevel()
    {
        if (_voice >= 0) Runtime.Audio.Backend.SetVolume(_voice, Runtime.Audio.Effective(this));
    }

    protected override void OnCloned() { _voice = -1; _oneShots = null; PlayCount = 0; }

    public override string ToString() => $"AudioSource '{Object?.Name}' clip {Clip} vol {Volume:0.###} ({Output}){(IsPlaying ? " playing" : "")}";
}
