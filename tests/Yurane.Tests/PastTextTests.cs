/*
 * Tests the Past Edition text files, first as files and then inside a running game. PastTextTests
 * runs PastTextCheck and PastTextPack on the shipped folder, then on temporary copies with one
 * list altered, and compares the reported problems. PastBrokenTextTests copies nearly the whole
 * content folder, breaks one text file and starts a TestGame on it to see what is logged and
 * shown. Both classes make their copies through a helper that takes a change function, where null
 * means the file is deleted. Each test that makes a copy deletes it in a finally block, so the
 * shipped files stay as they are.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition's texts: the shipped pack is sound, and each kind of mistake in a pack is named by file and line.</summary>
public class PastTextTests
{
    private static string Shipped => ContentLocator.Find();

    /// <summary>
    /// The check must find no problem in the shipped texts, and both languages must hold exactly
    /// the number of entries that PastLists gives for the list.
    /// </summary>
    [Fact]
    public void The_shipped_texts_have_the_shape_the_story_needs()
    {
        Assert.Empty(PastTextCheck.Check(Shipped));
        var pack = PastTextPack.ReadFresh(Shipped);
        foreach (var list in PastLists.All)
        {
            Assert.Equal(list.Lines, pack.Get(list.Name, TextLanguage.Japanese).Count);
            Assert.Equal(list.Lines, pack.Get(list.Name, TextLanguage.English).Count);
        }
    }

    /// <summary>
    /// Covers only lists that have a card. The card fills two neighbouring lines with one string,
    /// and the English list carries the same string as the Japanese one, so an edit to a card has
    /// to be made in four places.
    /// </summary>
    [Fact]
    public void The_ending_cards_stand_on_their_two_lines_in_both_languages()
    {
        var pack = PastTextPack.ReadFresh(Shipped);
        foreach (var list in PastLists.All.Where(l => l.Card is not null))
        {
            var ja = pack.Get(list.Name, TextLanguage.Japanese);
            var en = pack.Get(list.Name, TextLanguage.English);
            var (a, b) = (list.Card!.Lines[0], list.Card.Lines[1]);
            Assert.Equal(b, a + 1);
            Assert.Equal(ja[a], ja[b]);
            Assert.Equal(ja[a], en[a]);
            Assert.True(list.Card.Matches(ja[a]), $"{list.Name}: {ja[a]}");
        }
    }

    /// <summary>A copy of the shipped Past Edition texts with one file changed.</summary>
    private static string Fixture(string language, string list, Func<List<string>, List<string>>? change)
    {
        // Each call makes a folder of its own, so tests can't disturb each other. The caller has
        // to delete it.
        var root = Directory.CreateTempSubdirectory("yurane-past-text-").FullName;
        var from = Path.Combine(Shipped, "text", "past");
        foreach (var file in Directory.GetFiles(from, "*.txt", SearchOption.AllDirectories))
        {
            // Keeps the text/past/language/list.txt layout, because the check finds the files by
            // it and quotes that path in its reports.
            var to = Path.Combine(root, "text", "past", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var path = Path.Combine(root, "text", "past", language, list + ".txt");
        // The change works on parsed entries, not on raw file lines, and Format writes them back.
        // That is how a test can put a line break inside one entry without shifting those after
        // it.
        if (change is null) File.Delete(path);
        else File.WriteAllText(path, TextTableFile.Format(change(TextTableFile.Parse(File.ReadAllText(path)))));
        return root;
    }

    /// <summary>
    /// Replaces one entry in place and returns the same list. The index must already exist, since a
    /// list's indexer throws beyond the end.
    /// </summary>
    private static Func<List<string>, List<string>> Set(int line, string text) => l => { l[line] = text; return l; };

    public static TheoryData<string, string, int, string, string> Mistakes => new()
    {
        // language, list, line, new text, what the report says
        { "ja", "BunK11", 1, "「過去編 閉じ忘れた台詞", "text/past/ja/BunK11.txt:2: BunK11 (Japanese) line 1: opens a spoken line with 「 but does not end with 」" },
        { "ja", "BunK11", 2, "地の文」", "text/past/ja/BunK11.txt:3: BunK11 (Japanese) line 2: ends with 」 but does not open with 「" },
        { "ja", "BunK11", 12, "文字", "text/past/ja/BunK11.txt:13: BunK11 (Japanese) line 12: must be empty" },
        { "en", "BunK11", 63, "filler", "text/past/en/BunK11.txt:64: BunK11 (English) line 63: must be empty: it comes after line 61" },
        { "ja", "BunK4U3", 6, "BAD END\n「Uルート」", "text/past/ja/BunK4U3.txt:7: BunK4U3 (Japanese) line 6: must be the ending card" },
        { "en", "BunG2", 34, "Another END\n「別の題」", "text/past/en/BunG2.txt:35: BunG2 (English) line 34: the ending card must be the same string as the Japanese card" },
        { "ja", "BunK4K4", 3, "\n\u3000BAD END\u3000Kルート", "text/past/ja/BunK4K4.txt:4: BunK4K4 (Japanese) line 3: must be the ending card" },
        { "en", "BunUB1", 75, "HAPPY END\n「別の題」", "text/past/en/BunUB1.txt:76: BunUB1 (English) line 75: must repeat line 74: the ending card stands on both lines" },
        { "ja", "BunK21", 5, "一行目\n二行目", "text/past/ja/BunK21.txt:6: BunK21 (Japanese) line 5: has a line break" },
        { "en", "BunK21", 3, "a <b>bold</b> line", "text/past/en/BunK21.txt:4: BunK21 (English) line 3: has markup <b>" },
        { "en", "BunK22", 4, "「quoted」", "text/past/en/BunK22.txt:5: BunK22 (English) line 4: has a corner bracket" },
        { "ja", "BunK22", 5, "", "text/past/ja/BunK22.txt:6: BunK22 (Japanese) line 5: is empty" },
        { "ja", "DiaryR13", 3, "ちがう文", "text/past/ja/DiaryR13.txt:4: DiaryR13 (Japanese) line 3: must repeat line 2" },
        { "en", "DiaryR34", 3, "text on a text picture page", "text/past/en/DiaryR34.txt:4: DiaryR34 (English) line 3: must be empty" },
        { "ja", "DiaryR24", 6, "", "text/past/ja/DiaryR24.txt:7: DiaryR24 (Japanese) line 6: is empty; this page shows a text" },
    };

    /// <summary>
    /// Makes one mistake per case in otherwise shipped texts, so whatever is reported comes from
    /// that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_reported_at_its_file_and_line(string language, string list, int line, string text, string expected)
    {
        var folder = Fixture(language, list, Set(line, text));
        try
        {
            var problems = PastTextCheck.Check(folder);
            Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
            // One mistake may cause several reports, for example for the twin in the other
            // language, but each must point to a file of the changed list.
            Assert.All(problems, p => Assert.Contains($"/{list}.txt:", p));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Removing entry 20 leaves 44 of 45. This gives two reports: the count under the Japanese
    /// file, and the mismatch under the English file although that one wasn't touched.
    /// </summary>
    [Fact]
    public void A_list_a_line_short_is_named_with_its_count_and_its_twin()
    {
        var folder = Fixture("ja", "BunK12", l => { l.RemoveAt(20); return l; });
        try
        {
            var problems = PastTextCheck.Check(folder);
            Assert.Contains("text/past/ja/BunK12.txt: BunK12 (Japanese): 44 lines, expected 45 (the story plays lines 0 to 37)", problems);
            Assert.Contains(problems, p => p.StartsWith("text/past/en/BunK12.txt: BunK12: the English twin has 45 lines and the Japanese list 44"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Looks at the check and the pack only: the check names the file, and reading the pack gives
    /// an empty list instead of throwing. The log of a running game is tested in
    /// PastBrokenTextTests.
    /// </summary>
    [Fact]
    public void A_missing_file_is_named_and_the_game_logs_it_and_shows_no_line()
    {
        var folder = Fixture("ja", "BunK21", null);
        try
        {
            Assert.Contains("text/past/ja/BunK21.txt: the file is missing", PastTextCheck.Check(folder));
            Assert.Empty(PastTextPack.ReadFresh(folder).Get("BunK21", TextLanguage.Japanese));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_content_check_of_the_whole_folder_includes_the_past_texts()
    {
        var folder = Fixture("ja", "BunK11", Set(12, "文字"));
        try
        {
            // The fixture holds texts only, so an empty scenes folder is added before the whole
            // content is checked. Other problems may be reported too; the test asks just for the
            // one from the past texts.
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            Assert.Contains(ContentCheck.Run(folder), p => p.StartsWith("text/past/ja/BunK11.txt:13:", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>A broken Past Edition text pack in a running game: named in the log, the story goes on, nothing crashes.</summary>
public class PastBrokenTextTests
{
    /// <summary>A copy of the shipped content (without the font) with one text file changed or removed.</summary>
    private static string Content(string relative, Func<List<string>, List<string>>? change)
    {
        var from = ContentLocator.Find();
        var root = Directory.CreateTempSubdirectory("yurane-past-content-").FullName;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // Skips whatever has a relative path starting with "fonts", which keeps the copy
            // small; the tests here read label texts, not drawn letters.
            if (rel.StartsWith("fonts", StringComparison.Ordinal)) continue;
            var to = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var path = Path.Combine(root, relative);
        if (change is null) File.Delete(path);
        else File.WriteAllText(path, TextTableFile.Format(change(TextTableFile.Parse(File.ReadAllText(path)))));
        return root;
    }

    /// <summary>
    /// The story must survive a list that isn't there: the label stays empty, the staging still
    /// appears and a tap still moves on.
    /// </summary>
    [Fact]
    public void A_missing_story_list_is_named_once_and_its_lines_keep_the_label_empty()
    {
        var content = Content("text/past/ja/BunK21.txt", null);
        try
        {
            using var g = new TestGame("ja", content: content, rethrow: false);
            g.Frames(1);
            // Two lines of the missing list are loaded on purpose. Only then does the single "file
            // is missing" entry below show that it isn't logged again for each line.
            g.At(PastSection.StoryR21, 3);
            g.At(PastSection.StoryR21, 4);
            Assert.Equal("NovelR", g.Scene);
            Assert.Single(g.Log.Errors, e => e.Contains("text/past/ja/BunK21.txt: the file is missing"));
            Assert.Contains(g.Log.Errors, e => e.Contains("BunK21 (Japanese) has no line 4 (it has 0)"));
            Assert.Equal("", g.Find("qLabel")!.GetComponent<LineBreakLabel>()!.GetText);
            // The staging of the line stands, and the player can read on.
            Assert.True(g.IsActive("Haikei09"));
            g.Wait(0.3);
            g.TapPage();
            Assert.Equal(5, NovelR.I);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void A_diary_list_too_short_for_its_page_shows_the_page_without_text_and_says_which()
    {
        var content = Content("text/past/en/DiaryR24.txt", l => l.Take(3).ToList());
        try
        {
            using var g = new TestGame("en", content: content, rethrow: false);
            g.Frames(1);
            g.At(PastSection.StoryR24, 6);
            Assert.True(g.IsActive("Diary222"));
            Assert.True(g.IsActive("BtnDiary"));
            Assert.Equal("", g.Find("DiaryTextE")!.GetComponent<Label>()!.Text);
            Assert.Contains(g.Log.Errors, e => e.Contains("DiaryR24 (English) have no line 6 (they have 3)"));
        }
        finally { Directory.Delete(content, true); }
    }
}
