using BenchmarkDotNet.Attributes;

namespace YuraneDiary.Bench;

/// <summary>
/// The largest story scene loaded again line after line, with the player staging each line: the cost a
/// reader pays on every tap. The median is the figure to watch; it should stay well under a millisecond.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class StoryReloadBench
{
    private StoryReloads _reloads = null!;

    [GlobalSetup]
    public void Setup() => _reloads = new StoryReloads();

    [Benchmark]
    public void ReloadLine() => _reloads.Next();
}

/// <summary>One frame of a story line that waits for a tap, once its text is in: the player's frame step should allocate nothing.</summary>
[MemoryDiagnoser]
public class StoryFrameBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        _session.Start();
        NovelSlect.St42 = true;
        NovelMode.Index = 5;
        _session.Runtime.Scenes.Load("Novel01");
        // Past the music's fade-in and the letter reveal.
        _session.RunFrames(600);
    }

    [Benchmark]
    public void Frame() => _session.Step();
}

/// <summary>Day 4 of branch 2 (the section with the most pictures), its lines in turn, in the largest story scene.</summary>
public sealed class StoryReloads
{
    private readonly GameSession _session;

    public StoryReloads()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        _session.Start();
        var lib = _session.Runtime.Scenes.Library;
        Scene = new[] { "Novel01", "Novel02", "Novel2", "Novel", "NovelEx" }
            .OrderByDescending(n => lib.Get(n, out _)!.ObjectCount).First();
        NovelSlect.St42 = true;
    }

    public string Scene { get; }
    public int ObjectCount => _session.Runtime.Scenes.ActiveScene?.ObjectCount ?? 0;

    /// <summary>The next line: its scene loaded after a frame, then its first frame (staging and frame step).</summary>
    public void Next()
    {
        // Lines 1-63: the last line would end the section.
        NovelMode.Index = NovelMode.Index % 63 + 1;
        _session.Runtime.Scenes.Load(Scene);
        _session.Step();
        _session.Step();
    }

    /// <summary>Heap in use after a full collection.</summary>
    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>Memory after 100 line reloads and after 10,000: it must not grow. Run with "-- memory".</summary>
public static class StoryMemory
{
    public static void Run(TextWriter output)
    {
        var reloads = new StoryReloads();
        for (int i = 0; i < 100; i++) reloads.Next();
        long after100 = StoryReloads.Heap();
        for (int i = 100; i < 1_000; i++) reloads.Next();
        long after1000 = StoryReloads.Heap();
        for (int i = 1_000; i < 10_000; i++) reloads.Next();
        long after10000 = StoryReloads.Heap();
        output.WriteLine($"scene {reloads.Scene} ({reloads.ObjectCount} objects)");
        output.WriteLine($"heap after 100 line reloads:    {after100 / 1024.0:0.0} KiB");
        output.WriteLine($"heap after 1,000 line reloads:  {after1000 / 1024.0:0.0} KiB");
        output.WriteLine($"heap after 10,000 line reloads: {after10000 / 1024.0:0.0} KiB ({(after10000 - after100) / 1024.0:+0.0;-0.0} KiB)");
    }
}
