using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>What the Past Edition's line routine does on a line.</summary>
public enum PastStageKind
{
    /// <summary>Switch the object on (a picture, a character, a music cue, a sound effect).</summary>
    On,
    /// <summary>Hide the story interface (<c>AllGamen</c>).</summary>
    HideGamen,
    /// <summary>Hide the story interface and show the panel, or its English twin.</summary>
    Choice,
    SceneEnd,
    SceneStart,
    NextScene,
    /// <summary><c>SoundR.End</c>: the music fades to silence over 2 s.</summary>
    EndMusic,
    /// <summary><c>SoundR.Fade</c>: over 3 s.</summary>
    FadeMusic,
    DeleteMusic,
    /// <summary>Shake an object by x and y (screen units) for a time.</summary>
    Shake,
    /// <summary>Vibrate the device for a number of milliseconds.</summary>
    Vibrate,
    /// <summary>The diary page text shows at once: its reveal off.</summary>
    DiaryRevealOff,
    /// <summary>The page text of this line from the section's diary list, into the label of the language.</summary>
    PageText,
    /// <summary>The first day's last page: the reply that matches the answer given.</summary>
    ReplyText,
    /// <summary>A fixed page text, written into the Japanese diary label in both languages.</summary>
    FixedPageText,
    /// <summary>A text picture, or its English twin.</summary>
    TextPicture,
    /// <summary>The day-3 skip button, shown once the third day has been cleared.</summary>
    SkipButton,
    /// <summary>Leave for another section: this flag cleared, the other set, then a scene loaded.</summary>
    Switch,
    /// <summary>Load a scene directly.</summary>
    Load,
}

/// <summary>One thing done on a line; <see cref="Target"/> names an object of <see cref="NovelR"/>, a diary list, a section or a scene.</summary>
public readonly record struct PastStep(PastStageKind Kind, string? Target = null, float X = 0, float Y = 0, float Seconds = 0,
    string? Scene = null, bool ResetLine = false)
{
    public override string ToString() => Kind switch
    {
        PastStageKind.Switch => $"Switch {Target} then {Scene}{(ResetLine ? " at line 0" : "")}",
        PastStageKind.Shake => $"Shake {Target} {X}x{Y} for {Seconds} s",
        PastStageKind.Vibrate => $"Vibrate {Seconds * 1000:0} ms",
        _ => Target is null ? Kind.ToString() : $"{Kind} {Target}",
    };
}

/// <summary>
/// What the Past Edition shows on each line of each section, as the storyboard gives it: the rows of
/// what happens on given lines (marks, music, effects, choices, diary pages, switches) and the ranges
/// of lines on which a background, a character with its pose, an event picture with its variant or an
/// overlay stands. Which pose or variant falls on which line inside a character's or picture's range is
/// content, written here once. The table is compiled once into one list of steps a line.
/// </summary>
public static class PastStaging
{
    private static PastStep On(string o) => new(PastStageKind.On, o);
    private static PastStep Choice(string panel) => new(PastStageKind.Choice, panel);
    private static PastStep Shake(string o, float xy, float seconds) => new(PastStageKind.Shake, o, xy, xy, seconds);
    private static PastStep Vibrate(int ms) => new(PastStageKind.Vibrate, Seconds: ms / 1000f);
    private static PastStep Page(string list) => new(PastStageKind.PageText, list);
    private static PastStep TextPicture(string o) => new(PastStageKind.TextPicture, o);
    private static PastStep Switch(PastSection to, string scene, bool resetLine) => new(PastStageKind.Switch, to.ToString(), Scene: scene, ResetLine: resetLine);
    private static PastStep Load(string scene) => new(PastStageKind.Load, Scene: scene);
    private static readonly PastStep FadeStart = On("FadeStart");
    private static readonly PastStep BtnDiary = On("BtnDiary");
    private static readonly PastStep Diary = On("Diary");
    private static readonly PastStep HideGamen = new(PastStageKind.HideGamen);
    private static readonly PastStep SceneEnd = new(PastStageKind.SceneEnd);
    private static readonly PastStep SceneStart = new(PastStageKind.SceneStart);
    private static readonly PastStep NextScene = new(PastStageKind.NextScene);
    private static readonly PastStep EndMusic = new(PastStageKind.EndMusic);
    private static readonly PastStep DeleteMusic = new(PastStageKind.DeleteMusic);
    private static readonly PastStep RevealOff = new(PastStageKind.DiaryRevealOff);
    private static readonly PastStep Reply = new(PastStageKind.ReplyText, "DiaryR13");
    private static readonly PastStep SkipButton = new(PastStageKind.SkipButton);

