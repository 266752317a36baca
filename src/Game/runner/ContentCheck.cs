using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Checks a content folder: every scene compiles and binds, every scene the code or a table loads has a
/// file, settings.json holds the settings the game reads, every text file is UTF-8, and the text lists
/// have the shape the story needs. Each problem is one line naming the file (and line) and what is wrong.
/// </summary>
public static class ContentCheck
{
    public static List<string> Run(string contentFolder)
    {
        var problems = new List<string>();
        var scenesFolder = Path.Combine(contentFolder, "scenes");
        if (!Directory.Exists(scenesFolder))
        {
            problems.Add($"{scenesFolder}: the scenes folder is missing");
            return problems;
        }
        var library = new SceneLibrary(GameSession.Registry, scenesFolder);
        var names = library.Names.ToList();
        foreach (var group in names.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            problems.Add($"scenes: {string.Join(", ", group)} differ only in case; they would clash on some systems");
        foreach (var name in names)
            if (library.Get(name, out var error) is null) problems.AddRange(error!.Split(Environment.NewLine));
        problems.AddRange(MissingScenes(library));
        problems.AddRange(GameSettings.Check(contentFolder));
        problems.AddRange(TextEncodingCheck.Check(contentFolder));
        problems.AddRange(StudentTextCheck.Check(contentFolder));
        problems.AddRange(PastTextCheck.Check(contentFolder));
        problems.AddRange(DiaryTexts.Check(contentFolder));
        problems.AddRange(InterfaceTexts.Load(contentFolder).Problems);
        problems.AddRange(UeText.Check(contentFolder));
        return problems;
    }

    /// <summary>Each scene the game loads by name that has no file, once, with the places that load it.</summary>
    public static IEnumerable<string> MissingScenes(SceneLibrary library) =>
        LoadedScenes.Find(typeof(GameSession).Assembly)
            .Where(u => !library.Contains(u.Scene))
            .GroupBy(u => u.Scene, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"scenes/{g.Key}.json: missing; the game loads scene '{g.Key}' from {string.Join(", ", g.Select(u => u.Where).Distinct().Order(StringComparer.Ordinal))}");
}
