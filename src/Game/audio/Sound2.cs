using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The carrier of a second Student Edition track. It looks nothing up and sets no level: its object
/// plays its own source as the scene sets it up, and it only keeps one such object alive across loads.
/// </summary>
[RunRecord]
public sealed class Sound2 : Component
{
    /// <summary>Declared for <see cref="Fade"/>; no carrier start assigns it.</summary>
    public static AudioSource? AudioSource;
    public static Sound2? Instance;

    internal static void ResetRecord() { AudioSource = null; Instance = null; }

    protected override void OnEnable()
    {
        if (Instance is not null && Instance != this) { Carriers.Discard(this); return; }
        Instance = this;
        Object.MarkSurvive();
    }

    /// <summary>Fades <see cref="AudioSource"/> to silence over 2.5 seconds, when one has been given.</summary>
    public static void Fade() => Carriers.FadeShared(AudioSource, 0, 2.5f);

    public static void DeleteInstance()
    {
        if (Instance is null) return;
        Instance.Runtime.Destroy(Instance.Object);
        Instance = null;
    }
}
