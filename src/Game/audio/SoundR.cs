using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition's music carrier.</summary>
[RunRecord]
public sealed class SoundR : Component
{
    public static AudioSource? AudioSource;
    public static SoundR? instance;

    internal static void ResetRecord() { AudioSource = null; instance = null; }

    public static void DeleteInstance()
    {
        if (instance is null) return;
        instance.Runtime.Destroy(instance.Object);
        instance = null;
    }
}
