using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The music carrier of the Student Edition, title, diary, gallery and mini-games: it survives scene loads until deleted.</summary>
[RunRecord]
public sealed class Sound : Component
{
    /// <summary>The shared source that every class-wide operation fades.</summary>
    public static AudioSource? AudioSource;
    /// <summary>The live carrier, or null.</summary>
    public static Sound? instance;

    internal static void ResetRecord() { AudioSource = null; instance = null; }

    /// <summary>Fades the shared music to silence over 3 seconds; the track stays alive.</summary>
    public static void Fade() => FadeShared(0, 3);

    private static void FadeShared(float target, float seconds)
    {
        if (AudioSource is { Object.IsDestroyed: false } source) source.Runtime.Tweens.FadeVolume(source, target, seconds);
    }

    /// <summary>Destroys the live carrier's object, so the next scene's carrier plays its own music.</summary>
    public static void DeleteInstance()
    {
        if (instance is null) return;
        instance.Runtime.Destroy(instance.Object);
        instance = null;
    }
}
