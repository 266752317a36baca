/*
 * Keeps the state that lets the Past Edition go on from one scene load to the next: the section
 * that plays, its line and the marks. The player reloads its scene for each line, so instance
 * fields start over while these static ones last. CurrentSection reads the section out of the
 * flags, ListOf gives the story list to show, and SwitchSection moves the flag on. A chapter start
 * needs ClearSections before SetFirstSectionOfChapter, because a flag left set from an earlier
 * section can win the lookup.
 */
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition player. Its run record holds the line index, the 26 section flags and the end-of-line marks.</summary>
[RunRecord]
public sealed partial class NovelR : Component
{
    public static int DiarySentakuInt;
    public static int I;
    /// <summary>
    /// Start sets the three marks through the staging steps, and Update clears each one before it
    /// loads what follows. Start works out SoundF afresh on each line; when true, a scene end also
    /// fades and removes the music.
    /// </summary>
    public static bool SoundF, SceneStartF, SceneEndF, NextSceneF;
    public static bool StoryR11, StoryR12, StoryR13, StoryR21, StoryR22, StoryR23, StoryR24,
        StoryR31, StoryR32, StoryR33, StoryR34, StoryR35, StoryR36, StoryR37,
        StoryR4U1, StoryR4U2, StoryR4U3, StoryR4N1, StoryR4K1, StoryR4K2, StoryR4K3, StoryR4K4,
        StoryRG1, StoryRG2, StoryRK1, StoryRUB1;

    internal static void ResetRecord()
    {
        DiarySentakuInt = 0;
        SoundF = SceneStartF = SceneEndF = NextSceneF = false;
        ClearSections();
    }

    /// <summary>Sets the line to 0 and clears all 26 section flags, as one block.</summary>
    public static void ClearSections()
    {
        // An index only has meaning within its section, so both are reset together.
        I = 0;
        StoryR11 = StoryR12 = StoryR13 = StoryR21 = StoryR22 = StoryR23 = StoryR24 = false;
        StoryR31 = StoryR32 = StoryR33 = StoryR34 = StoryR35 = StoryR36 = StoryR37 = false;
        StoryR4U1 = StoryR4U2 = StoryR4U3 = StoryR4N1 = StoryR4K1 = StoryR4K2 = StoryR4K3 = StoryR4K4 = false;
        StoryRG1 = StoryRG2 = StoryRK1 = StoryRUB1 = false;
    }

    /// <summary>The first section of a chapter chosen on the title (1 to 9); other values set nothing.</summary>
    public static void SetFirstSectionOfChapter(int chapter)
    {
        // Only sets a flag and clears none. The numbers do not follow the enum: 4 starts
        // StoryR4N1, which stands after StoryR4U1 (5) there.
        switch (chapter)
        {
            case 1: StoryR11 = true; break;
            case 2: StoryR21 = true; break;
            case 3: StoryR31 = true; break;
            case 4: StoryR4N1 = true; break;
            case 5: StoryR4U1 = true; break;
            case 6: StoryR4K1 = true; break;
            case 7: StoryRG1 = true; break;
            case 8: StoryRUB1 = true; break;
            case 9: StoryRK1 = true; break;
        }
    }

    /// <summary>The section that plays: the first set flag, in the fixed order.</summary>
    public static PastSection CurrentSection()
    {
        // Counts through the enum, so StoryR11 must stay its first section and StoryRUB1 its last.
        // If two flags are set, the earlier one wins.
        for (var s = PastSection.StoryR11; s <= PastSection.StoryRUB1; s++)
            if (Flag(s)) return s;
        return PastSection.None;
    }

