using System.Text.RegularExpressions;

namespace YuraneDiary;

/// <summary>
/// Checks the Student Edition's text lists of a content folder against the shape the story relies on:
/// line counts, the lines that stand empty, the lines that repeat the one before, the ending cards, the
/// corner brackets of Japanese speech, plain text without markup, and English twins of the same length.
/// Each problem is one line, "file:line: List (language) line N: what is expected", where N counts from
/// 0 as the story does and the file line from 1.
/// </summary>
public static partial class StudentTextCheck
{
    [GeneratedRegex(@"</?[A-Za-z][^<>]*>")]
    private static partial Regex Markup();

    public static List<string> Check(string contentFolder)
    {
        var problems = new List<string>();
        var pack = StudentTextPack.ReadFresh(contentFolder);
        problems.AddRange(pack.LoadProblems);
        foreach (var (file, line, problem) in pack.EscapeProblems) problems.Add($"{file}:{line}: {problem}");
        foreach (var list in StudentLists.All)
        {
            var ja = pack.Get(list.Name, TextLanguage.Japanese);
            var en = pack.Get(list.Name, TextLanguage.English);
            bool jaRead = !pack.IsMissing(list.Name, TextLanguage.Japanese), enRead = !pack.IsMissing(list.Name, TextLanguage.English);
            if (jaRead) CheckList(list, TextLanguage.Japanese, ja, problems);
            if (enRead) CheckList(list, TextLanguage.English, en, problems);
            if (pack.TwinCountProblem(list.Name) is { } twins) problems.Add(twins);
        }
        return problems;
    }

    private static string LanguageName(TextLanguage l) => l == TextLanguage.Japanese ? "Japanese" : "English";

    private static void CheckList(StudentList list, TextLanguage language, IReadOnlyList<string> lines, List<string> problems)
    {
        var file = StudentTextPack.RelativePath(list.Name, language);
        bool countWrong = lines.Count != list.Lines;
        if (countWrong)
            problems.Add($"{file}: {list.Name} ({LanguageName(language)}): {lines.Count} lines, expected {list.Lines} (the story plays lines 0 to {list.LastPlayed})");

        var empty = new HashSet<int>(list.Empty);
        var filler = new HashSet<int>(list.Filler);
        var repeated = new HashSet<int>(list.Repeated);
        var card = list.Card is { } c ? new HashSet<int>(c.Lines) : [];

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var found = new List<string>();
            if (i >= list.Lines) found.Add("is past the end of the list");
            else if (card.Contains(i)) CheckCard(list.Card!, language, line, found);
            else if (empty.Contains(i) || filler.Contains(i))
            {
                if (line.Length > 0)
                    found.Add(filler.Contains(i)
                        ? $"must be empty: it comes after line {list.LastPlayed}, the last one played"
                        : "must be empty: the text window shows nothing on this line (a choice or a held picture)");
            }
            else
            {
                if (line.Length == 0) found.Add("is empty; only choice, held-picture and filler lines stand empty");
                if (repeated.Contains(i) && i > 0 && line != lines[i - 1])
                    found.Add($"must repeat line {i - 1} exactly: the text stays still while this line plays out");
                CheckText(language, line, found);
            }
            foreach (var f in found) problems.Add($"{file}:{i + 1}: {list.Name} ({LanguageName(language)}) line {i}: {f}");
            if (countWrong && found.Count > 0)
            {
                // With a line missing or extra, every later line is shifted: the first mismatch shows where.
                problems.Add($"{file}: {list.Name} ({LanguageName(language)}): later lines not checked until the line count is right");
                return;
            }
        }
    }

    private static void CheckCard(EndingCard card, TextLanguage language, string line, List<string> found)
    {
        if (language == TextLanguage.English)
        {
            if (line != card.English) found.Add($"must be the ending card {EndingCard.Quote(card.English)}, found {EndingCard.Quote(line)}");
        }
        else if (!card.MatchesJapanese(line))
            found.Add($"must be the ending card {card.DescribeJapanese()}, found {EndingCard.Quote(line)}");
    }

    private static void CheckText(TextLanguage language, string line, List<string> found)
    {
        if (language == TextLanguage.Japanese)
        {
            if (line.Contains('」')) found.Add("has a closing bracket 」: a spoken line opens with 「 and is never closed");
            if (line.Length > 1 && line.IndexOf('「', 1) >= 0)
                found.Add("has 「 inside the line: it may only open a spoken line, as its first character");
        }
        else if (line.Contains('「') || line.Contains('」'))
            found.Add("has a corner bracket: English lines carry none");
        if (Markup().Match(line) is { Success: true } m) found.Add($"has markup {m.Value}: lines are plain text");
    }
}
