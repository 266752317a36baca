/*
 * Starts the game in one language, goes to a scene and compares the labels on it with what that
 * language should show. In Japanese the expected texts come from the scene's own JSON file; in
 * English they come from the interface tables, from literals, or from a search for Japanese
 * characters left over. InScene and TextOf carry most of these checks. The last two tests look at
 * the interface text file itself, first broken, then as shipped.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class InterfaceLabelTests
{
    /// <summary>
    /// Feeds both all-scene theories through Scenes(), so a name added here is checked in Japanese
    /// and in English.
    /// </summary>
    private static readonly string[] LabelledScenes = ["Title", "End", "EndR", "Novel01", "Novel02", "Novel2", "Novel", "NovelEx", "Diary"];

    /// <summary>
    /// Matches a single hiragana, katakana or kanji anywhere in a text. Japanese punctuation such
    /// as the comma U+3001 lies below the first range and does not count by itself.
    /// </summary>
    private static readonly Regex Japanese = new(@"[\u3040-\u30ff\u3400-\u9fff]");

    private static TestGame InScene(string language, string scene)
    {
        var g = new TestGame(language);
        g.Frames(2);
        // The game is expected to start on Title, so only other scenes are loaded. The assertion
        // after this stops a test from reading labels on the wrong screen.
        if (scene != "Title") g.Do($"load {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        return g;
    }

    /// <summary>Every label text the scene file gives, by object name.</summary>
    private static Dictionary<string, string> AuthoredTexts(TestGame g, string scene)
    {
        var texts = new Dictionary<string, string>();
        // Reads the file directly and not through the running scene, so the expected texts cannot
        // have been changed by the code under test.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(g.Session.ContentFolder, "scenes", scene + ".json")));
        void Walk(JsonElement objects)
        {
            foreach (var o in objects.EnumerateArray())
            {
                // Text wins over GetText within a component, and a component with neither is
                // passed over. Texts are keyed by object name, so a repeated name keeps the last
                // one walked.
                if (o.TryGetProperty("components", out var comps))
                    foreach (var c in comps.EnumerateArray())
                        if (c.TryGetProperty("Text", out var t) || c.TryGetProperty("GetText", out t)) texts[o.GetProperty("name").GetString()!] = t.GetString()!;
                if (o.TryGetProperty("children", out var kids)) Walk(kids);
            }
        }
        Walk(doc.RootElement.GetProperty("objects"));
        return texts;
    }

    private static string TextOf(TestGame g, string name)
    {
        // A missing object and an object without a Label both become null here, and fail with the
        // name in the message.
        var label = g.Find(name)?.GetComponent<Label>();
        Assert.True(label is not null, $"no label '{name}'");
        return label.DisplayText;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_Japanese_no_fixed_label_is_touched(string scene)
    {
        using var g = InScene("ja", scene);
        var eigo = g.Runtime.FindComponents<Eigo>().Single();
        // Covers slots 1 to 65 and skips those with no label in this scene. A label whose object
        // has no text in the scene file fails the test at the dictionary lookup.
        foreach (var k in Enumerable.Range(1, 65))
            if (eigo.Slot(k) is { } label)
                Assert.Equal(AuthoredTexts(g, scene)[label.Object.Name], label.Text);
        foreach (var name in InterfaceTexts.For(g.Runtime).Labels(scene).Keys)
            Assert.Equal(AuthoredTexts(g, scene)[name], TextOf(g, name));
    }

    public static TheoryData<string> Scenes() => new(LabelledScenes);

    [Fact]
    public void In_English_the_title_shows_every_listed_text_in_its_slot()
    {
        using var g = InScene("en", "Title");
        var eigo = g.Runtime.FindComponent<Eigo>()!;
        // Goes from the table to the screen: a text listed for a slot that has no label fails here
        // instead of being skipped.
        foreach (var (slot, text) in EigoTables.For("Title", InterfaceTexts.For(g.Runtime)))
            Assert.Equal(text, eigo.Slot(slot)!.Text);
        // The four "Day 4" buttons of each edition, and the two auto-save notices, read the same.
        var dayFour = new[] { 43, 44, 45, 52, 53, 54 }.Select(k => eigo.Slot(k)!.Text).Distinct();
        Assert.Equal(["Day 4"], dayFour);
        Assert.Equal(eigo.Slot(48)!.Text, eigo.Slot(58)!.Text);
        Assert.All(EigoTables.TitleContentSlots, k => Assert.NotEqual("", eigo.Slot(k)!.Text));
        Assert.Equal((false, true, false, true),
            (g.IsActive("Logo"), g.IsActive("LogoE"), g.IsActive("Catch"), g.IsActive("CatchE")));
        Assert.Equal("", TextOf(g, "Ruby"));
    }

    [Theory]
    [InlineData("End", "SaveNote", "Usa is a universal save point! I've saved it!")]
    [InlineData("EndR", "TitleButton", "Title")]
    [InlineData("EndR", "NextDay", "Next Day")]
    [InlineData("Novel01", "MenuBug", "Bug report")]
    [InlineData("NovelEx", "MenuTitle", "Title")]
    [InlineData("NovelEx", "MenuOther", "Other game 1")]
    [InlineData("Novel02", "MenuTitle", "Title")]
    [InlineData("Diary", "TyuuiClose", "Close")]
    public void In_English_each_screen_shows_its_texts(string scene, string obj, string text)
    {
        using var g = InScene("en", scene);
        Assert.Equal(text, TextOf(g, obj));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_English_no_fixed_label_reads_Japanese(string scene)
    {
        using var g = InScene("en", scene);
        // Collected and asserted once at the end, so a failure lists the leftover labels together
        // with their object names.
        var japanese = new List<string>();
        foreach (var o in g.Runtime.Objects)
        {
            if (o.GetComponent<Label>() is not { } label || !Japanese.IsMatch(label.DisplayText)) continue;
            if (IsTwinHiddenInEnglish(g, o) || StoryText.Contains(o.Name)) continue;
            japanese.Add($"{o.Name}: {label.DisplayText}");
        }
        Assert.Empty(japanese);
    }

    // The story's own texts and the language button that names Japanese in Japanese.
    private static readonly HashSet<string> StoryText = ["qLabel", "qLabel2", "EigoBtn2", "Reply1", "Reply2", "Mozi1", "Mozi2", "Mozi3", "Mozi4", "Mozi5"];

    /// <summary>A Japanese object whose English twin takes its place (itself or a parent group).</summary>
    private static bool IsTwinHiddenInEnglish(TestGame g, SceneObject o)
    {
        // Climbs from the object to its root and looks for the same name with an E added. Logo is
        // excused because LogoE exists, and so is anything placed under Logo.
        for (var x = o; x is not null; x = x.Parent)
            if (g.Find(x.Name + "E") is not null) return true;
        return false;
    }

    [Fact]
    public void A_scene_without_a_table_keeps_its_labels_in_English()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Quiz", """
            { "objects": [
              { "name": "Head", "components": [ { "type": "Label", "Text": "しつもん" } ] },
              { "name": "System", "components": [ { "type": "TitleCode" }, { "type": "Eigo", "Txt01": "Head" } ] } ] }
            """);
        // The title component settles the language first, as on the title screen.
        using var g = new TestGame("en", scenes: lib, firstScene: "Quiz");
        g.Frames(1);
        // Proves that English was really on; otherwise the unchanged label would only show that
        // the game ran in Japanese. Eigo's Txt01 points at Head, so there is a slot that could
        // have been overwritten.
        Assert.Equal(1, TitleCode.EigoOn);
        Assert.Equal("しつもん", TextOf(g, "Head"));
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData("{ \"slots\": ", "cannot be read: line 1")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ \"slots\": { \"Title\": { \"Txt99\": \"x\" } } }", "'Txt99' is not a slot name")]
    [InlineData("{ \"labels\": { \"Title\": { \"MenuButton\": 5 } } }", "labels.Title.MenuButton: expected a text")]
    public void A_broken_interface_file_is_named_with_what_is_wrong(string json, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-ui-").FullName;
        // Must match the folder part of InterfaceTexts.RelativePath, or the write below fails
        // before anything is tested.
        Directory.CreateDirectory(Path.Combine(folder, "text", "interface"));
        File.WriteAllText(Path.Combine(folder, InterfaceTexts.RelativePath), json);
        var texts = InterfaceTexts.Load(folder);
        // Load has to report a bad file through Problems and not throw, and a slot asked for
        // afterwards reads as an empty text. The four rows are cut-off JSON, a wrong top level, an
        // unknown slot name and a number in place of a text.
        Assert.Contains(texts.Problems, p => p.StartsWith(InterfaceTexts.RelativePath) && p.Contains(problem));
        Assert.Equal("", texts.Slot("Title", 4));
    }

    [Fact]
    public void The_shipped_interface_texts_are_sound()
    {
        using var g = new TestGame();
        Assert.Empty(InterfaceTexts.For(g.Runtime).Problems);
    }
}
