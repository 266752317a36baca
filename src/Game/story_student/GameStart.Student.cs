using YuraneDiary.Engine;

namespace YuraneDiary;

// The Student Edition's start commands. Each leaves exactly one section flag set at line 0 and asks the
// screen that holds the button (the title, or the clear screen) to change scene after its delay, while
// the music fades and the screen darkens.
public sealed partial class GameStart
{
    /// <summary>Name of the fade-out overlay, for screens whose GameStart does not name it.</summary>
    public const string FadeOutObjectName = "FadeOut";

    public void NovelScene() => StartSection(() => NovelF = true, () => NovelSlect.St1 = true);
    public void NovelScene2() => StartSection(() => NextNovelF = true, () => NovelSlect.St2 = true);
    public void NovelScene3() => StartSection(() => NextNovelF = true, () => NovelSlect.St3 = true);
    public void NovelScene41() => StartSection(() => NextNovelF = true, () => NovelSlect.St41 = true);
    public void NovelScene42() => StartSection(() => NextNovelF = true, () => NovelSlect.St42 = true);
    public void NovelScene43() => StartSection(() => NextNovelF = true, () => NovelSlect.St43 = true);
    public void NovelSceneEx1() => StartSection(() => NextNovelF = true, () => NovelSlect.Ex11 = true);
    public void NovelSceneEx2() => StartSection(() => NextNovelF = true, () => NovelSlect.Ex21 = true);

    private void StartSection(Action navigation, Action section)
    {
        // A second start (or a start after the title button) while the first change is still pending
        // would leave one of the two flags behind.
        if (TitleChangePending) return;
        ResetNovel();
        navigation();
        section();
        Sound.Fade();
        Services.Haptics.Trigger(HapticKind.SelectionChange);
        (FadeOut ?? Runtime.FindIncludingInactive(FadeOutObjectName)).SetActiveSafe(true);
    }

    /// <summary>No section running, line 0, no transition pending.</summary>
    public void ResetNovel()
    {
        NovelSlect.ClearSectionFlags();
        NovelMode.Index = 0;
        // A transition line left through the menu keeps its flag; without this the next day would
        // open with a stray transition that skips its line 0.
        NovelMode.CGGoF = false;
    }

    /// <summary>
    /// The clear screen's next-day button: the day after the one just cleared. After days 1 and 2 it acts
    /// once per clear screen (F stays set until a new screen's GameStart starts), so a second press cannot
    /// skip a day.
    /// </summary>
    public void EndNovel()
    {
        if (NovelSlect.St1 && !F) { F = true; NovelScene2(); }
        else if (NovelSlect.St2 && !F) { F = true; NovelScene3(); }
        else if (NovelSlect.St31) NovelScene41();
        else if (NovelSlect.St32) NovelScene42();
        else if (NovelSlect.St33) NovelScene43();
    }
}
