using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A quick way home from a guest card: once the crossover is asked for, the title follows after <see cref="time"/> seconds.</summary>
public sealed class UeGuest : Component
{
    public float time = 3;

    protected override void Update()
    {
        if (!Ue.QuenraF) return;
        time = Math.Max(0, time - Time.DeltaTime);
        if (time > 0) return;
        Ue.QuenraF = false;
        Ue.LeaveForTitle(this);
    }
}
