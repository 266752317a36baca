using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>Vibrates the device for half a second when its screen starts.</summary>
public sealed class Vib : Component
{
    public const int Milliseconds = 500;

    protected override void Start() => Services.Haptics.Vibrate(Milliseconds);
}
