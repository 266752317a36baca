using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A black overlay that clears from opaque when its object is switched on.</summary>
public sealed class Fade : FadeBase
{
    protected override Rgba Base => Rgba.Black;

    protected override void Start() => Begin(FadeInMode);

    protected override void Update()
    {
        if (!StepOpacity()) return;
        // "Jump" turns a clearing overlay into a darkening one from this moment.
        if (Input.GetButtonDown(InputButtons.Jump)) Begin(FadeOutMode);
    }
}
