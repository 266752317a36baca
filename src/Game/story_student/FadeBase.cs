using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// What the screen and character fades share: the object they tint, when and how long the fade runs,
/// the opacity last applied and the mode. "FadeIn" takes the object from opaque to gone, "FadeOut"
/// from gone to opaque; any other mode leaves it alone. Times are on the platform clock.
/// </summary>
public abstract class FadeBase : Component
{
    public const string FadeInMode = "FadeIn", FadeOutMode = "FadeOut";

    public SceneObject? fadeObj;
    /// <summary>Platform time at which the fade began.</summary>
    public float startTime;
    /// <summary>Seconds the fade takes.</summary>
    public float fadeTime;
    /// <summary>Only the alpha is used: the opacity last applied (it may run below 0 or a little above 1).</summary>
    public Rgba alpha;
    public string fadeStart = "";

    /// <summary>Black for the screen overlays, white for the characters (they keep their own colours).</summary>
    protected abstract Rgba Base { get; }

    protected float Now => Time.Time;

    private bool _reported;

    protected override void Awake()
    {
        if (fadeObj is null) Report("has no fadeObj; nothing is faded");
    }

    private bool _enabledOnce;

    /// <summary>True on the first switch-on of this fade's life only.</summary>
    protected bool FirstEnable()
    {
        if (_enabledOnce) return false;
        _enabledOnce = true;
        return true;
    }

    /// <summary>
    /// The opacity the fade's first step will give, shown at once. A picture switched on by a component
    /// that starts after it starts its fade only on the next frame; without this it would be drawn for
    /// that one frame as the scene authored it (a flash of a picture meant to come in from nothing).
    /// </summary>
    protected void ShowFirstOpacity(string mode, bool hide)
    {
        if (mode == FadeOutMode || hide) Apply(0);
        else if (mode == FadeInMode) Apply(1);
    }

    protected void Begin(string mode)
    {
        fadeStart = mode;
        startTime = Now;
        CheckTime();
    }

    /// <summary>A fade of no length is a fault of the scene: said once, and then it jumps to its end.</summary>
    protected void CheckTime()
    {
        if (!(fadeTime > 0)) Report($"has fadeTime {fadeTime}; it must be more than 0");
    }

    private void Report(string what)
    {
        if (_reported) return;
        _reported = true;
        Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {GetType().Name} on '{Object.Name}' {what}");
    }

    /// <summary>Writes an opacity to <see cref="alpha"/> and to the object's tint.</summary>
    protected void Apply(float opacity)
    {
        alpha = Base.WithAlpha(opacity);
        // The tint is clamped: parents multiply their opacity in, and a value below 0 would turn a
        // child's negative one positive again. The raw value stays in alpha.
        if (fadeObj is not null) fadeObj.Tint = Base.WithAlpha(float.IsNaN(opacity) ? 0 : Math.Clamp(opacity, 0, 1));
    }

    /// <summary>The opacity step of one frame. False when a darkening fade has already reached opaque and nothing was done.</summary>
    protected bool StepOpacity()
    {
        if (fadeStart == FadeInMode)
        {
            // Runs on below 0 without a stop; that draws as fully transparent.
            Apply(1 - (Now - startTime) / fadeTime);
            return true;
        }
        if (fadeStart == FadeOutMode)
        {
            if (alpha.A >= 1) return false;
            Apply((Now - startTime) / fadeTime);
        }
        return true;
    }

    public override string ToString() =>
        $"{GetType().Name} on {Object?.Name}: {(fadeStart.Length == 0 ? "no fade" : fadeStart)} from {startTime:0.###} s over {fadeTime} s, opacity {alpha.A:0.###}";
}
