using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition's 22 Japanese story lists, class-wide: built the first time the story asks for a
/// line in a run and never changed after. Their English twins are in <see cref="EigoText"/> under the same names.
/// </summary>
[RunRecord]
public static class AllTextR
{
    public static IReadOnlyList<string> BunK11 = [], BunK12 = [], BunK21 = [], BunK22 = [], BunK23 = [], BunK31 = [],
        BunK32 = [], BunK33 = [], BunK35 = [], BunK36 = [], BunK37 = [], BunK4U1 = [], BunK4U2 = [], BunK4U3 = [],
        BunK4N1 = [], BunK4K1 = [], BunK4K3 = [], BunK4K4 = [], BunG1 = [], BunG2 = [], BunKR1 = [], BunUB1 = [];
    private static readonly Dictionary<string, IReadOnlyList<string>> ByName = new(StringComparer.Ordinal);
    private static bool _built;

    internal static void ResetRecord()
    {
        BunK11 = BunK12 = BunK21 = BunK22 = BunK23 = BunK31 = BunK32 = BunK33 = BunK35 = BunK36 = BunK37 = [];
        BunK4U1 = BunK4U2 = BunK4U3 = BunK4N1 = BunK4K1 = BunK4K3 = BunK4K4 = BunG1 = BunG2 = BunKR1 = BunUB1 = [];
        ByName.Clear();
        _built = false;
    }

    public static void EnsureBuilt(Runtime runtime)
    {
        if (_built) return;
        _built = true;
        var pack = PastTextPack.For(runtime);
        if (pack is null) return;
        foreach (var l in PastLists.All) ByName[l.Name] = pack.Get(l.Name, TextLanguage.Japanese);
        BunK11 = ByName["BunK11"]; BunK12 = ByName["BunK12"]; BunK21 = ByName["BunK21"]; BunK22 = ByName["BunK22"];
        BunK23 = ByName["BunK23"]; BunK31 = ByName["BunK31"]; BunK32 = ByName["BunK32"]; BunK33 = ByName["BunK33"];
        BunK35 = ByName["BunK35"]; BunK36 = ByName["BunK36"]; BunK37 = ByName["BunK37"]; BunK4U1 = ByName["BunK4U1"];
        BunK4U2 = ByName["BunK4U2"]; BunK4U3 = ByName["BunK4U3"]; BunK4N1 = ByName["BunK4N1"]; BunK4K1 = ByName["BunK4K1"];
        BunK4K3 = ByName["BunK4K3"]; BunK4K4 = ByName["BunK4K4"]; BunG1 = ByName["BunG1"]; BunG2 = ByName["BunG2"];
        BunKR1 = ByName["BunKR1"]; BunUB1 = ByName["BunUB1"];
    }

    /// <summary>A list by name; empty when the run has no such list.</summary>
    public static IReadOnlyList<string> Get(Runtime runtime, string name)
    {
        EnsureBuilt(runtime);
        return ByName.GetValueOrDefault(name) ?? [];
    }
}
