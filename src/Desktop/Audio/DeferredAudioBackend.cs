using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// A sound device that is still being opened on another thread (the window's first frame does not wait
/// for it). Until it is there, what the game asks of it is held: a clip started, its volume changed, a
/// stop. The first frame it is there, every clip still wanted starts on it with its latest volume, so the
/// title's music plays even though it was asked for before the device was up. The game's calls all come
/// from the frame loop's thread; only the opening runs elsewhere, and the device is first touched here
/// after it finished.
/// </summary>
public sealed class DeferredAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Held(string clip, bool loop, float volume, string group)
    {
        public readonly string Clip = clip, Group = group;
        public readonly bool Loop = loop;
        public float Volume = volume;
    }

    private readonly Task<IAudioBackend> _opening;
    private readonly IDiagnosticLog _log;
    private IAudioBackend? _device;
    // Our handles: the device numbers its own, and a handle given out while it was not there must keep
    // meaning the same clip once it is.
    private readonly Dictionary<int, Held> _held = new();
    private readonly List<int> _heldOrder = new();
    private readonly Dictionary<int, int> _onDevice = new();
    private readonly List<int> _ended = new();
    private int _next;

    private readonly TimeSpan _closeWait;

    /// <param name="closeWait">How long closing waits for an opening still under way (5 s when not given).</param>
    public DeferredAudioBackend(Task<IAudioBackend> opening, IDiagnosticLog log, TimeSpan? closeWait = null)
    {
        _opening = opening;
        _log = log;
        _closeWait = closeWait ?? TimeSpan.FromSeconds(5);
    }

    /// <summary>The opened device, once it is in use; null while it is still being opened.</summary>
    public IAudioBackend? Device => _device;

    /// <summary>Clips asked for before the device was there and not yet started on it.</summary>
    public int HeldCount => _held.Count;

    public int Start(string clip, bool loop, float volume, string group)
    {
        int handle = ++_next;
        if (Ready() is { } device) _onDevice[handle] = device.Start(clip, loop, volume, group);
        else
        {
            _held[handle] = new Held(clip, loop, volume, group);
            _heldOrder.Add(handle);
        }
        return handle;
    }

    public void SetVolume(int handle, float volume)
    {
        if (_held.TryGetValue(handle, out var h)) h.Volume = volume;
        else if (_device is not null && _onDevice.TryGetValue(handle, out var d)) _device.SetVolume(d, volume);
    }

    public void Stop(int handle)
    {
        if (_held.Remove(handle)) return;
        if (_device is not null && _onDevice.Remove(handle, out var d)) _device.Stop(d);
    }

    /// <summary>A held clip counts as playing: it is only waiting for the device.</summary>
    public bool IsPlaying(int handle) =>
        _held.ContainsKey(handle) || (_device is not null && _onDevice.TryGetValue(handle, out var d) && _device.IsPlaying(d));

    public void Update(float elapsed)
    {
        if (Ready() is not { } device) return;
        device.Update(elapsed);
        // Handles whose clip the device has let go (ended or stopped) are forgotten, so the table stays small.
        _ended.Clear();
        foreach (var (mine, theirs) in _onDevice)
            if (!device.IsPlaying(theirs)) _ended.Add(mine);
        foreach (var h in _ended) _onDevice.Remove(h);
    }

    /// <summary>The device once its opening has finished (then the held clips are started on it); null before.</summary>
    private IAudioBackend? Ready()
    {
        if (_device is not null) return _device;
        if (!_opening.IsCompleted) return null;
        Take();
        return _device;
    }

    private void Take()
    {
        try { _device = _opening.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Whatever went wrong opening it, the game plays on without sound, as on a machine without a sound card.
            _log.Warn($"the sound device cannot be opened ({e.GetType().Name}: {e.Message}): the game runs silent");
            _device = new NullAudioBackend();
        }
        foreach (var handle in _heldOrder)
            if (_held.Remove(handle, out var h)) _onDevice[handle] = _device.Start(h.Clip, h.Loop, h.Volume, h.Group);
        _heldOrder.Clear();
        _held.Clear();
    }

    /// <summary>
    /// Waits for the opening if it has not finished, then closes the device. A sound system that hangs while
    /// opening does not keep the game from ending: after the wait it is left to the process's end.
    /// </summary>
    public void Dispose()
    {
        if (_device is null)
        {
            try
            {
                if (!_opening.Wait(_closeWait))
                    _log.Warn($"the sound device was still opening after {_closeWait.TotalSeconds:0.#} s; the game ends without closing it");
            }
            catch (AggregateException) { }
            if (_opening.IsCompletedSuccessfully) _device = _opening.Result;
        }
        if (_device is IDisposable d) d.Dispose();
        _held.Clear();
        _heldOrder.Clear();
        _onDevice.Clear();
    }
}
