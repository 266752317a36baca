using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// One arrow of the arrow-dodge game: it flies one unit a second along its own downward axis, leaves
/// when it passes the field's bounds and ends the run when it comes close enough to the marker.
/// </summary>
public sealed class ArrowCntroller : Component
{
    /// <summary>The marker, found by its name when the arrow starts.</summary>
    public SceneObject? Zibun;
    /// <summary>The arrow's turn in degrees, counter-clockwise: 0 flies down the screen, 90 to the right, -90 to the left.</summary>
    public float Turn;

    public const float Speed = 1;
    public const float HitDistance = 0.45f;
    public const float Bottom = -0.8f;
    public const float SideLimit = 5;
    public const string MarkerName = "ziki";

    private Vector2 _direction;

    /// <summary>The arrow's downward axis after its turn.</summary>
    public static Vector2 DirectionOf(float turnDegrees)
    {
        float r = turnDegrees * MathF.PI / 180;
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    protected override void Start()
    {
        Zibun = Runtime.Find(MarkerName);
        _direction = DirectionOf(Turn);
    }

    protected override void Update()
    {
        var at = FieldSpace.WorldOf(Object) + _direction * (Speed * Time.DeltaTime);
        FieldSpace.Place(Object, at);
        if (at.Y < Bottom || at.X > SideLimit || at.X < -SideLimit) Runtime.Destroy(Object);
        // The hit test runs also for an arrow that has just left the field: it is still there this frame.
        if (Zibun is null || Zibun.IsDestroyed) return;
        if (Vector2.Distance(at, FieldSpace.WorldOf(Zibun)) < HitDistance)
        {
            Runtime.Destroy(Object);
            Scenes.Load("MiniEnd");
        }
    }

    public override string ToString() => $"arrow at {FieldSpace.WorldOf(Object)} turned {Turn}";
}
