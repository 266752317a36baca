namespace YuraneDiary;

/// <summary>
/// The shape of one Past Edition story list: its line count, the last line the story plays, the lines
/// the Japanese leaves empty (a choice, a diary page, a black interlude, a darkened picture, a timed
/// picture run, and the unplayed filler after the last line) and its ending card, which stands on two
/// consecutive lines in both languages alike. The texts are content; this shape is the game's.
/// </summary>
public sealed record PastList(string Name, int Lines, int LastPlayed, int[] Empty, PastCard? Card = null)
{
    /// <summary>Lines after the last one played: never shown, empty in both languages.</summary>
    public IEnumerable<int> Filler => Enumerable.Range(LastPlayed + 1, Math.Max(0, Lines - LastPlayed - 1));
}

/// <summary>The forms an ending card takes: a fixed head, then the title in corner brackets.</summary>
public enum PastCardForm
{
    /// <summary>"BAD", an ideographic space, "END", a line break, the title.</summary>
    BadEnd,
    /// <summary>A line break, an ideographic space, "BAD END", an ideographic space, the title.</summary>
    BadEndSpaced,
    /// <summary>"Another END", a line break, the title.</summary>
    AnotherEnd,
    /// <summary>"HAPPY END", a line break, the title.</summary>
    HappyEnd,
}

public sealed record PastCard(int[] Lines, PastCardForm Form)
{
    public string Head => Form switch
    {
        PastCardForm.BadEnd => "BAD\u3000END\n",
        PastCardForm.BadEndSpaced => "\n\u3000BAD END\u3000",
        PastCardForm.AnotherEnd => "Another END\n",
        _ => "HAPPY END\n",
    };

    /// <summary>Whether a line is this card: the head, then a one-line title in 「」.</summary>
    public bool Matches(string line)
    {
        if (!line.StartsWith(Head, StringComparison.Ordinal)) return false;
        var title = line[Head.Length..];
        return title.Length > 2 && title[0] == '「' && title[^1] == '」' && !title.Contains('\n');
    }

    public string Describe() => Form switch
    {
        PastCardForm.BadEnd => "\"BAD\\u3000END\\n\" and the title in 「」",
        PastCardForm.BadEndSpaced => "\"\\n\\u3000BAD END\\u3000\" and the title in 「」",
        PastCardForm.AnotherEnd => "\"Another END\\n\" and the title in 「」",
        _ => "\"HAPPY END\\n\" and the title in 「」",
    };
}

/// <summary>
/// The page texts of a Past Edition diary, one line per page (or per story line, for the diary that
/// opens inside the first day's story). Some pages stand empty (an answer page, a page that shows a
/// text picture); some share one text with the page before.
/// </summary>
/// <param name="FirstLine">The page or story line that line 0 of the list stands on.</param>
/// <param name="JapaneseSame">Lines that repeat the line before in Japanese.</param>
/// <param name="EnglishSame">Lines that repeat the line before in English.</param>
public sealed record PastDiaryList(string Name, int Lines, int FirstLine, int[] Empty, int[] JapaneseSame, int[] EnglishSame, string Note);

