using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The carrier of a second Student Edition track. It looks nothing up and sets no level: its object
/// plays its own source as the scene sets it up, and it only keeps one such object alive across loads.
/// </summary>
[RunRecord]
public sealed class Sound2 : MusicCarrier
{
    /// <summary>Declared for <see cref="Fade"/>; no carrier start assigns it.</summary>
    public static AudioSource? AudioSource;
    public static Sound2? Instance;

    internal static void ResetRecord() { AudioSource = null; Instance = null; }

    protected override MusicCarrier? Live { get => Instance; set => Instance = (Sound2?)value; }

    /// <summary>Fades <see cref="AudioSource"/> to silence over 2.5 seconds, when one has been given.</summary>
    public static void Fade() => Carriers.FadeShared(AudioSource, 0, 2.5f);

    public static void DeleteInstance()
    {
        Delete(Instance);
        Instance = null;
    }
}
