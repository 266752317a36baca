using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// One volume slider: at scene start it takes the stored level and hands it to the mixer; afterwards
/// the scene binds <see cref="masterVol"/> to the slider's changes. The level is the same number on the
/// slider, in the store and in the mixer (decibels, 0 = full).
/// </summary>
public abstract class VolumeChannel : Component
{
    public Slider? targetSlider;

    /// <summary>Stored key and mixer parameter of this channel.</summary>
    protected abstract string Channel { get; }

    protected override void Start()
    {
        if (targetSlider is null) return;
        // Without notifying: the start only restores the level, it is no change of the player's to save.
        var stored = Store.GetFloat(Channel, 0f);
        // NaN has no nearest end of the range: it counts as no stored level. Infinities go to an end.
        targetSlider.SetValueWithoutNotify(float.IsNaN(stored) ? 0f : stored);
        masterVol(targetSlider);
    }

    /// <summary>Sets this channel's mixer level to the slider's value.</summary>
    public void masterVol(Slider slider) => Runtime.Audio.SetFloat(Channel, slider.Value);
}

public sealed class VolumeBGM : VolumeChannel { protected override string Channel => "BGM"; }
public sealed class VolumeSE : VolumeChannel { protected override string Channel => "SE"; }
public sealed class VolumeVoice : VolumeChannel { protected override string Channel => "Voice"; }
