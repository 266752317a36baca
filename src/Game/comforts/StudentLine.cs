using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>Reports the Student Edition's current line (both languages, its voice) to <see cref="StoryLine"/>.</summary>
internal static class StudentLine
{
    public static void Report(AllNovel owner, string list, int index)
    {
        var rt = owner.Runtime;
        var pack = StudentTextPack.For(rt);
        if (pack is null) return;
        var ja = pack.Get(list, TextLanguage.Japanese);
        var en = pack.Get(list, TextLanguage.English);
        string At(IReadOnlyList<string> l) => index >= 0 && index < l.Count ? l[index] : "";
        StoryLine.Shown(owner, list, index, At(ja), At(en), VoiceClip(rt, index));
    }

    /// <summary>The clip the line's voice plays, as the voice component would pick it; null for a silent line.</summary>
    private static string? VoiceClip(Runtime rt, int index)
    {
        var section = SectionFlag.FirstSet(NovelVoice.Sections);
        if (section == StudentSection.None) return null;
        if (NovelMode.IsExtra(section))
        {
            int position = NovelVoice.ExtraPosition(section, index);
            if (position < 0) return null;
            foreach (var voice in rt.FindComponents<NovelVoice>())
            {
                int seen = 0;
                foreach (var c in voice.Object.Components)
                    if (c is AudioSource s && seen++ == position) return s.Clip;
            }
            return $"NovelVoice{position:00}";
        }
        if (NovelVoice.DayVoice(section, index) is not { } name) return null;
        return rt.FindIncludingInactive(name)?.GetComponent<AudioSource>()?.Clip ?? name;
    }
}
