using YuraneDiary.Engine;

namespace YuraneDiary;

public enum TextLanguage { Japanese, English }

/// <summary>
/// The Student Edition's text lists of one content folder, read once and kept: text/student/ja/NAME.txt
/// and text/student/en/NAME.txt. A list whose file is missing or unreadable is empty, with the reason kept
/// in <see cref="LoadProblems"/>; the lists are never changed after loading, so every load of a story
/// scene can share them.
/// </summary>
public sealed class StudentTextPack
{
    public const string Folder = "text/student";
    // Static as a cache: the files of a folder never change while the game runs, so every run shares one reading.
    private static readonly Dictionary<string, StudentTextPack> Cache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, IReadOnlyList<string>> _ja = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _en = new(StringComparer.Ordinal);
    private readonly List<string> _loadProblems = new();

    public string ContentFolder { get; }
    /// <summary>Files that could not be read, each as "file: why".</summary>
    public IReadOnlyList<string> LoadProblems => _loadProblems;
    /// <summary>Escape mistakes inside the files, each as (file, file line, what is wrong).</summary>
    public IReadOnlyList<(string File, int Line, string Problem)> EscapeProblems => _escapeProblems;
    private readonly List<(string, int, string)> _escapeProblems = new();

    private StudentTextPack(string contentFolder)
    {
        ContentFolder = contentFolder;
        foreach (var list in StudentLists.All)
        {
            _ja[list.Name] = Read(list.Name, TextLanguage.Japanese);
            _en[list.Name] = Read(list.Name, TextLanguage.English);
        }
    }

    /// <summary>The file of a list, relative to the content folder, with forward slashes.</summary>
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

    /// <summary>A fresh reading of a folder, not kept; the content check uses it.</summary>
    public static StudentTextPack ReadFresh(string contentFolder) => new(Path.GetFullPath(contentFolder));

    /// <summary>The kept pack of a folder.</summary>
    public static StudentTextPack ForFolder(string contentFolder)
    {
        var full = Path.GetFullPath(contentFolder);
        lock (Cache)
        {
            if (!Cache.TryGetValue(full, out var pack)) Cache[full] = pack = new StudentTextPack(full);
            return pack;
        }
    }

    /// <summary>The pack of the run's content folder; its load problems go to the run's log the first time.</summary>
    public static StudentTextPack? For(Runtime runtime) => runtime.Resource(static rt => new RunPack(Read(rt))).Pack;

    /// <summary>The run's pack (none without a content folder), kept with the run so it is reported once.</summary>
    private sealed record RunPack(StudentTextPack? Pack);

    private static StudentTextPack? Read(Runtime runtime)
    {
        if (runtime.ContentFolder is null)
        {
            runtime.Log.Error("the story texts cannot be found: this run has no content folder");
            return null;
        }
        var pack = ForFolder(runtime.ContentFolder);
        foreach (var p in pack.LoadProblems) runtime.Log.Error($"story texts: {p}");
        return pack;
    }

    public IReadOnlyList<string> Get(string list, TextLanguage language) =>
        (language == TextLanguage.Japanese ? _ja : _en).GetValueOrDefault(list) ?? [];
}
