using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Sets the music that plays on into a scene to that scene's level, as a carrier's start does, but
/// carries no music of its own: the story and the diary reload their scene for every line and page,
/// and most of those loads start no track, yet each has its level. It never becomes the live carrier,
/// so the track that a later line switches on still starts.
/// </summary>
public sealed class SoundLevel : Component
{
    // On enable, like the carriers: before the scene's own starts, so a fade that the line itself asks
    // for (the screen closing, say) is started later and wins over this one.
    protected override void OnEnable()
    {
        // Nothing plays: the line stays silent, and a track it switches on sets its own level.
        if (Sound.instance is null || Sound.instance.Object.DestroyQueued) return;
        Sound.FadeToSceneLevel(this);
    }
}
