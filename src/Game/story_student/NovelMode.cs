using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Student Edition player. Its run record holds the line index and the auto and transition flags.</summary>
[RunRecord]
public sealed partial class NovelMode : Component
{
    /// <summary>The line of the current section shown by this load of the story scene.</summary>
    public static int Index;
    public static bool AutoF;
    public static bool CGGoF;

    internal static void ResetRecord() { Index = 0; AutoF = false; CGGoF = false; }
}