    /// <summary>A section's table: its lines (or pages), rows by line range, objects by line range.</summary>
    private sealed record Section(PastSection Name, int Lines, (string Lines, PastStep[] Steps)[] Rows, (string Object, string Lines)[] Shown);

    private static readonly Section[] Table =
    [
        new(PastSection.StoryR11, 64,
            [
                ("0", [FadeStart, On("Nichijo01")]),
                ("26", [Choice("Sentaku11")]),
                ("44", [SceneEnd]),
                // The diary opens over the scene; the story goes on beneath it.
                ("45", [HideGamen]),
                ("45-48", [Page("DiaryR11")]),
                ("45-49", [Diary, On("Diary11"), RevealOff]),
                ("51", [Choice("Sentaku12")]),
                ("61", [NextScene]),
            ],
            [
                ("Haikei07", "0-61"),
                ("Yurane", "12-25, 27-44, 49-50, 52-60"),
                ("Yurane02", "12-14, 36-38"), ("Yurane03", "15-17, 39-41"), ("Yurane04", "18-20, 42-44"),
                ("Yurane05", "21-23, 49-50"), ("Yurane06", "24-25, 52-54"), ("Yurane11", "27-29, 55-57"),
                ("Yurane12", "30-32, 58-60"), ("Yurane13", "33-35"),
            ]),
        new(PastSection.StoryR12, 45,
            [
                ("0", [FadeStart, On("Yugure")]),
                ("10", [SceneEnd]),
                ("11", [SceneStart, FadeStart, On("Nichijo02")]),
                ("18", [Choice("Sentaku13")]),
                ("37", [NextScene]),
            ],
            [
                ("Haikei02", "0-37"),
                ("CG0100", "11-32"),
                ("CG0101", "12-17"), ("CG0102", "18-23"), ("CG0103", "24-29"), ("CG0104", "30-32"),
                ("Yurane", "5-10"),
                ("Yurane07", "5-6"), ("Yurane08", "7-8"), ("Yurane10", "9-10"),
            ]),
        new(PastSection.StoryR13, 5,
            [
                ("0-4", [HideGamen, Diary]),
                ("0", [On("NikkiBGM")]),
                ("0-2", [FadeStart, BtnDiary, On("Mekuri")]),
                ("0-3", [RevealOff, Page("DiaryR13")]),
                ("3", [Choice("Sentaku14")]),
                ("4", [Reply, On("Kaku"), NextScene]),
            ],
            [("Diary11", "0"), ("Diary12", "1"), ("Diary13", "2-3")]),
        new(PastSection.StoryR21, 55,
            [
                ("0", [On("Car")]),
                ("1", [FadeStart]),
                // A car ride: every line sets the background trembling afresh.
                ("0-47", [Shake("Haikei09", 0.008f, 50)]),
                ("13", [SceneEnd]),
                ("14", [SceneStart, FadeStart, On("Nichijo06")]),
                ("27", [Choice("Sentaku21")]),
                ("47", [NextScene]),
            ],
            [
                ("Haikei09", "1-47"),
                ("CG0300", "14-47"),
                ("CG0302", "15-18"), ("CG0303", "19-22"), ("CG0304", "23-26"), ("CG0305", "27-30"), ("CG0306", "31-34"),
                ("CG0307", "35-38"), ("CG0308", "39-42"), ("CG0309", "43-46"), ("CG0310", "47"),
            ]),
        new(PastSection.StoryR22, 59,
            [
                ("0", [FadeStart]),
                ("1", [On("BusOri")]),
                ("6", [On("Butukaru"), Shake("Haikei03b", 0.3f, 1), Vibrate(300)]),
                ("9", [SceneEnd]),
                ("10", [SceneStart, FadeStart, On("Nichijo04")]),
                ("31", [EndMusic]),
                ("32", [DeleteMusic]),
                ("33", [On("Nichijo05")]),
                ("39", [Choice("Sentaku22")]),
                ("56", [NextScene]),
            ],
            [
                ("Haikei03b", "0-56"),
                ("CG0200", "10-33"),
                ("CG0201", "11-14"), ("CG0202", "15-18"), ("CG0203", "19-22"), ("CG0204", "23-26"), ("CG0205", "27-30"),
                ("CG0206", "31-33"),
                ("Yurane", "33-38, 40-41, 49-55"),
                ("Yurane03", "33-34, 51-52"), ("Yurane05", "35-36, 53-54"), ("Yurane06", "37-38, 55"), ("Yurane08", "40-41"),
                ("Yurane11", "49-50"),
                ("Dirida", "36-38, 41-49"),
                ("Dirida07", "36-37, 47-48"), ("Dirida08", "38, 49"), ("Dirida09", "41-42"), ("Dirida10", "43-44"),
                ("Dirida11", "45-46"),
            ]),
        new(PastSection.StoryR23, 70,
            [
                ("0", [FadeStart, On("Yugure")]),
                ("10", [Choice("Sentaku23")]),
                ("18", [EndMusic]),
                ("19", [DeleteMusic]),
                ("20", [On("Nichijo02")]),
                ("25", [Choice("Sentaku24")]),
                ("38", [EndMusic]),
                ("39", [DeleteMusic]),
                ("40", [On("Nichijo01")]),
                ("60", [NextScene]),
            ],
            [
                ("Haikei04", "0-60"),
                ("Yurane", "6-9, 11-24, 26-39, 41-42, 50-51, 53-54"),
                ("Yurane02", "6-8, 35-37"), ("Yurane03", "9, 38-39"), ("Yurane04", "11-13, 41-42"), ("Yurane05", "14-16, 50-51"),
                ("Yurane06", "17-19, 53-54"), ("Yurane07", "20-22"), ("Yurane08", "23-24"), ("Yurane09", "26-28"),
                ("Yurane10", "29-31"), ("Yurane11", "32-34"),
                ("Rezaro", "39-60"),
                ("Rezaro01", "39-41, 60"), ("Rezaro02", "42-44"), ("Rezaro03", "45-47"), ("Rezaro04", "48-50"),
                ("Rezaro05", "51-53"), ("Rezaro06", "54-56"), ("Rezaro12", "57-59"),
            ]),
        new(PastSection.StoryR24, 9,
            [
                ("0-8", [HideGamen, Diary, FadeStart]),
                ("0", [Choice("Sentaku25"), On("NikkiBGM")]),
                ("1-3, 5-7", [BtnDiary]),
                ("1-8", [RevealOff, Page("DiaryR24")]),
                ("2", [TextPicture("UreshiTxt"), DeleteMusic]),
                ("3", [On("NikkiBGM")]),
                ("5", [DeleteMusic]),
                ("6", [On("Horror02")]),
                ("1, 3, 5-7", [On("Mekuri")]),
                // Both branches of the answer end the day on their last page.
                ("4, 8", [Load("EndR")]),
            ],
            [("Diary211", "1"), ("Diary212", "2"), ("Diary213", "3-4"), ("Diary221", "5"), ("Diary222", "6"), ("Diary223", "7-8")]),
        new(PastSection.StoryR31, 76,
            [
                ("0-75", [SkipButton]),
                ("0", [FadeStart, On("BusOri")]),
                ("2", [On("Nichijo04")]),
                ("14", [EndMusic]),
                ("15", [DeleteMusic, Shake("Haikei01", 0.3f, 1)]),
                ("18", [On("Horror04")]),
                ("24", [Choice("Sentaku31")]),
                ("29", [DeleteMusic]),
                ("32", [On("Binta")]),
                ("37", [SceneEnd]),
                ("38", [SceneStart, FadeStart, On("Nichijo03")]),
                ("63", [EndMusic, On("Kakeru")]),
                ("64", [DeleteMusic]),
                ("73", [NextScene]),
            ],
            [
                ("Haikei01", "0-73"), ("CG1100", "38-46"), ("Darkness", "31-37"),
                ("Dirida", "2-23, 26-31, 46-52, 61-63"),
                ("Dirida02", "2-4, 29-31"), ("Dirida04", "5-7, 46-48"), ("Dirida05", "8-10, 49-51"), ("Dirida06", "11-13, 52"),
                ("Dirida07", "14-16, 61-63"), ("Dirida08", "17-19"), ("Dirida09", "20-22"), ("Dirida10", "23"),
                ("Dirida13", "26-28"),
                ("Yurane", "50-51, 55-56, 58-61, 66-73"),
                ("Yurane01", "50-51, 70-71"), ("Yurane02", "55-56, 72-73"), ("Yurane04", "58-59"), ("Yurane05", "60-61"),
                ("Yurane06", "66-67"), ("Yurane08", "68-69"),
                ("Rezaro", "52-58, 65-66, 70-71"),
                ("Rezaro04", "52-53, 70-71"), ("Rezaro06", "54-55"), ("Rezaro09", "56-57"), ("Rezaro10", "58"),
                ("Rezaro11", "65-66"),
            ]),
        new(PastSection.StoryR32, 42,
            [
                ("0-41", [SkipButton]),
                ("0", [FadeStart, On("Beru")]),
                ("1, 37", [On("Nichijo06")]),
                ("20", [Choice("Sentaku32")]),
                ("34", [DeleteMusic]),
                ("40", [NextScene]),
            ],
            [
                ("Haikei05", "0-40"),
                ("Rezaro", "1-2"), ("Rezaro06", "1-2"),
                ("Yurane", "16-19, 21-40"),
                ("Yurane03", "16-18, 30-32"), ("Yurane05", "19, 33-35"), ("Yurane06", "21-23, 36-38"),
                ("Yurane07", "24-26, 39-40"), ("Yurane11", "27-29"),
            ]),
        new(PastSection.StoryR33, 80,
            [
                ("0-79", [SkipButton]),
                ("0", [FadeStart, On("Nichijo01")]),
                ("12", [Choice("Sentaku33")]),
                ("19", [SceneEnd]),
                ("20", [FadeStart]),
                ("28", [EndMusic, On("Chikayoru")]),
                ("29", [DeleteMusic]),
                ("30", [On("Nichijo04")]),
                ("36", [EndMusic]),
                ("37", [DeleteMusic]),
                ("38", [On("Nichijo05")]),
                ("47", [Choice("Sentaku34")]),
                ("77", [NextScene]),
            ],
            [
                // Line 28 moves from one place to the other: both stand on it.
                ("Haikei07", "0-28"), ("Haikei04", "28-77"),
                ("Yurane", "0-8, 16-26, 31-32, 36-42, 55-67, 70-71"),
                ("Yurane01", "0-2, 39-41"), ("Yurane02", "3-5, 42"), ("Yurane03", "6-8, 55-57"), ("Yurane04", "16-18, 58-60"),
                ("Yurane05", "19-21, 61-63"), ("Yurane06", "22-24, 64-66"), ("Yurane08", "25-26, 67"),
                ("Yurane11", "31-32, 70-71"), ("Yurane12", "36-38"),
                ("Rezaro", "1-2, 8-11, 13-16, 23-24, 26-28, 33-36, 48-49, 67-70"),
                ("Rezaro01", "1-2, 33-34"), ("Rezaro02", "8-9, 35-36"), ("Rezaro04", "10-11, 48-49"), ("Rezaro05", "13-14, 67-68"),
                ("Rezaro06", "15-16, 69-70"), ("Rezaro08", "23-24"), ("Rezaro11", "26-27"), ("Rezaro12", "28"),
                ("Dirida", "30-35, 37-40, 42-46, 49-50, 71-72"),
                ("Dirida02", "30-31, 46"), ("Dirida03", "32-33, 49-50"), ("Dirida07", "34-35, 71-72"), ("Dirida08", "37-38"),
                ("Dirida10", "39-40"), ("Dirida19", "42-43"), ("Dirida20", "44-45"),
            ]),
        new(PastSection.StoryR34, 13,
            [
                ("0-11", [HideGamen, Diary, RevealOff]),
                ("0", [Choice("Sentaku35"), On("NikkiBGM")]),
                ("0-2, 4-11", [FadeStart]),
                ("1-2, 5-6, 9-10", [BtnDiary]),
                ("1-2, 5-11", [Page("DiaryR34")]),
                ("3-4", [TextPicture("YuraneTxt31")]),
                ("1", [DeleteMusic]),
                ("2", [On("Horror01")]),
                ("3, 6, 11", [DeleteMusic]),
                ("1-2, 5-7, 9-11", [On("Mekuri")]),
                // The U answer leaves for the heroine's movie, which starts the epilogue at its first line.
                ("4", [On("Kaku"), Switch(PastSection.StoryR35, "MovieR", resetLine: false)]),
                ("12", [Switch(PastSection.StoryR37, "NovelR", resetLine: true)]),
            ],
            [
                ("Diary311", "1"), ("Diary312", "2"), ("Diary313", "3-4"), ("Diary321", "5"), ("Diary322", "6"), ("Diary323", "7-8"),
                ("Diary331", "9"), ("Diary332", "10"), ("Diary333", "11"),
            ]),
        new(PastSection.StoryR35, 25,
            [
                ("0", [FadeStart]),
                ("9", [NextScene]),
            ],
            [("Haikei07", "0-9"), ("Diary", "0-9"), ("Diary313", "0-9")]),
        new(PastSection.StoryR36, 15,
            [("8", [NextScene])],
            [("Diary", "0-8"), ("Diary323", "0-8")]),
        new(PastSection.StoryR37, 15,
            [
                ("0", [FadeStart, On("NikkiBGM")]),
                ("0-7", [RevealOff, new(PastStageKind.FixedPageText, "DiaryR37")]),
                ("7", [NextScene]),
            ],
            [("Diary", "0-7"), ("Diary333", "0-7")]),
    ];

