namespace YuraneDiary;

/// <summary>The Past Edition's section flags by name, in the order every reader looks them up.</summary>
internal static class PastSectionNames
{
    public static readonly string[] Order =
    [
        "StoryR11", "StoryR12", "StoryR13", "StoryR21", "StoryR22", "StoryR23", "StoryR24",
        "StoryR31", "StoryR32", "StoryR33", "StoryR34", "StoryR35", "StoryR36", "StoryR37",
        "StoryR4U1", "StoryR4U2", "StoryR4U3", "StoryR4N1", "StoryR4K1", "StoryR4K2", "StoryR4K3", "StoryR4K4",
        "StoryRG1", "StoryRG2", "StoryRK1", "StoryRUB1",
    ];

    /// <summary>Whether the flag of that name is set; false for a name that is not a section.</summary>
    public static bool IsSet(string section) => section switch
    {
        "StoryR11" => NovelR.StoryR11,
        "StoryR12" => NovelR.StoryR12,
        "StoryR13" => NovelR.StoryR13,
        "StoryR21" => NovelR.StoryR21,
        "StoryR22" => NovelR.StoryR22,
        "StoryR23" => NovelR.StoryR23,
        "StoryR24" => NovelR.StoryR24,
        "StoryR31" => NovelR.StoryR31,
        "StoryR32" => NovelR.StoryR32,
        "StoryR33" => NovelR.StoryR33,
        "StoryR34" => NovelR.StoryR34,
        "StoryR35" => NovelR.StoryR35,
        "StoryR36" => NovelR.StoryR36,
        "StoryR37" => NovelR.StoryR37,
        "StoryR4U1" => NovelR.StoryR4U1,
        "StoryR4U2" => NovelR.StoryR4U2,
        "StoryR4U3" => NovelR.StoryR4U3,
        "StoryR4N1" => NovelR.StoryR4N1,
        "StoryR4K1" => NovelR.StoryR4K1,
        "StoryR4K2" => NovelR.StoryR4K2,
        "StoryR4K3" => NovelR.StoryR4K3,
        "StoryR4K4" => NovelR.StoryR4K4,
        "StoryRG1" => NovelR.StoryRG1,
        "StoryRG2" => NovelR.StoryRG2,
        "StoryRK1" => NovelR.StoryRK1,
        "StoryRUB1" => NovelR.StoryRUB1,
        _ => false,
    };

    /// <summary>The first set flag in the fixed order, or null when no Past Edition section is playing.</summary>
    public static string? Current()
    {
        foreach (var s in Order)
            if (IsSet(s)) return s;
        return null;
    }
}
