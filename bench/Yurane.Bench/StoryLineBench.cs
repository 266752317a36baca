using BenchmarkDotNet.Attributes;

namespace YuraneDiary.Bench;

/// <summary>One story line: the story scene loaded again with the next line put into its label.</summary>
[MemoryDiagnoser]
public class StoryLineBench
{
    private GameSession _session = null!;

    [Params("Novel01", "NovelEx")]
    public string Scene = "Novel01";

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName, FirstScene = Scene });
        _session.Start();
        if (Scene == "NovelEx") NovelSlect.Ex22 = true; else NovelSlect.St1 = true;
    }

    [Benchmark]
    public void NextLine()
    {
        // Stay inside the list: the day and the extra story both have more than 40 lines.
        NovelMode.Index = (NovelMode.Index + 1) % 40;
        _session.Runtime.Scenes.Load(Scene);
        _session.Step();
    }
}
