/*
 * Feeds damaged scenes, settings and texts to the content check and compares the reported file,
 * line and message. Folder gives a test a content folder of its own, Scene puts a faulty value on
 * a known line of the template, and ContentCheck.Run returns the problems as text. For scenes the
 * same fault is also loaded in a running game, which must log the same message and keep its
 * current scene. The last tests cover scenes that code loads without a file, and the command that
 * prints the problems.
 */
using System.Text;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// Broken content files as a content writer makes them: each is reported as file:line with what was
/// expected, by the content check and by the running game, which refuses the scene and stays where it is.
/// </summary>
public class ContentCheckTests
{
    // The broken value goes on line 3 (a scene property) or line 9 (a property of the object "Text").
    private const string Template = """
        {
         "advance": "Next",
         @ROOT
         "objects": [
          {"name": "Next", "kind": "button", "components": [{"type": "Button"}]},
          {"name": "Face", "kind": "picture"},
          {"name": "Volume", "kind": "slider", "components": [{"type": "Slider"}]},
          {"name": "Text", "kind": "label",
           @OBJ
           "active": true}
         ]
        }
        """;

    /// <summary>
    /// A small sound scene for the player to stand on while the broken one is refused; HomeText is
    /// the object whose survival is checked.
    /// </summary>
    private const string Home = """
        {"advance": "Go", "objects": [{"name": "Go", "kind": "button", "components": [{"type": "Button"}]}, {"name": "HomeText"}]}
        """;

    private static string Scene(string root, string obj) => Template.Replace("@ROOT", root).Replace("@OBJ", obj);

