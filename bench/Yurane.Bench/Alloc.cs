/*
 * Measures what one reload of the "Novel01" story scene costs, in bytes allocated or in
 * microseconds. Each probe takes a fresh session from ProbeSession.Story, steps through the story
 * lines, reads a running counter around each phase and discards the warm-up rounds before writing
 * its figures. Two probes go through the scene manager; the other two make the load's calls
 * themselves, in the order destroy, instantiate, activate, start. The line index and section flag
 * are static and shared by all sessions, so probes must not run side by side.
 */
namespace YuraneDiary.Bench;

/// <summary>
/// Where a story line reload allocates: the load itself (destroy and build), its first frame (the starts)
/// and the frame after. Run with "-- alloc"; the figures are averages over 300 reloads of "Novel01".
/// </summary>
public static class AllocProbe
{
    public static void Run(TextWriter output)
    {
        var s = ProbeSession.Story();
        long load = 0, first = 0, second = 0;
        const int warmup = 50, n = 300;
        for (int i = 0; i < n + warmup; i++)
        {
            NovelMode.Index = i % 63 + 1;
            // This counter only grows, whatever the collector frees, so differences are true
            // allocation; work done on other threads is not in it.
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            s.Runtime.Scenes.LoadNow("Novel01");
            long t1 = GC.GetAllocatedBytesForCurrentThread();
            s.Step();
            long t2 = GC.GetAllocatedBytesForCurrentThread();
            s.Step();
            long t3 = GC.GetAllocatedBytesForCurrentThread();
            if (i < warmup) continue;
            load += t1 - t0; first += t2 - t1; second += t3 - t2;
        }
        output.WriteLine($"objects {s.Runtime.Objects.Count}, components {s.Runtime.AllComponents.Count}");
        // The division by n is on whole bytes and truncates; only the step to KB is fractional.
        output.WriteLine($"load {load / n / 1024.0:0.0} KB, first frame {first / n / 1024.0:0.0} KB, second frame {second / n / 1024.0:0.0} KB");
    }
}

/// <summary>The load's own steps, one by one, as the scene manager runs them ("-- alloc steps").</summary>
public static class LoadStepProbe
{
    public static void Run(TextWriter output)
    {
        var s = ProbeSession.Story();
        s.Runtime.Scenes.LoadNow("Novel01");
        // Needs the LoadNow above. The loop builds from this one definition each round without
        // going back to the scene manager.
        var def = s.Runtime.Scenes.ActiveScene!;
        long destroy = 0, build = 0, activate = 0, start = 0;
        const int warmup = 50, n = 300;
        for (int i = 0; i < n + warmup; i++)
        {
            NovelMode.Index = i % 63 + 1;
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            s.Runtime.DestroyNonSurvivors();
            long t1 = GC.GetAllocatedBytesForCurrentThread();
            var roots = def.Instantiate(s.Runtime);
            long t2 = GC.GetAllocatedBytesForCurrentThread();
            // Activation begins only once the whole scene has been instantiated, which also keeps
            // its bytes apart from the build's.
            foreach (var r in roots) s.Runtime.ActivateTree(r);
            long t3 = GC.GetAllocatedBytesForCurrentThread();
            s.Runtime.StartLoadedScene();
            long t4 = GC.GetAllocatedBytesForCurrentThread();
            if (i < warmup) continue;
            destroy += t1 - t0; build += t2 - t1; activate += t3 - t2; start += t4 - t3;
        }
        output.WriteLine($"destroy {destroy / n / 1024.0:0.0} KB, build {build / n / 1024.0:0.0} KB, activate {activate / n / 1024.0:0.0} KB, starts and first updates {start / n / 1024.0:0.0} KB");
    }
}

/// <summary>
/// What a story line reload allocates, by type ("-- alloc types"): the runtime's allocation samples
/// (one about every 100 KB) counted over many reloads, so the big spenders stand out.
/// </summary>
public static class AllocTypeProbe
{
    private sealed class Sampler : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Sampled bytes by type name; take the lock on it for every access, as events can arrive
        /// on threads other than the one in Run.
        /// </summary>
        public readonly Dictionary<string, long> Bytes = new();
        public bool On;

