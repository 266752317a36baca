using BenchmarkDotNet.Attributes;

namespace YuraneDiary.Bench;

/// <summary>
/// A Past Edition story line loaded again with its voice and picture fades: day 3's last part, whose
/// lines are voiced and faded more than any other's. The story scene carries all 404 voice objects on
/// every load; this shows what they and the four fades cost a tap.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PastVoiceBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        _session.Start();
        NovelR.ClearSections();
        NovelR.StoryR33 = true;
    }

    [Benchmark]
    public void ReloadLine()
    {
        // Lines 1-72: voiced, faded and plain ones, before the section's end.
        NovelR.I = NovelR.I % 72 + 1;
        _session.Runtime.Scenes.Load("NovelR");
        _session.Step();
        _session.Step();
    }
}
