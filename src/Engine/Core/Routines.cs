using System.Collections;

namespace YuraneDiary.Engine;

/// <summary>A resumable routine: each step runs once per frame until the enumerator ends.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, long startFrame) { Owner = owner; Body = body; StartFrame = startFrame; }
    /// <summary>The frame the routine was started in; its next step waits for the following frame.</summary>
    internal long StartFrame { get; }
    public Component Owner { get; }
    internal IEnumerator Body { get; }
    public bool Finished { get; internal set; }
    public void Stop() => Finished = true;
    public override string ToString() => $"routine of {Owner} ({(Finished ? "finished" : "running")})";
}

/// <summary>Steps every running routine once per frame; routines die with their owner's object.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _walk = new();

    public int Count => _routines.Count;

    /// <summary>Runs the routine's first step at once, inside the call; later steps follow once per frame.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body, owner.Runtime.Clock.FrameCount);
        if (!MoveNext(r)) { r.Finished = true; return r; }
        _routines.Add(r);
        return r;
    }

    /// <summary>One step; a step that throws ends its routine with a log line, and the caller and the frame go on.</summary>
    private static bool MoveNext(Routine r)
    {
        var runtime = r.Owner.Runtime;
        if (runtime.RethrowErrors) return r.Body.MoveNext();
        try { return r.Body.MoveNext(); }
        catch (Exception e)
        {
            runtime.Report(e, r.Owner.Object, r.Owner.GetType().Name, "routine step");
            return false;
        }
    }

    internal void Step(long frame)
    {
        _walk.Clear();
        _walk.AddRange(_routines);
        foreach (var r in _walk)
        {
            if (r.Finished || r.StartFrame == frame) continue;
            if (r.Owner.Object.IsDestroyed || r.Owner.Object.DestroyQueued) { r.Finished = true; continue; }
            if (!MoveNext(r)) r.Finished = true;
        }
        _routines.RemoveAll(static r => r.Finished);
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Object == obj) r.Finished = true;
    }

    /// <summary>Stops every routine whose owner's object is gone: once for a whole scene taken by a load.</summary>
    internal void StopOwnedByDestroyed()
    {
        foreach (var r in _routines)
            if (r.Owner.Object.IsDestroyed) r.Finished = true;
    }
}
