using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition's music carrier: the same life as <see cref="Sound"/>, with the music on the object "BGM".</summary>
[RunRecord]
public sealed class SoundR : MusicCarrier
{
    public static AudioSource? AudioSource;
    public static SoundR? instance;

    internal static void ResetRecord() { AudioSource = null; instance = null; }

    protected override MusicCarrier? Live { get => instance; set => instance = (SoundR?)value; }

    protected override void Settle()
    {
        AudioSource = Carriers.FindSource(this, "BGM");
        if (AudioSource is not null) Runtime.Tweens.FadeVolume(AudioSource, 0.6f, 2);
    }

    /// <summary>Fades the Past Edition music to silence over 2 seconds.</summary>
    public static void End() => Carriers.FadeShared(AudioSource, 0, 2);

    /// <summary>Fades the Past Edition music to silence over 3 seconds.</summary>
    public static void Fade() => Carriers.FadeShared(AudioSource, 0, 3);

    public static void DeleteInstance()
    {
        Delete(instance);
        instance = null;
    }
}
