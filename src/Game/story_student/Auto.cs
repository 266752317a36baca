using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Auto mode of the Student Edition: while <see cref="NovelMode.AutoF"/> is on, each line waits its
/// reading time and then the story scene is loaded again with the next line. Lines without a reading
/// time (choices, most timed lines) wait for the player or for the player's own timed rule.
/// </summary>
public sealed class Auto : Component
{
    /// <summary>The gate: outside day 2 a due step is taken only while this object is active.</summary>
    public SceneObject? MenuMode;
    /// <summary>This line's reading time has run out.</summary>
    public bool F;

    // Reading times in seconds; a scene may set its own. There is no t12.
    public float t1 = 1, t2 = 2, t3 = 3, t4 = 4, t5 = 5, t6 = 6, t7 = 7, t8 = 8, t9 = 9, t10 = 10, t11 = 11, t13 = 13;

    /// <summary>Section order in which the reading-time table is looked up.</summary>
    internal static readonly StudentSection[] Sections =
    [
        StudentSection.St1, StudentSection.St2, StudentSection.St3, StudentSection.St31, StudentSection.St32, StudentSection.St33,
        StudentSection.St41, StudentSection.St411, StudentSection.St42, StudentSection.St43, StudentSection.St432,
        StudentSection.Ex11, StudentSection.Ex12, StudentSection.Ex21, StudentSection.Ex22,
    ];

