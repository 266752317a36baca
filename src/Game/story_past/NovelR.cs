using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition player. Its run record holds the line index, the 26 section flags and the end-of-line marks.</summary>
[RunRecord]
public sealed partial class NovelR : Component
{
    public static int DiarySentakuInt;
    public static int I;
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
        I = 0;
        StoryR11 = StoryR12 = StoryR13 = StoryR21 = StoryR22 = StoryR23 = StoryR24 = false;
        StoryR31 = StoryR32 = StoryR33 = StoryR34 = StoryR35 = StoryR36 = StoryR37 = false;
        StoryR4U1 = StoryR4U2 = StoryR4U3 = StoryR4N1 = StoryR4K1 = StoryR4K2 = StoryR4K3 = StoryR4K4 = false;
        StoryRG1 = StoryRG2 = StoryRK1 = StoryRUB1 = false;
    }

    /// <summary>The first section of a chapter chosen on the title (1 to 9); other values set nothing.</summary>
    public static void SetFirstSectionOfChapter(int chapter)
    {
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
}
