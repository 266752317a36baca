/*
 * Passes its object to the runtime's shakes once at scene start and has no per-frame step; without
 * an object it only logs an error.
 */
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>Shakes one object for three seconds when its scene starts.</summary>
public sealed class Move : Component
{
    public SceneObject? Obj;

    public const float Amplitude = 0.2f;
    public const float Seconds = 3;

    protected override void Start()
    {
        if (Obj is null)
        {
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': Move on '{Object.Name}' has no Obj; nothing shakes");
            return;
        }
        // Amplitude is in field units: 0.2 * 192 gives 38.4 virtual pixels, used for both axes.
        float px = Amplitude * FieldSpace.PixelsPerUnit;
        Runtime.Shakes.Start(Obj, px, px, Seconds);
    }
}
