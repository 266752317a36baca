using Raylib_cs;

namespace YuraneDiary.Desktop;

/// <summary>
/// The content check of what the window reads: the font (by our own reader, for every letter the game
/// shows), each picture and each sound (their structure first, then the game's own decoders, in this
/// process and without a window or a sound device). Each problem is "file: what is wrong".
/// </summary>
public static class MediaCheck
{
    public static readonly string[] SoundExtensions = [".ogg", ".wav", ".mp3", ".flac"];

    public static List<string> Run(string contentFolder)
    {
        var problems = new List<string>();
        if (!Directory.Exists(contentFolder)) return problems;
        string Rel(string f) => Path.GetRelativePath(contentFolder, f).Replace('\\', '/');

        var font = GameFont.PathIn(contentFolder);
        if (font is null) problems.Add("fonts: no .ttf font; Japanese text cannot be shown");
        else if (Read(font, Rel(font), problems) is { } data)
        {
            var codepoints = ContentCodepoints.Collect(contentFolder, ContentCodepoints.InterfaceAssemblies());
            problems.AddRange(TrueTypeGlyphCheck.Check(data, codepoints, Rel(font)));
        }

        var images = Path.Combine(contentFolder, "images");
        if (Directory.Exists(images))
        {
            var pictures = Directory.EnumerateFiles(images, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            problems.AddRange(Clashes(pictures, Rel, "picture"));
            foreach (var f in pictures)
                if (Picture(f) is { } why) problems.Add($"{Rel(f)}: {why}");
        }

        var sounds = Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Where(f => SoundExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal).ToList();
        problems.AddRange(Clashes(sounds, Rel, "sound"));
        foreach (var f in sounds)
            if (Sound(f) is { } why) problems.Add($"{Rel(f)}: {why}");
        return problems;
    }

    /// <summary>Files found by name that share one (exactly, or but for case): only one of them is ever used.</summary>
    private static IEnumerable<string> Clashes(List<string> files, Func<string, string> rel, string kind) =>
        files.GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Count() > 1)
            .Select(g => $"{string.Join(", ", g.Select(rel))}: one {kind} name for {g.Count()} files; only one of them is used");

    private static byte[]? Read(string path, string rel, List<string> problems)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{rel}: cannot be read: {e.Message}"); return null; }
    }

    /// <summary>Null when the picture can be shown: its structure holds and the game's decoder reads it.</summary>
    public static unsafe string? Picture(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read: {e.Message}"; }
        if (MediaFileCheck.Png(data) is { } why) return why;
        var image = Raylib.LoadImageFromMemory(".png", data);
        try { return Raylib.IsImageValid(image) ? null : "the picture decoder cannot read it"; }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }

    /// <summary>Null when the sound can be played: its structure holds and the game's decoder reads samples from it.</summary>
    public static unsafe string? Sound(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read: {e.Message}"; }
        var ext = Path.GetExtension(path);
        if (MediaFileCheck.Sound(data, ext) is { } why) return why;
        var wave = Raylib.LoadWaveFromMemory(ext.ToLowerInvariant(), data);
        try { return Raylib.IsWaveValid(wave) && wave.SampleCount > 0 ? null : "the sound decoder cannot read it"; }
        finally { if (wave.Data != null) Raylib.UnloadWave(wave); }
    }
}
