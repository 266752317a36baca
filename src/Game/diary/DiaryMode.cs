using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The exchange diary. All pages live in the scene "Diary": the page (and, on pages 6 and 14, the line)
/// is held class-wide, and each turn reloads the scene, whose start switches on that page's objects.
/// The frame routine runs the timed parts: page turns, picture sequences, flashes and the endings.
/// </summary>
[RunRecord]
public sealed partial class DiaryMode : Component
{
    // Line labels and their reveals: page 6 (qLabel) and page 14 (qLabel2).
    public LineBreakLabel? qLabel, qLabelE, qLabel2, qLabel2E;
    public Label? Text;
    public TextFader? TextFader, TextFaderE, TextFader2, TextFader2E;

    // Pages, each with its English twin.
    public SceneObject? D11, D11E, D12, D12E;
    public SceneObject? D21, D21E, D22, D22E, D23, D23E, D24, D24E, D24D23, D24D23E;
    public SceneObject? D411, D411E, D412, D412E, D413, D413E, D414, D414E, D415, D415E, D416, D416E;
    public SceneObject? D421, D421E, D422, D422E;

    // Pictures and overlays.
    public SceneObject? CG11, CG12, CGEnd, CD411, CD411E, CG41E;
    public SceneObject? Te01, Te01E, Te02, Te02E, Te03, Te03E, Te04, Te04E, Black, BlackE, Dareda, DaredaE;
    public SceneObject? Hana, HanaE, Hana2, Hana2E, Smile, OpEye, Tyuui, TyuuiE;

    // Buttons, panels, transitions, music and indicators.
    public SceneObject? Btn1, Btn1E, Btn, BtnE, NEXT, MENU, Next, NextE, Next2, Next2E, Novel;
    public SceneObject? Start1, End1, Mekuri, EndEnd, Fade2;
    public SceneObject? BGM1, NoiseBGM, FuonBGM2;
    public SceneObject? Usa, Usa2;

    // Timers, seconds.
    public float T3 = 1.5f, T32 = 4, T33 = 6, Aishiteru = 13;
    public float EndTime = 0.6f, EndTime2 = 0.3f, EndTime3 = 0.3f;
    public float timeCG = 1, timeCG2 = 4, timeCG3 = 13;
    public float Te1 = 12.5f, Te2 = 1, Te3 = 1, Te4 = 1, Te5 = 1, Te6 = 1, Te7 = 2.5f, Te8 = 1.7f;
    public float T35 = 3.5f;

    // Run record.
    public static int Index, Index2;
    public static bool nextF, endF;
    public static bool Mozi1, Mozi2, Mozi3, Mozi4, Mozi5;

    internal static void ResetRecord()
    {
        Index = Index2 = 0;
        nextF = endF = false;
        Mozi1 = Mozi2 = Mozi3 = Mozi4 = Mozi5 = false;
    }

    /// <summary>The page-6 and page-14 lines in both languages, read once from the content.</summary>
    public IReadOnlyList<string> QuestionList => DiaryTexts.For(Runtime).QuestionList;
    public IReadOnlyList<string> QuestionListE => DiaryTexts.For(Runtime).QuestionListE;
    public IReadOnlyList<string> QuestionList2 => DiaryTexts.For(Runtime).QuestionList2;
    public IReadOnlyList<string> QuestionList2E => DiaryTexts.For(Runtime).QuestionList2E;

    private AudioSource[] _sources = [];

    private static bool English => TitleCode.EigoOn == 1;
    private static T? Pick<T>(T? x, T? xe) where T : class => English ? xe : x;

    protected override void Awake()
    {
        DiaryTexts.For(Runtime);
        _sources = Object.Components.OfType<AudioSource>().ToArray();
    }

    private void PlaySource(int position)
    {
        // A scene that lacks the source plays nothing rather than failing the page.
        if ((uint)position < (uint)_sources.Length) _sources[position].PlayOneShot(_sources[position].Clip);
    }

