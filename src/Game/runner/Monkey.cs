using System.Globalization;
using System.Reflection;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>Where a monkey run starts: a fresh store, a store in the middle of the stories, or everything unlocked.</summary>
public enum MonkeyStart { Fresh, MidStory, Unlocked }

/// <summary>A broken rule found by the monkey, with the steps that lead to it from an empty data folder.</summary>
public sealed record MonkeyFailure(int Seed, int Step, string What, IReadOnlyList<string> Script)
{
    public override string ToString() =>
        $"monkey: seed {Seed}, step {Step}: {What}\n" +
        "reproduce on an empty data folder with: --headless --seed " + Seed + " --data DIR --script FILE, where FILE holds:\n" +
        string.Join("\n", Script);
}

/// <summary>
/// Presses the game's buttons at random, as an impatient reader would: mostly the line button and the
/// choices, now and then the menu, the "Jump" button, two presses in one frame and waits of every length.
/// Every step is a runner step, so the steps taken are a script that replays the run exactly (with the
/// same seed). After every step it checks the rules no run of the game may break.
/// </summary>
public sealed class Monkey
{
    private readonly ScriptRunner _runner;
    private readonly GameSession _session;
    private readonly RecordingLog _log;
    private readonly Random _random;
    private readonly int _seed;
    private readonly List<string> _script = new();
    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);
    private int _linesSeen;
    private int _savesSeen = -1;

    /// <summary>Keys that only ever grow in play; the reset command is the one way down.</summary>
    public static readonly string[] ProgressKeys =
    [
        "Chapter", "Bunki1", "Bunki2", "Bunki3", "ChapterR", "ChapterRN", "ChapterRK",
        "ChapterKakinN", "ChapterKakinK", "ChapterKakinU", "E2", "Mini", "Shi",
    ];

    /// <summary>Extra rules a test adds; each returns null when the rule holds, else what is wrong.</summary>
    public List<Func<GameSession, string?>> Rules { get; } = new();

    /// <summary>How long a screen with no button may take to move on by itself before it counts as stuck: longer than the credits roll, the longest wait the game has.</summary>
    public double StuckSeconds { get; init; } = 180;

    public Monkey(GameSession session, RecordingLog log, int seed)
    {
        _session = session;
        _log = log;
        _seed = seed;
        _random = new Random(seed);
        _runner = new ScriptRunner(new HeadlessHost(session), TextWriter.Null, TextWriter.Null);
    }

    public IReadOnlyList<string> Script => _script;

    /// <summary>Every scene the run has been in, to see how far the presses reached.</summary>
    public SortedSet<string> Visited { get; } = new(StringComparer.Ordinal);

    /// <summary>The starting store of a seed: fresh, mid-story or everything unlocked, as "set" steps.</summary>
    public static IEnumerable<string> StartSteps(MonkeyStart start, Random random)
    {
        switch (start)
        {
            case MonkeyStart.MidStory:
                yield return $"set Chapter {random.Next(1, 3)}";
                yield return $"set Bunki{random.Next(1, 4)} 1";
                yield return $"set ChapterR {random.Next(1, 4)}";
                break;
            case MonkeyStart.Unlocked:
                foreach (var k in new[] { "Bunki1", "Bunki2", "Bunki3" }) yield return $"set {k} 2";
                yield return "set Chapter 2";
                foreach (var k in new[] { "ChapterR", "ChapterRN", "ChapterRK" }) yield return $"set {k} 4";
                foreach (var k in new[] { "ChapterKakinN", "ChapterKakinK", "ChapterKakinU" }) yield return $"set {k} 1";
                yield return "set E2 2";
                break;
        }
        if (random.Next(2) == 0) yield return "set Eigo 1";
    }

    /// <summary>Runs the given number of steps; the first broken rule, or null when every step kept them.</summary>
    public MonkeyFailure? Run(int steps, MonkeyStart? start = null)
    {
        var from = start ?? (MonkeyStart)_random.Next(3);
        foreach (var step in StartSteps(from, _random)) Do(step);
        Do($"load {_session.Options.FirstScene}");
        Do("frames 2");
        if (Check() is { } early) return Fail(0, early);
        for (int i = 1; i <= steps; i++)
        {
            if (Runtime.QuitRequested) return null;
            foreach (var line in NextSteps()) Do(line);
            if (Check() is { } broken) return Fail(i, broken);
            if (NoWayOn() is { } stuck) return Fail(i, stuck);
        }
        return null;
    }

    private MonkeyFailure Fail(int step, string what) => new(_seed, step, what, _script.ToArray());

    private void Do(string line)
    {
        _script.Add(line);
        try { _runner.Execute(line); }
        catch (ScriptException e) { _log.Error($"monkey step '{line}' could not run: {e.Message}"); }
        catch (Exception e) { _log.Error($"step '{line}' threw {e.GetType().Name}: {e.Message}"); }
    }

    private Runtime Runtime => _session.Runtime;

    // ---- choosing steps --------------------------------------------------------------------------------

    private IEnumerable<string> NextSteps()
    {
        int roll = _random.Next(100);
        if (roll < 60 && PickButton() is { } button)
        {
            yield return $"tap {button}";
            // Now and then a second press in the same frame, as a fast double click or click plus key gives.
            if (_random.Next(12) == 0 && Pressable(button)) yield return $"tap {button}";
            yield break;
        }
        if (roll < 85)
        {
            yield return _random.Next(5) == 0
                ? $"wait {(_random.NextDouble() * 8).ToString("0.##", CultureInfo.InvariantCulture)}"
                : $"frames {_random.Next(1, 40)}";
            yield break;
        }
        if (roll < 90) { yield return "key Jump"; yield break; }
        yield return "frames 1";
    }

    private IEnumerable<Button> ActiveButtons() => PlayerView.PressableButtons(Runtime);

    private bool Pressable(string name) => PlayerView.Pressable(Runtime, name);

    /// <summary>A button to press, weighted as a reader presses: the line button most, then the answers.</summary>
    private string? PickButton()
    {
        var advance = Runtime.Scenes.ActiveScene?.AdvanceButtons ?? [];
        var names = new List<(string Name, int Weight)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in ActiveButtons())
        {
            var name = b.Object.Name;
            // Names shared by two active buttons cannot be told apart by a step; the first one found is pressed.
            if (!seen.Add(name)) continue;
            int weight = advance.Contains(name) ? 30 : IsAnswer(b.Object) ? 8 : 2;
            names.Add((name, weight));
        }
        if (names.Count == 0) return null;
        int total = names.Sum(n => n.Weight), pick = _random.Next(total);
        foreach (var (name, weight) in names)
            if ((pick -= weight) < 0) return name;
        return names[^1].Name;
    }

    private bool IsAnswer(SceneObject o) => PlayerView.IsAnswer(Runtime, o);

    // ---- rules ------------------------------------------------------------------------------------------

    // In the order of the text lists, so a section's position is its list's.
    private static readonly StudentSection[] StudentSections =
    [
        StudentSection.St1, StudentSection.St2, StudentSection.St3, StudentSection.St31, StudentSection.St32, StudentSection.St33,
        StudentSection.St41, StudentSection.St411, StudentSection.St42, StudentSection.St43, StudentSection.St432,
        StudentSection.Ex11, StudentSection.Ex12, StudentSection.Ex21, StudentSection.Ex22,
    ];

    private static readonly string[] StoryScenes = ["Novel01", "Novel02", "Novel2", "Novel", "NovelEx"];

    private string? Check()
    {
        Visited.Add(Runtime.Scenes.ActiveSceneName);
        string? error = null;
        lock (_log.Lines)
        {
            // Only the lines logged since the last step: a long run logs a great many.
            for (; _linesSeen < _log.Lines.Count; _linesSeen++)
                if (error is null && _log.Lines[_linesSeen].StartsWith("error: ", StringComparison.Ordinal)) error = _log.Lines[_linesSeen];
        }
        if (error is not null) return $"an error was logged: {error}";
        if (!Runtime.Scenes.Library.Contains(Runtime.Scenes.ActiveSceneName))
            return $"the scene '{Runtime.Scenes.ActiveSceneName}' has no definition";

        var student = StudentSections.Where(SectionFlag.IsSet).ToList();
        if (student.Count > 1) return $"more than one Student Edition section is set: {string.Join(", ", student)}";
        var past = SetFlags(typeof(NovelR));
        if (past.Count > 1) return $"more than one Past Edition section is set: {string.Join(", ", past)}";

        if (student.Count == 1 && StoryScenes.Contains(Runtime.Scenes.ActiveSceneName))
        {
            var list = StudentLists.All[Array.IndexOf(StudentSections, student[0])];
            if (NovelMode.Index < 0 || NovelMode.Index >= list.Lines)
                return $"line {NovelMode.Index} of {student[0]} is outside its list of {list.Lines} lines";
        }
        if (Runtime.Scenes.ActiveSceneName == "NovelR" && NovelR.ListOf(NovelR.CurrentSection()) is { } pastList
            && (NovelR.I < 0 || NovelR.I >= pastList.Lines))
            return $"line {NovelR.I} of {NovelR.CurrentSection()} is outside its list of {pastList.Lines} lines";
        if (StoreProblem() is { } store) return store;
        foreach (var rule in Rules)
            if (rule(_session) is { } broken) return broken;
        return null;
    }

    /// <summary>The names of the set bool flags of a run record: the listed ones, or every one named StoryR….</summary>
    private static List<string> SetFlags(Type record)
    {
        var set = new List<string>();
        foreach (var f in record.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.FieldType != typeof(bool)) continue;
            bool isSection = f.Name.StartsWith("StoryR", StringComparison.Ordinal);
            if (isSection && (bool)f.GetValue(null)!) set.Add(f.Name);
        }
        return set;
    }

    private string? StoreProblem()
    {
        var store = _session.Store;
        // A reset empties the store; the progress may start again from nothing.
        if (!store.Entries.Any()) _best.Clear();
        foreach (var key in ProgressKeys)
        {
            int now = store.GetInt(key, 0);
            if (_best.TryGetValue(key, out var best) && now < best) return $"the stored \"{key}\" went down from {best} to {now}";
            _best[key] = Math.Max(now, best);
        }
        if (store.SaveCount == _savesSeen) return null;
        _savesSeen = store.SaveCount;
        // What was saved must read back as it is in memory.
        var readLog = new RecordingLog();
        var back = new FileStore(store.Path, readLog);
        if (readLog.Errors.FirstOrDefault() is { } unreadable) return $"the saved store does not read back: {unreadable}";
        if (!store.HasUnsavedChanges)
            foreach (var (key, value) in store.Entries)
                if (!Equals(value, back.GetInt(key, int.MinValue)) && !Equals(value, back.GetFloat(key, float.NaN)))
                    return $"the saved store holds another value for \"{key}\" than the game";
        return null;
    }

    /// <summary>A screen with no button must move on by itself; otherwise the player is stuck.</summary>
    private string? NoWayOn()
    {
        if (ActiveButtons().Any() || Runtime.Scenes.PendingLoad is not null || Runtime.QuitRequested) return null;
        var scene = Runtime.Scenes.ActiveSceneName;
        int loads = Runtime.Scenes.LoadCount;
        for (double waited = 0; waited < StuckSeconds; waited += 1)
        {
            Do("wait 1");
            if (Check() is { } broken) return broken;
            if (Runtime.Scenes.LoadCount != loads || ActiveButtons().Any()) return null;
        }
        return $"stuck in '{scene}': no button to press and nothing moved for {StuckSeconds} s";
    }
}
