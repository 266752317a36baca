/*
 * Holds the story's staging as data and turns it into ready lists of steps. When the class is
 * first used, Compile walks Table, spreads each object's line ranges over the lines, adds the rows
 * and binds the target names by reflection to public SceneObject fields of NovelMode. An object
 * name or line number that does not fit throws there, so a slip in the table shows at once and not
 * on one line deep in the story. In play, NovelMode asks For for the current section and line and
 * applies the returned array in order; StepsOf, LinesShowing, ObjectNames and SceneNames give
 * readable views of the same data.
 */
using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The fifteen sections of the Student Edition, as the player names them.</summary>
public enum StudentSection { None, St1, St2, St3, St31, St32, St33, St41, St411, St42, St43, St432, Ex11, Ex12, Ex21, Ex22 }

/// <summary>What the staging does on a line.</summary>
public enum StageKind
{
    /// <summary>Switch the object on.</summary>
    On,
    /// <summary>Switch the object off.</summary>
    Off,
    /// <summary>Reveal off, <c>Next</c> off, <c>Fade2</c> on: the screen closes.</summary>
    Close,
    /// <summary>The choice group X/XE on, <c>Next</c> and <c>Btn_Menu</c> off.</summary>
    Choice,
    /// <summary>The third day-3 answer, shown only once both other endings have been reached.</summary>
    LastChoice,
    /// <summary>A picture transition runs on this line (days 1 to 3).</summary>
    TransitionFlag,
    FadeMusic,
    /// <summary>
    /// Calls Sound.DeleteInstance(), so it concerns the first track alone.
    /// </summary>
    DeleteMusic,
    DeleteSecondMusic,
    DeleteBothMusic,
    ReleaseAssets,
    /// <summary>Shake the object by an amplitude in x and y (screen units) for a time.</summary>
    Shake,
    /// <summary>
    /// Takes no target, amplitude or time; the player just calls GameStart.Vib.
    /// </summary>
    Vibrate,
    /// <summary>The story label's text to upper centre (the ending card).</summary>
    AlignUpperCentre,
    RevealOff,
    /// <summary>Load a scene from the staging itself.</summary>
    Load,
}

/// <summary>One thing done on a line. <see cref="Target"/> names a field of <see cref="NovelMode"/> (or a scene to load).</summary>
public readonly record struct StageStep(StageKind Kind, string? Target = null, float Amplitude = 0, float Seconds = 0)
{
    /// <summary>
    /// Gives "On Fade1", "Load LastCredit" or plain "Close". Amplitude and seconds are left out, so
    /// two different shakes of one object read alike.
    /// </summary>
    public override string ToString() => Target is null ? Kind.ToString() : $"{Kind} {Target}";
}

/// <summary>
/// What the Student Edition shows on each line of each section: the rows that happen on one line
/// (music, overlays, choices, shakes, the screen closing) and the ranges of lines on which a
/// background, pose, expression or picture stands. Ranges are written as the story's storyboard gives
/// them ("1-8, 28, 39-41"). The table is compiled once into one list of steps a line, so staging a
/// line only switches the prepared objects.
/// </summary>
public static class NovelStaging
{
    // ---- row kinds --------------------------------------------------------------------------------
    private static StageStep On(string o) => new(StageKind.On, o);
    /// <summary>
    /// Rows run after the ranges of the same line, so an Off wins over a range that switches the
    /// same object on.
    /// </summary>
    private static StageStep Off(string o) => new(StageKind.Off, o);
    /// <summary>
    /// Takes the name without the E. Resolve looks the English twin up itself, so Choice("Btn1")
    /// needs both Btn1 and Btn1E on NovelMode.
    /// </summary>
    private static StageStep Choice(string group) => new(StageKind.Choice, group);
    /// <summary>
    /// The amplitude is multiplied by NovelMode.ShakeUnit for both axes when the step is applied:
    /// 0.3f means 0.3 screen units, or 3% of the screen's height, not pixels.
    /// </summary>
    private static StageStep Shake(string o, float amplitude, float seconds) => new(StageKind.Shake, o, amplitude, seconds);
    /// <summary>
    /// Static fields are initialised in the order they are written, so these shared steps must stay
    /// above Table. Moved below it, the table would copy a default StageStep, which reads as On
    /// with no target: the line would compile without an error and lose its step.
    /// </summary>
    private static readonly StageStep Close = new(StageKind.Close);
    /// <summary>
    /// The group is fixed, but whether it opens is decided when the line is staged, from Bunki1 and
    /// Bunki2 in the store.
    /// </summary>
    private static readonly StageStep LastChoice = new(StageKind.LastChoice, "LastBtn");
    private static readonly StageStep TransitionFlag = new(StageKind.TransitionFlag);
    private static readonly StageStep FadeMusic = new(StageKind.FadeMusic);
    private static readonly StageStep DeleteMusic = new(StageKind.DeleteMusic);
    private static readonly StageStep DeleteSecondMusic = new(StageKind.DeleteSecondMusic);
    private static readonly StageStep DeleteBothMusic = new(StageKind.DeleteBothMusic);
    private static readonly StageStep Release = new(StageKind.ReleaseAssets);
    private static readonly StageStep Vibrate = new(StageKind.Vibrate);
    private static readonly StageStep AlignUpperCentre = new(StageKind.AlignUpperCentre);
    private static readonly StageStep RevealOff = new(StageKind.RevealOff);
    /// <summary>
    /// The string is a scene name and not a field, so Resolve does not check it; SceneNames lists
    /// these names for that purpose.
    /// </summary>
    private static StageStep Load(string scene) => new(StageKind.Load, scene);

