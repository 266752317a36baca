namespace YuraneDiary.Engine;

/// <summary>
/// A sound source on a scene object: a clip, a volume 0..1, a loop flag and an output group of the mixer
/// ("BGM", "SE" or "Voice"). With <see cref="PlayOnEnable"/> it plays whenever its object is switched on,
/// which is how sound objects in scenes work. Switching it off or destroying it stops it, one-shots included.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    // Made on the first play: a scene holds a sound object for every voice line, and only a few of
    // them play on any one line.
    private Played? _played;

    private sealed class Played
    {
        public int Voice = -1;
        public List<int>? OneShots;
        public int Count;
        public string? LastClip;
    }

    private int Handle => _played?.Voice ?? -1;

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
            if (Handle >= 0) Runtime.Audio.Backend.SetVolume(Handle, Runtime.Audio.Effective(this));
        }
    }

    /// <summary>Whether the clip is sounding now (a one-shot stops being so when it ends).</summary>
    public bool IsPlaying => Handle >= 0 && Runtime.Audio.Backend.IsPlaying(Handle);
    public int PlayCount => _played?.Count ?? 0;
    public string? LastPlayedClip => _played?.LastClip;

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
        var played = _played ??= new Played();
        played.Count++;
        played.LastClip = Clip;
        played.Voice = Runtime.Audio.Backend.Start(Clip, Loop, Runtime.Audio.Effective(this), Output);
    }

    /// <summary>Plays a clip once over whatever else plays on this source.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1)
    {
        if (clip.Length == 0) return;
        var played = _played ??= new Played();
        played.Count++;
        played.LastClip = clip;
        var oneShots = played.OneShots ??= new List<int>();
        // Forget the ones that have ended, so a source played line after line keeps a short list.
        for (int k = oneShots.Count - 1; k >= 0; k--)
            if (!Runtime.Audio.Backend.IsPlaying(oneShots[k])) oneShots.RemoveAt(k);
        oneShots.Add(Runtime.Audio.Backend.Start(clip, false, Runtime.Audio.Effective(this) * volumeScale, Output));
    }

    /// <summary>How many one-shots of this source are sounding now.</summary>
    public int OneShotsPlaying
    {
        get
        {
            if (_played?.OneShots is not { } oneShots) return 0;
            int n = 0;
            foreach (var h in oneShots) if (Runtime.Audio.Backend.IsPlaying(h)) n++;
            return n;
        }
    }

    private void StopOneShots()
    {
        if (_played?.OneShots is not { } oneShots) return;
        foreach (var h in oneShots) Runtime.Audio.Backend.Stop(h);
        oneShots.Clear();
    }

    public void Stop()
    {
        if (_played is not { Voice: >= 0 } played) return;
        Runtime.Audio.Backend.Stop(played.Voice);
        played.Voice = -1;
    }

    internal void ApplyLevel()
    {
        if (Handle >= 0) Runtime.Audio.Backend.SetVolume(Handle, Runtime.Audio.Effective(this));
    }

    // The copy plays nothing yet and has played nothing; it shares no handles with the template.
    protected override void OnCloned() => _played = _played is null ? null : new Played { LastClip = _played.LastClip };

    public override string ToString() => $"AudioSource '{Object?.Name}' clip {Clip} vol {Volume:0.###} ({Output}){(IsPlaying ? " playing" : "")}";
}
