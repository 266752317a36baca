using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The English twins of the story's text lists, class-wide: built the first time English text is asked
/// for in a run and kept for the rest of it. Each twin has as many lines as its Japanese list, line for line.
/// </summary>
[RunRecord]
public static partial class EigoText
{
    public static IReadOnlyList<string> List1 = [], List2 = [], List3 = [], List31 = [], List32 = [], List33 = [],
        List41 = [], List411 = [], List42 = [], List431 = [], List432 = [], Ex11 = [], Ex12 = [], Ex21 = [], Ex22 = [];
    private static bool _built;

    internal static void ResetRecord()
    {
        List1 = List2 = List3 = List31 = List32 = List33 = List41 = List411 = List42 = List431 = List432 = [];
        Ex11 = Ex12 = Ex21 = Ex22 = [];
        _built = false;
        ResetPast();
    }

    /// <summary>Builds the Student Edition twins from the run's content, once.</summary>
    public static void EnsureBuilt(Runtime runtime)
    {
        if (_built) return;
        _built = true;
        var pack = StudentTextPack.For(runtime);
        if (pack is null) return;
        IReadOnlyList<string> En(StudentList l) => pack.Get(l.Name, TextLanguage.English);
        List1 = En(StudentLists.List1); List2 = En(StudentLists.List2); List3 = En(StudentLists.List3);
        List31 = En(StudentLists.List31); List32 = En(StudentLists.List32); List33 = En(StudentLists.List33);
        List41 = En(StudentLists.List41); List411 = En(StudentLists.List411); List42 = En(StudentLists.List42);
        List431 = En(StudentLists.List431); List432 = En(StudentLists.List432);
        Ex11 = En(StudentLists.Ex11); Ex12 = En(StudentLists.Ex12); Ex21 = En(StudentLists.Ex21); Ex22 = En(StudentLists.Ex22);
    }
}
