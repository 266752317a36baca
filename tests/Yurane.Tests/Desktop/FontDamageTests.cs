/*
 * Breaks copies of the shipped font one field at a time and checks that the damage is reported in
 * words. Damage finds the glyph of 'あ' or a table through TrueTypeGlyphCheck and overwrites the
 * bytes at offsets fixed by the TrueType format. The result goes to the check directly, or is
 * written into a TempContent folder for WindowProgram.LoadFont and MediaCheck.Run. One test runs
 * the other way and expects no complaint about the undamaged font.
 */
using System.Buffers.Binary;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>
/// A font whose glyph data is damaged (its character map intact) is caught by our own reader before the
/// native rasteriser reads it: the check names the letter, and the game falls back to the built-in font.
/// </summary>
public class FontDamageTests
{
    private static string Content => ContentLocator.Find();
    /// <summary>
    /// Read once, on first use, and shared by the tests, so nothing may write into it; Damage
    /// clones it first.
    /// </summary>
    private static readonly Lazy<byte[]> Shipped = new(() => File.ReadAllBytes(GameFont.PathIn(Content)!));

    /// <summary>
    /// TrueType numbers are big-endian. Signed fields are given as their bit pattern, so 0xFFFF is
    /// written for -1.
    /// </summary>
    private static void U16(byte[] d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at), (ushort)v);
    private static void U32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    /// <summary>Damages, each on a fresh copy of the shipped font; most hit the outline of 'あ'.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "last-end-point", "U+3042 'あ': glyph" },
        { "contours-fall", "end points do not rise" },
        { "instructions", "instructions run past its end" },
        { "location", "location runs outside the 'glyf' table" },
        { "box", "box is inside out" },
        { "huge-box", "far larger than a letter" },
        { "self-composite", "built from itself" },
        { "composite-part", "a part is glyph 65535" },
        { "metrics", "the 'hhea' table counts 0 metrics" },
        { "magic", "wrong magic number" },
        { "directory", "lies outside the file" },
        { "cmap-search", "character map" },
        { "truncated", "" },
    };

    /// <summary>
    /// Every kind in Damages needs a case here: one without a case comes back undamaged, and the
    /// test then fails for want of a problem.
    /// </summary>
    private static byte[] Damage(string kind)
    {
        var d = (byte[])Shipped.Value.Clone();
        // g is where the glyph starts: contour count at +0, the box as xMin, yMin, xMax, yMax from
        // +2 to +8, and from +10 one two-byte end point per contour, followed by the instruction
        // length. The cases below rely on this layout, which holds only for a simple glyph.
        var (glyph, g, end) = TrueTypeGlyphCheck.Locate(d, 'あ');
        int contours = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(g));
        Assert.True(contours > 1, "あ is a simple glyph of several contours in the shipped font");
        switch (kind)
        {
            // The last end point plus one is the number of points, so this glyph claims 65521 of
            // them.
            case "last-end-point": U16(d, g + 10 + 2 * (contours - 1), 0xFFF0); break;
            // The first contour now ends at point 32767, beyond the ends of the later ones.
            case "contours-fall": U16(d, g + 10, 0x7FFF); break;
            case "instructions": U16(d, g + 10 + 2 * contours, 0xFFFF); break;
            case "location":
            {
                var (loca, _) = TrueTypeGlyphCheck.TableOf(d, "loca");
                // The field at +50 of 'head' selects the 'loca' format: 1 means four-byte offsets,
                // 0 means two-byte offsets stored at half their value.
                bool longFormat = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(TrueTypeGlyphCheck.TableOf(d, "head").Offset + 50)) == 1;
                // A glyph ends where the next one starts, so entry glyph + 1 is the one to damage;
                // the start of 'あ' stays right.
                if (longFormat) U32(d, loca + 4 * (glyph + 1), 0xFFFFFFF0); else U16(d, loca + 2 * (glyph + 1), 0xFFF0);
                break;
            }
            case "box": U16(d, g + 2, 0x7000); break;   // xMin far right of xMax
            // xMin becomes -32767 and xMax 32767. The box is in the right order, so only a limit
            // on its size can catch it.
            case "huge-box": U16(d, g + 2, 0x8001); U16(d, g + 6, 0x7FFF); break;
            case "self-composite":
                U16(d, g, 0xFFFF);                       // -1 contours: a composite glyph
                // The first part record: flags 0 (byte-sized offsets, no further part), the part's
                // glyph number, here the glyph itself, and a zero offset. Following it without a
                // guard would never end.
                U16(d, g + 10, 0x0000); U16(d, g + 12, glyph); U16(d, g + 14, 0);
                break;
            case "composite-part":
                U16(d, g, 0xFFFF);
                // A font counts its glyphs in 16 bits, so number 65535 can never exist.
                U16(d, g + 10, 0x0000); U16(d, g + 12, 0xFFFF); U16(d, g + 14, 0);
                break;
            // The last field of 'hhea' counts the advance widths; at zero no letter has one.
            case "metrics": U16(d, TrueTypeGlyphCheck.TableOf(d, "hhea").Offset + 34, 0); break;
            case "magic": U32(d, TrueTypeGlyphCheck.TableOf(d, "head").Offset + 12, 0); break;
            // The table directory starts at byte 12 with 16-byte records, and +8 is the first
            // table's offset. The value is still positive as an int, but adding a length above 15
            // would overflow it.
            case "directory": U32(d, 12 + 8, 0x7FFFFFF0); break;
            case "cmap-search":
            {
                // Every Unicode subtable's search header points far past its segments.
                var (cmap, _) = TrueTypeGlyphCheck.TableOf(d, "cmap");
                int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
                for (int i = 0; i < n; i++)
                {
                    // Subtable records are eight bytes each from +4, and their offsets count from
                    // the start of 'cmap', not of the file.
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 4 + 8 * i + 4));
                    int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub));
                    // Format 4 keeps its binary-search hints at +10 and +12; format 12 keeps its
                    // group count at +12.
                    if (format == 4) { U16(d, sub + 12, 0xFFFE); U16(d, sub + 10, 15); }
                    if (format == 12) U32(d, sub + 12, 0x7FFFFFFF);
                }
                break;
            }
            // The directory at the front survives the cut and still lists tables that lay in the
            // missing half.
            case "truncated": return d[..(d.Length / 2)];
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_named_and_explained_before_the_rasteriser_reads_it(string kind, string message)
    {
        var data = Damage(kind);
        var problems = TrueTypeGlyphCheck.Check(data, "あいう漢A?".Select(c => (int)c), "fonts/ipag.ttf");
        Assert.NotEmpty(problems);
        Assert.All(problems, p => Assert.StartsWith("fonts/ipag.ttf: ", p));
        Assert.Contains(problems, p => p.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_font_is_sound_for_every_letter_the_game_shows()
    {
        // Guards against false alarms: a check that grew too strict would turn the real font away.
        var cps = ContentCodepoints.Collect(Content, ContentCodepoints.InterfaceAssemblies());
        Assert.Empty(TrueTypeGlyphCheck.Check(Shipped.Value, cps, "ipag.ttf"));
    }

    [Fact]
    public void The_game_falls_back_to_the_built_in_font_with_a_message_naming_the_damage()
    {
        using var folder = new TempContent();
        File.WriteAllBytes(Path.Combine(folder.Fonts, GameFont.FileName), Damage("instructions"));
        var log = new RecordingLog();
        // The native rasteriser is never handed the damaged file; the built-in font stands in.
        using var atlas = WindowProgram.LoadFont(folder.Path, log);
        var error = Assert.Single(log.Errors);
        Assert.Contains(GameFont.FileName, error);
        Assert.Contains("U+3042", error);
        Assert.Contains("Japanese text cannot be shown", error);
        // The built-in font has no 'あ', so its absence proves that the atlas was not made from the
        // damaged file.
        Assert.False(atlas.Has('あ'));
    }

    [Fact]
    public void The_content_check_reports_a_damaged_font()
    {
        using var folder = new TempContent();
        File.WriteAllBytes(Path.Combine(folder.Fonts, GameFont.FileName), Damage("contours-fall"));
        var problems = MediaCheck.Run(folder.Path);
        Assert.Contains(problems, p => p.StartsWith("fonts/ipag.ttf: U+3042 'あ': glyph", StringComparison.Ordinal) && p.Contains("do not rise"));
    }

    private sealed class TempContent : IDisposable
    {
        /// <summary>
        /// This property hides System.IO.Path inside the class, which is why the calls here spell
        /// out the namespace.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("yurane-font-").FullName;
        public string Fonts => System.IO.Path.Combine(Path, "fonts");
        public TempContent()
        {
            Directory.CreateDirectory(Fonts);
            // The text must contain 'あ', the letter whose outline the damage hits.
            File.WriteAllText(System.IO.Path.Combine(Path, "lines.txt"), "あいう漢");
        }
        /// <summary>
        /// A folder that cannot be deleted must not turn a passed test into a failed one.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