    private sealed record Section(StudentSection Name, int Lines, (int Line, StageStep[] Steps)[] Rows, (string Object, string Lines)[] Shown);

    // ---- the table ------------------------------------------------------------------------------
    private static readonly Section[] Table =
    [
        new(StudentSection.St1, 42,
            [
                (0, [On("Fade1"), On("BGM1"), Release]),
                (13, [Choice("Btn1")]),
                (22, [TransitionFlag]),
                (30, [Choice("Btn2")]),
                (38, [Choice("Btn3")]),
                (41, [Close, FadeMusic]),
            ],
            [
                ("CG11", "23-25"), ("CG12", "26-28"),
                ("YokoU", "1-8, 28, 29, 39-41"), ("MaeU", "12, 14-22, 31-37"),
                // Content: one expression a line, the open-mouthed ones where she speaks.
                ("YSmileOp", "1, 28, 39"), ("YSmile", "2, 8, 40, 41"), ("YSsmile", "3"), ("YSsmileOp", "4, 29"),
                ("YFuan", "5, 6"), ("YFuanOp", "7"),
                ("MSmileOp", "12, 20, 36"), ("MNomalOp", "14, 31"), ("MNomal", "15, 34"), ("MSmile", "16, 17, 21, 22"),
                ("MSsmile", "18, 35"), ("MSsmileOp", "19"), ("MSadOp", "32"), ("MEyeClose", "33"), ("MCryOp", "37"),
            ]),
        new(StudentSection.St2, 22,
            [
                (0, [On("BGM1"), On("Fade1"), Release]),
                (16, [TransitionFlag]),
                (17, [On("BookSE")]),
                (21, [Close, FadeMusic, DeleteSecondMusic]),
            ],
            [
                ("CG21", "17-21"),
                ("YokoU", "2-10"), ("MaeU", "11-16"), ("YSmile2", "11"),
                // Content: one expression a line.
                ("YSmileOp", "2"), ("YSmile", "3, 10"), ("YFuan", "4"), ("YFuanOp", "5"), ("YAngryOp", "6"), ("YAngry", "7"),
                ("YSsmileOp", "8"), ("YSsmile", "9"),
                ("MSmileOp", "12"), ("MSsmileOp", "13"), ("MSmile", "14, 16"), ("MNomal", "15"),
            ]),
        new(StudentSection.St3, 35,
            [
                (0, [On("Fade1"), On("KyoufuBGM")]),
                (14, [Close, FadeMusic]),
                (15, [On("Fade1"), On("BGM2")]),
                (17, [FadeMusic]),
                (18, [TransitionFlag]),
                (19, [On("BGM3")]),
                (20, [Shake("Kyoshitu", 0.3f, 1)]),
                (30, [FadeMusic]),
                (33, [DeleteMusic, Choice("Btn4"), LastChoice]),
            ],
            [
                ("Yugure", "15-34"),
                ("CG31", "19-22"), ("CG32", "23, 24"), ("CG34", "25, 27"), ("CG33", "26, 28-32"),
                ("YokoU", "0, 1, 9-14"), ("MaeU", "2-6"),
                ("YFuanOp", "0"), ("YFuan", "1, 9-14"), ("MSmileOp", "2"), ("MSmile", "3-6"),
            ]),
        new(StudentSection.St31, 35,
            [
                (6, [TransitionFlag]),
                (7, [On("BGM4")]),
                (14, [Close, FadeMusic]),
                (15, [On("Fade1")]),
                (33, [Close, FadeMusic]),
            ],
            [
                ("Yugure", "0-14"), ("Ie", "15-34"),
                ("CG311", "7-9"), ("CG312", "10"), ("CG313", "11-13"),
                ("Nikki1", "24-31"), ("Black", "24-31"),
            ]),
        new(StudentSection.St32, 14,
            [
                (2, [TransitionFlag]),
                (3, [On("Fade1"), On("BGM3")]),
                (12, [Close, FadeMusic]),
            ],
            [("Yugure", "0-13"), ("CG321", "3, 4"), ("CG322", "5, 6")]),
        new(StudentSection.St33, 16,
            [
                (0, [Release, On("Fade1")]),
                (4, [TransitionFlag]),
                (5, [On("Fade1"), On("BGM3")]),
                (11, [Close, FadeMusic]),
                (15, [Close, FadeMusic]),
            ],
            [("Yugure", "0-11"), ("Black", "12-15"), ("CG322", "5-7")]),
        new(StudentSection.St41, 47,
            [
                (0, [On("Fade1"), Release]),
                (8, [Shake("Kyoshitu", 0.3f, 1), Vibrate]),
                (10, [Close, FadeMusic]),
                (16, [On("Fade1"), Release, On("ShinBGM")]),
                (23, [On("MekuriSE")]),
                (26, [DeleteBothMusic]),
                (29, [On("FuonBGM")]),
                (39, [Shake("Nikki2", 0.2f, 1), Shake("Btn_Menu", 0.2f, 1), Shake("Usa", 0.2f, 1)]),
                (46, [Close, FadeMusic]),
            ],
            [("Black", "11-15, 29-46"), ("Nizukuri", "16-46"), ("Nikki2", "29-46")]),
        new(StudentSection.St411, 16,
            [
                (0, [Release, On("Fade1"), On("BGM5")]),
                (15, [Close, FadeMusic]),
            ],
            [
                ("Black", "0-2"), ("CG4", "0-2"), ("CG41", "3-6"), ("CG42", "7, 8"), ("CG43", "9, 10"), ("CG44", "11"),
                ("CG45", "12-15"),
            ]),
        new(StudentSection.St42, 65,
            [
                (0, [Release, On("Fade1")]),
                (8, [On("HeartBGM")]),
                (11, [Close, FadeMusic]),
                (12, [On("FuonBGM"), On("Fade1")]),
                (21, [DeleteMusic]),
                (23, [Release, On("Fade1")]),
                (27, [Shake("Kyoshitu", 0.3f, 1)]),
                (28, [Vibrate]),
                (29, [On("AshigeriSE")]),
                (35, [On("KyoufuBGM")]),
                (64, [Close, FadeMusic]),
            ],
            [
                ("CG420", "8-11"), ("Black", "16-22"), ("KyoshituBoyake", "30-34"),
                ("MaeU", "23-26"), ("MSmile", "23"), ("MSadOp", "24"), ("MEyeClose", "25, 26"),
                ("CG423", "35-38, 42, 43"), ("CG422", "39"), ("CG421", "40, 44-48"), ("CG428", "41"),
                ("CG4210", "49, 52, 62"), ("CG4211", "50, 51, 53, 54"), ("CG426", "55, 60, 61, 63, 64"),
                ("CG427", "56, 58"), ("CG425", "57, 59"),
            ]),
        new(StudentSection.St43, 70,
            [
                (0, [On("Fade1"), On("BGM1"), Release]),
                (14, [Choice("Btn1")]),
                (30, [Choice("Btn3")]),
                (33, [FadeMusic]),
                (34, [DeleteMusic]),
                (41, [Close, FadeMusic]),
                (42, [On("Fade1"), On("BGM6")]),
                (51, [FadeMusic]),
                (52, [DeleteMusic]),
                (53, [On("BGM6")]),
                (69, [On("Fade2"), FadeMusic, Off("Next"), RevealOff]),
            ],
            [
                ("USmileOp", "2, 13, 20, 24, 31"), ("USmile", "3, 21, 22, 32, 33"), ("UAngry", "4, 9"), ("UAngryOp", "5, 8"),
                ("UTere", "6, 7"), ("USsmileOp", "15, 23, 25, 29"), ("USsmile", "16-19"), ("UNomal", "26-28"),
                ("Black", "34-40"), ("Nikki3", "44-48"),
            ]),
        new(StudentSection.St432, 47,
            [
                (0, [Release, On("Fade1")]),
                (11, [On("MekuriSE")]),
                (14, [DeleteMusic]),
                (15, [On("HeartBGM")]),
                (18, [Vibrate, DeleteBothMusic]),
                (22, [Close]),
                (23, [On("FuonBGM")]),
                (37, [FadeMusic]),
                (38, [DeleteMusic]),
                (39, [Close]),
                (40, [On("KyoufuBGM"), On("FireBGM")]),
                (46, [On("CG437"), FadeMusic]),
            ],
            [
                ("Yugure", "0-46"), ("Nikki3", "11-15"),
                ("CG431", "23, 25"), ("CG432", "24, 27"), ("CG433", "26, 28"), ("CG435", "29-34"), ("CG436", "40, 42, 43"),
                ("CG437", "41, 44, 45, 46"),
            ]),
        new(StudentSection.Ex11, 30,
            [
                (0, [On("Fade1")]),
                (2, [On("Fade1"), On("CafeBGM")]),
                (29, [Close, FadeMusic]),
            ],
            [
                ("Black", "0, 1"), ("Cafe", "2-29"),
                ("USsmile", "4, 5, 27"), ("USsmileOp", "6, 28"), ("UTere", "7, 14, 15, 20"), ("USmileOp", "8, 13"),
                ("USmile", "9, 22-26"), ("UBikkuri", "16, 18"), ("UTereOp", "17"), ("USadOp", "19, 21"),
            ]),
        new(StudentSection.Ex12, 63,
            [
                (0, [On("WaterBGM")]),
                (1, [On("Fade1")]),
                (9, [DeleteSecondMusic, On("FuonBGM")]),
                (11, [On("HeartSE")]),
                (15, [Shake("CGE2", 0.2f, 1)]),
                (17, [DeleteSecondMusic]),
                (18, [FadeMusic]),
                (19, [Choice("ExBtn1"), Off("Usa"), DeleteBothMusic]),
                (20, [On("FuonBGM")]),
                (31, [On("UYuraneOp"), Off("Next"), FadeMusic]),
                (32, [DeleteMusic]),
                (36, [Choice("ExBtn2"), On("HeartBGM"), Off("Btn_BackText"), Off("Usa")]),
                (37, [On("TimeBGM")]),
                (40, [On("UYuraneSmileOp"), Off("Btn_Menu"), Off("Next")]),
                (43, [Shake("Chika", 0.5f, 1.5f)]),
                (44, [Vibrate, On("Chi"), Shake("Chi", 0.7f, 0.5f)]),
                (48, [Close, FadeMusic]),
                // The heartbeat under the clock (the second track since line 36) ends with its part; nothing
                // later stops the second track, so left alone it would play on through the credits.
                (49, [On("Fade1"), DeleteSecondMusic, On("TaikutuBGM")]),
                (62, [Close, FadeMusic]),
            ],
            [
                ("Black", "0"), ("ChikaBoyake", "1, 2"), ("Chika", "3-48"), ("YugureSoto", "49-62"),
                ("UZurozBoyake", "6-8"), ("UYuraneSmile", "9-12, 21, 29, 30"), ("CGE2", "13-16"), ("UYuraneKuruiRight", "17"),
                ("UYuraneSmileOpRight", "18, 32"), ("UYuraneSmileOp", "20, 27, 35"), ("UYuraneAn", "22, 24, 25, 37, 39"),
                ("UYuraneAnOp", "23"), ("UYuraneKurui", "26, 38"), ("UYuraneOp", "28"), ("UYuraneNiyariUp", "41"),
                ("Chi", "45-48"), ("MNomalOp", "50, 52"), ("MNomal", "51, 53"), ("MCry", "54, 57"), ("MSadOp", "55"),
                ("MCryOp", "56, 58"), ("MSmile", "59"), ("MSmileOp", "60, 61"),
            ]),
        new(StudentSection.Ex21, 45,
            [
                (2, [Close]),
                (3, [On("Fade1")]),
                (7, [Choice("ExBtn3"), Off("Btn_BackText")]),
                (15, [Shake("Yugure", 0.1f, 1)]),
                (17, [On("YakusokuBGM")]),
                (19, [Choice("ExBtn4")]),
                (30, [Close, FadeMusic]),
                (31, [On("Fade1"), On("DenshaBGM")]),
                (39, [FadeMusic]),
                (40, [DeleteMusic]),
                (44, [Close]),
            ],
            [
                ("Black", "0-2, 40-44"), ("Yugure", "3-30"), ("Densha", "31-40"),
                ("CG33", "3-6"), ("MCry", "8-13"), ("CGE11", "17-22"), ("CGE12", "23-30"),
            ]),
        new(StudentSection.Ex22, 75,
            [
                (2, [On("Fade1"), On("TaikutuBGM")]),
                (15, [Choice("ExBtn5")]),
                (25, [Close, FadeMusic]),
                (26, [On("BettrBGM")]),
                (32, [Choice("ExBtn6")]),
                (42, [Close, FadeMusic]),
                (43, [On("NoukouBGM")]),
                (64, [Close, FadeMusic]),
                (65, [On("TitleBGM")]),
                (72, [AlignUpperCentre]),
                (73, [AlignUpperCentre, Close, FadeMusic]),
                // The last line leaves at once, behind the black screen.
                (74, [Close, DeleteMusic, On("Black2"), Load("LastCredit"), AlignUpperCentre]),
            ],
            [
                ("Black", "0, 1, 40, 41, 42"), ("CGE21", "2-4"), ("CGE22", "5-10"), ("CGE23", "11-15"), ("CGE24", "16-20"),
                ("CGE25", "21-25"), ("CGE31", "26-32, 38"), ("CGE32", "33-37"), ("CGE33", "39, 40"), ("CGE41", "43"),
                ("CGE42", "44, 49, 53, 55"), ("CGE43", "45-48, 50, 51, 54"), ("CGE44", "52, 56, 59, 60, 62-64"),
                ("CGE45", "57, 58, 61"), ("CGE51", "65-70"), ("CGE52", "70"), ("CGE53", "71-73"),
            ]),
    ];

