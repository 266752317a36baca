namespace YuraneDiary.Bench;

/// <summary>
/// Where a story line reload allocates: the load itself (destroy and build), its first frame (the starts)
/// and the frame after. Run with "-- alloc"; the figures are averages over 300 reloads of "Novel01".
/// </summary>
public static class AllocProbe
{
    public static void Run(TextWriter output)
    {
        var s = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        s.Start();
        NovelSlect.St42 = true;
        long load = 0, first = 0, second = 0;
        const int warmup = 50, n = 300;
        for (int i = 0; i < n + warmup; i++)
        {
            NovelMode.Index = i % 63 + 1;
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
        output.WriteLine($"load {load / n / 1024.0:0.0} KB, first frame {first / n / 1024.0:0.0} KB, second frame {second / n / 1024.0:0.0} KB");
    }
}

/// <summary>The load's own steps, one by one, as the scene manager runs them ("-- alloc steps").</summary>
public static class LoadStepProbe
{
    public static void Run(TextWriter output)
    {
        var s = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        s.Start();
        NovelSlect.St42 = true;
        s.Runtime.Scenes.LoadNow("Novel01");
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
