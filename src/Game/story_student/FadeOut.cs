using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A black overlay that darkens from clear when its object is switched on, before a scene change.</summary>
public sealed class FadeOut : FadeBase
{
    protected override Rgba Base => Rgba.Black;

    protected override void Start()
    {
        if (fadeObj is not null) fadeObj.Tint = Rgba.Black.WithAlpha(0);
        startTime = Now;
        CheckTime();
    }

    protected override void Update()
    {
        if (alpha.A >= 1) return;
        Apply((Now - startTime) / fadeTime);
    }
}