    /// <summary>
    /// Which reading time each line of a section waits. "wait" lines have none; lines past the last one
    /// listed wait as well.
    /// </summary>
    internal static readonly (StudentSection Section, string Lines)[] ReadingTimes =
    [
        (StudentSection.St1, "t2: 1, 33, 38; t3: 5, 15, 21, 24, 35; t4: 2-3, 6, 10-11, 17-19, 25, 28, 31, 39-40; t5: 0, 4, 7, 16, 29, 32, 36; t6: 8, 26-27, 34; t7: 9, 20, 37; t8: 12, 14; wait: 13, 22-23, 30, 41"),
        (StudentSection.St2, "t2: 2; t3: 14-15; t4: 0, 3, 7, 10, 20; t5: 6, 9, 18-19; t6: 8; t7: 1, 5; t8: 4, 12-13; t11: 11; wait: 16-17, 21"),
        (StudentSection.St3, "t2: 6, 10, 20, 28, 32; t3: 7, 12, 17, 29, 31; t4: 0-1, 3-5, 8, 11, 15-16, 21-22, 24, 26-27, 30; t5: 23; t6: 13, 25; t7: 9; t9: 2; wait: 14, 18-19, 33"),
        (StudentSection.St31, "t2: 2, 8, 16-17; t3: 0-1, 11-12, 18, 23-24, 26, 31-32; t4: 3-5, 10, 15, 19-22, 25, 27-28, 30; t5: 9, 13, 29; wait: 6-7, 14, 33"),
        (StudentSection.St32, "t2: 0, 11; t3: 1, 4, 6-8, 10; t4: 3, 5, 9; wait: 2, 12"),
        (StudentSection.St33, "t2: 1; t3: 0, 2, 6-10, 12, 14; t4: 3, 13; t6: 5; wait: 4, 11, 15"),
        (StudentSection.St41, "t2: 2, 8, 12-13, 18-19, 22, 27, 34, 36, 38-39; t3: 0, 3-5, 9-11, 14-16, 21, 24, 30-31, 35, 40-41; t4: 1, 6, 17, 20, 23, 26, 33, 37, 42-46; t5: 7, 25, 32; wait: 28-29"),
        (StudentSection.St411, "t2: 8; t3: 0-1, 12; t4: 4-6, 9-10, 14; t5: 13; t6: 7, 11; wait: 2-3, 15"),
        (StudentSection.St42, "t2: 3, 31, 42, 46, 60; t3: 1-2, 4-6, 9-10, 16-18, 21-23, 25, 28, 30, 32-33, 36, 38, 41, 44-45, 47-48, 50-51, 54-55, 63; t4: 0, 12-13, 19, 26-27, 29, 37, 53, 62; t5: 14-15, 20, 39-40, 43, 49, 52, 61; t6: 57; t7: 56; t8: 58-59; t10: 24; wait: 7-8, 11, 34-35, 64"),
        (StudentSection.St43, "t1: 52; t2: 0, 2, 21, 26, 28, 39, 42, 45; t3: 1, 6, 9-10, 16, 19, 22, 32-38, 40, 43-44, 47-48, 53-54, 56-58, 60, 65-66, 68; t4: 3-4, 7, 11-12, 17-18, 27, 46, 49-50, 59, 61-64; t5: 13, 31, 55; t6: 8, 67; t7: 5, 23-24; t8: 25; t9: 51; t10: 15, 29; t11: 20; wait: 14, 30, 41, 69"),
        (StudentSection.St432, "t1: 0, 16; t2: 6, 8, 17, 38; t3: 3-4, 7, 9-10, 12, 19-21, 25, 30-31, 35-37, 43, 45; t4: 1-2, 5, 11, 13-15, 18, 24, 34, 41-42; t6: 28, 33, 44; t9: 27; t10: 26, 29, 32; wait: 22-23, 39-40, 46"),
        (StudentSection.Ex11, "t2: 28; t3: 0, 9, 15, 19, 22-24; t4: 1-5, 10, 25; t5: 14, 16, 26-27, 29; t7: 6, 8, 11, 13, 17, 20; t8: 7, 12, 18; t13: 21"),
        (StudentSection.Ex12, "t2: 0, 13, 21, 51, 55; t3: 1-4, 6-7, 10, 12, 16, 22, 32-33, 39, 41-47, 50, 52, 60; t4: 23-25, 29-30, 34, 37, 61; t5: 11, 14-15, 54, 56, 58-59; t6: 5; t7: 27, 38, 53; t8: 17, 28, 57; t9: 31; t10: 18; t11: 26, 35; t13: 20; wait: 8-9, 19, 36, 40, 48-49, 62"),
        (StudentSection.Ex21, "t2: 6, 15, 36; t3: 1, 3, 9, 13-14, 20-21, 26-27, 29, 31-33, 37, 42-43; t4: 0, 4-5, 8, 18, 22-25, 28, 34-35, 38, 40-41; t5: 10-12, 39; wait: 2, 7, 16-17, 19, 30, 44"),
        (StudentSection.Ex22, "t2: 7, 14, 55, 59, 69; t3: 0, 3-4, 8-9, 13, 18, 22, 37, 40-41, 45, 48, 50-51, 54, 57-58, 61, 63; t4: 6, 10, 12, 17, 19-20, 23-24, 28-29, 34-35, 49, 56, 67, 71-72; t5: 5, 16, 31, 36, 39, 52-53, 60, 62, 66; t6: 11, 27, 30, 33, 38, 47; t7: 46; t8: 21, 44, 70; t9: 68; wait: 1-2, 15, 25-26, 32, 42-43, 64-65, 73-74"),
    ];

    /// <summary>Per section, the timer number of every line of the table (0: the line waits; <see cref="Unlisted"/>: a gap in the table).</summary>
    private static readonly Dictionary<StudentSection, byte[]> TimerByLine;

    /// <summary>What is wrong with <see cref="ReadingTimes"/>: a line listed twice, a timer that does not exist.</summary>
    internal static readonly IReadOnlyList<string> TableProblems;

    static Auto()
    {
        var problems = new List<string>();
        TimerByLine = new Dictionary<StudentSection, byte[]>();
        foreach (var (section, text) in ReadingTimes)
            TimerByLine[section] = ParseRow(section, text, problems);
        TableProblems = problems;
    }

