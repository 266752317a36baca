using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The arrow-dodge marker and its four direction buttons. A press moves it one step unless it is already
/// beyond that side's bound; the test comes before the step, so it can end one step past the bound.
/// </summary>
public sealed class PlayerController : Component
{
    public const float Step = 0.35f;
    public const float LeftBound = -1.7f, RightBound = 1.7f, TopBound = 3.4f, BottomBound = -0.2f;
    // Positions live in pixels; a marker put exactly on a bound must not count as beyond it by a rounding.
    private const float Noise = 1e-4f;

    public void LeftButton() => TryMove(new Vector2(-Step, 0), FieldSpace.WorldOf(Object).X < LeftBound - Noise);
    public void RightButton() => TryMove(new Vector2(Step, 0), FieldSpace.WorldOf(Object).X > RightBound + Noise);
    public void UpButton() => TryMove(new Vector2(0, Step), FieldSpace.WorldOf(Object).Y > TopBound + Noise);
    public void DownButton() => TryMove(new Vector2(0, -Step), FieldSpace.WorldOf(Object).Y < BottomBound - Noise);

    private void TryMove(Vector2 by, bool refused)
    {
        if (refused) return;
        FieldSpace.Place(Object, FieldSpace.WorldOf(Object) + by);
        Services.Haptics.Trigger(HapticKind.MediumImpact);
    }
}
