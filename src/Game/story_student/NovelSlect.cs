using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Student Edition's section flags: exactly one is set while a story scene runs. The component's
/// commands sit on the story scene's buttons.
/// </summary>
[RunRecord]
public sealed partial class NovelSlect : Component
{
    public static bool St1, St2, St3, St31, St32, St33, St41, St411, St42, St43, St432, Ex11, Ex12, Ex21, Ex22;
    public static bool select;

    internal static void ResetRecord()
    {
        ClearSectionFlags();
        select = false;
    }

    /// <summary>Clears the fifteen section flags; <see cref="select"/> keeps its value.</summary>
    public static void ClearSectionFlags()
    {
        St1 = St2 = St3 = St31 = St32 = St33 = St41 = St411 = St42 = St43 = St432 = false;
        Ex11 = Ex12 = Ex21 = Ex22 = false;
    }
}
