using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition's tap and diary commands, bound to the buttons of "NovelR".</summary>
public sealed class BtnR : Component
{
    public TextFader? TextFader;
    public TextFaderE? TextFaderE;

    private TextReveal? LineReveal => TitleCode.EigoOn == 1 ? TextFaderE : TextFader;

    /// <summary>The whole-screen tap: completes a line still coming in, otherwise reads on.</summary>
    public void NextPage()
    {
        if (LineReveal is { IsActiveAndEnabled: true } reveal)
        {
            reveal.Enabled = false;
            return;
        }
        Advance();
    }

    /// <summary>Every option of a story choice: the story goes on with the next line.</summary>
    public void SentakuNext() => Advance();

    /// <summary>Turns a diary page: at once on the two pages marked so, otherwise behind the closing fade.</summary>
    public void DiaryNext()
    {
        Services.Haptics.LightTapPulse();
        if ((NovelR.StoryR13 || NovelR.StoryR4U3) && NovelR.I == 2)
        {
            NovelR.I = 3;
            Scenes.Load("NovelR");
            return;
        }
        if (NovelR.StoryR24 && NovelR.I is 3 or 7) SoundR.End();
        NovelR.SceneEndF = true;
    }

    public void DiaryBtn1() => Answer(() => NovelR.DiarySentakuInt = 1, NovelR.I + 1);
    public void DiaryBtn2() => Answer(() => NovelR.DiarySentakuInt = 2, NovelR.I + 1);
    public void DiaryBtn21() => Answer(null, NovelR.I + 1);
    public void DiaryBtn22() => Answer(null, 5);
    public void DiaryBtn31() => Answer(null, NovelR.I + 1);
    public void DiaryBtn32() => Answer(null, 5);
    public void DiaryBtn33() => Answer(null, 9);

    /// <summary>Day 3 straight to its diary's answer page, without the music.</summary>
    public void Skip()
    {
        Services.Haptics.LightTapPulse();
        SoundR.DeleteInstance();
        NovelR.StoryR31 = NovelR.StoryR32 = NovelR.StoryR33 = false;
        NovelR.StoryR4U1 = NovelR.StoryR4U2 = NovelR.StoryR4U3 = false;
        NovelR.StoryR34 = true;
        NovelR.I = 0;
        // The skip button stands also on lines that close or open a scene: their mark must not follow
        // the player onto the diary's answer page.
        NovelR.SceneEndF = NovelR.SceneStartF = NovelR.NextSceneF = false;
        Scenes.Load("NovelR");
    }

    private void Advance()
    {
        NovelR.I++;
        Services.Haptics.LightTapPulse();
        Scenes.Load("NovelR");
    }

    private void Answer(Action? record, int page)
    {
        Services.Haptics.LightTapPulse();
        record?.Invoke();
        NovelR.I = page;
        Scenes.Load("NovelR");
    }
}