    protected override void Start()
    {
        switch (Index)
        {
            case 0: BGM1.SetActiveSafe(true); Start1.SetActiveSafe(true); On(D11, D11E); PlaySource(0); break;
            case 1: Start1.SetActiveSafe(true); On(D12, D12E); PlaySource(1); break;
            case 2: On(Btn1, Btn1E); Start1.SetActiveSafe(true); NEXT.SetActiveSafe(false); break;
            case 3: BGM1.SetActiveSafe(true); Start1.SetActiveSafe(true); On(Tyuui, TyuuiE); On(D21, D21E); break;
            case 4: Start1.SetActiveSafe(true); On(D22, D22E); PlaySource(3); break;
            case 5: Start1.SetActiveSafe(true); On(D23, D23E); NEXT.SetActiveSafe(false); PlaySource(4); break;
            case 6:
                Start1.SetActiveSafe(false); On(D24, D24E); MENU.SetActiveSafe(false); NEXT.SetActiveSafe(false);
                PageSixLine();
                break;
            case 7: BGM1.SetActiveSafe(true); Sound.Fade(); Start1.SetActiveSafe(true); On(D411, D411E); PlaySource(5); break;
            case 8:
                Sound.DeleteInstance(); Start1.SetActiveSafe(true); On(D412, D412E);
                NEXT.SetActiveSafe(false); MENU.SetActiveSafe(false); PlaySource(6);
                break;
            case 9: NoiseBGM.SetActiveSafe(true); Start1.SetActiveSafe(true); On(D413, D413E); PlaySource(7); break;
            case 10: Start1.SetActiveSafe(true); On(D414, D414E); PlaySource(8); break;
            case 11: Start1.SetActiveSafe(true); On(D415, D415E); PlaySource(9); break;
            case 12:
                Sound.DeleteInstance(); Sound2.DeleteInstance(); Start1.SetActiveSafe(true); On(D416, D416E);
                NEXT.SetActiveSafe(false); MENU.SetActiveSafe(false); PlaySource(10);
                break;
            case 13:
                Sound.DeleteInstance(); Sound2.DeleteInstance(); Start1.SetActiveSafe(true); On(D421, D421E);
                NEXT.SetActiveSafe(false); MENU.SetActiveSafe(false); PlaySource(11);
                break;
            case 14:
                Start1.SetActiveSafe(false); On(D422, D422E); NEXT.SetActiveSafe(false); MENU.SetActiveSafe(false);
                PageFourteenLine();
                break;
        }
        if (Index == 0) Start1.SetActiveSafe(true);
        if (Index2 == 100)
        {
            NEXT.SetActiveSafe(false);
            Fade2.SetActiveSafe(true);
            Sound.Fade();
        }
    }

    private static void On(SceneObject? x, SceneObject? xe) => Pick(x, xe).SetActiveSafe(true);
    private static void Off(SceneObject? x, SceneObject? xe) => Pick(x, xe).SetActiveSafe(false);

    private static string Line(IReadOnlyList<string> list, int index) => (uint)index < (uint)list.Count ? list[index] : "";

    private void PageSixLine()
    {
        var label = Pick(qLabel, qLabelE);
        if (label is not null) label.GetText = Line(English ? QuestionListE : QuestionList, Index2);
        if (Index2 is >= 7 and <= 13) { CG12.SetActiveSafe(true); Off(D24D23, D24D23E); }
        else if (Index2 == 14) CG12.SetActiveSafe(true);
        else if (Index2 >= 23)
        {
            if (Pick(TextFader, TextFaderE) is { } fader) fader.Enabled = false;
            endF = true;
            Sound.Fade();
            Off(Next, NextE);
        }
    }

    private void PageFourteenLine()
    {
        var label = Pick(qLabel2, qLabel2E);
        if (label is not null) label.GetText = Line(English ? QuestionList2E : QuestionList2, Index2);
        switch (Index2)
        {
            case 2: Novel.SetActiveSafe(false); On(Btn, BtnE); break;
            case 3: Start1.SetActiveSafe(true); FuonBGM2.SetActiveSafe(true); break;
            case 7: PlaySource(12); break;
            case 8: Sound.Fade(); CentreCard(); break;
            case 9:
                CentreCard();
                Sound.DeleteInstance();
                Off(Next2, Next2E);
                Smile.SetActiveSafe(true);
                if (Pick(TextFader2, TextFader2E) is { } fader) fader.Enabled = false;
                PlaySource(13);
                break;
        }
    }

    /// <summary>
    /// The "BAD END" card stands centred. The scene's one text reference names the Japanese label, so
    /// the English label on screen is centred as well.
    /// </summary>
    private void CentreCard()
    {
        if (Text is not null) Text.Alignment = TextAlign.UpperCenter;
        if (Pick(qLabel2, qLabel2E) is { } shown && shown != Text) shown.Alignment = TextAlign.UpperCenter;
    }

    /// <summary>Counts a timer down by the frame time; true once it has run out. Negative rests stay as they are unless asked.</summary>
    private bool Run(ref float timer, bool clampAtZero = false)
    {
        timer -= Time.DeltaTime;
        if (clampAtZero && timer < 0) timer = 0;
        return timer <= 0;
    }

