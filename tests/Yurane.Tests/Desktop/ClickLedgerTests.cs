using YuraneDiary.Desktop;

namespace YuraneDiary.Tests.Desktop;

/// <summary>
/// Clicks the X server counted against the edges raylib saw, frame by frame: every click is counted once,
/// whichever frame each half of it reached each of the two.
/// </summary>
public class ClickLedgerTests
{
    // Each frame: the server's presses and releases, and whether raylib saw a press and a release.
    public static TheoryData<string, (int, int, bool, bool)[], int> Frames() => new()
    {
        { "a click raylib saw whole", [(1, 1, true, false), (0, 0, false, true)], 0 },
        { "a click inside one poll", [(1, 1, false, false)], 1 },
        { "its press counted a frame before its release", [(1, 0, false, false), (0, 1, false, false)], 1 },
        { "raylib a frame ahead of the server", [(0, 0, true, false), (1, 0, false, true), (0, 1, false, false)], 0 },
        { "two clicks inside one poll", [(2, 2, false, false)], 2 },
        { "a held press, then its release", [(1, 0, true, false), (0, 0, false, false), (0, 1, false, true)], 0 },
        { "a quick click after a click raylib saw", [(1, 1, true, true), (1, 0, false, false), (0, 1, false, false)], 1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_click_counts_once(string what, (int, int, bool, bool)[] frames, int extra)
    {
        var ledger = new ClickLedger();
        int total = 0;
        foreach (var (presses, releases, sawPress, sawRelease) in frames) total += ledger.Settle(presses, releases, sawPress, sawRelease);
        Assert.True(extra == total, $"{what}: {total} clicks added, expected {extra}");
    }
}
