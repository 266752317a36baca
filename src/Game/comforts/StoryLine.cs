using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The line the story scene shows now, as the story players report it when the scene starts: it goes
/// into the history, is marked read, and tells skip whether it had been read before.
/// </summary>
[RunRecord]
public static class StoryLine
{
    /// <summary>The component that showed the line; the line is current while its scene lives.</summary>
    private static Component? _owner;

    public static string? Section { get; private set; }
    public static int Line { get; private set; }
    /// <summary>Whether the line had been read (in this run or an earlier one) before this showing.</summary>
    public static bool WasRead { get; private set; }
    /// <summary>The frame on which the line was shown.</summary>
    public static long ShownFrame { get; private set; }
    /// <summary>The game time at which the line was shown.</summary>
    public static double ShownAt { get; private set; }

    internal static void ResetRecord()
    {
        _owner = null;
        Section = null;
        Line = 0;
        WasRead = false;
        ShownFrame = 0;
        ShownAt = 0;
    }

    /// <summary>
    /// Called by a story player once per scene life with the line it shows: the section's list name, the
    /// line index, the line in both languages and the voice clip the line plays (null when it has none).
    /// </summary>
    public static void Shown(Component owner, string section, int line, string japanese, string english, string? voice)
    {
        var rt = owner.Runtime;
        bool again = _owner is { } o && o.Object is { IsDestroyed: false } && o.Runtime == rt && Section == section && Line == line;
        bool read = ReadLines.For(rt).Mark(section, line);
        // Shown twice in one scene life (two players in one scene): keep what the first showing found.
        if (!again) WasRead = read;
        _owner = owner;
        Section = section;
        Line = line;
        ShownFrame = rt.Clock.FrameCount;
        ShownAt = rt.Clock.TimeSinceStart;
        Backlog.Record(section, line, japanese, english, voice);
    }

    /// <summary>Whether a story line is current in this runtime's scene.</summary>
    public static bool IsCurrent(Runtime runtime) =>
        _owner is { } o && o.Runtime == runtime && o.Object is { IsDestroyed: false, DestroyQueued: false };
}
