using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The dice days game, one load of "Game" per day: when the day starts it shows the day, the days left,
/// the score with its picture and the label of the roll just made, and ends the run when the score is
/// gone or the 50 days are through; a pending roll takes effect <see cref="time"/> seconds after its press.
/// Its run record: the day, the days left and the score.
/// </summary>
[RunRecord]
public sealed class Game : Component
{
    public float time = 1;
    /// <summary>The first day's bonus button.</summary>
    public SceneObject? Shi;
    public Label? nichime, atoNichi, tairyoku, Saikoro;
    public SceneObject? FadeStart;
    /// <summary>Pictures for a high, middle and low score.</summary>
    public SceneObject? Dankai1, Dankai2, Dankai3;

    public const int Days = 50;
    public const int StartScore = 5;

    public static int Nichime = 1;
    public static int AtoNichi = Days;
    public static int Tairyoku = StartScore;

    internal static void ResetRecord() { Nichime = 1; AtoNichi = Days; Tairyoku = StartScore; }

    private bool _resolved;

    protected override void Start()
    {
        FadeStart.SetActiveSafe(true);
        ScorePicture(Tairyoku).SetActiveSafe(true);
        if (Nichime == 1) Shi.SetActiveSafe(true);

        // A lost score wins over a finished last day.
        if (Tairyoku <= 0)
        {
            Sound.DeleteInstance();
            Scenes.Load("MiniScore");
        }
        else if (Nichime >= Days + 1)
        {
            Sound.DeleteInstance();
            Scenes.Load("MiniScore2");
        }

        Show(nichime, Nichime);
        Show(atoNichi, AtoNichi);
        Show(tairyoku, Tairyoku);
        if (OutcomeLabel(Botton.sai, Botton.sai2, Botton.sai3) is { } outcome && Saikoro is not null) Saikoro.Text = outcome;
        Botton.sai = Botton.sai2 = Botton.sai3 = 0;
    }

    private SceneObject? ScorePicture(int score) => score >= 6 ? Dankai1 : score >= 3 ? Dankai2 : Dankai3;

    private static void Show(Label? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The label of a stored roll (the last rule that matches wins), or null when none is stored.</summary>
    public static string? OutcomeLabel(int sai, int sai2, int sai3)
    {
        string? label = sai switch
        {
            1 => "1. 好感度 －１",
            2 => "2. 好感度 －１",
            3 => "3. 好感度 ±０",
            _ => null,
        };
        label = sai2 switch
        {
            >= 1 and <= 3 => "1. 好感度 －３",
            >= 4 and <= 6 => "2. 好感度 ±０",
            >= 7 and <= 9 => "3. 好感度 ＋１",
            10 => "好感度 - １０",
            _ => label,
        };
        label = sai3 switch
        {
            >= 1 and <= 33 => "1.  死",
            >= 34 and <= 66 => "2. 好感度 + １",
            >= 67 and <= 99 => "3. 好感度 + ３",
            100 => "好感度 + ３０",
            _ => label,
        };
        return label;
    }

    /// <summary>What a roll does to the score; <c>Dies</c> when it ends the run at once.</summary>
    public static (int Change, bool Dies) Effect(int die, int face) => (die, face) switch
    {
        (1, 1 or 2) => (-1, false),
        (1, _) => (0, false),
        (2, <= 3) => (-3, false),
        (2, <= 6) => (0, false),
        (2, <= 9) => (1, false),
        (2, _) => (-10, false),
        (3, <= 33) => (0, true),
        (3, <= 66) => (1, false),
        (3, <= 99) => (3, false),
        _ => (30, false),
    };

    protected override void Update()
    {
        if (_resolved) return;
        int die, face;
        if (Botton.sai != 0) (die, face) = (1, Botton.sai);
        else if (Botton.sai2 != 0) (die, face) = (2, Botton.sai2);
        else if (Botton.sai3 != 0) (die, face) = (3, Botton.sai3);
        else return;

        time -= Time.DeltaTime;
        if (time > 0) return;
        time = 0;
        _resolved = true;

        var (change, dies) = Effect(die, face);
        Tairyoku += change;
        if (dies)
        {
            Scenes.Load("MiniScore");
            Sound.DeleteInstance();
        }
        else Scenes.Load("Game");
    }

    public override string ToString() => $"Game: day {Nichime}, {AtoNichi} left, score {Tairyoku}, rolls {Botton.sai}/{Botton.sai2}/{Botton.sai3}, wait {time:0.##} s";
}
