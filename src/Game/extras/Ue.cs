using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The credits roll. Its run record carries the credits flow from card to card.</summary>
[RunRecord]
public sealed partial class Ue : Component
{
    public static bool CreditF, CreditFF, StoryF, GuestCredit1F, GuestCredit2F, QuenraF, TitleF;

    internal static void ResetRecord() { CreditF = CreditFF = StoryF = GuestCredit1F = GuestCredit2F = QuenraF = TitleF = false; }
}
