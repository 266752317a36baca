using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// --soak N: every chapter and route of both stories, in both languages, N rounds back to back, headless,
/// on a new empty data folder; prints the memory after each chapter and fails when the heap keeps growing.
/// </summary>
public static class SoakCommand
{
    /// <summary>How much the managed heap may grow from the end of the first round to the end of the last.</summary>
    public const double HeapGrowthKiB = 2048;

    public static int Run(CommandLine cl)
    {
        var scratch = new ScratchSession("soak", cl, cl.Seed ?? 1, "ja");
        if (!scratch.Start()) return 2;
        var (session, log, data) = (scratch.Session, scratch.Log, scratch.DataFolder);
        List<SoakSample> samples;
        try { samples = Soak.Run(session, Soak.StudentRoutes.Concat(Soak.PastRoutes), cl.Soak!.Value, Console.Out); }
        catch (InvalidOperationException e) { Console.Error.WriteLine($"soak: {e.Message}"); return 1; }
        finally { session.Quit(); }
        var errors = log.Errors.ToList();
        var firstRound = samples.Last(s => s.Round == 1);
        var last = samples[^1];
        double growth = last.HeapKiB - firstRound.HeapKiB;
        Console.WriteLine($"soak: {samples.Count} chapters, heap {firstRound.HeapKiB:0} KiB after round 1, {last.HeapKiB:0} KiB at the end ({growth:+0;-0} KiB), resident {last.RssMiB:0.0} MiB, {errors.Count} errors logged");
        Directory.Delete(data, recursive: true);
        if (errors.Count > 0) { Console.Error.WriteLine($"soak: first error: {errors[0]}"); return 1; }
        return growth > HeapGrowthKiB && cl.Soak > 1 ? 1 : 0;
    }
}
