namespace YuraneDiary;

/// <summary>What takes time on a line, beyond waiting for a tap.</summary>
public enum TimedRule
{
    None,
    /// <summary>1.5 s with the picture-transition object and without the advance button, then the next line.</summary>
    Transition,
    /// <summary>A transition that stops the main music before the next line.</summary>
    TransitionDeletingMusic,
    /// <summary>4 s of picture with the menu, back-text and advance buttons hidden, then the next line.</summary>
    HeldPicture,
    /// <summary>3.5 s with the text standing complete, then the next line without the old music.</summary>
    AutomaticStep,
    /// <summary>An automatic step over the black screen.</summary>
    AutomaticStepBlack,
    /// <summary>An automatic step that goes on through the pass-through scene.</summary>
    AutomaticStepToChash,
    /// <summary>A choice line of the extra stories: the line-finished indicator stays hidden.</summary>
    UsaOff,
    /// <summary>The end of the section, by section.</summary>
    End,
    /// <summary>10 s without the advance button, then the next line with the music playing on.</summary>
    HoldLine,
    /// <summary>The ending card's second line: 3 s, then the last line.</summary>
    CardStep,
    PoseSequence31,
    PoseSequence36,
    PoseSequence40,
}

/// <summary>
/// The timed lines of each section. In days 1 to 3 a transition is carried by the staging's flag
/// instead (<see cref="NovelMode.CGGoF"/>); the rows here for those days are the lines after it.
/// Every other line waits for a tap (or for auto mode).
/// </summary>
public static class NovelTimedLines
{
    public static TimedRule Rule(StudentSection section, int line) => (section, line) switch
    {
        (StudentSection.St1, 23) => TimedRule.HeldPicture,
        (StudentSection.St1, 41) => TimedRule.End,
        (StudentSection.St2, 17) => TimedRule.HeldPicture,
        (StudentSection.St2, 21) => TimedRule.End,
        (StudentSection.St3, 14) => TimedRule.AutomaticStep,
        (StudentSection.St3, 19) => TimedRule.HeldPicture,
        (StudentSection.St31, 7) => TimedRule.HeldPicture,
        (StudentSection.St31, 14) => TimedRule.AutomaticStep,
        (StudentSection.St31, 33) => TimedRule.End,
        (StudentSection.St32, 12) => TimedRule.End,
        (StudentSection.St33, 11) => TimedRule.AutomaticStep,
        (StudentSection.St33, 15) => TimedRule.End,
        (StudentSection.St41, 10) => TimedRule.AutomaticStep,
        (StudentSection.St41, 28) => TimedRule.Transition,
        (StudentSection.St41, 29) => TimedRule.HeldPicture,
        (StudentSection.St41, 46) => TimedRule.End,
        (StudentSection.St411, 2) => TimedRule.Transition,
        (StudentSection.St411, 3) => TimedRule.HeldPicture,
        (StudentSection.St411, 15) => TimedRule.End,
        (StudentSection.St42, 7) => TimedRule.Transition,
        (StudentSection.St42, 8) => TimedRule.HeldPicture,
        (StudentSection.St42, 11) => TimedRule.AutomaticStep,
        (StudentSection.St42, 34) => TimedRule.TransitionDeletingMusic,
        (StudentSection.St42, 35) => TimedRule.HeldPicture,
        (StudentSection.St42, 64) => TimedRule.End,
        (StudentSection.St43, 41) => TimedRule.AutomaticStepBlack,
        (StudentSection.St43, 51) => TimedRule.HoldLine,
        (StudentSection.St43, 69) => TimedRule.End,
        (StudentSection.St432, 22 or 39) => TimedRule.Transition,
        (StudentSection.St432, 23 or 40) => TimedRule.HeldPicture,
        (StudentSection.St432, 46) => TimedRule.End,
        (StudentSection.Ex11, 29) => TimedRule.End,
        (StudentSection.Ex12, 8) => TimedRule.Transition,
        (StudentSection.Ex12, 9 or 13 or 49) => TimedRule.HeldPicture,
        (StudentSection.Ex12, 19) => TimedRule.UsaOff,
        (StudentSection.Ex12, 31) => TimedRule.PoseSequence31,
        (StudentSection.Ex12, 36) => TimedRule.PoseSequence36,
        (StudentSection.Ex12, 40) => TimedRule.PoseSequence40,
        (StudentSection.Ex12, 48) => TimedRule.AutomaticStep,
        (StudentSection.Ex12, 62) => TimedRule.End,
        (StudentSection.Ex21, 2 or 30) => TimedRule.AutomaticStep,
        (StudentSection.Ex21, 7) => TimedRule.UsaOff,
        (StudentSection.Ex21, 16) => TimedRule.Transition,
        (StudentSection.Ex21, 17) => TimedRule.HeldPicture,
        (StudentSection.Ex21, 44) => TimedRule.End,
        (StudentSection.Ex22, 1) => TimedRule.Transition,
        (StudentSection.Ex22, 2 or 26 or 43 or 65) => TimedRule.HeldPicture,
        (StudentSection.Ex22, 25) => TimedRule.AutomaticStep,
        (StudentSection.Ex22, 42) => TimedRule.AutomaticStepToChash,
        (StudentSection.Ex22, 64) => TimedRule.TransitionDeletingMusic,
        (StudentSection.Ex22, 73) => TimedRule.CardStep,
        _ => TimedRule.None,
    };
}
