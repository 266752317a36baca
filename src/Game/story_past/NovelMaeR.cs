using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition's day-1 intro: four pages in turn, each closed 4 seconds after it came, then the ad
/// pass-through to the story 27 seconds after the start. The timers count down together from the
/// scene's start; an action whose time has come repeats every frame, which changes nothing more. No
/// tap shortens it.
/// </summary>
public sealed class NovelMaeR : Component
{
    public float timeNext = 4, timeNext2 = 7, timeNext3 = 11, timeNext4 = 14,
        timeNext5 = 18, timeNext6 = 21, timeNext7 = 25, timeNext8 = 27;
    public SceneObject? canvas1, canvas2, canvas3, canvas4, end1, end2, end3, end4;
    /// <summary>Set by the scene and not used by the intro.</summary>
    public SceneObject? Start01, Start02;

    private bool _left;

    protected override void Awake()
    {
        var missing = new[] { (nameof(canvas1), canvas1), (nameof(canvas2), canvas2), (nameof(canvas3), canvas3), (nameof(canvas4), canvas4),
            (nameof(end1), end1), (nameof(end2), end2), (nameof(end3), end3), (nameof(end4), end4) }.Where(r => r.Item2 is null).Select(r => r.Item1).ToArray();
        if (missing.Length > 0)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': NovelMaeR on '{Object.Name}' has no {string.Join(", ", missing)}; the intro runs its time without them");
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeNext -= dt; timeNext2 -= dt; timeNext3 -= dt; timeNext4 -= dt;
        timeNext5 -= dt; timeNext6 -= dt; timeNext7 -= dt; timeNext8 -= dt;

        if (timeNext <= 0) end1.SetActiveSafe(true);
        if (timeNext2 <= 0) { canvas1.SetActiveSafe(false); canvas2.SetActiveSafe(true); }
        if (timeNext3 <= 0) end2.SetActiveSafe(true);
        if (timeNext4 <= 0) { canvas2.SetActiveSafe(false); canvas3.SetActiveSafe(true); }
        if (timeNext5 <= 0) end3.SetActiveSafe(true);
        if (timeNext6 <= 0) { canvas3.SetActiveSafe(false); canvas4.SetActiveSafe(true); }
        if (timeNext7 <= 0) end4.SetActiveSafe(true);
        // Asked for once: a scene that cannot be loaded is then said once, not every frame.
        if (timeNext8 <= 0 && !_left)
        {
            _left = true;
            Scenes.Load("RoriAds");
        }
    }

    public override string ToString() =>
        $"NovelMaeR: next actions in {timeNext:0.##}, {timeNext2:0.##}, {timeNext3:0.##}, {timeNext4:0.##}, {timeNext5:0.##}, {timeNext6:0.##}, {timeNext7:0.##}, {timeNext8:0.##} s";
}
