namespace YuraneDiary;

/// <summary>An ending card: one string standing on the last lines of a list.</summary>
/// <param name="Lines">Indices that carry the card.</param>
/// <param name="English">The exact English card.</param>
/// <param name="Japanese">The exact Japanese card; null when it follows <see cref="JapaneseCaptioned"/>.</param>
/// <param name="JapaneseCaptioned">The Japanese card is a line break, four ideographic spaces, a route caption,
/// a line break, eight ideographic spaces and "End".</param>
public sealed record EndingCard(int[] Lines, string English, string? Japanese, bool JapaneseCaptioned = false)
{
    public const string IdeographicSpace = "\u3000";

    /// <summary>Whether a Japanese line is this card.</summary>
    public bool MatchesJapanese(string line)
    {
        if (!JapaneseCaptioned) return line == Japanese;
        var head = "\n" + string.Concat(Enumerable.Repeat(IdeographicSpace, 4));
        var tail = "\n" + string.Concat(Enumerable.Repeat(IdeographicSpace, 8)) + "End";
        if (!line.StartsWith(head, StringComparison.Ordinal) || !line.EndsWith(tail, StringComparison.Ordinal)) return false;
        var caption = line[head.Length..^tail.Length];
        return caption.Length > 0 && !caption.Contains('\n') && caption.Trim(' ', '\u3000').Length > 0;
    }

    public string DescribeJapanese() => JapaneseCaptioned
        ? "a line break, four ideographic spaces, the route caption, a line break, eight ideographic spaces and \"End\""
        : Quote(Japanese!);

    public static string Quote(string s) =>
        "\"" + s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\u3000", "\\u3000") + "\"";
}

/// <summary>
/// The shape of one Student Edition text list: how many lines it has, the last line the story plays,
/// where the text must stand empty (choices, held pictures, unplayed filler), where a line repeats the
/// one before it (so the text stays still while a transition, an automatic step or a section end
/// plays) and its ending card. The story texts themselves are content; this shape is the game's.
/// </summary>
public sealed record StudentList(string Name, int Lines, int LastPlayed, int[] Empty, int[] Repeated, EndingCard? Card = null)
{
    /// <summary>Lines after the last one played: never shown, kept empty.</summary>
    public IEnumerable<int> Filler => Enumerable.Range(LastPlayed + 1, Lines - LastPlayed - 1);
}

/// <summary>The fifteen lists, in the order the story picks them by section flag.</summary>
public static class StudentLists
{
    private static string Spaces(int n) => new(' ', n);

    public static readonly StudentList List1 = new("List1", 42, 41, [13, 23, 30, 38], [22, 41]);
    public static readonly StudentList List2 = new("List2", 22, 21, [17], [16, 21]);
    public static readonly StudentList List3 = new("List3", 35, 33, [19, 33], [14, 18]);
    public static readonly StudentList List31 = new("List31", 35, 33, [7], [6, 14, 33]);
    public static readonly StudentList List32 = new("List32", 14, 12, [], [2, 12]);
    public static readonly StudentList List33 = new("List33", 16, 15, [], [4, 11, 15]);
    public static readonly StudentList List41 = new("List41", 47, 46, [29], [10, 28, 46]);
    public static readonly StudentList List411 = new("List411", 16, 15, [3], [2],
        new([14, 15], Spaces(5) + "\n\n" + Spaces(20) + "BAD END", Spaces(5) + "\n\n" + Spaces(20) + "BAD END"));
    public static readonly StudentList List42 = new("List42", 65, 64, [8, 35], [7, 11, 34, 64]);
    public static readonly StudentList List431 = new("List431", 70, 69, [14, 30], [41, 69]);
    public static readonly StudentList List432 = new("List432", 47, 46, [23, 40], [22, 39],
        new([45, 46], Spaces(5) + "\n" + Spaces(19) + "TRUE END", Spaces(5) + "\n" + Spaces(19) + "TRUE END"));
    public static readonly StudentList Ex11 = new("Ex11", 30, 29, [], [29]);
    public static readonly StudentList Ex12 = new("Ex12", 63, 62, [9, 13, 19, 36, 49], [8, 48],
        new([61, 62], "\nZuroz route End", null, JapaneseCaptioned: true));
    public static readonly StudentList Ex21 = new("Ex21", 45, 44, [7, 17, 19], [2, 16, 30, 44]);
    public static readonly StudentList Ex22 = new("Ex22", 75, 74, [2, 15, 26, 32, 43, 65], [1, 25, 42, 64],
        new([72, 73, 74], "\nHAPPY END", "\nHAPPY END"));

    /// <summary>Every list, in flag order: St1, St2, St3, St31, St32, St33, St41, St411, St42, St43, St432, Ex11, Ex12, Ex21, Ex22.</summary>
    public static readonly IReadOnlyList<StudentList> All =
        [List1, List2, List3, List31, List32, List33, List41, List411, List42, List431, List432, Ex11, Ex12, Ex21, Ex22];

    public static StudentList? Find(string name) => All.FirstOrDefault(l => l.Name == name);
}
