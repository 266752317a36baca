using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A second scrolling credits text. It has no timer of its own: it stops when the roll is marked ended.</summary>
public sealed class Ue2 : Component
{
    public SceneObject? a;
    /// <summary>Virtual pixels of one unit of scrolling speed.</summary>
    public float Unit = 100;

    public const float Speed = 0.6f;

    protected override void Update()
    {
        if (!Ue.CreditF && !Ue.CreditFF) Ue.Scroll(a, Speed, Unit, Time.DeltaTime);
    }
}
