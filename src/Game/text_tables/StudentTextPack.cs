using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Student Edition's text lists: text/student/ja/NAME.txt and text/student/en/NAME.txt.</summary>
public static class StudentTextPack
{
    public const string Folder = "text/student";
    private static IEnumerable<string> Lists => StudentLists.All.Select(l => l.Name);

    public static string RelativePath(string list, TextLanguage language) => TextPack.RelativePath(Folder, list, language);

    /// <summary>A fresh reading of a folder, not kept; the content check uses it.</summary>
    public static TextPack ReadFresh(string contentFolder) => TextPack.ReadFresh(Folder, contentFolder, Lists);

    /// <summary>The kept pack of a folder.</summary>
    public static TextPack ForFolder(string contentFolder) => TextPack.ForFolder(Folder, contentFolder, Lists);

    /// <summary>The pack of the run's content folder; its load problems go to the run's log the first time.</summary>
    public static TextPack? For(Runtime runtime) =>
        runtime.Resource(static rt => new RunPack(TextPack.ForRun(rt, Folder, Lists, "story texts"))).Pack;

    /// <summary>The run's pack (none without a content folder), kept with the run so it is reported once.</summary>
    private sealed record RunPack(TextPack? Pack);
}
