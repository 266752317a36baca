/*
 * Tests DeferredAudioBackend around the moment its sound device finishes opening. A
 * TaskCompletionSource stands for the opening, so each test decides when the device arrives, fails
 * or stays away, and RecordingAudio is the device that notes what reaches it. Requests made
 * earlier are held under handles the caller keeps using, then started on the device once it is
 * taken; after that, calls pass through. Closing is tested both while the opening is pending and
 * afterwards, and the last test drives the same path through a whole TestGame.
 */
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>A sound device stand-in that keeps every request, with handles of its own numbering.</summary>
public sealed class RecordingAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// One started clip. It stays in Started after it ends, so a test can still read its last
    /// volume and whether it was stopped.
    /// </summary>
    public sealed class Clip(int handle, string name, bool loop, float volume, string group)
    {
        public readonly int Handle = handle;
        public readonly string Name = name, Group = group;
        public readonly bool Loop = loop;
        public float Volume = volume;
        public bool Stopped;
        /// <summary>
        /// Seconds left to play: a clip that does not loop lasts one second whatever its name,
        /// while a looping one never counts down.
        /// </summary>
        public float Left = 1;
    }

    public readonly List<Clip> Started = new();
    public int Updates { get; private set; }
    public bool Disposed { get; private set; }
    // Far from ours, so a handle passed through unmapped would miss.
    private int _next = 900;

    public int Start(string clip, bool loop, float volume, string group)
    {
        var c = new Clip(++_next, clip, loop, volume, group);
        Started.Add(c);
        return c.Handle;
    }

    /// <summary>
    /// A stopped clip is no longer found, so a volume change or stop with its handle does nothing
    /// and IsPlaying answers false.
    /// </summary>
    private Clip? Live(int handle) => Started.FirstOrDefault(c => c.Handle == handle && !c.Stopped);
    public void SetVolume(int handle, float volume) { if (Live(handle) is { } c) c.Volume = volume; }
    public void Stop(int handle) { if (Live(handle) is { } c) c.Stopped = true; }
    public bool IsPlaying(int handle) => Live(handle) is not null;

    /// <summary>
    /// Counts the call and ages the clips. The subtraction sits last in the condition on purpose:
    /// short-circuiting keeps looping and stopped clips from losing time.
    /// </summary>
    public void Update(float elapsed)
    {
        Updates++;
        foreach (var c in Started)
            if (!c.Loop && !c.Stopped && (c.Left -= elapsed) <= 0) c.Stopped = true;
    }

    public void Dispose() => Disposed = true;
}

/// <summary>The sound device opened beside the window: what is asked before it is there is played once it is.</summary>
public class DeferredAudioTests
{
    /// <summary>
    /// The returned task is still pending; the test completes it through Opening.
    /// RunContinuationsAsynchronously keeps continuations from running inside the test's own
    /// SetResult call.
    /// </summary>
    private static (DeferredAudioBackend Audio, TaskCompletionSource<IAudioBackend> Opening, RecordingLog Log) Opening()
    {
        var opening = new TaskCompletionSource<IAudioBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new RecordingLog();
        return (new DeferredAudioBackend(opening.Task, log), opening, log);
    }

    [Fact]
    public void Clips_asked_for_before_the_device_start_on_it_in_order_with_their_latest_volume()
    {
        var (audio, opening, _) = Opening();
        var device = new RecordingAudio();
        int music = audio.Start("title", loop: true, volume: 0, group: "BGM");
        int click = audio.Start("SE01", loop: false, volume: 0.5f, group: "SE");
        int gone = audio.Start("SE02", loop: false, volume: 1, group: "SE");
        // Asked for at volume 0 and raised while held: the device must receive the clip at 0.15,
        // not at the volume first requested.
        audio.SetVolume(music, 0.15f);
        audio.Stop(gone);
        audio.Update(1 / 60f);
        // Still opening: held, counted as playing, nothing reaches a device.
        Assert.True(audio.IsPlaying(music));
        Assert.True(audio.IsPlaying(click));
        Assert.False(audio.IsPlaying(gone));
        Assert.Null(audio.Device);
        // Three clips were asked for and one was stopped, so two are held; the stopped one must
        // never reach the device.
        Assert.Equal(2, audio.HeldCount);

        opening.SetResult(device);
        audio.Update(1 / 60f);
        Assert.Same(device, audio.Device);
        Assert.Equal(0, audio.HeldCount);
        Assert.Equal(["title", "SE01"], device.Started.Select(c => c.Name));
        Assert.True(device.Started[0].Loop);
        Assert.Equal("BGM", device.Started[0].Group);
        Assert.Equal(0.15f, device.Started[0].Volume);
        Assert.Equal(0.5f, device.Started[1].Volume);
        // The update that takes the device also advances it once. The one made while it was still
        // opening is not replayed, or this would be 2.
        Assert.Equal(1, device.Updates);

        // The early handles still name their clips on the device.
        audio.SetVolume(music, 0.2f);
        Assert.Equal(0.2f, device.Started[0].Volume);
        Assert.True(audio.IsPlaying(music));
        audio.Stop(music);
        Assert.True(device.Started[0].Stopped);
        Assert.False(audio.IsPlaying(music));
    }

