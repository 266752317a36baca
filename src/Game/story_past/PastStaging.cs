/*
 * Turns a hand-written storyboard into the list of steps the player carries out on each story
 * line. Compile runs once, when the class is first used: it spreads the ranges of Table over
 * single lines, checks them, and ties object names to fields of NovelR. NovelR.Start then calls
 * For with its section and line and applies the steps in the order they come. Each line is a fresh
 * load of the scene, so whatever stands for several lines is switched on again on each of them.
 * The static fields depend on their order: ready-made steps, Table, Fields, Lines.
 */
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
    /// <summary>
    /// Sets NextSceneF, the end of a section. After 3 s the player sets the line to 0 and
    /// SectionEnd picks what follows, such as StoryR12 after StoryR11. A section that uses this
    /// mark needs a case there, or nothing is loaded. Sections that leave by Switch or Load do
    /// without it.
    /// </summary>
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
    /// <summary>In English, a fixed line of the section's own in place of the list's.</summary>
    EnglishLine,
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
    /// <summary>
    /// The name must be that of a public SceneObject field of NovelR, in the same case. Compile
    /// looks it up, so a misspelt name stops the class from loading instead of leaving out a
    /// picture.
    /// </summary>
    private static PastStep On(string o) => new(PastStageKind.On, o);
    /// <summary>
    /// Takes the name of the Japanese panel only. Resolve adds an E for the twin, so "Sentaku11"
    /// also needs a field Sentaku11E.
    /// </summary>
    private static PastStep Choice(string panel) => new(PastStageKind.Choice, panel);
    /// <summary>
    /// One amplitude serves both axes. It is in world units, and the player multiplies it by
    /// ShakeUnit when it starts the shake, so values here stay small: 0.3 for a jolt of 1 s, 0.008
    /// for the car ride.
    /// </summary>
    private static PastStep Shake(string o, float xy, float seconds) => new(PastStageKind.Shake, o, xy, xy, seconds);
    /// <summary>
    /// Takes milliseconds but stores seconds, the unit of the step. The player multiplies by 1000
    /// and rounds: 300 becomes 0.3 and then 300 again. The division must be by a float, since whole
    /// numbers would turn 300 / 1000 into 0.
    /// </summary>
    private static PastStep Vibrate(int ms) => new(PastStageKind.Vibrate, Seconds: ms / 1000f);
    /// <summary>
    /// Names a diary list, not an object, so Compile does not check it. The player looks it up in
    /// PastLists.Diaries, which throws on an unknown name, and takes the page at the current line
    /// less the list's FirstLine. The row must therefore cover just the lines that have a page.
    /// </summary>
    private static PastStep Page(string list) => new(PastStageKind.PageText, list);
    /// <summary>
    /// Has an English twin like a choice, but leaves the story interface as it is. Staging such a
    /// picture with On instead would show the Japanese one in both languages.
    /// </summary>
    private static PastStep TextPicture(string o) => new(PastStageKind.TextPicture, o);
    private static PastStep Switch(PastSection to, string scene, bool resetLine) => new(PastStageKind.Switch, to.ToString(), Scene: scene, ResetLine: resetLine);
    private static PastStep Load(string scene) => new(PastStageKind.Load, Scene: scene);
    /// <summary>
    /// The steps without parameters are built once and shared by many rows, which works because a
    /// PastStep cannot change. They must stand above Table: static fields are set in the order they
    /// are written, and a step read too early would be a default one, an On without a target that
    /// does nothing and raises no error.
    /// </summary>
    private static readonly PastStep FadeStart = On("FadeStart");
    private static readonly PastStep BtnDiary = On("BtnDiary");
    private static readonly PastStep Diary = On("Diary");
    private static readonly PastStep HideGamen = new(PastStageKind.HideGamen);
    private static readonly PastStep SceneEnd = new(PastStageKind.SceneEnd);
    private static readonly PastStep SceneStart = new(PastStageKind.SceneStart);
    private static readonly PastStep NextScene = new(PastStageKind.NextScene);
    private static readonly PastStep EndMusic = new(PastStageKind.EndMusic);
    private static readonly PastStep DeleteMusic = new(PastStageKind.DeleteMusic);
    /// <summary>
    /// Belongs on each line that shows diary text, not just the first of a run, because the reload
    /// brings the reveal back in the state the scene gives it.
    /// </summary>
    private static readonly PastStep RevealOff = new(PastStageKind.DiaryRevealOff);
    private static readonly PastStep Reply = new(PastStageKind.ReplyText, "DiaryR13");
    /// <summary>
    /// The step only offers the button; the player shows it when the stored ChapterR is 3 or more.
    /// Its rows run from the first to the last line of StoryR31, StoryR32 and StoryR33, so a change
    /// of their line counts has to reach these rows too.
    /// </summary>
    private static readonly PastStep SkipButton = new(PastStageKind.SkipButton);

    /// <summary>The English story's own line 5 of the U route's last part, in place of the list's.</summary>
    public const string EnglishLineR4U3 = "Past Edition, BunK4U3 line 5 (English only): the line of its own goes here.";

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

        // ---- day 4 and the extra chapters --------------------------------------------------------
        new(PastSection.StoryR4U1, 55,
            [
                ("0", [FadeStart, On("Nichijo05")]),
                ("9", [SceneEnd]),
                ("10", [FadeStart]),
                ("19", [DeleteMusic]),
                ("22", [On("Nichijo05")]),
                ("28", [DeleteMusic]),
                ("31", [On("Nichijo05")]),
                ("39", [Switch(PastSection.StoryR4U2, "NovelR", resetLine: true)]),
            ],
            [
                ("Haikei01", "0-9, 15-38"),
                ("Yurane", "0-9, 19-23, 28-33"),
                ("Yurane03", "0-2, 31-33"), ("Yurane04", "3-5"), ("Yurane05", "6-8"), ("Yurane06", "9"), ("Yurane14", "19-21"),
                ("Yurane15", "22-23"), ("Yurane16", "28-30"),
                ("Rezaro", "15-19, 23-24, 31-32, 38"),
                ("Rezaro05", "15-16, 23-24"), ("Rezaro06", "17-18, 31-32"), ("Rezaro12", "19, 38"),
                ("Dirida", "26-29, 33-38"),
                ("Dirida03", "26-27"), ("Dirida04", "28-29"), ("Dirida06", "33-34"), ("Dirida07", "35-36"), ("Dirida08", "37-38"),
            ]),
        new(PastSection.StoryR4U2, 145,
            [
                ("0", [DeleteMusic]),
                ("9", [On("Horror01")]),
                ("12", [SceneEnd]),
                ("13", [FadeStart]),
                ("29", [EndMusic]),
                ("30", [DeleteMusic]),
                ("31", [On("Nichijo07")]),
                ("51", [Choice("Sentaku4U1")]),
                ("57", [EndMusic]),
                ("58", [DeleteMusic]),
                ("61", [SceneEnd]),
                ("62", [SceneStart, FadeStart, On("Horror02")]),
                ("67", [On("Suna"), Shake("Tuchi02", 0.3f, 1)]),
                ("80", [On("Suna"), Shake("Tuchi03", 0.1f, 1)]),
                ("83", [Shake("Fuchi", 0.1f, 1)]),
                ("90", [Choice("Sentaku4U2")]),
                ("106", [DeleteMusic, On("ChiShibuki"), Shake("Chi01", 0.1f, 1), Vibrate(200)]),
                ("109", [On("Horror03")]),
                ("113", [Choice("Sentaku4U3")]),
                ("121", [Choice("Sentaku4U4")]),
                ("122, 127, 134", [On("ChiShibuki"), Vibrate(200)]),
                ("126", [Choice("Sentaku4U5")]),
                ("133", [Choice("Sentaku4U6")]),
                ("134", [NextScene]),
            ],
            [
                // The heroine in close-up, one picture a few lines, no body.
                ("Haikei01", "0-12"),
                ("UpYurane01", "0"), ("UpYurane02", "1"), ("UpYurane03", "2-3"), ("UpYurane04", "4-5"), ("UpYurane05", "6-7"),
                ("UpYurane06", "8"), ("UpYurane07", "9-10"), ("UpYurane08", "11-12"),
                ("Haikei03", "13-57"),
                ("Yurane", "17-50, 52-57"),
                ("Yurane03", "17-19, 38-40"), ("Yurane04", "20-22, 41-43"), ("Yurane05", "23-25, 44-46"),
                ("Yurane06", "26-28, 47-49"), ("Yurane15", "29-31, 50"), ("Yurane18", "32-34, 52-54"), ("Yurane20", "35-37, 55-57"),
                ("CG0400", "62-81, 85-134"),
                ("CG0401", "63-68, 115-120"), ("CG0402", "69-74, 121-126"), ("CG0403", "75-80, 127-132"),
                ("CG0404", "81, 133-134"), ("CG0405", "85-90"), ("CG0406", "91-96"), ("CG0407", "97-102"), ("CG0408", "103-108"),
                ("CG0409", "109-114"),
                ("Tuchi02", "67-79"), ("Tuchi03", "80-81"),
                ("Chi01", "106-121"), ("Chi02", "122-126"), ("Chi03", "127-134"), ("Chi04", "134"),
            ]),
        new(PastSection.StoryR4U3, 9,
            [
                ("0-2", [HideGamen, FadeStart, BtnDiary, On("Mekuri")]),
                ("0-7", [Diary, RevealOff, Page("DiaryR4U3")]),
                ("0", [On("Horror01")]),
                // The English story has a line of its own here.
                ("5", [new(PastStageKind.EnglishLine, EnglishLineR4U3)]),
                ("7", [NextScene]),
            ],
            [("Diary411", "0"), ("Diary412", "1"), ("Diary413", "2-7")]),
        new(PastSection.StoryR4N1, 105,
            [
                ("9", [FadeStart, On("Nichijo07")]),
                ("21", [SceneEnd]),
                ("22", [FadeStart]),
                ("24", [Choice("Sentaku4N1")]),
                ("25", [EndMusic]),
                ("26", [DeleteMusic]),
                ("39", [On("Horror01")]),
                ("45", [Choice("Sentaku4N2")]),
                ("49", [DeleteMusic]),
                ("61", [On("Horror01")]),
                ("78", [SceneEnd]),
                ("79", [SceneStart, FadeStart]),
                ("82", [On("Suna"), Vibrate(200), Shake("Tuchi01", 0.2f, 0.5f)]),
                ("86", [On("Suna"), Vibrate(200), Shake("Tuchi02", 0.2f, 0.5f)]),
                ("90", [On("Suna"), Vibrate(200), Shake("Tuchi03", 0.2f, 0.5f)]),
                ("97", [NextScene]),
            ],
            [
                ("Haikei06", "9-21"), ("Haikei03", "22-97"), ("CG0501", "79-85"), ("CG0502", "86-97"),
                ("Tuchi01", "82-85"), ("Tuchi02", "86-89"), ("Tuchi03", "90-97"),
                ("Yurane", "14-23, 25-27, 31-36, 51-54, 57-59, 61-72"),
                ("Yurane01", "14-16, 54"), ("Yurane02", "17-19, 57-59"), ("Yurane07", "20-22, 61-63"), ("Yurane08", "23, 64-66"),
                ("Yurane16", "25-27, 67-69"), ("Yurane18", "31-33, 70-72"), ("Yurane20", "34-36"), ("Yurane22", "51-53"),
                ("Dirida", "15-16, 27-31, 54-57, 59-61, 72-73"),
                ("Dirida01", "15-16, 56-57"), ("Dirida08", "27-28, 59-60"), ("Dirida12", "29-30, 61"), ("Dirida13", "31, 72-73"),
                ("Dirida14", "54-55"),
                ("Rezaro", "39-44, 46-51, 73-78"),
                ("Rezaro13", "39-41, 76-78"), ("Rezaro14", "42-44"), ("Rezaro15", "46-48"), ("Rezaro16", "49-51"),
                ("Rezaro17", "73-75"),
            ]),
        new(PastSection.StoryR4K1, 75,
            [
                ("0, 5", [FadeStart]),
                ("4", [SceneEnd]),
                ("6", [On("Nichijo01")]),
                ("23", [EndMusic]),
                ("24", [DeleteMusic]),
                ("25", [On("Nichijo06")]),
                ("39", [SceneEnd]),
                ("40", [SceneStart, FadeStart, On("Nichijo05")]),
                ("56", [Choice("Sentaku4K1")]),
                ("59", [On("Butukaru")]),
                ("67", [NextScene]),
            ],
            [
                ("Haikei03", "0-4"), ("Haikei06", "5-58"),
                ("CG1200", "40-58"),
                ("CG1201", "41-46"), ("CG1202", "47-52"), ("CG1203", "53-58"),
                ("Dirida", "6-8, 12-14, 17-18, 20-21, 25-29, 33-34, 36-39"),
                ("Dirida04", "6-7, 25-26"), ("Dirida05", "8, 27-28"), ("Dirida06", "12-13, 29"), ("Dirida07", "14, 33-34"),
                ("Dirida08", "17-18, 36-37"), ("Dirida19", "20-21, 38-39"),
                ("Yurane", "8-9, 14-17, 19-20, 30-33, 35-36"),
                ("Yurane04", "8-9, 30-31"), ("Yurane06", "14-15, 32-33"), ("Yurane08", "16-17, 35-36"), ("Yurane12", "19-20"),
                ("Rezaro", "9-12, 15-16, 18-19, 21-25, 29-30, 34-35"),
                ("Rezaro05", "9-10, 29-30"), ("Rezaro06", "11-12, 34-35"), ("Rezaro07", "15-16"), ("Rezaro08", "18-19"),
                ("Rezaro10", "21-22"), ("Rezaro11", "23-24"), ("Rezaro12", "25"),
            ]),
        new(PastSection.StoryR4K2, 4,
            [
                ("0-2", [HideGamen, FadeStart, BtnDiary, Diary, RevealOff, Page("DiaryR4K2")]),
                ("0", [On("NikkiBGM")]),
                ("1", [DeleteMusic]),
                ("2", [On("Horror01")]),
                ("1-2", [On("Mekuri")]),
                ("3", [Switch(PastSection.StoryR4K3, "NovelR", resetLine: true)]),
            ],
            [("Diary421", "0"), ("Diary422", "1"), ("Diary423", "2")]),
        new(PastSection.StoryR4K3, 65,
            [
                ("0, 15", [FadeStart]),
                ("14", [SceneEnd]),
                ("22", [Choice("Sentaku4K2")]),
                ("23", [On("Horror01")]),
                ("35", [DeleteMusic]),
                ("36", [SceneEnd]),
                ("37", [SceneStart, FadeStart, On("Horror03")]),
                ("53", [On("ChiShibuki"), Shake("Chi03", 0.3f, 1), Vibrate(500)]),
                ("54", [NextScene]),
            ],
            [
                ("Haikei03", "15-34"),
                ("CG0600", "37-54"),
                ("CG0601", "38-42"), ("CG0602", "43-47"), ("CG0603", "48-52"), ("CG0604", "53-54"),
                ("Chi03", "53-54"),
                ("Dirida", "17-21, 23-34"),
                ("Dirida08", "17-19"), ("Dirida09", "20-21"), ("Dirida10", "23-25"), ("Dirida15", "26-28"), ("Dirida19", "29-31"),
                ("Dirida20", "32-34"),
            ]),
        new(PastSection.StoryR4K4, 5,
            [
                ("0-2", [HideGamen, FadeStart, BtnDiary, Diary]),
                ("0-4", [RevealOff]),
                // This page writes into the Japanese label in both languages.
                ("1", [new(PastStageKind.FixedPageText, "DiaryR4K4")]),
                ("0", [On("Mekuri")]),
                ("4", [NextScene]),
            ],
            [("Diary521", "1"), ("Diary522", "2")]),
        new(PastSection.StoryRG1, 125,
            [
                ("0", [FadeStart, On("Nichijo08")]),
                ("17", [SceneEnd]),
                ("18", [FadeStart]),
                ("26", [SceneEnd]),
                ("27", [SceneStart, FadeStart, On("Nichijo02")]),
                ("34", [EndMusic]),
                ("35", [DeleteMusic]),
                ("36", [On("Shinzo")]),
                // The movie: it comes back to the next line.
                ("49", [DeleteMusic, Load("MovieR")]),
                ("50", [On("Shinzo2")]),
                ("66", [Choice("SentakuNG1")]),
                ("67", [DeleteMusic]),
                ("77", [SceneEnd]),
                ("78", [SceneStart, FadeStart, On("Horror03")]),
                ("85", [Choice("SentakuNG2")]),
                ("90", [On("Sasaru"), Shake("Chi01", 0.3f, 1), Vibrate(500)]),
                ("92", [On("ChiShibuki")]),
                ("101", [NextScene]),
            ],
            [
                ("Haikei11", "0-17"), ("Haikei12", "18-89"),
                ("CG07a0", "27-43"),
                ("CG07a1", "28-30"), ("CG07a2", "31-33"), ("CG07a3", "34-36"), ("CG07a4", "37-39"), ("CG07a5", "40-43"),
                ("CG07b0", "78-89"),
                ("CG07b6", "79-82"), ("CG07b7", "83-86"), ("CG07b8", "87-89"),
                ("ORezaro", "7-17, 67-77"),
                ("ORezaro02", "7-9, 70-72"), ("ORezaro05", "10-12, 73-75"), ("ORezaro06", "13-15, 76-77"), ("ORezaro07", "16-17"),
                ("ORezaro08", "67-69"),
                ("Darkness", "43-65"), ("Darkness2", "66-77"), ("Chi01", "90-101"),
            ]),
        new(PastSection.StoryRG2, 45,
            [
                ("0", [SceneStart, FadeStart, On("Nichijo09")]),
                ("30", [SceneEnd]),
                ("31", [FadeStart, On("Nichijo10")]),
                ("35", [NextScene]),
            ],
            [
                ("CG0800", "0-30"),
                ("CG0801", "1-8"), ("CG0802", "9-16"), ("CG0803", "17-24"), ("CG0805", "25-30"),
                ("CG1300", "31-35"),
            ]),
        new(PastSection.StoryRK1, 110,
            [
                ("0, 8, 18, 33, 45, 55, 82, 89, 103", [FadeStart]),
                ("3, 84", [On("Beru")]),
                ("7, 17, 32, 44, 54, 81, 88, 102", [SceneEnd]),
                ("10, 91", [On("Knock")]),
                ("18", [SceneStart, On("Horror04")]),
                ("22", [Choice("SentakuRK1")]),
                ("54", [EndMusic]),
                ("55", [DeleteMusic]),
                ("56", [On("Nichijo07")]),
                ("66", [DeleteMusic]),
                ("68", [On("Shower"), On("GoshiGoshi")]),
                ("81", [EndMusic]),
                ("82", [DeleteMusic]),
                ("92", [On("ChiShibuki"), Shake("Chi01", 0.3f, 1), Vibrate(500)]),
                ("97", [On("Horror01")]),
                ("104-105", [On("Chi02"), On("Chi03"), On("Chi04")]),
                ("105", [NextScene]),
            ],
            [
                ("Haikei03", "0-7, 82-88"), ("Haikei08", "8-54, 89-105"), ("Haikei10", "55-66"),
                ("CG0900", "18-32, 45-54"),
                ("CG0901", "19-22, 54"), ("CG0902", "23-26"), ("CG0903", "27-30"), ("CG0904", "31-32"), ("CG0905", "46-49"),
                ("CG0906", "50-53"),
                ("CG0200", "34-44"), ("CG0201", "34-44"),
                // The last variant stands on its base, as every variant does.
                ("CG0900", "103-105"), ("CG0907", "103-105"),
                ("Dirida", "12-17, 97-102"),
                ("Dirida07", "12-13"), ("Dirida08", "14-15"), ("Dirida09", "16-17"), ("Dirida12", "97-98"), ("Dirida13", "99-100"),
                ("Dirida14", "101-102"),
                ("Chi01", "92-102, 104-105"),
            ]),
        new(PastSection.StoryRUB1, 85,
            [
                ("0", [FadeStart, On("Nichijo06")]),
                ("12", [SceneEnd]),
                ("13", [FadeStart]),
                ("20", [DeleteMusic]),
                ("23", [On("Nichijo06")]),
                ("28", [Choice("SentakuUB1")]),
                ("45", [Choice("SentakuUB2")]),
                ("56, 57", [DeleteMusic]),
                ("65", [On("Nichijo07")]),
                // The last music fades over 3 s, in place of the usual 2.
                ("75", [NextScene, new(PastStageKind.FadeMusic)]),
            ],
            [
                ("CG1000", "0-12"), ("Haikei07", "13-75"),
                ("Yurane", "23-27, 29-44, 46-70"),
                ("Yurane03", "23-25, 44, 64-66"), ("Yurane04", "26-27, 46-48, 67-69"), ("Yurane05", "29-31, 49-51, 70"),
                ("Yurane06", "32-34, 52-54"), ("Yurane11", "35-37, 55-57"), ("Yurane12", "38-40, 58-60"),
                ("Yurane13", "41-43, 61-63"),
            ]),
    ];

    // ---- compiled form --------------------------------------------------------------------------
    /// <summary>A step with its object resolved to the player's field, and the English twin's where the language picks.</summary>
    internal readonly record struct Compiled(PastStep Step, FieldInfo? Field, FieldInfo? FieldE);

    /// <summary>
    /// Maps each public instance field declared as SceneObject to its name, which is what makes a
    /// name usable in Table. Labels and faders have other types and are left out. The type must
    /// match exactly, so a field of a derived type would not be found. The player's own objects,
    /// such as FadeStart and Fuchi, are included and can be staged too.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> Fields =
        typeof(NovelR).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject)).ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>
    /// Must stay below Table and Fields, since Compile reads both and would find null in them if it
    /// ran earlier. A mistake in the table makes Compile throw here, which surfaces as a
    /// TypeInitializationException at the first use of the class and again at each later one, so
    /// one bad row stops the whole staging, not just its section.
    /// </summary>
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

    /// <summary>
    /// Tells whether Target is the name of a field. For the other kinds it is a diary list, a
    /// section or a text, which Resolve would refuse as an unknown object. A new kind that acts on
    /// an object must be added here: otherwise its field stays null, and the player passes over it
    /// without the error it logs for a missing object.
    /// </summary>
    private static bool IsObjectStep(PastStageKind k) => k is PastStageKind.On or PastStageKind.Choice or PastStageKind.Shake or PastStageKind.TextPicture;
    /// <summary>
    /// The kinds whose picture contains words. Each object staged this way needs a second field
    /// with an E at the end, and the player takes that one when the run is in English.
    /// </summary>
    private static bool HasTwin(PastStageKind k) => k is PastStageKind.Choice or PastStageKind.TextPicture;

    /// <summary>The body a pose belongs to, or the base picture a variant is drawn on; null for neither.</summary>
    public static string? Carrier(string name)
    {
        // A pose is the body's name plus two characters, the last a digit: "Yurane02" gives
        // "Yurane", while the bare "Yurane" is too short. The name must begin with the body, so
        // "ORezaro05" does not count as a Rezaro pose and the close-up "UpYurane01" has no body at
        // all.
        foreach (var body in new[] { "ORezaro", "Rezaro", "Yurane", "Dirida" })
            if (name.Length == body.Length + 2 && name.StartsWith(body, StringComparison.Ordinal) && char.IsAsciiDigit(name[^1])) return body;
        // Event pictures have six characters, and the base comes from the first four or five.
        // "CG0101" keeps "CG01" and becomes "CG0100". With a letter in fifth place the letter
        // stays, so "CG07a1" becomes "CG07a0" and the a and b sets keep separate bases.
        if (name.Length == 6 && name.StartsWith("CG", StringComparison.Ordinal))
        {
            var b = char.IsAsciiLetter(name[4]) ? name[..5] + "0" : name[..4] + "00";
            // A base works out to its own name and gives null, so it does not ask for itself as a
            // carrier. The name returned need not exist: "CG0501" gives "CG0500", which is no
            // field of the player, and CheckCarriers sorts that out.
            return b != name ? b : null;
        }
        // Backgrounds, overlays and diary pages end up here. Nothing checks that Diary stands
        // under Diary311, for instance, so the table has to list the open book itself wherever a
        // page is shown.
        return null;
    }

    /// <summary>
    /// Builds the steps of each line in two passes, shown objects first and rows second, with the
    /// pose check in between. It throws at the first mistake it meets, naming the section, so
    /// mistakes in a changed table come to light one at a time.
    /// </summary>
    private static Dictionary<PastSection, Compiled[][]> Compile()
    {
        var result = new Dictionary<PastSection, Compiled[][]>();
        foreach (var s in Table)
        {
            var perLine = new List<Compiled>[s.Lines];
            for (int i = 0; i < s.Lines; i++) perLine[i] = new List<Compiled>();
            // Records which lines each shown object stands on, for CheckCarriers. Objects switched
            // on through rows are not entered, so a pose or variant must be listed among the shown
            // objects to be checked against its body or base.
            var shownOn = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
            foreach (var (obj, lines) in s.Shown)
                foreach (var line in LineRanges.Parse(lines, $"{s.Name} {obj}"))
                {
                    if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: {obj} on line {line}, beyond its {s.Lines} lines");
                    (shownOn.TryGetValue(obj, out var set) ? set : shownOn[obj] = new HashSet<int>()).Add(line);
                    // A shown object becomes a plain On step for each line of its range.
                    // Overlapping entries for one object would add the step twice, though the set
                    // above keeps the line once.
                    perLine[line].Add(Resolve(s.Name, On(obj)));
                }
            CheckCarriers(s.Name, shownOn);
            foreach (var (lines, steps) in s.Rows)
                foreach (var line in LineRanges.Parse(lines, $"{s.Name} row"))
                {
                    if (line < 0 || line >= s.Lines) throw new InvalidOperationException($"staging {s.Name}: a row on line {line}, beyond its {s.Lines} lines");
                    // A row over a range gives its steps to each line in it. That suits pictures
                    // and reveals, but a sound or a vibration placed on a range starts again on
                    // each line.
                    foreach (var step in steps) perLine[line].Add(Resolve(s.Name, step));
                }
            // A section must stand in the table once. A second entry would replace the first one
            // here, while LineCount would still report the first.
            result[s.Name] = perLine.Select(l => l.ToArray()).ToArray();
        }
        return result;
    }

    // A pose always stands with its body, and one pose a line; a variant always on its base.
    private static void CheckCarriers(PastSection section, Dictionary<string, HashSet<int>> shownOn)
    {
        // Holds the pose found for each body and line. The first loop uses it to catch a second
        // pose, and the last one to catch a body with none.
        var perCarrierLine = new Dictionary<(string, int), string>();
        foreach (var (obj, lines) in shownOn)
        {
            // Skips objects that need no carrier, and those whose computed base is not a field of
            // the player. CG0501 and CG0502 are such single pictures: their base would be CG0500,
            // so they may stand alone.
            if (Carrier(obj) is not { } carrier || !Fields.ContainsKey(carrier)) continue;
            foreach (var line in lines)
            {
                if (!shownOn.TryGetValue(carrier, out var carrierLines) || !carrierLines.Contains(line))
                    throw new InvalidOperationException($"staging {section}: {obj} on line {line} without {carrier}");
                if (carrier.StartsWith("CG", StringComparison.Ordinal)) continue;
                // Two poses of one body would be drawn over each other. As the line sets hold each
                // line once, an entry found here always comes from another pose, and both are
                // named in the message.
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

    /// <summary>
    /// Turns the names in a step into fields once, so that the player only has to read a field's
    /// value on each line and picks the twin by the language of the run.
    /// </summary>
    private static Compiled Resolve(PastSection section, PastStep step)
    {
        // Marks, music steps, page texts, switches and loads keep null fields. The player works
        // from the step alone for these, so a wrong list or scene name is not noticed here.
        if (step.Target is null || !IsObjectStep(step.Kind)) return new Compiled(step, null, null);
        // Proves only that the field exists. Whether the scene has filled it is seen when the line
        // plays: the player then logs the missing object and goes on with the other steps.
        var field = Fields.GetValueOrDefault(step.Target) ?? throw new InvalidOperationException($"staging {section}: the player has no object '{step.Target}'");
        FieldInfo? twin = null;
        // Both languages are checked whichever one is running, so a panel without its English
        // field is found in a Japanese run too. The message gives the full name looked for, such
        // as Sentaku11E.
        if (HasTwin(step.Kind))
            twin = Fields.GetValueOrDefault(step.Target + "E") ?? throw new InvalidOperationException($"staging {section}: the player has no English twin '{step.Target}E'");
        return new Compiled(step, field, twin);
    }
}
