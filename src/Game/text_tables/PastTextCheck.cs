/*
 * Reads the texts of a folder and gathers what is wrong with them in one list of messages, without
 * stopping at the first problem. Check takes the pack's own load and escape problems first, then
 * goes through the story lists and the diaries of PastLists, which hold the expected shape. Each
 * language is checked by itself in CheckStory, which hands ordinary lines to CheckText, or in
 * CheckDiary; Check then compares the two languages. The helpers keep no state and append to the
 * list they are given.
 */
using System.Text.RegularExpressions;

namespace YuraneDiary;

/// <summary>
/// Checks the Past Edition's texts of a content folder against the shape the story relies on: line
/// counts, the lines that stand empty, the ending cards (the same string on both card lines and in both
/// languages), spoken lines in Japanese corner brackets, one line of plain text each, English twins of
/// the same length, and the diary page lists with their shared pages. Each problem is one line,
/// "file:line: List (language) line N: what is expected", N counting from 0 as the story does.
/// </summary>
public static partial class PastTextCheck
{
    /// <summary>
    /// Matches an opening or closing tag whose name starts with an ASCII letter, such as &lt;b&gt;,
    /// &lt;/b&gt; or &lt;size=20&gt;; "&lt;3" and "a &lt; b" pass as plain text.
    /// </summary>
    [GeneratedRegex(@"</?[A-Za-z][^<>]*>")]
    private static partial Regex Markup();

    public static List<string> Check(string contentFolder)
    {
        var problems = new List<string>();
        var pack = PastTextPack.ReadFresh(contentFolder);
        problems.AddRange(pack.LoadProblems);
        foreach (var (file, line, problem) in pack.EscapeProblems) problems.Add($"{file}:{line}: {problem}");
        foreach (var list in PastLists.All)
        {
            var ja = pack.Get(list.Name, TextLanguage.Japanese);
            var en = pack.Get(list.Name, TextLanguage.English);
            // A missing list skips the line checks, which would otherwise measure it against the
            // expected line count.
            bool jaRead = !pack.IsMissing(list.Name, TextLanguage.Japanese), enRead = !pack.IsMissing(list.Name, TextLanguage.English);
            if (jaRead) CheckStory(list, TextLanguage.Japanese, ja, problems);
            if (enRead) CheckStory(list, TextLanguage.English, en, problems);
            if (pack.TwinCountProblem(list.Name) is { } twins) problems.Add(twins);
            // CheckStory proves the card's form within one language; only this comparison catches
            // two well-formed cards with different titles. The bounds matter because either list
            // may be too short.
            if (jaRead && enRead && list.Card is { } card)
                foreach (var i in card.Lines)
                    if (i < ja.Count && i < en.Count && ja[i] != en[i])
                        problems.Add($"{PastTextPack.RelativePath(list.Name, TextLanguage.English)}:{i + 1}: {list.Name} (English) line {i}: the ending card must be the same string as the Japanese card");
        }
        foreach (var diary in PastLists.Diaries)
        {
            var ja = pack.Get(diary.Name, TextLanguage.Japanese);
            var en = pack.Get(diary.Name, TextLanguage.English);
            bool jaRead = !pack.IsMissing(diary.Name, TextLanguage.Japanese), enRead = !pack.IsMissing(diary.Name, TextLanguage.English);
            if (jaRead) CheckDiary(diary, TextLanguage.Japanese, ja, problems);
            if (enRead) CheckDiary(diary, TextLanguage.English, en, problems);
            if (pack.TwinCountProblem(diary.Name) is { } twins) problems.Add(twins);
        }
        return problems;
    }

    private static string LanguageName(TextLanguage l) => l == TextLanguage.Japanese ? "Japanese" : "English";

