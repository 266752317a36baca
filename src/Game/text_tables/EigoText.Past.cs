/*
 * Holds the English texts of the Past Edition's story and fills them once, the first time
 * EnsurePastBuilt or Past is called. Building copies each list named in PastLists into a
 * dictionary, then points the public fields at the same entries, so a lookup by name and a field
 * give the same list. The build has its own flag, apart from the one for the Student Edition's
 * twins, and ResetPast clears both texts and flag.
 */
using YuraneDiary.Engine;

namespace YuraneDiary;

// The English twins of the Past Edition's lists, under the Japanese names.
public static partial class EigoText
{
    public static IReadOnlyList<string> BunK11 = [], BunK12 = [], BunK21 = [], BunK22 = [], BunK23 = [], BunK31 = [],
        BunK32 = [], BunK33 = [], BunK35 = [], BunK36 = [], BunK37 = [], BunK4U1 = [], BunK4U2 = [], BunK4U3 = [],
        BunK4N1 = [], BunK4K1 = [], BunK4K3 = [], BunK4K4 = [], BunG1 = [], BunG2 = [], BunKR1 = [], BunUB1 = [];
    private static readonly Dictionary<string, IReadOnlyList<string>> PastByName = new(StringComparer.Ordinal);
    private static bool _pastBuilt;

    /// <summary>
    /// Called from ResetRecord in the other half of the class; with the flag cleared, the next
    /// request builds again.
    /// </summary>
    private static void ResetPast()
    {
        BunK11 = BunK12 = BunK21 = BunK22 = BunK23 = BunK31 = BunK32 = BunK33 = BunK35 = BunK36 = BunK37 = [];
        BunK4U1 = BunK4U2 = BunK4U3 = BunK4N1 = BunK4K1 = BunK4K3 = BunK4K4 = BunG1 = BunG2 = BunKR1 = BunUB1 = [];
        PastByName.Clear();
        _pastBuilt = false;
    }

    public static void EnsurePastBuilt(Runtime runtime)
    {
        if (_pastBuilt) return;
        // Set before the pack is looked up, so with no pack the lists stay empty and later calls
        // do not retry until a reset.
        _pastBuilt = true;
        var pack = PastTextPack.For(runtime);
        if (pack is null) return;
        foreach (var l in PastLists.All) PastByName[l.Name] = pack.Get(l.Name, TextLanguage.English);
        // The indexer throws on an unknown name, so each name used here must stand in
        // PastLists.All.
        BunK11 = PastByName["BunK11"]; BunK12 = PastByName["BunK12"]; BunK21 = PastByName["BunK21"]; BunK22 = PastByName["BunK22"];
        BunK23 = PastByName["BunK23"]; BunK31 = PastByName["BunK31"]; BunK32 = PastByName["BunK32"]; BunK33 = PastByName["BunK33"];
        BunK35 = PastByName["BunK35"]; BunK36 = PastByName["BunK36"]; BunK37 = PastByName["BunK37"]; BunK4U1 = PastByName["BunK4U1"];
        BunK4U2 = PastByName["BunK4U2"]; BunK4U3 = PastByName["BunK4U3"]; BunK4N1 = PastByName["BunK4N1"]; BunK4K1 = PastByName["BunK4K1"];
        BunK4K3 = PastByName["BunK4K3"]; BunK4K4 = PastByName["BunK4K4"]; BunG1 = PastByName["BunG1"]; BunG2 = PastByName["BunG2"];
        BunKR1 = PastByName["BunKR1"]; BunUB1 = PastByName["BunUB1"];
    }

    /// <summary>The English twin of a Past Edition list by name; empty when the run has none.</summary>
    public static IReadOnlyList<string> Past(Runtime runtime, string name)
    {
        EnsurePastBuilt(runtime);
        return PastByName.GetValueOrDefault(name) ?? [];
    }
}
