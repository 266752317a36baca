using System.Globalization;

namespace YuraneDiary.Desktop;

/// <summary>
/// Where F12 puts its pictures: the user's pictures folder (XDG_PICTURES_DIR from the user-dirs file, else
/// ~/Pictures), in a file named after the game and the local date and time, never over an older one.
/// </summary>
public static class ComfortsScreenshot
{
    public const string Prefix = "yurane-diary-";

    /// <summary>The pictures folder, from an environment and the text of user-dirs.dirs (null when there is none).</summary>
    public static string PicturesFolder(Func<string, string?> env, string? userDirs)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (userDirs is not null)
            foreach (var raw in userDirs.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // The file allows "$HOME/..." or an absolute path, nothing else: no other expansion, no shell.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                if (Path.IsPathRooted(value) && !value.Contains('$') && Path.GetFullPath(value).TrimEnd('/') != home.TrimEnd('/')) return Path.GetFullPath(value);
            }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The user's pictures folder on this machine.</summary>
    public static string PicturesFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "", ".config");
        string? dirs = null;
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file) && new FileInfo(file).Length < 64 * 1024) dirs = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return PicturesFolder(Environment.GetEnvironmentVariable, dirs);
    }

    /// <summary>A free file name in <paramref name="folder"/> for a picture taken at <paramref name="at"/>.</summary>
    public static string NextPath(string folder, DateTime at)
    {
        var stem = Prefix + at.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
