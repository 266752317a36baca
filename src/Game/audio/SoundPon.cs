using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>One-shot sounds of a scene object, for buttons and animations.</summary>
public sealed class SoundPon : Component
{
    /// <summary>Set once <see cref="OncePon"/> has played: once per scene visit.</summary>
    public bool ponF;

    private AudioSource? Source => Object.GetComponent<AudioSource>();

    /// <summary>Plays the object's sound from the start, with a medium tap on the hand.</summary>
    public void Pon()
    {
        Source?.Play();
        Services.Haptics.Trigger(HapticKind.MediumImpact);
    }

    /// <summary>Plays the object's sound on the first call only.</summary>
    public void OncePon()
    {
        if (ponF) return;
        ponF = true;
        Source?.Play();
    }

    public void DeleteInstance() => Sound.DeleteInstance();
}
