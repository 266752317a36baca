using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>One vertex of a label's geometry: position relative to the label's top-left corner, colour bytes, and the letter it draws.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public byte R, G, B, A;
    /// <summary>Unicode code point of the letter this vertex belongs to; the renderer looks its glyph up by it.</summary>
    public int Codepoint;
}

/// <summary>
/// A label's vertex list: quads of four vertices, one quad per letter, in text order (letter k owns
/// vertices 4k to 4k+3). Mesh modifiers read it by index, clear it and append quads.
/// </summary>
public sealed class Mesh
{
    // Empty until first built: a scene holds many labels that are never shown, and each reload makes them afresh.
    private UIVertex[] _vertices = [];

    public int Count { get; private set; }

    public UIVertex this[int index]
    {
        get => (uint)index < (uint)Count ? _vertices[index] : throw new ArgumentOutOfRangeException(nameof(index));
        set { if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index)); _vertices[index] = value; }
    }

    public int QuadCount => Count / 4;
    public ReadOnlySpan<UIVertex> Vertices => new(_vertices, 0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes room for this many vertices at once, so building a line does not grow the list step by step.</summary>
    public void Reserve(int vertices)
    {
        if (vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(vertices, 16));
    }

    public void AddVertex(in UIVertex v)
    {
        if (Count == _vertices.Length) Array.Resize(ref _vertices, Math.Max(16, _vertices.Length * 2));
        _vertices[Count++] = v;
    }

    /// <summary>Appends four vertices as one quad.</summary>
    public void AddQuad(UIVertex[] quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        for (int i = 0; i < 4; i++) AddVertex(quad[i]);
    }
}

/// <summary>A component that rewrites its label's geometry each time the label rebuilds it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(Mesh mesh);
}

/// <summary>Letter widths and line height, from the real font in the window and from fixed metrics headless.</summary>
public interface ITextMeasure
{
    float Advance(int codepoint, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Metrics without a font: full width for CJK and full-width forms, half width otherwise.</summary>
public sealed class FixedTextMeasure : ITextMeasure
{
    public float Advance(int codepoint, float fontSize) =>
        codepoint is '\n' or '\r' ? 0 : IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    public static bool IsWide(int cp) => cp >= 0x2E80 && !(cp >= 0xFF61 && cp <= 0xFFDC);
}
