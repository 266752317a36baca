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
