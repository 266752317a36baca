using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The shipped scenes, and their menus opened, lay out with nothing to trip on.</summary>
public class LayoutCheckTests
{
    // Deliberate layouts the check would otherwise list, each with its reason.
    // Each is matched against the problem after its scene name.
    private static readonly string[] Allowed =
    [
        // The story's auto switch has two faces in one place: "AUTO" lies over "AUTO: ON" and hides to show it.
        "AutoOff: covered by Auto",
    ];

    private static IEnumerable<string> SceneNames() =>
        Directory.GetFiles(Path.Combine(ContentRoot(), "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!;

    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/scenes above the test folder");
    }

    // Menus that open over a scene, by the command that opens them.
    private static readonly Dictionary<string, string[]> Openers = new()
    {
        ["Title"] = ["GameStart.MenuOpen", "GameStart.ChapterGo"],
        ["Novel"] = ["NovelSlect.MenuOpen"],
    };

    [Fact]
    public void The_shipped_scenes_have_no_layout_problems()
    {
        var problems = new List<string>();
        foreach (var name in SceneNames())
        {
            using var g = new TestGame(firstScene: name, rethrow: false);
            g.Frames(2);
            problems.AddRange(LayoutCheck.Problems(g.Runtime));
            foreach (var opener in Openers.GetValueOrDefault(name, []))
            {
                g.Do($"call {opener}").Wait(2);
                problems.AddRange(LayoutCheck.Problems(g.Runtime).Select(p => $"{p} (after {opener})"));
            }
            // Each modal panel the scene holds, switched on where it lies.
            foreach (var panel in g.Runtime.Objects.Where(o => o.GetComponent<ModalPanel>() is not null && !o.ActiveSelf).ToList())
            {
                panel.SetActive(true);
                g.Frames(1);
                problems.AddRange(LayoutCheck.Problems(g.Runtime).Select(p => $"{p} (with {panel.Name} open)"));
                panel.SetActive(false);
            }
        }
        var left = problems.Distinct().Where(p => !Allowed.Any(a => p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..].StartsWith(a, StringComparison.Ordinal))).ToList();
        Assert.True(left.Count == 0, string.Join("\n", left));
    }

    [Fact]
    public void Every_line_of_every_route_lays_out_with_nothing_to_trip_on_in_both_languages()
    {
        // The menus and cards are checked above; this is what they cannot reach: the lines, choices and
        // pages as a reader meets them, in each language's own words, and their text as the window draws it
        // (a page's text stands on the page on one line and on the bare book on the next).
        using var g = new TestGame(rethrow: false);
        var problems = new HashSet<string>();
        string Language() => TitleCode.EigoOn == 1 ? "en" : "ja";
        Soak.Run(g.Session, Soak.StudentRoutes.Concat(Soak.PastRoutes), rounds: 1,
            afterTap: () => { foreach (var p in LayoutCheck.Problems(g.Runtime, asDrawn: true)) problems.Add($"{p} ({Language()})"); });
        var left = problems.Where(p => !Allowed.Any(a => p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..].StartsWith(a, StringComparison.Ordinal))).Order().ToList();
        Assert.True(left.Count == 0, $"{left.Count} problems:\n" + string.Join("\n", left.Take(60)));
    }

    [Fact]
    public void A_label_stands_on_the_topmost_fill_drawn_under_it_not_on_its_parents()
    {
        // A book (a window) holding a page and the page's text: the text reads on the page, and on the
        // book once the page goes. Judged by the parent alone, dark text on the page would be turned light.
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Book", """
            { "objects": [
              { "name": "Book", "kind": "panel", "size": [960, 1320], "order": 30, "children": [
                { "name": "Page", "kind": "page", "size": [900, 1240], "order": 1 },
                { "name": "Words", "kind": "label", "size": [780, 900], "order": 3, "components": [ { "type": "Label", "Text": "text", "FontSize": 40 } ] } ] },
              { "name": "Picture", "kind": "picture", "pos": [0, 700], "size": [400, 300] },
              { "name": "Caption", "kind": "label", "pos": [0, 700], "size": [300, 60], "components": [ { "type": "Label", "Text": "c", "FontSize": 40 } ] }
            ] }
            """);
        using var g = new TestGame(scenes: lib, firstScene: "Book");
        Rgba? Under(string name)
        {
            var list = new DrawList();
            list.Build(g.Runtime.Objects);
            return SceneRenderer.FillUnder(list, g.Find(name)!, _ => false);
        }
        var page = Under("Words");
        Assert.True(page is { R: > 0.9f }, $"on the page: {page}");
        g.Find("Page")!.SetActive(false);
        var book = Under("Words");
        Assert.True(book is { R: < 0.2f }, $"on the book: {book}");
        Assert.Null(Under("Caption"));   // on art, whose colours are not known
    }

    // One of each kind: text too big for its box, a button in the top strip, a button under another drawn
    // above it, dark text on a dark window, and a control that is fine.
    private const string Faulty = """
        { "objects": [
          { "name": "Long", "kind": "label", "pos": [0, -500], "size": [200, 60], "components": [ { "type": "Label", "Text": "A very long line of words that cannot fit", "FontSize": 40 } ] },
          { "name": "High", "kind": "button", "anchor": [0.5, 0], "pos": [0, 60], "size": [300, 100], "components": [ { "type": "Button" } ] },
          { "name": "Under", "kind": "button", "pos": [0, 300], "size": [300, 100], "order": 1, "components": [ { "type": "Button" } ] },
          { "name": "Over", "kind": "button", "pos": [0, 300], "size": [300, 100], "order": 2, "components": [ { "type": "Button" } ] },
          { "name": "Window", "kind": "panel", "pos": [0, -100], "size": [600, 300], "children": [
            { "name": "Dim", "kind": "label", "size": [500, 100], "components": [ { "type": "Label", "Text": "dim", "FontSize": 40, "Color": "#3a2a2a" } ] } ] },
          { "name": "Fine", "kind": "button", "pos": [0, 600], "size": [300, 100], "components": [ { "type": "Button" }, { "type": "Label", "Text": "OK", "FontSize": 40, "Color": "#3a2a2a" } ] }
        ] }
        """;

    [Fact]
    public void It_lists_each_kind_of_problem_on_the_object_that_has_it()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Faulty", Faulty);
        using var g = new TestGame(scenes: lib, firstScene: "Faulty");
        var problems = LayoutCheck.Problems(g.Runtime);
        Assert.Collection(problems.Order(StringComparer.Ordinal),
            p => Assert.StartsWith("Faulty: Dim: text contrast", p),
            p => Assert.Equal("Faulty: High: under a banner strip", p),
            p => Assert.StartsWith("Faulty: Long: text ", p),
            p => Assert.Equal("Faulty: Under: covered by Over", p));
    }
}
