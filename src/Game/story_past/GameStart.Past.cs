using YuraneDiary.Engine;

namespace YuraneDiary;

// The Past Edition's chapter buttons on the title: each fades the title music, names the chapter in
// TitleCode.RoriInt and gives a light tap; the title's frame routine does the rest after its delay.
public sealed partial class GameStart
{
    public void RoriBtn1() => StartPastChapter(1);
    public void RoriBtn2() => StartPastChapter(2);
    public void RoriBtn3() => StartPastChapter(3);
    public void RoriBtn41() => StartPastChapter(4);
    public void RoriBtn42() => StartPastChapter(5);
    public void RoriBtn43() => StartPastChapter(6);
    public void RoriBtn51() => StartPastChapter(7);
    public void RoriBtn52() => StartPastChapter(8);
    public void RoriBtn53() => StartPastChapter(9);

    private void StartPastChapter(int chapter)
    {
        Sound.Fade();
        TitleCode.RoriInt = chapter;
        Services.Haptics.LightTapPulse();
    }

    /// <summary>The Past Edition clear screen's next-day button; the clear screen moves on after its delay.</summary>
    public void NextDayR()
    {
        Sound.Fade();
        Services.Haptics.LightTapPulse();
        NextNovelF = true;
    }
}

// The Past Edition's in-story commands: the diary's answer page from the title, the story menu and the way back.
public sealed partial class GameStart
{
    /// <summary>The third day's diary at its answer page; the line stays where the title left it (0).</summary>
    public void Rori01()
    {
        NovelR.StoryR34 = true;
        Sound.DeleteInstance();
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("RoriAds");
    }

    /// <summary>Opens the story menu.</summary>
    public void MunuGo()
    {
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("MenuR");
    }

    /// <summary>Back from the menu: the line is shown anew from its start.</summary>
    public void MunuBack()
    {
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("NovelR");
    }

    /// <summary>From the story menu to the title, the story's flags cleared.</summary>
    public void TitleR()
    {
        NovelR.ClearSections();
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("Title");
    }
}
