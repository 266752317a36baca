/*
 * Runs the video and sound decoders against small clips that ffmpeg itself generates in a
 * temporary folder, so ffmpeg has to be installed. Decoding goes on in a separate process, which
 * is why tests wait in loops with a deadline: DrainTo alternates WaitForFrame and Advance until
 * the frame for a playing time is up. The tests of the argument lists and of the search by name
 * need no real clip. Decoders are disposed inside their tests, before the class deletes the folder
 * they read from.
 */
using System.Diagnostics;
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests;

/// <summary>Video files decoded to frames by the system's ffmpeg (the Debian package ffmpeg, which .ci/run installs).</summary>
public sealed class VideoDecoderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("yurane-video-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A small landscape test picture of that many seconds, made by ffmpeg itself.</summary>
    private string MakeVideo(string name, double seconds, bool sound = false)
    {
        var path = Path.Combine(_folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        var args = new List<string> { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=160x90:rate=10:duration={seconds}" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=22050:duration={seconds}"]);
        args.AddRange(["-pix_fmt", "yuv420p", "-y", path]);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Reading the error text to its end comes before WaitForExit: ffmpeg could otherwise block
        // on a full pipe while the test waits for it to leave.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make the test video (install the Debian package ffmpeg): {err}");
        return path;
    }

    /// <summary>
    /// Returns quietly at the deadline, so callers must check the outcome themselves. The target is
    /// a frame index: 1 second at 30 frames a second is frame 30. A time past the end of the clip
    /// is not reached, and there Ended stops the loop.
    /// </summary>
    private static void DrainTo(VideoDecoder d, double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (d.CurrentIndex < (int)(seconds * VideoDecoder.Fps) && !d.Ended && DateTime.UtcNow < until)
        {
            d.WaitForFrame(TimeSpan.FromSeconds(1));
            d.Advance(seconds);
        }
    }

    [Fact]
    public void A_video_comes_as_portrait_frames_at_the_fixed_rate_letterboxed_and_taken_by_playing_time()
    {
        // A space and a leading dash in the name: the path goes to ffmpeg as one argument, never as an option.
        using var d = new VideoDecoder(MakeVideo("-movie one.mp4", 2));
        Assert.Null(d.Current);
        Assert.False(d.Advance(-1));
        DrainTo(d, 0);
        Assert.Equal(0, d.CurrentIndex);
        Assert.Equal(VideoDecoder.FrameBytes, d.Current!.Length);

        // A landscape picture fills the width; bands of black stand above and below it.
        byte[] f = d.Current;
        // Byte offset of the middle pixel in row y, at four bytes a pixel. Row 10 lies in the
        // upper black band and must be opaque; in the middle row, inside the picture, just the
        // three colour bytes are compared.
        int Row(int y) => y * VideoDecoder.Width * 4 + VideoDecoder.Width / 2 * 4;
        Assert.Equal([0, 0, 0, 255], f[Row(10)..(Row(10) + 4)]);
        Assert.NotEqual([0, 0, 0], f[Row(VideoDecoder.Height / 2)..(Row(VideoDecoder.Height / 2) + 3)]);

        DrainTo(d, 1);
        Assert.Equal(30, d.CurrentIndex);
        // Asking for an earlier time keeps the frame shown.
        Assert.False(d.Advance(0.5));
        DrainTo(d, 10);
        Assert.True(d.Ended);
        // Two seconds make about 60 frames, the last with index 59; the range from 58 to 60 leaves
        // room for a frame more or less.
        Assert.InRange(d.CurrentIndex, 2 * VideoDecoder.Fps - 2, 2 * VideoDecoder.Fps);
        Assert.Null(d.Failure);
    }

    [Fact]
    public void The_file_is_read_through_the_local_file_protocol_only()
    {
        var args = VideoDecoder.Arguments("/x/YuraneM.mp4");
        // The value follows its option in the list. The file: prefix checked next keeps ffmpeg
        // from reading a protocol out of the path itself.
        Assert.Equal("file", args[args.ToList().IndexOf("-protocol_whitelist") + 1]);
        Assert.Equal("file:/x/YuraneM.mp4", args[args.ToList().IndexOf("-i") + 1]);
        Assert.Contains("-an", args);
    }

    [Fact]
    public void A_file_that_is_no_video_is_named_with_what_ffmpeg_said()
    {
        var path = Path.Combine(_folder, "YuraneM.mp4");
        File.WriteAllText(path, "not a movie");
        using var d = new VideoDecoder(path);
        DrainTo(d, 1);
        Assert.True(d.Ended);
        Assert.Null(d.Current);
        Assert.Contains(path, d.Failure);
        Assert.Contains("could not decode", d.Failure);
    }

    [Fact]
    public void Without_ffmpeg_the_decoder_says_so_and_ends()
    {
        // The constructor does not throw when the program is absent; Ended and Failure are already
        // set when it returns, so no draining is needed.
        using var d = new VideoDecoder(Path.Combine(_folder, "YuraneM.mp4"), ffmpeg: Path.Combine(_folder, "no-such-ffmpeg"));
        Assert.True(d.Ended);
        Assert.Contains("cannot be started", d.Failure);
        Assert.Contains("ffmpeg", d.Failure);
        Assert.False(d.Advance(5));
    }

    [Fact]
    public void Stopping_a_video_midway_ends_its_ffmpeg()
    {
        var d = new VideoDecoder(MakeVideo("long.mp4", 20));
        d.WaitForFrame(TimeSpan.FromSeconds(10));
        int id = d.ProcessId!.Value;
        d.Dispose();
        // GetProcessById throws ArgumentException for an id that is not running, so Dispose must
        // not return before the process has ended. The id has to be read ahead of that.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(id));
    }

    [Fact]
    public void A_videos_sound_comes_as_stereo_blocks_for_its_whole_length_and_a_silent_video_gives_none()
    {
        using var sound = new VideoSound(MakeVideo("voiced.mp4", 2, sound: true));
        long bytes = 0;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!sound.Ended && DateTime.UtcNow < until)
        {
            sound.WaitForBlock(TimeSpan.FromSeconds(1));
            while (sound.TryTake(out var block, out int length))
            {
                Assert.Equal(VideoSound.BlockBytes, block.Length);
                // A block has the full size but may be partly filled, so length is what counts.
                bytes += length;
                sound.Return(block);
            }
        }
        Assert.True(sound.Ended);
        // Two seconds resampled to 44.1 kHz, two channels of 16 bits.
        Assert.InRange(bytes, 2 * 44100 * 4 * 0.97, 2 * 44100 * 4 * 1.03);

        using var silent = new VideoSound(MakeVideo("silent.mp4", 1));
        silent.WaitForBlock(TimeSpan.FromSeconds(10));
        until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!silent.Ended && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(silent.Ended);
        Assert.False(silent.TryTake(out _, out _));
    }

    [Fact]
    public void The_sound_is_read_through_the_local_file_protocol_only()
    {
        var args = VideoSound.Arguments("/x/YuraneM.mp4").ToList();
        Assert.Equal("file", args[args.IndexOf("-protocol_whitelist") + 1]);
        Assert.Equal("file:/x/YuraneM.mp4", args[args.IndexOf("-i") + 1]);
        Assert.Contains("-vn", args);
    }

    [Fact]
    public void Videos_are_found_by_the_movie_objects_name_anywhere_under_content_and_a_second_of_one_name_is_said()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "movies", "more"));
        File.WriteAllText(Path.Combine(_folder, "movies", "YuraneM.MP4"), "");
        File.WriteAllText(Path.Combine(_folder, "movies", "more", "YuraneM.webm"), "");
        File.WriteAllText(Path.Combine(_folder, "movies", "DiridaM.mkv"), "");
        File.WriteAllText(Path.Combine(_folder, "movies", "notes.txt"), "");
        var log = new YuraneDiary.Engine.RecordingLog();
        using var videos = new VideoPlayback(_folder, log);
        // Three of the four files count as videos, the upper-case extension included, but two
        // share the name YuraneM, which leaves 2. Empty files will do, since the checks concern
        // names alone.
        Assert.Equal(2, videos.FileCount);
        Assert.Single(log.Lines, w => w.StartsWith("warning: ") && w.Contains("a second video named 'YuraneM'"));
    }
}
