using System.Diagnostics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The program as a process under faults: kills, signals, a second copy, bad folders, no display.</summary>
public sealed class ProcessFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("yurane-proc-").FullName;
    private string Data => Path.Combine(_root, "data");
    private string StorePath => Path.Combine(Data, GameSession.StoreFileName);
    /// <summary>HOME of the child: the player's real folder, which no test may touch.</summary>
    private string Home => Path.Combine(_root, "home");

    public ProcessFaultTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Home);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private Process Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "YuraneDiary.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Home;
        psi.Environment.Remove("XDG_DATA_HOME");
        env?.Invoke(psi.Environment);
        return Process.Start(psi)!;
    }

    private static (int Code, string Out, string Err) Finish(Process p)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    private (int Code, string Out, string Err) Run(IEnumerable<string> args, string script = "", Action<IDictionary<string, string?>>? env = null)
    {
        using var p = Start(args, env);
        p.StandardInput.Write(script);
        p.StandardInput.Close();
        return Finish(p);
    }

    private string[] Headless => ["--headless", "--script", "-", "--system-language", "en", "--data", Data];

    private static void Signal(Process p, string signal)
    {
        using var kill = Process.Start("kill", [signal, p.Id.ToString()]);
        kill.WaitForExit();
    }

    private bool DefaultFolderTouched => Directory.Exists(Path.Combine(Home, ".local", "share", DataFolder.AppFolder));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_termination_signal_saves_the_change_still_pending_and_exits_with_the_signal_s_code(bool duringLongSteps)
    {
        if (OperatingSystem.IsWindows()) return;
        using var p = Start(Headless);
        // The reset is an unsaved change: only the signal's orderly quit can write it.
        p.StandardInput.WriteLine("frames 1\nset Chapter 2\ncall GameStart.AllReset\ndump");
        p.StandardInput.Flush();
        Assert.Contains("\"store\":{}", p.StandardOutput.ReadLine());
        if (duringLongSteps)
        {
            // An hour of game time per step: the signal lands in one of them, not between.
            for (int i = 0; i < 50; i++) p.StandardInput.WriteLine("wait 3600");
            p.StandardInput.Flush();
        }
        Signal(p, "-TERM");
        var (code, _, err) = Finish(p);
        Assert.Equal(143, code);
        Assert.Contains("stopped by SIGTERM; the progress is saved", err);
        Assert.Empty(new FileStore(StorePath, new RecordingLog()).Entries);
    }

    /// <summary>A signal at a moment chosen by the seed, while the game plays frames: always an orderly quit that saves.</summary>
    [Theory]
    [InlineData(1, "-TERM", 143)]
    [InlineData(2, "-INT", 130)]
    [InlineData(3, "-HUP", 129)]
    [InlineData(4, "-TERM", 143)]
    [InlineData(5, "-INT", 130)]
    public void A_signal_at_a_random_frame_saves_the_pending_change(int seed, string signal, int code)
    {
        if (OperatingSystem.IsWindows()) return;
        using var p = Start(Headless);
        p.StandardInput.WriteLine("frames 1\nset Chapter 2\ncall GameStart.AllReset\ndump");
        p.StandardInput.Flush();
        Assert.Contains("\"store\":{}", p.StandardOutput.ReadLine());
        for (int i = 0; i < 200; i++) p.StandardInput.WriteLine($"frames {1 + i % 7}");
        p.StandardInput.WriteLine("wait 3600");
        p.StandardInput.Flush();
        Thread.Sleep(new Random(seed).Next(0, 250));
        Signal(p, signal);
        var (exit, _, _) = Finish(p);
        Assert.Equal(code, exit);
        Assert.Empty(new FileStore(StorePath, new RecordingLog()).Entries);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_first_one_s_store_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var first = Start(Headless);
        first.StandardInput.WriteLine("frames 1\nset Chapter 1\ndump");
        first.StandardInput.Flush();
        Assert.Contains("\"scene\":\"Title\"", first.StandardOutput.ReadLine());

        var (code, output, err) = Run(Headless, "set Chapter 9\ndump\n");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("another copy of the game is already using the data folder " + Data, err);
        Assert.Equal(1, new FileStore(StorePath, new RecordingLog()).GetInt("Chapter"));

        first.StandardInput.WriteLine("set Chapter 2");
        first.StandardInput.Close();
        Assert.Equal(0, Finish(first).Code);
        Assert.Equal(2, new FileStore(StorePath, new RecordingLog()).GetInt("Chapter"));

        // Once the first has ended, the folder is free again.
        Assert.Equal(0, Run(Headless, "frames 1\n").Code);
    }

    [Theory]
    [InlineData("", "the name is empty")]
    [InlineData(" ", "the name is empty")]
    [InlineData("{file}", "it is a file, not a folder")]
    [InlineData("{file}/inside", "is a file, not a folder")]
    public void An_unusable_data_folder_is_refused_with_code_2_and_the_player_s_folder_is_never_written(string given, string why)
    {
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "");
        var (code, output, err) = Run(["--headless", "--script", "-", "--data", given.Replace("{file}", file)], "set Chapter 2\ndump\n");
        Assert.Equal(2, code);
        Assert.Contains("--data", err);
        Assert.Contains(why, err);
        Assert.Equal("", output);
        Assert.False(DefaultFolderTouched);
    }

    [Theory]
    [InlineData(null, null, "there is none (DISPLAY is not set)")]
    [InlineData(null, "wayland-0", "needs an X11 display")]
    [InlineData(":97", null, "the display ':97' cannot be reached")]
    public void Without_a_display_the_window_program_says_what_it_needs_in_one_line_and_exits(string? display, string? wayland, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, err) = Run(["--data", Data], env: e =>
        {
            e["DISPLAY"] = display;
            e["WAYLAND_DISPLAY"] = wayland;
            if (display is null) e.Remove("DISPLAY");
            if (wayland is null) e.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);   // not 139: no crash
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", output);
        // Asked before anything else: the data folder is not even locked.
        Assert.False(File.Exists(Path.Combine(Data, DataFolderLock.FileName)));
    }

    [Fact]
    public async Task Kills_during_saves_always_leave_a_whole_store_and_nothing_is_written_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows()) return;
        var precious = Path.Combine(_root, "precious.txt");
        File.WriteAllText(precious, "keep me");
        int last = 0;
        for (int round = 0; round < 6; round++)
        {
            // Planted before each run: a link at the fixed temporary name, a stale temporary file open to all.
            var planted = StorePath + ".tmp";
            if (new FileInfo(planted).LinkTarget is null) File.CreateSymbolicLink(planted, precious);
            var stale = StorePath + SafeFile.TempMarker + "stale0000000";
            File.WriteAllText(stale, "{ half");
            File.SetUnixFileMode(stale, (UnixFileMode)0x1FF);

            using var p = Start(Headless);
            p.StandardInput.WriteLine("frames 1\ndump");
            p.StandardInput.Flush();
            Assert.Contains("\"scene\":\"Title\"", p.StandardOutput.ReadLine());
            // Every step saves; the kill lands somewhere among them.
            var feed = Task.Run(() =>
            {
                try
                {
                    for (int i = 1; i <= 20000; i++) p.StandardInput.WriteLine($"set Chapter {i}");
                    p.StandardInput.Close();
                }
                catch (IOException) { }
            });
            await Task.Delay(50 + round * 40);
            p.Kill();
            p.WaitForExit();
            await feed;

            var log = new RecordingLog();
            var store = new FileStore(StorePath, log);   // whole: nothing set aside, nothing logged
            Assert.Null(store.SetAsidePath);
            Assert.Empty(log.Lines);
            Assert.Equal(1, store.GetInt("PushF"));
            Assert.InRange(store.GetInt("Chapter"), 0, 20000);
            last = store.GetInt("Chapter");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
            Assert.Empty(Directory.GetFiles(Data, "store.json" + SafeFile.TempMarker + "*"));   // cleared on open
            Assert.Equal("keep me", File.ReadAllText(precious));
        }
        Assert.True(last > 0, "no save was made before the kills");
    }

    public static TheoryData<WriteStage, int, int> KillPoints()
    {
        var points = new TheoryData<WriteStage, int, int>();
        foreach (var stage in Enum.GetValues<WriteStage>())
            for (int nth = 1; nth <= 3; nth++)
                // Before the rename the old file is what a crash leaves; from the rename on, the new one.
                points.Add(stage, nth, stage < WriteStage.Renamed ? nth : nth + 1);
        return points;
    }

    /// <summary>
    /// A crash at each point of the n-th save leaves the store whole: the save before it (old) or that
    /// save itself (new), never a mix; and the next start clears what the crash left behind and reads it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_crash_at_any_point_of_a_save_leaves_the_old_store_or_the_new_one(WriteStage stage, int nth, int chapter)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(0, Run(Headless, "set Chapter 1\n").Code);   // the old file; the title's own saves happen here
        var (code, _, _) = Run(Headless, "set Chapter 2\nset Chapter 3\nset Chapter 4\nset Chapter 5\n",
            env => env[FaultPoint.Variable] = $"{GameSession.StoreFileName}:{stage}:{nth}");
        Assert.Equal(137, code);   // killed outright, at that point
        var log = new RecordingLog();
        var store = new FileStore(StorePath, log);
        Assert.Empty(log.Lines);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(chapter, store.GetInt("Chapter"));
        Assert.Empty(Directory.GetFiles(Data, "store.json" + SafeFile.TempMarker + "*"));   // cleared when opened again
    }

    /// <summary>The same for the file of lines read: a crash at each stage of a write leaves the old file or the new one, whole.</summary>
    [Theory]
    [InlineData(WriteStage.Created, false)]
    [InlineData(WriteStage.Written, false)]
    [InlineData(WriteStage.Flushed, false)]
    [InlineData(WriteStage.Renamed, true)]
    [InlineData(WriteStage.FolderFlushed, true)]
    public void A_crash_at_any_point_of_a_write_of_the_lines_read_leaves_the_old_file_or_the_new_one(WriteStage stage, bool isNew)
    {
        if (OperatingSystem.IsWindows()) return;
        var read = Path.Combine(Data, ReadLines.FileName);
        const string Lines = "press Space\nframes 3\npress Space\nframes 3\n";
        var start = "frames 1\nset Chapter 0\ntap StartButton\ntap Chapter1\nwait 31\n" + string.Concat(Enumerable.Repeat(Lines, 12));
        Assert.Equal(0, Run(Headless, start).Code);   // up to the first choice: the old file
        var before = File.ReadAllBytes(read);
        // Past the choice, ten lines more: the next write of the file.
        var (code, _, _) = Run(Headless, start + "tap Btn1EA\nframes 3\n" + string.Concat(Enumerable.Repeat(Lines, 15)),
            env => env[FaultPoint.Variable] = $"{ReadLines.FileName}:{stage}:1");
        Assert.Equal(137, code);
        var log = new RecordingLog();
        var lines = new ReadLines(read, log);
        Assert.Empty(log.Lines);
        Assert.Null(lines.SetAsidePath);
        Assert.Equal(!isNew, before.AsSpan().SequenceEqual(File.ReadAllBytes(read)));
    }

    [Theory]
    [InlineData("store.json:Flushed", "store.json", WriteStage.Flushed, 1)]
    [InlineData("store.json:Renamed:4", "store.json", WriteStage.Renamed, 4)]
    [InlineData("store.json", null, null, null)]
    [InlineData("store.json:Later", null, null, null)]
    [InlineData("store.json:Flushed:0", null, null, null)]
    [InlineData(":Flushed", null, null, null)]
    public void The_kill_setting_names_a_file_a_stage_and_a_count(string value, string? file, WriteStage? stage, int? nth)
    {
        var parsed = FaultPoint.Parse(value);
        Assert.Equal(file, parsed?.File);
        Assert.Equal(stage, parsed?.Stage);
        Assert.Equal(nth, parsed?.Nth);
    }
}
