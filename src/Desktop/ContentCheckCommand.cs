namespace YuraneDiary.Desktop;

/// <summary>
/// --check-content: the game's checks of a content folder (scenes, settings, texts) and the window's
/// (font, pictures, sounds). Every problem is printed as file:line: what is wrong; any problem fails.
/// </summary>
public static class ContentCheckCommand
{
    public static int Run(CommandLine cl)
    {
        var folder = cl.ContentFolder is { } c ? Path.GetFullPath(c) : ContentLocator.Find();
        // raylib reports what it decodes on standard output, where the problems go.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        var problems = ContentCheck.Run(folder);
        problems.AddRange(MediaCheck.Run(folder));
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{folder}: content is sound" : $"{problems.Count} problem(s) in {folder}");
        return problems.Count == 0 ? 0 : 1;
    }
}
