namespace YuraneDiary.Engine;

/// <summary>The frame clock: time since start, elapsed time of the current frame and frame count.</summary>
public sealed class FrameClock
{
    /// <summary>A stall longer than this counts as this long, so one slow frame does not fire every timer at once.</summary>
    public const float MaxFrameTime = 0.5f;

    public float DeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public float Time => (float)TimeSinceStart;
    public long FrameCount { get; private set; }

    internal void Advance(float elapsed, bool clamp)
    {
        if (elapsed < 0 || float.IsNaN(elapsed)) elapsed = 0;
        if (clamp && elapsed > MaxFrameTime) elapsed = MaxFrameTime;
        DeltaTime = elapsed;
        TimeSinceStart += elapsed;
        FrameCount++;
    }

    public override string ToString() => $"frame {FrameCount} at {TimeSinceStart:0.###} s (dt {DeltaTime:0.####})";
}