public static class PastLists
{
    private static int[] R(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();
    private static int[] Of(params int[][] parts) => parts.SelectMany(p => p).ToArray();

    public static readonly PastList BunK11 = new("BunK11", 64, 61, [12, 26, 45, 51, 62, 63]);
    public static readonly PastList BunK12 = new("BunK12", 45, 37, Of([11, 18], R(38, 44)));
    public static readonly PastList BunK21 = new("BunK21", 55, 47, Of([14], R(48, 54)));
    public static readonly PastList BunK22 = new("BunK22", 59, 56, [10, 57, 58]);
    public static readonly PastList BunK23 = new("BunK23", 70, 60, R(61, 69));
    public static readonly PastList BunK31 = new("BunK31", 76, 73, [32, 38, 74, 75]);
    public static readonly PastList BunK32 = new("BunK32", 42, 40, [41]);
    public static readonly PastList BunK33 = new("BunK33", 80, 77, [78, 79]);
    public static readonly PastList BunK35 = new("BunK35", 25, 9, R(10, 24));
    public static readonly PastList BunK36 = new("BunK36", 15, 8, R(9, 14));
    public static readonly PastList BunK37 = new("BunK37", 15, 7, R(8, 14));
    // Line 39 is the switch to the second part: shown for no time, so empty.
    public static readonly PastList BunK4U1 = new("BunK4U1", 55, 39, R(39, 54));
    public static readonly PastList BunK4U2 = new("BunK4U2", 145, 134, Of([62], R(135, 144)));
    public static readonly PastList BunK4U3 = new("BunK4U3", 9, 7, [0, 1, 2, 8], new([6, 7], PastCardForm.BadEnd));
    public static readonly PastList BunK4N1 = new("BunK4N1", 105, 97, Of(R(0, 8), [79], R(98, 104)), new([96, 97], PastCardForm.BadEnd));
    public static readonly PastList BunK4K1 = new("BunK4K1", 75, 67, Of([40], R(68, 74)));
    public static readonly PastList BunK4K3 = new("BunK4K3", 65, 54, Of([37], R(55, 64)));
    public static readonly PastList BunK4K4 = new("BunK4K4", 5, 4, [0, 1, 2], new([3, 4], PastCardForm.BadEndSpaced));
    public static readonly PastList BunG1 = new("BunG1", 125, 101, Of([27, 49, 78], R(102, 124)));
    public static readonly PastList BunG2 = new("BunG2", 45, 35, Of([0], R(36, 44)), new([34, 35], PastCardForm.AnotherEnd));
    public static readonly PastList BunKR1 = new("BunKR1", 110, 105, Of([103], R(106, 109)), new([104, 105], PastCardForm.AnotherEnd));
    public static readonly PastList BunUB1 = new("BunUB1", 85, 75, R(76, 84), new([74, 75], PastCardForm.HappyEnd));

    /// <summary>The 22 lists, in the order of the section flags that read them.</summary>
    public static readonly IReadOnlyList<PastList> All =
    [
        BunK11, BunK12, BunK21, BunK22, BunK23, BunK31, BunK32, BunK33, BunK35, BunK36, BunK37,
        BunK4U1, BunK4U2, BunK4U3, BunK4N1, BunK4K1, BunK4K3, BunK4K4, BunG1, BunG2, BunKR1, BunUB1,
    ];

    // Diary page texts.
    public static readonly PastDiaryList DiaryR11 = new("DiaryR11", 4, 45, [], [2, 3], [1, 2, 3],
        "story lines 45 to 48 of the first day: one text on 45 and another on 46 to 48 in Japanese, one text on all four in English");
    public static readonly PastDiaryList DiaryR13 = new("DiaryR13", 6, 0, [], [3], [3],
        "pages 0 to 3 of the first day's diary (2 and 3 share a text), then page 4's reply to the first answer and to the second");
    public static readonly PastDiaryList DiaryR24 = new("DiaryR24", 9, 0, [0], [4, 8], [4, 8],
        "pages 0 to 8 of the second day's diary: 0 is the answer page, 3 and 4 share a text, 7 and 8 too");
    public static readonly PastDiaryList DiaryR34 = new("DiaryR34", 12, 0, [0, 3, 4, 7, 8], [], [],
        "pages 0 to 11 of the third day's diary: 0 is the answer page, 3 and 4 show a text picture, 7 and 8 stand empty");
    public static readonly PastDiaryList DiaryR37 = new("DiaryR37", 1, 0, [], [], [],
        "the one page text of the third day's K epilogue");

    public static readonly PastDiaryList DiaryR4U3 = new("DiaryR4U3", 8, 0, [], [4, 5, 6, 7], [3, 4, 5, 6, 7],
        "lines 0 to 7 of the U route's last part: in Japanese one text each for 0, 1 and 2 and one for 3 to 7, in English one each for 0 and 1 and one for 2 to 7");
    public static readonly PastDiaryList DiaryR4K2 = new("DiaryR4K2", 3, 0, [], [], [], "pages 0 to 2 of the K route's diary");
    public static readonly PastDiaryList DiaryR4K4 = new("DiaryR4K4", 1, 0, [], [], [],
        "page 1 of the K route's last diary, written into the Japanese label in both languages");

    public static readonly IReadOnlyList<PastDiaryList> Diaries = [DiaryR11, DiaryR13, DiaryR24, DiaryR34, DiaryR37, DiaryR4U3, DiaryR4K2, DiaryR4K4];

    /// <summary>Every file name of the Past Edition's texts.</summary>
    public static IEnumerable<string> AllNames => All.Select(l => l.Name).Concat(Diaries.Select(d => d.Name));

    public static PastList? Find(string name) => All.FirstOrDefault(l => l.Name == name);
}
