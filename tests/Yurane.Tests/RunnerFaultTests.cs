/*
 * Plays the game in-process while something goes wrong: a save file that cannot be written, a
 * stored level that is no number, a malformed script step, a frame that throws, a quit request in
 * the middle of a wait. Scripts go either through the game's own Do, which throws on a refused
 * step, or through Play, which runs a ScriptRunner over a host and hands back its exit code and
 * both texts. Faults on disk are planted before the game is built on the folder. What reached the
 * disk is checked by opening a second FileStore on the same path, so the running game's memory
 * cannot hide a missing save.
 */
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The game and the script runner when the data folder, the store or a script step goes wrong.</summary>
public sealed class RunnerFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, each theory row included,
    /// starts with its own empty folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("yurane-runner-").FullName;
    private string StorePath => Path.Combine(_data, GameSession.StoreFileName);

    public void Dispose()
    {
        // Recursive, since some tests leave a folder at StorePath. A failed clean-up is swallowed
        // so that it cannot turn a passing test red.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs a script as the command line does; the exit code, what it printed and what it said on errors.</summary>
    private static (int Code, string Out, string Err) Play(TestGame g, string script, IScriptHost? host = null, QuitRequest? interrupt = null)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var runner = new ScriptRunner(host ?? new HeadlessHost(g.Session), output, errors) { Interrupt = interrupt };
        // The position in the split array gives the line in error texts: a fault in the second
        // step reads "script:2: ...".
        int code = runner.Run(script.Split('\n'), "script");
        return (code, output.ToString(), errors.ToString());
    }

    private static JsonElement Dump(TestGame g)
    {
        // One writer takes both the output and the errors, so an error text mixed into the
        // snapshot makes the parse below fail instead of passing unnoticed.
        var w = new StringWriter();
        new ScriptRunner(new HeadlessHost(g.Session), w, w).Execute("dump");
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // or disposing the document.
        return JsonDocument.Parse(w.ToString()).RootElement.Clone();
    }

    private static string[] Active(JsonElement dump) => dump.GetProperty("active").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void The_title_starts_whole_and_plays_on_when_nothing_can_be_saved_and_saves_everything_once_it_can()
    {
        JsonElement healthy;
        using (var ok = new TestGame("en"))
        {
            ok.Frames(1);
            healthy = Dump(ok);
        }

        // A folder where the save file belongs: every save fails.
        Directory.CreateDirectory(StorePath);
        using var g = new TestGame("en", dataFolder: _data);
        g.Frames(1);
        var dump = Dump(g);
        Assert.Equal(Active(healthy), Active(dump));   // picture, language button, music, fade: every step ran
        Assert.Equal(healthy.GetProperty("audio").GetRawText(), dump.GetProperty("audio").GetRawText());
        // The fallback of 100 tells a stored value from a missing key; it matters most below,
        // where the expected value is 0.
        Assert.Equal(1, g.Store.GetInt("Eigo", 100));
        Assert.Contains(g.Log.Errors, e => e.StartsWith("error: progress not saved to " + StorePath));

        // A command that saves plays on; the runner's own set says its save failed.
        g.Do("tap EigoBtn2\nframes 2");
        Assert.Equal(0, g.Store.GetInt("Eigo", 100));
        // The refusal concerns the disk only: Chapter stays 2 in memory, and the last assertion of
        // this test finds it in the file.
        var refused = Assert.Throws<ScriptException>(() => g.Do("set Chapter 2"));
        Assert.Contains("the value is kept but could not be saved", refused.Message);
        Assert.True(g.Session.Store.HasUnsavedChanges);

        // The fault goes away: the next save commits everything that was pending.
        Directory.Delete(StorePath);
        // This tap changes only the language, yet its save writes the whole store, so the Chapter
        // set during the fault goes to disk with it.
        g.Do("tap EigoBtn1\nframes 2");
        var saved = new FileStore(StorePath, new RecordingLog());
        Assert.Equal((1, 1, 2), (saved.GetInt("Eigo"), saved.GetInt("PushF"), saved.GetInt("Chapter")));
    }

    [Fact]
    public void A_run_whose_progress_cannot_be_saved_at_the_end_does_not_end_as_a_success()
    {
        Directory.CreateDirectory(StorePath);
        using var g = new TestGame("en", dataFolder: _data);
        // The one step is valid; the code 2 comes from the save made when the script ends.
        var (code, _, err) = Play(g, "frames 1");
        Assert.Equal(2, code);
        Assert.Contains("the progress could not be saved at the end", err);
    }

    [Fact]
    public void A_NaN_volume_in_an_old_file_is_kept_aside_and_reaches_neither_slider_nor_mixer_nor_snapshot()
    {
        // Older saves wrote a NaN level as text.
        File.WriteAllText(StorePath, """{"format":1,"ints":{"Chapter":2,"PushF":1,"Eigo":1},"floats":{"BGM":"NaN","SE":-12}}""");
        using var g = new TestGame("en", dataFolder: _data);
        g.Frames(1);
        var dump = Dump(g);   // the snapshot does not fail
        Assert.Equal(0, dump.GetProperty("mixer").GetProperty("BGM").GetSingle());
        Assert.Equal(0f, g.Find("BGMSlider")!.GetComponent<Slider>()!.Value);
        // The damaged file is preserved under a new name beside the store, exactly once, so the
        // player's data can still be looked at.
        Assert.Single(Directory.GetFiles(_data, "store.json.unreadable-*"));
        Assert.Contains(g.Log.Errors, e => e.Contains("float 'BGM' holds \"NaN\""));
    }

    [Fact]
    public void Non_finite_levels_stop_at_the_slider_and_the_mixer()
    {
        using var g = new TestGame("en");
        g.Frames(1);
        var slider = g.Find("BGMSlider")!.GetComponent<Slider>()!;
        slider.Value = -10;
        // NaN has no nearest end to clamp to, so both ways of setting the slider ignore it and -10
        // stays.
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(float.NaN);
        Assert.Equal(-10f, slider.Value);
        slider.Value = float.NegativeInfinity;   // an infinity has a nearest end
        Assert.Equal(-40f, slider.Value);
        // Unlike the slider, the mixer clamps nothing: it refuses any non-finite level and returns
        // false. The -40 read below is the one the slider passed on.
        Assert.False(g.Runtime.Audio.SetFloat("BGM", float.NaN));
        Assert.False(g.Runtime.Audio.SetFloat("SE", float.PositiveInfinity));
        Assert.Equal(-40f, g.Runtime.Audio.Levels["BGM"]);
        // Nothing is asserted on the result; the test fails here if the snapshot cannot be written
        // or parsed.
        Dump(g);
    }

    [Theory]
    [InlineData("wait Infinity", "wait needs a number of seconds from 0 to 3600, not 'Infinity'")]
    [InlineData("wait NaN", "wait needs a number of seconds from 0 to 3600")]
    [InlineData("wait -1", "wait needs a number of seconds from 0 to 3600")]
    [InlineData("wait 3600.5", "wait needs a number of seconds from 0 to 3600")]
    [InlineData("wait 1e400", "wait needs a number of seconds from 0 to 3600")]
    [InlineData("wait 1 2", "wait takes one argument (a number of seconds), not '1 2'")]
    [InlineData("frames 1000001", "frames needs a whole number from 0 to 1000000")]
    [InlineData("frames 2 now", "frames takes one argument")]
    [InlineData("dump all", "dump takes no argument, not 'all'")]
    [InlineData("quit now", "quit takes no argument")]
    [InlineData("tap StartButton twice", "tap takes one argument (an object name)")]
    [InlineData("key Jump Jump", "key takes one argument")]
    [InlineData("load Title later", "load takes one argument")]
    [InlineData("set BGM NaN.", "'NaN.' is not a finite number")]
    [InlineData("set BGM 1e39.", "'1e39.' is not a finite number")]
    [InlineData("set BGM", "set needs KEY VALUE, not 'BGM'")]
    [InlineData("call GameStart.AllReset please", "GameStart.AllReset takes no argument, not 'please'")]
    [InlineData("call GameStart.BGMSaveVolume BGMSlider SESlider", "call takes Class.Command and at most one object name")]
    [InlineData("fly\u001b[2J", "unknown step 'fly\\u001B[2J'")]
    [InlineData("tap \u001b]0;owned\u0007", "there is no object '\\u001B]0;owned\\u0007'")]
    public void A_step_with_a_wrong_argument_is_refused_by_line_and_changes_nothing(string step, string message)
    {
        using var g = new TestGame("en", dataFolder: _data);
        var (code, output, err) = Play(g, "frames 1\n" + step + "\ndump");
        Assert.Equal(2, code);
        Assert.Contains("script:2: " + message, err);
        Assert.DoesNotContain('\u001b', err);
        Assert.Equal("", output);   // the steps after it do not run
        // Only the first step's frame was played: neither the refused step nor the ending of the
        // script advances the clock.
        Assert.Equal(1, g.Runtime.Clock.FrameCount);
        Assert.False(g.Store.HasKey("BGM"));
        Assert.True(g.Runtime.QuitRequested);   // ended in order
    }

    /// <summary>The headless host with a hook run before each frame.</summary>
    private sealed class HookedHost(GameSession session, Action<long> beforeFrame) : IScriptHost
    {
        public GameSession Session { get; } = session;
        public void RunFrame(InputSnapshot? input = null)
        {
            // The hook sees the count of frames already finished, and an exception from it leaves
            // before Step, so that frame is not played.
            beforeFrame(Session.Runtime.Clock.FrameCount);
            Session.Step(input);
        }
        public string? Screenshot(string path) => "no window";
    }

    [Fact]
    public void Whatever_a_step_throws_ends_the_script_in_order_with_code_2_and_its_line()
    {
        using var g = new TestGame("en", dataFolder: _data);
        var host = new HookedHost(g.Session, frame => { if (frame == 5) throw new InvalidOperationException("the frame\nbroke"); });
        var (code, _, err) = Play(g, "frames 1\ncall GameStart.AllReset\nwait 1\ndump", host);
        Assert.Equal(2, code);
        Assert.Contains("script:3: the step failed: the frame\\nbroke (InvalidOperationException)", err);
        // The orderly quit saved the reset made before the fault.
        Assert.Empty(new FileStore(StorePath, new RecordingLog()).Entries);
    }

    [Fact]
    public void A_signal_is_served_within_one_frame_of_a_long_wait_with_the_pending_change_saved()
    {
        using var g = new TestGame("en", dataFolder: _data);
        var interrupt = new QuitRequest();
        long asked = -1;
        var host = new HookedHost(g.Session, frame =>
        {
            // Asked at count 100, just before that frame is stepped, so the clock ends at 101.
            // Played to its end, the wait would take 216,000 frames of 1/60 s.
            if (frame == 100) { interrupt.Ask("SIGTERM", 143); asked = frame; }
        });
        // The reset is an unsaved change: only the quit the signal brings can save it.
        var (code, output, err) = Play(g, "frames 1\nset Chapter 2\ncall GameStart.AllReset\nwait 3600\ndump", host, interrupt);
        // The exit code is the one handed to Ask; 143 follows the shell convention of 128 plus the
        // signal number, 15 for SIGTERM.
        Assert.Equal(143, code);
        Assert.Equal(asked + 1, g.Runtime.Clock.FrameCount);   // the frame already under way, and no other
        Assert.Equal("", output);
        Assert.Contains("script:4: stopped by SIGTERM; the progress is saved", err);
        Assert.Empty(new FileStore(StorePath, new RecordingLog()).Entries);
    }
}