    // ---- compiled form --------------------------------------------------------------------------
    /// <summary>A step with its target resolved to the player's field (and the English twin's, for choices).</summary>
    internal readonly record struct Compiled(StageStep Step, FieldInfo? Field, FieldInfo? FieldE);

    /// <summary>
    /// Indexed by section, then line, then step. The initialiser runs Compile, which reads Table,
    /// so this field must stay below it; placed above, it would find Table still null. An exception
    /// from Compile surfaces as a TypeInitializationException, and the class then stays unusable
    /// for the rest of the run.
    /// </summary>
    private static readonly Dictionary<StudentSection, Compiled[][]> Lines = Compile();

    /// <summary>Every object the table names (with the English twins of the choices), for content checks.</summary>
    public static IEnumerable<string> ObjectNames =>
        Table.SelectMany(s => s.Rows.SelectMany(r => r.Steps).Where(t => t.Kind != StageKind.Load && t.Target is not null)
                .SelectMany(t => t.Kind is StageKind.Choice or StageKind.LastChoice ? [t.Target!, t.Target + "E"] : new[] { t.Target! })
                .Concat(s.Shown.Select(x => x.Object)))
            .Distinct();

    /// <summary>Every scene the table loads itself, for content checks.</summary>
    public static IEnumerable<string> SceneNames =>
        Table.SelectMany(s => s.Rows.SelectMany(r => r.Steps)).Where(t => t.Kind == StageKind.Load).Select(t => t.Target!).Distinct();

