using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace YuraneDiary.Bench;

/// <summary>
/// What the window costs the machine, measured from outside the way a player's machine pays it: the game's
/// real program (its own window, its own flags, a real story screen) and a bare Raylib-cs program with the
/// same window drawing six lines of Japanese text, one after the other in the same run. For each: time from
/// launch to the first frame on screen, and the CPU time of the whole process (every thread, the software
/// rasteriser's included) per frame with the frame rate reached, while a line comes in and while it waits
/// for a tap. Needs a display: xvfb-run -a dotnet run -c Release --project bench/Yurane.Bench -- window
/// Options: --game DIR (a folder with YuraneDiary.dll, to measure another build), --runs N (start-ups each).
/// </summary>
public static class WindowCost
{
    private sealed record Sample(TimeSpan Wall, TimeSpan Cpu, TimeSpan MainThread);
    private sealed record Cost(double CpuMsPerFrame, double MainMsPerFrame, double Fps)
    {
        public string Cpu => CpuMsPerFrame.ToString("0.0", CultureInfo.InvariantCulture);
        public string Main => MainMsPerFrame.ToString("0.0", CultureInfo.InvariantCulture);
        public string Rate => Fps.ToString("0", CultureInfo.InvariantCulture);
    }

    public static int Run(string[] args, TextWriter output)
    {
        string gameDir = AppContext.BaseDirectory;
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--game") gameDir = Path.GetFullPath(args[i + 1]);
            else if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine($"window: unknown option {args[i]}"); return 2; }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs a display; run it under xvfb-run -a");
            return 1;
        }
        var game = Path.Combine(gameDir, "YuraneDiary.dll");
        var bare = Path.Combine(AppContext.BaseDirectory, "Yurane.Bare.dll");
        var font = Path.Combine(gameDir, "content", "fonts", "ipag.ttf");
        foreach (var f in new[] { game, bare, font })
            if (!File.Exists(f)) { Console.Error.WriteLine($"window: {f} is missing (build the bench in Release first)"); return 1; }

        output.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, " +
            $".NET {Environment.Version}, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}");
        output.WriteLine($"game: {game}");

        // Start-ups alternate, so a busy moment of the machine falls on both alike. The game starts on one
        // data folder, as a player's does: the first start is a first run (and keeps its font atlas and its
        // start-up profile in the cache folder), the others are the returning player's, which the median is.
        var gameStarts = new List<double>();
        var bareStarts = new List<double>();
        // Its cache folder is the run's own, so the first start is a cold one whatever ran before.
        var data = Directory.CreateTempSubdirectory("yurane-window-").FullName;
        var cache = Directory.CreateTempSubdirectory("yurane-window-cache-").FullName;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                gameStarts.Add(GameFirstFrame(game, data, cache));
                bareStarts.Add(BareFirstFrame(bare, font));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(cache, recursive: true);
        }

        var (reveal, idle) = GameFrames(game);
        var bareMsaa = BareFrames(bare, font, msaa: true);
        var bareFlat = BareFrames(bare, font, msaa: false);

        output.WriteLine();
        output.WriteLine("| start-up | game | bare, the game's window flags (no MSAA) | game / bare |");
        output.WriteLine("|---|---|---|---|");
        output.WriteLine($"| first frame after launch, ms: median of {runs} (min-max) | {Median(gameStarts):0} ({Range(gameStarts)}) | {Median(bareStarts):0} ({Range(bareStarts)}) | {Median(gameStarts) / Median(bareStarts):0.00} |");
        output.WriteLine();
        output.WriteLine("| measure | game | bare, MSAA 4x | bare, no MSAA | game / bare MSAA |");
        output.WriteLine("|---|---|---|---|---|");
        output.WriteLine($"| CPU per frame, line coming in, ms (main thread) | {reveal.Cpu} ({reveal.Main}) | {bareMsaa.Cpu} | {bareFlat.Cpu} | {reveal.CpuMsPerFrame / bareMsaa.CpuMsPerFrame:0.00} |");
        output.WriteLine($"| frames a second, line coming in | {reveal.Rate} | {bareMsaa.Rate} | {bareFlat.Rate} | |");
        output.WriteLine($"| CPU per frame, line waiting for a tap, ms (main thread) | {idle.Cpu} ({idle.Main}) | {bareMsaa.Cpu} | {bareFlat.Cpu} | {idle.CpuMsPerFrame / bareMsaa.CpuMsPerFrame:0.00} |");
        output.WriteLine($"| share of one core, line waiting for a tap | {idle.CpuMsPerFrame * idle.Fps / 10:0.0}% | {bareMsaa.CpuMsPerFrame * bareMsaa.Fps / 10:0.0}% | {bareFlat.CpuMsPerFrame * bareFlat.Fps / 10:0.0}% | |");
        return 0;
    }

    private static string Range(List<double> xs) => $"{xs.Min():0}-{xs.Max():0}";

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Launch to the game's own "first frame on screen" log line; the script then quits in order.</summary>
    private static double GameFirstFrame(string game, string data, string cache)
    {
        var script = Path.Combine(data, "first.txt");
        // A build without the log line is timed by the dump after its first frame (a little later).
        File.WriteAllText(script, "frames 1\ndump\nquit\n");
        var clock = Stopwatch.StartNew();
        using var child = Child.Start(game, [("XDG_CACHE_HOME", cache)], "--data", data, "--seed", "1", "--system-language", "ja", "--script", script);
        child.WaitFor(l => l.Contains("first frame on screen") || l.StartsWith('{'), TimeSpan.FromSeconds(60));
        double ms = clock.Elapsed.TotalMilliseconds;
        child.WaitForExit();
        return ms;
    }

    /// <summary>The bare program with the game's own window flags (no multisampling since the kept layers), timed as the game is.</summary>
    private static double BareFirstFrame(string bare, string font)
    {
        var clock = Stopwatch.StartNew();
        using var child = Child.Start(bare, font, "nomsaa", "0.5");
        child.WaitFor(l => l == "first-frame", TimeSpan.FromSeconds(60));
        double ms = clock.Elapsed.TotalMilliseconds;
        child.WaitForExit();
        return ms;
    }

    /// <summary>
    /// The game on day 2's second line, played by a script over standard input as a player would (chapter,
    /// taps): frames while the line comes in, then frames while it waits, fully shown, for the next tap.
    /// </summary>
    private static (Cost Reveal, Cost Idle) GameFrames(string game)
    {
        var data = Directory.CreateTempSubdirectory("yurane-window-").FullName;
        using var child = Child.Start(game, "--data", data, "--seed", "1", "--system-language", "ja", "--script", "-");
        string Dump(string steps)
        {
            child.Send(steps + "\ndump");
            return child.WaitFor(l => l.StartsWith('{'), TimeSpan.FromSeconds(120));
        }
        var state = Dump("call GameStart.NovelScene2\nwait 4\ntap Next\nframes 2\ntap Next\nframes 3");
        if (!state.Contains("\"revealing\":[\"")) throw new InvalidOperationException("window: the story line is not coming in: " + state[..Math.Min(300, state.Length)]);
        const int revealFrames = 90, idleFrames = 240;
        var a = child.Sample();
        Dump($"frames {revealFrames}");
        var b = child.Sample();
        Dump("tap Next\nwait 2");
        var c = child.Sample();
        var waiting = Dump($"frames {idleFrames}");
        var d = child.Sample();
        if (waiting.Contains("\"revealing\":[\"")) throw new InvalidOperationException("window: the line is still coming in when it should wait");
        child.Send("quit");
        child.WaitForExit();
        return (Per(a, b, revealFrames), Per(c, d, idleFrames));
    }

    private static Cost BareFrames(string bare, string font, bool msaa)
    {
        const int warm = 60, frames = 300;
        using var child = Child.Start(bare, font, msaa ? "msaa" : "nomsaa", "30");
        child.WaitFor(l => l == $"frame {warm}", TimeSpan.FromSeconds(60));
        var a = child.Sample();
        child.WaitFor(l => l == $"frame {warm + frames}", TimeSpan.FromSeconds(60));
        var b = child.Sample();
        child.Kill();
        return Per(a, b, frames);
    }

    private static Cost Per(Sample a, Sample b, int frames) =>
        new((b.Cpu - a.Cpu).TotalMilliseconds / frames, (b.MainThread - a.MainThread).TotalMilliseconds / frames,
            frames / (b.Wall - a.Wall).TotalSeconds);

    /// <summary>A child process read line by line from both its outputs.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly BlockingCollection<string> _lines = new();
        private readonly Stopwatch _wall = Stopwatch.StartNew();

        private Child(Process p) => _p = p;

        public static Child Start(string dll, params string[] args) => Start(dll, [], args);

        public static Child Start(string dll, (string Name, string Value)[] environment, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var (name, value) in environment) info.Environment[name] = value;
            info.ArgumentList.Add(dll);
            foreach (var a in args) info.ArgumentList.Add(a);
            var p = new Process { StartInfo = info };
            var child = new Child(p);
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) child._lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) child._lines.Add(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return child;
        }

        public void Send(string text)
        {
            _p.StandardInput.WriteLine(text);
            _p.StandardInput.Flush();
        }

        public string WaitFor(Func<string, bool> wanted, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
            {
                if (_lines.TryTake(out var line, 100)) { if (wanted(line)) return line; continue; }
                if (_p.HasExited) throw new InvalidOperationException($"window: {_p.StartInfo.ArgumentList[0]} ended (exit code {_p.ExitCode}) before the line it was waited for");
            }
            throw new TimeoutException($"window: {_p.StartInfo.ArgumentList[0]} did not say what was waited for within {timeout.TotalSeconds} s");
        }

        public Sample Sample()
        {
            _p.Refresh();
            return new Sample(_wall.Elapsed, _p.TotalProcessorTime, MainThreadTime(_p.Id));
        }

        /// <summary>CPU time of the process's first thread, from /proc (clock ticks); zero where there is no /proc.</summary>
        private static TimeSpan MainThreadTime(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/task/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                return TimeSpan.FromSeconds(ticks / 100.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                return TimeSpan.Zero;
            }
        }

        public void WaitForExit()
        {
            if (!_p.WaitForExit(30_000)) Kill();
        }

        public void Kill()
        {
            if (!_p.HasExited) _p.Kill();
            _p.WaitForExit();
        }

        public void Dispose()
        {
            if (!_p.HasExited) Kill();
            _p.Dispose();
            _lines.Dispose();
        }
    }
}
