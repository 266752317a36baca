using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Plays a chapter from the title as a patient reader does: taps the line button, turns the diary's pages,
/// takes an answer at every choice, and waits where the story moves by itself, until the game is back on
/// the title. Every press is a runner step, so a stuck chapter can be replayed from <see cref="Script"/>.
/// </summary>
public sealed class Reader(GameSession session, ScriptRunner runner)
{
    private readonly List<string> _script = new();

    public IReadOnlyList<string> Script => _script;

    /// <summary>Frames played by the last chapter.</summary>
    public long Frames { get; private set; }

    /// <summary>The scenes the last chapter passed through, in order, each once per visit.</summary>
    public List<string> Scenes { get; } = new();
    /// <summary>Called after every press that read on or answered, once its frame has run: a check of what each line shows.</summary>
    public Action? AfterTap { get; set; }

    private Runtime Runtime => session.Runtime;

    // Buttons a reader does not press to read on: they leave the story, open links or change settings.
    // The Past Edition's menu command is spelled "Munu".
    private static readonly string[] NotReading =
        ["Title", "URL", "Menu", "Munu", "Reset", "Eigo", "Auto", "ObjectSwitch.Toggle", "Gallery", "Gallary", "Vib", "MiniGame", "SaveVolume", "ChapterNo", "Skip"];

    /// <summary>Plays from the title's chapter button until the title comes back; null when it did, else why not.</summary>
    /// <param name="answer">Which answer to take at a choice of so many answers (the route).</param>
    public string? PlayChapter(string chapterButton, Func<int, int> answer, double maxSeconds = 3600)
    {
        _script.Clear();
        Scenes.Clear();
        long start = Runtime.Clock.FrameCount;
        Do("load Title");
        Do("frames 2");
        if (!Pressable("StartButton") || !Do("tap StartButton")) return "the title has no start button";
        if (!Pressable(chapterButton)) return $"the chapter button '{chapterButton}' is not shown";
        Do($"tap {chapterButton}");
        bool leftTitle = false;
        int idle = 0;
        int frameBudget = (int)(maxSeconds * session.Options.Fps);
        while (Runtime.Clock.FrameCount - start < frameBudget)
        {
            var scene = Runtime.Scenes.ActiveSceneName;
            if (Scenes.Count == 0 || Scenes[^1] != scene) Scenes.Add(scene);
            if (scene != "Title") leftTitle = true;
            else if (leftTitle) { Frames = Runtime.Clock.FrameCount - start; return null; }
            // A clear screen ends the chapter: its next-day button would start the next one.
            if (ClearScreens.Contains(scene)) { Do("frames 30"); Do("load Title"); Do("frames 2"); continue; }
            if (Runtime.Scenes.PendingLoad is not null || scene == "Title") { Do("frames 1"); continue; }
            var next = Choose(answer);
            if (next is null)
            {
                // A screen with nothing to read on (a credits card waiting for its button) is left by its way home.
                if (++idle > 30 * session.Options.Fps / 6 && HomeButton() is { } home) { Do($"tap {home}"); idle = 0; }
                else Do("frames 6");
            }
            else { idle = 0; Do($"tap {next}"); Do("frames 1"); AfterTap?.Invoke(); }
        }
        Frames = Runtime.Clock.FrameCount - start;
        var shown = string.Join(", ", PlayerView.PressableButtons(Runtime).Select(b => b.Object.Name));
        return $"'{chapterButton}' did not come back to the title within {maxSeconds} s (in '{Runtime.Scenes.ActiveSceneName}', buttons: {shown})";
    }

    private static readonly string[] ClearScreens = ["End", "EndR"];

    private string? HomeButton() => PlayerView.PressableButtons(Runtime)
        .FirstOrDefault(b => b.OnClick.Any(c => c.Contains("Title", StringComparison.Ordinal)))?.Object.Name;

    private string? Choose(Func<int, int> answer)
    {
        var buttons = PlayerView.PressableButtons(Runtime).Where(Reads).ToList();
        if (buttons.Count == 0) return null;
        var answers = buttons.Where(b => IsAnswer(b.Object)).ToList();
        if (answers.Count > 0) return answers[Math.Clamp(answer(answers.Count), 0, answers.Count - 1)].Object.Name;
        var advance = Runtime.Scenes.ActiveScene?.AdvanceButtons ?? [];
        var line = buttons.FirstOrDefault(b => advance.Contains(b.Object.Name));
        return (line ?? buttons[0]).Object.Name;
    }

    private static bool Reads(Button b)
    {
        foreach (var command in b.OnClick)
            foreach (var word in NotReading)
                if (command.Contains(word, StringComparison.Ordinal)) return false;
        return true;
    }

    private bool IsAnswer(SceneObject o) => PlayerView.IsAnswer(Runtime, o);

    private bool Pressable(string name) => PlayerView.Pressable(Runtime, name);

    private bool Do(string line)
    {
        _script.Add(line);
        try { runner.Execute(line); return true; }
        catch (ScriptException) { return false; }
    }
}
