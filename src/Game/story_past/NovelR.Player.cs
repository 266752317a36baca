using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition player. Every line is one life of the scene "NovelR": when the scene starts it puts
/// line <see cref="I"/> of the current section into the label of the language, runs the section's line
/// routine (<see cref="PastStaging"/>) and places the end-of-line marks; every frame it shows the tap
/// target after a short delay, runs out the marks and the timed lines, and at a section's end walks the
/// chapter graph to the next section or scene.
/// </summary>
public sealed partial class NovelR
{
    public LineBreakLabel? qLabel;
    public Label? qLabelE;
    public SceneObject? FadeStart, FadeEnd;
    public TextFader? TextFader;
    public TextFaderE? TextFaderE;
    public SceneObject? Usa, AllText, NextPage, Menu, Fuchi, AllGamen, Skip, BtnDiary;
    public LineBreakLabel? DiaryText;
    public Label? DiaryTextE;
    public TextFader? TextFaderD;

    /// <summary>The delay before the tap target shows.</summary>
    public float T02 = 0.2f;
    // Timer n starts at n seconds at every load of the scene.
    public float T1 = 1, T2 = 2, T3 = 3, T4 = 4, T5 = 5, T6 = 6, T7 = 7, T8 = 8, T9 = 9, T10 = 10;
    public float T11 = 11, T12 = 12, T13 = 13, T14 = 14, T15 = 15, T16 = 16, T17 = 17, T18 = 18, T19 = 19, T20 = 20;

    /// <summary>The story's shake amplitudes are in world units, as every move and shake of the game.</summary>
    public const float ShakeUnit = Layout.PixelsPerUnit;

    private bool _leaving;
    private static bool English => TitleCode.EigoOn == 1;

    /// <summary>The reveal of the line in the language of the run.</summary>
    private TextReveal? LineReveal => English ? TextFaderE : TextFader;
    private bool Revealing => LineReveal is { IsActiveAndEnabled: true };

    // ---- start: one line -------------------------------------------------------------------------

    protected override void Start()
    {
        var section = CurrentSection();
        Runtime.Log.Info($"NovelR: {section} line {I}");
        if (section == PastSection.None)
        {
            Runtime.Log.Warn($"scene '{Scenes.ActiveSceneName}': no Past Edition section is set; the scene stays as authored");
            return;
        }
        // The route's first lines (0 to 8) are never shown: it opens at line 9.
        if (section == PastSection.StoryR4N1 && I == 0) I = 9;
        ShowLine(section);
        foreach (var step in PastStaging.For(section, I)) Apply(section, step);
        SoundF = !(StoryR11 || StoryR13 || StoryR24 || StoryR33 || StoryR34 || StoryR4U1 || StoryR4U2 || StoryR4U3
                   || StoryR4N1 || StoryRK1 || StoryRUB1);
        PlaceMarks();
    }

    private void ShowLine(PastSection section)
    {
        // The label of the other language stays empty and still.
        var other = English ? (TextReveal?)TextFader : TextFaderE;
        if (other is not null) other.Enabled = false;
        if (ListOf(section) is not { } list) return;
        var lines = English ? EigoText.Past(Runtime, list.Name) : AllTextR.Get(Runtime, list.Name);
        if (I < 0 || I >= lines.Count)
        {
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {list.Name} ({(English ? "English" : "Japanese")}) has no line {I} (it has {lines.Count}); the label keeps its text");
            return;
        }
        if (English) { if (qLabelE is not null) qLabelE.Text = lines[I]; }
        else if (qLabel is not null) qLabel.GetText = lines[I];
        // The history and the read marks see every line the player is shown.
        PastLine.Report(this, list.Name, I);
    }

    private void PlaceMarks()
    {
        if (SceneEndF)
        {
            FadeEnd.SetActiveSafe(true);
            LineRevealOff();
            NextPage.SetActiveSafe(false);
            Menu.SetActiveSafe(false);
            if (SoundF) SoundR.End();
        }
        else if (SceneStartF)
        {
            FadeStart.SetActiveSafe(true);
            LineRevealOff();
            AllGamen.SetActiveSafe(false);
        }
        else if (NextSceneF)
        {
            FadeEnd.SetActiveSafe(true);
            LineRevealOff();
            NextPage.SetActiveSafe(false);
            Menu.SetActiveSafe(false);
            // The route's and the extra chapter's last music plays on into the credits.
            if (!StoryR4U3 && !StoryRUB1) SoundR.End();
        }
    }

    private void LineRevealOff()
    {
        if (LineReveal is not null) LineReveal.Enabled = false;
    }

    private SceneObject? Get(System.Reflection.FieldInfo? field) => field?.GetValue(this) as SceneObject;

