/*
 * Supplies the English text for each scene's numbered label slots, which `Eigo` writes into its
 * `Txt` fields when a screen starts with English chosen. Fixed wording sits in the private tables
 * here, while texts kept in the content file are fetched through `InterfaceTexts.Slot` as the
 * caller enumerates `For`. A slot number must match a field the scene binds, or `Eigo` logs a
 * warning and skips that row.
 */
namespace YuraneDiary;

/// <summary>The English texts of each screen's label slots, by scene name; screens not listed keep their labels.</summary>
public static class EigoTables
{
    public const string DayFour = "Day 4";
    public const string AutoSave = "This game is an automatic save. The game is automatically saved after each chapter is cleared.";

    /// <summary>
    /// Slots 10 to 36 appear in neither this table nor `TitleContentSlots`, so those labels keep
    /// their authored text; the empty strings at 64 and 65 do get written and blank theirs.
    /// </summary>
    private static readonly (int Slot, string Text)[] Title =
    [
        (1, "START"), (2, "Mode Selection"), (3, "Student Edition"), (6, "Past Edition"),
        (37, "Privacy Policy"), (38, "Bug report"), (39, "Review"),
        (40, "Day 1"), (41, "Day 2"), (42, "Day 3"), (43, DayFour), (44, DayFour), (45, DayFour),
        (46, "Zuroz route"), (47, "Yurane happy ending"), (48, AutoSave),
        (49, "Day 1"), (50, "Day 2"), (51, "Day 3"), (52, DayFour), (53, DayFour), (54, DayFour),
        (55, "Zozurer route"), (56, "Yurane route"), (57, "Dirida route"), (58, AutoSave),
        (59, "Past Edition"), (64, ""), (65, ""),
    ];

    private static readonly (int Slot, string Text)[] ClearScreen =
    [
        (1, "Usa is a universal save point! I've saved it!"), (2, "Title"), (3, "Next Day"),
    ];

    private static readonly (int Slot, string Text)[] StoryMenu = [(1, "Bug report"), (2, "Review"), (4, "Title")];

    /// <summary>
    /// "Title" is slot 3 here but slot 4 in `StoryMenu`, so the two tables can't be merged.
    /// </summary>
    private static readonly (int Slot, string Text)[] PastMenu = [(1, "Bug report"), (2, "Review"), (3, "Title")];

    /// <summary>Slots with the content-supplied texts: the voice-cast credits and the promoted games.</summary>
    public static readonly int[] TitleContentSlots = [4, 5, 7, 8, 9, 60, 61, 62, 63];

    /// <summary>The slot texts of a scene in English; empty for a scene without a table.</summary>
    public static IEnumerable<(int Slot, string Text)> For(string scene, InterfaceTexts content)
    {
        switch (scene)
        {
            case "Title":
                foreach (var row in Title) yield return row;
                // A slot the content lacks comes back as "", which blanks the label instead of
                // leaving its Japanese text.
                foreach (var slot in TitleContentSlots) yield return (slot, content.Slot(scene, slot));
                break;
            case "End" or "EndR":
                foreach (var row in ClearScreen) yield return row;
                break;
            case "Novel01" or "NovelEx":
                foreach (var row in StoryMenu) yield return row;
                yield return (3, content.Slot(scene, 3));
                break;
            case "MenuR":
                foreach (var row in PastMenu) yield return row;
                break;
        }
    }

    /// <summary>
    /// Repeats the scene names of the switch in `For`; a scene added to one must be added to the
    /// other.
    /// </summary>
    public static bool HasTable(string scene) => scene is "Title" or "End" or "EndR" or "Novel01" or "NovelEx" or "MenuR";
}
