using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace YuraneDiary.Desktop;

/// <summary>
/// Decodes one video file to raw RGBA frames through the system's ffmpeg, started directly (no shell,
/// every argument passed as it is) and reading only local files. Frames come at a fixed size and rate,
/// letterboxed to the portrait screen, and are read on a worker thread a few frames ahead; the window
/// takes them by playing time. Nothing here needs a window.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public const int Width = 540, Height = 960, Fps = 30;
    public const int FrameBytes = Width * Height * 4;
    private const int Ahead = 3;

    private readonly BlockingCollection<byte[]> _ready = new(Ahead);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<string> _stderr = new();
    private readonly Process? _process;
    private readonly Thread? _reader;
    private volatile bool _ended;
    private volatile string? _failure;
    private int _frames;

    public VideoDecoder(string path, string ffmpeg = "ffmpeg")
    {
        Path = path;
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(path)) start.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _failure = $"ffmpeg ('{ffmpeg}') cannot be started: {e.Message}; install it (Debian package ffmpeg) to play videos";
            _ended = true;
            return;
        }
        if (_process is null) { _failure = $"ffmpeg ('{ffmpeg}') did not start"; _ended = true; return; }
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) { _stderr.Enqueue(e.Data); if (_stderr.Count > 5) _stderr.Dequeue(); }
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "video " + System.IO.Path.GetFileName(path) };
        _reader.Start();
    }

    public string Path { get; }

    /// <summary>The arguments given to ffmpeg: the file through the local-file protocol only, no sound, fixed size and rate.</summary>
    public static IReadOnlyList<string> Arguments(string path) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        // Only local files: a playlist dropped in as a video cannot make ffmpeg reach out anywhere.
        "-protocol_whitelist", "file",
        "-i", "file:" + System.IO.Path.GetFullPath(path),
        "-an", "-sn",
        "-vf", $"fps={Fps},scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2:color=black",
        "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    /// <summary>Why the video cannot play, once that is known; null while it plays or after a clean end.</summary>
    public string? Failure => _failure;

    /// <summary>The decoder has no more frames to give (the end of the file, or a failure).</summary>
    public bool Ended => _ended && _ready.Count == 0;

    /// <summary>The frame shown now, or null before the first one has been decoded.</summary>
    public byte[]? Current { get; private set; }

    /// <summary>The index of <see cref="Current"/> in the video, -1 before the first.</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>Takes decoded frames up to the one due at that playing time; true when <see cref="Current"/> changed.</summary>
    public bool Advance(double seconds)
    {
        int due = (int)Math.Floor(Math.Max(0, seconds) * Fps);
        bool changed = false;
        while (CurrentIndex < due && _ready.TryTake(out var frame))
        {
            if (Current is not null) _spare.Add(Current);
            Current = frame;
            CurrentIndex++;
            changed = true;
        }
        return changed;
    }

    /// <summary>Waits (for tests and tools) until a frame is ready or the decoder has ended.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_ready.Count == 0 && !_ended && DateTime.UtcNow < until) Thread.Sleep(5);
        return _ready.Count > 0;
    }

    private void Read()
    {
        var output = _process!.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var frame = _spare.TryTake(out var reused) ? reused : new byte[FrameBytes];
                int got = 0;
                while (got < FrameBytes)
                {
                    int n = output.Read(frame, got, FrameBytes - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < FrameBytes) break;
                _ready.Add(frame, _stop.Token);
                _frames++;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            if (!_stop.IsCancellationRequested)
            {
                try { _process.WaitForExit(); } catch (InvalidOperationException) { }
                if ((_process.HasExited && _process.ExitCode != 0) || _frames == 0)
                {
                    string said;
                    lock (_stderr) said = string.Join(" / ", _stderr);
                    _failure = $"{Path}: ffmpeg could not decode it (exit {(_process.HasExited ? _process.ExitCode : -1)}{(said.Length > 0 ? ": " + said : "")})";
                }
            }
            _ended = true;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_process is not null)
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(2000);
            }
            catch (InvalidOperationException) { }
            catch (Win32Exception) { }
        }
        _reader?.Join(TimeSpan.FromSeconds(2));
        _process?.Dispose();
        _stop.Dispose();
    }
}
