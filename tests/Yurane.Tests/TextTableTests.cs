namespace YuraneDiary.Tests;

/// <summary>The text-list files and the content check that tells a writer what is wrong with them.</summary>
public class TextTableTests
{
    private static readonly string Content = ContentLocator.Find();

    /// <summary>A copy of the shipped text lists in a folder of its own, to break on purpose.</summary>
    private sealed class ContentCopy : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("yurane-text-").FullName;

        /// <summary>
        /// Copies only the ja and en student lists. The settings and scenes stay behind, so a test
        /// that starts a game on the copy must supply both.
        /// </summary>
        public ContentCopy()
        {
            foreach (var lang in new[] { "ja", "en" })
            {
                var to = Path.Combine(Folder, "text", "student", lang);
                Directory.CreateDirectory(to);
                foreach (var f in Directory.GetFiles(Path.Combine(Content, "text", "student", lang)))
                    File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
        }

        private string PathOf(string list, string lang) => Path.Combine(Folder, "text", "student", lang, list + ".txt");

        /// <summary>
        /// Gives the raw file text, where a break inside a list line is still a backslash and an n,
        /// so one entry here is one list line and the indexes agree.
        /// </summary>
        public List<string> Lines(string list, string lang) => File.ReadAllLines(PathOf(list, lang)).ToList();
        public void Write(string list, string lang, List<string> lines) => File.WriteAllText(PathOf(list, lang), string.Join("\n", lines) + "\n");

        /// <summary>Sets line <paramref name="index"/> of a list, written as the file writes it (\n for a break).</summary>
        public void Set(string list, string lang, int index, string fileText)
        {
            var lines = Lines(list, lang);
            lines[index] = fileText;
            Write(list, lang, lines);
        }

        public void Dispose() { try { Directory.Delete(Folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_shipped_content_passes_the_check_and_every_English_twin_matches_its_Japanese_list()
    {
        Assert.Empty(ContentCheck.Run(Content));
        var pack = StudentTextPack.ReadFresh(Content);
        // Both languages are held to the declared count, which also makes their lengths equal to
        // each other.
        foreach (var list in StudentLists.All)
        {
            Assert.Equal(list.Lines, pack.Get(list.Name, TextLanguage.Japanese).Count);
            Assert.Equal(list.Lines, pack.Get(list.Name, TextLanguage.English).Count);
        }
    }

    [Fact]
    public void A_wrong_count_and_a_missing_repeat_are_reported_by_list_language_and_line()
    {
        using var c = new ContentCopy();
        var day2 = c.Lines("List2", "ja");
        day2.RemoveAt(5);
        c.Write("List2", "ja", day2);
        c.Set("List31", "en", 14, "Day 3, branch 1, line 14: no longer the same as line 13.");

        var problems = StudentTextCheck.Check(c.Folder);

        Assert.Contains("text/student/ja/List2.txt: List2 (Japanese): 21 lines, expected 22 (the story plays lines 0 to 21)", problems);
        Assert.Contains(problems, p => p.StartsWith("text/student/en/List2.txt: List2: the English twin has 22 lines and the Japanese list 21"));
        Assert.Contains(problems, p => p.StartsWith("text/student/ja/List2.txt:17: List2 (Japanese) line 16: must repeat line 15"));
        Assert.Contains(problems, p => p.StartsWith("text/student/en/List31.txt:15: List31 (English) line 14: must repeat line 13 exactly"));
        // Nothing else: the other lists and the other language are sound.
        Assert.All(problems, p => Assert.True(p.Contains("List2") || p.Contains("List31 (English)"), p));
    }

    /// <summary>
    /// Each row puts one faulty line into a sound copy. A doubled backslash in the source is a
    /// single one in the file, so the text holds the written escape and not a real break. The
    /// List411 row has one escape where the card needs two, and the Ex22 row has two spaces where
    /// it needs one.
    /// </summary>
    [Theory]
    // list, language, line, new file text, what the report says about that line
    [InlineData("List1", "ja", 13, "選択肢の行に文字がある。", "must be empty: the text window shows nothing")]
    [InlineData("List3", "en", 34, "Filler that would never be shown.", "must be empty: it comes after line 33")]
    [InlineData("List1", "en", 4, "", "is empty; only choice, held-picture and filler lines stand empty")]
    [InlineData("List1", "ja", 1, "「閉じてしまった台詞」", "has a closing bracket 」")]
    [InlineData("List1", "ja", 2, "地の文の途中に「括弧", "has 「 inside the line")]
    [InlineData("List1", "en", 1, "「An English line with a bracket", "English lines carry none")]
    [InlineData("List2", "en", 3, "A line with <color=red>markup</color>.", "has markup <color=red>")]
    [InlineData("List411", "en", 15, "     \\n                    BAD END", "must be the ending card \"     \\n\\n                    BAD END\"")]
    [InlineData("Ex12", "ja", 61, "\\nズロズルート\\nEnd", "must be the ending card a line break, four ideographic spaces")]
    [InlineData("Ex22", "ja", 74, "\\nHAPPY  END", "must be the ending card \"\\nHAPPY END\"")]
    [InlineData("List2", "ja", 0, "二日目 0行目：改行のつもり\\m", "unknown escape \"\\m\"")]
    public void Each_broken_rule_is_reported_at_its_file_line(string list, string lang, int index, string fileText, string expected)
    {
        using var c = new ContentCopy();
        c.Set(list, lang, index, fileText);
        var problems = StudentTextCheck.Check(c.Folder);
        var at = $"text/student/{lang}/{list}.txt:{index + 1}: ";
        Assert.Contains(problems, p => p.StartsWith(at) && p.Contains(expected));
        // One fault must give reports for its own line only; a rule that also fires on a neighbour
        // or on the other language fails here.
        Assert.All(problems, p => Assert.StartsWith(at, p));
    }

    [Fact]
    public void A_missing_file_is_named_by_the_check_and_in_the_game_log_and_the_story_goes_on()
    {
        using var c = new ContentCopy();
        File.Delete(Path.Combine(c.Folder, "text", "student", "ja", "List1.txt"));
        Assert.Contains("text/student/ja/List1.txt: the file is missing", StudentTextCheck.Check(c.Folder));

        // The copy has no settings.json, and the game below uses it as its content folder; the
        // scenes come from the shipped content instead.
        File.Copy(Path.Combine(Content, "settings.json"), Path.Combine(c.Folder, "settings.json"));
        var log = new Engine.RecordingLog();
        var data = Directory.CreateTempSubdirectory("yurane-text-data-").FullName;
        var session = new GameSession(new GameOptions
        {
            ContentFolder = c.Folder, DataFolder = data, Services = Engine.DeviceServices.Recording("ja", log),
            Scenes = new Engine.SceneLibrary(GameSession.Registry, Path.Combine(Content, "scenes")), RethrowComponentErrors = true,
        });
        Assert.True(session.Start());
        var runner = new ScriptRunner(new HeadlessHost(session), TextWriter.Null, TextWriter.Null);
        // The 3.2 seconds outlast the title's three-second delay. Of the two taps on Next, the
        // second moves the index from 0 to 1.
        foreach (var step in new[] { "frames 1", "tap StartButton", "tap Chapter1", "wait 3.2", "load Novel01", "frames 2", "tap Next", "tap Next", "frames 2" }) runner.Execute(step);
        Assert.Equal("Novel01", session.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, NovelMode.Index);
        // An empty line still reveals (and never ends by itself), so the first tap completes it.
        Assert.Single(log.Errors, e => e.Contains("text/student/ja/List1.txt: the file is missing"));
        Assert.Equal("", session.Runtime.FindIncludingInactive("qLabel")!.GetComponent<Engine.LineBreakLabel>()!.GetText);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// A final newline ends the last line and adds none, so the first two rows both give two lines,
    /// while an empty file gives none. A byte order mark and carriage returns are dropped, and a
    /// blank line in the middle is kept.
    /// </summary>
    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("\uFEFFa\r\n\r\nc\r\n", new[] { "a", "", "c" })]
    [InlineData("     \\n\\n  BAD END\n", new[] { "     \n\n  BAD END" })]
    [InlineData("back\\\\slash\n", new[] { "back\\slash" })]
    [InlineData("", new string[0])]
    public void A_file_line_is_a_list_line_with_line_breaks_written_as_backslash_n(string file, string[] lines)
    {
        Assert.Equal(lines, TextTableFile.Parse(file));
        // Only a file already in the written form can come back unchanged: no carriage return, no
        // byte order mark, and a final newline. Three of the six rows qualify.
        if (!file.Contains('\r') && !file.StartsWith('\uFEFF') && file.EndsWith('\n')) Assert.Equal(file, TextTableFile.Format(lines));
    }
}
