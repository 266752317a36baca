/*
 * Plays one line of the story, from the start of its scene to the load of the next. Start finds
 * the current section, takes the line's steps from NovelStaging and applies them in order. Update
 * then serves the return to the title and hands over to RunTimedRule, where a flagged transition
 * or the rule from NovelTimedLines counts a timer down and changes the scene. Index, CGGoF and the
 * section flags are static and outlive the scene, so they are set before the load; the timers are
 * instance fields and start afresh with it.
 */
using YuraneDiary.Engine;

namespace YuraneDiary;

// The player's two steps: the staging when the scene starts, the frame step every frame after.
public sealed partial class NovelMode
{
    // ---- staging ------------------------------------------------------------------------------

    protected override void Start()
    {
        bool released = false;
        // Each section start lets go of the large pictures of the last one.
        if (Index == 0) ReleaseAssets(ref released);
        var section = CurrentSection();
        // With no section flag set nothing is staged; RunTimedRule gives up in the same way.
        if (section == StudentSection.None) return;
        foreach (var step in NovelStaging.For(section, Index)) Apply(section, step, ref released);
    }

    private void ReleaseAssets(ref bool released)
    {
        if (released) return;
        released = true;
        Runtime.Assets.UnloadUnusedAssets();
    }

    private SceneObject? Get(System.Reflection.FieldInfo? field) => field?.GetValue(this) as SceneObject;

    private void Apply(StudentSection section, NovelStaging.Compiled c, ref bool released)
    {
        // Null when the step names no object, as with Close, or when the scene leaves the field
        // unset. Only the second case is logged below.
        var target = Get(c.Field);
        // A choice has a group for each language, and the check looks at the one that would be
        // shown: in English, Choice("Btn1") is checked on Btn1E.
        var field = c.Step.Kind is StageKind.Choice or StageKind.LastChoice && English ? c.FieldE : c.Field;
        // A scene short of an object still stages the rest of the line; say which one is missing.
        if (field is not null && Get(field) is null)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {section} line {Index} stages '{field.Name}', which NovelMode on '{Object.Name}' does not have");
        switch (c.Step.Kind)
        {
            case StageKind.On: target.SetActiveSafe(true); break;
            case StageKind.Off: target.SetActiveSafe(false); break;
            case StageKind.Close: CloseScreen(); break;
            case StageKind.Choice:
                ShowChoice(English ? Get(c.FieldE) : target);
                break;
            // Reached stores 2 under Bunki1 at the end of St411 and under Bunki2 at the end of
            // St42, which is what passes the two tests.
            case StageKind.LastChoice:
                // The third answer opens once both other endings have been reached.
                if (Store.GetInt("Bunki1") > 1 && Store.GetInt("Bunki2") > 1) ShowChoice(English ? Get(c.FieldE) : target);
                break;
            // Read every frame by RunTimedRule. The flag is static, so it stays set until
            // Transition clears it.
            case StageKind.TransitionFlag: if (IsEarlyDay(section)) CGGoF = true; break;
            case StageKind.FadeMusic: Sound.Fade(); break;
            case StageKind.DeleteMusic: Sound.DeleteInstance(); break;
            case StageKind.DeleteSecondMusic: Sound2.DeleteInstance(); break;
            case StageKind.DeleteBothMusic: Sound.DeleteInstance(); Sound2.DeleteInstance(); break;
            case StageKind.ReleaseAssets: ReleaseAssets(ref released); break;
            case StageKind.Shake:
                if (target is not null)
                    Runtime.Shakes.Start(target, c.Step.Amplitude * ShakeUnit, c.Step.Amplitude * ShakeUnit, c.Step.Seconds);
                break;
            case StageKind.Vibrate: GameStart.Vib(Runtime); break;
            case StageKind.AlignUpperCentre:
                if (Text_ is not null) Text_.Alignment = TextAlign.UpperCenter;
                break;
            case StageKind.RevealOff: RevealOff(); break;
            // The loop in Start does not stop here: steps listed after a Load still run on this
            // line.
            case StageKind.Load: Scenes.Load(c.Step.Target!); break;
        }
    }

    private void CloseScreen()
    {
        RevealOff();
        Next.SetActiveSafe(false);
        Fade2.SetActiveSafe(true);
    }

    /// <summary>
    /// With the advance button gone the line waits for an answer. A null group is passed over, but
    /// the two buttons still go.
    /// </summary>
    private void ShowChoice(SceneObject? group)
    {
        group.SetActiveSafe(true);
        Next.SetActiveSafe(false);
        Btn_Menu.SetActiveSafe(false);
    }

    private void RevealOff()
    {
        if (TextFader_ is not null) TextFader_.Enabled = false;
    }

    // ---- frame step ---------------------------------------------------------------------------

