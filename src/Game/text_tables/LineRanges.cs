namespace YuraneDiary;

/// <summary>The line lists the staging tables are written in: "1-8, 28, 39-41".</summary>
public static class LineRanges
{
    /// <summary>The lines a list names, in its order; a part that is not a line or a rising range throws, naming <paramref name="what"/>.</summary>
    public static IEnumerable<int> Parse(string text, string what)
    {
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], out var from) || !int.TryParse(ends[^1], out var to) || to < from)
                throw new InvalidOperationException($"staging: '{part}' in the lines of {what} is not a line or a range of lines");
            for (int i = from; i <= to; i++) yield return i;
        }
    }
}
