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
