/*
 * Looks for damage in a font file before native code rasterises it, and reports it as text. Check
 * has Font.Read validate the tables once, then takes each distinct code point through GlyphIndex
 * and CheckGlyph, which tests the metrics and walks the outline, recursing into the parts of
 * composites. Font.Read fills the table positions and limits that the other Font methods depend
 * on, so it must come first. Faults travel as Damaged exceptions, mostly raised by the bounded
 * readers at the end of Font, and Check turns them into problem lines.
 */
using System.Buffers.Binary;

namespace YuraneDiary.Desktop;

/// <summary>
/// Reads a TrueType font the way raylib's rasteriser (stb_truetype) will, for every code point the game
/// needs, with every read checked against the file: the table directory, head, maxp, hhea, hmtx, loca,
/// the character map subtable the rasteriser picks, and each glyph's outline (simple or composite). The
/// rasteriser trusts the file's offsets and counts, so a damaged glyph would take the process down inside
/// the native library; the font is handed to it only when this finds nothing wrong.
/// </summary>
public static class TrueTypeGlyphCheck
{
    /// <summary>Composite glyphs nest a few levels in real fonts; deeper is a loop or damage.</summary>
    public const int MaxCompositeDepth = 8;
    /// <summary>Largest glyph box, in pixels at the atlas size, that a sound font asks for.</summary>
    public const int MaxGlyphPixels = 1024;
    /// <summary>
    /// Damaged code points listed one by one; the rest are only counted, so 11 of them give eight
    /// lines and "3 more".
    /// </summary>
    private const int MaxReported = 8;

    private sealed class Damaged(string message) : Exception(message);

    /// <summary>
    /// A table's place in the file. Read creates one only after checking that it lies inside the
    /// file, so Offset + Length cannot overflow.
    /// </summary>
    private readonly struct Table(int offset, int length)
    {
        public readonly int Offset = offset, Length = length;
        public bool Present => Length > 0;
    }

    /// <summary>
    /// Every problem that would reach the rasteriser, as "name: what is wrong", for the given code points
    /// at the given pixel height. Empty when the font is safe to hand over.
    /// </summary>
    public static List<string> Check(byte[] data, IEnumerable<int> codepoints, string name, int pixelHeight = GlyphAtlas.BaseSize)
    {
        var problems = new List<string>();
        Font font;
        // Without sound tables no glyph can be looked up, so a fault here is the only problem
        // reported.
        try { font = Font.Read(data); }
        catch (Damaged e) { problems.Add($"{name}: {e.Message}"); return problems; }
        int damaged = 0;
        // Result by glyph, null meaning sound. Code points that share a glyph have its outline
        // walked once, yet each of them is still reported.
        var checkedGlyphs = new Dictionary<int, string?>();
        foreach (var cp in codepoints.Distinct().Order())
        {
            string? problem;
            try
            {
                int glyph = font.GlyphIndex(cp);
                if (glyph <= 0) continue;   // not in the font: the rasteriser skips it and the game shows '?'
                // CheckGlyph indexes 'loca' and 'hmtx' by glyph, so the number is held below
                // NumGlyphs first. This throw goes to the outer catch and is not remembered, as
                // there is no glyph to remember it for.
                if (glyph >= font.NumGlyphs) throw new Damaged($"the character map sends it to glyph {glyph}, but the font has {font.NumGlyphs}");
                if (!checkedGlyphs.TryGetValue(glyph, out problem))
                {
                    // Caught here rather than by the outer catch so that a failure is also stored
                    // for the next code point with this glyph.
                    try { font.CheckGlyph(glyph, pixelHeight); problem = null; }
                    catch (Damaged e) { problem = e.Message; }
                    checkedGlyphs[glyph] = problem;
                }
            }
            catch (Damaged e) { problem = e.Message; }
            if (problem is null) continue;
            if (++damaged <= MaxReported) problems.Add($"{name}: U+{cp:X4} '{Show(cp)}': {problem}");
        }
        if (damaged > MaxReported) problems.Add($"{name}: {damaged - MaxReported} more damaged glyph(s)");
        return problems;
    }

