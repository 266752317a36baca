namespace YuraneDiary;

/// <summary>The Student Edition's section flags by name, for the per-line tables that key their rows by section.</summary>
internal static class SectionFlag
{
    /// <summary>Whether the section flag of that name is set; false for a name that is not a section.</summary>
    public static bool IsSet(string section) => section switch
    {
        "St1" => NovelSlect.St1,
        "St2" => NovelSlect.St2,
        "St3" => NovelSlect.St3,
        "St31" => NovelSlect.St31,
        "St32" => NovelSlect.St32,
        "St33" => NovelSlect.St33,
        "St41" => NovelSlect.St41,
        "St411" => NovelSlect.St411,
        "St42" => NovelSlect.St42,
        "St43" => NovelSlect.St43,
        "St432" => NovelSlect.St432,
        "Ex11" => NovelSlect.Ex11,
        "Ex12" => NovelSlect.Ex12,
        "Ex21" => NovelSlect.Ex21,
        "Ex22" => NovelSlect.Ex22,
        _ => false,
    };

    /// <summary>The first section of <paramref name="order"/> whose flag is set, or null when none is.</summary>
    public static string? FirstSet(string[] order)
    {
        foreach (var section in order)
            if (IsSet(section)) return section;
        return null;
    }
}
