using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// A character picture that fades in or out on chosen story lines. It decides once, when its scene
/// starts, from the scene, the story section and line and the diary page; the first matching rule wins.
/// </summary>
public sealed class KyaraFade : FadeBase
{
    protected override Rgba Base => Rgba.White;

    /// <summary>The section a character fade looks at: the first set flag in this order (St411 has no rules).</summary>
    public static string Section()
    {
        if (NovelSlect.St1) return "St1";
        if (NovelSlect.St2) return "St2";
        if (NovelSlect.St3) return "St3";
        if (NovelSlect.St31) return "St31";
        if (NovelSlect.St41) return "St41";
        if (NovelSlect.St32) return "St32";
        if (NovelSlect.St42) return "St42";
        if (NovelSlect.St33) return "St33";
        if (NovelSlect.St43) return "St43";
        if (NovelSlect.St432) return "St432";
        if (NovelSlect.Ex11) return "Ex11";
        if (NovelSlect.Ex12) return "Ex12";
        if (NovelSlect.Ex21) return "Ex21";
        if (NovelSlect.Ex22) return "Ex22";
        return "";
    }

    protected override void Start()
    {
        ChooseFade();
        // This line of the second extra story plays without music, whatever the picture does.
        if (Section() == "Ex12" && NovelMode.Index == 36) Sound.DeleteInstance();
    }

    private void ChooseFade()
    {
        string scene = Scenes.ActiveSceneName;
        int line = NovelMode.Index, page = DiaryMode.Index;
        if (scene == "NovelMae") { Begin(FadeOutMode); return; }
        if (scene == "MiniGame") { Hide(); Begin(FadeOutMode); return; }
        switch (Section())
        {
            case "St1":
                if (line is 1 or 12 or 14 or 28 or 31 or 39) Begin(FadeOutMode);
                else if (line == 8) Begin(FadeInMode);
                break;
            case "St2":
                if (line is 2 or 11) Begin(FadeOutMode);
                else if (DiaryMode.Index2 == 14) Begin(FadeInMode);
                break;
            case "St3":
                if (line is 2 or 9) Begin(FadeOutMode);
                else if (line is 6 or 32) Begin(FadeInMode);
                break;
            case "St31":
                if (line is 13 or 31) { fadeTime = 2; Begin(FadeInMode); }
                else if (line == 24) Begin(FadeOutMode);
                break;
            case "St41":
                if (line == 28 || page == 8) { Hide(); Begin(FadeOutMode); }
                break;
            case "St32":
                if (line == 6) { fadeTime = 2; Begin(FadeInMode); }
                break;
            case "St42":
                if (line == 16 || page == 8) Begin(FadeOutMode);
                else if (line == 26) { fadeTime = 1; Begin(FadeInMode); }
                else if (page == 14) Begin(FadeOutMode);
                break;
            case "St33":
                if (line == 7) { fadeTime = 2; Begin(FadeInMode); }
                else if (line == 5) Begin(FadeOutMode);
                break;
            case "St43":
                if (line is 2 or 13 or 15 or 31 or 34 or 44) Begin(FadeOutMode);
                else if (line is 9 or 33 or 48) Begin(FadeInMode);
                break;
            case "St432":
                if (line == 11) Begin(FadeOutMode);
                else if (line is 15 or 34) Begin(FadeInMode);
                break;
            case "Ex11":
                if (line is 4 or 13) Begin(FadeOutMode);
                else if (line == 9) Begin(FadeInMode);
                break;
            case "Ex12":
                if (line is 6 or 13 or 17 or 20 or 35 or 50) Begin(FadeOutMode);
                else if (line is 12 or 16 or 32 or 41 or 61) Begin(FadeInMode);
                break;
            case "Ex21":
                if (line is 6 or 13) Begin(FadeInMode);
                else if (line is 8 or 40) Begin(FadeOutMode);
                break;
            case "Ex22":
                if (line is 40 or 70) Begin(FadeOutMode);
                break;
        }
    }

    /// <summary>Makes the picture transparent at once, before it fades in.</summary>
    private void Hide() => Apply(0);

    protected override void Update() => StepOpacity();
}
