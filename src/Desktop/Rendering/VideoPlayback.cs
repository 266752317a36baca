using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The movie objects of the scenes (kind "movie"): a video file named after the object anywhere under
/// content/ (content/movies/ is the place) plays from the moment the object is first drawn, on the
/// game's clock; without one, or when it cannot be decoded, an animated card of our own stands in.
/// The video's sound plays on the music level while it runs. A movie that is no longer drawn stops.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private static readonly string[] Extensions = [".mp4", ".m4v", ".webm", ".mkv", ".mov", ".avi", ".ogv"];

    private sealed class Session(string name, VideoDecoder? decoder, double startedAt)
    {
        public readonly string Name = name;
        public long FramesFed;
        public readonly VideoDecoder? Decoder = decoder;
        public readonly double StartedAt = startedAt;
        public Texture2D Texture;
        public bool HasTexture, Reported, Seen;
        public VideoSound? Sound;
        public AudioStream Stream;
        public bool HasStream, StreamPlaying;
    }

    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, Session> _sessions = new();
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _gone = new();
    private readonly IDiagnosticLog _log;
    private readonly string _ffmpeg;

    public VideoPlayback(string contentFolder, IDiagnosticLog log, string ffmpeg = "ffmpeg")
    {
        _log = log;
        _ffmpeg = ffmpeg;
        if (!Directory.Exists(contentFolder)) return;
        foreach (var f in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            if (!Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant())) continue;
            var name = System.IO.Path.GetFileNameWithoutExtension(f);
            if (!_files.TryAdd(name, f)) log.Warn($"{f}: a second video named '{name}'; using {_files[name]}");
        }
    }

    public int FileCount => _files.Count;

    /// <summary>Whether a movie is on screen: its frames and its sound need every frame drawn.</summary>
    public bool Playing => _sessions.Count > 0;

    /// <summary>The game whose clock the movies play by and whose music level their sound takes.</summary>
    public Runtime? Runtime { get; set; }

    /// <summary>Draws the movie object into its rectangle at the game's time.</summary>
    public void Draw(Canvas canvas, SceneObject movie, Rect rect, Rgba tint, float opacity)
    {
        double now = Runtime?.Clock.TimeSinceStart ?? 0;
        float volume = Runtime is not null && Runtime.Audio.GetFloat("BGM", out var db) ? AudioSystem.DecibelsToLinear(db) : 1;
        if (!_sessions.TryGetValue(movie, out var s))
        {
            VideoDecoder? decoder = null;
            if (_files.TryGetValue(movie.Name, out var path) && !_broken.Contains(movie.Name)) decoder = new VideoDecoder(path, _ffmpeg);
            s = new Session(movie.Name, decoder, now);
            if (decoder is not null && Raylib.IsAudioDeviceReady()) s.Sound = new VideoSound(path!, _ffmpeg);
            _sessions[movie] = s;
        }
        s.Seen = true;
        if (s.Sound is not null) FeedSound(s, volume);
        double playing = now - s.StartedAt;
        if (s.Decoder is { } d)
        {
            if (d.Advance(playing) && d.Current is { } frame) Upload(s, frame);
            if (d.Failure is { } why && !s.Reported)
            {
                s.Reported = true;
                _log.Error($"{why}; showing a stand-in card");
                if (!s.HasTexture) _broken.Add(movie.Name);
            }
            if (s.HasTexture)
            {
                canvas.Picture(s.Texture, Fit(rect), Canvas.Multiply(Color.White, tint, opacity));
                return;
            }
            // The first frame is on its way: the scene's own background shows for that moment.
            if (d.Failure is null && !d.Ended) return;
        }
        VideoCard.Draw(canvas, rect, movie.Name, playing, tint, opacity);
    }

    /// <summary>Hands the stream the blocks it has played through; it starts with the first block and stops after the last.</summary>
    private static unsafe void FeedSound(Session s, float volume)
    {
        var sound = s.Sound!;
        if (!s.HasStream)
        {
            if (sound.Ended) return;
            Raylib.SetAudioStreamBufferSizeDefault(VideoSound.BlockFrames);
            s.Stream = Raylib.LoadAudioStream(VideoSound.SampleRate, 16, VideoSound.Channels);
            // Back to raylib's own size, for the music streams opened after this.
            Raylib.SetAudioStreamBufferSizeDefault(0);
            s.HasStream = Raylib.IsAudioStreamValid(s.Stream);
            if (!s.HasStream) { s.Sound = null; sound.Dispose(); return; }
        }
        Raylib.SetAudioStreamVolume(s.Stream, volume);
        while ((!s.StreamPlaying || Raylib.IsAudioStreamProcessed(s.Stream)) && sound.TryTake(out var block, out int length))
        {
            int frames = length / (2 * VideoSound.Channels);
            fixed (byte* data = block) Raylib.UpdateAudioStream(s.Stream, data, frames);
            s.FramesFed += frames;
            sound.Return(block);
            if (!s.StreamPlaying) { Raylib.PlayAudioStream(s.Stream); s.StreamPlaying = true; }
        }
        if (s.StreamPlaying && sound.Ended && Raylib.IsAudioStreamProcessed(s.Stream))
        {
            Raylib.StopAudioStream(s.Stream);
            s.StreamPlaying = false;
            s.Sound = null;
            sound.Dispose();
        }
    }

    private static unsafe void Upload(Session s, byte[] frame)
    {
        if (!s.HasTexture)
        {
            var image = Raylib.GenImageColor(VideoDecoder.Width, VideoDecoder.Height, Color.Black);
            s.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
            s.HasTexture = s.Texture.Id != 0;
            if (!s.HasTexture) return;
        }
        fixed (byte* pixels = frame) Raylib.UpdateTexture(s.Texture, pixels);
    }

    /// <summary>The frames are portrait at the screen's ratio: the largest such rectangle centred in the object's.</summary>
    private static Rect Fit(Rect r)
    {
        float scale = Math.Min(r.Width / VideoDecoder.Width, r.Height / VideoDecoder.Height);
        float w = VideoDecoder.Width * scale, h = VideoDecoder.Height * scale;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>After a frame's drawing: the movies not drawn in it have gone, and their decoders stop.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach (var (movie, s) in _sessions)
        {
            if (s.Seen) { s.Seen = false; continue; }
            _gone.Add(movie);
        }
        foreach (var movie in _gone)
        {
            Release(_sessions[movie]);
            _sessions.Remove(movie);
        }
    }

    private void Release(Session s)
    {
        if (s.HasStream) _log.Info($"video sound of {s.Name}: {s.FramesFed / (double)VideoSound.SampleRate:0.0} s streamed");
        s.Decoder?.Dispose();
        s.Sound?.Dispose();
        if (s.HasStream) { Raylib.StopAudioStream(s.Stream); Raylib.UnloadAudioStream(s.Stream); }
        s.HasStream = false;
        if (s.HasTexture) Raylib.UnloadTexture(s.Texture);
        s.HasTexture = false;
    }

    public void Dispose()
    {
        foreach (var s in _sessions.Values) Release(s);
        _sessions.Clear();
    }
}
