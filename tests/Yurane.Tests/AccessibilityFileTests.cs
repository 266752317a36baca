/*
 * Exercises the accessibility settings file, the espeak-ng speech path and the window nudge
 * through the real classes, with real files on disk. Tests that write files work in a temporary
 * folder of their own and delete it in a finally block, so a failed assertion leaves nothing
 * behind. Tests that need the whole game build a TestGame and drive it with short scripts passed
 * to Do, then look at its log, scene or services. The last test also writes the static story
 * flags, which outlive its TestGame.
 */
using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The file the accessibility choices are kept in, and the synthesizer that self-voicing reads through.</summary>
public class AccessibilityFileTests
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so tests never share a folder; each caller
    /// must delete what it gets.
    /// </summary>
    private static string TempFolder() => Directory.CreateTempSubdirectory("yurane-a11y-").FullName;

    /// <summary>
    /// Each row breaks one rule: syntax, range, whole number, boolean, named value, format number,
    /// known key, root type. The second string is only a fragment of the log line, so changing a
    /// message's wording breaks its row.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{\"format\": 1, \"textSize\": 300}", "\"textSize\": expected a whole number from 100 to 200, got 300")]
    [InlineData("{\"format\": 1, \"textSize\": 150.5}", "\"textSize\": expected a whole number")]
    [InlineData("{\"format\": 1, \"highContrast\": \"yes\"}", "\"highContrast\": expected true or false")]
    [InlineData("{\"format\": 1, \"reveal\": \"sideways\"}", "\"reveal\": expected \"normal\", \"slow\", \"fast\" or \"instant\"")]
    [InlineData("{\"format\": 2}", "\"format\": expected 1, got 2")]
    [InlineData("{\"format\": 1, \"fontSize\": 150}", "\"fontSize\" is not an accessibility choice")]
    [InlineData("[1, 2]", "expected an object of choices")]
    public void A_file_that_cannot_be_read_is_kept_aside_named_in_the_log_and_the_defaults_are_used(string text, string why)
    {
        var folder = TempFolder();
        try
        {
            var path = Path.Combine(folder, AccessibilityFile.FileName);
            File.WriteAllText(path, text);
            var log = new RecordingLog();
            var choices = new AccessibilityFile(path, log).Load();
            Assert.Equal(new AccessibilityChoices(), choices);
            // Exactly one line is logged, so the path, the reason and the name of the kept copy
            // must all stand in it.
            var line = Assert.Single(log.Lines);
            Assert.Contains(path, line);
            Assert.Contains(why, line);
            // Nothing lost: the file is kept whole beside, and a save cannot write over it.
            var aside = Assert.Single(Directory.GetFiles(folder, AccessibilityFile.FileName + ".unreadable-*"));
            Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(aside, line);
            Assert.False(File.Exists(path));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_choices_come_back_as_they_were_saved_and_a_broken_file_does_not_stop_the_game()
    {
        var folder = TempFolder();
        try
        {
            var path = Path.Combine(folder, AccessibilityFile.FileName);
            var file = new AccessibilityFile(path, new RecordingLog());
            var choices = new AccessibilityChoices { TextSize = 175, HighContrast = true, LessMotion = true, Reveal = RevealPace.Instant, SelfVoicing = true };
            Assert.True(file.Save(choices));
            Assert.Equal(choices, file.Load());
            // Equality, not a flag test: any group or other permission fails. The call is
            // unsupported on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // Overwrites the saved 175 before the game is built. Expecting 100 afterwards shows
            // that 999 is neither clamped to 200 nor replaced by the earlier choice.
            File.WriteAllText(path, "{\"format\": 1, \"textSize\": 999}");
            using var g = new TestGame(dataFolder: folder);
            Assert.Equal(100, g.Session.Accessibility.Choices.TextSize);
            Assert.Contains(g.Log.Lines, l => l.Contains(AccessibilityFile.FileName) && l.Contains("textSize"));
            g.Do("frames 1\ntap StartButton");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_missing_synthesizer_is_said_once_and_the_game_plays_on()
    {
        var speech = new EspeakSpeech("/nonexistent/espeak-ng-" + Guid.NewGuid().ToString("N"));
        using var g = new TestGame(speech: speech);
        var said = new List<string>();
        // Attached before the first press of V, otherwise the only message could go by uncounted.
        // V is pressed three times, in two scenes, and one message is allowed.
        g.Session.Accessibility.Voice.ProblemShown += said.Add;
        g.Do("frames 1\npress V\nframes 1\ntap StartButton\ntap Chapter1\nwait 4\npress V\nframes 1\npress V\nframes 1");
        var problem = Assert.Single(said);
        Assert.Contains("espeak-ng", problem);
        Assert.Single(g.Log.Lines, l => l.Contains("self-voicing"));
        Assert.Equal("NovelMae", g.Scene);
    }

    /// <summary>Samples of a 16-bit PCM WAV file, found by walking its chunks.</summary>
    private static short[] Samples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The first chunk follows the 12-byte header: "RIFF", a four-byte size and "WAVE".
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            // espeak-ng writes the data chunk's size as unknown when it streams; the rest of the file is the data.
            if (id == "data")
            {
                // A size of zero, a negative one (0xFFFFFFFF reads as -1) or one running past the
                // file means taking everything up to the end.
                int end = size <= 0 || at + 8 + size > bytes.Length ? bytes.Length : at + 8 + size;
                // Two bytes make a sample; the division drops an odd last byte, and BlockCopy,
                // which counts in bytes, then leaves it out too.
                var samples = new short[(end - at - 8) / 2];
                Buffer.BlockCopy(bytes, at + 8, samples, 0, samples.Length * 2);
                return samples;
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        return [];
    }

    [Theory]
    [InlineData("ja", "今日は、いい天気ですね。日記を書きましょう。")]
    [InlineData("en", "Today was a fine day. Let us write in the diary.")]
    public void The_synthesizer_speaks_a_line_into_a_wave_file_that_holds_sound(string language, string line)
    {
        var folder = TempFolder();
        try
        {
            var wave = Path.Combine(folder, $"{language}.wav");
            var speech = new EspeakSpeech();
            var error = speech.ToWave(line, language, wave);
            Assert.True(error is null, $"{error} (the tests need the espeak-ng package: .ci/run installs it)");
            var samples = Samples(wave);
            // At least half a second at espeak-ng's 22050 Hz, and loud enough to be speech, not silence.
            Assert.True(samples.Length > 11025, $"{samples.Length} samples");
            // Average throws on an empty sequence, so the length check has to come first.
            double rms = Math.Sqrt(samples.Average(s => (double)s * s));
            Assert.True(rms > 300, $"the speech is silent (RMS {rms:0})");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_line_that_looks_like_an_option_is_read_as_text()
    {
        var folder = TempFolder();
        try
        {
            var planted = Path.Combine(folder, "planted.wav");
            var wave = Path.Combine(folder, "line.wav");
            // On a command line this would be an option writing a file of its own; as data it is only read out.
            var error = new EspeakSpeech().ToWave($"-w {planted} --version", "en", wave);
            Assert.Null(error);
            Assert.False(File.Exists(planted));
            // Sound in the requested file shows that the text was spoken, not merely that no
            // option took effect.
            Assert.True(Samples(wave).Length > 0);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_less_motion_the_window_does_not_nudge_for_a_vibration(bool lessMotion)
    {
        var board = new ServiceBoard();
        using var g = new TestGame(haptics: new DesktopHaptics(board), speech: new EspeakSpeech("/nonexistent/espeak-ng-" + Guid.NewGuid().ToString("N")));
        ServiceBoard.FollowAccessibility(board, g.Session.Accessibility);
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { LessMotion = lessMotion });
        g.Do("frames 1");
        // Day 4 of the first branch, line 8: a shake and a vibration.
        NovelSlect.ClearSectionFlags();
        // Flags and line index are static and must be set before the scene loads; clearing first
        // removes flags left by other tests.
        NovelSlect.St41 = true;
        NovelMode.Index = 8;
        g.Do("load Novel01\nframes 1");
        // The vibration is requested in both cases; less motion only holds back the nudge.
        Assert.Contains("Vibrate500", ((RecordingHaptics)((IHasRecorder)g.Services.Haptics).Recorder).Requests);
        // Checks both directions: true needs a zero offset, false a non-zero one, so a nudge that
        // never happens fails the false row.
        Assert.Equal(lessMotion, board.NudgeOffset == Vector2.Zero);
        // And the missing synthesizer is said on the board, once.
        g.Do("press V\nframes 1\npress V\nframes 1\npress V\nframes 1");
        Assert.Contains("espeak-ng", board.ShownNotice?.Message);
    }
}
