namespace YuraneDiary.Engine;

/// <summary>A running change of a value over time.</summary>
public abstract class Tween
{
    public float Duration { get; protected init; }
    public float Elapsed { get; protected set; }
    public bool Finished { get; internal set; }
    /// <summary>Advances by the frame time; false once finished.</summary>
    internal abstract bool Step(float dt);
    /// <summary>The component the tween works on, for the log line when a step fails.</summary>
    internal abstract Component Owner { get; }
    public void Kill() => Finished = true;
}

/// <summary>
/// Fades an audio source's volume from its value when the fade starts to a target, with the in-cubic
/// ease (after a fraction x of the time, x³ of the change is applied). Fades never cancel one another:
/// each writes its value every frame, in the order they were started.
/// </summary>
public sealed class VolumeFade : Tween
{
    private readonly float _from;

    internal VolumeFade(AudioSource source, float target, float duration)
    {
        Source = source;
        Target = Math.Clamp(target, 0, 1);
        Duration = duration;
        _from = source.Volume;
    }

    public AudioSource Source { get; }
    public float Target { get; }
    internal override Component Owner => Source;

    public static float InCubic(float x) => x * x * x;

    internal override bool Step(float dt)
    {
        if (Source.Object.IsDestroyed) return false;
        Elapsed += dt;
        float x = Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
        Source.Volume = _from + (Target - _from) * InCubic(x);
        return x < 1;
    }

    public override string ToString() => $"fade '{Source.Object.Name}' {_from:0.###} -> {Target:0.###} over {Duration} s, {Elapsed:0.###} s in{(Finished ? ", done" : "")}";
}

public sealed class Tweener
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _walk = new();

    internal Tweener(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Tween> Running => _tweens;

    public VolumeFade FadeVolume(AudioSource source, float target, float duration)
    {
        var t = new VolumeFade(source, target, duration);
        _tweens.Add(t);
        return t;
    }

    internal void Step(float dt)
    {
        _walk.Clear();
        _walk.AddRange(_tweens);
        foreach (var t in _walk)
            if (!t.Finished && !StepOne(t, dt)) t.Finished = true;
        _tweens.RemoveAll(static t => t.Finished);
    }

    /// <summary>A step that throws ends its tween with a log line; the other tweens and the frame go on.</summary>
    private bool StepOne(Tween t, float dt)
    {
        if (_runtime.RethrowErrors) return t.Step(dt);
        try { return t.Step(dt); }
        catch (Exception e)
        {
            _runtime.Report(e, t.Owner.Object, t.Owner.GetType().Name, $"tween ({t})");
            return false;
        }
    }
}
