using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The life of a music carrier, shared by <see cref="Sound"/>, <see cref="Sound2"/> and <see cref="SoundR"/>:
/// the first one switched on becomes its class's live carrier and survives scene loads until deleted; a
/// later one that finds a live one switches itself off at once (its own source never sounds) and is
/// destroyed at the end of the frame. Each class keeps its live carrier in its own run record.
/// </summary>
public abstract class MusicCarrier : Component
{
    /// <summary>The class's live carrier, in the class's run record.</summary>
    protected abstract MusicCarrier? Live { get; set; }

    /// <summary>What the carrier does with the music as its scene starts, before the duplicate check (so it runs for a duplicate too).</summary>
    protected virtual void Settle() { }

    // On enable rather than on start: the carrier must settle before anything else in the scene starts
    // (a character fade may delete it on its first frame), and before a duplicate's own source plays.
    protected sealed override void OnEnable()
    {
        Settle();
        if (Live is not null && Live != this) { Carriers.Discard(this); return; }
        Live = this;
        Object.MarkSurvive();
    }

    /// <summary>Destroys a live carrier's object, so the next scene's carrier plays its own music; the caller forgets it.</summary>
    protected static void Delete(MusicCarrier? live)
    {
        if (live is not null) live.Runtime.Destroy(live.Object);
    }
}