    protected override void Update()
    {
        // 1. Reveal indicators.
        if (Pick(TextFader, TextFaderE) is { Enabled: false }) Usa.SetActiveSafe(true);
        else if (Pick(TextFader2, TextFader2E) is { Enabled: false }) Usa2.SetActiveSafe(true);

        if (nextF)
        {
            // 2. Page turn.
            End1.SetActiveSafe(true);
            Mekuri.SetActiveSafe(true);
            if (Run(ref T3))
            {
                Index++;
                Scenes.Load("Diary");
                nextF = false;
                return;
            }
        }
        else if (endF)
        {
            // 3. Ending countdown; the line is held at 0 so a stray line press cannot read past the list.
            EndEnd.SetActiveSafe(true);
            Index2 = 0;
            if (Run(ref T32))
            {
                Index2 = 0;
                Sound.DeleteInstance();
                endF = false;
                Scenes.Load("End");
                return;
            }
        }
        else if (TimedPage()) return;

        // 5. Hidden letters.
        if (Mozi1 && Mozi2 && Mozi3 && Mozi4 && Mozi5)
        {
            NEXT.SetActiveSafe(true);
            Mozi1 = Mozi2 = Mozi3 = Mozi4 = Mozi5 = false;
            return;
        }

        // 6. Page-13 flashes; they end every frame of that page.
        if (Index == 13)
        {
            PageThirteenFlashes();
            return;
        }

        // 7. Back to the title after the menu's title command.
        if (GameStart.TitleF && Run(ref T35, clampAtZero: true))
        {
            Sound.DeleteInstance();
            GameStart.TitleF = false;
            Scenes.Load("Title");
        }
    }

    /// <summary>The timed pages. True when the frame ends here.</summary>
    private bool TimedPage()
    {
        if (Index == 6 && Index2 == 5)
        {
            CGEnd.SetActiveSafe(true);
            Off(Next, NextE);
            if (Run(ref timeCG)) { Index2++; Scenes.Load("Diary"); return true; }
            return false;
        }
        if (Index == 6 && Index2 == 6)
        {
            Start1.SetActiveSafe(true);
            CG11.SetActiveSafe(true);
            Off(Next, NextE);
            if (Run(ref timeCG2)) { Index2++; Scenes.Load("Diary"); return true; }
            return false;
        }
        if (Index == 8)
        {
            if (Run(ref T32) && English) CG41E.SetActiveSafe(true);
            if (!Run(ref timeCG3)) return false;
            On(CD411, CD411E);
            if (Run(ref timeCG2)) { Index++; Scenes.Load("Diary"); }
            return true;
        }
        if (Index == 12)
        {
            if (!Run(ref Te1)) return false;
            On(Te01, Te01E);
            if (!Run(ref Te2)) return true;
            Off(Te01, Te01E);
            if (!Run(ref Te3)) return true;
            On(Te02, Te02E);
            if (!Run(ref Te4)) return true;
            Off(Te02, Te02E);
            if (!Run(ref Te5)) return true;
            On(Te03, Te03E);
            if (!Run(ref Te6)) return true;
            Off(Te03, Te03E);
            if (!Run(ref Te7)) return true;
            On(Te04, Te04E); On(Black, BlackE); On(Dareda, DaredaE);
            if (!Run(ref Te8)) return true;
            // Day 3 ends: the story resumes with the branch-1 ending.
            NovelMode.Index = 0;
            Index = 0;
            NovelSlect.St41 = false;
            NovelSlect.St411 = true;
            Scenes.Load("Novel01");
            return true;
        }
        if (Index == 13)
        {
            if (Run(ref Aishiteru, clampAtZero: true)) { Index++; Scenes.Load("Diary"); return true; }
            return false;
        }
        if (Index == 14 && Index2 == 9)
        {
            if (!Run(ref T33, clampAtZero: true)) return false;
            Smile.SetActiveSafe(false);
            OpEye.SetActiveSafe(true);
            if (!Run(ref EndTime, clampAtZero: true)) return true;
            Index = Index2 = 0;
            Sound.DeleteInstance();
            Scenes.Load("Title");
            endF = false;
            return true;
        }
        return false;
    }

    private void PageThirteenFlashes()
    {
        if (!Run(ref T32, clampAtZero: true)) return;
        On(Hana, HanaE);
        if (!Run(ref EndTime2, clampAtZero: true)) return;
        Off(Hana, HanaE);
        if (!Run(ref T33, clampAtZero: true)) return;
        On(Hana2, Hana2E);
        if (!Run(ref EndTime3, clampAtZero: true)) return;
        Off(Hana2, Hana2E);
    }

    /// <summary>Turns the page: at once from page 5 to 6, elsewhere after the page-turn animation.</summary>
    public static void NextPage(Runtime runtime)
    {
        if (Index == 5)
        {
            Index = 6;
            runtime.Scenes.Load("Diary");
        }
        else nextF = true;
    }

    /// <summary>Next line of page 6 or 14.</summary>
    public static void NextPageD(Runtime runtime)
    {
        Index2++;
        runtime.Scenes.Load("Diary");
    }

    /// <summary>Back one page into the story scene; nothing on the first page.</summary>
    public static void BackPage(Runtime runtime)
    {
        if (Index <= 0) return;
        Index--;
        runtime.Scenes.Load("Novel");
    }
}
