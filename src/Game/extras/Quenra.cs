using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The crossover card after the first branch's ending: it shows its button and goes to the title <see cref="T3"/> seconds after it is pressed.</summary>
public sealed class Quenra : Component
{
    public SceneObject? Btn1;
    public float T3 = 3;

    protected override void Start() => Btn1.SetActiveSafe(true);

    protected override void Update()
    {
        if (!Ue.TitleF) return;
        T3 = Math.Max(0, T3 - Time.DeltaTime);
        if (T3 > 0) return;
        Ue.LeaveForTitle(this);
    }
}