    public static TheoryData<string, string, int, string> BrokenScenes => new()
    {
        // root value, object value, line, what the message says
        { "\"advance\": 5,", "", 3, "advance: expected a button name or a list of button names, got the number 5" },
        { "\"menu\": 7,", "", 3, "menu: expected a button name, got the number 7" },
        { "\"advance\": [\"Next\", 3],", "", 3, "advance[1]: expected a button name, got the number 3" },
        { "\"menu\": \"Nope\",", "", 3, "menu: expected the name of a button of this scene; there is no object 'Nope'" },
        { "\"menu\": \"Face\",", "", 3, "menu: expected a button; 'Face' has no Button component" },
        { "\"object\": [],", "", 3, "object: unknown scene property" },
        { "", "\"children\": {},", 9, "Text: children: expected a list of objects, got an object" },
        { "", "\"children\": [{\"kind\": \"picture\"}],", 9, "Text: children[0]: expected a \"name\"" },
        { "", "\"children\": [{\"name\": 4}],", 9, "Text: children[0].name: expected the object's name, got the number 4" },
        { "", "\"components\": \"Label\",", 9, "Text: components: expected a list of components, got the text \"Label\"" },
        { "", "\"components\": [5],", 9, "Text: components[0]: expected a component {\"type\": ...}, got the number 5" },
        { "", "\"components\": [{\"type\": 5}],", 9, "Text: components[0].type: expected a component class name, got the number 5" },
        { "", "\"components\": [{\"Text\": \"hi\"}],", 9, "Text: components[0]: expected a \"type\"" },
        { "", "\"components\": [{\"type\": \"Lable\"}],", 9, "Text: components[0].type: unknown component type 'Lable'; expected the name of a component class" },
        { "", "\"components\": [{\"type\": \"Label\", \"FontSize\": \"big\"}],", 9, "Text: Label.FontSize: expected a number, got the text \"big\"" },
        { "", "\"components\": [{\"type\": \"Label\", \"Text\": 12}],", 9, "Text: Label.Text: expected a text in quotes, got the number 12" },
        { "", "\"components\": [{\"type\": \"Label\", \"Alignment\": 3}],", 9, "Text: Label.Alignment: expected one of" },
        { "", "\"components\": [{\"type\": \"Label\", \"Colour\": \"#ffffff\"}],", 9, "Text: Label.Colour: Label has no public field 'Colour'" },
        { "", "\"components\": [{\"type\": \"Label\", \"enabled\": \"no\"}],", 9, "Text: Label.enabled: expected true or false" },
        { "", "\"components\": [{\"type\": \"VolumeBGM\", \"targetSlider\": \"Face\"}],", 9, "Text: VolumeBGM.targetSlider: expected an object with a Slider component; 'Face' has none" },
        { "", "\"components\": [{\"type\": \"VolumeBGM\", \"targetSlider\": \"Nobody\"}],", 9, "Text: VolumeBGM.targetSlider: no object named 'Nobody' in this scene" },
        { "", "\"components\": [{\"type\": \"VolumeBGM\", \"targetSlider\": 1}],", 9, "Text: VolumeBGM.targetSlider: expected an object name, got the number 1" },
        { "", "\"components\": [{\"type\": \"Button\", \"OnClick\": [\"Nope.Go\"]}],", 9, "Text: Button.OnClick[0]: command \"Nope.Go\": no component class 'Nope'" },
        { "", "\"components\": [{\"type\": \"Button\", \"OnClick\": \"GameStart.Back\"}],", 9, "Text: Button.OnClick: expected a list, got the text" },
        { "", "\"pos\": [1, \"a\"],", 9, "Text: pos: expected [x, y], two numbers" },
        { "", "\"size\": [1e999, 5],", 9, "Text: size: expected [x, y], two numbers" },
        { "", "\"order\": 1.5,", 9, "Text: order: expected a whole number, got the number 1.5" },
        { "", "\"tint\": \"red\",", 9, "Text: tint: expected a colour" },
        { "", "\"active\": \"yes\",", 9, "Text: active: expected true or false, got the text \"yes\"" },
        { "", "\"kind\": 5,", 9, "Text: kind: expected a kind name" },
        { "", "\"wobble\": 1,", 9, "Text: wobble: unknown object property" },
        { "", "\"pos\": [1, 2]],", 9, "not valid JSON" },
    };

    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// Inside this class the property hides the framework's Path class, which is why the other
        /// members spell out System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("yurane-content-").FullName;
        public string Scenes => System.IO.Path.Combine(Path, "scenes");
        public Folder() => Directory.CreateDirectory(Scenes);
        public void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));
        /// <summary>
        /// Writes the bytes unchanged, so a test can store text that is not valid UTF-8. Missing
        /// parent folders are created first.
        /// </summary>
        public void WriteBytes(string relative, byte[] bytes)
        {
            var full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        /// <summary>
        /// A folder that cannot be deleted is left behind, so a cleanup problem does not hide the
        /// result of the test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_is_reported_with_its_line_by_the_check_and_refused_by_the_running_game(string root, string obj, int line, string message)
    {
        using var folder = new Folder();
        folder.Write("scenes/Home.json", Home);
        folder.Write("scenes/Broken.json", Scene(root, obj));

        var prefix = $"scenes/Broken.json:{line}: ";
        // The folder holds no settings or texts, so the check may have other things to report;
        // only the problems of the broken scene count here.
        var reported = ContentCheck.Run(folder.Path).Where(p => p.StartsWith("scenes/Broken.json", StringComparison.Ordinal)).ToList();
        Assert.Contains(reported, p => p.StartsWith(prefix, StringComparison.Ordinal) && p.Contains(message, StringComparison.Ordinal));
        // A single fault may lead to several reports, and each one of them has to carry a line
        // number.
        Assert.All(reported, p => Assert.Matches(@"^scenes/Broken\.json:\d+: ", p));

        // The player is on a screen of their own when something asks for the broken one, twice.
        using var game = new TestGame(scenes: new SceneLibrary(GameSession.Registry, folder.Scenes), firstScene: "Home");
        // Kept to compare by reference later: the same, undestroyed object proves that Home was
        // neither left nor rebuilt.
        var home = game.Find("HomeText");
        game.Do("load Broken\nframes 2\nload Broken\nframes 2");
        Assert.Equal("Home", game.Scene);
        Assert.Same(home, game.Find("HomeText"));
        Assert.False(home!.IsDestroyed);
        // Two attempts, one log line: the repeated load of the same broken scene is not logged
        // again.
        var error = Assert.Single(game.Log.Errors);
        Assert.Contains("cannot load scene 'Broken', staying in 'Home'", error);
        Assert.Contains(prefix, error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_player_pressing_the_gallery_button_with_a_broken_gallery_scene_stays_on_the_title_with_the_message()
    {
        using var folder = new Folder();
        // Works on a copy, so the real content folder stays unchanged.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentLocator.Find(), "scenes"), "*.json"))
            File.Copy(f, Path.Combine(folder.Scenes, Path.GetFileName(f)));
        var gallery = File.ReadAllLines(Path.Combine(folder.Scenes, "Gallery.json"));
        // The line is looked up, since the real scene file may change. FindIndex counts from 0 and
        // reports count from 1. If no line matched, line would be 0 and the next statement would
        // throw.
        int line = Array.FindIndex(gallery, l => l.Contains("\"objects\"", StringComparison.Ordinal)) + 1;
        // The added spare key takes over the opening bracket of the old list, so the file remains
        // valid JSON and the fault is only the number given for objects.
        gallery[line - 1] = gallery[line - 1].Replace("\"objects\": [", "\"objects\": 7, \"spare\": [");
        File.WriteAllLines(Path.Combine(folder.Scenes, "Gallery.json"), gallery);

        using var game = new TestGame(scenes: new SceneLibrary(GameSession.Registry, folder.Scenes));
        game.Do("wait 2\ntap GalleryButton\nwait 5");
        Assert.Equal("Title", game.Scene);
        Assert.DoesNotContain("Gallery", game.Loads);
        var error = Assert.Single(game.Log.Errors);
        Assert.Contains($"scenes/Gallery.json:{line}: objects: expected a list of objects, got the number 7", error);
    }

    /// <summary>
    /// The control for the broken cases: with both places empty the template has no problems, so
    /// what they report comes from the inserted value.
    /// </summary>
    [Fact]
    public void The_template_itself_is_a_sound_scene()
    {
        using var folder = new Folder();
        folder.Write("scenes/Broken.json", Scene("", ""));
        Assert.DoesNotContain(ContentCheck.Run(folder.Path), p => p.StartsWith("scenes/Broken.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// The five are menu, components[0], components[1].type, Label.FontSize and pos. One broken
    /// component must not end the check of the list, nor of the properties after it.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_scene_is_listed_not_only_the_first()
    {
        using var folder = new Folder();
        folder.Write("scenes/Broken.json", Scene("\"menu\": 7,", "\"components\": [5, {\"type\": 5}, {\"type\": \"Label\", \"FontSize\": \"big\"}], \"pos\": 3,"));
        var reported = ContentCheck.Run(folder.Path).Where(p => p.StartsWith("scenes/Broken.json", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, reported.Count);
    }

    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "{\n \"PrivacyURL\": 5\n}", "settings.json:2: PrivacyURL: expected a text in quotes, got the number 5" },
        { "{\n \"PrivacyURL\": \"file:///etc/passwd\"\n}", "settings.json:2: PrivacyURL: expected an http or https address" },
        { "{\n \"PrivacyURL\": \"https://example.com/\",\n \"PrivacyUrl\": \"https://example.com/\"\n}", "settings.json:3: PrivacyUrl: not a setting the game reads (did you mean PrivacyURL?" },
        { "{\n \"InterAdUnitId\": \" \"\n}", "settings.json:2: InterAdUnitId: expected an ad unit identifier, got an empty text" },
        { "{\n \"PrivacyURL\": \"https://a.example/\",\n \"PrivacyURL\": \"https://b.example/\"\n}", "settings.json:3: PrivacyURL: set twice" },
        { "{\n \"PrivacyURL\": \"https://example.com/\"\n", "settings.json:3: not valid JSON" },
        { "[\"PrivacyURL\"]", "settings.json:1: expected an object" },
        { "{}", "settings.json: BannerTopAdUnit: missing" },
    };

    /// <summary>
    /// Only the start of a problem is compared, and other problems are allowed, since these short
    /// files lack further settings as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_broken_settings_file_is_reported_by_key_and_line(string text, string message)
    {
        using var folder = new Folder();
        folder.Write("settings.json", text);
        Assert.Contains(ContentCheck.Run(folder.Path), p => p.StartsWith(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The known keys combine the addresses opened by link commands with the ad units. The shipped
    /// settings must pass the same check.
    /// </summary>
    [Fact]
    public void The_settings_the_game_reads_are_the_link_commands_and_the_ad_units()
    {
        Assert.Contains("PrivacyURL", GameSettings.KnownKeys);
        Assert.Contains("OtherTitle5URL", GameSettings.KnownKeys);
        Assert.Contains(AdPlacement.InterstitialUnitSetting, GameSettings.KnownKeys);
        Assert.Empty(GameSettings.Check(ContentLocator.Find()));
    }

    public static TheoryData<byte[], string> BadEncodings => new()
    {
        { [.. "good\n"u8, 0x82, 0xA0, (byte)'\n'], "text/student/ja/List1.txt:2: not valid UTF-8: byte 0x82 at byte 1" },
        { [.. "line one\nab"u8, 0xE3, 0x81, (byte)'\n'], "text/student/ja/List1.txt:2: not valid UTF-8: byte 0xE3 at byte 3" },
        { [0xFF, 0xFE, (byte)'a', 0], "text/student/ja/List1.txt:1: the file is saved as UTF-16" },
        { [.. "x\n"u8, 0xC0, 0xAF], "text/student/ja/List1.txt:2: not valid UTF-8: byte 0xC0" },
    };

    [Theory]
    [MemberData(nameof(BadEncodings))]
    public void A_text_file_that_is_not_UTF8_is_reported_by_line(byte[] bytes, string message)
    {
        using var folder = new Folder();
        folder.WriteBytes("text/student/ja/List1.txt", bytes);
        Assert.Contains(ContentCheck.Run(folder.Path), p => p.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_file_with_bytes_that_are_not_UTF8_is_reported_not_read_as_replacement_marks()
    {
        using var folder = new Folder();
        var text = Encoding.UTF8.GetBytes(Scene("", "\"components\": [{\"type\": \"Label\", \"Text\": \"@\"}],"));
        // Scene has already replaced its own two marks, so the first @ left in the bytes is the
        // one in the label's text.
        int at = Array.IndexOf(text, (byte)'@');
        text[at] = 0x82;
        folder.WriteBytes("scenes/Broken.json", text);
        // Both reports are wanted: the encoding fault and the JSON that cannot be read because of
        // it. Decoding with replacement characters would have hidden them and put a wrong sign on
        // the screen.
        var reported = ContentCheck.Run(folder.Path);
        Assert.Contains(reported, p => p.StartsWith("scenes/Broken.json:9: not valid UTF-8", StringComparison.Ordinal));
        Assert.Contains(reported, p => p.StartsWith("scenes/Broken.json:9: not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected text names the code that does the loading, so a writer can see why the scene is
    /// needed. The cases cover different ways a scene name can appear in code.
    /// </summary>
    [Theory]
    [InlineData("NovelMaeR", "TitleCode.")]      // one arm of a conditional
    [InlineData("RoriAds", "TitleCode.")]        // the other arm
    [InlineData("Diary", "DiaryMode.")]          // through the running game's runtime
    [InlineData("LastCredit", "staging table")]  // loaded by the staging table itself
    [InlineData("Gallery", "TitleCode.")]
    [InlineData("Novel01", "AdPlacement.")]
    public void A_scene_the_code_loads_without_a_file_is_reported_with_the_code_that_loads_it(string scene, string where)
    {
        // No folder is given, so Title is the only scene the library knows and the others the code
        // loads must come out as missing.
        var library = new SceneLibrary(GameSession.Registry);
        library.Register("Title", Home);
        var missing = ContentCheck.MissingScenes(library).ToList();
        Assert.Contains(missing, p => p.StartsWith($"scenes/{scene}.json: missing; the game loads scene '{scene}' from ", StringComparison.Ordinal) && p.Contains(where));
        Assert.DoesNotContain(missing, p => p.StartsWith("scenes/Title.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the command in this process with a real option list, so parsing is covered too.
    /// Problems in the content give exit code 1.
    /// </summary>
    [Fact]
    public void The_check_command_prints_every_problem_and_fails()
    {
        using var folder = new Folder();
        folder.Write("scenes/Broken.json", Scene("\"advance\": 5,", "\"components\": {},"));
        var cl = CommandLine.Parse(["--check-content", "--content", folder.Path], out var error);
        Assert.NotNull(cl);
        // Console.Out is shared by the whole process, so the old writer is put back in a finally
        // block even when the command throws.
        var old = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try { code = ContentCheckCommand.Run(cl!); }
        finally { Console.SetOut(old); }
        Assert.Equal(1, code);
        var text = output.ToString();
        Assert.Contains("scenes/Broken.json:3: advance: expected a button name", text);
        Assert.Contains("scenes/Broken.json:9: Text: components: expected a list of components", text);
        Assert.Contains("problem(s) in", text);
    }
}
