namespace YuraneDiary;

/// <summary>One line in the history: where it stands, its text in both languages, its voice clip if it had one.</summary>
public sealed record BacklogEntry(string Section, int Line, string Japanese, string English, string? Voice)
{
    public string Text(bool english) => english ? English : Japanese;
}

/// <summary>
/// The lines read in this run, oldest first, for the history panel. The story players call
/// <see cref="Record"/> once per line they show; it lives for the run and is never saved.
/// </summary>
[RunRecord]
public static class Backlog
{
    /// <summary>The run keeps this many lines; older ones fall off the front.</summary>
    public const int Capacity = 1000;

    private static readonly List<BacklogEntry> EntriesList = new();

    public static IReadOnlyList<BacklogEntry> Entries => EntriesList;

    internal static void ResetRecord() => EntriesList.Clear();

    /// <summary>
    /// Adds a shown line. Showing the same line again (back from the menu, a reload of the scene) adds
    /// nothing; neither does a line with nothing to read (a choice, a held picture) nor a line that repeats
    /// the one before it while a transition plays under it.
    /// </summary>
    public static void Record(string section, int line, string japanese, string english, string? voice)
    {
        if (string.IsNullOrWhiteSpace(japanese) && string.IsNullOrWhiteSpace(english)) return;
        if (EntriesList.Count > 0)
        {
            var last = EntriesList[^1];
            if (last.Section == section && (last.Line == line || (last.Japanese == japanese && last.English == english))) return;
        }
        if (EntriesList.Count >= Capacity) EntriesList.RemoveAt(0);
        EntriesList.Add(new BacklogEntry(section, line, japanese, english, voice));
    }
}
