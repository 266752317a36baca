using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Sound effects of the Student Edition lines: when the story scene starts, a listed line plays, once,
/// one of the sound sources on this component's own object, by position.
/// </summary>
public sealed class SE : Component
{
    /// <summary>Section order in which the cues are looked up.</summary>
    internal static readonly StudentSection[] Sections =
        [StudentSection.St31, StudentSection.St41, StudentSection.St42, StudentSection.Ex11, StudentSection.Ex12, StudentSection.Ex22];

    /// <summary>Effect cues by section and line. Positions 2 and 5 are never played.</summary>
    internal static readonly (StudentSection Section, int Line, int Position)[] Cues =
    [
        (StudentSection.St31, 15, 3),
        (StudentSection.St31, 22, 1),
        (StudentSection.St31, 32, 0),
        (StudentSection.St41, 3, 4),
        (StudentSection.St41, 26, 6),
        (StudentSection.St42, 0, 7),
        (StudentSection.St42, 1, 8),
        (StudentSection.St42, 27, 9),
        (StudentSection.St42, 28, 10),
        (StudentSection.Ex11, 3, 11),
        (StudentSection.Ex12, 15, 12),
        (StudentSection.Ex12, 43, 13),
        (StudentSection.Ex12, 44, 14),
        (StudentSection.Ex22, 41, 3),
    ];

    /// <summary>How many sound sources the cues need on this component's object.</summary>
    public const int SourceCount = 15;

    /// <summary>The source position a line plays; -1 when the line has no effect.</summary>
    internal static int Position(StudentSection section, int line)
    {
        foreach (var (s, l, position) in Cues)
            if (s == section && l == line) return position;
        return -1;
    }

    protected override void Start()
    {
        var section = SectionFlag.FirstSet(Sections);
        if (section == StudentSection.None) return;
        int line = NovelMode.Index;
        int position = Position(section, line);
        if (position >= 0) SoundCue.PlayAt(this, position, $"{section} line {line}");
    }
}
