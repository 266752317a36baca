using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Student Edition's Japanese text lists, built with every load of a story scene, and the rule that
/// puts the current line into the story label: the list of the first set section flag, its English twin
/// when the game is in English, line <see cref="NovelMode.Index"/>.
/// </summary>
public sealed class AllNovel : Component
{
    /// <summary>The story label, for both languages; the line goes into its source text.</summary>
    public LineBreakLabel? qLabel;

    public IReadOnlyList<string> List1 = [], List2 = [], List3 = [], List31 = [], List32 = [], List33 = [],
        List41 = [], List411 = [], List42 = [], List431 = [], List432 = [], Ex11 = [], Ex12 = [], Ex21 = [], Ex22 = [];

    // Awake, not Start: the line is in the label before any component of the scene starts and reads it.
    protected override void Awake()
    {
        BuildLists();
        ShowLine();
    }

    private void BuildLists()
    {
        var pack = StudentTextPack.For(Runtime);
        if (pack is null) return;
        IReadOnlyList<string> Ja(StudentList l) => pack.Get(l.Name, TextLanguage.Japanese);
        List1 = Ja(StudentLists.List1); List2 = Ja(StudentLists.List2); List3 = Ja(StudentLists.List3);
        List31 = Ja(StudentLists.List31); List32 = Ja(StudentLists.List32); List33 = Ja(StudentLists.List33);
        List41 = Ja(StudentLists.List41); List411 = Ja(StudentLists.List411); List42 = Ja(StudentLists.List42);
        List431 = Ja(StudentLists.List431); List432 = Ja(StudentLists.List432);
        Ex11 = Ja(StudentLists.Ex11); Ex12 = Ja(StudentLists.Ex12); Ex21 = Ja(StudentLists.Ex21); Ex22 = Ja(StudentLists.Ex22);
    }

    /// <summary>The list of the first set section flag, in the language of the run; null with no flag set.</summary>
    public (IReadOnlyList<string> Lines, string Name)? CurrentList()
    {
        bool english = TitleCode.EigoOn == 1;
        if (english) EigoText.EnsureBuilt(Runtime);
        (IReadOnlyList<string>, string) Pick(IReadOnlyList<string> ja, IReadOnlyList<string> en, string name) => (english ? en : ja, name);
        if (NovelSlect.St1) return Pick(List1, EigoText.List1, "List1");
        if (NovelSlect.St2) return Pick(List2, EigoText.List2, "List2");
        if (NovelSlect.St3) return Pick(List3, EigoText.List3, "List3");
        if (NovelSlect.St31) return Pick(List31, EigoText.List31, "List31");
        if (NovelSlect.St32) return Pick(List32, EigoText.List32, "List32");
        if (NovelSlect.St33) return Pick(List33, EigoText.List33, "List33");
        if (NovelSlect.St41) return Pick(List41, EigoText.List41, "List41");
        if (NovelSlect.St411) return Pick(List411, EigoText.List411, "List411");
        if (NovelSlect.St42) return Pick(List42, EigoText.List42, "List42");
        // The one name that does not match: day 4 of branch 3 reads List431.
        if (NovelSlect.St43) return Pick(List431, EigoText.List431, "List431");
        if (NovelSlect.St432) return Pick(List432, EigoText.List432, "List432");
        if (NovelSlect.Ex11) return Pick(Ex11, EigoText.Ex11, "Ex11");
        if (NovelSlect.Ex12) return Pick(Ex12, EigoText.Ex12, "Ex12");
        if (NovelSlect.Ex21) return Pick(Ex21, EigoText.Ex21, "Ex21");
        if (NovelSlect.Ex22) return Pick(Ex22, EigoText.Ex22, "Ex22");
        return null;
    }

    private void ShowLine()
    {
        bool english = TitleCode.EigoOn == 1;
        // With no section running the labels keep the text the scene gave them.
        if (CurrentList() is not { } current) return;
        var (lines, name) = current;
        int index = NovelMode.Index;
        if (index < 0 || index >= lines.Count)
        {
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {name} ({(english ? "English" : "Japanese")}) has no line {index} (it has {lines.Count}); the label keeps its text");
            return;
        }
        var line = lines[index];
        if (qLabel is not null) qLabel.GetText = line;
        // The history and the read marks see every line the player is shown.
        StudentLine.Report(this, name, index);
    }
}
