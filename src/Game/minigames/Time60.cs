using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The arrow-dodge game's clock. Its run record: whether the run is over and how long it lasted.</summary>
[RunRecord]
public sealed partial class Time60 : Component
{
    public static bool GameOverF;
    /// <summary>Survival time of the last run, in seconds.</summary>
    public static float Byo;

    internal static void ResetRecord() { GameOverF = false; Byo = 0; }
}
