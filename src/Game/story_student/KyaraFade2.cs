using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A second character fade with its own lines; unlike <see cref="KyaraFade"/> every matching rule applies in turn.</summary>
public sealed class KyaraFade2 : FadeBase
{
    protected override Rgba Base => Rgba.White;

    protected override void Start()
    {
        int line = NovelMode.Index;
        if (Scenes.ActiveSceneName == "NovelMae") Begin(FadeOutMode);
        if (NovelSlect.St1 && line == 28) Begin(FadeInMode);
        if (NovelSlect.St2 && line is 11 or 16) { fadeTime = 0.3f; Begin(FadeInMode); }
        if (NovelSlect.St3 && line is 2 or 16) { fadeTime = 0.5f; Begin(FadeInMode); }
    }

    protected override void Update() => StepOpacity();
}
