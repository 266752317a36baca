using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Student Edition player. Every line is one life of the story scene: when the scene starts the
/// player stages the line (switches on what stands on it, from <see cref="NovelStaging"/>); every frame
/// it runs what takes time on the line (a picture transition, a held picture, an automatic step, the
/// end of a section with its scene change, a few timed pose changes) and serves the return to the
/// title. Its run record holds the line index and the auto and transition flags.
/// </summary>
[RunRecord]
public sealed partial class NovelMode : Component
{
    /// <summary>The line of the current section shown by this load of the story scene.</summary>
    public static int Index;
    public static bool AutoF;
    /// <summary>A picture transition runs on the current line (days 1 to 3); set by the staging, cleared when it ends.</summary>
    public static bool CGGoF;

    internal static void ResetRecord() { Index = 0; AutoF = false; CGGoF = false; }

    /// <summary>The story's shake amplitudes are in screen units: a tenth of the screen's height each.</summary>
    public const float ShakeUnit = Layout.PixelsPerUnit;

    /// <summary>The plain text label of the story line.</summary>
    public Label? Text_;
    /// <summary>The letter-by-letter reveal on the story label: on while the line is still coming in.</summary>
    public TextReveal? TextFader_;

    // Controls and indicators.
    public SceneObject? Next, Btn_Menu, Btn_BackText, Usa, Btn1, Btn1E, Btn2, Btn2E, Btn3, Btn3E, Btn4, Btn4E;
    public SceneObject? LastBtn, LastBtnE, ExBtn1, ExBtn1E, ExBtn2, ExBtn2E, ExBtn3, ExBtn3E, ExBtn4, ExBtn4E, ExBtn5;
    public SceneObject? ExBtn5E, ExBtn6, ExBtn6E;

    // Overlays and transitions.
    public SceneObject? Fade1, Fade2, CGEnd, Black, Black2, Nikki1, Nikki2, Nikki3, Chi;

    // Backgrounds.
    public SceneObject? Kyoshitu, KyoshituBoyake, Yugure, YugureSoto, Ie, Nizukuri, Cafe, Chika, ChikaBoyake, Densha;

    // Pictures.
    public SceneObject? CG11, CG12, CG21, CG31, CG32, CG33, CG34, CG311, CG312, CG313, CG321, CG322, CG4, CG41, CG42;
    public SceneObject? CG43, CG44, CG45, CG420, CG421, CG422, CG423, CG425, CG426, CG427, CG428, CG4210, CG4211;
    public SceneObject? CG431, CG432, CG433, CG435, CG436, CG437, CGE2, CGE11, CGE12, CGE21, CGE22, CGE23, CGE24;
    public SceneObject? CGE25, CGE31, CGE32, CGE33, CGE41, CGE42, CGE43, CGE44, CGE45, CGE51, CGE52, CGE53;

    // The heroine, side and front poses with their expressions.
    public SceneObject? YokoU, MaeU, YAngry, YAngryOp, YFuan, YFuanOp, YSmile, YSmileOp, YSsmile, YSsmileOp, YSmile2;
    public SceneObject? MAngryOp, MCry, MCryOp, MEyeClose, MNomal, MNomalOp, MSadOp, MSmile, MSmileOp, MSsmile;
    public SceneObject? MSsmileOp;

    // The heroine as drawn in day 4 of branch 3 and the first extra story.
    public SceneObject? UAngry, UAngryOp, UNomal, USadOp, USmile, USmileOp, USsmile, USsmileOp, UTere, UTereOp;
    public SceneObject? UBikkuri;

    // The heroine as drawn in the second part of the first extra story.
    public SceneObject? UYuraneOp, UYuraneAn, UYuraneAnOp, UYuraneKurui, UYuraneKuruiRight, UYuraneKuruiLeft;
    public SceneObject? UYuraneSmile, UYuraneSmileOp, UYuraneSmileOpRight, UYuraneNiyariUp;

    // Her friend.
    public SceneObject? UZurozBoyake, UZurozNikkori, UZurozNikkoriE, UZurozBikkuri, UZurozBikkuriE;

    // Music objects: each starts its track in a music carrier when switched on.
    public SceneObject? BGM1, BGM2, BGM3, BGM4, BGM5, BGM6, KyoufuBGM, FuonBGM, ShinBGM, HeartBGM, FireBGM, CafeBGM;
    public SceneObject? TimeBGM, WaterBGM, TaikutuBGM, YakusokuBGM, DenshaBGM, BettrBGM, NoukouBGM, TitleBGM;

    // Sound objects: each plays once when switched on.
    public SceneObject? BookSE, HeartSE, MekuriSE, AshigeriSE;

    // Kept for the scenes that set them; no line switches them.
    public SceneObject? Red, YEyeClose, YHappen, YNomal, YNomalOp, MAngry, MEyeOp, MSad, YFuan2, MSmile2, USad;
    public SceneObject? UYurane, UYuraneSmi, UYuraneEmiOp, UYuraneBikkuri, UYuraneBikkuriOp, UYuraneKurui2;
    public SceneObject? UYuraneNiyari, UYuraneSmileOpUp, CG424, CG434, NizukuriSE;

    // Timers, in seconds; every load of the scene starts them afresh from these (or the scene's) values.
    /// <summary>Automatic steps, section ends, the return to the title.</summary>
    public float T35 = 3.5f;
    /// <summary>Picture transitions.</summary>
    public float timeCG = 1.5f;
    /// <summary>Held pictures, and the end of the first branch's ending.</summary>
    public float timeCG2 = 4f;
    /// <summary>The end of the third branch's ending; a pose change in the first extra story.</summary>
    public float EndTime = 5f;
    public float T6 = 6f;
    public float T3 = 3f;
    /// <summary>The held line of day 4, branch 3.</summary>
    public float A = 10f;
    public float T45 = 4.5f;
    public float T25 = 2.5f;

    private bool English => TitleCode.EigoOn == 1;
    private bool Revealing => TextFader_ is { IsActiveAndEnabled: true };

    /// <summary>The section whose staging plays: the first set flag, in the order the player looks at them.</summary>
    public static StudentSection CurrentSection() => SectionFlag.FirstSet(StagingOrder);

    /// <summary>Section order in which the staging looks the flags up.</summary>
    internal static readonly StudentSection[] StagingOrder =
    [
        StudentSection.St1, StudentSection.St2, StudentSection.St3, StudentSection.St31, StudentSection.St41, StudentSection.St411,
        StudentSection.St32, StudentSection.St42, StudentSection.St43, StudentSection.St432, StudentSection.Ex11, StudentSection.Ex12,
        StudentSection.Ex21, StudentSection.Ex22, StudentSection.St33,
    ];

    /// <summary>Days 1 to 3: the sections whose transitions are carried by <see cref="CGGoF"/>.</summary>
    public static bool IsEarlyDay(StudentSection s) =>
        s is StudentSection.St1 or StudentSection.St2 or StudentSection.St3 or StudentSection.St31 or StudentSection.St32 or StudentSection.St33;

    public static bool IsExtra(StudentSection s) => s is StudentSection.Ex11 or StudentSection.Ex12 or StudentSection.Ex21 or StudentSection.Ex22;

    /// <summary>The scene a section's own steps load: the days play in "Novel01", the extra stories in "NovelEx".</summary>
    public static string SectionScene(StudentSection s) => IsExtra(s) ? "NovelEx" : "Novel01";
}
