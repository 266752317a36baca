using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>Shakes objects by an amplitude in x and y for a duration, fading the amplitude out.</summary>
public sealed class Shaker
{
    private sealed class Shake
    {
        public required SceneObject Target;
        public Vector2 Amplitude;
        public float Duration, Elapsed;
    }

    private readonly List<Shake> _shakes = new();

    public int Running => _shakes.Count;
    public int Started { get; private set; }
    /// <summary>Less motion: shakes are asked for as before, but nothing moves.</summary>
    public bool Suppressed { get; set; }

    public void Start(SceneObject target, float amplitudeX, float amplitudeY, float duration)
    {
        if (Suppressed) { Started++; return; }
        _shakes.RemoveAll(s => s.Target == target);
        _shakes.Add(new Shake { Target = target, Amplitude = new Vector2(amplitudeX, amplitudeY), Duration = duration });
        Started++;
    }

    public bool IsShaking(SceneObject target) => _shakes.Any(s => s.Target == target);

    internal void Step(float dt, GameRandom random)
    {
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            s.Elapsed += dt;
            if (s.Elapsed >= s.Duration || s.Target.IsDestroyed)
            {
                s.Target.ShakeOffset = Vector2.Zero;
                _shakes.RemoveAt(i);
                continue;
            }
            float k = 1 - s.Elapsed / s.Duration;
            s.Target.ShakeOffset = new Vector2(random.Range(-1f, 1f) * s.Amplitude.X * k, random.Range(-1f, 1f) * s.Amplitude.Y * k);
        }
    }

    // A loop, not RemoveAll with a lambda: every object of a scene passes here when the scene goes.
    internal void StopFor(SceneObject obj)
    {
        for (int i = _shakes.Count - 1; i >= 0; i--)
            if (_shakes[i].Target == obj) _shakes.RemoveAt(i);
    }

    /// <summary>Stops the shakes of every object that is gone: once for a whole scene taken by a load.</summary>
    internal void StopDestroyed()
    {
        for (int i = _shakes.Count - 1; i >= 0; i--)
            if (_shakes[i].Target.IsDestroyed) _shakes.RemoveAt(i);
    }
}
