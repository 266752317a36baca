using YuraneDiary.Engine;
using System.Diagnostics;

namespace YuraneDiary;

/// <summary>One chapter of a soak: how long it played and the memory in use after it.</summary>
public sealed record SoakSample(int Round, string Language, string Chapter, int Answer, long Frames, double HeapKiB, double RssMiB);

/// <summary>
/// Every chapter and route played back to back, in each language, round after round, with the managed heap
/// (after a full collection) and the process's resident memory taken after each chapter: what a long
/// evening of reading does to the game's memory.
/// </summary>
public static class Soak
{
    /// <summary>The title's chapter buttons and the answer taken at their choices: every route once.</summary>
    public static readonly (string Button, int Answer)[] StudentRoutes =
    [
        ("Chapter1", 0), ("Chapter2", 0), ("Chapter3", 0), ("Chapter3", 1), ("Chapter3", 2),
        ("Chapter4", 0), ("Chapter5", 0), ("Chapter6", 0), ("ChapterE1", 0), ("ChapterE2", 0),
    ];

    public static readonly (string Button, int Answer)[] PastRoutes =
    [
        ("ChapterR1", 0), ("ChapterR2", 0), ("ChapterR2", 1), ("ChapterR3", 0), ("ChapterR3", 1), ("ChapterR3", 2),
        ("ChapterR4U", 0), ("ChapterR4N", 0), ("ChapterR4K", 0), ("ChapterRU", 0), ("ChapterRN", 0), ("ChapterRK", 0),
    ];

    /// <summary>Keys that show every chapter button on the title.</summary>
    public static readonly string[] Unlock =
    [
        "set Chapter 2", "set Bunki1 2", "set Bunki2 2", "set Bunki3 2", "set ChapterR 4", "set ChapterRN 4", "set ChapterRK 4",
        "set ChapterKakinN 1", "set ChapterKakinK 1", "set ChapterKakinU 1", "set E2 2",
    ];

    /// <summary>Plays the routes; the samples, or throws with the chapter and its steps when one does not come back.</summary>
    public static List<SoakSample> Run(GameSession session, IEnumerable<(string Button, int Answer)> routes, int rounds, TextWriter? progress = null,
        Action? afterTap = null)
    {
        var runner = new ScriptRunner(new HeadlessHost(session), TextWriter.Null, TextWriter.Null);
        var reader = new Reader(session, runner) { AfterTap = afterTap };
        foreach (var step in Unlock) runner.Execute(step);
        var list = routes.ToList();
        var samples = new List<SoakSample>();
        for (int round = 1; round <= rounds; round++)
            foreach (var language in new[] { "ja", "en" })
            {
                runner.Execute(language == "en" ? "set Eigo 1" : "set Eigo 0");
                foreach (var (button, answer) in list)
                {
                    var why = reader.PlayChapter(button, _ => answer);
                    if (why is not null)
                        throw new InvalidOperationException($"{why} (round {round}, {language}); its steps:\n{string.Join("\n", reader.Script)}");
                    ForgetRecorded(session);
                    var sample = new SoakSample(round, language, button, answer, reader.Frames, Heap() / 1024.0, Rss() / (1024.0 * 1024));
                    samples.Add(sample);
                    progress?.WriteLine($"round {round} {language} {button}/{answer}: {sample.Frames} frames, heap {sample.HeapKiB:0} KiB, resident {sample.RssMiB:0.0} MiB");
                }
            }
        return samples;
    }

    /// <summary>
    /// The recording stand-ins keep everything they were asked, which a long soak would count as the game's
    /// memory: after each chapter their records go (an error logged stops the soak first, with the chapter).
    /// </summary>
    private static void ForgetRecorded(GameSession session)
    {
        var s = session.Services;
        if (s.Log is RecordingLog log)
        {
            lock (log.Lines)
            {
                if (log.Lines.FirstOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal)) is { } error)
                    throw new InvalidOperationException($"an error was logged: {error}");
                log.Lines.Clear();
            }
        }
        if (s.Haptics is RecordingHaptics haptics) haptics.Requests.Clear();
        if (s.Ads is RecordingAds ads) { ads.Log.Clear(); ads.Interstitials.Clear(); }
        if (s.Browser is RecordingBrowser browser) { browser.Opened.Clear(); browser.Refused.Clear(); }
    }

    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    public static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
