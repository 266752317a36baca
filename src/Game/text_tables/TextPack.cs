using YuraneDiary.Engine;

namespace YuraneDiary;

public enum TextLanguage { Japanese, English }

/// <summary>
/// A story's text lists of one content folder, read once and kept: FOLDER/ja/NAME.txt and FOLDER/en/NAME.txt.
/// A list whose file is missing or unreadable is empty, with the reason kept in <see cref="LoadProblems"/>;
/// the lists never change after loading, so every load of a story scene can share them.
/// </summary>
public sealed class TextPack
{
    // Static as a cache: the files of a folder never change while the game runs, so every run shares one reading.
    private static readonly Dictionary<string, TextPack> Cache = new(StringComparer.Ordinal);

    private readonly string _folder;
    private readonly Dictionary<string, IReadOnlyList<string>> _ja = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _en = new(StringComparer.Ordinal);
    private readonly List<string> _loadProblems = new();
    private readonly List<(string, int, string)> _escapeProblems = new();

    private TextPack(string folder, string contentFolder, IEnumerable<string> lists)
    {
        _folder = folder;
        ContentFolder = contentFolder;
        foreach (var name in lists)
        {
            _ja[name] = Read(name, TextLanguage.Japanese);
            _en[name] = Read(name, TextLanguage.English);
        }
    }

    public string ContentFolder { get; }
    /// <summary>Files that could not be read, each as "file: why".</summary>
    public IReadOnlyList<string> LoadProblems => _loadProblems;
    /// <summary>Escape mistakes inside the files, each as (file, file line, what is wrong).</summary>
    public IReadOnlyList<(string File, int Line, string Problem)> EscapeProblems => _escapeProblems;

    /// <summary>The file of a list, relative to the content folder, with forward slashes.</summary>
    public static string RelativePath(string folder, string list, TextLanguage language) =>
        $"{folder}/{(language == TextLanguage.Japanese ? "ja" : "en")}/{list}.txt";

    public IReadOnlyList<string> Get(string list, TextLanguage language) =>
        (language == TextLanguage.Japanese ? _ja : _en).GetValueOrDefault(list) ?? [];

    /// <summary>Whether a list's file could not be read (it reads as empty).</summary>
    public bool IsMissing(string list, TextLanguage language)
    {
        var rel = RelativePath(_folder, list, language);
        return _loadProblems.Any(p => p.StartsWith(rel + ":", StringComparison.Ordinal));
    }

    /// <summary>
    /// Where both languages of a list were read but the English twin has another number of lines: the
    /// problem, as the content check reports it; null when they match or either file is missing.
    /// </summary>
    public string? TwinCountProblem(string list)
    {
        if (IsMissing(list, TextLanguage.Japanese) || IsMissing(list, TextLanguage.English)) return null;
        int ja = Get(list, TextLanguage.Japanese).Count, en = Get(list, TextLanguage.English).Count;
        return ja == en ? null
            : $"{RelativePath(_folder, list, TextLanguage.English)}: {list}: the English twin has {en} lines and the Japanese list {ja}; every line needs its twin at the same index";
    }

    /// <summary>A fresh reading of a folder, not kept; the content check uses it.</summary>
    public static TextPack ReadFresh(string folder, string contentFolder, IEnumerable<string> lists) =>
        new(folder, Path.GetFullPath(contentFolder), lists);

    /// <summary>The kept pack of a folder.</summary>
    public static TextPack ForFolder(string folder, string contentFolder, IEnumerable<string> lists)
    {
        var full = Path.GetFullPath(contentFolder);
        var key = folder + "\n" + full;
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var pack)) Cache[key] = pack = new TextPack(folder, full, lists);
            return pack;
        }
    }

    /// <summary>The pack of the run's content folder, or null without one; its load problems go to the run's log once, named by <paramref name="what"/>.</summary>
    public static TextPack? ForRun(Runtime runtime, string folder, IEnumerable<string> lists, string what)
    {
        if (runtime.ContentFolder is null)
        {
            runtime.Log.Error($"the {what} cannot be found: this run has no content folder");
            return null;
        }
        var pack = ForFolder(folder, runtime.ContentFolder, lists);
        foreach (var p in pack.LoadProblems) runtime.Log.Error($"{what}: {p}");
        return pack;
    }

    private IReadOnlyList<string> Read(string name, TextLanguage language)
    {
        var rel = RelativePath(_folder, name, language);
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
}
