using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace YuraneDiary.Desktop;

/// <summary>
/// One run of the system's ffmpeg whose output is read in chunks of a fixed size on a worker thread,
/// a few chunks ahead of the reader. ffmpeg is started directly (no shell, every argument passed as it
/// is); what it says on its error stream is kept for the message when it fails.
/// </summary>
internal sealed class VideoPipe : IDisposable
{
    private readonly BlockingCollection<(byte[] Data, int Length)> _ready;
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<string> _stderr = new();
    private readonly Process? _process;
    private readonly Thread? _reader;
    private readonly int _chunkBytes;
    private readonly bool _partialLast;
    private volatile bool _ended;
    private int _chunks;

    public VideoPipe(string ffmpeg, IReadOnlyList<string> arguments, int chunkBytes, int ahead, bool partialLast, string what)
    {
        _chunkBytes = chunkBytes;
        _partialLast = partialLast;
        _ready = new BlockingCollection<(byte[], int)>(ahead);
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            StartFailure = $"ffmpeg ('{ffmpeg}') cannot be started: {e.Message}; install it (Debian package ffmpeg) to play videos";
        }
        if (_process is null)
        {
            StartFailure ??= $"ffmpeg ('{ffmpeg}') did not start";
            _ended = true;
            return;
        }
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) { _stderr.Enqueue(e.Data); if (_stderr.Count > 5) _stderr.Dequeue(); }
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = what };
        _reader.Start();
    }

    /// <summary>Why ffmpeg could not be started at all; null when it was.</summary>
    public string? StartFailure { get; }

    /// <summary>The whole output has been read (or ffmpeg never ran) and every chunk has been taken.</summary>
    public bool Ended => _ended && _ready.Count == 0;

    /// <summary>Whether the run is over and did not end cleanly with some output.</summary>
    public bool Failed => _ended && (StartFailure is not null || ExitCode is not (null or 0) || _chunks == 0);

    public int? ExitCode { get; private set; }

    public int ChunksRead => _chunks;

    public int ChunksWaiting => _ready.Count;

    public string Said
    {
        get { lock (_stderr) return string.Join(" / ", _stderr); }
    }

    public bool TryTake(out byte[] data, out int length)
    {
        if (_ready.TryTake(out var chunk)) { (data, length) = chunk; return true; }
        (data, length) = (null!, 0);
        return false;
    }

    /// <summary>Gives a taken chunk back for the worker to fill again.</summary>
    public void Return(byte[] data)
    {
        if (data.Length == _chunkBytes) _spare.Add(data);
    }

    /// <summary>Waits (for tests and tools) until a chunk is ready or the run is over.</summary>
    public bool WaitForChunk(TimeSpan timeout)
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
                var chunk = _spare.TryTake(out var reused) ? reused : new byte[_chunkBytes];
                int got = 0;
                while (got < _chunkBytes)
                {
                    int n = output.Read(chunk, got, _chunkBytes - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got == _chunkBytes || (_partialLast && got > 0))
                {
                    _ready.Add((chunk, got), _stop.Token);
                    Interlocked.Increment(ref _chunks);
                }
                if (got < _chunkBytes) break;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            if (!_stop.IsCancellationRequested)
            {
                try
                {
                    _process.WaitForExit();
                    ExitCode = _process.ExitCode;
                }
                catch (InvalidOperationException) { }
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

    /// <summary>The process id while it runs, for tests that check it is gone after <see cref="Dispose"/>.</summary>
    internal int? ProcessId => _process?.Id;
}
