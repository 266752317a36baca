/*
 * Follows the shipped font from its file to the texture. TrueTypeCmap says which code points have
 * glyphs, GlyphAtlas.Build draws those the game uses into one picture, AtlasPacker finds room for
 * the boxes, and WithMipmaps adds the smaller levels. The code points come from the content and
 * the interface assemblies, so new text in either is tested without a change here. The atlas and
 * the packer tests share AssertNoOverlap, which also holds them to the padding.
 */
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests.Desktop;

/// <summary>The shipped font covers everything the game shows, and its atlas packs: no window is needed for either.</summary>
public class FontTests
{
    private static string Content => ContentLocator.Find();
    /// <summary>
    /// Fails with the folder's name when there is no font, rather than with a null path deeper in a
    /// reader.
    /// </summary>
    private static string FontPath => GameFont.PathIn(Content) ?? throw new Xunit.Sdk.XunitException($"no font in {Content}/fonts");

    private static int[] GameCodepoints() => ContentCodepoints.Collect(Content, ContentCodepoints.InterfaceAssemblies());

    [Fact]
    public void Every_code_point_of_the_content_and_the_interface_has_a_glyph_in_the_shipped_font()
    {
        var cmap = TrueTypeCmap.Load(FontPath);
        var cps = GameCodepoints();
        // The scan must see the real texts: the title's logo, the reminder in the game's code, the stand-ins' cards.
        foreach (var probe in "ゆらねにっき学生編交換日記広告閉じる★")
            Assert.Contains((int)probe, cps);
        // Collects every gap before failing, so one run names all the letters a changed font or
        // text lacks.
        var missing = cps.Where(cp => !cmap.Has(cp)).Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'").ToList();
        Assert.True(missing.Count == 0, $"{FontPath} has no glyph for: {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_atlas_of_every_game_code_point_packs_into_one_texture_without_overlaps()
    {
        var cps = GameCodepoints();
        var atlas = GlyphAtlas.Build(FontPath, cps);
        Assert.Empty(atlas.Missing);
        Assert.True(atlas.Width <= GlyphAtlas.MaxTextureSize && atlas.Height <= GlyphAtlas.MaxTextureSize);
        var boxes = new List<(int X, int Y, int W, int H, int Cp)>();
        foreach (var cp in cps)
        {
            Assert.True(atlas.Has(cp), $"U+{cp:X4} is not in the atlas");
            Assert.True(atlas.TryGet(cp, out var g));
            Assert.True(g.Advance > 0, $"U+{cp:X4} has no advance");
            // The ordinary space and U+3000, the full-width space, advance the pen but have
            // nothing to draw; any other letter without pixels would show as a hole in the text.
            if (cp != ' ' && cp != 0x3000) Assert.True(g.W > 0 && g.H > 0, $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' has no pixels");
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.W <= atlas.Width && g.Y + g.H <= atlas.Height, $"U+{cp:X4} lies outside the atlas");
            // Glyphs without width take no room in the texture, so they are left out of the
            // overlap check.
            if (g.W > 0) boxes.Add((g.X, g.Y, g.W, g.H, cp));
        }
        AssertNoOverlap(boxes, GlyphAtlas.Padding);
        // The glyphs really are in the pixels: 'あ' has ink.
        Assert.True(atlas.TryGet('あ', out var a));
        int ink = 0;
        // Each pixel is two bytes, grey then alpha, hence the * 2 and the + 1: the coverage of the
        // glyph is in the alpha. Values above 128 count as ink.
        for (int y = 0; y < a.H; y++) for (int x = 0; x < a.W; x++) if (atlas.Pixels![((a.Y + y) * atlas.Width + a.X + x) * 2 + 1] > 128) ink++;
        // One tenth of the box is a low bar that tells strokes from an empty or nearly empty
        // picture.
        Assert.True(ink > a.W * a.H / 10, "the glyph of あ is blank");
        // Metrics the layout relies on: full-width kana are one em, ASCII half.
        Assert.Equal(40f, atlas.Advance('あ', 40), 1);
        Assert.Equal(20f, atlas.Advance('A', 40), 1);
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('あ', true)]
    [InlineData('ゆ', true)]
    [InlineData('漢', true)]
    [InlineData('」', true)]
    [InlineData(0x3004, false)]   // the JIS mark is not in IPA Gothic
    [InlineData(0x1F600, false)]  // no emoji
    [InlineData(0xE000, false)]   // private use
    public void The_character_map_reader_knows_which_code_points_have_glyphs(int cp, bool has)
    {
        Assert.Equal(has, TrueTypeCmap.Load(FontPath).Has(cp));
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0 }, "collection")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not a TrueType font")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9 }, "cut short")]
    public void A_file_that_is_not_a_usable_font_is_named_and_explained(byte[] data, string why)
    {
        // Whatever the bytes, even only six of them, the reader must answer with
        // InvalidDataException and a reason, not with an index error.
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Parse(data, "broken.ttf"));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Side lengths and padding: many equal boxes, many mixed ones, a single box without padding,
    /// and large ones next to tiny ones.
    /// </summary>
    public static TheoryData<int[], int> PackCases => new()
    {
        { Enumerable.Repeat(64, 500).ToArray(), 4 },
        { Enumerable.Range(1, 300).Select(i => i % 70 + 1).ToArray(), 4 },
        { [1], 0 },
        { [250, 3, 250, 3, 120], 2 },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void The_packer_places_every_box_inside_without_overlaps(int[] sides, int padding)
    {
        // Heights differ from widths by up to 4 so that boxes are not all square. The floor of 1
        // matters: in the mixed case index 69 has side 1, and 1 - 4 would give -3.
        var sizes = sides.Select((s, i) => (W: s, H: Math.Max(1, s - i % 5))).ToArray();
        var places = new AtlasPacker.Place[sizes.Length];
        Assert.True(AtlasPacker.Pack(sizes, padding, 4096, places, out int w, out int h));
        // The width is a power of two and never less than the height; the height itself need not
        // be a power of two.
        Assert.True(int.IsPow2(w) && w >= h);
        var boxes = sizes.Select((s, i) => (places[i].X, places[i].Y, s.W, s.H, i)).ToList();
        // Padding is kept at the texture's edges as well: with 4, no box starts before 4 or ends
        // within 4 of the far side.
        foreach (var b in boxes) Assert.True(b.X >= padding && b.Y >= padding && b.X + b.W + padding <= w && b.Y + b.H + padding <= h);
        AssertNoOverlap(boxes, padding);
    }

    [Fact]
    public void Boxes_that_cannot_fit_are_reported_rather_than_dropped()
    {
        // 200 boxes of 100x100 cover 2,000,000 pixels, while a 512x512 texture has 262,144. The
        // second call fails on one side alone, 600 being wider than 512.
        var sizes = Enumerable.Repeat((W: 100, H: 100), 200).ToArray();
        Assert.False(AtlasPacker.Pack(sizes, 4, 512, new AtlasPacker.Place[200], out _, out _));
        Assert.False(AtlasPacker.Pack([(W: 600, H: 10)], 4, 512, new AtlasPacker.Place[1], out _, out _));
    }

    /// <summary>
    /// Each box owns its padding, so two neighbours need twice that between them: with 4, a box at
    /// x 4 and 10 wide ends at 14, and the next may start at 22. Being apart on one axis is enough.
    /// </summary>
    private static void AssertNoOverlap(List<(int X, int Y, int W, int H, int Id)> boxes, int padding)
    {
        // Sweep by x: only boxes whose padded spans meet in x are compared.
        var sorted = boxes.OrderBy(b => b.X).ToList();
        // The order by X lets the inner loop stop at the first box that starts beyond the padded
        // span, because all later ones start at least as far right.
        for (int i = 0; i < sorted.Count; i++)
            for (int j = i + 1; j < sorted.Count && sorted[j].X < sorted[i].X + sorted[i].W + 2 * padding; j++)
            {
                var (a, b) = (sorted[i], sorted[j]);
                bool apart = a.X + a.W + 2 * padding <= b.X || b.X + b.W + 2 * padding <= a.X
                          || a.Y + a.H + 2 * padding <= b.Y || b.Y + b.H + 2 * padding <= a.Y;
                Assert.True(apart, $"boxes {a.Id} and {b.Id} overlap or share padding");
            }
    }
}

public class AtlasMipmapTests
{
    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_four_texels_beneath_it_down_to_one_texel()
    {
        // 4x2 grey+alpha: alpha 0, 4, 8, 12 on the top row, 1, 3, 5, 255 beneath.
        byte[] px = [255, 0, 255, 4, 255, 8, 255, 12, 255, 1, 255, 3, 255, 5, 255, 255];
        var chain = YuraneDiary.Desktop.GlyphAtlas.WithMipmaps(px, 4, 2, out int levels);
        Assert.Equal(3, levels);                       // 4x2, 2x1, 1x1
        // The levels lie one after another, 8, 2 and 1 texels of two bytes each: they start at
        // bytes 0, 16 and 20 and end at 22.
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        // The first level is the picture itself, unchanged. Its grey is 255 throughout and has to
        // stay 255 on each smaller level, so only alpha varies below.
        Assert.Equal(px, chain[..16]);
        Assert.Equal([255, 2, 255, 70], chain[16..20]); // (0+4+1+3+2)/4 = 2, (8+12+5+255+2)/4 = 70
        Assert.Equal([255, 36], chain[20..22]);         // a 2x1 level averages its two texels twice over: (2+70+2+70+2)/4
    }
}