    /// <summary>The steps of one line, in order: what stands on the line first, then its rows. Empty past the table.</summary>
    internal static Compiled[] For(StudentSection section, int line) =>
        Lines.TryGetValue(section, out var lines) && line >= 0 && line < lines.Length ? lines[line] : [];

    /// <summary>The steps of one line, readable: for tests and the runner.</summary>
    public static IReadOnlyList<StageStep> StepsOf(StudentSection section, int line) => For(section, line).Select(c => c.Step).ToArray();

    /// <summary>Every line of a section on which an object stands (from the ranges, not the rows).</summary>
    public static IReadOnlyList<int> LinesShowing(StudentSection section, string obj) =>
        Table.Single(s => s.Name == section).Shown.Where(x => x.Object == obj).SelectMany(x => LineRanges.Parse(x.Lines, x.Object)).Order().ToArray();

    private static Dictionary<StudentSection, Compiled[][]> Compile()
    {
        var result = new Dictionary<StudentSection, Compiled[][]>();
        foreach (var s in Table)
        {
            // Lines without any step get a list too, so the array index is the line number itself
            // and a bare line yields an empty array, not null.
            var perLine = new List<Compiled>[s.Lines];
            for (int i = 0; i < s.Lines; i++) perLine[i] = new List<Compiled>();
            foreach (var (obj, lines) in s.Shown)
                foreach (var line in LineRanges.Parse(lines, obj))
                {
                    // The count is the first line that is too high: St2 has 22 lines, so "21"
                    // passes and "22" throws. The check names the section and object, which a bare
                    // index error from perLine would not.
                    if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: {obj} on line {line}, beyond its {s.Lines} lines");
                    perLine[line].Add(Resolve(s.Name, new StageStep(StageKind.On, obj)));
                }
            foreach (var (line, steps) in s.Rows)
            {
                // Same bounds as for the ranges. A row may hold many steps, so the message names
                // the line and not an object.
                if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: a row on line {line}, beyond its {s.Lines} lines");
                foreach (var step in steps) perLine[line].Add(Resolve(s.Name, step));
            }
            // Assigned through the indexer, so a section listed twice would keep its later entry
            // here, while LinesShowing would throw because it asks for a single one. Keep one
            // entry per section.
            result[s.Name] = perLine.Select(l => l.ToArray()).ToArray();
        }
        return result;
    }