    private void Apply(PastSection section, PastStaging.Compiled c)
    {
        var field = c.FieldE is not null && English ? c.FieldE : c.Field;
        var target = Get(field);
        // A scene short of an object still stages the rest of the line; say which one is missing.
        if (field is not null && target is null)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {section} line {I} stages '{field.Name}', which NovelR on '{Object.Name}' does not have");
        var step = c.Step;
        switch (step.Kind)
        {
            case PastStageKind.On: target.SetActiveSafe(true); break;
            case PastStageKind.HideGamen: AllGamen.SetActiveSafe(false); break;
            case PastStageKind.Choice:
                AllGamen.SetActiveSafe(false);
                target.SetActiveSafe(true);
                break;
            case PastStageKind.SceneEnd: SceneEndF = true; break;
            case PastStageKind.SceneStart: SceneStartF = true; break;
            case PastStageKind.NextScene: NextSceneF = true; break;
            case PastStageKind.EndMusic: SoundR.End(); break;
            case PastStageKind.FadeMusic: SoundR.Fade(); break;
            case PastStageKind.DeleteMusic: SoundR.DeleteInstance(); break;
            case PastStageKind.Shake:
                if (target is not null) Runtime.Shakes.Start(target, step.X * ShakeUnit, step.Y * ShakeUnit, step.Seconds);
                break;
            case PastStageKind.Vibrate: Services.Haptics.Vibrate((int)MathF.Round(step.Seconds * 1000)); break;
            case PastStageKind.DiaryRevealOff:
                if (TextFaderD is not null) TextFaderD.Enabled = false;
                break;
            case PastStageKind.PageText: WritePage(step.Target!, I, English); break;
            case PastStageKind.ReplyText:
                // The reply follows the answer given on the page before; no answer, no reply.
                if (DiarySentakuInt is 1 or 2) WritePage(step.Target!, I + DiarySentakuInt - 1, English, fromFirstLine: false);
                break;
            case PastStageKind.FixedPageText:
                // This page writes into the Japanese label in both languages.
                var text = PageLine(step.Target!, 0, English);
                if (text is not null && DiaryText is not null) DiaryText.GetText = text;
                break;
            case PastStageKind.TextPicture: target.SetActiveSafe(true); break;
            case PastStageKind.SkipButton:
                if (Store.GetInt("ChapterR") >= 3) Skip.SetActiveSafe(true);
                break;
            case PastStageKind.Switch:
                SwitchSection(section, Enum.Parse<PastSection>(step.Target!));
                if (step.ResetLine) I = 0;
                Leave(step.Scene!);
                break;
            case PastStageKind.Load: Leave(step.Scene!); break;
            case PastStageKind.EnglishLine:
                if (English && qLabelE is not null) qLabelE.Text = step.Target!;
                break;
        }
    }

    private void Leave(string scene)
    {
        _leaving = true;
        Scenes.Load(scene);
    }

    /// <summary>The text of a page: line <paramref name="page"/> of the diary list (counted from the list's first line).</summary>
    private string? PageLine(string listName, int page, bool english, bool fromFirstLine = true)
    {
        var diary = PastLists.Diaries.First(d => d.Name == listName);
        int index = fromFirstLine ? page - diary.FirstLine : page;
        var pack = PastTextPack.For(Runtime);
        if (pack is null) return null;
        var lines = pack.Get(listName, english ? TextLanguage.English : TextLanguage.Japanese);
        if (index < 0 || index >= lines.Count)
        {
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': the diary texts {listName} ({(english ? "English" : "Japanese")}) have no line {index} (they have {lines.Count}); the page shows no text");
            return null;
        }
        return lines[index];
    }

    private void WritePage(string listName, int page, bool english, bool fromFirstLine = true)
    {
        var text = PageLine(listName, page, english, fromFirstLine);
        if (text is null) return;
        if (english) { if (DiaryTextE is not null) DiaryTextE.Text = text; }
        else if (DiaryText is not null) DiaryText.GetText = text;
    }

    // ---- every frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (_leaving) return;
        T02 -= Time.DeltaTime;
        if (T02 > 0) NextPage.SetActiveSafe(false);
        else
        {
            if (!SceneEndF && !SceneStartF && !NextSceneF) NextPage.SetActiveSafe(true);
            if (!Revealing) Usa.SetActiveSafe(true);
        }