    private static byte[] ParseRow(StudentSection section, string text, List<string> problems)
    {
        var byLine = new Dictionary<int, byte>();
        foreach (var group in text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = group.IndexOf(':');
            var timer = colon < 0 ? "" : group[..colon].Trim();
            byte number = 0;
            if (timer != "wait" && !(timer.StartsWith('t') && byte.TryParse(timer.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out number) && IsTimer(number)))
            {
                problems.Add($"{section}: '{timer}' is no reading time (t1 to t11, t13 or wait)");
                continue;
            }
            foreach (var item in group[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var ends = item.Split('-', StringSplitOptions.TrimEntries);
                if (ends.Length > 2 || !int.TryParse(ends[0], CultureInfo.InvariantCulture, out var from)
                    || !int.TryParse(ends[^1], CultureInfo.InvariantCulture, out var to) || from < 0 || to < from)
                {
                    problems.Add($"{section}: '{item}' is no line or range of lines");
                    continue;
                }
                for (int line = from; line <= to; line++)
                    if (!byLine.TryAdd(line, number)) problems.Add($"{section}: line {line} is listed twice");
            }
        }
        var table = new byte[byLine.Count == 0 ? 0 : byLine.Keys.Max() + 1];
        Array.Fill(table, Unlisted);
        foreach (var (line, number) in byLine) table[line] = number;
        return table;
    }

    private const byte Unlisted = byte.MaxValue;

    private static bool IsTimer(int number) => number is >= 1 and <= 11 or 13;

    /// <summary>The reading time a line waits, as the number N of its timer tN; 0 when the line waits for the player.</summary>
    internal static int ReadingTime(StudentSection section, int line) =>
        TimerByLine.TryGetValue(section, out var table) && line >= 0 && line < table.Length && table[line] != Unlisted ? table[line] : 0;

    /// <summary>Whether the table names the line, with a reading time or as a waiting line.</summary>
    internal static bool IsListed(StudentSection section, int line) =>
        TimerByLine.TryGetValue(section, out var table) && line >= 0 && line < table.Length && table[line] != Unlisted;

    /// <summary>The story scene the next line is loaded in when the gate is up.</summary>
    internal static string NextLineScene() =>
        NovelSlect.St43 ? "Novel2"
        : NovelSlect.St2 || NovelSlect.St3 || NovelSlect.St31 || NovelSlect.St32 || NovelSlect.St33 ? "Novel02"
        : "Novel01";

    protected override void Update()
    {
        if (!NovelMode.AutoF) return;
        // A tap or the player's own timed rule has already asked for the next line this frame: stepping
        // again would skip a line.
        if (Scenes.PendingLoad is not null) return;

        if (F && !MenuMode.IsNullOrInactive())
        {
            Step(NextLineScene());
            return;
        }
        // Day 2 moves on whatever the gate says; without the gate it goes through "Novel".
        if (NovelSlect.St2 && F)
        {
            Step("Novel");
            return;
        }

        var section = SectionFlag.FirstSet(Sections);
        if (section == StudentSection.None) return;
        int number = ReadingTime(section, NovelMode.Index);
        if (number == 0) return;
        ref float timer = ref Timer(number);
        timer -= Time.DeltaTime;
        if (timer > 0 || F) return;
        F = true;
        // Without its gate the scene can never take the step (day 2 goes on through "Novel" regardless).
        if (MenuMode is null && !NovelSlect.St2)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': Auto on '{Object.Name}' has no gate object MenuMode; auto mode waits on {section} line {NovelMode.Index}");
    }

    private void Step(string scene)
    {
        NovelMode.Index++;
        Scenes.Load(scene);
    }

    private ref float Timer(int number)
    {
        switch (number)
        {
            case 1: return ref t1;
            case 2: return ref t2;
            case 3: return ref t3;
            case 4: return ref t4;
            case 5: return ref t5;
            case 6: return ref t6;
            case 7: return ref t7;
            case 8: return ref t8;
            case 9: return ref t9;
            case 10: return ref t10;
            case 11: return ref t11;
            case 13: return ref t13;
            default: throw new ArgumentOutOfRangeException(nameof(number), number, "there is no reading time of that number");
        }
    }

    public override string ToString()
    {
        var section = SectionFlag.FirstSet(Sections);
        int number = section == StudentSection.None ? 0 : ReadingTime(section, NovelMode.Index);
        string what = !NovelMode.AutoF ? "off"
            : F ? "due, waiting for the gate"
            : number == 0 ? $"waiting on {(section == StudentSection.None ? "no section" : section)} line {NovelMode.Index}"
            : $"t{number} at {Timer(number):0.###} s on {section} line {NovelMode.Index}";
        return $"Auto on {Object?.Name ?? "(none)"}: {what}";
    }
}
