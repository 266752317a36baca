/*
 * Plants damaged, oversized, linked or blocked entries where the store, the reminder or the data
 * folder belongs, and checks both the outcome and the log. A typical test writes to StorePath,
 * opens a FileStore on it, inspects what was read and set aside, then saves and opens a second
 * store to see what reached the disk. Stores within a test share one RecordingLog, so its counts
 * cover all opens and saves made so far. Tests that need links, FIFOs or Unix file modes return
 * early on Windows.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The save file under bad input: what starts, what is kept aside, what is logged, and that nothing is lost.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the folder and the log
    /// start out empty every time.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("yurane-fault-").FullName;
    private readonly RecordingLog _log = new();
    private string StorePath => Path.Combine(_folder, "store.json");

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test whose assertions passed; exceptions
        // other than IOException still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call builds a new store that reads the file again, which is how the tests tell what is
    /// on disk from what is only in memory.
    /// </summary>
    private FileStore Open(StoreFormat? format = null) => new(StorePath, _log, format);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Rows with invalid UTF-8 are spliced from raw bytes, since encoding a string would not
    /// produce them: 0xFF occurs nowhere in UTF-8, and 0xC3 needs a continuation byte that the
    /// closing quote is not. 99999999999 exceeds the int maximum of 2147483647, and 1e39 exceeds
    /// the float maximum of about 3.4e38. The newer format alone has its own tag, because that file
    /// is well formed and only too new to be read.
    /// </summary>
    public static TheoryData<string, byte[], string, string> BadFiles => new()
    {
        // name, file, kept aside as, logged
        { "not JSON", Bytes("{ not json"), "unreadable", "not a readable store" },
        { "empty", [], "unreadable", "not a readable store" },
        { "an array", Bytes("[1, 2, 3]"), "unreadable", "does not hold a JSON object" },
        { "control bytes", [0, 1, 2], "unreadable", "not a readable store" },
        { "invalid UTF-8 in a key", [.. Bytes("{\"format\":1,\"ints\":{\"Ch"), 0xFF, .. Bytes("pter\":1}}")], "unreadable", "not UTF-8" },
        { "invalid UTF-8 in a value", [.. Bytes("{\"format\":1,\"note\":\""), 0xC3, .. Bytes("\"}")], "unreadable", "not UTF-8" },
        { "a lone surrogate escape", Bytes("{\"format\":1,\"ints\":{\"\\ud800\":1}}"), "unreadable", "not a readable store" },
        { "an int that is text", Bytes("{\"format\":1,\"ints\":{\"Chapter\":\"two\",\"Bunki1\":1}}"), "unreadable", "int 'Chapter' holds \"two\"" },
        { "an int beyond 32 bits", Bytes("{\"format\":1,\"ints\":{\"Huge\":99999999999}}"), "unreadable", "int 'Huge'" },
        { "an int with a fraction", Bytes("{\"format\":1,\"ints\":{\"Mini\":1.5}}"), "unreadable", "int 'Mini'" },
        { "a NaN volume", Bytes("{\"format\":1,\"ints\":{\"Chapter\":2},\"floats\":{\"BGM\":\"NaN\"}}"), "unreadable", "float 'BGM' holds \"NaN\", not a finite number" },
        { "an infinite volume", Bytes("{\"format\":1,\"floats\":{\"SE\":1e39}}"), "unreadable", "float 'SE'" },
        { "ints not an object", Bytes("{\"format\":1,\"ints\":[1]}"), "unreadable", "'ints' is [1], not an object" },
        { "a format that is text", Bytes("{\"format\":\"1\",\"ints\":{}}"), "unreadable", "its format is \"1\"" },
        { "format 0", Bytes("{\"format\":0}"), "unreadable", "its format is 0" },
        { "a key twice", Bytes("{\"format\":1,\"ints\":{\"Chapter\":1,\"Chapter\":2}}"), "unreadable", "not a readable store" },
        { "a key both int and float", Bytes("{\"format\":1,\"ints\":{\"BGM\":1},\"floats\":{\"BGM\":-3}}"), "unreadable", "both an int and a float" },
        { "a control character in a key", Bytes("{\"format\":1,\"ints\":{\"\\u001b[2J\":\"x\"}}"), "unreadable", "int '\\u001B[2J'" },
        { "a newer format", Bytes("{\"format\":2,\"ints\":{\"Chapter\":2},\"strings\":{\"Name\":\"Yurane\"}}"), "format-2", "written by a newer version of the game (format 2; this one reads up to 1)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_byte_for_byte_with_one_message_and_the_game_starts_on_defaults(string name, byte[] file, string tag, string logged)
    {
        File.WriteAllBytes(StorePath, file);
        var s = Open();   // starts

        // The NaN row shows why this matters: its Chapter of 2 is valid and stands before the bad
        // float, yet it must not be taken over.
        Assert.False(s.HasKey("Chapter"), name);   // defaults: nothing half-read
        var error = Assert.Single(_log.Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains(logged, error);
        Assert.DoesNotContain('\u001b', error);   // control characters are escaped in the message

        // Kept aside whole, under a name that says why.
        Assert.NotNull(s.SetAsidePath);
        // The name is the tag followed by a UTC stamp to the second, for example "format-2-" and
        // then eight digits, T, six digits and Z. The end anchor rules out any further suffix.
        Assert.Matches($@"store\.json\.{tag}-\d{{8}}T\d{{6}}Z$", s.SetAsidePath);
        Assert.Equal(file, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Contains(s.SetAsidePath!, error);

        // The game saves its own file; the one kept aside is never written over.
        s.SetInt("Eigo", 1);
        Assert.True(s.TrySave());
        // The default of 100 differs from the saved 1, so a lost key could not pass for a saved
        // one.
        Assert.Equal(1, Open().GetInt("Eigo", 100));
        Assert.Equal(file, File.ReadAllBytes(s.SetAsidePath!));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. Bytes("{\"format\":1,\"ints\":{\"Chapter\":2},\"floats\":{\"BGM\":-6.5}}")]);
        var s = Open();
        Assert.Equal(2, s.GetInt("Chapter"));
        Assert.Equal(-6.5f, s.GetFloat("BGM"));
        Assert.Null(s.SetAsidePath);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_older_format_is_upgraded_one_step_per_version_and_saved_in_the_new_one()
    {
        // A made-up format 3: version 1 kept volumes under "levels", version 2 wrote "Chapter" as "Day".
        var steps = new List<int>();
        // Upgrades[0] leads from version 1 to 2 and Upgrades[1] from 2 to 3, so a format 1 file
        // runs both in list order. A version therefore needs one entry fewer than its number.
        var format = new StoreFormat
        {
            Version = 3,
            Upgrades =
            [
                root => { steps.Add(1); root["floats"] = root["levels"]?.DeepClone(); root.Remove("levels"); return root; },
                root =>
                {
                    steps.Add(2);
                    var ints = root["ints"]!.AsObject();
                    // A JsonNode can have only one parent, so assigning the node while it still
                    // hangs under "Day" would throw; the clone has none.
                    ints["Chapter"] = ints["Day"]!.DeepClone();
                    ints.Remove("Day");
                    return root;
                },
            ],
        };
        File.WriteAllText(StorePath, """{"format":1,"ints":{"Day":2,"Bunki1":1},"levels":{"BGM":-10}}""");

        var s = Open(format);
        Assert.Equal([1, 2], steps);
        // This is the version found in the file, not the one the last step started from.
        Assert.Equal(1, s.UpgradedFrom);
        Assert.Equal(2, s.GetInt("Chapter"));
        Assert.Equal(1, s.GetInt("Bunki1"));
        Assert.Equal(-10f, s.GetFloat("BGM"));
        Assert.Null(s.SetAsidePath);

        // The upgrade is pending until the next save, which writes the new format.
        Assert.True(s.HasUnsavedChanges);
        s.Save();
        var saved = JsonNode.Parse(File.ReadAllText(StorePath))!;
        // Neither step touches "format", so the 3 comes from the store when it saves.
        Assert.Equal(3, (int)saved["format"]!);
        Assert.Equal(2, (int)saved["ints"]!["Chapter"]!);

        // A file already in the current format takes no step.
        steps.Clear();
        Assert.Null(Open(format).UpgradedFrom);
        Assert.Empty(steps);
    }

    [Fact]
    public void Today_format_1_files_read_as_they_are()
    {
        File.WriteAllText(StorePath, """{"format":1,"ints":{"Chapter":2},"floats":{"Voice":-20.25}}""");
        var s = Open();
        Assert.Null(s.UpgradedFrom);
        Assert.Equal(2, s.GetInt("Chapter"));
        Assert.Equal(-20.25f, s.GetFloat("Voice"));
        // Lines, not just Errors: an ordinary file must be read without even a warning.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Three entries that a plain read would not get through: a FIFO blocks until a writer appears,
    /// /dev/zero has no end, and the huge file is one byte over the limit.
    /// </summary>
    public static TheoryData<string> Odd => new() { "fifo", "device link", "huge" };

    [Theory]
    [MemberData(nameof(Odd))]
    public async Task What_is_no_regular_file_of_a_sane_size_is_refused_never_waited_on_and_moved_aside(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        switch (kind)
        {
            case "fifo": Run("mkfifo", StorePath); break;
            case "device link": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "huge":
                // SetLength sets the size without the test having to write that many bytes.
                using (var f = File.Create(StorePath)) f.SetLength(FileStore.MaxFileBytes + 1);
                break;
        }
        // A guard against a hang only (opening a FIFO would wait for ever); nothing is timed.
        var s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(60));

        var error = Assert.Single(_log.Errors);
        // The device link is expected to fail on the size limit like the huge file; only the FIFO
        // is refused for its type.
        Assert.Contains(kind == "fifo" ? "not a regular file" : "larger than", error);
        Assert.NotNull(s.SetAsidePath);
        // The entry itself is moved: a link stays a link to what it named.
        if (kind == "device link") Assert.Equal("/dev/zero", new FileInfo(s.SetAsidePath!).LinkTarget);
        if (kind == "huge") Assert.Equal(FileStore.MaxFileBytes + 1, new FileInfo(s.SetAsidePath!).Length);
        // With the odd entry moved away the path is free again, so the same store can save an
        // ordinary file there and a new one can read it.
        s.SetInt("Chapter", 1);
        Assert.True(s.TrySave());
        Assert.Equal(1, Open().GetInt("Chapter"));
    }

    [Fact]
    public void Writes_never_follow_a_link_at_a_temporary_name_and_set_the_file_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        var outside = Directory.CreateTempSubdirectory("yurane-outside-").FullName;
        try
        {
            // A link planted at the fixed temporary name older saves used, and a stale temporary file left open to all.
            var target = Path.Combine(outside, "precious.txt");
            File.WriteAllText(target, "keep me");
            File.CreateSymbolicLink(StorePath + ".tmp", target);
            var stale = StorePath + SafeFile.TempMarker + "0123456789ab";
            File.WriteAllText(stale, "half a save");
            // C# has no octal literals, hence the hex: 0x1B6 is octal 666, and 0x1A4 below is
            // octal 644.
            File.SetUnixFileMode(stale, (UnixFileMode)0x1B6);   // rw-rw-rw-
            File.WriteAllText(StorePath, """{"format":1,"ints":{"Chapter":1}}""");
            File.SetUnixFileMode(StorePath, (UnixFileMode)0x1A4);   // rw-r--r--

            var s = Open();
            Assert.Equal(1, s.GetInt("Chapter"));
            Assert.False(File.Exists(stale));                     // removed at start
            // LinkTarget is null for a missing entry as well as for an ordinary file, so this asks
            // only that no link is left.
            Assert.Null(new FileInfo(StorePath + ".tmp").LinkTarget);  // the link is gone...
            Assert.Equal("keep me", File.ReadAllText(target));    // ...and what it named is untouched

            File.CreateSymbolicLink(StorePath + ".tmp", target);  // planted again while the game runs
            // Four saves, with Chapter going from 2 to 5. A link in the way must neither be
            // written through nor make a save fail.
            for (int i = 2; i < 6; i++) { s.SetInt("Chapter", i); Assert.True(s.TrySave()); }
            Assert.Equal("keep me", File.ReadAllText(target));
            // The file began as rw-r--r--, so user-only access shows that saving sets the mode and
            // does not carry the old one over.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
            Assert.Equal(5, Open().GetInt("Chapter"));
            // Each save has to clean up its temporary file, or they would pile up beside the
            // store.
            Assert.Empty(Directory.GetFiles(_folder, "store.json" + SafeFile.TempMarker + "*"));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void A_save_file_that_is_a_link_is_replaced_and_the_file_it_named_is_never_written()
    {
        if (OperatingSystem.IsWindows()) return;
        // Lies outside the test's own folder, so Dispose does not remove it and the finally block
        // has to.
        var outside = Path.Combine(Path.GetTempPath(), $"yurane-outside-{Guid.NewGuid():N}.json");
        File.WriteAllText(outside, """{"format":1,"ints":{"Chapter":1}}""");
        try
        {
            File.CreateSymbolicLink(StorePath, outside);
            var s = Open();
            Assert.Equal(1, s.GetInt("Chapter"));   // read through the link
            s.SetInt("Chapter", 2);
            // Saving renames a new file over StorePath, which replaces the link itself. Writing in
            // place would follow the link and change the outside file, whose Chapter must stay 1.
            s.Save();
            Assert.Equal("""{"format":1,"ints":{"Chapter":1}}""", File.ReadAllText(outside));
            Assert.Null(new FileInfo(StorePath).LinkTarget);
            Assert.Equal(2, Open().GetInt("Chapter"));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Non_finite_floats_never_enter_the_store()
    {
        var s = Open();
        s.SetFloat("BGM", -12f);
        // JSON has no number for NaN or the infinities, and a file holding one is refused whole,
        // as BadFiles shows. They are therefore stopped on entry: each attempt leaves -12 in place
        // and logs one warning, three in all.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) s.SetFloat("BGM", bad);
        Assert.Equal(-12f, s.GetFloat("BGM"));
        Assert.Equal(3, _log.Lines.Count(l => l.StartsWith("warning: ") && l.Contains("'BGM' cannot hold")));
        s.Save();
        Assert.Equal(-12f, Open().GetFloat("BGM"));
    }

    [Fact]
    public void A_folder_at_the_save_file_s_place_fails_every_save_with_a_message_and_keeps_the_changes()
    {
        Directory.CreateDirectory(StorePath);
        var s = Open();
        // Unlike a bad file, a folder is reported but not set aside, so it goes on blocking the
        // saves below.
        Assert.Contains(_log.Errors, e => e.Contains("it is a folder"));
        Assert.True(Directory.Exists(StorePath));   // not ours to move

        s.SetInt("Chapter", 2);
        Assert.False(s.TrySave());
        // The second attempt shows that a failed save reports itself each time: two calls, two
        // messages. The change stays pending in between.
        Assert.False(s.TrySave());
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(2, _log.Errors.Count(e => e.StartsWith("error: progress not saved to " + StorePath)));
        Assert.Empty(Directory.GetFiles(_folder, "store.json.tmp*"));

        // Once the obstacle is gone, the same store saves the change it kept, without SetInt being
        // called again.
        Directory.Delete(StorePath);
        Assert.True(s.TrySave());
        Assert.Equal(2, Open().GetInt("Chapter"));
    }

    [Fact]
    public void One_game_per_data_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_folder, out var first, out _));
        using (first)
        {
            // The second attempt comes from the same process, so the lock must also exclude a
            // holder within it. When busy, the caller gets no lock object, only a reason that
            // names the folder.
            Assert.Equal(DataFolderLock.Outcome.Busy, DataFolderLock.TryAcquire(_folder, out var second, out var why));
            Assert.Null(second);
            Assert.Contains(_folder, why);
        }
        // Disposing the first lock at the end of the using block is what frees the folder.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_folder, out var again, out _));
        again!.Dispose();
        // Read after the last release, so the lock file is expected to stay on disk when nobody
        // holds it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, DataFolderLock.FileName)));
    }

    [Theory]
    [InlineData("", "the name is empty")]
    [InlineData("   ", "the name is empty")]
    [InlineData("a\nb", "control characters")]
    [InlineData("{file}", "is a file, not a folder")]
    [InlineData("{file}/below", "is a file, not a folder")]
    public void A_data_folder_that_cannot_be_used_is_named_and_never_replaced_by_the_default(string given, string why)
    {
        var file = Path.Combine(_folder, "plain.txt");
        File.WriteAllText(file, "");
        // Attribute arguments must be constants, so the rows carry a {file} marker that is
        // replaced by the real path here.
        var folder = given.Replace("{file}", file);
        Assert.Contains(why, DataFolder.Problem(folder));
        // Resolve has to throw, because falling back to the default folder would silently put the
        // player's progress somewhere else.
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(folder));
        // A folder that does not exist yet is no problem, even when several levels of it are
        // missing.
        Assert.Null(DataFolder.Problem(Path.Combine(_folder, "not", "yet", "made")));
    }

    [Fact]
    public async Task The_reminder_file_follows_the_store_s_rules()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = YuraneDiary.Desktop.ReminderFile.PathIn(_folder);
        var outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Planted at the temporary name so that Save, further down, can be shown not to write
        // through it.
        File.CreateSymbolicLink(path + ".tmp", outside);
        Run("mkfifo", path);

        // A FIFO where the reminder belongs is refused and moved aside, never waited on.
        var loaded = await Task.Run(() => YuraneDiary.Desktop.ReminderFile.Load(_folder, _log)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Null(loaded);
        Assert.Contains(_log.Lines, l => l.Contains("not a regular file"));
        // The moved FIFO is found by its tag alone, as the rest of the name varies with the time.
        Assert.Single(Directory.GetFiles(_folder, YuraneDiary.Desktop.ReminderFile.FileName + ".unreadable-*"));

        var due = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        YuraneDiary.Desktop.ReminderFile.Save(_folder, new YuraneDiary.Desktop.Reminder("t", "m", due));
        // The save succeeded despite the planted link, and the file it named kept its text.
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Loading again proves that the path vacated by the FIFO now holds a regular file and that
        // the due time survives the round trip.
        Assert.Equal(due, YuraneDiary.Desktop.ReminderFile.Load(_folder, _log)!.Due);
    }

    /// <summary>
    /// Readable text passes unchanged, including the ideographic space U+3000 and a complete
    /// surrogate pair. What could steer a terminal or garble a log line is escaped: control
    /// characters, the right-to-left override U+202E and a lone surrogate. Newline, tab and return
    /// get their short forms, the others a u and four upper-case hex digits.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("ゆらね\u3000日記", "ゆらね\u3000日記")]
    [InlineData("a\u001b[31mb", "a\\u001B[31mb")]
    [InlineData("line\nbreak\ttab\r", "line\\nbreak\\ttab\\r")]
    [InlineData("nul\0", "nul\\u0000")]
    [InlineData("rtl\u202Eevil", "rtl\\u202Eevil")]
    [InlineData("lone{D800}", "lone\\uD800")]   // attribute strings cannot carry a lone surrogate
    [InlineData("pair\ud83c\udf38", "pair\ud83c\udf38")]
    public void Control_characters_are_escaped_for_messages(string text, string shown) =>
        Assert.Equal(shown, Printable.Escape(text.Replace("{D800}", "\ud800")));

    /// <summary>
    /// Requires exit code 0, so that a failed mkfifo stops the test during setup and is not
    /// mistaken for a fault in the store.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
