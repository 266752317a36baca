namespace YuraneDiary;

/// <summary>The Student Edition's section flags by section, for the per-line tables that key their rows by section.</summary>
internal static class SectionFlag
{
    /// <summary>Whether the flag of that section is set; false for <see cref="StudentSection.None"/>.</summary>
    public static bool IsSet(StudentSection section) => section switch
    {
        StudentSection.St1 => NovelSlect.St1,
        StudentSection.St2 => NovelSlect.St2,
        StudentSection.St3 => NovelSlect.St3,
        StudentSection.St31 => NovelSlect.St31,
        StudentSection.St32 => NovelSlect.St32,
        StudentSection.St33 => NovelSlect.St33,
        StudentSection.St41 => NovelSlect.St41,
        StudentSection.St411 => NovelSlect.St411,
        StudentSection.St42 => NovelSlect.St42,
        StudentSection.St43 => NovelSlect.St43,
        StudentSection.St432 => NovelSlect.St432,
        StudentSection.Ex11 => NovelSlect.Ex11,
        StudentSection.Ex12 => NovelSlect.Ex12,
        StudentSection.Ex21 => NovelSlect.Ex21,
        StudentSection.Ex22 => NovelSlect.Ex22,
        _ => false,
    };

    /// <summary>
    /// The first section of <paramref name="order"/> whose flag is set, or <see cref="StudentSection.None"/> when none is.
    /// Each screen passes its own order: with two flags set they may pick different sections.
    /// </summary>
    public static StudentSection FirstSet(StudentSection[] order)
    {
        foreach (var section in order)
            if (IsSet(section)) return section;
        return StudentSection.None;
    }
}
