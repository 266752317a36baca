/*
 * Plays clips by handle, each as a music stream of its own or as an alias of a cached base sound.
 * Create opens the device before any instance exists. Start tries to stream music and otherwise
 * asks TryBase for a base sound, loaded from the file or generated by ToneSynth. Update has to run
 * regularly, because it refills the streams and releases what has ended. Stop, Update and Dispose
 * all let a voice go through Release, and base sounds stay loaded until Dispose.
 */
using Raylib_cs;
using RlSound = Raylib_cs.Sound;
using RlMusic = Raylib_cs.Music;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The engine's sources played through raylib's audio device. Clips are files under content/ named after
/// the clip (OGG, WAV, MP3 or FLAC); music streams from its file, effects and voices load whole. A clip
/// with no file plays a generated stand-in. Without a sound device the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = [".ogg", ".wav", ".mp3", ".flac"];

    private sealed class Voice
    {
        public RlSound Sound;
        public RlMusic Music;
        /// <summary>
        /// IsMusic tells which of the two fields above is filled. Loop without IsMusic is a looping
        /// clip on its generated tone, which Update restarts.
        /// </summary>
        public bool IsMusic, Loop;
    }

    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Base sounds by kind and clip; the aliases in _playing use their sample data, so they are
    /// unloaded only in Dispose.
    /// </summary>
    private readonly Dictionary<string, RlSound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _playing = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Clips whose file failed the check or the decoder; they go straight to the generated sound
    /// from then on.
    /// </summary>
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    /// <summary>
    /// The file check's verdict for each clip, good or bad, so a file is read for checking only
    /// once.
    /// </summary>
    private readonly Dictionary<string, bool> _sound = new(StringComparer.Ordinal);
    private readonly IDiagnosticLog _log;
    private int _next;

    private RaylibAudioBackend(string contentFolder, IDiagnosticLog log)
    {
        _log = log;
        if (!Directory.Exists(contentFolder)) return;
        foreach (var f in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            if (!Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())) continue;
            var name = Path.GetFileNameWithoutExtension(f);
            // Clips are found by bare file name, whatever the subfolder, so two files of one name
            // collide and the first one enumerated is kept.
            if (!_files.TryAdd(name, f)) log.Warn($"{f}: a second sound named '{name}'; using {_files[name]}");
        }
    }

    /// <summary>Opens the sound device; without one, a silent backend and one line in the log.</summary>
    public static IAudioBackend Create(string contentFolder, IDiagnosticLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("no sound device: the game runs silent");
            return new NullAudioBackend();
        }
        log.Info($"sound device open ({Raylib.GetMasterVolume():0.##} master volume)");
        return new RaylibAudioBackend(contentFolder, log);
    }

    /// <summary>Seconds of music the device has taken from every stream this run, counted as each one is let go.</summary>
    public double MusicSecondsPlayed { get; private set; }
    public int MusicStreamsOpened { get; private set; }

    public int ClipFileCount => _files.Count;

    public int Start(string clip, bool loop, float volume, string group)
    {
        // A handle is returned even when nothing could be played; it is then absent from _playing,
        // so IsPlaying gives false and SetVolume and Stop do nothing.
        int handle = ++_next;
        var kind = ToneSynth.KindFor(group, loop);
        var v = new Voice { Loop = loop };
        if (kind == ToneSynth.Kind.Music && _files.TryGetValue(clip, out var path) && !_broken.Contains(clip) && Sound(clip, path))
        {
            var m = Raylib.LoadMusicStream(path);
            if (Raylib.IsMusicValid(m))
            {
                // Music is a struct, so Looping has to be set before the copy into v.Music, which
                // is the one Update passes to raylib.
                m.Looping = loop;
                Raylib.SetMusicVolume(m, volume);
                Raylib.PlayMusicStream(m);
                v.Music = m;
                v.IsMusic = true;
                MusicStreamsOpened++;
                _playing[handle] = v;
                return handle;
            }
            // Marking the clip broken makes TryBase below skip the file and generate the tone.
            _broken.Add(clip);
            _log.Error($"{path}: the music cannot be read; playing a stand-in tone");
        }
        if (!TryBase(clip, kind, out var baseSound)) return handle;
        // An alias shares the base sound's samples but has its own playback and volume, so one
        // clip can overlap itself.
        v.Sound = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.PlaySound(v.Sound);
        _playing[handle] = v;
        return handle;
    }

    private bool TryBase(string clip, ToneSynth.Kind kind, out RlSound sound)
    {
        // The kind is part of the key because one clip name generates different samples for each
        // kind.
        string key = (kind == ToneSynth.Kind.Music ? "music:" : kind == ToneSynth.Kind.Voice ? "voice:" : "se:") + clip;
        if (_sounds.TryGetValue(key, out sound)) return true;
        if (_files.TryGetValue(clip, out var path) && !_broken.Contains(clip) && Sound(clip, path))
        {
            sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) { _sounds[key] = sound; return true; }
            _broken.Add(clip);
            _log.Error($"{path}: the sound cannot be read; playing a stand-in");
        }
        var samples = ToneSynth.Generate(kind, clip);
        // The array is pinned only for this call, as raylib copies the samples into its own
        // buffer.
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = ToneSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        // A failure here is not cached, so the next Start of the clip tries again.
        if (!Raylib.IsSoundValid(sound)) return false;
        _sounds[key] = sound;
        return true;
    }

    /// <summary>Whether a clip's file holds together; checked once, before any decoder reads it (decoders trust the file).</summary>
    private bool Sound(string clip, string path)
    {
        if (_sound.TryGetValue(clip, out var ok)) return ok;
        string? damage;
        // An unreadable file is treated like a damaged one: the exception becomes the damage text,
        // and null means the file is good.
        try { damage = MediaFileCheck.Sound(File.ReadAllBytes(path), Path.GetExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { damage = $"cannot be read: {e.Message}"; }
        _sound[clip] = ok = damage is null;
        if (!ok)
        {
            _broken.Add(clip);
            _log.Error($"{path}: {damage}; playing a stand-in");
        }
        return ok;
    }

    public void SetVolume(int handle, float volume)
    {
        if (!_playing.TryGetValue(handle, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var v)) return;
        Release(v);
    }

    /// <summary>
    /// Stays true after a clip's last sample until the next Update notices the end.
    /// </summary>
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    public void Update(float elapsed)
    {
        _finished.Clear();
        foreach (var (handle, v) in _playing)
        {
            if (v.IsMusic)
            {
                // Streams decode piece by piece; without this regular call the buffer runs dry and
                // the music stalls.
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Loop && !Raylib.IsMusicStreamPlaying(v.Music)) _finished.Add(handle);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // raylib sounds do not loop by themselves; a looping one starts again where it ended.
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else _finished.Add(handle);
            }
        }
        // Stop removes from _playing, so it runs only after the loop over that table is done.
        foreach (var h in _finished) Stop(h);
    }

    private void Release(Voice v)
    {
        if (v.IsMusic)
        {
            // The time is read before the stop, which rewinds the stream.
            MusicSecondsPlayed += Raylib.GetMusicTimePlayed(v.Music);
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
    }

    public void Dispose()
    {
        // Aliases go before the base sounds whose samples they share, and both before the device
        // closes. Release also adds the last streams' seconds to the total logged below.
        foreach (var v in _playing.Values) Release(v);
        _playing.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _log.Info($"sound device closed: {MusicStreamsOpened} music stream(s), {MusicSecondsPlayed:0.0} s of music played");
    }
}