    /// <summary>
    /// Binds a step to a FieldInfo and not to an object. The table is compiled once, but each scene
    /// load brings a new NovelMode, so the object itself has to be read from the living player,
    /// which NovelMode.Get does when the step is applied.
    /// </summary>
    private static Compiled Resolve(StudentSection section, StageStep step)
    {
        // Steps without a target and scene loads stay unbound. The null field also tells
        // NovelMode.Apply that there is no object to report as missing.
        if (step.Target is null || step.Kind == StageKind.Load) return new Compiled(step, null, null);
        // A field renamed or removed on NovelMode without the table following ends up here, with
        // the section and the old name in the message.
        var field = ObjectField(step.Target) ?? throw new InvalidOperationException($"staging {section}: the player has no object '{step.Target}'");
        // Stays null except for the two choice kinds, so FieldE may be relied on for those alone.
        // For LastChoice the names are LastBtn and LastBtnE.
        FieldInfo? twin = null;
        if (step.Kind is StageKind.Choice or StageKind.LastChoice)
            twin = ObjectField(step.Target + "E") ?? throw new InvalidOperationException($"staging {section}: the player has no English twin '{step.Target}E'");
        return new Compiled(step, field, twin);
    }

    /// <summary>
    /// Finds a public instance field by its exact, case-sensitive name and accepts it when its type
    /// is SceneObject itself. Names such as Text_ (a Label) or T35 (a float) exist on NovelMode but
    /// give null, so the table cannot stage them. A new stage object must therefore be a public
    /// field there, not a property or a private field.
    /// </summary>
    private static FieldInfo? ObjectField(string name) =>
        typeof(NovelMode).GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f && f.FieldType == typeof(SceneObject) ? f : null;
}
