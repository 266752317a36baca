using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>Checks a content folder: every scene compiles and binds, and the text lists have the shape the story needs. Each problem is one line naming the file and what is wrong.</summary>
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
        problems.AddRange(StudentTextCheck.Check(contentFolder));
        problems.AddRange(DiaryTexts.Check(contentFolder));
        problems.AddRange(InterfaceTexts.Load(contentFolder).Problems);
        problems.AddRange(UeText.Check(contentFolder));
        return problems;
    }

}