        /// <summary>
        /// The base constructor can already call this for sources that exist; it uses no state of
        /// the sampler.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Allocation ticks are raised only at Verbose level, so a lower level would leave the
            // table empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int t = e.PayloadNames!.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
            if (t < 0 || a < 0) return;
            var name = e.Payload[t] as string ?? "?";
            // A tick carries the bytes allocated since the previous one, and all of them are
            // charged to the type that set it off.
            lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + Convert.ToInt64(e.Payload[a]);
        }
    }

    public static void Run(TextWriter output)
    {
        var s = ProbeSession.Story();
        using var sampler = new Sampler();
        const int warmup = 50, n = 3000;
        long total = 0;
        for (int i = 0; i < n + warmup; i++)
        {
            if (i == warmup) sampler.On = true;
            NovelMode.Index = i % 63 + 1;
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            // Load only asks for the scene: the first step brings it in and the second runs its
            // first frame, so both belong to the reload.
            s.Runtime.Scenes.Load("Novel01");
            s.Step();
            s.Step();
            if (i >= warmup) total += GC.GetAllocatedBytesForCurrentThread() - t0;
        }
        sampler.On = false;
        Thread.Sleep(500);
        long sampled;
        List<KeyValuePair<string, long>> rows;
        // Sum and rows are taken under one lock, so the shares refer to the same set of samples.
        lock (sampler.Bytes) { sampled = sampler.Bytes.Values.Sum(); rows = sampler.Bytes.OrderByDescending(p => p.Value).ToList(); }
        output.WriteLine($"{total / n / 1024.0:0.0} KB per reload; by type (share of the samples, KB per reload):");
        // Samples give only proportions, which are scaled to the exact total: a type with 2 MB of
        // 8 MB sampled, at 40 KB per reload, shows as 25% and 10 KB.
        foreach (var (name, bytes) in rows.Take(30))
            output.WriteLine($"  {100.0 * bytes / Math.Max(1, sampled),5:0.0}%  {(double)bytes / Math.Max(1, sampled) * total / n / 1024.0,6:0.0} KB  {name}");
    }
}

/// <summary>Time of the load's steps ("-- time steps"): median microseconds of each over many reloads.</summary>
public static class LoadTimeProbe
{
    public static void Run(TextWriter output)
    {
        var s = ProbeSession.Story();
        s.Runtime.Scenes.LoadNow("Novel01");
        var def = s.Runtime.Scenes.ActiveScene!;
        // RELOADS overrides the count and must be at least 1, as the medians index into arrays of
        // that length; text that does not parse leaves 3000.
        int warmup = 500, n = int.TryParse(Environment.GetEnvironmentVariable("RELOADS"), out var many) ? many : 3000;
        var steps = new double[5][];
        for (int k = 0; k < steps.Length; k++) steps[k] = new double[n];
        // Microseconds per stopwatch tick: at 10,000,000 ticks a second, 0.1.
        double tick = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        TimeSpan pauses = TimeSpan.Zero;
        int gen0 = 0, gen1 = 0;
        for (int i = 0; i < n + warmup; i++)
        {
            NovelMode.Index = i % 63 + 1;
            // Stores the starting counts negated, so adding the final ones leaves the difference:
            // -12 + 20 = 8 collections, warm-up excluded.
            if (i == warmup) { pauses = -GC.GetTotalPauseDuration(); gen0 = -GC.CollectionCount(0); gen1 = -GC.CollectionCount(1); }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            s.Runtime.DestroyNonSurvivors();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var roots = def.Instantiate(s.Runtime);
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var r in roots) s.Runtime.ActivateTree(r);
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            s.Runtime.StartLoadedScene();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            s.Step();
            long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (i < warmup) continue;
            int j = i - warmup;
            steps[0][j] = (t1 - t0) * tick; steps[1][j] = (t2 - t1) * tick; steps[2][j] = (t3 - t2) * tick;
            steps[3][j] = (t4 - t3) * tick; steps[4][j] = (t5 - t4) * tick;
        }
        // Read before the sorting and printing below. The gen0 count includes the gen1
        // collections, since a higher collection also counts for the generations under it.
        pauses += GC.GetTotalPauseDuration(); gen0 += GC.CollectionCount(0); gen1 += GC.CollectionCount(1);
        output.WriteLine($"garbage collection pauses: {pauses.TotalMicroseconds / n:0.0} us a reload (gen0 {gen0} and gen1 {gen1} collections in {n} reloads)");
        // Must stay in the order in which the loop fills steps.
        string[] names = ["destroy", "build", "activate", "starts and first updates", "next frame"];
        for (int k = 0; k < steps.Length; k++)
        {
            // Each step is sorted by itself, so its median may come from a different reload than
            // the next one's, and the medians need not add up to a whole reload's. With n = 3000
            // they are read at index 1500 and the 90% at 2700.
            Array.Sort(steps[k]);
            output.WriteLine($"{names[k],-26} median {steps[k][n / 2],6:0.0} us   90% {steps[k][n * 9 / 10],6:0.0} us");
        }
    }
}

/// <summary>A new game on a folder of its own, in day 4 of branch 2 (the section with the most pictures), as every probe starts.</summary>
internal static class ProbeSession
{
    public static GameSession Story()
    {
        // A new folder for each session keeps saved progress from an earlier run out of the
        // figures.
        var s = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        s.Start();
        // Only the section is chosen here; callers set the line index and load the story scene
        // themselves.
        NovelSlect.St42 = true;
        return s;
    }
}
