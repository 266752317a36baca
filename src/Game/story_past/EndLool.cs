using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition's closing credits: the text scrolls up for 95 seconds, rests 3, then the music fades
/// and the closing fade plays for 4 more before the title: about 102 seconds in all. It removes the
/// story's music carrier when it starts and again when it leaves.
/// </summary>
[RunRecord]
public sealed class EndLool : Component
{
    /// <summary>The scroll has ended; cleared again before the title loads.</summary>
    public static bool CreditF;

    internal static void ResetRecord() => CreditF = false;

    /// <summary>Scroll speed, in screen units a second.</summary>
    public const float Speed = 0.38f;
    /// <summary>A screen unit is a tenth of the screen's height, as the story's shakes count it.</summary>
    public const float Unit = Layout.PixelsPerUnit;

    public float time = 3, time2 = 4, stop = 95;
    public SceneObject? text, EndFade;
    /// <summary>The music fade has been started.</summary>
    public bool F;

    private bool _left;

    protected override void Awake()
    {
        if (text is null) Report(nameof(text), "nothing scrolls");
        if (EndFade is null) Report(nameof(EndFade), "the screen does not fade at the end");
    }

    private void Report(string field, string what) =>
        Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': EndLool on '{Object.Name}' has no {field}; {what}, and the title still follows on time");

    protected override void Start() => SoundR.DeleteInstance();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        stop -= dt;
        if (stop > 0 && !CreditF)
        {
            if (text is not null) text.AnchoredPosition += new System.Numerics.Vector2(0, dt * Speed * Unit);
            return;
        }
        if (stop <= 0) CreditF = true;
        if (!CreditF || _left) return;

        time -= dt;
        if (time > 0) return;
        if (!F)
        {
            F = true;
            SoundR.Fade();
        }
        EndFade.SetActiveSafe(true);
        time2 -= dt;
        if (time2 > 0) return;
        _left = true;
        SoundR.DeleteInstance();
        CreditF = false;
        Scenes.Load("Title");
    }

    public override string ToString() =>
        $"EndLool: {(CreditF ? $"rest {Math.Max(time, 0):0.##} s, then fade {Math.Max(time2, 0):0.##} s" : $"scrolling, {Math.Max(stop, 0):0.##} s left")}";
}
