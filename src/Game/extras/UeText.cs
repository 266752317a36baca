using System.Runtime.CompilerServices;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Fills the label on its object with a credits text of the content folder, text/credits/ja/NAME.txt or
/// text/credits/en/NAME.txt by the interface language, so the credits can be rewritten without touching
/// the scenes. A missing file leaves the scene's own text and is reported once per run.
/// </summary>
public sealed class UeText : Component
{
    public const string Folder = "text/credits";

    /// <summary>The credits texts that the shipped scenes show.</summary>
    public static readonly string[] Names = ["Roll", "Roll2", "MusicCredit", "Story", "GuestCredit1", "GuestCredit2", "Quenra", "QuenraCredit"];

    /// <summary>The text's name: the file name without ".txt".</summary>
    public string File = "";

    private static readonly Dictionary<string, string?> Cache = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Runtime, HashSet<string>> Reported = new();

    public static string RelativePath(string name, bool english) => $"{Folder}/{(english ? "en" : "ja")}/{name}.txt";

    protected override void Start()
    {
        var label = Object.GetComponent<Label>();
        if (label is null || File.Length == 0 || Runtime.ContentFolder is not { } folder)
        {
            if (label is null) Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': UeText on '{Object.Name}' has no label to fill");
            return;
        }
        var rel = RelativePath(File, TitleCode.EigoOn == 1);
        var text = Read(folder, rel, out var problem);
        if (text is not null) label.Text = text;
        else if (Reported.GetOrCreateValue(Runtime).Add(rel)) Runtime.Log.Error($"{rel}: {problem}; the credits show the scene's own text");
    }

    /// <summary>The text of a credits file, read once per folder; null with the reason when it cannot be read.</summary>
    public static string? Read(string contentFolder, string relativePath, out string problem)
    {
        problem = "";
        var path = Path.GetFullPath(Path.Combine(contentFolder, relativePath));
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var kept)) { if (kept is null) problem = Problem(path); return kept; }
            string? text = null;
            try { text = System.IO.File.ReadAllText(path).Replace("\r\n", "\n").TrimEnd('\n'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Cache[path] = text;
            if (text is null) problem = Problem(path);
            return text;
        }
    }

    private static string Problem(string path) => System.IO.File.Exists(path) ? "the file cannot be read" : "the file is missing";

    /// <summary>Every credits text a scene names that is missing in either language, as "file: what is wrong".</summary>
    public static IEnumerable<string> Check(string contentFolder)
    {
        foreach (var name in Names)
            foreach (var english in new[] { false, true })
            {
                var rel = RelativePath(name, english);
                var path = Path.Combine(contentFolder, rel);
                if (!System.IO.File.Exists(path)) yield return $"{rel}: the file is missing (a credits scene shows it)";
            }
    }
}
