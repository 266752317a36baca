/*
 * Covers the ordinary life of the save file: values round-trip, changes wait in memory until a
 * save, and an interrupted save leaves the old file intact. Most tests change one FileStore and
 * then call Open for a second one on the same path, because only a new store shows what reached
 * the disk. The quit test goes through whole TestGame sessions on the same folder instead, and the
 * last test checks how the data folder is chosen from the environment.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("yurane-store-").FullName;
    private readonly RecordingLog _log = new();
    private string StorePath => Path.Combine(_folder, "store.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private FileStore Open() => new(StorePath, _log);

    [Fact]
    public void Values_round_trip_by_case_sensitive_key_and_the_other_type_reads_as_the_default()
    {
        var s = Open();
        s.SetInt("Chapter", 2);
        // Differs from the key above only in case; if the two were merged, the 7 would overwrite
        // the 2.
        s.SetInt("chapter", 7);
        s.SetFloat("BGM", -12.5f);
        s.SetInt("Big", int.MinValue);
        s.Save();

        var again = Open();
        Assert.Equal(2, again.GetInt("Chapter", 0));
        Assert.Equal(7, again.GetInt("chapter", 0));
        Assert.Equal(-12.5f, again.GetFloat("BGM", 0));
        Assert.Equal(int.MinValue, again.GetInt("Big", 0));
        Assert.Equal(100, again.GetInt("Eigo", 100));          // absent
        Assert.Equal(5, again.GetInt("BGM", 5));               // a float read as an int
        Assert.Equal(1.5f, again.GetFloat("Chapter", 1.5f));   // an int read as a float
    }

    [Fact]
    public void Unsaved_changes_are_lost_when_the_process_dies_and_kept_after_an_orderly_quit()
    {
        // Leaving this block disposes the game without a quit, so the test also requires that
        // disposal does not save.
        using (var killed = new TestGame(dataFolder: _folder))
        {
            killed.Store.SetInt("Shi", 3);
            // The process is killed here: no save, no quit.
        }
        Assert.Equal(0, Open().GetInt("Shi", 0));

        using (var quitting = new TestGame(dataFolder: _folder))
        {
            quitting.Store.SetInt("Shi", 4);
            quitting.Do("quit");
            quitting.Session.Quit();
        }
        Assert.Equal(4, Open().GetInt("Shi", 0));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_previous_file_whole_and_the_change_pending()
    {
        var s = Open();
        s.SetInt("Chapter", 1);
        s.Save();

        s.SetInt("Chapter", 2);
        // The hook runs once the new content is written but before it replaces the old file, which
        // is the moment a crash would matter most.
        s.BeforeRename = () => throw new IOException("power lost");
        s.Save();   // never throws into the game
        Assert.True(s.HasUnsavedChanges);
        var error = Assert.Single(_log.Errors);
        Assert.Contains("power lost", error);
        Assert.Contains(StorePath, error);
        // The failed attempt must also remove its temporary file.
        Assert.Empty(Directory.GetFiles(_folder, "store.json.tmp*"));

        Assert.Equal(1, Open().GetInt("Chapter", 0));
        s.BeforeRename = null;
        // No value is set again, so the 2 read below can only come from the change kept after the
        // failure.
        Assert.True(s.TrySave());   // the retry commits what was pending
        Assert.Equal(2, Open().GetInt("Chapter", 0));
    }

    [Fact]
    public void The_file_is_readable_by_its_user_only_and_delete_all_waits_for_a_save()
    {
        var s = Open();
        s.SetInt("Chapter", 2);
        s.Save();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));

        // DeleteAll clears memory only: this store reads 0 at once, while a second one still finds
        // 2 on disk until Save.
        s.DeleteAll();
        Assert.Equal(0, s.GetInt("Chapter", 0));
        Assert.Equal(2, Open().GetInt("Chapter", 0));
        s.Save();
        Assert.Equal(0, Open().GetInt("Chapter", 0));
    }

    [Theory]
    [InlineData(null, "/home/p/.local/share/yurane-diary")]
    [InlineData("/x/data", "/x/data/yurane-diary")]
    [InlineData("relative", "/home/p/.local/share/yurane-diary")]   // a relative XDG path is to be ignored
    public void The_data_folder_follows_xdg_data_home(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when an assertion fails.
        var (oldXdg, oldHome) = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            // A null value removes the variable, which is how the first row tests an unset
            // XDG_DATA_HOME.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", "/home/p");
            Assert.Equal(expected, DataFolder.Resolve(null));
            // A folder given explicitly wins over the environment and is used as it stands, with
            // no yurane-diary appended.
            Assert.Equal("/given", DataFolder.Resolve("/given"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
