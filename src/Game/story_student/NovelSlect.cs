using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Student Edition's section flags: exactly one is set while a story scene runs. The component's
/// commands sit on the story scene's buttons: advance a line, answer the day-3 choice, open and close
/// the in-story menu, switch auto mode.
/// </summary>
[RunRecord]
public sealed partial class NovelSlect : Component
{
    public static bool St1, St2, St3, St31, St32, St33, St41, St411, St42, St43, St432, Ex11, Ex12, Ex21, Ex22;
    public static bool select;

    /// <summary>The in-story menu panel.</summary>
    public SceneObject? MenuMode;
    /// <summary>The auto button; hidden while auto mode is on, uncovering the button that switches it off.</summary>
    public SceneObject? Auto;
    /// <summary>A sound object that plays when switched on.</summary>
    public SceneObject? SEZuroz;
    /// <summary>The letter-by-letter reveal on the story label: enabled while the line is still coming in.</summary>
    public TextFader? TextFader;

    internal static void ResetRecord()
    {
        ClearSectionFlags();
        select = false;
    }

    /// <summary>Clears the fifteen section flags; <see cref="select"/> keeps its value.</summary>
    public static void ClearSectionFlags()
    {
        St1 = St2 = St3 = St31 = St32 = St33 = St41 = St411 = St42 = St43 = St432 = false;
        Ex11 = Ex12 = Ex21 = Ex22 = false;
    }

    // Every line is a fresh scene: the auto buttons show the mode that carries over from the last line.
    protected override void Start() => Auto.SetActiveSafe(!NovelMode.AutoF);

    private bool Revealing => TextFader is { IsActiveAndEnabled: true };

    /// <summary>A tap during the reveal only completes the line; the next tap advances.</summary>
    private bool CompleteReveal()
    {
        if (!Revealing) return false;
        TextFader!.Enabled = false;
        return true;
    }

    /// <summary>
    /// The line (or section) has already been changed this frame and its scene is on its way: a second
    /// step now (two presses of an answer in one frame, say) would skip a line, or set two branches.
    /// </summary>
    private bool Moving => Scenes.PendingLoad is not null;

    public void Next()
    {
        if (Moving || CompleteReveal()) return;
        NovelMode.Index++;
        Services.Haptics.Trigger(HapticKind.LightImpact);
        Scenes.Load("Novel01");
    }

    public void Next2()
    {
        if (Moving || CompleteReveal()) return;
        NovelMode.Index++;
        Scenes.Load("Novel2");
    }

    public void NextEx()
    {
        if (Moving || CompleteReveal()) return;
        NovelMode.Index++;
        Scenes.Load("NovelEx");
    }

    /// <summary>Advances even while the line is still being revealed.</summary>
    public void ExNext()
    {
        if (Moving) return;
        NovelMode.Index++;
        Scenes.Load("Novel01");
    }

    // The day-3 choice: the only commands that pick a branch.
    public void Select31()
    {
        if (Moving) return;
        St3 = false;
        St31 = true;
        NovelMode.Index = 0;
        Scenes.Load("Novel01");
    }

    public void Select32()
    {
        if (Moving) return;
        St32 = true;
        St3 = false;
        NovelMode.Index = 0;
        Scenes.Load("Novel01");
    }

    public void Select33()
    {
        if (Moving) return;
        St33 = true;
        St3 = false;
        NovelMode.Index = 0;
        Scenes.Load("Novel01");
    }

    public void MenuOpen()
    {
        MenuMode.SetActiveSafe(true);
        if (TextFader is not null) TextFader.Enabled = false;
        NovelMode.AutoF = false;
        // The auto button shows the mode: with auto mode off it offers to switch it on again.
        Auto.SetActiveSafe(true);
        Services.Haptics.Trigger(HapticKind.SelectionChange);
    }

    public void MenuClose()
    {
        MenuMode.SetActiveSafe(false);
        Services.Haptics.Trigger(HapticKind.SelectionChange);
    }

    public void Btn_Auto()
    {
        Auto.SetActiveSafe(false);
        NovelMode.AutoF = true;
        Services.Haptics.Trigger(HapticKind.SelectionChange);
    }

    public void Btn_AutoOff()
    {
        Auto.SetActiveSafe(true);
        NovelMode.AutoF = false;
        Services.Haptics.Trigger(HapticKind.SelectionChange);
    }

    public void ZurozSE() => SEZuroz.SetActiveSafe(true);
}
