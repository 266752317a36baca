using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>What a player can see to press on the current screen; the random presser and the reader share it.</summary>
public static class PlayerView
{
    public static IEnumerable<Button> PressableButtons(Runtime runtime)
    {
        foreach (var b in runtime.FindComponents<Button>())
            if (b.IsActiveAndEnabled && b.Interactable && !b.Object.DestroyQueued) yield return b;
    }

    public static bool Pressable(Runtime runtime, string name) =>
        runtime.Find(name)?.GetComponent<Button>() is { } b && b.IsActiveAndEnabled && b.Interactable;

    /// <summary>An answer of a choice: it sits in a group of buttons that has an English twin.</summary>
    public static bool IsAnswer(Runtime runtime, SceneObject o) =>
        o.Parent is { } group && runtime.FindIncludingInactive(group.Name.EndsWith('E') ? group.Name[..^1] : group.Name + "E") is not null;
}