    /// <summary>The flag of a section, to read or write.</summary>
    public static ref bool Flag(PastSection section)
    {
        // Returns a reference to the static field itself, which is why Flag(section) = false
        // clears it. None has no flag and throws.
        switch (section)
        {
            case PastSection.StoryR11: return ref StoryR11;
            case PastSection.StoryR12: return ref StoryR12;
            case PastSection.StoryR13: return ref StoryR13;
            case PastSection.StoryR21: return ref StoryR21;
            case PastSection.StoryR22: return ref StoryR22;
            case PastSection.StoryR23: return ref StoryR23;
            case PastSection.StoryR24: return ref StoryR24;
            case PastSection.StoryR31: return ref StoryR31;
            case PastSection.StoryR32: return ref StoryR32;
            case PastSection.StoryR33: return ref StoryR33;
            case PastSection.StoryR34: return ref StoryR34;
            case PastSection.StoryR35: return ref StoryR35;
            case PastSection.StoryR36: return ref StoryR36;
            case PastSection.StoryR37: return ref StoryR37;
            case PastSection.StoryR4U1: return ref StoryR4U1;
            case PastSection.StoryR4U2: return ref StoryR4U2;
            case PastSection.StoryR4U3: return ref StoryR4U3;
            case PastSection.StoryR4N1: return ref StoryR4N1;
            case PastSection.StoryR4K1: return ref StoryR4K1;
            case PastSection.StoryR4K2: return ref StoryR4K2;
            case PastSection.StoryR4K3: return ref StoryR4K3;
            case PastSection.StoryR4K4: return ref StoryR4K4;
            case PastSection.StoryRG1: return ref StoryRG1;
            case PastSection.StoryRG2: return ref StoryRG2;
            case PastSection.StoryRK1: return ref StoryRK1;
            case PastSection.StoryRUB1: return ref StoryRUB1;
            default: throw new ArgumentOutOfRangeException(nameof(section), section, "not a Past Edition section");
        }
    }

    /// <summary>The story list a section reads, or null for the four diary sections.</summary>
    public static PastList? ListOf(PastSection section) => section switch
    {
        PastSection.StoryR11 => PastLists.BunK11,
        PastSection.StoryR12 => PastLists.BunK12,
        PastSection.StoryR21 => PastLists.BunK21,
        PastSection.StoryR22 => PastLists.BunK22,
        PastSection.StoryR23 => PastLists.BunK23,
        PastSection.StoryR31 => PastLists.BunK31,
        PastSection.StoryR32 => PastLists.BunK32,
        PastSection.StoryR33 => PastLists.BunK33,
        PastSection.StoryR35 => PastLists.BunK35,
        PastSection.StoryR36 => PastLists.BunK36,
        PastSection.StoryR37 => PastLists.BunK37,
        PastSection.StoryR4U1 => PastLists.BunK4U1,
        PastSection.StoryR4U2 => PastLists.BunK4U2,
        PastSection.StoryR4U3 => PastLists.BunK4U3,
        PastSection.StoryR4N1 => PastLists.BunK4N1,
        PastSection.StoryR4K1 => PastLists.BunK4K1,
        PastSection.StoryR4K3 => PastLists.BunK4K3,
        PastSection.StoryR4K4 => PastLists.BunK4K4,
        PastSection.StoryRG1 => PastLists.BunG1,
        PastSection.StoryRG2 => PastLists.BunG2,
        PastSection.StoryRK1 => PastLists.BunKR1,
        PastSection.StoryRUB1 => PastLists.BunUB1,
        _ => null,
    };

    /// <summary>Leaves the current section for another: its flag cleared, the other set.</summary>
    public static void SwitchSection(PastSection from, PastSection to)
    {
        // None is skipped on either side because Flag would throw. Clearing comes first, so a
        // switch from a section to itself leaves it set.
        if (from != PastSection.None) Flag(from) = false;
        if (to != PastSection.None) Flag(to) = true;
    }
}

/// <summary>The 26 sections of the Past Edition, in the fixed order every reader looks them up in.</summary>
public enum PastSection
{
    /// <summary>
    /// Being 0, this is the default value, and it lies outside the range CurrentSection walks.
    /// </summary>
    None,
    StoryR11, StoryR12, StoryR13, StoryR21, StoryR22, StoryR23, StoryR24,
    StoryR31, StoryR32, StoryR33, StoryR34, StoryR35, StoryR36, StoryR37,
    StoryR4U1, StoryR4U2, StoryR4U3, StoryR4N1, StoryR4K1, StoryR4K2, StoryR4K3, StoryR4K4,
    StoryRG1, StoryRG2, StoryRK1, StoryRUB1,
}