    protected override void Update()
    {
        // English lines show whole at once.
        if (English) RevealOff();
        // Must come before the timed rule: UsaOff, HeldPicture and PoseSequence36 switch Usa off
        // again in the same frame, and this line placed after them would bring it back.
        if (!Revealing) Usa.SetActiveSafe(true);
        // T35 is not touched here until TitleF is set, since && stops at the first false. TitleF
        // is static and is cleared before the load, or the next story scene would count down to
        // the title again.
        if (GameStart.TitleF && Run(ref T35))
        {
            Sound.DeleteInstance();
            Sound2.DeleteInstance();
            GameStart.TitleF = false;
            Scenes.Load("Title");
            return;
        }
        RunTimedRule(CurrentSection(), Index);
    }

    /// <summary>Counts a timer down by this frame; true once it has run out (it then stays at 0).</summary>
    private bool Run(ref float timer)
    {
        // With T35 at 3.5 and frames of 0.5 s, the seventh call brings it to 0 and returns true.
        // Later calls go below 0, are set back and return true again, so what follows a finished
        // timer must bear repeating or leave the scene.
        timer -= Time.DeltaTime;
        if (timer > 0) return false;
        timer = 0;
        return true;
    }

    /// <summary>Moves on to the next line of the section.</summary>
    private void NextLine(string scene)
    {
        // Raised before the load because Start of the next scene picks its staging by Index.
        Index++;
        Scenes.Load(scene);
    }

    private void RunTimedRule(StudentSection section, int line)
    {
        if (section == StudentSection.None) return;
        string scene = SectionScene(section);
        // A transition flagged by the staging wins over every other rule of days 1 to 3.
        if (IsEarlyDay(section) && CGGoF)
        {
            Transition(scene, clearFlag: true, beforeLoad: section == StudentSection.St3 && line == 18 ? Sound2.DeleteInstance : null);
            return;
        }
        switch (NovelTimedLines.Rule(section, line))
        {
            case TimedRule.Transition: Transition(scene, clearFlag: false, beforeLoad: null); break;
            case TimedRule.TransitionDeletingMusic: Transition(scene, clearFlag: false, beforeLoad: Sound.DeleteInstance); break;
            case TimedRule.HeldPicture: HeldPicture(scene); break;
            case TimedRule.AutomaticStep: AutomaticStep(scene); break;
            case TimedRule.AutomaticStepBlack: Black.SetActiveSafe(true); AutomaticStep(scene); break;
            case TimedRule.AutomaticStepToChash: AutomaticStep("Chash"); break;
            case TimedRule.UsaOff: Usa.SetActiveSafe(false); break;
            case TimedRule.End: End(section); break;
            case TimedRule.HoldLine:
                // Day 4, branch 3: the line stands for 10 s and the music plays on into the next.
                Next.SetActiveSafe(false);
                if (Run(ref A)) NextLine(scene);
                break;
            case TimedRule.CardStep:
                if (Run(ref T3)) NextLine(scene);
                break;
            case TimedRule.PoseSequence31: PoseSequence31(); break;
            case TimedRule.PoseSequence36: PoseSequence36(); break;
            case TimedRule.PoseSequence40: PoseSequence40(); break;
        }
    }

    /// <summary>
    /// Repeats its switching every frame until timeCG runs out, then acts once in order: music,
    /// flag, next line. The flag has to be cleared before the load, since it is static and would
    /// otherwise start a transition on the next line too.
    /// </summary>
    private void Transition(string scene, bool clearFlag, Action? beforeLoad)
    {
        // The menu stays usable during a transition; only the advance button goes.
        Next.SetActiveSafe(false);
        RevealOff();
        CGEnd.SetActiveSafe(true);
        if (!Run(ref timeCG)) return;
        beforeLoad?.Invoke();
        if (clearFlag) CGGoF = false;
        NextLine(scene);
    }

    /// <summary>
    /// Keeps the picture for 4 s (timeCG2) with the controls hidden, then steps on. Unlike
    /// AutomaticStep it leaves the music playing.
    /// </summary>
    private void HeldPicture(string scene)
    {
        Fade1.SetActiveSafe(true);
        Btn_Menu.SetActiveSafe(false);
        Btn_BackText.SetActiveSafe(false);
        Next.SetActiveSafe(false);
        Usa.SetActiveSafe(false);
        if (Run(ref timeCG2)) NextLine(scene);
    }

    /// <summary>
    /// Ends the reveal, waits 3.5 s, then deletes the first track and moves on. The second track is
    /// left alone, so it can play into the next line.
    /// </summary>
    private void AutomaticStep(string scene)
    {
        RevealOff();
        Next.SetActiveSafe(false);
        if (!Run(ref T35)) return;
        Index++;
        Sound.DeleteInstance();
        Scenes.Load(scene);
    }

