using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The Past Edition's texts: text/past/ja/NAME.txt and text/past/en/NAME.txt for the 22 story lists and the diary page lists.</summary>
public static class PastTextPack
{
    public const string Folder = "text/past";
    private static IEnumerable<string> Lists => PastLists.AllNames;

    public static string RelativePath(string list, TextLanguage language) => TextPack.RelativePath(Folder, list, language);

    /// <summary>A fresh reading of a folder, not kept; the content check uses it.</summary>
    public static TextPack ReadFresh(string contentFolder) => TextPack.ReadFresh(Folder, contentFolder, Lists);

    public static TextPack ForFolder(string contentFolder) => TextPack.ForFolder(Folder, contentFolder, Lists);

    /// <summary>The pack of the run's content folder; its load problems go to the run's log the first time.</summary>
    public static TextPack? For(Runtime runtime) =>
        runtime.Resource(static rt => new RunPack(TextPack.ForRun(rt, Folder, Lists, "Past Edition texts"))).Pack;

    private sealed record RunPack(TextPack? Pack);
}
