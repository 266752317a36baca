/*
 * Loads small inline JSON scenes through a SceneLibrary and checks that each load builds objects
 * and components afresh from what was authored. The helper components at the top are named in
 * those scenes by type: some record the hooks the runtime calls, one switches another object while
 * the load is still running, one holds a long run of object references. SceneRebuildTests creates
 * a Runtime over a library, changes the live scene, steps frames and reads the result back.
 * LoadNow builds the scene within the call, while Load only asks for it and needs a following
 * Step. Two runtimes given the same library share its compiled scenes.
 */
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Switches another object on or off in its Awake, while the scene around it is still being switched on.</summary>
public sealed class Opener : Component
{
    /// <summary>
    /// Filled from the scene by object name before Awake runs; left null, the Awake does nothing.
    /// </summary>
    public SceneObject? Other;
    public bool On = true;
    protected override void Awake() => Other?.SetActive(On);
}

/// <summary>Keeps the hooks it got, in order.</summary>
public sealed class Witness : Component
{
    /// <summary>
    /// Belongs to the one instance, so a component built by another load starts with an empty list.
    /// </summary>
    public readonly List<string> Hooks = new();
    protected override void Awake() => Hooks.Add("Awake");
    protected override void OnEnable() => Hooks.Add("OnEnable");
    protected override void Start() => Hooks.Add("Start");
    protected override void Update() => Hooks.Add("Update");
    protected override void OnDisable() => Hooks.Add("OnDisable");
}

/// <summary>Switches its own object off the first time it is switched on, and says what it got.</summary>
public sealed class Shy : Component
{
    public readonly List<string> Hooks = new();
    private bool _once;
    protected override void OnEnable()
    {
        Hooks.Add("OnEnable");
        // The flag is set before the object goes off, so the second OnEnable leaves it on. Without
        // it each SetActive(true) would be undone at once, and Start and Update would never be
        // reached.
        if (!_once) { _once = true; Object.SetActive(false); }
    }
    protected override void OnDisable() => Hooks.Add("OnDisable");
    protected override void Start() => Hooks.Add("Start");
    protected override void Update() => Hooks.Add("Update");
}

/// <summary>Has its hooks from the class it derives from.</summary>
public class HookedBase : Component
{
    public readonly List<string> Hooks = new();
    protected override void Awake() => Hooks.Add("Awake");
    protected override void Update() => Hooks.Add("Update");
    protected override void OnDestroy() => Hooks.Add("OnDestroy");
}

/// <summary>
/// Declares only Start itself and inherits Awake, Update and OnDestroy, so a runtime that looked
/// for hooks on the component's own type alone would miss three of the four.
/// </summary>
public sealed class HookedLeaf : HookedBase
{
    protected override void Start() => Hooks.Add("Start");
}

/// <summary>A player's worth of object fields, as a story's player holds every picture it stages.</summary>
public sealed class ManyPictures : Component
{
    /// <summary>
    /// The scene fills these by field name. A field given an empty name stays null.
    /// </summary>
    public SceneObject? P0, P1, P2, P3, P4, P5, P6, P7, P8, P9, P10, P11, P12, P13, P14, P15, P16, P17;
    /// <summary>
    /// The default differs from the 3 the scene gives, so a value that was never applied shows up
    /// in the test.
    /// </summary>
    public int Count = 1;
    /// <summary>
    /// Gathers the fields in number order into a new array on each read, ready to compare with the
    /// expected row.
    /// </summary>
    public SceneObject?[] All => [P0, P1, P2, P3, P4, P5, P6, P7, P8, P9, P10, P11, P12, P13, P14, P15, P16, P17];
}

