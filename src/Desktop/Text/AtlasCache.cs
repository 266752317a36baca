using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The glyph atlas kept on disk in the user's cache folder, so a start with the same font and the same
/// content skips both the scan for the letters the game uses and their rasterising. The key is every file
/// those come from (the font, the content's text files, the game's assemblies: path, size, time of the last
/// write) and the atlas's own settings; the file holds the key's hash, so another key's file is never used.
/// A file that cannot be read or does not match is said once in the log, and the atlas is built afresh.
/// </summary>
public static class AtlasCache
{
    private const uint Magic = 0x31544159;   // "YAT1"
    public const string FolderName = "yurane-diary";

    /// <summary>The user's cache folder for the game: XDG_CACHE_HOME or ~/.cache on Linux, the local application data elsewhere; null without a home.</summary>
    public static string? DefaultFolder()
    {
        string? root;
        if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS()) root = Home() is { } h ? Path.Combine(h, "Library", "Caches") : null;
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Home() is { } h ? Path.Combine(h, ".cache") : null;
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, FolderName);
    }

    private static string? Home()
    {
        var h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(h) ? null : h;
    }

    /// <summary>The hash of everything the atlas is made from; null when those files cannot even be listed (then nothing is kept).</summary>
    public static byte[]? Key(string fontPath, string contentFolder, IEnumerable<Assembly> assemblies)
    {
        try { return KeyOf(fontPath, contentFolder, assemblies); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static byte[] KeyOf(string fontPath, string contentFolder, IEnumerable<Assembly> assemblies)
    {
        var text = new StringBuilder();
        text.Append("atlas ").Append(GlyphAtlas.BaseSize).Append(' ').Append(GlyphAtlas.Padding).Append('\n');
        Stamp(text, fontPath);
        foreach (var f in ContentCodepoints.ContentFiles(contentFolder)) Stamp(text, f);
        foreach (var a in assemblies) if (!string.IsNullOrEmpty(a.Location)) Stamp(text, a.Location);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static void Stamp(StringBuilder text, string file)
    {
        var info = new FileInfo(file);
        text.Append(Path.GetFullPath(file)).Append('|');
        if (info.Exists) text.Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
        text.Append('\n');
    }

    public static string FileFor(string folder, byte[] key) => Path.Combine(folder, $"atlas-{Convert.ToHexString(key, 0, 8).ToLowerInvariant()}.bin");

    /// <summary>The kept atlas for this key, or null (nothing kept, or a file that does not hold it: said in the log).</summary>
    public static GlyphAtlas? TryLoad(string folder, byte[] key, IDiagnosticLog log)
    {
        var file = FileFor(folder, key);
        if (!File.Exists(file)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not an atlas file");
            if (!r.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) throw new InvalidDataException("made from other files");
            int w = r.ReadInt32(), h = r.ReadInt32(), count = r.ReadInt32(), missing = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > GlyphAtlas.MaxTextureSize || h > GlyphAtlas.MaxTextureSize || count < 0 || count > 1 << 20 || missing < 0 || missing > 1 << 20)
                throw new InvalidDataException("sizes out of range");
            var glyphs = new GlyphAtlas.Glyph[count];
            for (int i = 0; i < count; i++)
            {
                int cp = r.ReadInt32();
                float adv = r.ReadSingle(), ox = r.ReadSingle(), oy = r.ReadSingle();
                int x = r.ReadInt32(), y = r.ReadInt32(), gw = r.ReadInt32(), gh = r.ReadInt32();
                float dw = r.ReadSingle(), dh = r.ReadSingle();
                if (x < 0 || y < 0 || gw < 0 || gh < 0 || x + gw > w || y + gh > h) throw new InvalidDataException($"glyph {i} lies outside the atlas");
                glyphs[i] = new GlyphAtlas.Glyph(cp, adv, ox, oy, x, y, gw, gh, dw, dh);
            }
            var absent = new int[missing];
            for (int i = 0; i < missing; i++) absent[i] = r.ReadInt32();
            var pixels = r.ReadBytes(w * h * 2);
            if (pixels.Length != w * h * 2) throw new InvalidDataException("the pixels are cut short");
            return GlyphAtlas.FromParts(glyphs, w, h, pixels, absent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            log.Warn($"{file}: the kept font atlas cannot be used ({e.Message}); it is built afresh");
            return null;
        }
    }

    /// <summary>Keeps the atlas (before its pixels go to the GPU) under this key, replacing older atlases; a failure is only logged.</summary>
    public static void Save(string folder, byte[] key, GlyphAtlas atlas, IDiagnosticLog log)
    {
        if (atlas.Pixels is not { } pixels) return;
        var file = FileFor(folder, key);
        // A name of its own, made afresh: two games starting together never write into one file, and nothing
        // already at the name (a link planted there) is written through.
        var temp = file + SafeFile.TempMarker + Random.Shared.NextInt64().ToString("x16");
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            Directory.CreateDirectory(folder);
            using (var w = new BinaryWriter(new FileStream(temp, create)))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(atlas.Width); w.Write(atlas.Height); w.Write(atlas.GlyphCount); w.Write(atlas.Missing.Count);
                foreach (var g in atlas.Glyphs)
                {
                    w.Write(g.Codepoint); w.Write(g.Advance); w.Write(g.OffsetX); w.Write(g.OffsetY);
                    w.Write(g.X); w.Write(g.Y); w.Write(g.W); w.Write(g.H); w.Write(g.DrawW); w.Write(g.DrawH);
                }
                foreach (var cp in atlas.Missing) w.Write(cp);
                w.Write(pixels);
            }
            File.Move(temp, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, "atlas-*.bin"))
                if (!string.Equals(old, file, StringComparison.Ordinal)) File.Delete(old);
            // What a start stopped mid-write left; another game's write under way is younger than this.
            foreach (var stale in Directory.EnumerateFiles(folder, "atlas-*.bin" + SafeFile.TempMarker + "*"))
                if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-10)) File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{file}: the font atlas cannot be kept for the next start ({e.Message})");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
