using System.Numerics;
using Raylib_cs;

namespace YuraneDiary.Desktop;

/// <summary>
/// Rounded rectangles, circles, rings and thick lines with smooth edges at any scale, without a
/// multisampled window: each shape is four quads (one a quadrant) whose pixels work out how much of
/// them the shape covers from their distance to its edge. The quads go into the same batch as
/// everything else, so a card that fades or shakes and is drawn afresh every frame is as smooth as a
/// kept one and costs no more draw calls than before.
/// <para>
/// One shader draws the objects (the kept layers are copied with raylib's own): a vertex whose z is at least 1 is a shape's (z - 1 is its outline's
/// width in radii, 0 a fill); any other vertex is drawn as raylib's own shader draws it (texture times
/// colour). The texture coordinates of a shape's vertex are its place in the quadrant measured from the
/// centre of the corner's circle, in radii: the distance to the edge follows without any per-shape
/// uniform, so shapes never break the batch.
/// </para>
/// </summary>
public sealed class SmoothShapes : IDisposable
{
    /// <summary>The corner radius used for a sharp box (a thick line): too small to see, and never zero.</summary>
    public const float SharpRadius = 0.01f;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float band;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            bool shape = vertexPosition.z >= 0.5;
            band = shape ? vertexPosition.z - 1.0 : -1.0;
            gl_Position = mvp * vec4(vertexPosition.xy, shape ? -0.5 : vertexPosition.z, 1.0);
        }
        """;

    // The coverage is a one-pixel box filter across the edge (or across both edges of an outline), so
    // an outline thinner than a pixel comes out fainter rather than too strong. Measured from the pixel's
    // distance, so nothing cancels far inside a big card.
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float band;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            if (band < 0.0) { finalColor = texture(texture0, fragTexCoord) * fragColor; return; }
            vec2 q = fragTexCoord;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - 1.0;
            // A pixel's size from the place itself, not from the distance: the distance has a ridge along
            // each corner's diagonal where its differences across a pixel cancel out.
            float w = max(0.5 * (length(dFdx(q)) + length(dFdy(q))), 1e-6);
            float h = 0.5 * w;
            float lo = band > 0.0 ? 0.0 : -1e30;
            float cover = clamp((min(band - d, h) - max(lo - d, -h)) / w, 0.0, 1.0);
            if (cover <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    private Shader _shader;
    private bool _tried, _loaded;

    /// <summary>Whether the shader could be made (a GL without it draws raylib's own polygons).</summary>
    public bool Available
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
                _loaded = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
            }
            return _loaded;
        }
    }

    /// <summary>One vertex of a shape's quads: where it goes, its place in the quadrant (in radii), its z.</summary>
    public readonly record struct Vertex(Vector2 Position, Vector2 Local, float Z);

    /// <summary>
    /// The 16 vertices (four quads, corners in raylib's quad order) of a rounded box: centre, unit axes,
    /// half extents, corner radius, and the outline's width outside the edge (0 fills the box). The quads
    /// reach a pixel (<paramref name="fringe"/>) past the outermost edge for its smoothing.
    /// </summary>
    public static void Build(Span<Vertex> into, Vector2 centre, Vector2 axisX, Vector2 axisY, Vector2 half, float radius, float outline, float fringe)
    {
        if (into.Length < 16) throw new ArgumentException("a shape needs 16 vertices", nameof(into));
        float r = Math.Clamp(radius, SharpRadius, Math.Max(SharpRadius, Math.Min(half.X, half.Y)));
        float reach = Math.Max(0, outline) + Math.Max(0, fringe);
        var outer = half + new Vector2(reach);
        float z = 1 + Math.Max(0, outline) / r;
        int k = 0;
        for (int sy = -1; sy <= 1; sy += 2)
            for (int sx = -1; sx <= 1; sx += 2)
            {
                // Wound as raylib's quads (top-left, down, across, up on the screen): a mirrored quadrant
                // goes round the other way, or it would face away and be culled.
                Corner(into, ref k, 0, 0);
                if (sx * sy > 0) { Corner(into, ref k, 0, outer.Y); Corner(into, ref k, outer.X, outer.Y); Corner(into, ref k, outer.X, 0); }
                else { Corner(into, ref k, outer.X, 0); Corner(into, ref k, outer.X, outer.Y); Corner(into, ref k, 0, outer.Y); }

                void Corner(Span<Vertex> v, ref int at, float px, float py) =>
                    v[at++] = new Vertex(centre + axisX * (sx * px) + axisY * (sy * py),
                        new Vector2((px - half.X + r) / r, (py - half.Y + r) / r), z);
            }
    }

    /// <summary>
    /// The signed distance to a built shape's edge (negative inside), in radii, as the shader works it out
    /// from a vertex's interpolated place; for tests and for anyone checking the geometry.
    /// </summary>
    public static float Distance(Vector2 local) =>
        Vector2.Max(local, Vector2.Zero).Length() + Math.Min(Math.Max(local.X, local.Y), 0) - 1;

    /// <summary>A filled or outlined rounded rectangle (outline outside the edge, as raylib draws it).</summary>
    public bool RoundedRect(Rectangle r, float radius, float outline, Color c)
    {
        if (!Available) return false;
        var half = new Vector2(r.Width / 2, r.Height / 2);
        Emit(new Vector2(r.X, r.Y) + half, Vector2.UnitX, Vector2.UnitY, half, radius, outline, c);
        return true;
    }

    /// <summary>A filled circle, or a ring from <paramref name="inner"/> to <paramref name="outer"/>.</summary>
    public bool Circle(Vector2 centre, float inner, float outer, Color c)
    {
        if (!Available) return false;
        float r = inner > 0 ? inner : outer;
        Emit(centre, Vector2.UnitX, Vector2.UnitY, new Vector2(r), r, inner > 0 ? outer - inner : 0, c);
        return true;
    }

    /// <summary>A straight line of a thickness with flat ends, as raylib's thick lines.</summary>
    public bool Line(Vector2 from, Vector2 to, float thick, Color c)
    {
        if (!Available) return false;
        var along = to - from;
        float length = along.Length();
        if (length <= 0 || thick <= 0) return true;
        var x = along / length;
        Emit((from + to) / 2, x, new Vector2(-x.Y, x.X), new Vector2(length / 2, thick / 2), SharpRadius, 0, c);
        return true;
    }

    private void Emit(Vector2 centre, Vector2 axisX, Vector2 axisY, Vector2 half, float radius, float outline, Color c)
    {
        if (c.A == 0 || half.X <= 0 || half.Y <= 0) return;
        // A pixel of the current target, in the units being drawn in: the camera's zoom is the modelview's scale.
        float scale = Math.Abs(Rlgl.GetMatrixModelview().M11);
        float fringe = scale > 1e-4f ? 1.5f / scale : 2;
        Span<Vertex> v = stackalloc Vertex[16];
        Build(v, centre, axisX, axisY, half, radius, outline, fringe);
        // Shapes and everything else share the shader, so switching to it once is enough (and costs a flush only then).
        Raylib.BeginShaderMode(_shader);
        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < 16; i++)
        {
            Rlgl.TexCoord2f(v[i].Local.X, v[i].Local.Y);
            Rlgl.Vertex3f(v[i].Position.X, v[i].Position.Y, v[i].Z);
        }
        Rlgl.End();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
