using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Plays the Past Edition as a player does: taps the screen, an answer or the diary's button, or waits while a line runs by itself.</summary>
internal static class PastPlayer
{
    /// <summary>The scenes a Past Edition chapter passes through while it is being read.</summary>
    public static readonly string[] ReadingScenes = ["NovelR", "RoriAds", "MenuR"];

    public static readonly string[] Panels =
    [
        "Sentaku11", "Sentaku12", "Sentaku13", "Sentaku14", "Sentaku21", "Sentaku22", "Sentaku23", "Sentaku24", "Sentaku25",
        "Sentaku31", "Sentaku32", "Sentaku33", "Sentaku34", "Sentaku35", "Sentaku4U1", "Sentaku4U2", "Sentaku4U3", "Sentaku4U4",
        "Sentaku4U5", "Sentaku4U6", "Sentaku4N1", "Sentaku4N2", "Sentaku4K1", "Sentaku4K2", "SentakuNG1", "SentakuNG2",
        "SentakuRK1", "SentakuUB1", "SentakuUB2",
    ];

    /// <summary>The active choice panel in the run's language, or null.</summary>
    public static string? ActivePanel(this TestGame g)
    {
        string suffix = TitleCode.EigoOn == 1 ? "E" : "";
        foreach (var p in Panels)
            if (g.IsActive(p + suffix)) return p + suffix;
        return null;
    }

    public static string Where => $"{NovelR.CurrentSection()} line {NovelR.I}";

    /// <summary>
    /// Reads on until the story leaves its scenes or <paramref name="until"/> holds. At a choice the
    /// answer function names the button (by default the panel's first); otherwise it taps the diary's
    /// button or the screen, or waits a frame while the line runs by itself.
    /// </summary>
    public static void Read(this TestGame g, Func<string, string>? answer = null, Func<bool>? until = null)
    {
        answer ??= panel => panel + "A";
        for (int guard = 0; ReadingScenes.Contains(g.Scene); guard++)
        {
            if (until?.Invoke() == true) return;
            Assert.True(guard < 60 * 60 * 30, $"the story is stuck at {Where}");
            if (g.Scene != "NovelR") { g.WaitFrame(); continue; }
            if (g.ActivePanel() is { } panel) { g.Do($"tap {answer(panel)}"); g.Settle(); }
            else if (g.IsActive("BtnDiary")) { g.Do("tap BtnDiary"); g.WaitLoad(3); }
            else if (g.IsActive("NextPage")) g.TapPage();
            else g.WaitFrame();
        }
    }

    /// <summary>Taps the screen until the line changes (the first tap may only complete it), then settles the next line.</summary>
    public static void TapPage(this TestGame g)
    {
        int loads = g.Loads.Count;
        for (int i = 0; i < 3 && g.Loads.Count == loads; i++)
        {
            Assert.True(g.IsActive("NextPage"), $"{Where}: the tap target went away after {i} taps");
            g.Do("tap NextPage\nframes 1");
        }
        Assert.True(g.Loads.Count > loads, $"{Where} did not move on after three taps");
        g.Settle();
    }

    /// <summary>Frames until the next scene load (at most <paramref name="seconds"/>), then settles it.</summary>
    public static void WaitLoad(this TestGame g, double seconds)
    {
        int loads = g.Loads.Count;
        for (int i = 0; i < seconds * 60 + 2 && g.Loads.Count == loads; i++) g.Frames(1);
        Assert.True(g.Loads.Count > loads, $"{Where}: nothing was loaded within {seconds} s");
        g.Settle();
    }

    /// <summary>Frames until the scene is <paramref name="scene"/>, for at most the given time.</summary>
    public static void WaitFor(this TestGame g, string scene, double seconds)
    {
        for (int i = 0; i < seconds * 60 && g.Scene != scene; i++) g.WaitFrame();
        Assert.Equal(scene, g.Scene);
    }

    /// <summary>The lines (or pages) of a section shown from now on, in order, as the player logs them when each opens.</summary>
    public static IEnumerable<int> LinesShown(this TestGame g, PastSection section)
    {
        int from = g.Log.Lines.Count;
        var prefix = $"info: NovelR: {section} line ";
        return g.Log.Lines.Skip(from).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => int.Parse(l[prefix.Length..]));
    }
}

internal static class PastLines
{
    /// <summary>A game on the title (started), in the given language.</summary>
    public static TestGame NewGame(string language = "ja", Action<FileStore>? store = null)
    {
        var g = new TestGame(language, store);
        g.Frames(1);
        return g;
    }

    /// <summary>Opens line <paramref name="line"/> of a section as the story would, and runs its first frame.</summary>
    public static TestGame At(this TestGame g, PastSection section, int line)
    {
        NovelR.ClearSections();
        NovelR.SceneEndF = NovelR.SceneStartF = NovelR.NextSceneF = false;
        NovelR.Flag(section) = true;
        NovelR.I = line;
        int loads = g.Loads.Count;
        g.Do("load NovelR");
        for (int i = 0; i < 3 && g.Loads.Count == loads; i++) g.Frames(1);
        Assert.Equal("NovelR", g.Scene);
        g.Frames(1);
        return g;
    }
}
