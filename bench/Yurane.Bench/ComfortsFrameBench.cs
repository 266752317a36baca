using BenchmarkDotNet.Attributes;
using YuraneDiary.Engine;

namespace YuraneDiary.Bench;

/// <summary>
/// A steady frame of a story line through the shared loop with the reading comforts in front of the
/// scene: nothing held, Ctrl held on a line never read (skip looks and stops), and the backlog open.
/// </summary>
[MemoryDiagnoser]
public class ComfortsFrameBench
{
    private GameSession _session = null!;
    private readonly InputSnapshot _input = new();

    [Params("idle", "skip held", "backlog open")]
    public string Case = "idle";

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName, FirstScene = "Novel01" });
        _session.Start();
        NovelSlect.St1 = true;
        NovelMode.Index = 5;
        _session.Runtime.Scenes.Load("Novel01");
        _session.RunFrames(30);
        if (Case == "skip held") _input.Held = HeldKeys.Skip;
        if (Case == "backlog open") Comforts.Backlog(_session.Runtime)!.Open();
        _session.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => _session.Step(_input);
}
