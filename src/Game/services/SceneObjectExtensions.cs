using YuraneDiary.Engine;

namespace YuraneDiary;

public static class SceneObjectExtensions
{
    /// <summary>True when the object is missing or not active, itself or through a parent.</summary>
    public static bool IsNullOrInactive(this SceneObject? obj) => obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy;

    /// <summary>Switches an object that the scene may lack; a missing one leaves the screen unchanged.</summary>
    public static void SetActiveSafe(this SceneObject? obj, bool active) => obj?.SetActive(active);
}