    /// <summary>The glyph of a code point and the bytes of its outline in the file (for tests that damage one).</summary>
    internal static (int Glyph, int Start, int End) Locate(byte[] data, int codepoint)
    {
        // Damaged is not caught here and reaches the caller. A code point the font lacks gives
        // glyph 0, so the range is then that of the missing glyph; start equals end for a glyph
        // without an outline.
        var font = Font.Read(data);
        int glyph = font.GlyphIndex(codepoint);
        font.Where(glyph, out int start, out int end);
        return (glyph, start, end);
    }

    /// <summary>Offset and length of a table of the font.</summary>
    internal static (int Offset, int Length) TableOf(byte[] data, string tag)
    {
        // Reads the directory directly, without Font.Read, so it also works on data that Read
        // would refuse. The first record with the tag is taken, as in Read.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(data, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12)));
        }
        throw new KeyNotFoundException(tag);
    }

    /// <summary>
    /// ConvertFromUtf32 throws for surrogates and for values outside Unicode, so those become '?',
    /// as do control characters below 0x20.
    /// </summary>
    private static string Show(int cp) => cp is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(cp) : "?";

    private sealed class Font
    {
        /// <summary>
        /// The whole file; positions in this class count from its start, not from the start of a
        /// table.
        /// </summary>
        private byte[] _d = [];
        private Table _glyf, _loca, _hmtx, _cmap;
        /// <summary>
        /// _indexMap is where the chosen character map starts and _indexMapEnd the first position
        /// its lookups may not read. _hMetrics counts the full 4-byte entries of 'hmtx';
        /// _unitsPerEm sets how far points may stray, and _ascent and _descent give the pixel
        /// scale.
        /// </summary>
        private int _indexMap, _indexMapEnd, _locFormat, _hMetrics, _unitsPerEm, _ascent, _descent;
        public int NumGlyphs;

        public static Font Read(byte[] d)
        {
            var f = new Font { _d = d };
            if (d.Length < 12) throw new Damaged("the file is too short to be a font");
            uint tag = f.U32(0, d.Length);
            if (tag == 0x74746366) throw new Damaged("a font collection (.ttc) cannot be used; ship a single .ttf");
            if (tag == 0x4F54544F) throw new Damaged("the font has CFF outlines; the renderer needs TrueType outlines (.ttf)");
            if (tag != 0x00010000 && tag != 0x74727565) throw new Damaged("not a TrueType font");
            int tables = f.U16(4, d.Length);
            // The header takes 12 bytes and each record 16, so ten tables need 172 bytes.
            if (12 + 16L * tables > d.Length) throw new Damaged($"the table directory lists {tables} tables, more than the file holds");
            var found = new Dictionary<uint, Table>();
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                uint t = f.U32(rec, d.Length), offset = f.U32(rec + 8, d.Length), length = f.U32(rec + 12, d.Length);
                // Compared by subtraction, so that a huge offset and length cannot wrap to a small
                // sum: in a 1000-byte file, offset 900 allows a length of at most 100. Past this
                // line both values fit an int.
                if (offset > d.Length || length > d.Length - offset) throw new Damaged($"table '{TagName(t)}' lies outside the file");
                // The rasteriser takes the first table of a name.
                found.TryAdd(t, new Table((int)offset, (int)length));
            }
            // Builds the same big-endian number from the four letters that the directory holds. A
            // table of length zero counts as missing.
            Table Need(string name)
            {
                uint t = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(name));
                if (!found.TryGetValue(t, out var table) || !table.Present) throw new Damaged($"the font has no '{name}' table");
                return table;
            }
            var head = Need("head");
            var maxp = Need("maxp");
            var hhea = Need("hhea");
            f._hmtx = Need("hmtx");
            f._cmap = Need("cmap");
            if (!found.ContainsKey(0x676C7966)) throw new Damaged("the font has no TrueType outlines ('glyf' table)");
            f._glyf = Need("glyf");
            f._loca = Need("loca");

            // The bounded readers would stop a short table too, but only with a general message;
            // the length tests here and below name the table.
            if (head.Length < 54) throw new Damaged("the 'head' table is cut short");
            if (f.U32(head.Offset + 12, End(head)) != 0x5F0F3CF5) throw new Damaged("the 'head' table is damaged (wrong magic number)");
            f._unitsPerEm = f.U16(head.Offset + 18, End(head));
            if (f._unitsPerEm is < 16 or > 16384) throw new Damaged($"the 'head' table gives {f._unitsPerEm} units per em (16 to 16384 expected)");
            f._locFormat = f.S16(head.Offset + 50, End(head));
            if (f._locFormat is not (0 or 1)) throw new Damaged($"the 'head' table gives location format {f._locFormat} (0 or 1 expected)");

            if (maxp.Length < 6) throw new Damaged("the 'maxp' table is cut short");
            f.NumGlyphs = f.U16(maxp.Offset + 4, End(maxp));
            if (f.NumGlyphs == 0) throw new Damaged("the font has no glyphs");

            if (hhea.Length < 36) throw new Damaged("the 'hhea' table is cut short");
            f._ascent = f.S16(hhea.Offset + 4, End(hhea));
            f._descent = f.S16(hhea.Offset + 6, End(hhea));
            // The difference divides the pixel height in CheckOutline, so it must be above zero.
            // The descent is usually negative: 880 and -120 give 1000.
            if (f._ascent - f._descent <= 0) throw new Damaged($"the 'hhea' table gives a line of no height (ascent {f._ascent}, descent {f._descent})");
            f._hMetrics = f.U16(hhea.Offset + 34, End(hhea));
            // A count of zero would send CheckMetrics to entry -1, ahead of the table.
            if (f._hMetrics == 0 || f._hMetrics > f.NumGlyphs) throw new Damaged($"the 'hhea' table counts {f._hMetrics} metrics for {f.NumGlyphs} glyphs");

            // 'loca' has one entry more than there are glyphs, because a glyph ends where the next
            // begins: 100 glyphs need 202 bytes in format 0 and 404 in format 1.
            long locaNeeded = (f.NumGlyphs + 1L) * (f._locFormat == 0 ? 2 : 4);
            if (f._loca.Length < locaNeeded) throw new Damaged($"the 'loca' table is cut short ({f._loca.Length} bytes for {f.NumGlyphs} glyphs)");
            f.PickCharacterMap();
            return f;
        }

        private static int End(Table t) => t.Offset + t.Length;
        private static string TagName(uint t) => new([(char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF)]);

        /// <summary>The subtable the rasteriser uses: the last Unicode one in the list.</summary>
        private void PickCharacterMap()
        {
            int end = End(_cmap);
            int subtables = U16(_cmap.Offset + 2, end);
            _indexMap = -1;
            for (int i = 0; i < subtables; i++)
            {
                int rec = _cmap.Offset + 4 + 8 * i;
                int platform = U16(rec, end), encoding = U16(rec + 2, end);
                // A later match replaces an earlier one whatever its format, unlike TrueTypeCmap,
                // which prefers format 12; the two classes may therefore read different subtables
                // of one font.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    uint offset = U32(rec + 4, end);
                    if (offset >= _cmap.Length) throw new Damaged("a character map subtable lies outside the 'cmap' table");
                    _indexMap = _cmap.Offset + (int)offset;
                }
            }
            if (_indexMap < 0) throw new Damaged("the font has no Unicode character map");
            int format = U16(_indexMap, end);
            // Formats 12 and 13 have a 32-bit length at byte 4, the older ones a 16-bit length at
            // byte 2.
            long length = format switch
            {
                0 or 4 or 6 => U16(_indexMap + 2, end),
                12 or 13 => U32(_indexMap + 4, end),
                _ => throw new Damaged($"the character map has format {format}, which the renderer cannot read"),
            };
            // A large BMP map's 16-bit length can wrap; its reads are bounded by the 'cmap' table instead.
            if (format is 12 or 13)
            {
                if (length > end - _indexMap) throw new Damaged("the character map runs past the end of the 'cmap' table");
                _indexMapEnd = _indexMap + (int)length;
                // A 16-byte header and 12 bytes a group: three groups need 52 bytes. GlyphIndex
                // relies on this when it casts a group's position to int.
                if (16 + 12L * U32(_indexMap + 12, _indexMapEnd) > length) throw new Damaged("the character map counts more groups than it holds");
            }
            else _indexMapEnd = end;
        }

        /// <summary>The glyph the rasteriser finds for a code point, with its own search, every read checked.</summary>
        public int GlyphIndex(int cp)
        {
            int m = _indexMap, end = _indexMapEnd;
            int format = U16(m, end);
            switch (format)
            {
                case 0:
                {
                    // The length includes a 6-byte header, so a length of 262 covers codes 0 to
                    // 255.
                    int bytes = U16(m + 2, end);
                    return cp < bytes - 6 ? Byte(m + 6 + cp, end) : 0;
                }
                case 6:
                {
                    int first = U16(m + 6, end), count = U16(m + 8, end);
                    return cp >= first && cp < first + count ? U16(m + 10 + (cp - first) * 2, end) : 0;
                }
                case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    // The header stores the segment count, searchRange and rangeShift doubled, as
                    // byte sizes; halving gives entries, and the search below multiplies by 2
                    // again to step in bytes.
                    int segcount = U16(m + 6, end) >> 1;
                    int searchRange = U16(m + 8, end) >> 1;
                    int entrySelector = U16(m + 10, end);
                    int rangeShift = U16(m + 12, end) >> 1;
                    if (segcount == 0) throw new Damaged("the character map has no segments");
                    // searchRange is at most 32767 and is zero after 15 halvings, so further
                    // rounds could not move the search.
                    if (entrySelector > 16) throw new Damaged("the character map's search header is damaged");
                    int endCount = m + 14;
                    int search = endCount;
                    // With ends 0x7E, 0xFF and 0xFFFF the halved header is searchRange 2,
                    // entrySelector 1, rangeShift 1. For cp 0xA0 the jump is not taken, as 0xA0 is
                    // below 0xFF; search steps back before the first end, the one round passes
                    // 0x7E, and the final step forward lands on item 1, whose end is 0xFF.
                    if (cp >= U16(search + rangeShift * 2, end)) search += rangeShift * 2;
                    search -= 2;
                    while (entrySelector > 0)
                    {
                        searchRange >>= 1;
                        if (cp > U16(search + searchRange * 2, end)) search += searchRange * 2;
                        --entrySelector;
                    }
                    search += 2;
                    int item = (search - endCount) >> 1;
                    // The file's own header steers the search, so the result is tested before it
                    // indexes the other arrays.
                    if (item < 0 || item >= segcount) throw new Damaged("the character map's search header is damaged");
                    int start = U16(m + 14 + segcount * 2 + 2 + 2 * item, end);
                    int last = U16(endCount + 2 * item, end);
                    if (cp < start || cp > last) return 0;
                    int offset = U16(m + 14 + segcount * 6 + 2 + 2 * item, end);
                    // The cast wraps the sum at 16 bits, so a negative delta works: 65 with delta
                    // -29 gives glyph 36.
                    if (offset == 0) return (ushort)(cp + S16(m + 14 + segcount * 4 + 2 + 2 * item, end));
                    // The offset counts from the position of the offset entry itself. The word
                    // found there is returned as it stands; the delta plays no part in this
                    // branch.
                    return U16(offset + (cp - start) * 2 + m + 14 + segcount * 6 + 2 + 2 * item, end);
                }
                default:
                {
                    // Formats 12 and 13, the only others PickCharacterMap lets through. Halves the
                    // groups in [low, high), so it depends on their rising order.
                    long low = 0, high = U32(m + 12, end);
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        int at = m + 16 + (int)(mid * 12);
                        uint startChar = U32(at, end), endChar = U32(at + 4, end);
                        if ((uint)cp < startChar) high = mid;
                        else if ((uint)cp > endChar) low = mid + 1;
                        else
                        {
                            // For a group from 0x3041 with glyph 500, code point 0x3043 gives 502
                            // in format 12, while format 13 gives 500 to the whole group.
                            long glyph = U32(at + 8, end) + (format == 12 ? (uint)cp - startChar : 0);
                            // A plain cast would turn a huge number negative, and Check would take
                            // it for a glyph the font lacks; the cap makes it fail the NumGlyphs
                            // test instead.
                            return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                        }
                    }
                    return 0;
                }
            }
        }

        /// <summary>
        /// Opens the private Locate to the enclosing class.
        /// </summary>
        public bool Where(int glyph, out int start, out int end) => Locate(glyph, out start, out end);

        public void CheckGlyph(int glyph, int pixelHeight)
        {
            CheckMetrics(glyph);
            CheckOutline(glyph, pixelHeight, 0, new Stack<int>());
        }

        private void CheckMetrics(int glyph)
        {
            // The values read are dropped; the bounds test inside S16 is the check. Glyphs past
            // _hMetrics share the last full entry's advance and have a 2-byte bearing after it:
            // with three metrics, glyph 5 reads at 8 and at 16.
            int end = End(_hmtx);
            if (glyph < _hMetrics) { S16(_hmtx.Offset + 4 * glyph + 2, end); return; }
            S16(_hmtx.Offset + 4 * (_hMetrics - 1), end);
            S16(_hmtx.Offset + 4 * _hMetrics + 2 * (glyph - _hMetrics), end);
        }

        /// <summary>Where the glyph's outline lies in the file; false for a glyph without one (a space).</summary>
        private bool Locate(int glyph, out int start, out int end)
        {
            long g1, g2;
            int locaEnd = End(_loca);
            // Format 0 stores half the byte offset, so an entry of 50 means byte 100.
            if (_locFormat == 0) { g1 = U16(_loca.Offset + glyph * 2, locaEnd) * 2L; g2 = U16(_loca.Offset + glyph * 2 + 2, locaEnd) * 2L; }
            else { g1 = U32(_loca.Offset + glyph * 4, locaEnd); g2 = U32(_loca.Offset + glyph * 4 + 4, locaEnd); }
            // Also ensures that both offsets fit an int for the casts below.
            if (g1 > g2 || g2 > _glyf.Length) throw new Damaged($"glyph {glyph}: its location runs outside the 'glyf' table");
            start = _glyf.Offset + (int)g1;
            end = _glyf.Offset + (int)g2;
            return g1 != g2;
        }

        private void CheckOutline(int glyph, int pixelHeight, int depth, Stack<int> path)
        {
            // A glyph without an outline has nothing to check. The callers have already held glyph
            // below NumGlyphs.
            if (!Locate(glyph, out int g, out int end)) return;
            if (end - g < 10) throw new Damaged($"glyph {glyph}: its header is cut short");
            int contours = S16(g, end);
            int xMin = S16(g + 2, end), yMin = S16(g + 4, end), xMax = S16(g + 6, end), yMax = S16(g + 8, end);
            if (xMin > xMax || yMin > yMax) throw new Damaged($"glyph {glyph}: its box is inside out ({xMin},{yMin} to {xMax},{yMax})");
            // Pixels per font unit. At 50 pixels for a line of 1000 units the scale is 0.05, so a
            // box wider or taller than 20480 units exceeds MaxGlyphPixels.
            double scale = (double)pixelHeight / (_ascent - _descent);
            if ((xMax - xMin) * scale > MaxGlyphPixels || (yMax - yMin) * scale > MaxGlyphPixels)
                throw new Damaged($"glyph {glyph}: its box ({xMax - xMin}x{yMax - yMin} units) is far larger than a letter");
            if (contours > 0) CheckSimple(glyph, g, end, contours, xMin, yMin, xMax, yMax);
            else if (contours < 0) CheckComposite(glyph, g, end, pixelHeight, depth, path);
        }

        private void CheckSimple(int glyph, int g, int end, int contours, int xMin, int yMin, int xMax, int yMax)
        {
            // Starting at -1 lets the first contour end at point 0. End points must rise strictly,
            // and the last one plus 1 is the number of points.
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int last = U16(g + 10 + 2 * c, end, glyph);
                if (last <= previous) throw new Damaged($"glyph {glyph}: its contours' end points do not rise (contour {c} ends at {last})");
                previous = last;
            }
            int n = previous + 1;
            int ins = U16(g + 10 + contours * 2, end, glyph);
            // One cursor runs through the rest of the outline: flags, then the x values, then the
            // y values. Each block starts where the one before ended, so the three loops cannot be
            // reordered.
            int at = g + 10 + contours * 2 + 2 + ins;
            if (at > end) throw new Damaged($"glyph {glyph}: its instructions run past its end");
            var flags = new byte[n];
            for (int i = 0; i < n;)
            {
                byte f = (byte)Byte(at++, end, glyph);
                // Bit 8 says the next byte is a repeat count: flag 9 followed by 3 covers four
                // points. The i < n test below keeps a long repeat inside the array.
                int repeat = (f & 8) != 0 ? Byte(at++, end, glyph) : 0;
                for (int k = 0; k <= repeat && i < n; k++) flags[i++] = f;
            }
            // Points may stand a little outside the box; far outside means the coordinates are damaged.
            int slackX = Math.Max(_unitsPerEm, xMax - xMin), slackY = Math.Max(_unitsPerEm, yMax - yMin);
            int x = 0;
            for (int i = 0; i < n; i++)
            {
                byte f = flags[i];
                // With bit 2 the step is one byte and bit 16 makes it positive. Without bit 2, bit
                // 16 means x is unchanged and takes no bytes; otherwise a signed 16-bit step
                // follows.
                if ((f & 2) != 0) { int dx = Byte(at++, end, glyph); x += (f & 16) != 0 ? dx : -dx; }
                else if ((f & 16) == 0) { x += S16(at, end, glyph); at += 2; }
                if (x < xMin - slackX || x > xMax + slackX) throw new Damaged($"glyph {glyph}: point {i} lies far outside its box");
            }
            int y = 0;
            for (int i = 0; i < n; i++)
            {
                byte f = flags[i];
                // Same scheme as for x, with bit 4 for the one-byte step and bit 32 for its sign
                // or for no change.
                if ((f & 4) != 0) { int dy = Byte(at++, end, glyph); y += (f & 32) != 0 ? dy : -dy; }
                else if ((f & 32) == 0) { y += S16(at, end, glyph); at += 2; }
                if (y < yMin - slackY || y > yMax + slackY) throw new Damaged($"glyph {glyph}: point {i} lies far outside its box");
            }
        }

        private void CheckComposite(int glyph, int g, int end, int pixelHeight, int depth, Stack<int> path)
        {
            // The outermost glyph has depth 0, so eight composites may nest; a simple glyph below
            // the eighth still passes.
            if (depth >= MaxCompositeDepth) throw new Damaged($"glyph {glyph}: composite glyphs nest deeper than {MaxCompositeDepth}");
            // Holds the composites now being walked, so meeting one again means a loop. The Pop at
            // the end lets the same part appear twice side by side. A throw skips it, which does
            // no harm since CheckGlyph starts with a new stack.
            path.Push(glyph);
            int at = g + 10;
            for (bool more = true; more;)
            {
                int flags = U16(at, end, glyph), part = U16(at + 2, end, glyph);
                at += 4;
                // The size of a part depends on its flags: two arguments of 2 bytes or 1 byte
                // each, then a transform of one, two or four 2-byte values, or none. Flags 0x29
                // give 4 + 4 + 2 = 10 bytes, with another part to follow.
                at += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) at += 2;
                else if ((flags & 0x40) != 0) at += 4;
                else if ((flags & 0x80) != 0) at += 8;
                if (at > end) throw new Damaged($"glyph {glyph}: a part runs past its end");
                // CheckMetrics and CheckOutline expect a glyph number the font has, so this comes
                // before them.
                if (part >= NumGlyphs) throw new Damaged($"glyph {glyph}: a part is glyph {part}, but the font has {NumGlyphs}");
                if (path.Contains(part)) throw new Damaged($"glyph {glyph}: it is built from itself (through glyph {part})");
                CheckMetrics(part);
                CheckOutline(part, pixelHeight, depth + 1, path);
                more = (flags & 0x20) != 0;
            }
            path.Pop();
        }

        /// <summary>
        /// These readers take end as the first position not allowed, normally the end of a table or
        /// glyph, so a read that strays into a neighbour is refused even though the file goes on. A
        /// negative position is refused as well. The glyph number only chooses the message.
        /// </summary>
        private int Byte(int at, int end, int glyph = -1) => at >= 0 && at < end ? _d[at] : throw Short(glyph);
        private int U16(int at, int end, int glyph = -1) => at >= 0 && at + 2 <= end ? BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at)) : throw Short(glyph);
        private int S16(int at, int end, int glyph = -1) => at >= 0 && at + 2 <= end ? BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at)) : throw Short(glyph);
        private uint U32(int at, int end) => at >= 0 && at + 4 <= end ? BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at)) : throw Short(-1);

        /// <summary>
        /// Returns the exception instead of throwing it, so the readers can use it in a throw
        /// expression.
        /// </summary>
        private static Damaged Short(int glyph) =>
            new(glyph >= 0 ? $"glyph {glyph}: its outline runs past its end" : "a table of the font is cut short or its offsets are damaged");
    }
}
