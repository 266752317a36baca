using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The arrow-dodge field's own coordinates: world units with x to the right and y up, the origin at the
/// centre of the screen, 192 virtual pixels to a unit (the portrait screen is 10 units high). Field
/// objects sit at the top of the scene (or in a group that fills the screen) with the default centre
/// anchor, so their position is their place in the field.
/// </summary>
public static class FieldSpace
{
    public const float PixelsPerUnit = Layout.PixelsPerUnit;

    public static Vector2 WorldOf(SceneObject obj) => new(obj.Position.X / PixelsPerUnit, -obj.Position.Y / PixelsPerUnit);

    public static void Place(SceneObject obj, Vector2 world) => obj.Position = new Vector2(world.X * PixelsPerUnit, -world.Y * PixelsPerUnit);
}