        if (SceneEndF)
        {
            FadeEnd.SetActiveSafe(true);
            if (!Run(ref T2)) return;
            if (SoundF) SoundR.DeleteInstance();
            SceneEndF = false;
            NextLine();
        }
        else if (SceneStartF)
        {
            if (!Run(ref T3)) return;
            SceneStartF = false;
            NextLine();
        }
        else if (NextSceneF)
        {
            if (Run(ref T3)) SectionEnd();
        }
        else TimedLine(CurrentSection(), I);
    }

    /// <summary>Counts a timer down by this frame; true once it has run out.</summary>
    private bool Run(ref float timer)
    {
        timer -= Time.DeltaTime;
        return timer <= 0;
    }

    private void NextLine()
    {
        I++;
        Leave("NovelR");
    }

    private void TimedLine(PastSection section, int line)
    {
        switch (section, line)
        {
            case (PastSection.StoryR11, 12):
                LineRevealOff();
                AllText.SetActiveSafe(false);
                if (Run(ref T3)) NextLine();
                break;
            case (PastSection.StoryR11, 45):
                FadeStart.SetActiveSafe(true);
                LineRevealOff();
                AllGamen.SetActiveSafe(false);
                if (Run(ref T4)) NextLine();
                break;
            case (PastSection.StoryR31, 31):
                LineRevealOff();
                AllGamen.SetActiveSafe(false);
                if (Run(ref T2)) NextLine();
                break;
            case (PastSection.StoryR32, 33):
                NextPage.SetActiveSafe(false);
                if (Run(ref T7)) NextLine();
                break;
            case (PastSection.StoryR34, 3):
                NextPage.SetActiveSafe(false);
                if (Run(ref T7)) NextLine();
                break;
            case (PastSection.StoryR34, 7):
                NextPage.SetActiveSafe(false);
                if (!Run(ref T17)) break;
                SwitchSection(PastSection.StoryR34, PastSection.StoryR36);
                I = 0;
                Leave("NovelR");
                break;
            case (PastSection.StoryR34, 11):
                NextPage.SetActiveSafe(false);
                if (Run(ref T17)) NextLine();
                break;
            case (PastSection.StoryR4K4, 2):
                NextPage.SetActiveSafe(false);
                if (!Run(ref T8)) break;
                FadeEnd.SetActiveSafe(true);
                if (Run(ref T3)) NextLine();
                break;
            case (PastSection.StoryRK1, 103):
                // A run of pictures: each comes on once the one before has stood its time.
                FadeStart.SetActiveSafe(true);
                LineRevealOff();
                AllGamen.SetActiveSafe(false);
                NextPage.SetActiveSafe(false);
                if (!Run(ref T2)) break;
                Chi01.SetActiveSafe(true);
                if (!Run(ref T3)) break;
                Chi02.SetActiveSafe(true);
                if (!Run(ref T1)) break;
                Chi03.SetActiveSafe(true);
                if (!Run(ref T4)) break;
                Chi04.SetActiveSafe(true);
                if (Run(ref T6)) NextLine();
                break;
        }
    }

    // ---- the section chain -------------------------------------------------------------------------

    private void SectionEnd()
    {
        // The U route's last music plays on into the credits, which remove it themselves.
        if (!StoryR4U3) SoundR.DeleteInstance();
        NextSceneF = false;
        I = 0;
        var section = CurrentSection();
        switch (section)
        {
            case PastSection.StoryR11: Next(section, PastSection.StoryR12); break;
            case PastSection.StoryR12: Next(section, PastSection.StoryR13); break;
            case PastSection.StoryR13: Leave("EndR"); break;
            case PastSection.StoryR21: Next(section, PastSection.StoryR22); break;
            case PastSection.StoryR22: Next(section, PastSection.StoryR23); break;
            case PastSection.StoryR23: Next(section, PastSection.StoryR24); break;
            case PastSection.StoryR24: Leave("EndR"); break;
            case PastSection.StoryR31: Next(section, PastSection.StoryR32); break;
            case PastSection.StoryR32: Next(section, PastSection.StoryR33); break;
            case PastSection.StoryR33: Next(section, PastSection.StoryR34); break;
            case PastSection.StoryR35 or PastSection.StoryR36: Leave("EndR"); break;
            case PastSection.StoryR37: Leave("MovieR"); break;
            case PastSection.StoryR4U1: Next(section, PastSection.StoryR4U2); break;
            case PastSection.StoryR4U2: Next(section, PastSection.StoryR4U3); break;
            case PastSection.StoryR4U3: Reach("ChapterR", 4); Leave("LastCreditR"); break;
            case PastSection.StoryR4N1: Flag(section) = false; Reach("ChapterRN", 4); Leave("Title"); break;
            case PastSection.StoryR4K1: Next(section, PastSection.StoryR4K2); break;
            case PastSection.StoryR4K3: Next(section, PastSection.StoryR4K4); break;
            case PastSection.StoryR4K4: Flag(section) = false; Reach("ChapterRK", 4); Leave("Title"); break;
            case PastSection.StoryRG1: Next(section, PastSection.StoryRG2); break;
            case PastSection.StoryRG2: Flag(section) = false; Reach("ChapterKakinN", 1); Leave("Title"); break;
            case PastSection.StoryRK1: Flag(section) = false; Reach("ChapterKakinK", 1); Leave("Title"); break;
            case PastSection.StoryRUB1: Flag(section) = false; Reach("ChapterKakinU", 1); Leave("LastCreditR"); break;
            default:
                Runtime.Log.Warn($"scene '{Scenes.ActiveSceneName}': {section} has no section end; nothing is loaded");
                break;
        }
    }

    private void Next(PastSection from, PastSection to)
    {
        SwitchSection(from, to);
        Leave("NovelR");
    }

    private void Reach(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }
}
