using System.Runtime.CompilerServices;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition's texts of one content folder, read once and kept: text/past/ja/NAME.txt and
/// text/past/en/NAME.txt for the 22 story lists and the diary page lists. A file that is missing or
/// unreadable reads as an empty list, with the reason kept in <see cref="LoadProblems"/>.
/// </summary>
public sealed class PastTextPack
{
    public const string Folder = "text/past";
    private static readonly Dictionary<string, PastTextPack> Cache = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Runtime, object> Reported = new();
    private static readonly object Marker = new();

    private readonly Dictionary<string, IReadOnlyList<string>> _ja = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _en = new(StringComparer.Ordinal);
    private readonly List<string> _loadProblems = new();
    private readonly List<(string, int, string)> _escapeProblems = new();

    public string ContentFolder { get; }
    public IReadOnlyList<string> LoadProblems => _loadProblems;
    public IReadOnlyList<(string File, int Line, string Problem)> EscapeProblems => _escapeProblems;

    private PastTextPack(string contentFolder)
    {
        ContentFolder = contentFolder;
        foreach (var name in PastLists.AllNames)
        {
            _ja[name] = Read(name, TextLanguage.Japanese);
            _en[name] = Read(name, TextLanguage.English);
        }
    }

    public static string RelativePath(string list, TextLanguage language) =>
        $"{Folder}/{(language == TextLanguage.Japanese ? "ja" : "en")}/{list}.txt";

    private IReadOnlyList<string> Read(string name, TextLanguage language)
    {
        var rel = RelativePath(name, language);
        var path = Path.Combine(ContentFolder, rel);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _loadProblems.Add(File.Exists(path) ? $"{rel}: cannot be read: {e.Message}" : $"{rel}: the file is missing");
            return [];
        }
        var escapes = new List<(int, string)>();
        var lines = TextTableFile.Parse(text, escapes);
        foreach (var (line, problem) in escapes) _escapeProblems.Add((rel, line, problem));
        return lines.AsReadOnly();
    }

    public bool IsMissing(string list, TextLanguage language)
    {
        var rel = RelativePath(list, language);
        return _loadProblems.Any(p => p.StartsWith(rel + ":", StringComparison.Ordinal));
    }

    /// <summary>A fresh reading of a folder, not kept; the content check uses it.</summary>
    public static PastTextPack ReadFresh(string contentFolder) => new(Path.GetFullPath(contentFolder));

    public static PastTextPack ForFolder(string contentFolder)
    {
        var full = Path.GetFullPath(contentFolder);
        lock (Cache)
        {
            if (!Cache.TryGetValue(full, out var pack)) Cache[full] = pack = new PastTextPack(full);
            return pack;
        }
    }

    /// <summary>The pack of the run's content folder; its load problems go to the run's log the first time.</summary>
    public static PastTextPack? For(Runtime runtime)
    {
        bool first = Reported.TryAdd(runtime, Marker);
        if (runtime.ContentFolder is null)
        {
            if (first) runtime.Log.Error("the Past Edition texts cannot be found: this run has no content folder");
            return null;
        }
        var pack = ForFolder(runtime.ContentFolder);
        if (first) foreach (var p in pack.LoadProblems) runtime.Log.Error($"Past Edition texts: {p}");
        return pack;
    }

    public IReadOnlyList<string> Get(string list, TextLanguage language) =>
        (language == TextLanguage.Japanese ? _ja : _en).GetValueOrDefault(list) ?? [];
}
