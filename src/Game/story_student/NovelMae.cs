using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The intro before a story: in "NovelMae" four pages shown in turn, each closed 3 seconds after it
/// appears (4 for the first), then the story 27 seconds after the start; in "ExNovelMae" the title page
/// of the extra story that is starting, closed at 7 seconds, then the extra story at 11. The timers
/// count down together from the scene's start; an action whose timer has run out repeats every frame,
/// which changes nothing more.
/// </summary>
public sealed class NovelMae : Component
{
    public float timeNext = 4, timeNext2 = 7, timeNext3 = 11, timeNext4 = 14,
        timeNext5 = 18, timeNext6 = 21, timeNext7 = 25, timeNext8 = 27;
    public SceneObject? canvas1, Start01, end1, canvas2, Start02, end2, canvas3, end3, canvas4, end4;

    public const string ExtraIntroScene = "ExNovelMae";

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeNext -= dt; timeNext2 -= dt; timeNext3 -= dt; timeNext4 -= dt;
        timeNext5 -= dt; timeNext6 -= dt; timeNext7 -= dt; timeNext8 -= dt;

        if (Scenes.ActiveSceneName == ExtraIntroScene) ExtraIntro();
        else StoryIntro();
    }

    private void ExtraIntro()
    {
        // Extra story 2 has its own page; extra story 1 (or anything else) shows the first.
        bool second = NovelSlect.Ex21 && !NovelSlect.Ex11;
        if (second) { canvas2.SetActiveSafe(true); Start02.SetActiveSafe(true); }
        else { canvas1.SetActiveSafe(true); Start01.SetActiveSafe(true); }
        if (timeNext2 <= 0) (second ? end2 : end1).SetActiveSafe(true);
        if (timeNext3 <= 0)
        {
            Sound.DeleteInstance();
            Scenes.Load("NovelEx");
        }
    }

    private void StoryIntro()
    {
        if (timeNext <= 0) end1.SetActiveSafe(true);
        if (timeNext2 <= 0) { canvas1.SetActiveSafe(false); canvas2.SetActiveSafe(true); }
        if (timeNext3 <= 0) end2.SetActiveSafe(true);
        if (timeNext4 <= 0) { canvas2.SetActiveSafe(false); canvas3.SetActiveSafe(true); }
        if (timeNext5 <= 0) end3.SetActiveSafe(true);
        if (timeNext6 <= 0) { canvas3.SetActiveSafe(false); canvas4.SetActiveSafe(true); }
        if (timeNext7 <= 0) end4.SetActiveSafe(true);
        if (timeNext8 <= 0) Scenes.Load("NextScene");
    }

    public override string ToString() =>
        $"NovelMae in '{Object?.Runtime.Scenes.ActiveSceneName}': next actions in {timeNext:0.##}, {timeNext2:0.##}, {timeNext3:0.##}, {timeNext4:0.##}, {timeNext5:0.##}, {timeNext6:0.##}, {timeNext7:0.##}, {timeNext8:0.##} s";
}
