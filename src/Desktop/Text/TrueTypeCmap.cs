/*
 * Answers whether a font maps a code point to a glyph other than 0. Parse finds the 'cmap' table,
 * picks one Unicode subtable and passes it to Format12 or Format4, which return an instance whose
 * lookup closes over data prepared there. Format 4 keeps a copy of the file, as some glyph numbers
 * are read only at lookup. Reads past the end while parsing throw from the slices in U16 and U32,
 * and Parse turns that into InvalidDataException.
 */
using System.Buffers.Binary;

namespace YuraneDiary.Desktop;

/// <summary>
/// The character map of a TrueType font: which code points have a glyph. Read straight from the file
/// (format 4 and format 12 subtables), so the check needs no window and no native library.
/// </summary>
public sealed class TrueTypeCmap
{
    private readonly List<(uint Start, uint End, bool Mapped)> _ranges = new();
    private readonly Func<int, bool> _has;

    private TrueTypeCmap(Func<int, bool>? has) => _has = has ?? (_ => false);

    /// <summary>Whether the font has a real glyph (not the missing-glyph box) for the code point.</summary>
    public bool Has(int codepoint) => _has(codepoint);

    public static TrueTypeCmap Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Parses a .ttf; a file that is not a usable TrueType font throws <see cref="InvalidDataException"/> naming it.</summary>
    public static TrueTypeCmap Parse(byte[] data, string name = "font")
    {
        try
        {
            return ParseCore(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: the font's character map is cut short");
        }
    }

    private static TrueTypeCmap ParseCore(ReadOnlySpan<byte> d)
    {
        uint tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (.ttc) cannot be used; ship a single .ttf");
        if (tag != 0x00010000 && tag != 0x74727565) throw new InvalidDataException("not a TrueType font");
        int tables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(d, rec) == 0x636D6170) cmap = (int)U32(d, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        // Prefer the full-range Unicode map (format 12), else the BMP map (format 4).
        int best = -1, bestFormat = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = cmap + (int)U32(d, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(d, offset);
            // The first format 12 subtable is kept; a format 4 one is taken only while nothing has
            // been chosen, and a later format 12 still replaces it.
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return bestFormat == 12 ? Format12(d, best) : Format4(d.ToArray(), best);
    }

    private static TrueTypeCmap Format12(ReadOnlySpan<byte> d, int at)
    {
        var map = new TrueTypeCmap(null);
        uint groups = U32(d, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // A group whose first glyph is 0 maps its first code point to the missing glyph.
            if (glyph == 0) start++;
            // A group 0x20 to 0x22 with first glyph 0 is kept as 0x21 to 0x22; a group of one code
            // point with glyph 0 now has its start past its end and is dropped.
            if (start <= end) map._ranges.Add((start, end, true));
        }
        var ranges = map._ranges.ToArray();
        // Contains searches by halves, so it relies on the file listing its groups in rising
        // order.
        return new TrueTypeCmap(cp => Contains(ranges, (uint)cp));
    }

    private static TrueTypeCmap Format4(byte[] data, int at)
    {
        int segX2 = U16(data, at + 6);
        // The arrays follow one another, with a 2-byte pad after the end codes: for two segments
        // (segX2 is 4) and at 0 they begin at 14, 20, 24 and 28.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        int segs = segX2 / 2;
        var segments = new (int Start, int End, int Delta, int RangeOffset, int OffsetAt)[segs];
        for (int s = 0; s < segs; s++)
            segments[s] = (U16(data, starts + 2 * s), U16(data, ends + 2 * s), (short)U16(data, deltas + 2 * s), U16(data, offsets + 2 * s), offsets + 2 * s);
        return new TrueTypeCmap(cp =>
        {
            if (cp < 0 || cp > 0xFFFF) return false;
            foreach (var s in segments)
            {
                // The first segment whose end reaches cp decides, so the ends must rise; a cp
                // below that segment's start lies in a gap.
                if (cp > s.End) continue;
                if (cp < s.Start) return false;
                int glyph;
                // The sum wraps at 16 bits: 0xFFFF with delta 1 gives glyph 0, which counts as not
                // mapped.
                if (s.RangeOffset == 0) glyph = (cp + s.Delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own position in the file: OffsetAt 100, offset 6
                    // and the third code point of the segment give 100 + 6 + 4 = 110.
                    int addr = s.OffsetAt + s.RangeOffset + 2 * (cp - s.Start);
                    // Lookups run after Parse has returned, beyond its catch, so an address past
                    // the data answers false instead of throwing.
                    if (addr + 1 >= data.Length) return false;
                    glyph = U16(data, addr);
                    if (glyph != 0) glyph = (glyph + s.Delta) & 0xFFFF;
                }
                return glyph != 0;
            }
            return false;
        });
    }

    private static bool Contains((uint Start, uint End, bool Mapped)[] ranges, uint cp)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (cp < ranges[mid].Start) hi = mid - 1;
            else if (cp > ranges[mid].End) lo = mid + 1;
            else return true;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
