/*
 * Checks the engine's rules for scene loads, component lifecycle, object activity, references,
 * routines, volume fades and the frame clock. Small JSON scenes are registered in a library, a
 * runtime is built over it, LoadNow opens the first scene and Step advances one frame at a time.
 * Small components defined here make the order visible: Recorder writes each lifecycle call to a
 * shared static list, Survivor marks its object to outlive loads, and Counter runs a routine.
 * Tests that compare the list clear it first, since it carries over from one runtime to the next.
 */
using System.Collections;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

// Small behaviours for the fixture scenes below.
public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, so calls from different objects and scenes end up in one ordered
    /// list; Tag tells them apart.
    /// </summary>
    public static readonly List<string> Events = new();
    public string Tag = "";
    public float Timer = 2;
    /// <summary>
    /// Given in the scene JSON as an object's name, which the library resolves to the object
    /// itself.
    /// </summary>
    public SceneObject? Other;
    public string LoadOnFirstUpdate = "";
    public bool SwitchOtherOn;

    protected override void Awake() => Events.Add($"{Tag}:Awake");
    protected override void OnEnable() => Events.Add($"{Tag}:OnEnable");
    protected override void Start() => Events.Add($"{Tag}:Start");
    protected override void OnDisable() => Events.Add($"{Tag}:OnDisable");
    protected override void OnDestroy() => Events.Add($"{Tag}:OnDestroy");
    /// <summary>
    /// Counts the timer down by the frame's time, then makes its requests. Each request is cleared
    /// after use, so it happens in the first update only.
    /// </summary>
    protected override void Update()
    {
        Events.Add($"{Tag}:Update");
        Timer -= Time.DeltaTime;
        if (LoadOnFirstUpdate.Length > 0)
        {
            Scenes.Load(LoadOnFirstUpdate);
            // Written after the request but within the same update, to show that the old scene is
            // still the active one.
            Events.Add($"{Tag}:after load request scene={Scenes.ActiveSceneName}");
            LoadOnFirstUpdate = "";
        }
        if (SwitchOtherOn) { Other?.SetActive(true); SwitchOtherOn = false; }
    }
}

public sealed class Survivor : Component
{
    /// <summary>
    /// Marked in Awake, before any later load could remove the object.
    /// </summary>
    protected override void Awake() => Object.MarkSurvive();
}

public sealed class Counter : Component
{
    public int Steps;
    public Routine? Routine;
    /// <summary>
    /// Counts before it yields, so the first step is visible as soon as the routine starts.
    /// </summary>
    public IEnumerator Count(int n) { for (int i = 0; i < n; i++) { Steps++; yield return null; } }
}

