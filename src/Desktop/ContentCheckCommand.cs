using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>--check-content: compiles every scene of a content folder and reports each problem as file: what is wrong.</summary>
public static class ContentCheckCommand
{
    public static int Run(CommandLine cl)
    {
        var folder = cl.ContentFolder is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
        var problems = ContentCheck.Run(folder);
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{folder}: content is sound" : $"{problems.Count} problem(s) in {folder}");
        return problems.Count == 0 ? 0 : 1;
    }
}
