using System.Runtime.InteropServices;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The game's font: every code point the game shows, rasterised once at start into one texture, with
/// the metrics that layout and drawing share. It is the runtime's text measure, so a label wraps exactly
/// where the drawn letters end. Letters the font lacks are drawn as '?', as raylib does.
/// </summary>
public sealed unsafe class GlyphAtlas : ITextMeasure, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it (mipmaps keep small sizes smooth).</summary>
    public const int BaseSize = 64;
    public const int Padding = 4;
    public const int MaxTextureSize = 8192;
    /// <summary>Line height as a multiple of the font size, the same as the headless metrics.</summary>
    public const float LineHeightFactor = 1.3f;

    public readonly struct Glyph(int codepoint, float advance, float offsetX, float offsetY, int x, int y, int w, int h, float drawW, float drawH)
    {
        public readonly int Codepoint = codepoint;
        /// <summary>Advance, offsets and drawn size at <see cref="BaseSize"/>; offsets from the top-left of the em box.</summary>
        public readonly float Advance = advance, OffsetX = offsetX, OffsetY = offsetY, DrawW = drawW, DrawH = drawH;
        /// <summary>Where the glyph's pixels are in the texture.</summary>
        public readonly int X = x, Y = y, W = w, H = h;
    }

    private readonly Dictionary<int, int> _index = new();
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;

    private GlyphAtlas(Glyph[] glyphs, int width, int height, byte[]? pixels, IReadOnlyList<int> missing)
    {
        _glyphs = glyphs;
        Width = width;
        Height = height;
        Pixels = pixels;
        Missing = missing;
        for (int i = 0; i < glyphs.Length; i++) _index.TryAdd(glyphs[i].Codepoint, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : -1;
    }

    public int Width { get; }
    public int Height { get; }
    public int GlyphCount => _glyphs.Length;
    public IReadOnlyList<Glyph> Glyphs => _glyphs;

    /// <summary>An atlas from parts kept earlier (the disk cache): the glyph table, the pixels, the missing code points.</summary>
    public static GlyphAtlas FromParts(Glyph[] glyphs, int width, int height, byte[] pixels, int[] missing) =>
        new(glyphs, width, height, pixels, missing);
    /// <summary>Gray-and-alpha pixels of the atlas until they are uploaded.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Code points that were asked for and that the font has no glyph for.</summary>
    public IReadOnlyList<int> Missing { get; }
    /// <summary>The atlas on the GPU, sent there the first time it is drawn from (a start's first frame often draws no text).</summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture.Id == 0 && Pixels is not null) Upload();
            return _texture;
        }
        private set => _texture = value;
    }
    private Texture2D _texture;
    public bool Uploaded => _texture.Id != 0;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>The glyph for a code point, or '?' when the atlas lacks it; false only when there is neither.</summary>
    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if (_index.TryGetValue(codepoint, out var i) || (i = _fallback) >= 0) { glyph = _glyphs[i]; return true; }
        glyph = default;
        return false;
    }

    public float Advance(int codepoint, float fontSize)
    {
        if (codepoint is '\n' or '\r') return 0;
        return TryGet(codepoint, out var g) ? g.Advance * fontSize / BaseSize : fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;

    /// <summary>
    /// Rasterises the code points with raylib's TrueType loader and packs them. Pure CPU work: it needs no
    /// window, so tests run it. Throws <see cref="InvalidDataException"/> naming the file when the font cannot be used.
    /// </summary>
    public static GlyphAtlas Build(string fontPath, IReadOnlyList<int> codepoints)
    {
        if (Path.GetExtension(fontPath).Equals(".ttc", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"{fontPath}: a font collection (.ttc) cannot be loaded; ship a single .ttf");
        byte[] data;
        try { data = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{fontPath}: {e.Message}"); }
        var cmap = TrueTypeCmap.Parse(data, fontPath);

        var cps = codepoints.Distinct().Where(c => c >= 0x20).ToArray();
        if (!cps.Contains('?')) cps = [.. cps, '?'];
        // The native rasteriser trusts the file: it sees the font only once every glyph it will read is sound.
        var damage = TrueTypeGlyphCheck.Check(data, cps, fontPath);
        if (damage.Count > 0) throw new InvalidDataException(string.Join("; ", damage));
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* c = cps)
            infos = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidDataException($"{fontPath}: raylib could not read the font");
        try
        {
            var sizes = new (int W, int H)[cps.Length];
            var missing = new List<int>();
            var keep = new bool[cps.Length];
            for (int i = 0; i < cps.Length; i++)
            {
                var gi = infos[i];
                bool inFont = cmap.Has(cps[i]);
                keep[i] = inFont;
                if (!inFont) missing.Add(cps[i]);
                sizes[i] = inFont && gi.Image.Data != null && cps[i] != ' ' ? (gi.Image.Width, gi.Image.Height) : (0, 0);
            }
            var places = new AtlasPacker.Place[cps.Length];
            if (!AtlasPacker.Pack(sizes, Padding, MaxTextureSize, places, out int w, out int h))
                throw new InvalidDataException($"{fontPath}: {cps.Length} glyphs do not fit one {MaxTextureSize}x{MaxTextureSize} texture");

            var pixels = new byte[w * h * 2];
            var glyphs = new List<Glyph>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                if (!keep[i]) continue;
                var gi = infos[i];
                var (gw, gh) = sizes[i];
                var src = (byte*)gi.Image.Data;
                for (int y = 0; y < gh; y++)
                    for (int x = 0; x < gw; x++)
                    {
                        int at = ((places[i].Y + y) * w + places[i].X + x) * 2;
                        pixels[at] = 255;
                        pixels[at + 1] = src[y * gw + x];
                    }
                float advance = gi.AdvanceX;
                // A glyph without ink (the ideographic space) comes back without metrics: the font is fixed pitch.
                if (gi.Image.Data == null || advance <= 0) advance = FixedTextMeasure.IsWide(cps[i]) ? BaseSize : BaseSize / 2f;
                glyphs.Add(new Glyph(cps[i], advance, gi.OffsetX, gi.OffsetY, places[i].X, places[i].Y, gw, gh, gw, gh));
            }
            return new GlyphAtlas(glyphs.ToArray(), w, h, pixels, missing);
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    /// <summary>raylib's built-in font, for a game whose font file is missing or broken: Latin only, but never a crash.</summary>
    public static GlyphAtlas FromDefaultFont()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new Glyph[font.GlyphCount];
        float k = (float)BaseSize / font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(g.Value, (g.AdvanceX > 0 ? g.AdvanceX : r.Width) * k, g.OffsetX * k, g.OffsetY * k, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, r.Width * k, r.Height * k);
        }
        return new GlyphAtlas(glyphs, font.Texture.Width, font.Texture.Height, null, []) { Texture = font.Texture, _ownsTexture = false };
    }

    private bool _ownsTexture = true;

    private byte[]? _chain;
    private int _levels;

    /// <summary>
    /// Averages the smaller levels ahead of <see cref="Upload"/>. Pure CPU work, so it can be done on another
    /// thread while the window opens; Upload does it itself when it was not done.
    /// </summary>
    public void PrepareMipmaps()
    {
        if (_chain is not null || Pixels is null) return;
        _chain = WithMipmaps(Pixels, Width, Height, out _levels);
    }

    /// <summary>Sends the atlas to the GPU with mipmaps; needs the window. The CPU copy is dropped.</summary>
    public void Upload()
    {
        if (Uploaded || Pixels is null) return;
        // The smaller levels are averaged here rather than by the GL: a software GL takes far longer for them,
        // and they are needed (at the default window a label's letters are drawn at a third of the atlas's size).
        PrepareMipmaps();
        var chain = _chain!;
        int levels = _levels;
        var handle = GCHandle.Alloc(chain, GCHandleType.Pinned);
        try
        {
            var image = new Raylib_cs.Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = Width,
                Height = Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Texture = tex;
        }
        finally { handle.Free(); }
        Pixels = null;
        _chain = null;
    }

    /// <summary>
    /// The atlas (grey and alpha bytes) followed by each smaller level down to 1x1, as raylib uploads a
    /// mipmapped image: every texel of a level is the rounded mean of the four beneath it.
    /// </summary>
    public static byte[] WithMipmaps(byte[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var chain = new byte[total * 2];
        Array.Copy(pixels, chain, Math.Min(pixels.Length, width * height * 2));
        int srcAt = 0, sw = width, sh = height;
        int dstAt = width * height * 2;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = srcAt + (y0 * sw + x0) * 2, b = srcAt + (y0 * sw + x1) * 2;
                    int c = srcAt + (y1 * sw + x0) * 2, d = srcAt + (y1 * sw + x1) * 2;
                    int o = dstAt + (y * dw + x) * 2;
                    chain[o] = (byte)((chain[a] + chain[b] + chain[c] + chain[d] + 2) >> 2);
                    chain[o + 1] = (byte)((chain[a + 1] + chain[b + 1] + chain[c + 1] + chain[d + 1] + 2) >> 2);
                }
            }
            srcAt = dstAt;
            dstAt += dw * dh * 2;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    public void Dispose()
    {
        if (Uploaded && _ownsTexture) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
