using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Voices of the Student Edition, started once per line when the story scene starts. In the days a
/// voiced line switches on its voice object (which plays when switched on); in the extra stories it
/// plays, once, one of the sound sources on this component's own object, by position.
/// </summary>
public sealed class NovelVoice : Component
{
    public SceneObject? V101, V102, V103, V104, V105, V106, V107, V108, V109, V110, V111, V112, V113, V114;
    public SceneObject? V201, V202, V203, V204, V205, V206, V207;
    public SceneObject? V301, V302, V303, V304, V305, V306, V307;
    public SceneObject? V311, V312, V313, V321, V322, V331;
    public SceneObject? V411, V412, V413, V414;
    public SceneObject? V421, V422, V423, V424, V425, V426, V427, V428, V429, V4210, V4211, V4212, V4213, V4214;
    public SceneObject? V431, V432, V433, V434, V435, V436, V437, V438, V439, V4310, V4311, V4312;
    public SceneObject? V4313, V4314, V4315, V4316, V4317, V4318, V4319, V4320;

    /// <summary>Section order in which the voice tables are looked up; day 4 of branch 1 has no voices.</summary>
    internal static readonly StudentSection[] Sections =
    [
        StudentSection.St1, StudentSection.St2, StudentSection.St3, StudentSection.St31, StudentSection.St32, StudentSection.St33,
        StudentSection.St411, StudentSection.St42, StudentSection.St43, StudentSection.Ex11, StudentSection.Ex12, StudentSection.Ex21,
        StudentSection.Ex22, StudentSection.St432,
    ];

    /// <summary>Voiced lines of the days: the k-th line listed switches on the k-th voice object of its row.</summary>
    internal static readonly (StudentSection Section, int[] Lines, string[] Voices)[] DayVoices =
    [
        (StudentSection.St1, [1, 4, 7, 12, 14, 19, 20, 28, 29, 31, 32, 36, 37, 39],
            ["V101", "V102", "V103", "V104", "V105", "V106", "V107", "V108", "V109", "V110", "V111", "V112", "V113", "V114"]),
        (StudentSection.St2, [2, 5, 6, 8, 11, 12, 13], ["V201", "V202", "V203", "V204", "V205", "V206", "V207"]),
        (StudentSection.St3, [0, 2, 20, 22, 23, 25, 27], ["V301", "V302", "V303", "V304", "V305", "V306", "V307"]),
        (StudentSection.St31, [8, 11, 12], ["V311", "V312", "V313"]),
        (StudentSection.St32, [3, 5], ["V321", "V322"]),
        (StudentSection.St33, [5], ["V331"]),
        (StudentSection.St411, [4, 7, 9, 11], ["V411", "V412", "V413", "V414"]),
        (StudentSection.St42, [21, 24, 36, 39, 40, 42, 43, 49, 52, 56, 57, 58, 59, 62],
            ["V421", "V422", "V423", "V424", "V425", "V426", "V427", "V428", "V429", "V4210", "V4211", "V4212", "V4213", "V4214"]),
        (StudentSection.St43, [2, 5, 8, 13, 15, 20, 23, 24, 25, 29, 31, 51],
            ["V431", "V432", "V433", "V434", "V435", "V436", "V437", "V438", "V439", "V4310", "V4311", "V4312"]),
        (StudentSection.St432, [18, 24, 26, 27, 28, 29, 41, 44], ["V4313", "V4314", "V4315", "V4316", "V4317", "V4318", "V4319", "V4320"]),
    ];

    /// <summary>Voiced lines of the extra stories: the k-th line listed plays the source at position First + k.</summary>
    internal static readonly (StudentSection Section, int[] Lines, int First)[] ExtraVoices =
    [
        (StudentSection.Ex11, [5, 6, 7, 8, 11, 12, 13, 16, 17, 18, 19, 20, 21, 26, 27, 28], 0),
        (StudentSection.Ex12, [5, 17, 18, 20, 23, 26, 27, 28, 31, 35], 16),
        // Position 26 is never played: the second half of the part starts at 27.
        (StudentSection.Ex12, [38, 40, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59], 27),
        (StudentSection.Ex21, [18, 23], 39),
        (StudentSection.Ex22, [0, 5, 6, 11, 16, 21, 27, 33, 38, 44, 49, 52, 53, 55, 56, 59, 60, 62, 67, 68, 69, 70, 71], 41),
    ];

    /// <summary>How many sound sources the extra stories need on this component's object.</summary>
    public const int ExtraSourceCount = 64;

    private static readonly Dictionary<string, FieldInfo> VoiceFields =
        typeof(NovelVoice).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject))
            .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The voice object a day line switches on, by name; null when the line is not voiced.</summary>
    internal static string? DayVoice(StudentSection section, int line)
    {
        foreach (var (s, lines, voices) in DayVoices)
            if (s == section && Array.IndexOf(lines, line) is var k and >= 0) return voices[k];
        return null;
    }

    /// <summary>The source position an extra-story line plays; -1 when the line is not voiced.</summary>
    internal static int ExtraPosition(StudentSection section, int line)
    {
        foreach (var (s, lines, first) in ExtraVoices)
            if (s == section && Array.IndexOf(lines, line) is var k and >= 0) return first + k;
        return -1;
    }

    protected override void Start()
    {
        var section = SectionFlag.FirstSet(Sections);
        if (section == StudentSection.None) return;
        int line = NovelMode.Index;
        if (NovelMode.IsExtra(section))
        {
            int position = ExtraPosition(section, line);
            if (position >= 0) SoundCue.PlayAt(this, position, $"{section} line {line}");
            return;
        }
        if (DayVoice(section, line) is not { } name) return;
        if (VoiceFields.GetValueOrDefault(name)?.GetValue(this) is SceneObject voice)
            voice.SetActive(true);
        else
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': NovelVoice on '{Object.Name}' has no voice object {name} for {section} line {line}; the line stays silent");
    }
}

/// <summary>Plays one of the sound sources on a component's own object, counted in their attached order.</summary>
internal static class SoundCue
{
    public static void PlayAt(Component owner, int position, string what)
    {
        int seen = 0;
        foreach (var c in owner.Object.Components)
        {
            if (c is not AudioSource source) continue;
            if (seen++ != position) continue;
            // A one-shot with the source's own clip, so it does not cut off what the source already plays.
            source.PlayOneShot(source.Clip);
            return;
        }
        owner.Runtime.Log.Error($"scene '{owner.Runtime.Scenes.ActiveSceneName}': {owner.GetType().Name} on '{owner.Object.Name}' has {seen} sound sources; {what} needs position {position}; the line stays silent");
    }
}
