using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// A character picture that fades in or out on chosen story lines. It decides once, when its scene
/// starts, from the scene, the story section and line and the diary page; the first matching rule wins.
/// </summary>
public sealed class KyaraFade : FadeBase
{
    protected override Rgba Base => Rgba.White;

    /// <summary>The section a character fade looks at: the first set flag of <see cref="Sections"/> (St411 has no rules).</summary>
    public static StudentSection Section() => SectionFlag.FirstSet(Sections);

    /// <summary>Section order in which the fade rules are looked up.</summary>
    internal static readonly StudentSection[] Sections =
    [
        StudentSection.St1, StudentSection.St2, StudentSection.St3, StudentSection.St31, StudentSection.St41, StudentSection.St32,
        StudentSection.St42, StudentSection.St33, StudentSection.St43, StudentSection.St432, StudentSection.Ex11, StudentSection.Ex12,
        StudentSection.Ex21, StudentSection.Ex22,
    ];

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
        if (Section() == StudentSection.Ex12 && NovelMode.Index == 36) Sound.DeleteInstance();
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
            case StudentSection.St1:
                if (line is 1 or 12 or 14 or 28 or 31 or 39) return (Out, null, false);
                if (line == 8) return (In, null, false);
                break;
            case StudentSection.St2:
                if (line is 2 or 11) return (Out, null, false);
                if (DiaryMode.Index2 == 14) return (In, null, false);
                break;
            case StudentSection.St3:
                if (line is 2 or 9) return (Out, null, false);
                if (line is 6 or 32) return (In, null, false);
                break;
            case StudentSection.St31:
                if (line is 13 or 31) return (In, 2, false);
                if (line == 24) return (Out, null, false);
                break;
            case StudentSection.St41:
                if (line == 28 || page == 8) return (Out, null, true);
                break;
            case StudentSection.St32:
                if (line == 6) return (In, 2, false);
                break;
            case StudentSection.St42:
                if (line == 16 || page == 8) return (Out, null, false);
                if (line == 26) return (In, 1, false);
                if (page == 14) return (Out, null, false);
                break;
            case StudentSection.St33:
                if (line == 7) return (In, 2, false);
                if (line == 5) return (Out, null, false);
                break;
            case StudentSection.St43:
                if (line is 2 or 13 or 15 or 31 or 34 or 44) return (Out, null, false);
                if (line is 9 or 33 or 48) return (In, null, false);
                break;
            case StudentSection.St432:
                if (line == 11) return (Out, null, false);
                if (line is 15 or 34) return (In, null, false);
                break;
            case StudentSection.Ex11:
                if (line is 4 or 13) return (Out, null, false);
                if (line == 9) return (In, null, false);
                break;
            case StudentSection.Ex12:
                if (line is 6 or 13 or 17 or 20 or 35 or 50) return (Out, null, false);
                if (line is 12 or 16 or 32 or 41 or 61) return (In, null, false);
                break;
            case StudentSection.Ex21:
                if (line is 6 or 13) return (In, null, false);
                if (line is 8 or 40) return (Out, null, false);
                break;
            case StudentSection.Ex22:
                if (line is 40 or 70) return (Out, null, false);
                break;
        }
        return ("", null, false);
    }

    /// <summary>Makes the picture transparent at once, before it fades in.</summary>
    private void Hide() => Apply(0);

    protected override void Update() => StepOpacity();
}
