using System.Buffers;
using System.Text;

namespace YuraneDiary;

/// <summary>
/// Every text file of a content folder must be UTF-8: read any other way a line would silently turn
/// into replacement marks on screen. Each bad line is reported with the byte that breaks it.
/// </summary>
public static class TextEncodingCheck
{
    public static readonly string[] TextExtensions = [".json", ".txt", ".csv", ".tsv"];
    /// <summary>Folders that hold no text the game reads (the font's licence is the font's own).</summary>
    private static readonly string[] SkippedFolders = ["fonts", "images", "sounds", "audio"];
    private const int MaxPerFile = 5;

    public static IEnumerable<string> Check(string contentFolder)
    {
        if (!Directory.Exists(contentFolder)) yield break;
        var files = Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/'))
            .Where(rel => !rel.Contains('/') || !SkippedFolders.Contains(rel[..rel.IndexOf('/')], StringComparer.OrdinalIgnoreCase))
            .Where(rel => !rel.StartsWith("scenes/tools/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            byte[] bytes;
            string? error = null;
            try { bytes = File.ReadAllBytes(Path.Combine(contentFolder, rel)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; error = $"{rel}: cannot be read: {e.Message}"; }
            if (error is not null) { yield return error; continue; }
            foreach (var p in CheckBytes(rel, bytes)) yield return p;
        }
    }

    /// <summary>The problems of one file's bytes: a UTF-16 file, or each line with bytes that are not UTF-8.</summary>
    public static List<string> CheckBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var problems = new List<string>();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            problems.Add($"{name}:1: the file is saved as UTF-16; save it as UTF-8");
            return problems;
        }
        int line = 1, bad = 0;
        var rest = bytes;
        while (rest.Length > 0)
        {
            int nl = rest.IndexOf((byte)'\n');
            var text = nl < 0 ? rest : rest[..nl];
            if (FirstInvalid(text) is int at)
            {
                if (++bad <= MaxPerFile)
                    problems.Add($"{name}:{line}: not valid UTF-8: byte 0x{text[at]:X2} at byte {at + 1} of the line; save the file as UTF-8");
            }
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            line++;
        }
        if (bad > MaxPerFile) problems.Add($"{name}: {bad - MaxPerFile} more line(s) that are not valid UTF-8");
        return problems;
    }

    private static int? FirstInvalid(ReadOnlySpan<byte> text)
    {
        int at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[at..], out _, out int used) != OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }
}
