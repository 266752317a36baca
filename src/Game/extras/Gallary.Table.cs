using YuraneDiary.Engine;

namespace YuraneDiary;

public sealed partial class Gallary
{
    /// <summary>One thumbnail slot and what earns it: always shown when <see cref="Key"/> is null.</summary>
    public readonly record struct Earns(int Page, int Slot, string? Key, int AtLeast)
    {
        public bool IsEarned(IKeyValueStore store) => Key is null || store.GetInt(Key, 0) >= AtLeast;
        public string Name => $"G{Page}{Slot}";
        public override string ToString() => Key is null ? $"{Name}: always" : $"{Name}: \"{Key}\" >= {AtLeast}";
    }

    private static Earns Always(int page, int slot) => new(page, slot, null, 0);

    /// <summary>Which slot of which page shows, and on what progress. Slots not listed never show.</summary>
    public static readonly Earns[] Table =
    [
        // Student Edition days and branches.
        Always(1, 1), Always(1, 2), new(1, 3, "Chapter", 1), new(1, 4, "Chapter", 2), new(1, 5, "Chapter", 2), new(1, 6, "Bunki1", 1),
        new(2, 1, "Bunki1", 1), new(2, 2, "Bunki1", 1), new(2, 3, "Bunki2", 1), new(2, 4, "Bunki2", 1), new(2, 5, "Bunki3", 1), Always(2, 6),
        // The extra stories.
        Always(3, 1), Always(3, 2), new(3, 3, "E2", 1), new(3, 4, "E2", 1), new(3, 5, "E2", 1), new(3, 6, "E2", 1),
        new(4, 1, "E2", 1), new(4, 2, "E2", 1), new(4, 3, "E2", 1), Always(4, 4), Always(4, 5),
        // Past Edition chapters, routes and side chapters.
        new(5, 1, "ChapterR", 1), new(5, 2, "ChapterR", 2), new(5, 3, "ChapterR", 2), new(5, 4, "ChapterR", 3), new(5, 5, "ChapterR", 4),
        new(5, 6, "ChapterRN", 4),
        new(6, 1, "ChapterRK", 4), new(6, 2, "ChapterRK", 4), new(6, 3, "ChapterKakinN", 1), new(6, 4, "ChapterKakinN", 1),
        new(6, 5, "ChapterKakinN", 1), new(6, 6, "ChapterKakinK", 1),
        new(7, 1, "ChapterKakinK", 1), new(7, 2, "ChapterKakinU", 1), new(7, 3, "ChapterKakinN", 1), new(7, 4, "ChapterRK", 4),
    ];
}
