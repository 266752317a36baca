using System.Globalization;
using System.Runtime.InteropServices;

namespace YuraneDiary.Engine;

/// <summary>The points of a safe write where a crash can land, in order.</summary>
public enum WriteStage { Created, Written, Flushed, Renamed, FolderFlushed }

/// <summary>
/// The crash checks of the release: with YURANE_KILL_AT=FILE:STAGE[:N] in its environment the process kills
/// itself outright (SIGKILL, no clean-up) the N-th time (default 1) a write of the file named FILE
/// reaches STAGE, so a harness can show that every file is old or new after a crash at every point.
/// Without the variable this does nothing; it can only ever end this process.
/// </summary>
public static class FaultPoint
{
    public const string Variable = "YURANE_KILL_AT";

    // Read once at start: the setting of a harness run, not something a run changes.
    private static readonly (string File, WriteStage Stage, int Nth)? KillAt = Parse(Environment.GetEnvironmentVariable(Variable));
    private static int _reached;

    public static (string File, WriteStage Stage, int Nth)? Parse(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var parts = value.Split(':');
        if (parts.Length is < 2 or > 3 || parts[0].Length == 0 || !Enum.TryParse<WriteStage>(parts[1], ignoreCase: false, out var stage)) return null;
        int nth = 1;
        if (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out nth) || nth < 1)) return null;
        return (parts[0], stage, nth);
    }

    internal static void Reached(string path, WriteStage stage)
    {
        if (KillAt is not { } at || at.Stage != stage || Path.GetFileName(path) != at.File) return;
        if (Interlocked.Increment(ref _reached) != at.Nth) return;
        if (OperatingSystem.IsWindows()) Environment.FailFast($"{Variable}: killed at {stage} of {at.File}");
        kill(getpid(), 9);
    }

    [DllImport("libc")] private static extern int getpid();
    [DllImport("libc")] private static extern int kill(int pid, int signal);
}
