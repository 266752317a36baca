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

    protected override void OnEnable()
    {
        if (!FirstEnable()) return;
        var rule = Rule(Scenes.ActiveSceneName);
        ShowFirstOpacity(rule.Mode, rule.Hide);
    }

    protected override void Start()
    {
        var rule = Rule(Scenes.ActiveSceneName);
        if (rule.Seconds is { } seconds) fadeTime = seconds;
        if (rule.Hide) Hide();
        if (rule.Mode.Length > 0) Begin(rule.Mode);
        // This line of the second extra story plays without music, whatever the picture does.
        if (Section() == "Ex12" && NovelMode.Index == 36) Sound.DeleteInstance();
    }

    /// <summary>The first rule that matches the scene, the section and line and the diary page: the mode ("" none), a duration of its own, and whether the picture is made transparent first.</summary>
    public static (string Mode, float? Seconds, bool Hide) Rule(string scene)
    {
        const string In = FadeInMode, Out = FadeOutMode;
        int line = NovelMode.Index, page = DiaryMode.Index;
        if (scene == "NovelMae") return (Out, null, false);
        if (scene == "MiniGame") return (Out, null, true);
        switch (Section())
        {
            case "St1":
                if (line is 1 or 12 or 14 or 28 or 31 or 39) return (Out, null, false);
                if (line == 8) return (In, null, false);
                break;
            case "St2":
                if (line is 2 or 11) return (Out, null, false);
                if (DiaryMode.Index2 == 14) return (In, null, false);
                break;
            case "St3":
                if (line is 2 or 9) return (Out, null, false);
                if (line is 6 or 32) return (In, null, false);
                break;
            case "St31":
                if (line is 13 or 31) return (In, 2, false);
                if (line == 24) return (Out, null, false);
                break;
            case "St41":
                if (line == 28 || page == 8) return (Out, null, true);
                break;
            case "St32":
                if (line == 6) return (In, 2, false);
                break;
            case "St42":
                if (line == 16 || page == 8) return (Out, null, false);
                if (line == 26) return (In, 1, false);
                if (page == 14) return (Out, null, false);
                break;
            case "St33":
                if (line == 7) return (In, 2, false);
                if (line == 5) return (Out, null, false);
                break;
            case "St43":
                if (line is 2 or 13 or 15 or 31 or 34 or 44) return (Out, null, false);
                if (line is 9 or 33 or 48) return (In, null, false);
                break;
            case "St432":
                if (line == 11) return (Out, null, false);
                if (line is 15 or 34) return (In, null, false);
                break;
            case "Ex11":
                if (line is 4 or 13) return (Out, null, false);
                if (line == 9) return (In, null, false);
                break;
            case "Ex12":
                if (line is 6 or 13 or 17 or 20 or 35 or 50) return (Out, null, false);
                if (line is 12 or 16 or 32 or 41 or 61) return (In, null, false);
                break;
            case "Ex21":
                if (line is 6 or 13) return (In, null, false);
                if (line is 8 or 40) return (Out, null, false);
                break;
            case "Ex22":
                if (line is 40 or 70) return (Out, null, false);
                break;
        }
        return ("", null, false);
    }

    /// <summary>Makes the picture transparent at once, before it fades in.</summary>
    private void Hide() => Apply(0);

    protected override void Update() => StepOpacity();
}