public class EngineTests
{
    /// <summary>
    /// The registry looks for components in the game's assembly and in this one; without the
    /// second, the type names "Recorder", "Survivor" and "Counter" in the fixtures would be
    /// unknown.
    /// </summary>
    private static SceneLibrary Fixtures(params (string Name, string Json)[] scenes)
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(EngineTests).Assembly));
        foreach (var (n, j) in scenes) lib.Register(n, j);
        return lib;
    }

    /// <summary>
    /// Each runtime gets a store file with a unique name, so no saved state leaks between tests.
    /// Component errors are rethrown so that an exception in a component fails the test instead of
    /// only being logged.
    /// </summary>
    private static Runtime NewRuntime(SceneLibrary lib) => new(new RuntimeOptions
    {
        Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-engine-{Guid.NewGuid():N}.json"), new RecordingLog()),
        Services = DeviceServices.Recording(),
        Scenes = lib,
        RethrowComponentErrors = true,
        Seed = 7,
    });

    private const string A = """
        { "objects": [ { "name": "Root", "components": [ { "type": "Recorder", "Tag": "a", "LoadOnFirstUpdate": "B" } ] } ] }
        """;
    private const string B = """
        { "objects": [ { "name": "Root", "components": [ { "type": "Recorder", "Tag": "b" } ] } ] }
        """;

    [Fact]
    public void A_load_asked_for_mid_frame_happens_after_the_frame_and_components_start_before_their_first_update()
    {
        Recorder.Events.Clear();
        var rt = NewRuntime(Fixtures(("A", A), ("B", B)));
        rt.Scenes.LoadNow("A");
        // LoadNow has already run A's first frame, where B was requested. This step gives A one
        // more update and swaps the scenes at its end.
        rt.Step(1f / 60);
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
        rt.Step(1f / 60);
        Assert.Equal(new[]
        {
            "a:Awake", "a:OnEnable",             // built by the host's first load
            "a:Start", "a:Update",               // whose first frame runs with it
            "a:after load request scene=A",      // still the old scene inside the frame
            "a:Update",                          // the next frame
            "a:OnDisable", "a:OnDestroy",        // end of frame: the old scene goes
            "b:Awake", "b:OnEnable",             // the new one is built
            "b:Start", "b:Update",               // and plays the rest of the frame as its first
            "b:Update",                          // next frame
        }, Recorder.Events);
    }

    [Fact]
    public void Reloading_a_scene_gives_fresh_components_with_fresh_timers()
    {
        var rt = NewRuntime(Fixtures(("B", B)));
        rt.Scenes.LoadNow("B");
        var first = rt.FindComponent<Recorder>()!;
        for (int i = 0; i < 30; i++) rt.Step(1f / 60);
        // 30 steps of 1/60 s take 0.5 s off the 2 s. LoadNow's own first update must have run with
        // zero time, or 31 updates would leave about 1.483.
        Assert.Equal(1.5f, first.Timer, 3);
        rt.Scenes.Load("B");
        rt.Step(1f / 60);
        var second = rt.FindComponent<Recorder>()!;
        Assert.NotSame(first, second);
        Assert.True(first.Object.IsDestroyed);
        // Its first update ran on the loading frame's clock: one frame off a fresh 2 s.
        Assert.Equal(2f - 1f / 60, second.Timer, 4);
    }

    [Fact]
    public void Activity_follows_the_parent_chain_and_objects_switched_on_mid_frame_start_next_frame()
    {
        Recorder.Events.Clear();
        var rt = NewRuntime(Fixtures(("S", """
            { "objects": [
              { "name": "Switcher", "components": [ { "type": "Recorder", "Tag": "s", "Other": "Parent", "SwitchOtherOn": true } ] },
              { "name": "Parent", "active": false, "children": [
                 { "name": "Child", "components": [ { "type": "Recorder", "Tag": "c" } ] } ] } ] }
            """)));
        rt.Scenes.LoadNow("S");
        var child = rt.FindIncludingInactive("Child")!;
        // The child's own switch was on from the start; only its parent kept it inactive, which is
        // why its Awake waited too.
        Assert.True(child.ActiveSelf);
        // The switcher turned the parent on in its first update, which the load ran: the child is on
        // but starts only with the next frame.
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Events.Where(e => e.StartsWith("c:")));
        Assert.Equal(["s:Awake", "s:OnEnable", "s:Start", "s:Update", "c:Awake", "c:OnEnable"], Recorder.Events);
        rt.Step(1f / 60);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update" }, Recorder.Events.Where(e => e.StartsWith("c:")));

        rt.FindIncludingInactive("Parent")!.SetActive(false);
        // OnDisable comes at once, inside SetActive, without waiting for a step.
        Assert.Equal("c:OnDisable", Recorder.Events[^1]);
    }

    [Fact]
    public void Survivors_live_across_loads_until_destroyed_and_destroy_waits_for_the_end_of_the_frame()
    {
        var rt = NewRuntime(Fixtures(
            ("M", """{ "objects": [ { "name": "Music", "components": [ { "type": "Survivor" } ] }, { "name": "Plain" } ] }"""),
            ("N", """{ "objects": [ { "name": "Other" } ] }""")));
        rt.Scenes.LoadNow("M");
        var music = rt.Find("Music")!;
        // Loads N twice, so the survivor has to outlast more than the first change of scene.
        rt.Scenes.Load("N");
        rt.Step(1f / 60);
        rt.Scenes.Load("N");
        rt.Step(1f / 60);
        Assert.Same(music, rt.Find("Music"));
        Assert.Null(rt.Find("Plain"));

        rt.Destroy(music);
        // Destroy only queues the object; it is still alive until the end of the next frame.
        Assert.False(music.IsDestroyed);
        Assert.True(music.DestroyQueued);
        rt.Step(1f / 60);
        Assert.True(music.IsDestroyed);
        Assert.Null(rt.FindIncludingInactive("Music"));
    }

    [Fact]
    public void A_scene_with_a_missing_reference_is_refused_by_name_and_the_current_scene_stays()
    {
        var rt = NewRuntime(Fixtures(("B", B), ("Broken", """
            { "objects": [ { "name": "Root", "components": [ { "type": "Recorder", "Other": "Nowhere" }, { "type": "NoSuchThing" } ] } ] }
            """)));
        rt.Scenes.LoadNow("B");
        rt.Scenes.Load("Broken");
        rt.Step(1f / 60);
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
        var log = (RecordingLog)rt.Log;
        // Both problems come in one log entry, so the scene is checked to the end and not just to
        // the first mistake.
        var error = Assert.Single(log.Errors);
        Assert.Contains("'Broken'", error);
        Assert.Contains("no object named 'Nowhere'", error);
        Assert.Contains("unknown component type 'NoSuchThing'", error);
        Assert.NotNull(rt.Find("Root"));
    }

    [Fact]
    public void A_reference_to_a_name_two_objects_share_is_refused()
    {
        var lib = Fixtures(("Twice", """
            { "objects": [ { "name": "Twin" }, { "name": "Twin" },
              { "name": "Root", "components": [ { "type": "Recorder", "Other": "Twin" } ] } ] }
            """));
        // The check belongs to the library: Get returns null and the reason, with no runtime
        // involved.
        Assert.Null(lib.Get("Twice", out var error));
        Assert.Contains("Recorder.Other: more than one object is named 'Twin'", error);
    }

    [Fact]
    public void A_copy_of_a_template_points_into_itself()
    {
        var rt = NewRuntime(Fixtures(("T", """
            { "objects": [ { "name": "Template", "active": false, "children": [
                { "name": "Inner" },
                { "name": "Holder", "components": [ { "type": "Recorder", "Other": "Inner" } ] } ] } ] }
            """)));
        rt.Scenes.LoadNow("T");
        var template = rt.FindIncludingInactive("Template")!;
        var copy = rt.Instantiate(template);
        copy.SetActive(true);
        var rec = copy.FindChild("Holder")!.GetComponent<Recorder>()!;
        // The reference is moved to the copy's own Inner. If it still led to the template, a
        // change made through the copy would alter the template.
        Assert.Same(copy.FindChild("Inner"), rec.Other);
        Assert.NotSame(template.FindChild("Inner"), rec.Other);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void Routines_step_once_per_frame_and_die_with_their_object()
    {
        var rt = NewRuntime(Fixtures(("R", """{ "objects": [ { "name": "C", "components": [ { "type": "Counter" } ] } ] }""")));
        rt.Scenes.LoadNow("R");
        var c = rt.FindComponent<Counter>()!;
        c.StartRoutine(c.Count(100));
        for (int i = 0; i < 5; i++) rt.Step(1f / 60);
        // One step from the start call and five from the frames make 6.
        Assert.Equal(6, c.Steps);   // the first step runs inside the start call
        rt.Destroy(c.Object);
        rt.Step(1f / 60);
        rt.Step(1f / 60);
        Assert.Equal(6, c.Steps);   // an owner on its way out runs no further steps
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// The volume is 1 - (t/3)^3. At 1.5 s that is 1 - 0.125 = 0.875, and past the end it stays at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.5, 0.875)]   // half the time: 1/8 of the change
    [InlineData(3.0, 0.0)]
    [InlineData(4.0, 0.0)]
    public void Volume_fades_follow_the_in_cubic_ease(double at, double expected)
    {
        var rt = NewRuntime(Fixtures(("S", """{ "objects": [ { "name": "Music", "components": [ { "type": "AudioSource", "Clip": "m", "Loop": true, "Volume": 1 } ] } ] }""")));
        rt.Scenes.LoadNow("S");
        var src = rt.FindComponent<AudioSource>()!;
        rt.Tweens.FadeVolume(src, 0, 3);
        // Rounded before the cast, so that a product such as 89.999 does not lose a frame.
        int frames = (int)Math.Round(at * 60);
        for (int i = 0; i < frames; i++) rt.Step(1f / 60);
        Assert.Equal(expected, src.Volume, 3);
    }

    [Fact]
    public void Frame_clock_counts_and_clamps_a_stall()
    {
        var rt = NewRuntime(Fixtures(("B", B)));
        rt.Scenes.LoadNow("B");
        rt.Step(0.25f);
        rt.Step(3f);
        Assert.Equal(2, rt.Clock.FrameCount);
        Assert.Equal(FrameClock.MaxFrameTime, rt.Clock.DeltaTime);
        // The 3 s stall counts as 0.5 s only, which with the first 0.25 s gives 0.75. The load
        // itself adds neither a frame nor time.
        Assert.Equal(0.75, rt.Clock.TimeSinceStart, 5);
    }
}
