using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace YuraneDiary.Desktop;

/// <summary>
/// Every code point the game can show: the text files of the content folder, the string literals of the
/// game and window code (interface texts, the reminder, the stand-ins' cards), and a base set of Latin
/// and kana so a line written later still renders. raylib draws only the code points its atlas was
/// built with, so this is gathered once before the font is loaded.
/// </summary>
public static class ContentCodepoints
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".csv", ".tsv", ".md"];

    /// <summary>Folders of the content that hold no text the game shows (the font's own licence, pictures, sounds).</summary>
    private static readonly string[] SkippedFolders = ["fonts", "images", "sounds", "audio"];

    /// <summary>Printable ASCII, Latin-1 punctuation, kana, CJK punctuation and full-width forms.</summary>
    public static IEnumerable<int> BaseSet()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        foreach (int c in "×·°’‘“”…‥—―※・") yield return c;
        for (int c = 0x3000; c <= 0x3015; c++) if (c != 0x3004) yield return c;   // 、。「」『』【】 (not the JIS mark 〄)
        for (int c = 0x3041; c <= 0x3094; c++) yield return c;   // hiragana
        for (int c = 0x309B; c <= 0x309E; c++) yield return c;
        for (int c = 0x30A1; c <= 0x30F6; c++) yield return c;   // katakana
        for (int c = 0x30FB; c <= 0x30FE; c++) yield return c;
        for (int c = 0xFF01; c <= 0xFF5E; c++) yield return c;   // full-width forms
    }

    /// <summary>The whole set, sorted: base set, content files, and the string literals of the given assemblies.</summary>
    public static int[] Collect(string contentFolder, IEnumerable<Assembly> assemblies)
    {
        var set = new HashSet<int>(BaseSet());
        foreach (var text in ContentTexts(contentFolder)) AddText(set, text);
        foreach (var asm in assemblies)
            foreach (var s in StringLiterals(asm)) AddText(set, s);
        var all = set.ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>The assemblies whose literals reach the screen: the game, the engine and this program.</summary>
    public static Assembly[] InterfaceAssemblies() =>
        [typeof(GameSession).Assembly, typeof(Engine.Runtime).Assembly, typeof(ContentCodepoints).Assembly];

    public static void AddText(HashSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v < 0x20 || (v >= 0x7F && v < 0xA0) || v == 0xFEFF) continue;
            set.Add(v);
        }
    }

    /// <summary>The text files of a content folder whose letters the game may show, in a fixed order.</summary>
    public static IEnumerable<string> ContentFiles(string contentFolder)
    {
        if (!Directory.Exists(contentFolder)) return [];
        return Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Where(f => TextExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Where(f => !SkippedFolders.Contains(FirstFolder(contentFolder, f), StringComparer.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    /// <summary>The text of every text file of the content folder, except the folders that hold no shown text.</summary>
    public static IEnumerable<string> ContentTexts(string contentFolder)
    {
        foreach (var f in ContentFiles(contentFolder))
        {
            string text;
            try { text = File.ReadAllText(f, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            yield return text;
        }
    }

    private static string FirstFolder(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file);
        int cut = rel.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        return cut < 0 ? "" : rel[..cut];
    }

    /// <summary>Every string literal compiled into an assembly (its user-string heap).</summary>
    public static IEnumerable<string> StringLiterals(Assembly assembly)
    {
        var path = assembly.Location;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return [];
        var found = new List<string>();
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata) return [];
        var md = pe.GetMetadataReader();
        int size = md.GetHeapSize(HeapIndex.UserString);
        var handle = MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil && MetadataTokens.GetHeapOffset(handle) < size)
        {
            found.Add(md.GetUserString(handle));
            handle = md.GetNextHandle(handle);
        }
        return found;
    }
}
