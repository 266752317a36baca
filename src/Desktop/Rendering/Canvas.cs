using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Drawing primitives on the virtual screen: filled shapes, pictures, and text from the glyph atlas
/// emitted as textured quads through rlgl. Text goes in by code point, never through raylib's string
/// calls, so a frame marshals nothing.
/// </summary>
public sealed class Canvas(GlyphAtlas atlas)
{
    public GlyphAtlas Atlas { get; } = atlas;

    public static Color ToColor(Rgba c, float opacity = 1) =>
        new(B(c.R), B(c.G), B(c.B), B(c.A * opacity));

    public static Color Rgb(float r, float g, float b, float a = 1) => new(B(r), B(g), B(b), B(a));

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    public static Color Fade(Color c, float opacity) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(c.A * opacity), 0, 255));

    public static Color Multiply(Color c, Rgba tint, float opacity) =>
        new((byte)(c.R * Math.Clamp(tint.R, 0, 1)), (byte)(c.G * Math.Clamp(tint.G, 0, 1)), (byte)(c.B * Math.Clamp(tint.B, 0, 1)),
            (byte)Math.Clamp((int)MathF.Round(c.A * opacity), 0, 255));

    public static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Fill(Rect r, Color c)
    {
        if (c.A == 0) return;
        Raylib.DrawRectangleRec(R(r), c);
    }

    /// <summary>Smooth-edged shapes; without them (a GL that cannot make the shader) raylib's polygons are drawn.</summary>
    public SmoothShapes Shapes { get; } = new();

    public void FillRounded(Rect r, float radius, Color c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (Shapes.RoundedRect(R(r), Math.Min(radius, Math.Min(r.Width, r.Height) / 2), 0, c)) return;
        float roundness = Math.Clamp(radius * 2 / Math.Min(r.Width, r.Height), 0, 1);
        Raylib.DrawRectangleRounded(R(r), roundness, 8, c);
    }

    /// <summary>An outline of a thickness just outside the rounded rectangle's edge.</summary>
    public void OutlineRounded(Rect r, float radius, float thickness, Color c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (Shapes.RoundedRect(R(r), Math.Min(radius, Math.Min(r.Width, r.Height) / 2), thickness, c)) return;
        float roundness = Math.Clamp(radius * 2 / Math.Min(r.Width, r.Height), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(R(r), roundness, 8, thickness, c);
    }

    public void FillCircle(Vector2 centre, float radius, Color c)
    {
        if (c.A == 0 || radius <= 0) return;
        if (!Shapes.Circle(centre, 0, radius, c)) Raylib.DrawCircleV(centre, radius, c);
    }

    /// <summary>A ring between two radii.</summary>
    public void Ring(Vector2 centre, float inner, float outer, Color c)
    {
        if (c.A == 0 || outer <= inner) return;
        if (inner <= 0) { FillCircle(centre, outer, c); return; }
        if (!Shapes.Circle(centre, inner, outer, c)) Raylib.DrawRing(centre, inner, outer, 0, 360, 72, c);
    }

    /// <summary>A straight line of a thickness, flat-ended.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color c)
    {
        if (c.A == 0) return;
        if (!Shapes.Line(from, to, thickness, c)) Raylib.DrawLineEx(from, to, thickness, c);
    }

    public void Outline(Rect r, float thickness, Color c)
    {
        if (c.A == 0) return;
        Raylib.DrawRectangleLinesEx(R(r), thickness, c);
    }

    public void Picture(Texture2D tex, Rect r, Color tint)
    {
        if (tint.A == 0) return;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(r), Vector2.Zero, 0, tint);
    }

    /// <summary>Width of a single line of text at a font size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (char c in text) w += Atlas.Advance(c, size);
        return w;
    }

    /// <summary>
    /// One line of text (no wrapping) with its top-left at <paramref name="at"/>; shrinks the size so the
    /// line fits <paramref name="maxWidth"/> when one is given. Returns the width drawn.
    /// </summary>
    public float Text(ReadOnlySpan<char> text, Vector2 at, float size, Color c, float maxWidth = 0)
    {
        if (c.A == 0 || text.IsEmpty) return 0;
        float width = Measure(text, size);
        if (maxWidth > 0 && width > maxWidth) { size *= maxWidth / width; width = maxWidth; }
        float x = at.X;
        float top = at.Y + (Atlas.LineHeight(size) - size) / 2;
        float s = size / GlyphAtlas.BaseSize;
        foreach (char ch in text)
        {
            if (ch != ' ' && Atlas.TryGet(ch, out var g) && g.W > 0)
            {
                var p0 = new Vector2(x + g.OffsetX * s, top + g.OffsetY * s);
                var dx = new Vector2(g.DrawW * s, 0);
                var dy = new Vector2(0, g.DrawH * s);
                GlyphQuad(g, p0, p0 + dx, p0 + dx + dy, p0 + dy, c, c, c, c);
            }
            x += Atlas.Advance(ch, size);
        }
        return width;
    }

    /// <summary>A line of text centred in a rectangle.</summary>
    public void TextCentered(ReadOnlySpan<char> text, Rect r, float size, Color c)
    {
        float width = Measure(text, size);
        float maxWidth = r.Width * 0.92f;
        if (width > maxWidth && width > 0) { size *= maxWidth / width; width = maxWidth; }
        float h = Atlas.LineHeight(size);
        Text(text, new Vector2(r.X + (r.Width - width) / 2, r.Y + (r.Height - h) / 2), size, c);
    }

    /// <summary>
    /// Draws a label's geometry: each quad the label (and its mesh modifiers) produced gets its letter,
    /// placed in the quad as in the nominal letter box and coloured by the quad's own vertex colours.
    /// </summary>
    /// <param name="colour">Drawn instead of the letters' own colour (their opacity kept), where it would not read.</param>
    public void LabelMesh(Label label, Rect rect, Rgba tint, float opacity, Rgba? colour = null)
    {
        if (opacity <= 0) return;
        var verts = label.GetGeometry().Vertices;
        float size = label.LaidOutFontSize;
        if (size <= 0) return;
        float s = size / GlyphAtlas.BaseSize;
        float lineHeight = Atlas.LineHeight(size);
        float nominalH = lineHeight * label.LineSpacing;
        float pad = (lineHeight - size) / 2;
        var origin = new Vector2(rect.X, rect.Y);
        for (int q = 0; q + 3 < verts.Length; q += 4)
        {
            int cp = verts[q].Codepoint;
            if (cp <= ' ' || cp == 0x3000) continue;
            ref readonly var v0 = ref verts[q];
            ref readonly var v1 = ref verts[q + 1];
            ref readonly var v2 = ref verts[q + 2];
            ref readonly var v3 = ref verts[q + 3];
            var across = v1.Position - v0.Position;
            var down = v3.Position - v0.Position;
            if (across == Vector2.Zero || down == Vector2.Zero) continue;
            if ((v0.A | v1.A | v2.A | v3.A) == 0) continue;
            if (!Atlas.TryGet(cp, out var g) || g.W == 0) continue;
            float nominalW = Atlas.Advance(cp, size);
            if (nominalW <= 0 || nominalH <= 0) continue;
            var (tl, tr, br, bl) = PlaceGlyph(g, origin + v0.Position, across, down, nominalW, nominalH, pad, s);
            if (colour is { } c)
                GlyphQuad(g, tl, tr, br, bl, Replaced(v0, c, opacity), Replaced(v1, c, opacity), Replaced(v2, c, opacity), Replaced(v3, c, opacity));
            else
                GlyphQuad(g, tl, tr, br, bl,
                    VertexColor(v0, tint, opacity), VertexColor(v1, tint, opacity),
                    VertexColor(v2, tint, opacity), VertexColor(v3, tint, opacity));
        }
    }

    /// <summary>
    /// Where a letter's glyph goes in its quad: the glyph's place in the nominal letter box (advance wide,
    /// line high) mapped onto the quad's corner and edges, so a quad that a mesh modifier moved, scaled or
    /// sheared carries its letter with it.
    /// </summary>
    public static (Vector2 TL, Vector2 TR, Vector2 BR, Vector2 BL) PlaceGlyph(in GlyphAtlas.Glyph g, Vector2 corner, Vector2 across, Vector2 down,
        float nominalW, float nominalH, float pad, float scale)
    {
        float u0 = g.OffsetX * scale / nominalW, u1 = (g.OffsetX + g.DrawW) * scale / nominalW;
        float w0 = (pad + g.OffsetY * scale) / nominalH, w1 = (pad + (g.OffsetY + g.DrawH) * scale) / nominalH;
        return (corner + across * u0 + down * w0, corner + across * u1 + down * w0,
                corner + across * u1 + down * w1, corner + across * u0 + down * w1);
    }

    private static Color Replaced(in UIVertex v, Rgba c, float opacity) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255),
            (byte)Math.Clamp((int)MathF.Round(v.A * opacity), 0, 255));

    private static Color VertexColor(in UIVertex v, Rgba tint, float opacity) =>
        new((byte)(v.R * Math.Clamp(tint.R, 0, 1)), (byte)(v.G * Math.Clamp(tint.G, 0, 1)), (byte)(v.B * Math.Clamp(tint.B, 0, 1)),
            (byte)Math.Clamp((int)MathF.Round(v.A * opacity), 0, 255));

    /// <summary>One letter as a textured quad; corners top-left, top-right, bottom-right, bottom-left.</summary>
    private void GlyphQuad(in GlyphAtlas.Glyph g, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color ctl, Color ctr, Color cbr, Color cbl)
    {
        float tw = Atlas.Texture.Width, th = Atlas.Texture.Height;
        float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.W) / tw, v1 = (g.Y + g.H) / th;
        // Begin and end around each letter, as raylib's own texture calls do, so a full batch can flush between letters.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Atlas.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(ctl.R, ctl.G, ctl.B, ctl.A); Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cbl.R, cbl.G, cbl.B, cbl.A); Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(cbr.R, cbr.G, cbr.B, cbr.A); Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(ctr.R, ctr.G, ctr.B, ctr.A); Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
