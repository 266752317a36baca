/*
 * Turns a list name and line index into the two texts and a clip name, then hands them to
 * StoryLine in a single call; it keeps no state.
 */
namespace YuraneDiary;

/// <summary>Reports the Past Edition's current line (both languages, its voice) to <see cref="StoryLine"/>.</summary>
internal static class PastLine
{
    public static void Report(NovelR owner, string list, int index)
    {
        var rt = owner.Runtime;
        var ja = AllTextR.Get(rt, list);
        var en = EigoText.Past(rt, list);
        string At(IReadOnlyList<string> l) => index >= 0 && index < l.Count ? l[index] : "";
        string? voice = null;
        // Stays null without a section or a voice name; a voice whose clip can't be found is
        // reported by its object name.
        if (NovelR.CurrentSection() is var section && section != PastSection.None && VoiceR.Voice(section, index) is { } name)
            voice = rt.FindIncludingInactive(name)?.GetComponent<Engine.AudioSource>()?.Clip ?? name;
        StoryLine.Shown(owner, list, index, At(ja), At(en), voice);
    }
}
