using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The diary's lines: text/diary/ja and text/diary/en, files QuestionList.txt (page 6) and
/// QuestionList2.txt (page 14), and text/diary/ja/Replies.txt with the two reply lines. Read once per
/// content folder; a missing file leaves its list empty, and the log says which file.
/// </summary>
public sealed class DiaryTexts
{
    public const string Folder = "text/diary";
    // Static as a cache: the files of a folder do not change while the game runs, and every test's run reads the same ones.
    private static readonly Dictionary<string, DiaryTexts> Cache = new(StringComparer.Ordinal);

    public IReadOnlyList<string> QuestionList { get; private init; } = [];
    public IReadOnlyList<string> QuestionListE { get; private init; } = [];
    public IReadOnlyList<string> QuestionList2 { get; private init; } = [];
    public IReadOnlyList<string> QuestionList2E { get; private init; } = [];
    public IReadOnlyList<string> Replies { get; private init; } = [];
    public IReadOnlyList<string> Problems { get; private init; } = [];

    public string Reply(int which) => which < Replies.Count ? Replies[which] : "";

    /// <summary>Relative paths of the diary's files, as the content check names them.</summary>
    public static readonly string[] Files =
    [
        "text/diary/ja/QuestionList.txt", "text/diary/en/QuestionList.txt",
        "text/diary/ja/QuestionList2.txt", "text/diary/en/QuestionList2.txt",
        "text/diary/ja/Replies.txt",
    ];

    public static DiaryTexts Load(string contentFolder)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(contentFolder, out var cached)) return cached;
            var problems = new List<string>();
            List<string> Read(string relative)
            {
                var path = Path.Combine(contentFolder, relative);
                try
                {
                    var escapes = new List<(int Line, string Problem)>();
                    var lines = TextTableFile.Parse(File.ReadAllText(path), escapes);
                    foreach (var (line, problem) in escapes) problems.Add($"{relative}:{line}: {problem}");
                    return lines;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problems.Add($"{relative}: cannot be read: {e.Message}");
                    return [];
                }
            }
            var t = new DiaryTexts
            {
                QuestionList = Read(Files[0]),
                QuestionListE = Read(Files[1]),
                QuestionList2 = Read(Files[2]),
                QuestionList2E = Read(Files[3]),
                Replies = Read(Files[4]),
                Problems = problems,
            };
            Cache[contentFolder] = t;
            return t;
        }
    }

    /// <summary>The run's diary texts, read once per run; their problems go to the run's log the first time.</summary>
    public static DiaryTexts For(Runtime runtime) => runtime.Resource(static rt =>
    {
        if (rt.ContentFolder is not { } folder) return new DiaryTexts();
        var texts = Load(folder);
        foreach (var p in texts.Problems) rt.Log.Error($"diary text: {p}");
        return texts;
    });

    /// <summary>Every way the diary files differ from the shape the diary needs, as "file:line: what is wrong".</summary>
    public static IEnumerable<string> Check(string contentFolder)
    {
        var t = Load(contentFolder);
        foreach (var p in t.Problems) yield return p;
        foreach (var p in CheckPageSix(t.QuestionList, Files[0], japanese: true)) yield return p;
        foreach (var p in CheckPageSix(t.QuestionListE, Files[1], japanese: false)) yield return p;
        foreach (var p in CheckPageFourteen(t.QuestionList2, Files[2], japanese: true)) yield return p;
        foreach (var p in CheckPageFourteen(t.QuestionList2E, Files[3], japanese: false)) yield return p;
        if (t.Replies.Count != 2) yield return $"{Files[4]}: expected 2 reply lines, found {t.Replies.Count}";
    }

    public const string BadEnd = "     \nBAD END";

    private static IEnumerable<string> CheckPageSix(IReadOnlyList<string> l, string file, bool japanese)
    {
        if (l.Count != 24) { yield return $"{file}: expected 24 lines, found {l.Count}"; yield break; }
        if (l[0] != "…？") yield return $"{file}:1: line 0 must be \"…？\"";
        foreach (var i in new[] { 5, 6 }) if (l[i] != "") yield return $"{file}:{i + 1}: line {i} must be empty (it shows a picture)";
        if (l[23] != l[22]) yield return $"{file}:24: line 23 must repeat line 22";
        foreach (var p in OneLineTexts(l, file, except: [0, 5, 6])) yield return p;
    }

    private static IEnumerable<string> CheckPageFourteen(IReadOnlyList<string> l, string file, bool japanese)
    {
        if (l.Count != 10) { yield return $"{file}: expected 10 lines, found {l.Count}"; yield break; }
        if (l[2] != "") yield return $"{file}:3: line 2 must be empty";
        foreach (var i in new[] { 8, 9 }) if (l[i] != BadEnd) yield return $"{file}:{i + 1}: line {i} must be \"     \\nBAD END\"";
        if (japanese && !l[7].StartsWith('「')) yield return $"{file}:8: line 7 must open with 「";
        foreach (var p in OneLineTexts(l, file, except: [2, 8, 9])) yield return p;
    }

    private static IEnumerable<string> OneLineTexts(IReadOnlyList<string> l, string file, int[] except)
    {
        for (int i = 0; i < l.Count; i++)
        {
            if (except.Contains(i)) continue;
            if (l[i].Length == 0) yield return $"{file}:{i + 1}: line {i} is empty";
            else if (l[i].Contains('\n')) yield return $"{file}:{i + 1}: line {i} must be one line, without a line break";
        }
    }
}
