using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The music carrier of the Student Edition, title, diary, gallery and mini-games (its life is
/// <see cref="MusicCarrier"/>'s): the surviving track keeps playing and only its volume moves.
/// </summary>
[RunRecord]
public sealed class Sound : MusicCarrier
{
    /// <summary>The shared source that every class-wide operation fades.</summary>
    public static AudioSource? AudioSource;
    /// <summary>The live carrier, or null.</summary>
    public static Sound? instance;

    internal static void ResetRecord() { AudioSource = null; instance = null; }

    protected override MusicCarrier? Live { get => instance; set => instance = (Sound?)value; }

    // Also when this carrier is about to go: the surviving track takes this scene's level.
    protected override void Settle() => FadeToSceneLevel(this);

    /// <summary>Looks up the shared source again and starts its fade to the level of the scene now starting.</summary>
    internal static void FadeToSceneLevel(Component starter)
    {
        AudioSource = Carriers.FindSource(starter, "Sound");
        if (AudioSource is not null && StartVolume(starter.Runtime.Scenes.ActiveSceneName) is var (target, seconds))
            starter.Runtime.Tweens.FadeVolume(AudioSource, target, seconds);
    }

    /// <summary>The start-of-scene level of the music: target volume and seconds, or null to leave it alone.</summary>
    public static (float Target, float Seconds)? StartVolume(string scene)
    {
        int i = NovelMode.Index;
        switch (scene)
        {
            case "Title": return (0.2f, 2);
            case "Game" or "MiniScore2": return (0.2f, 1);
            case "Novel":
                if (NovelSlect.St41 && i > 13) return null;
                if (NovelSlect.St411 && i == 0) return (0.3f, 2);
                if (NovelSlect.St42 && i == 12) return (0.5f, 2);
                if (NovelSlect.St432 && i == 23) return (0.7f, 2);
                if (NovelSlect.St432 && i == 11) return (0.5f, 2);
                return (0.15f, 3);
            case "NovelEx":
                if (NovelSlect.Ex11 && i == 2) return (0.2f, 2);
                if (NovelSlect.Ex12 && i == 49) return (0.1f, 2);
                if (NovelSlect.Ex12 && i == 37) return (0.08f, 2);
                if (NovelSlect.Ex21 && i == 31) return (0.5f, 2);
                if (NovelSlect.Ex22 && i == 65) return (0.18f, 1);
                return (0.15f, 3);
            case "Diary":
                return DiaryMode.Index switch { 12 => (0.3f, 3), 14 => (0.5f, 3), _ => (0.15f, 3) };
            case "MiniGame": return (0.5f, 2);
            default: return (0.2f, 2);
        }
    }

    /// <summary>Fades the shared music to silence over 3 seconds; the track stays alive.</summary>
    public static void Fade() => Carriers.FadeShared(AudioSource, 0, 3);

    /// <summary>Lowers the shared music to a quarter over 1 second (the credits).</summary>
    public static void End() => Carriers.FadeShared(AudioSource, 0.25f, 1);

    /// <summary>Destroys the live carrier's object, so the next scene's carrier plays its own music.</summary>
    public static void DeleteInstance()
    {
        Delete(instance);
        instance = null;
    }
}

/// <summary>What the three carriers share.</summary>
internal static class Carriers
{
    /// <summary>The first audio source on the active object of that name or below it; a scene without it is reported.</summary>
    public static AudioSource? FindSource(Component carrier, string objectName)
    {
        var source = carrier.Runtime.Find(objectName)?.GetComponentInChildren<AudioSource>();
        if (source is null)
            carrier.Runtime.Log.Error($"scene '{carrier.Runtime.Scenes.ActiveSceneName}': {carrier.GetType().Name} on '{carrier.Object.Name}' found no active object '{objectName}' with an audio source; the music level is left alone");
        return source;
    }

    public static void FadeShared(AudioSource? source, float target, float seconds)
    {
        if (source is { Object.IsDestroyed: false }) source.Runtime.Tweens.FadeVolume(source, target, seconds);
    }

    /// <summary>
    /// A second carrier of a class that already has a live one: switched off at once, so its own source
    /// never sounds, and destroyed at the end of the frame.
    /// </summary>
    public static void Discard(Component carrier)
    {
        carrier.Object.SetActive(false);
        carrier.Runtime.Destroy(carrier.Object);
    }
}
