using System.Numerics;

namespace YuraneDiary.Engine;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A plain text label. Its geometry is one quad per character of the shown text (spaces and line feeds
/// get empty quads, so letter k is always quad k), built lazily and rewritten by the mesh modifiers on
/// the same object in component order.
/// </summary>
public class Label : Component
{
    private string _text = "";
    private float _fontSize = 48;
    private TextAlign _align = TextAlign.UpperLeft;
    private Rgba _color = Rgba.White;
    private bool _dirty = true;
    // Made on the first build: a scene holds many labels never shown, and every line reload makes them afresh.
    private Built? _built;

    /// <summary>What the last build laid out, and the lists it reuses for the next.</summary>
    private sealed class Built
    {
        public string? Text;
        public Vector2 Size;
        public int Count;
        public float FontSize;
        public readonly Mesh Mesh = new();
        public readonly List<int> LineStarts = new();
        public readonly List<IMeshModifier> Modifiers = new();
    }

    public string Text { get => _text; set { value ??= ""; if (!ReferenceEquals(_text, value)) { _text = value; SetVerticesDirty(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); } } }
    public TextAlign Alignment { get => _align; set { if (_align != value) { _align = value; SetVerticesDirty(); } } }
    public Rgba Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }
    /// <summary>Wrap lines at the label's width.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;

    /// <summary>How many times the geometry was rebuilt; tests and benchmarks read it.</summary>
    public int GeometryBuilds => _built?.Count ?? 0;

    /// <summary>The text the label lays out and draws.</summary>
    public virtual string DisplayText => _text;

    /// <summary>Asks for the geometry to be built again (and the mesh modifiers to run) before it is next used.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        // Set before the label is on an object (a scene being built): the object's creation marked already.
        Object?.MarkChanged("label geometry");
    }

    protected override void OnCloned()
    {
        _built = null;
        _dirty = true;
    }

    /// <summary>Index of the first character of each laid-out line, as of the last build.</summary>
    public IReadOnlyList<int> LineStarts { get { GetGeometry(); return _built!.LineStarts; } }

    /// <summary>The label's geometry, rebuilt first when anything changed since the last use.</summary>
    public Mesh GetGeometry()
    {
        var text = DisplayText;
        var size = Layout.RectOf(Object).Size;
        var built = _built;
        if (_dirty || built is null || !ReferenceEquals(text, built.Text) || size != built.Size)
        {
            built = Build(text, size);
            _dirty = false;
        }
        return built.Mesh;
    }

    /// <summary>The size the text was last laid out at: the label's own, or smaller where a control's label had to fit.</summary>
    public float LaidOutFontSize => _built?.FontSize ?? 0;

    /// <summary>Whether the label names a control (it sits on a button, or is a button's child).</summary>
    private bool OnControl => Object.GetComponent<Button>() is not null || Object.Parent?.GetComponent<Button>() is not null;

    /// <summary>
    /// A control's label of one line shrinks until it fits its box on one line ("Next day" must not break
    /// inside its button), down to 60% of its size; below that it wraps as any label does.
    /// </summary>
    private float FittedSize(string text, Vector2 size, ITextMeasure measure)
    {
        float font = _fontSize;
        if (!OnControl || size.X <= 0 || text.Contains('\n')) return font;
        float width = 0;
        foreach (char ch in text) width += measure.Advance(ch, font);
        if (width > size.X) font = Math.Max(_fontSize * 0.6f, font * size.X / width);
        float height = measure.LineHeight(font) * LineSpacing;
        if (size.Y > 0 && height > size.Y) font = Math.Max(_fontSize * 0.6f, font * size.Y / height);
        return font;
    }

    private Built Build(string text, Vector2 size)
    {
        var built = _built ??= new Built();
        built.Count++;
        built.Text = text;
        built.Size = size;
        var measure = Runtime.Text;
        float font = FittedSize(text, size, measure);
        built.FontSize = font;
        var lineStarts = built.LineStarts;
        var mesh = built.Mesh;
        LineBreaker.Break(text, Wrap ? size.X : 0, font, measure, lineStarts);
        mesh.Clear();
        mesh.Reserve(text.Length * 4);
        float lineHeight = measure.LineHeight(font) * LineSpacing;
        float total = lineHeight * lineStarts.Count;
        int row = (int)_align / 3, col = (int)_align % 3;
        float y = row == 0 ? 0 : row == 1 ? (size.Y - total) / 2 : size.Y - total;
        byte r = ToByte(_color.R), g = ToByte(_color.G), b = ToByte(_color.B), a = ToByte(_color.A);
        for (int line = 0; line < lineStarts.Count; line++)
        {
            int start = lineStarts[line];
            int end = line + 1 < lineStarts.Count ? lineStarts[line + 1] : text.Length;
            float width = 0;
            for (int k = start; k < end; k++) width += measure.Advance(text[k], font);
            // Trailing spaces and the line feed do not count towards centring.
            for (int k = end - 1; k >= start && (text[k] == ' ' || text[k] == '\n'); k--) width -= measure.Advance(text[k], font);
            float x = col == 0 ? 0 : col == 1 ? (size.X - width) / 2 : size.X - width;
            for (int k = start; k < end; k++)
            {
                char ch = text[k];
                int cp = ch;
                float w = measure.Advance(ch, font);
                bool visible = ch != ' ' && ch != '\n' && ch != '\r' && !char.IsSurrogate(ch);
                float qw = visible ? w : 0, qh = visible ? lineHeight : 0;
                AddQuad(mesh, new Vector2(x, y), qw, qh, cp, r, g, b, a);
                x += w;
            }
            y += lineHeight;
        }
        var modifiers = built.Modifiers;
        modifiers.Clear();
        // By index: a foreach over the read-only list would box its enumerator on every rebuild.
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IMeshModifier m) modifiers.Add(m);
        foreach (var m in modifiers) m.ModifyMesh(mesh);
        return built;
    }

    private static void AddQuad(Mesh mesh, Vector2 at, float w, float h, int cp, byte r, byte g, byte b, byte a)
    {
        var v = new UIVertex { R = r, G = g, B = b, A = a, Codepoint = cp };
        v.Position = at; mesh.AddVertex(v);
        v.Position = at + new Vector2(w, 0); mesh.AddVertex(v);
        v.Position = at + new Vector2(w, h); mesh.AddVertex(v);
        v.Position = at + new Vector2(0, h); mesh.AddVertex(v);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    public override string ToString() => $"Label '{Object?.Name}': \"{DisplayText}\"";
}
