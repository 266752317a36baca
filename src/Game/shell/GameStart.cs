using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The shared button component of every screen. Its run record holds the navigation flags that the
/// screens' frame routines serve after their delay; its commands are spread over the files of the
/// parts of the game they belong to.
/// </summary>
[RunRecord]
public sealed partial class GameStart : Component
{
    public static bool NovelF, NextNovelF, GalleryF, TitleF;
    /// <summary>Once-per-scene guard of the next-day command; cleared when a GameStart starts.</summary>
    public static bool F;

    internal static void ResetRecord() { NovelF = NextNovelF = GalleryF = TitleF = F = false; }

    protected override void Start() => F = false;

    /// <summary>English: stores the choice and shows the title again.</summary>
    public void EigoOn()
    {
        TitleCode.EigoOn = 1;
        Store.SetInt("Eigo", 1);
        Store.Save();
        Scenes.Load("Title");
    }

    /// <summary>Japanese: stores the choice and shows the title again.</summary>
    public void EigoOff()
    {
        TitleCode.EigoOn = 0;
        Store.SetInt("Eigo", 0);
        Store.Save();
        Scenes.Load("Title");
    }

    /// <summary>Back to the title at once.</summary>
    public void Title()
    {
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("Title");
    }
}
