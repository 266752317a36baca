using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The gallery. Its run record: the page shown and the page-turn and back requests of its buttons.</summary>
[RunRecord]
public sealed partial class Gallary : Component
{
    public static int PageInt;
    public static bool NextF, TitleF;

    internal static void ResetRecord() { PageInt = 1; NextF = TitleF = false; }
}
