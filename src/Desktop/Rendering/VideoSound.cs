namespace YuraneDiary.Desktop;

/// <summary>
/// The sound track of a video file as 16-bit stereo samples at 44.1 kHz through the system's ffmpeg,
/// in blocks the window hands to its audio stream. A video without sound simply gives no blocks.
/// </summary>
public sealed class VideoSound : IDisposable
{
    public const int SampleRate = 44100, Channels = 2;
    /// <summary>Sample frames (left and right together) in one block.</summary>
    public const int BlockFrames = 4096;
    public const int BlockBytes = BlockFrames * Channels * 2;

    private readonly VideoPipe _pipe;

    public VideoSound(string path, string ffmpeg = "ffmpeg")
    {
        // About 1.5 s read ahead; the stream asks for a block every 93 ms.
        _pipe = new VideoPipe(ffmpeg, Arguments(path), BlockBytes, ahead: 16, partialLast: true, "video sound " + System.IO.Path.GetFileName(path));
    }

    public static IReadOnlyList<string> Arguments(string path) =>
    [
        .. VideoDecoder.Input(path),
        "-vn", "-sn", "-ac", $"{Channels}", "-ar", $"{SampleRate}", "-f", "s16le", "pipe:1",
    ];

    /// <summary>The sound has been read to its end (or there is none) and every block has been taken.</summary>
    public bool Ended => _pipe.Ended;

    /// <summary>Takes the next block of samples; the length is in bytes and is short only for the last one.</summary>
    public bool TryTake(out byte[] block, out int length) => _pipe.TryTake(out block, out length);

    public void Return(byte[] block) => _pipe.Return(block);

    public bool WaitForBlock(TimeSpan timeout) => _pipe.WaitForChunk(timeout);

    public void Dispose() => _pipe.Dispose();
}
