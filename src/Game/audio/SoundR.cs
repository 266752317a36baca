using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition's music carrier: the same life as <see cref="Sound"/>, with the music on the object "BGM".</summary>
[RunRecord]
public sealed class SoundR : Component
{
    public static AudioSource? AudioSource;
    public static SoundR? instance;

    internal static void ResetRecord() { AudioSource = null; instance = null; }

    protected override void OnEnable()
    {
        AudioSource = Carriers.FindSource(this, "BGM");
        if (AudioSource is not null) Runtime.Tweens.FadeVolume(AudioSource, 0.6f, 2);
        if (instance is not null && instance != this) { Carriers.Discard(this); return; }
        instance = this;
        Object.MarkSurvive();
    }

    /// <summary>Fades the Past Edition music to silence over 2 seconds.</summary>
    public static void End() => Carriers.FadeShared(AudioSource, 0, 2);

    /// <summary>Fades the Past Edition music to silence over 3 seconds.</summary>
    public static void Fade() => Carriers.FadeShared(AudioSource, 0, 3);

    public static void DeleteInstance()
    {
        if (instance is null) return;
        instance.Runtime.Destroy(instance.Object);
        instance = null;
    }
}
