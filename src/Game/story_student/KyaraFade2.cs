using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A second character fade with its own lines; unlike <see cref="KyaraFade"/> every matching rule applies in turn.</summary>
public sealed class KyaraFade2 : FadeBase
{
    protected override Rgba Base => Rgba.White;

    protected override void OnEnable()
    {
        if (FirstEnable()) ShowFirstOpacity(Rule(Scenes.ActiveSceneName).Mode, hide: false);
    }

    protected override void Start()
    {
        var (mode, seconds) = Rule(Scenes.ActiveSceneName);
        if (seconds is { } s) fadeTime = s;
        if (mode.Length > 0) Begin(mode);
    }

    /// <summary>The mode and duration the matching rules leave, each later one over the earlier ("" when none matches).</summary>
    public static (string Mode, float? Seconds) Rule(string scene)
    {
        int line = NovelMode.Index;
        string mode = "";
        float? seconds = null;
        if (scene == "NovelMae") mode = FadeOutMode;
        if (NovelSlect.St1 && line == 28) mode = FadeInMode;
        if (NovelSlect.St2 && line is 11 or 16) { seconds = 0.3f; mode = FadeInMode; }
        if (NovelSlect.St3 && line is 2 or 16) { seconds = 0.5f; mode = FadeInMode; }
        return (mode, seconds);
    }

    protected override void Update() => StepOpacity();
}
