namespace YuraneDiary.Desktop;

/// <summary>
/// Places glyph bitmaps on one texture: shelves of glyphs sorted by height, each glyph with a padding
/// of empty pixels around it so filtering and mipmaps do not bleed between neighbours. The texture is
/// the smallest power-of-two size (width, then a square) that holds them all.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Place(int X, int Y);

    /// <summary>
    /// Packs boxes of the given sizes; false when they do not fit in <paramref name="maxSize"/> squared.
    /// <paramref name="places"/> gets the top-left of each box's pixels (inside its padding).
    /// </summary>
    public static bool Pack(IReadOnlyList<(int W, int H)> sizes, int padding, int maxSize, Place[] places, out int width, out int height)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenBy(i => i).ToArray();
        for (int side = 256; side <= maxSize; side *= 2)
        {
            if (TryShelves(sizes, order, padding, side, side / 2, places)) { width = side; height = side / 2; return true; }
            if (TryShelves(sizes, order, padding, side, side, places)) { width = side; height = side; return true; }
        }
        width = height = 0;
        return false;
    }

    private static bool TryShelves(IReadOnlyList<(int W, int H)> sizes, int[] order, int padding, int width, int height, Place[] places)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int bw = w + 2 * padding, bh = h + 2 * padding;
            if (bw > width) return false;
            if (x + bw > width) { y += shelf; x = 0; shelf = 0; }
            if (y + bh > height) return false;
            places[i] = new Place(x + padding, y + padding);
            x += bw;
            shelf = Math.Max(shelf, bh);
        }
        return true;
    }
}
