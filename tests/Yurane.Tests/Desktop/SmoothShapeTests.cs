using System.Numerics;
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests;

/// <summary>
/// The smooth shapes' geometry: the four quads of a shape cover it with its outline and a pixel to
/// spare, all face the same way (a quad wound the other way is culled and leaves a quarter missing), and
/// the place each pixel is given says its true distance to the rounded edge.
/// </summary>
public class SmoothShapeTests
{
    public static TheoryData<string, Vector2, Vector2, float, float, float> Shapes => new()
    {
        // name, centre, half extents, radius, outline, angle (degrees)
        { "button", new Vector2(540, 900), new Vector2(200, 60), 24, 0, 0 },
        { "button outline", new Vector2(540, 900), new Vector2(200, 60), 24, 4, 0 },
        { "circle", new Vector2(100, 80), new Vector2(30, 30), 30, 0, 0 },
        { "radius past the half height", new Vector2(300, 300), new Vector2(100, 20), 50, 0, 0 },
        { "thick line", new Vector2(500, 500), new Vector2(300, 1.5f), 0, 0, 33 },
    };

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_point_round_a_shape_is_given_its_distance_to_the_edge(string name, Vector2 centre, Vector2 half, float radius, float outline, float degrees)
    {
        float a = degrees * MathF.PI / 180;
        var x = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var y = new Vector2(-x.Y, x.X);
        const float fringe = 2;
        var v = new SmoothShapes.Vertex[16];
        SmoothShapes.Build(v, centre, x, y, half, radius, outline, fringe);
        float r = Math.Clamp(radius, SmoothShapes.SharpRadius, Math.Min(half.X, half.Y));

        for (int quad = 0; quad < 4; quad++)
        {
            var c = v.AsSpan(quad * 4, 4);
            // Wound as raylib's own quads (top-left, bottom-left, bottom-right, top-right: a negative area with y down).
            float area = 0;
            for (int i = 0; i < 4; i++) area += Cross(c[i].Position, c[(i + 1) % 4].Position);
            Assert.True(area < 0, $"{name}: quad {quad} faces away");
            Assert.All(c.ToArray(), vertex => Assert.Equal(1 + outline / r, vertex.Z, 4));
        }

        // Points on a grid over the shape and its surroundings, each in the quad that holds it.
        var reach = half + new Vector2(outline + fringe);
        for (float u = -reach.X; u <= reach.X; u += reach.X / 7)
            for (float w = -reach.Y; w <= reach.Y; w += reach.Y / 7)
            {
                var at = centre + x * u + y * w;
                var local = Place(v, at, name);
                float expected = RoundedBox(new Vector2(u, w), half, r);
                Assert.True(Math.Abs(SmoothShapes.Distance(local) * r - expected) < 0.01f,
                    $"{name}: at ({u}, {w}) the distance is {SmoothShapes.Distance(local) * r}, not {expected}");
            }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The place a pixel at a point gets: interpolated over the triangle of a quad that holds it.</summary>
    private static Vector2 Place(SmoothShapes.Vertex[] v, Vector2 at, string name)
    {
        for (int quad = 0; quad < 4; quad++)
            foreach (var (i, j, k) in new[] { (0, 1, 2), (0, 2, 3) })
            {
                var a = v[quad * 4 + i]; var b = v[quad * 4 + j]; var c = v[quad * 4 + k];
                float d = Cross(b.Position - a.Position, c.Position - a.Position);
                float l1 = Cross(at - a.Position, c.Position - a.Position) / d;
                float l2 = Cross(b.Position - a.Position, at - a.Position) / d;
                if (l1 >= -1e-4f && l2 >= -1e-4f && l1 + l2 <= 1 + 1e-4f)
                    return a.Local + (b.Local - a.Local) * l1 + (c.Local - a.Local) * l2;
            }
        throw new Xunit.Sdk.XunitException($"{name}: no quad covers {at}");
    }
}
