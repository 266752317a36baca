namespace YuraneDiary.Desktop;

/// <summary>
/// Decodes one video file to raw RGBA frames through the system's ffmpeg, reading only local files.
/// Frames come at a fixed size and rate, letterboxed to the portrait screen, a few frames ahead; the
/// window takes them by playing time. Nothing here needs a window.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    public const int Width = 540, Height = 960, Fps = 30;
    public const int FrameBytes = Width * Height * 4;

    private readonly VideoPipe _pipe;

    public VideoDecoder(string path, string ffmpeg = "ffmpeg")
    {
        Path = path;
        _pipe = new VideoPipe(ffmpeg, Arguments(path), FrameBytes, ahead: 3, partialLast: false, "video " + System.IO.Path.GetFileName(path));
    }

    public string Path { get; }

    /// <summary>The input arguments every run shares: quiet, no terminal input, the file through the local-file protocol only.</summary>
    internal static IEnumerable<string> Input(string path) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        // Only local files: a playlist dropped in as a video cannot make ffmpeg reach out anywhere.
        "-protocol_whitelist", "file",
        "-i", "file:" + System.IO.Path.GetFullPath(path),
    ];

    /// <summary>The arguments given to ffmpeg: no sound, fixed size and rate, raw RGBA on its output.</summary>
    public static IReadOnlyList<string> Arguments(string path) =>
    [
        .. Input(path),
        "-an", "-sn",
        "-vf", $"fps={Fps},scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2:color=black",
        "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    /// <summary>Why the video cannot play, once that is known; null while it plays or after a clean end.</summary>
    public string? Failure =>
        _pipe.StartFailure ?? (_pipe.Failed ? $"{Path}: ffmpeg could not decode it (exit {_pipe.ExitCode?.ToString() ?? "unknown"}{(_pipe.Said is { Length: > 0 } s ? ": " + s : "")})" : null);

    /// <summary>The decoder has no more frames to give (the end of the file, or a failure).</summary>
    public bool Ended => _pipe.Ended;

    /// <summary>The frame shown now, or null before the first one has been decoded.</summary>
    public byte[]? Current { get; private set; }

    /// <summary>The index of <see cref="Current"/> in the video, -1 before the first.</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>Takes decoded frames up to the one due at that playing time; true when <see cref="Current"/> changed.</summary>
    public bool Advance(double seconds)
    {
        int due = (int)Math.Floor(Math.Max(0, seconds) * Fps);
        bool changed = false;
        while (CurrentIndex < due && _pipe.TryTake(out var frame, out _))
        {
            if (Current is not null) _pipe.Return(Current);
            Current = frame;
            CurrentIndex++;
            changed = true;
        }
        return changed;
    }

    /// <summary>Waits (for tests and tools) until a frame is ready or the decoder has ended.</summary>
    public bool WaitForFrame(TimeSpan timeout) => _pipe.WaitForChunk(timeout);

    internal int? ProcessId => _pipe.ProcessId;

    public void Dispose() => _pipe.Dispose();
}
