/*
 * Tests the desktop comforts that need no window: where screenshots go, what they are called, how
 * window settings survive a save and a load, and whether the README lists the keys. The
 * pictures-folder cases pass in their own environment lookup and file text, so they do not depend
 * on the machine. The file tests each work in a fresh temporary folder, and the settings tests
 * hand a RecordingLog to the code to see what it reports.
 */
using YuraneDiary.Engine;
using YuraneDiary.Desktop;

namespace YuraneDiary.Tests.Desktop;

/// <summary>Where screenshots go and what the window remembers; no window is needed for either.</summary>
public class ComfortsDesktopTests
{
    /// <summary>
    /// Answers for HOME alone and null for every other variable, so the expected folder follows
    /// from the userDirs text and not from the real environment.
    /// </summary>
    private static string? Env(string name) => name == "HOME" ? "/home/reader" : null;

    /// <summary>
    /// The argument is the text of the user-dirs file, null when there is none. An absolute path is
    /// taken as it stands, and comments and other XDG keys before the wanted one are skipped.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/reader/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/reader/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/shots\"\n", "/data/shots")]
    // Only $HOME is expanded: anything else falls back, nothing is run.
    [InlineData("XDG_PICTURES_DIR=\"$(rm -rf ~)/x\"\n", "/home/reader/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/dir\"\n", "/home/reader/Pictures")]
    // A pictures folder set to the home folder itself means "none" to the user-dirs rules.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/reader/Pictures")]
    public void The_pictures_folder_comes_from_the_user_dirs_file_or_falls_back_to_Pictures(string? userDirs, string expected) =>
        Assert.Equal(expected, ComfortsScreenshot.PicturesFolder(Env, userDirs));

    [Fact]
    public void A_screenshot_is_named_by_date_and_time_and_never_overwrites_an_older_one()
    {
        var folder = Directory.CreateTempSubdirectory("yurane-shots-").FullName;
        // Minute and second are below ten, so the expected name also proves zero padding.
        var at = new DateTime(2026, 12, 23, 19, 5, 7);
        var first = ComfortsScreenshot.NextPath(folder, at);
        Assert.Equal(Path.Combine(folder, "yurane-diary-2026-12-23_19-05-07.png"), first);
        // The name is only precise to the second, so a second shot at the same moment collides. An
        // empty file is enough to count as taken and push the next name to "-2".
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(folder, "yurane-diary-2026-12-23_19-05-07-2.png"), ComfortsScreenshot.NextPath(folder, at));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Window_settings_come_back_as_saved()
    {
        var folder = Directory.CreateTempSubdirectory("yurane-window-").FullName;
        var path = Path.Combine(folder, WindowSettings.FileName);
        var log = new RecordingLog();
        // The negative Y must pass the bounds check on loading: a place may lie below zero, a size
        // may not.
        var s = new WindowSettings { Width = 720, Height = 1280, X = 40, Y = -20, Fullscreen = true };
        Assert.True(s.Save(path, log));
        var back = WindowSettings.Load(path, log);
        Assert.Equal((720, 1280, 40, -20, true), (back.Width, back.Height, back.X, back.Y, back.Fullscreen));
        Assert.Empty(log.Errors);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Size and place count only as whole pairs: in the first case the valid height of 900 is
    /// dropped with the width of 100, and in the last an x without a y is dropped too.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 100, "height": 900 }""")]
    [InlineData("""{ "width": 720, "height": "tall" }""")]
    [InlineData("""{ "width": 720, "height": 99999999 }""")]
    [InlineData("""{ "x": 10 }""")]
    public void Window_sizes_or_places_out_of_bounds_or_half_given_are_ignored(string contents)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-window-").FullName;
        var path = Path.Combine(folder, WindowSettings.FileName);
        File.WriteAllText(path, contents);
        var s = WindowSettings.Load(path, new RecordingLog());
        Assert.True(s.Width is null && s.Height is null && s.X is null && s.Y is null);
        // Well-formed JSON with unusable values stays where it is; only a file that cannot be read
        // as settings is moved aside.
        Assert.True(File.Exists(path));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// "[]" is valid JSON but not an object, so it is treated like broken text.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    public void An_unreadable_window_settings_file_is_kept_aside_and_the_defaults_are_used(string contents)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-window-").FullName;
        var path = Path.Combine(folder, WindowSettings.FileName);
        File.WriteAllText(path, contents);
        var log = new RecordingLog();
        var s = WindowSettings.Load(path, log);
        Assert.Null(s.Width);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(contents, File.ReadAllText(s.SetAsidePath));
        // One error must name both the old and the new path, so the reader can find the kept file.
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(s.SetAsidePath));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Every_key_of_the_table_is_in_the_README()
    {
        // Tests run from the build output folder, so the search climbs until a folder holds the
        // solution file. Past the root dir becomes null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "YuraneDiary.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        foreach (var row in KeyMap.Rows)
        {
            // Plain substring matches: changing Keys or English in a row of KeyMap.Rows means
            // changing the README to the same wording.
            Assert.Contains(row.Keys, readme);
            Assert.Contains(row.English, readme);
        }
    }
}