    // ---- compiled form --------------------------------------------------------------------------
    /// <summary>A step with its object resolved to the player's field, and the English twin's where the language picks.</summary>
    internal readonly record struct Compiled(PastStep Step, FieldInfo? Field, FieldInfo? FieldE);

    private static readonly Dictionary<string, FieldInfo> Fields =
        typeof(NovelR).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject)).ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static readonly Dictionary<PastSection, Compiled[][]> Lines = Compile();

    internal static Compiled[] For(PastSection section, int line) =>
        Lines.TryGetValue(section, out var lines) && line >= 0 && line < lines.Length ? lines[line] : [];

    /// <summary>The steps of one line, readable: for tests and the runner.</summary>
    public static IReadOnlyList<PastStep> StepsOf(PastSection section, int line) => For(section, line).Select(c => c.Step).ToArray();

    /// <summary>The sections the table stages.</summary>
    public static IEnumerable<PastSection> Sections => Table.Select(s => s.Name);

    /// <summary>The number of lines (or pages) a staged section has.</summary>
    public static int LineCount(PastSection section) => Table.FirstOrDefault(s => s.Name == section)?.Lines ?? 0;

    /// <summary>Every object the table names, with the English twins of choices and text pictures.</summary>
    public static IEnumerable<string> ObjectNames =>
        Table.SelectMany(s => s.Rows.SelectMany(r => r.Steps).Where(t => t.Target is not null && IsObjectStep(t.Kind))
                .SelectMany(t => HasTwin(t.Kind) ? [t.Target!, t.Target + "E"] : new[] { t.Target! })
                .Concat(s.Shown.Select(x => x.Object)))
            .Distinct();

    private static bool IsObjectStep(PastStageKind k) => k is PastStageKind.On or PastStageKind.Choice or PastStageKind.Shake or PastStageKind.TextPicture;
    private static bool HasTwin(PastStageKind k) => k is PastStageKind.Choice or PastStageKind.TextPicture;

    /// <summary>The body a pose belongs to, or the base picture a variant is drawn on; null for neither.</summary>
    public static string? Carrier(string name)
    {
        foreach (var body in new[] { "ORezaro", "Rezaro", "Yurane", "Dirida" })
            if (name.Length == body.Length + 2 && name.StartsWith(body, StringComparison.Ordinal) && char.IsAsciiDigit(name[^1])) return body;
        if (name.Length == 6 && name.StartsWith("CG", StringComparison.Ordinal))
        {
            var b = char.IsAsciiLetter(name[4]) ? name[..5] + "0" : name[..4] + "00";
            return b != name ? b : null;
        }
        return null;
    }

    private static Dictionary<PastSection, Compiled[][]> Compile()
    {
        var result = new Dictionary<PastSection, Compiled[][]>();
        foreach (var s in Table)
        {
            var perLine = new List<Compiled>[s.Lines];
            for (int i = 0; i < s.Lines; i++) perLine[i] = new List<Compiled>();
            var shownOn = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
            foreach (var (obj, lines) in s.Shown)
                foreach (var line in ParseLines(lines, $"{s.Name} {obj}"))
                {
                    if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: {obj} on line {line}, beyond its {s.Lines} lines");
                    (shownOn.TryGetValue(obj, out var set) ? set : shownOn[obj] = new HashSet<int>()).Add(line);
                    perLine[line].Add(Resolve(s.Name, On(obj)));
                }
            CheckCarriers(s.Name, shownOn);
            foreach (var (lines, steps) in s.Rows)
                foreach (var line in ParseLines(lines, $"{s.Name} row"))
                {
                    if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: a row on line {line}, beyond its {s.Lines} lines");
                    foreach (var step in steps) perLine[line].Add(Resolve(s.Name, step));
                }
            result[s.Name] = perLine.Select(l => l.ToArray()).ToArray();
        }
        return result;
    }

    // A pose always stands with its body, and one pose a line; a variant always on its base.
    private static void CheckCarriers(PastSection section, Dictionary<string, HashSet<int>> shownOn)
    {
        var perCarrierLine = new Dictionary<(string, int), string>();
        foreach (var (obj, lines) in shownOn)
        {
            if (Carrier(obj) is not { } carrier || !Fields.ContainsKey(carrier)) continue;
            foreach (var line in lines)
            {
                if (!shownOn.TryGetValue(carrier, out var carrierLines) || !carrierLines.Contains(line))
                    throw new InvalidOperationException($"staging {section}: {obj} on line {line} without {carrier}");
                if (carrier.StartsWith("CG", StringComparison.Ordinal)) continue;
                if (perCarrierLine.TryGetValue((carrier, line), out var other))
                    throw new InvalidOperationException($"staging {section}: {carrier} has two poses on line {line}: {other} and {obj}");
                perCarrierLine[(carrier, line)] = obj;
            }
        }
        foreach (var body in new[] { "Yurane", "Rezaro", "ORezaro", "Dirida" })
            if (shownOn.TryGetValue(body, out var lines))
                foreach (var line in lines)
                    if (!perCarrierLine.ContainsKey((body, line)))
                        throw new InvalidOperationException($"staging {section}: {body} stands on line {line} without a pose");
    }

    private static Compiled Resolve(PastSection section, PastStep step)
    {
        if (step.Target is null || !IsObjectStep(step.Kind)) return new Compiled(step, null, null);
        var field = Fields.GetValueOrDefault(step.Target) ?? throw new InvalidOperationException($"staging {section}: the player has no object '{step.Target}'");
        FieldInfo? twin = null;
        if (HasTwin(step.Kind))
            twin = Fields.GetValueOrDefault(step.Target + "E") ?? throw new InvalidOperationException($"staging {section}: the player has no English twin '{step.Target}E'");
        return new Compiled(step, field, twin);
    }

    /// <summary>"1-8, 28, 39-41" as the lines it names.</summary>
    internal static IEnumerable<int> ParseLines(string text, string what)
    {
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], out var from) || !int.TryParse(ends[^1], out var to) || to < from)
                throw new InvalidOperationException($"staging: '{part}' in the lines of {what} is not a line or a range of lines");
            for (int i = from; i <= to; i++) yield return i;
        }
    }
}
