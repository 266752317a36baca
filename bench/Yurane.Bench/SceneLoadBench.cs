using BenchmarkDotNet.Attributes;
using YuraneDiary.Engine;

namespace YuraneDiary.Bench;

/// <summary>Every line reloads its scene, so a reload must stay far below a frame.</summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private GameSession _session = null!;

    [Params("Title")]
    public string Scene = "Title";

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName, FirstScene = Scene });
        _session.Start();
    }

    [Benchmark]
    public void ReloadAndFrame()
    {
        _session.Runtime.Scenes.Load(Scene);
        _session.Step();
    }
}
