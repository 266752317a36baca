using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Writes its name and each hook it gets into the log it is given (one log per test).</summary>
public sealed class HookLog : Component
{
    private static readonly Dictionary<string, List<string>> Logs = new();
    public string Log = "";
    public string Tag = "";
    public SceneObject? Other;
    public int Number = 7;

    public static List<string> For(string log)
    {
        lock (Logs) { if (!Logs.TryGetValue(log, out var l)) Logs[log] = l = new(); return l; }
    }

    private void Say(string hook) { var l = For(Log); lock (l) l.Add($"{Tag}.{hook}"); }
    protected override void Awake() => Say("Awake");
    protected override void OnEnable() => Say("OnEnable");
    protected override void Start() => Say("Start");
    protected override void Update() => Say("Update");
}

/// <summary>Switches another object on in its Start.</summary>
public sealed class StartOpener : Component
{
    public SceneObject? Other;
    protected override void Start() => Other?.SetActive(true);
}

/// <summary>Counts the destructions it hears in the log it is given.</summary>
public sealed class DestroyListener : Component
{
    public string Log = "";
    protected override void OnDestroy() { var l = HookLog.For(Log); lock (l) l.Add("destroyed"); }
}

/// <summary>
/// Most of a story scene waits switched off for the whole line. Whatever of it comes on, is looked up or
/// found later must behave exactly as though every component had been made with the scene: authored
/// values, references into this load, hooks and updates in scene order.
/// </summary>
public class SwitchedOffObjectTests
{
    private static Runtime Load(string scene, string json, out List<string> log)
    {
        string name = Guid.NewGuid().ToString("N");
        log = HookLog.For(name);
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(SwitchedOffObjectTests).Assembly));
        lib.Register(scene, json.Replace("LOG", name));
        var rt = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-off-{name}.json"), new RecordingLog()),
            Services = DeviceServices.Recording(),
            Scenes = lib,
            RethrowComponentErrors = true,
        });
        Assert.True(rt.Scenes.LoadNow(scene), string.Join("; ", ((RecordingLog)rt.Log).Errors));
        return rt;
    }

    private static SceneObject O(Runtime rt, string name) => rt.FindIncludingInactive(name)!;

    private const string ThreeInARow = """
        { "objects": [
          { "name": "A", "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "a" } ] },
          { "name": "Held", "active": false, "children": [
            { "name": "B", "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "b", "Other": "Pic", "Number": 3 } ] } ] },
          { "name": "C", "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "c" } ] },
          { "name": "Pic", "kind": "picture" } ] }
        """;

    [Fact]
    public void An_object_switched_on_later_updates_and_is_found_in_its_place_in_the_scene()
    {
        var rt = Load("S", ThreeInARow, out var log);
        rt.Step(1f / 60);
        log.Clear();

        O(rt, "Held").SetActive(true);
        rt.Step(1f / 60);
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update", "c.Update"], log);
        Assert.Equal(["a", "b", "c"], rt.FindComponents<HookLog>().Select(r => r.Tag));
        Assert.Equal(["a", "b", "c"], rt.AllComponents.OfType<HookLog>().Select(r => r.Tag));
    }

    [Fact]
    public void A_component_made_late_has_its_authored_values_and_references_into_its_own_load()
    {
        var rt = Load("S", ThreeInARow, out _);
        var firstPic = O(rt, "Pic");
        rt.Scenes.Load("S");
        rt.Step(1f / 60);

        var b = O(rt, "B");
        long version = b.Version;
        var recorder = b.GetComponent<HookLog>()!;
        Assert.Equal(("b", 3), (recorder.Tag, recorder.Number));
        Assert.Same(O(rt, "Pic"), recorder.Other);
        Assert.NotSame(firstPic, recorder.Other);
        // Nothing on the screen changed by looking.
        Assert.Equal(version, b.Version);
        Assert.False(recorder.Started);
    }

    private const string OpenedInStart = """
        { "objects": [
          BEFORE
          { "name": "Opener", "components": [ { "type": "StartOpener", "Other": "Held" } ] },
          AFTER
          { "name": "Pic", "kind": "picture" } ] }
        """;

    private const string Held = """{ "name": "Held", "active": false, "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "held" } ] },""";

    [Theory]
    // Later in the scene than the component that switches it on: it starts and updates with the load, as the rest does.
    [InlineData(false, new[] { "held.Awake", "held.OnEnable", "held.Start", "held.Update" }, new[] { "held.Update" })]
    // Earlier: the load's starts have passed it, so it starts with the next frame.
    [InlineData(true, new[] { "held.Awake", "held.OnEnable" }, new[] { "held.Start", "held.Update" })]
    public void An_object_a_start_switches_on_joins_the_loads_starts_where_it_stands(bool before, string[] withLoad, string[] nextFrame)
    {
        var json = OpenedInStart.Replace("BEFORE", before ? Held : "").Replace("AFTER", before ? "" : Held);
        var rt = Load("S", json, out var log);
        Assert.Equal(withLoad, log);
        rt.Step(1f / 60);
        Assert.Equal(nextFrame, log.Skip(withLoad.Length));
    }

    [Fact]
    public void A_switched_off_object_of_a_scene_gone_still_answers_but_is_no_longer_in_the_runtime()
    {
        var rt = Load("S", ThreeInARow, out _);
        var (oldB, oldPic) = (O(rt, "B"), O(rt, "Pic"));
        rt.Scenes.Load("S");
        rt.Step(1f / 60);

        Assert.True(oldB.IsDestroyed);
        var made = oldB.GetComponent<HookLog>()!;
        Assert.Equal("b", made.Tag);
        Assert.Same(oldPic, made.Other);
        Assert.DoesNotContain(rt.AllComponents, c => c.Object == oldB);
        Assert.Equal(["a", "b", "c"], rt.FindComponents<HookLog>().Select(r => r.Tag));
    }

    [Fact]
    public void A_find_goes_on_in_order_while_its_caller_makes_other_objects()
    {
        var rt = Load("S", """
            { "objects": [
              { "name": "One", "active": false, "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "1" } ] },
              { "name": "Text", "active": false, "components": [ { "type": "Label", "Text": "first" } ] },
              { "name": "Two", "active": false, "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "2" } ] },
              { "name": "More", "active": false, "components": [ { "type": "Label", "Text": "second" } ] },
              { "name": "Three", "components": [ { "type": "HookLog", "Log": "LOG", "Tag": "3" } ] } ] }
            """, out _);
        var seen = new List<string>();
        foreach (var r in rt.FindComponents<HookLog>())
        {
            seen.Add(r.Tag);
            // Each look-up makes a label's object, which joins the list the find walks.
            if (r.Tag == "1") Assert.Equal("first", O(rt, "Text").GetComponent<Label>()!.Text);
            if (r.Tag == "2") Assert.Equal("second", O(rt, "More").GetComponent<Label>()!.Text);
        }
        Assert.Equal(["1", "2", "3"], seen);
    }

    [Fact]
    public void A_switched_off_component_that_listens_for_destruction_hears_its_scene_go()
    {
        var rt = Load("S", """
            { "objects": [
              { "name": "Off", "active": false, "components": [ { "type": "DestroyListener", "Log": "LOG" } ] },
              { "name": "On" } ] }
            """, out var log);
        rt.Scenes.Load("S");
        rt.Step(1f / 60);
        Assert.Equal(["destroyed"], log);
    }

    [Fact]
    public void A_story_line_leaves_what_it_does_not_show_unmade_and_plays_on_the_same()
    {
        using var g = new TestGame();
        NovelSlect.St42 = true;
        NovelMode.Index = 5;
        g.Runtime.Scenes.Load("Novel01");
        g.Frames(3);
        var objects = g.Runtime.Objects;
        // The other lines' pictures and voices wait; the frames that follow make none of them.
        int unmade = objects.Count(o => o.Unmade);
        Assert.True(unmade > objects.Count / 3, $"{unmade} of {objects.Count} objects unmade");
        g.Frames(30);
        Assert.Equal(unmade, g.Runtime.Objects.Count(o => o.Unmade));
    }
}
