using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The arrow-dodge game's clock: it shows the run's time in whole seconds and the stored best, keeps the
/// survival time for the result screen, and switches the arrow phases on and off in 10-second steps.
/// Its run record: whether the run is over and how long it lasted.
/// </summary>
[RunRecord]
public sealed class Time60 : Component
{
    public Label? text;
    public Label? highText;
    public float startTime;
    public SceneObject? P1, P2, P3, P4, P5, P6, P7, P8, P9;
    public float T3 = 10, T4 = 10, T5 = 10, T6 = 10, T7 = 10, T8 = 10, T9 = 10;

    public static bool GameOverF;
    /// <summary>Survival time of the current or last run, in seconds.</summary>
    public static float Byo;

    internal static void ResetRecord() { GameOverF = false; Byo = 0; }

    private string _shown = "";

    protected override void Start()
    {
        Byo = 0;
        PlayOpening();
        startTime = Time.Time;
        if (highText is not null) highText.Text = Store.GetInt("Mini", 0).ToString(CultureInfo.InvariantCulture);
        if (Runtime.Find(ArrowCntroller.MarkerName) is null)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': no active marker '{ArrowCntroller.MarkerName}'; arrows cannot hit anything");
    }

    /// <summary>One of the clock's two sounds, chosen at random, played once.</summary>
    private void PlayOpening()
    {
        int pick = Random.Range(0, 2);
        int k = 0;
        foreach (var c in Object.Components)
        {
            if (c is not AudioSource source) continue;
            if (k++ == pick) { source.PlayOneShot(source.Clip); return; }
        }
        Runtime.Log.Warn($"scene '{Scenes.ActiveSceneName}': Time60 on '{Object.Name}' has no sound {pick + 1} to play at the start");
    }

    /// <summary>The clock's text for an elapsed time: whole seconds, rounded.</summary>
    public static string Format(float seconds) => seconds.ToString("F0", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        float elapsed = Time.Time - startTime;
        var shown = Format(elapsed);
        // The label is only touched when the second changes, so its letters are not rebuilt every frame.
        if (shown != _shown && text is not null) { _shown = shown; text.Text = shown; }
        Byo = elapsed;
        RunPhases();
    }

    /// <summary>
    /// Each timer counts only once the one before it has run out; the frame in which a timer runs out
    /// switches its phases and ends there, so the next timer counts from the next frame.
    /// </summary>
    private void RunPhases()
    {
        while (_passed < PhaseCount)
        {
            ref float timer = ref Timer(_passed);
            if (timer > 0)
            {
                timer -= Time.DeltaTime;
                if (timer > 0) return;
            }
            timer = 0;
            // Timer k (T3 for k = 0) takes phase k + 1 off and phase k + 3 on.
            Phase(_passed + 1).SetActiveSafe(false);
            Phase(_passed + 3).SetActiveSafe(true);
            _passed++;
            return;
        }
    }

    private const int PhaseCount = 7;
    private int _passed;

    private ref float Timer(int k)
    {
        switch (k)
        {
            case 0: return ref T3;
            case 1: return ref T4;
            case 2: return ref T5;
            case 3: return ref T6;
            case 4: return ref T7;
            case 5: return ref T8;
            default: return ref T9;
        }
    }

    private SceneObject? Phase(int n) => n switch
    {
        1 => P1, 2 => P2, 3 => P3, 4 => P4, 5 => P5, 6 => P6, 7 => P7, 8 => P8, _ => P9,
    };

    public override string ToString() => $"Time60: {Byo:0.##} s, {_passed} of {PhaseCount} phase changes done";
}