/// <summary>
/// A scene is built from one compiled plan on every load. What a line changes on the objects and
/// components it was given must stay with that load: the next load, and any other run sharing the
/// plan, gets the scene as it was authored.
/// </summary>
public class SceneRebuildTests
{
    /// <summary>
    /// The values are picked to differ from what LineChanges sets: Pic stands at (10, 20) and is
    /// moved to (-500, 7). Voice starts switched off so that playing it needs a change of state,
    /// Next has two commands so that index 1 can be overwritten, and Box has three children so that
    /// both membership and order can be read back.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Pic", "kind": "picture", "pos": [10, 20], "size": [300, 200], "anchor": [0, 1], "pivot": [0, 0],
            "scale": [2, 2], "order": 3, "tint": "#ff000080" },
          { "name": "Text", "kind": "label", "size": [600, 100],
            "components": [ { "type": "Label", "Text": "authored", "FontSize": 40, "Alignment": "MiddleCenter", "Color": "#00ff00" } ] },
          { "name": "Voice", "kind": "sound", "active": false,
            "components": [ { "type": "AudioSource", "Clip": "v1", "Output": "Voice", "Volume": 0.5 } ] },
          { "name": "Next", "kind": "button", "size": [200, 100],
            "components": [ { "type": "Button", "OnClick": ["GameStart.MenuOpen", "GameStart.MenuClose"] } ] },
          { "name": "Box", "kind": "panel", "children": [ { "name": "One" }, { "name": "Two" }, { "name": "Three" } ] } ] }
        """;

    /// <summary>
    /// Takes component types from two assemblies, the engine's and this one, because the scenes
    /// here also name the helpers above. Each call gives a new library, so tests share compiled
    /// scenes only when they hand the same library to two runtimes.
    /// </summary>
    private static SceneLibrary Library()
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SceneRebuildTests).Assembly));
        lib.Register("S", Scene);
        return lib;
    }

    /// <summary>
    /// Each run gets a save file of its own through the new Guid, so runs cannot see each other's
    /// stored state, while the library is shared as passed in.
    /// </summary>
    private static Runtime NewRuntime(SceneLibrary lib) => new(new RuntimeOptions
    {
        Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-reload-{Guid.NewGuid():N}.json"), new RecordingLog()),
        Services = DeviceServices.Recording(),
        Scenes = lib,
        RethrowComponentErrors = true,
        Seed = 3,
    });

    /// <summary>
    /// Looks among switched-off objects too, since Voice is authored inactive. A name that is not
    /// in the scene gives null despite the "!", and the caller fails on its first use.
    /// </summary>
    private static SceneObject O(Runtime rt, string name) => rt.FindIncludingInactive(name)!;

    /// <summary>
    /// Only the names go to the theory, so each case is shown under a readable string; the test
    /// looks up the two delegates itself.
    /// </summary>
    public static TheoryData<string> Changes() => new(LineChanges.Keys);

    // What a line may do to what it was given, and how to read it back.
    private static readonly Dictionary<string, (Action<Runtime> Change, Func<Runtime, object> Read)> LineChanges = new()
    {
        ["moved"] = (rt => O(rt, "Pic").Position = new Vector2(-500, 7), rt => O(rt, "Pic").Position),
        ["resized"] = (rt => O(rt, "Pic").Size = Vector2.One, rt => O(rt, "Pic").Size),
        ["re-anchored"] = (rt => { O(rt, "Pic").Anchor = Vector2.Zero; O(rt, "Pic").Pivot = Vector2.One; }, rt => (O(rt, "Pic").Anchor, O(rt, "Pic").Pivot)),
        ["scaled and stretched"] = (rt => { O(rt, "Pic").Scale = Vector2.One; O(rt, "Pic").Stretch = true; }, rt => (O(rt, "Pic").Scale, O(rt, "Pic").Stretch)),
        ["faded"] = (rt => O(rt, "Pic").Tint = Rgba.White.WithAlpha(0.1f), rt => O(rt, "Pic").Tint),
        ["raised"] = (rt => O(rt, "Pic").DrawOrder = 99, rt => O(rt, "Pic").DrawOrder),
        ["kept reachable"] = (rt => O(rt, "Pic").KeepReachable = true, rt => O(rt, "Pic").KeepReachable),
        ["given another kind"] = (rt => O(rt, "Pic").Kind = "overlay", rt => O(rt, "Pic").Kind),
        ["renamed"] = (rt => O(rt, "Pic").Name = "Renamed", rt => rt.FindIncludingInactive("Pic")?.Name ?? "(none)"),
        ["switched off"] = (rt => O(rt, "Pic").SetActive(false), rt => O(rt, "Pic").ActiveSelf),
        ["label rewritten"] = (rt =>
        {
            // Looked up anew in both delegates: after a load the name leads to a different label,
            // and a kept reference would still show the old one.
            var l = O(rt, "Text").GetComponent<Label>()!;
            l.Text = "changed"; l.FontSize = 10; l.Alignment = TextAlign.LowerRight; l.Color = Rgba.Black;
        }, rt =>
        {
            // The quad count comes from the built geometry, so glyphs left over from the earlier
            // text would be noticed even if the Text property itself were right again.
            var l = O(rt, "Text").GetComponent<Label>()!;
            return (l.Text, l.FontSize, l.Alignment, l.Color, l.GetGeometry().QuadCount);
        }),
        ["sound replaced and played"] = (rt =>
        {
            // The object must be switched on here because it is authored off. The change then
            // touches authored values (clip, volume) and playing state alike.
            var s = O(rt, "Voice").GetComponent<AudioSource>()!;
            s.Clip = "v2"; s.Volume = 1; s.Object.SetActive(true); s.PlayOneShot("extra");
        }, rt =>
        {
            // Play count, last clip and running one-shots are not written in the scene, but they
            // too must read as they did after the first load.
            var s = O(rt, "Voice").GetComponent<AudioSource>()!;
            return (s.Clip, s.Volume, s.PlayCount, s.LastPlayedClip ?? "(none)", s.IsPlaying, s.OneShotsPlaying);
        }),
        ["button given other commands"] = (rt => O(rt, "Next").GetComponent<Button>()!.OnClick = ["GameStart.TitleScene"],
            rt => string.Join(",", O(rt, "Next").GetComponent<Button>()!.OnClick)),
        // The array a scene gives a component is its own: a change made in place must not reach the plan.
        ["button command changed in place"] = (rt => O(rt, "Next").GetComponent<Button>()!.OnClick[1] = "GameStart.TitleScene",
            rt => string.Join(",", O(rt, "Next").GetComponent<Button>()!.OnClick)),
        ["child moved out and destroyed"] = (rt =>
        {
            // SetParent acts at once, while Destroy takes effect at the end of the frame. After
            // the test's Step the children read "One", against "One,Two,Three" as authored.
            O(rt, "Two").SetParent(null);
            rt.Destroy(O(rt, "Three"));
        }, rt => string.Join(",", O(rt, "Box").Children.Select(c => c.Name))),
    };

    /// <summary>
    /// The authored value is read from the first load instead of being written down per case, so a
    /// new entry in LineChanges needs only a change and a way to read it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void What_a_line_changes_comes_back_as_authored_on_the_next_load_and_in_another_run(string change)
    {
        var lib = Library();
        var rt = NewRuntime(lib);
        Assert.True(rt.Scenes.LoadNow("S"), string.Join("; ", ((RecordingLog)rt.Log).Errors));
        var (apply, read) = LineChanges[change];
        var authored = read(rt);

        apply(rt);
        // Lets queued work such as a destroy finish before the value is read.
        rt.Step(1f / 60);
        // Guards the case itself: a change that did nothing would make the comparisons below pass
        // without proving anything.
        Assert.NotEqual(authored, read(rt));

        // Goes through the queued way of loading, which swaps the scene during the Step, where the
        // first load used LoadNow.
        rt.Scenes.Load("S");
        rt.Step(1f / 60);
        Assert.Equal(authored, read(rt));

        // A second run over the same compiled scenes sees them as authored too.
        var other = NewRuntime(lib);
        // Uses the same library after the first run changed its objects, so anything written into
        // the shared plan would surface here.
        other.Scenes.LoadNow("S");
        Assert.Equal(authored, read(other));
    }

    [Fact]
    public void Each_of_a_long_run_of_object_fields_gets_its_own_object_of_each_load()
    {
        // Eighteen fields in a row, one left empty, then a number.
        var fields = string.Join(", ", Enumerable.Range(0, 18).Select(i => i == 9 ? "\"P9\": \"\"" : $"\"P{i}\": \"Q{17 - i}\"")) + ", \"Count\": 3";
        // Objects are listed Q0 to Q17 while the fields name them backwards: P0 gets Q17, P8 gets
        // Q9, P10 gets Q7, and P9 stays empty. A reference bound by position instead of name would
        // land on the wrong object. The player comes first in the scene, so its references point
        // to objects listed after it.
        var objects = string.Join(", ", Enumerable.Range(0, 18).Select(i => $"{{ \"name\": \"Q{i}\" }}"));
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SceneRebuildTests).Assembly));
        // With two dollar signs the double braces are filled in and single braces stay as JSON.
        lib.Register("M", $$"""{ "objects": [ { "name": "Player", "components": [ { "type": "ManyPictures", {{fields}} } ] }, {{objects}} ] }""");
        var rt = NewRuntime(lib);
        for (int load = 0; load < 2; load++)
        {
            if (load == 0) Assert.True(rt.Scenes.LoadNow("M"), string.Join("; ", ((RecordingLog)rt.Log).Errors));
            else { rt.Scenes.Load("M"); rt.Step(1f / 60); }
            var m = O(rt, "Player").GetComponent<ManyPictures>()!;
            // Looked up again on each pass, so fields still holding the first load's objects would
            // fail on the second.
            var expected = Enumerable.Range(0, 18).Select(i => i == 9 ? null : O(rt, $"Q{17 - i}")).ToArray();
            Assert.Equal(expected, m.All);
            Assert.Equal(3, m.Count);
        }
    }

    [Fact]
    public void A_built_parent_keeps_its_children_in_order_through_moves_and_destroys()
    {
        var rt = NewRuntime(Library());
        rt.Scenes.LoadNow("S");
        var box = O(rt, "Box");
        Assert.Equal(["One", "Two", "Three"], box.Children.Select(c => c.Name));
        Assert.Same(O(rt, "Two"), box.FindChild("Two"));

        var pic = O(rt, "Pic");
        // Both child lists and the Parent are checked with no Step between, so a move has to be
        // complete when SetParent returns.
        O(rt, "One").SetParent(pic);
        Assert.Equal(["Two", "Three"], box.Children.Select(c => c.Name));
        Assert.Same(pic, O(rt, "One").Parent);
        Assert.Equal(["One"], pic.Children.Select(c => c.Name));

        // A new child goes to the end: Two, Three becomes Two, Three, Four, and destroying Two
        // leaves Three, Four once the Step has ended the frame.
        var four = rt.CreateObject("Four", box);
        rt.Destroy(O(rt, "Two"));
        rt.Step(1f / 60);
        Assert.Equal(["Three", "Four"], box.Children.Select(c => c.Name));
        Assert.Same(box, four.Parent);
    }

    /// <summary>
    /// ON and ACTIVE are replaced by true or false before the scene is registered. First is listed
    /// ahead of Held so that its Awake runs before Held has its turn, and the Witness sits on a
    /// child so that the switch has to reach down through the parent.
    /// </summary>
    private const string Switching = """
        { "objects": [
          { "name": "First", "components": [ { "type": "Opener", "Other": "Held", "On": ON } ] },
          { "name": "Held", "active": ACTIVE, "children": [
            { "name": "Inner", "components": [ { "type": "Witness" } ] } ] } ] }
        """;

    [Theory]
    [InlineData(false, true, new[] { "Awake", "OnEnable", "Start", "Update" })]   // switched on by an earlier hook
    [InlineData(true, false, new string[0])]                                      // switched off before its turn
    [InlineData(true, true, new[] { "Awake", "OnEnable", "Start", "Update" })]
    public void An_object_switched_on_or_off_while_its_scene_is_switched_on_gets_exactly_its_own_hooks(bool authoredActive, bool openerOn, string[] expected)
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SceneRebuildTests).Assembly));
        // Replace is case-sensitive, so the key "On" is left as it is and only the capital ON is
        // filled in.
        lib.Register("W", Switching.Replace("ACTIVE", authoredActive ? "true" : "false").Replace("ON", openerOn ? "true" : "false"));
        var rt = NewRuntime(lib);
        rt.Scenes.LoadNow("W");
        // No Step is needed: LoadNow itself runs the hooks up to the first Update. A doubled Awake
        // or OnEnable would fail too, since the whole list is compared.
        Assert.Equal(expected, O(rt, "Inner").GetComponent<Witness>()!.Hooks);
        Assert.Equal(openerOn, O(rt, "Inner").ActiveInHierarchy);
    }

    [Fact]
    public void Hooks_written_in_a_base_class_run_for_the_classes_built_on_it()
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SceneRebuildTests).Assembly));
        lib.Register("H", """{ "objects": [ { "name": "Leaf", "components": [ { "type": "HookedLeaf" } ] } ] }""");
        lib.Register("Empty", """{ "objects": [ { "name": "Other" } ] }""");
        var rt = NewRuntime(lib);
        rt.Scenes.LoadNow("H");
        // The reference is taken before the scene goes, because the leaf can no longer be found by
        // a search once its object is destroyed.
        var leaf = rt.FindComponent<HookedLeaf>()!;
        rt.Scenes.Load("Empty");
        rt.Step(1f / 60);
        // Its first update runs with the load, the second with the frame that loads the next scene.
        Assert.Equal(["Awake", "Start", "Update", "Update", "OnDestroy"], leaf.Hooks);
    }

    [Fact]
    public void A_component_that_switches_itself_off_on_enable_starts_and_updates_only_once_it_is_on_again()
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SceneRebuildTests).Assembly));
        lib.Register("Y", """{ "objects": [ { "name": "Shy", "components": [ { "type": "Shy" } ] } ] }""");
        var rt = NewRuntime(lib);
        rt.Scenes.LoadNow("Y");
        // A whole frame passes while the object is off, to show that neither Start nor Update is
        // called in it.
        rt.Step(1f / 60);
        var shy = rt.FindIncludingInactive("Shy")!;
        var c = shy.GetComponent<Shy>()!;
        Assert.Equal(["OnEnable", "OnDisable"], c.Hooks);
        shy.SetActive(true);
        rt.Step(1f / 60);
        // Switches off only the component, not its object. It adds the last OnDisable, and the
        // Step after it must add no Update.
        shy.GetComponent<Shy>()!.Enabled = false;
        rt.Step(1f / 60);
        Assert.Equal(["OnEnable", "OnDisable", "OnEnable", "Start", "Update", "OnDisable"], c.Hooks);
    }
}