    [Fact]
    public void Once_the_device_is_there_calls_pass_through_and_ended_clips_are_forgotten()
    {
        var (audio, opening, _) = Opening();
        var device = new RecordingAudio();
        // The opening is complete before the first Start and no Update comes between, so Start
        // itself has to notice the device for both clips to be counted below.
        opening.SetResult(device);
        int voice = audio.Start("V101", loop: false, volume: 1, group: "Voice");
        int loop = audio.Start("title", loop: true, volume: 0.2f, group: "BGM");
        Assert.Equal(2, device.Started.Count);
        Assert.NotEqual(voice, loop);
        // 70 frames of 1/60 s make about 1.17 s, past the one-second life of the voice clip, while
        // the looping title plays on.
        for (int i = 0; i < 70; i++) audio.Update(1 / 60f);
        Assert.False(audio.IsPlaying(voice));
        Assert.True(audio.IsPlaying(loop));
        // A stop of a clip that ended reaches nothing else.
        audio.Stop(voice);
        Assert.False(device.Started[1].Stopped);
        audio.Dispose();
        Assert.True(device.Disposed);
    }

    [Fact]
    public void A_device_that_cannot_be_opened_leaves_the_game_silent_with_one_line_said()
    {
        var (audio, opening, log) = Opening();
        int music = audio.Start("title", loop: true, volume: 0.2f, group: "BGM");
        // The failure stays inside the task until the backend looks at it; it must end up as a log
        // line and not as an exception out of Update.
        opening.SetException(new DllNotFoundException("libasound.so.2"));
        audio.Update(1 / 60f);
        // A second frame after the failure proves that the message is not repeated each frame.
        audio.Update(1 / 60f);
        Assert.IsType<NullAudioBackend>(audio.Device);
        Assert.True(audio.IsPlaying(music));   // silently, as on a machine without a sound card
        var line = Assert.Single(log.Lines);
        Assert.Contains("sound device cannot be opened", line);
        Assert.Contains("libasound.so.2", line);
        audio.Dispose();
    }

    [Fact]
    public async Task Closing_before_the_device_was_taken_waits_for_it_and_closes_it()
    {
        var (audio, opening, _) = Opening();
        var device = new RecordingAudio();
        audio.Start("title", loop: true, volume: 0.2f, group: "BGM");
        // Dispose blocks while the opening is pending, so it runs on another thread; called here
        // directly it would hold up the SetResult it waits for. Which of the two comes first is
        // left open, and the outcome must be the same.
        var closing = Task.Run(audio.Dispose);
        opening.SetResult(device);
        await closing;
        Assert.True(device.Disposed);
        // The device was taken only to be closed, so the held title is not started on it.
        Assert.Empty(device.Started);
    }

    [Fact]
    public void A_device_that_never_opens_does_not_keep_the_game_from_ending()
    {
        var opening = new TaskCompletionSource<IAudioBackend>();
        var log = new RecordingLog();
        // A zero closeWait makes Dispose give up at once, so the test need not sit through the
        // usual wait.
        var audio = new DeferredAudioBackend(opening.Task, log, closeWait: TimeSpan.Zero);
        audio.Start("title", loop: true, volume: 0.2f, group: "BGM");
        audio.Dispose();
        Assert.Contains("still opening", Assert.Single(log.Lines));
        // Should it open after all, nothing is started on it.
        var late = new RecordingAudio();
        opening.SetResult(late);
        Assert.Empty(late.Started);
    }

    [Fact]
    public void The_title_music_asked_for_at_start_plays_once_the_device_is_up()
    {
        var (audio, opening, _) = Opening();
        var device = new RecordingAudio();
        using var game = new TestGame(audio: audio);
        Assert.Equal("Title", game.Scene);
        game.Wait(0.5);
        Assert.Empty(device.Started);
        // To the game the title music is already playing although no device has heard of it, so
        // scripts that ask IsPlaying behave the same during the opening.
        Assert.True(game.Runtime.Find("Sound")!.GetComponent<AudioSource>()!.IsPlaying);

        opening.SetResult(device);
        game.Wait(2);
        var music = Assert.Single(device.Started);
        Assert.Equal("title", music.Name);
        Assert.True(music.Loop);
        Assert.False(music.Stopped);
        // The title's fade-in went on meanwhile and reaches the device.
        Assert.Equal(0.2f, music.Volume, 3);

        // Leaving the title fades it and deletes its carrier: the device hears the stop.
        game.Do("tap StartButton\ntap ChapterR1");
        game.Wait(3.5);
        // The clip object found earlier is the device's own record, so it shows the stop even
        // though its carrier is gone from the scene.
        Assert.True(music.Stopped);
    }
}