    private void End(StudentSection section)
    {
        switch (section)
        {
            case StudentSection.St1:
                Next.SetActiveSafe(false);
                if (!Run(ref T35)) return;
                Sound.DeleteInstance();
                ToDiary(0);
                return;
            case StudentSection.St2:
                Next.SetActiveSafe(false);
                if (!Run(ref T35)) return;
                Sound.DeleteInstance();
                ToDiary(3);
                return;
            case StudentSection.St31 or StudentSection.St32 or StudentSection.St33:
                Next.SetActiveSafe(false);
                RevealOff();
                if (!Run(ref T35)) return;
                Sound.DeleteInstance();
                Scenes.Load("End");
                return;
            case StudentSection.St41:
                Nikki2.SetActiveSafe(true);
                Black.SetActiveSafe(true);
                if (!Run(ref T35)) return;
                Sound.DeleteInstance();
                Sound2.DeleteInstance();
                ToDiary(7);
                return;
            case StudentSection.St411:
                if (!Run(ref timeCG2)) return;
                Sound.DeleteInstance();
                // Must be stored before the scene goes, as the third day-3 answer depends on it.
                Reached("Bunki1");
                NovelSlect.St411 = false;
                Index = 0;
                Scenes.Load("QuenraCredit");
                return;
            case StudentSection.St42:
                if (!Run(ref T35)) return;
                Reached("Bunki2");
                Sound.DeleteInstance();
                Sound2.DeleteInstance();
                ToDiary(13);
                return;
            case StudentSection.St43:
                if (!Run(ref T35)) return;
                // A hand-over to a second part needs all three: Index back to 0, the old flag off,
                // the new one on. St43 stands before St432 in StagingOrder, so with its flag left
                // set it would remain the current section.
                Index = 0;
                NovelSlect.St43 = false;
                NovelSlect.St432 = true;
                Sound.DeleteInstance();
                Scenes.Load("Novel01");
                return;
            case StudentSection.St432:
                Next.SetActiveSafe(false);
                RevealOff();
                Fade2.SetActiveSafe(true);
                if (!Run(ref EndTime)) return;
                NovelSlect.St432 = false;
                Reached("Bunki3");
                Sound.DeleteInstance();
                Sound2.DeleteInstance();
                Scenes.Load("LastCredit");
                return;
            case StudentSection.Ex11:
                USsmileOp.SetActiveSafe(true);
                if (!Run(ref T35)) return;
                Index = 0;
                NovelSlect.Ex11 = false;
                NovelSlect.Ex12 = true;
                Sound.DeleteInstance();
                Scenes.Load("NovelEx");
                return;
            case StudentSection.Ex12:
                Next.SetActiveSafe(false);
                if (!Run(ref T35)) return;
                Sound.DeleteInstance();
                Scenes.Load("LastCredit2");
                return;
            case StudentSection.Ex21:
                Next.SetActiveSafe(false);
                if (!Run(ref T35)) return;
                Index = 0;
                NovelSlect.Ex21 = false;
                NovelSlect.Ex22 = true;
                // Through the pass-through, so the second part starts afresh with the music playing on.
                Scenes.Load("Chash");
                return;
        }
    }

    private void ToDiary(int page)
    {
        // Set before the load, so the diary scene finds its page in the static index.
        DiaryMode.Index = page;
        Scenes.Load("Diary");
    }

    /// <summary>A branch ending reached: its key to 2, committed at once.</summary>
    private void Reached(string key)
    {
        Store.SetInt(key, 2);
        Store.Save();
    }

    // ---- the timed poses of the first extra story's second part -------------------------------

    // Line 31: her face changes twice, then the advance button comes back (4.5 s + 2.5 s).
    private void PoseSequence31()
    {
        // The staging has switched UYuraneOp on and Next off. T25 begins in the frame T45 runs
        // out. After both, each frame switches the left pose on and then off again, so the order
        // of these lines is what leaves it off.
        if (!Run(ref T45)) return;
        UYuraneOp.SetActiveSafe(false);
        UYuraneKuruiLeft.SetActiveSafe(true);
        if (!Run(ref T25)) return;
        UYuraneKuruiLeft.SetActiveSafe(false);
        UYuraneSmileOpRight.SetActiveSafe(true);
        Next.SetActiveSafe(true);
    }

    // Line 36: the answer of the choice makes her friend smile; 5 s later he is startled, 6 s after that the story moves on.
    private void PoseSequence36()
    {
        // Update has just switched Usa on, so it is taken off again each frame here.
        Usa.SetActiveSafe(false);
        var smile = English ? UZurozNikkoriE : UZurozNikkori;
        var startled = English ? UZurozBikkuriE : UZurozBikkuri;
        if (!smile.IsNullOrInactive())
        {
            // Counts only while the smile is active, so the 5 s start with the answer and not with
            // the line. Once the smile is off, later frames take the other branch.
            if (!Run(ref EndTime)) return;
            smile.SetActiveSafe(false);
            startled.SetActiveSafe(true);
        }
        else if (!startled.IsNullOrInactive())
        {
            if (Run(ref T6)) NextLine("NovelEx");
        }
    }

    // Line 40: a smile turns into a grin, then the story moves on by itself.
    private void PoseSequence40()
    {
        if (!Run(ref T25)) return;
        UYuraneSmileOp.SetActiveSafe(false);
        UYuraneNiyariUp.SetActiveSafe(true);
        if (Run(ref T35)) NextLine("NovelEx");
    }
}
