namespace YuraneDiary.Engine;

/// <summary>
/// Button commands that switch a scene object, for answers and panels that need nothing more:
/// "ObjectSwitch.On(Name)", "ObjectSwitch.Off(Name)", "ObjectSwitch.Toggle(Name)". No instance is needed.
/// </summary>
public sealed class ObjectSwitch : Component
{
    public static void On(SceneObject target) => target.SetActive(true);
    public static void Off(SceneObject target) => target.SetActive(false);
    public static void Toggle(SceneObject target) => target.SetActive(!target.ActiveSelf);
}
