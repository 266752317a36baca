/*
 * Checks that a glyph atlas saved to disk is read back unchanged, and that a file which does not
 * match is reported and refused. The tests call AtlasCache.Save and then TryLoad with the same
 * directory and key, and read the recorded log to see what happened on the way. The last test goes
 * through WindowProgram.LoadFont instead, to see the cache at work across two starts.
 */
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public sealed class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one has its own empty directory, which
    /// Dispose removes afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("yurane-atlas-").FullName;
    private static readonly string Font = GameFont.PathIn(ContentLocator.Find())!;
    /// <summary>
    /// A SHA-256 hash is 32 bytes long, the key length that the offsets in the damage test count
    /// on.
    /// </summary>
    private static readonly byte[] Key = System.Security.Cryptography.SHA256.HashData("k"u8);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Three characters keep the build small. The cast takes one char as one code point, so a
    /// character made of a surrogate pair would not work here.
    /// </summary>
    private static GlyphAtlas Small() => GlyphAtlas.Build(Font, "あA?".Select(c => (int)c).ToArray());

    [Fact]
    public void A_kept_atlas_comes_back_glyph_for_glyph_and_pixel_for_pixel()
    {
        var built = Small();
        var log = new RecordingLog();
        AtlasCache.Save(_dir, Key, built, log);
        var kept = AtlasCache.TryLoad(_dir, Key, log);
        Assert.NotNull(kept);
        // An empty log means that neither saving nor loading had anything to report.
        Assert.Empty(log.Lines);
        Assert.Equal(built.Glyphs, kept.Glyphs);
        Assert.Equal(built.Pixels, kept.Pixels);
        Assert.Equal((built.Width, built.Height), (kept.Width, kept.Height));
        Assert.Equal(built.Missing, kept.Missing);
    }

    [Fact]
    public void Keeping_the_atlas_never_writes_through_a_link_at_a_temporary_name_and_clears_stale_temporaries()
    {
        // Symbolic links and Unix file modes are what this test is about, so on Windows it ends at
        // once and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var precious = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(precious, "keep me");
        var file = AtlasCache.FileFor(_dir, Key);
        File.CreateSymbolicLink(file + ".tmp", precious);
        var stale = file + SafeFile.TempMarker + "0123456789abcdef";
        File.WriteAllText(stale, "half");
        // Age is what separates the two leftovers: this one is set an hour back and must be
        // cleared, while the one written just now must survive the save.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        var fresh = file + SafeFile.TempMarker + "fedcba9876543210";   // another game's write under way
        File.WriteAllText(fresh, "half");

        var log = new RecordingLog();
        AtlasCache.Save(_dir, Key, Small(), log);

        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.NotNull(AtlasCache.TryLoad(_dir, Key, log));
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        // The kept file may be read and written by its owner only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    public static TheoryData<string> Damage => new() { "empty", "cut short", "other key", "garbage", "glyph outside" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_kept_file_that_does_not_hold_this_atlas_is_said_and_not_used(string damage)
    {
        AtlasCache.Save(_dir, Key, Small(), new RecordingLog());
        var file = AtlasCache.FileFor(_dir, Key);
        var bytes = File.ReadAllBytes(file);
        // Offsets follow the file's layout: 4 bytes of magic, then the 32-byte key, so byte 4 is
        // the key's first. Four sizes take 16 bytes more, and a code point with three floats
        // another 16, which puts the first glyph's x at 68. There 1 << 20, or 1,048,576, lies far
        // outside the small atlas.
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut short": bytes = bytes[..(bytes.Length - 100)]; break;
            case "other key": bytes[4] ^= 0xFF; break;
            // The fixed seed gives the same garbage on each run, so a failure can be repeated.
            case "garbage": new Random(1).NextBytes(bytes); break;
            // The first glyph's x (after magic, key, four sizes and its code point and three floats).
            case "glyph outside": BitConverter.GetBytes(1 << 20).CopyTo(bytes, 4 + 32 + 16 + 16); break;
        }
        File.WriteAllBytes(file, bytes);
        var log = new RecordingLog();
        Assert.Null(AtlasCache.TryLoad(_dir, Key, log));
        var warning = Assert.Single(log.Lines);
        Assert.Contains(file, warning);
        Assert.Contains("built afresh", warning);
    }

    [Fact]
    public void The_key_follows_the_font_and_every_content_text_file()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "text"));
        var text = Path.Combine(content, "text", "a.txt");
        File.WriteAllText(text, "あ");
        // Font and assemblies stay the same for each key, so a difference can come only from the
        // text files: first a changed content, then an added file.
        var asms = ContentCodepoints.InterfaceAssemblies();
        var k1 = AtlasCache.Key(Font, content, asms)!;
        Assert.Equal(k1, AtlasCache.Key(Font, content, asms));
        File.WriteAllText(text, "あい");
        var k2 = AtlasCache.Key(Font, content, asms)!;
        Assert.NotEqual(k1, k2);
        File.WriteAllText(Path.Combine(content, "text", "b.txt"), "う");
        Assert.NotEqual(k2, AtlasCache.Key(Font, content, asms));
    }

    [Fact]
    public void The_game_keeps_its_atlas_and_uses_it_on_the_next_start()
    {
        var content = ContentLocator.Find();
        // The directory is not created here, so LoadFont has to manage when it does not exist yet.
        var cache = Path.Combine(_dir, "cache");
        var first = new RecordingLog();
        using var a = WindowProgram.LoadFont(content, first, cache);
        Assert.Contains(first.Lines, l => l.Contains("glyphs in a"));
        var second = new RecordingLog();
        using var b = WindowProgram.LoadFont(content, second, cache);
        // Equal glyphs alone would not prove that the cache was used, since a rebuild gives them
        // too; the log line tells the two apart.
        Assert.Contains(second.Lines, l => l.Contains("kept from the last start"));
        Assert.Equal(a.Glyphs, b.Glyphs);
        Assert.Equal(a.Pixels, b.Pixels);
    }
}
