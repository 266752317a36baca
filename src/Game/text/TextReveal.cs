using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Brings a label's text in letter by letter, each letter fading from transparent to opaque. On means
/// the reveal is still running; switching it off shows the whole text at once; switching it on starts
/// again from the first letter.
/// </summary>
public abstract class TextReveal : Component
{
    /// <summary>Skip ASCII spaces without spending fade time on them (line feeds, tabs and full-width spaces are letters).</summary>
    public bool IgnoreWhiteSpaces = true;
    /// <summary>Restart from the first letter whenever switched on; otherwise resume where it stopped.</summary>
    public bool StartOnEnable = true;
    /// <summary>Seconds for one letter to go from transparent to opaque.</summary>
    public float CharFadeDuration = 0.1f;
    public CharLimiter? CharLimiter;
    public CharFader? CharFader;

    /// <summary>Index, in the text, of the letter now fading in.</summary>
    public int currentLetterIndex;
    /// <summary>Seconds spent so far on the current letter.</summary>
    public float currentCharFadeTime;

    private bool _reportedMissingLabel;

    /// <summary>The text being revealed, read afresh at every use so a change is followed from the current letter on.</summary>
    protected abstract string? CurrentText { get; }
    protected abstract bool FindLabel();
    protected abstract string LabelKind { get; }
    /// <summary>The letter index at which the reveal is complete.</summary>
    protected abstract int EndIndex(int length);

    protected override void OnEnable()
    {
        // The limiter first, so that on a fresh object it rewrites the geometry before the fader.
        CharLimiter ??= Object.AddComponent<CharLimiter>();
        CharFader ??= Object.AddComponent<CharFader>();
        CharLimiter.Enabled = true;
        CharFader.Enabled = true;
        if (!FindLabel() && !_reportedMissingLabel)
        {
            _reportedMissingLabel = true;
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {GetType().Name} on '{Object.Name}' has no {LabelKind} on its object; nothing is revealed");
        }
        if (!StartOnEnable) return;
        PerformAnimation();
    }

    protected override void OnDisable()
    {
        // Both modifiers off: the label shows its whole text at its own opacity.
        if (CharLimiter is not null) CharLimiter.Enabled = false;
        if (CharFader is not null) CharFader.Enabled = false;
    }

    /// <summary>Restarts a running reveal from the first letter; it does not switch the component on.</summary>
    public void PerformAnimation()
    {
        currentLetterIndex = 0;
        currentCharFadeTime = 0;
    }

    protected override void Update() => StepReveal(Time.DeltaTime);

    /// <summary>One frame of the reveal: at most one letter completes per call.</summary>
    internal void StepReveal(float elapsed)
    {
        if (CharLimiter is null || CharFader is null || CurrentText is null) return;
        if (IgnoreWhiteSpaces)
        {
            while (true)
            {
                // Past the end: the frame's step ends here, and the component stays on.
                if (currentLetterIndex >= CurrentText.Length) return;
                if (CurrentText[currentLetterIndex] != ' ') break;
                currentLetterIndex++;
            }
        }
        CharLimiter.NumberOfLetters = currentLetterIndex + 1;
        currentCharFadeTime += elapsed;
        float p = currentCharFadeTime / CharFadeDuration;
        if (p < 1)
        {
            CharFader.SetCharAlpha(currentLetterIndex, (byte)(int)(p * 255));
            return;
        }
        CharFader.SetCharAlpha(currentLetterIndex, 255);
        currentLetterIndex++;
        // Time past the duration is dropped, so every letter gets its full fade.
        currentCharFadeTime = 0;
        if (currentLetterIndex >= EndIndex(CurrentText?.Length ?? 0)) Enabled = false;
    }

    public override string ToString() =>
        $"{GetType().Name} on {Object?.Name}: {(Enabled ? "revealing" : "off")}, letter {currentLetterIndex} of {CurrentText?.Length ?? 0}, {currentCharFadeTime:0.###} s in";
}

/// <summary>The reveal of the Japanese story label: reads the line-break label's source text.</summary>
public sealed class TextFader : TextReveal
{
    public LineBreakLabel? lineBreakLabel;

    protected override string? CurrentText => lineBreakLabel is null ? null : lineBreakLabel.GetText ?? "";
    protected override string LabelKind => "LineBreakLabel";

    protected override bool FindLabel()
    {
        lineBreakLabel = Object.GetComponent<LineBreakLabel>();
        return lineBreakLabel is not null;
    }

    // From 21 characters on the end lies one beyond the last character. With space skipping the step
    // for that index ends at once, so the reveal stays on and the next tap only switches it off.
    protected override int EndIndex(int length) => length <= 20 ? length : length + 1;
}

/// <summary>The reveal of the English story label: reads the plain label's text.</summary>
public sealed class TextFaderE : TextReveal
{
    public Label? text;

    protected override string? CurrentText => text?.Text;
    protected override string LabelKind => "Label";

    protected override bool FindLabel()
    {
        text = Object.GetComponent<Label>();
        return text is not null;
    }

    protected override int EndIndex(int length) => length;
}