    private static void CheckStory(PastList list, TextLanguage language, IReadOnlyList<string> lines, List<string> problems)
    {
        var file = PastTextPack.RelativePath(list.Name, language);
        // Remembered beyond the message: with a wrong count, the loop below stops at the first
        // faulty line.
        bool countWrong = lines.Count != list.Lines;
        if (countWrong)
            problems.Add($"{file}: {list.Name} ({LanguageName(language)}): {lines.Count} lines, expected {list.Lines} (the story plays lines 0 to {list.LastPlayed})");
        var empty = new HashSet<int>(list.Empty);
        var filler = new HashSet<int>(list.Filler);
        var card = list.Card is { } c ? new HashSet<int>(c.Lines) : [];
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var found = new List<string>();
            // The order of the cases decides which rule a line gets: the card comes before the
            // filler, and the filler before the empty lines, whose set also contains the filler's
            // numbers.
            if (i >= list.Lines) found.Add("is past the end of the list");
            else if (card.Contains(i))
            {
                if (!list.Card!.Matches(line)) found.Add($"must be the ending card: {list.Card.Describe()}, found {EndingCard.Quote(line)}");
                else if (i > 0 && card.Contains(i - 1) && line != lines[i - 1]) found.Add($"must repeat line {i - 1}: the ending card stands on both lines");
            }
            else if (filler.Contains(i))
            {
                if (line.Length > 0) found.Add($"must be empty: it comes after line {list.LastPlayed}, the last one played");
            }
            else if (empty.Contains(i) && language == TextLanguage.Japanese)
            {
                if (line.Length > 0) found.Add("must be empty: the text window is hidden or the screen dark on this line (a choice, a diary page, an interlude)");
            }
            else
            {
                // English may leave a line empty where the Japanese has, say, a written sound.
                if (line.Length == 0 && language == TextLanguage.Japanese) found.Add("is empty; only the lines of hidden text and the filler stand empty");
                CheckText(language, line, found);
            }
            foreach (var f in found) problems.Add($"{file}:{i + 1}: {list.Name} ({LanguageName(language)}) line {i}: {f}");
            if (countWrong && found.Count > 0)
            {
                problems.Add($"{file}: {list.Name} ({LanguageName(language)}): later lines not checked until the line count is right");
                return;
            }
        }
    }

    private static void CheckText(TextLanguage language, string line, List<string> found)
    {
        if (line.Contains('\n')) found.Add("has a line break: only the ending cards carry one");
        if (language == TextLanguage.Japanese)
        {
            bool opens = line.StartsWith('「'), closes = line.EndsWith('」');
            if (opens && !closes) found.Add("opens a spoken line with 「 but does not end with 」");
            else if (closes && !opens) found.Add("ends with 」 but does not open with 「");
            // With a matched pair only the outer brackets come off, so 「あ」「い」 leaves あ」「い and is
            // reported. Otherwise Trim removes the brackets at both ends, so an unpaired one
            // already reported above is not reported again as an inner one.
            var inner = line.Length >= 2 && opens && closes ? line[1..^1] : line.Trim('「', '」');
            if (inner.Contains('「') || inner.Contains('」')) found.Add("has a corner bracket inside the line: 「 only opens and 」 only closes a spoken line");
        }
        else if (line.Contains('「') || line.Contains('」'))
            found.Add("has a corner bracket: English lines carry none");
        // Names only the first tag of the line.
        if (Markup().Match(line) is { Success: true } m) found.Add($"has markup {m.Value}: lines are plain text");
    }

    private static void CheckDiary(PastDiaryList diary, TextLanguage language, IReadOnlyList<string> lines, List<string> problems)
    {
        var file = PastTextPack.RelativePath(diary.Name, language);
        // The page rules go by position, so a wrong count ends the check of this diary at once.
        if (lines.Count != diary.Lines)
        {
            problems.Add($"{file}: {diary.Name} ({LanguageName(language)}): {lines.Count} lines, expected {diary.Lines}: {diary.Note}");
            return;
        }
        var same = new HashSet<int>(language == TextLanguage.Japanese ? diary.JapaneseSame : diary.EnglishSame);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            string where = $"{file}:{i + 1}: {diary.Name} ({LanguageName(language)}) line {i}";
            // Unlike the empty story lines, these pages must be empty in English too. Pages with
            // text may contain line breaks and corner brackets, as CheckText is not used here.
            if (diary.Empty.Contains(i))
            {
                if (line.Length > 0) problems.Add($"{where}: must be empty ({diary.Note})");
                continue;
            }
            if (line.Length == 0) problems.Add($"{where}: is empty; this page shows a text ({diary.Note})");
            if (same.Contains(i) && i > 0 && line != lines[i - 1]) problems.Add($"{where}: must repeat line {i - 1}: the two share one text ({diary.Note})");
            if (Markup().Match(line) is { Success: true } m) problems.Add($"{where}: has markup {m.Value}: lines are plain text");
        }
    }
}
