using BenchmarkDotNet.Attributes;

namespace YuraneDiary.Bench;

/// <summary>
/// One frame of the arrow-dodge field at its busiest (past 70 seconds, the last two phases on), with the
/// marker taken off so the run never ends: every arrow moves and tests itself, generators fire and copy
/// their templates now and then, the clock writes its label once a second.
/// </summary>
[MemoryDiagnoser]
public class ArrowFieldBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions
        {
            DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName,
            FirstScene = "MiniGame",
            Seed = 1,
        });
        _session.Start();
        _session.Step();
        _session.Runtime.Destroy(_session.Runtime.Find("ziki")!);
        _session.Wait(80);
    }

    [Benchmark]
    public void Frame() => _session.Step();
}
