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
    public void A_crash_between_writing_and_renaming_leaves_the_previous_file_whole()
    {
        var s = Open();
        s.SetInt("Chapter", 1);
        s.Save();

        s.SetInt("Chapter", 2);
        s.BeforeRename = () => throw new IOException("power lost");
        Assert.Throws<IOException>(s.Save);

        var after = Open();
        Assert.Equal(1, after.GetInt("Chapter", 0));
        Assert.Empty(_log.Errors);
        after.SetInt("Chapter", 2);
        after.Save();   // the stale temporary file does not get in the way
        Assert.Equal(2, Open().GetInt("Chapter", 0));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001\u0002")]
    public void An_unreadable_file_is_kept_aside_with_one_clear_message_and_defaults_are_used(string content)
    {
        File.WriteAllText(StorePath, content);
        var s = Open();
        Assert.Equal(100, s.GetInt("Eigo", 100));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(StorePath, error);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Matches(@"store\.json\.unreadable-\d{8}T\d{6}Z", s.SetAsidePath);

        s.SetInt("Eigo", 1);
        s.Save();
        Assert.Equal(1, Open().GetInt("Eigo", 100));
        Assert.True(File.Exists(s.SetAsidePath));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_in_the_file_reads_as_the_default_and_the_rest_survives()
    {
        File.WriteAllText(StorePath, """{"format":1,"ints":{"Chapter":"two","Bunki1":1,"Huge":99999999999},"floats":{"BGM":"loud","SE":-3}}""");
        var s = Open();
        Assert.Equal(0, s.GetInt("Chapter", 0));
        Assert.Equal(0, s.GetInt("Huge", 0));
        Assert.Equal(1, s.GetInt("Bunki1", 0));
        Assert.Equal(0f, s.GetFloat("BGM", 0));
        Assert.Equal(-3f, s.GetFloat("SE", 0));
        Assert.Null(s.SetAsidePath);
    }

    [Fact]
    public void The_file_is_readable_by_its_user_only_and_delete_all_waits_for_a_save()
    {
        var s = Open();
        s.SetInt("Chapter", 2);
        s.Save();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));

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
        var (oldXdg, oldHome) = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", "/home/p");
            Assert.Equal(expected, DataFolder.Resolve(null));
            Assert.Equal("/given", DataFolder.Resolve("/given"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
