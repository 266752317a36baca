using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The diary player. Its run record holds the diary page and line that the music and the character fades look at.</summary>
[RunRecord]
public sealed partial class DiaryMode : Component
{
    /// <summary>The diary page being shown.</summary>
    public static int Index;
    /// <summary>The diary line being shown.</summary>
    public static int Index2;

    internal static void ResetRecord() { Index = 0; Index2 = 0; }
}
