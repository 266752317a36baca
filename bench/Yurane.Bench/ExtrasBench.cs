using BenchmarkDotNet.Attributes;

namespace YuraneDiary.Bench;

/// <summary>The gallery's page load: every thumbnail of the seven pages is in the scene, and each page turn builds it again.</summary>
[MemoryDiagnoser]
public class GalleryPageBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        _session.Start();
        _session.Store.SetInt("Chapter", 2);
    }

    [Benchmark]
    public void PageLoad()
    {
        // Page 1 again and again: its start reads the stored progress and shows what is earned.
        Gallary.PageInt = 1;
        _session.Runtime.Scenes.Load("Gallery");
        _session.Step();
        _session.Step();
    }
}

/// <summary>One frame of the credits roll, which moves its two texts: it should allocate nothing.</summary>
[MemoryDiagnoser]
public class CreditsRollBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName });
        _session.Start();
        Sound.DeleteInstance();
        _session.Runtime.Scenes.Load("LastCredit");
        _session.RunFrames(2);
        // A roll that never ends, so every measured frame is a frame of the roll; then past the music's fade-in.
        _session.Runtime.FindComponent<Ue>()!.stop = float.MaxValue;
        _session.RunFrames(600);
    }

    [Benchmark]
    public void Frame() => _session.Step();
}
