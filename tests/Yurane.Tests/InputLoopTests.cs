/*
 * Feeds input to the game frame by frame and checks what a small fixture screen did with it. Game
 * registers the Screen JSON, zeroes the static counters in Tally and starts a TestGame. A test
 * then steps it with InputSnapshot values or with script text passed to Do, and reads the
 * counters, the active panels and the slider afterwards. The counters belong to the class, not to
 * a game, so two games running at once would mix their counts.
 */
using System.Collections;
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>What the fixture screen's buttons and slider did, class-wide so it outlives the screen's reloads.</summary>
public sealed class Tally : Component
{
    public static int Advances, Closes, Releases, Faults;

    public static void Reset() => Advances = Closes = Releases = Faults = 0;

    /// <summary>As a story's advance button does: the next line, by loading the screen again.</summary>
    public void Advance()
    {
        Advances++;
        Scenes.Load(Scenes.ActiveSceneName);
    }

    public void Closed() => Closes++;
    public void Released() => Releases++;
    /// <summary>
    /// The count goes up before the throw, so a failed command still leaves a trace. Screen lists
    /// this ahead of Released in the slider's OnRelease, which shows whether a failing command
    /// stops the next one.
    /// </summary>
    public void Boom() { Faults++; throw new InvalidOperationException("boom"); }
}

/// <summary>A behaviour that fails where it is told to, and counts the frames it saw.</summary>
public sealed class Faulty : Component
{
    public bool ThrowInUpdate, ThrowInRoutine;
    public int Updates, RoutineSteps;

    protected override void Start()
    {
        if (ThrowInRoutine) StartRoutine(Steps());
    }

    /// <summary>
    /// Reaches 1 on the first step and 2 on the resume that throws. An iterator that has thrown is
    /// finished, so one run cannot take the count past 2.
    /// </summary>
    private IEnumerator Steps()
    {
        RoutineSteps++;
        yield return null;
        RoutineSteps++;
        throw new InvalidOperationException("routine broke");
    }

    protected override void Update()
    {
        Updates++;
        if (ThrowInUpdate) throw new InvalidOperationException("update broke");
    }
}

/// <summary>A sound card that fails whenever a volume is changed.</summary>
public sealed class VolumeFailingBackend : IAudioBackend
{
    /// <summary>
    /// Does the work for every call but SetVolume, so sounds start, run and stop as usual and only
    /// a later volume change fails.
    /// </summary>
    private readonly NullAudioBackend _inner = new();
    public int Start(string clip, bool loop, float volume, string group) => _inner.Start(clip, loop, volume, group);
    public void SetVolume(int handle, float volume) => throw new IOException("the device went away");
    public void Stop(int handle) => _inner.Stop(handle);
    public bool IsPlaying(int handle) => _inner.IsPlaying(handle);
    public void Update(float elapsed) => _inner.Update(elapsed);
}

/// <summary>
/// The player's input as snapshots through the one frame loop that the window and the runner share:
/// hit-testing on what was drawn, taps, drags, modal panels, the keys.
/// </summary>
public class InputLoopTests
{
    // Virtual screen 1080 x 1920; positions are offsets of the centre from the screen's centre, y down.
    private const string Screen = """
        { "advance": ["Next"], "menu": "MenuButton", "objects": [
          { "name": "Board", "components": [ { "type": "Tally" } ] },
          { "name": "Next", "kind": "button", "pos": [0, 600], "size": [1000, 400], "components": [ { "type": "Button", "OnClick": ["Tally.Advance"] } ] },
          { "name": "MenuButton", "kind": "button", "pos": [400, -850], "size": [200, 100], "components": [ { "type": "Button", "OnClick": ["ObjectSwitch.On(Menu)"] } ] },
          { "name": "Menu", "kind": "panel", "active": false, "size": [800, 800], "order": 10,
            "components": [ { "type": "ModalPanel", "Close": "MenuClose" } ], "children": [
              { "name": "MenuClose", "kind": "button", "pos": [0, 300], "size": [300, 100],
                "components": [ { "type": "Button", "OnClick": ["ObjectSwitch.Off(Menu)", "Tally.Closed"] } ] },
              { "name": "Volume", "kind": "panel", "size": [600, 80],
                "components": [ { "type": "Slider", "OnRelease": ["Tally.Boom", "Tally.Released"] } ] } ] }
        ] }
        """;

    /// <summary>
    /// Lies 560 above the centre (540, 960): clear of MenuButton, which covers y 60 to 160, of
    /// Next, from y 1360 to 1760, and of the open Menu, which starts at y 560.
    /// </summary>
    private static readonly Vector2 Empty = new(540, 400);

    /// <summary>
    /// Extra scenes are only registered; a script step has to load them. With rethrow false an
    /// exception in a command ends up in g.Log.Errors and the game goes on, which a test that
    /// releases the slider needs because Tally.Boom throws.
    /// </summary>
    private static TestGame Game(bool rethrow = true, params (string Name, string Json)[] extra)
    {
        // The second assembly is this one, without which the Tally type named in Screen could not
        // be found.
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(InputLoopTests).Assembly));
        lib.Register("Input", Screen);
        foreach (var (n, j) in extra) lib.Register(n, j);
        Tally.Reset();
        return new TestGame(scenes: lib, firstScene: "Input", rethrow: rethrow);
    }

    private static Vector2 Centre(TestGame g, string name) => Layout.RectOf(g.Find(name)!).Center;

    /// <summary>
    /// Gives a point on the object's horizontal middle line, from 0 at the left edge to 1 at the
    /// right. On Volume, 600 wide, 0.75 is 450 units in, and letting go there should leave the
    /// slider at 0.75.
    /// </summary>
    private static Vector2 Across(TestGame g, string name, float f)
    {
        var r = Layout.RectOf(g.Find(name)!);
        return new Vector2(r.X + r.Width * f, r.Y + r.Height / 2);
    }

    /// <summary>The frames of one case: each is the input of one frame.</summary>
    private static readonly Dictionary<string, Func<TestGame, InputSnapshot[]>> Cases = new()
    {
        ["a quick click on the advance button"] = g => [new InputSnapshot().Click(Centre(g, "Next"))],
        ["a quick click on nothing"] = g => [new InputSnapshot().Click(Empty)],
        ["a press held over two frames"] = g => [new InputSnapshot().Add(InputEvent.Down(Centre(g, "Next"))), new InputSnapshot().Add(InputEvent.Up(Centre(g, "Next")))],
        ["a press that leaves the button before it is let go"] = g => [new InputSnapshot().Add(InputEvent.Down(Centre(g, "Next"))).Add(InputEvent.Up(Empty))],
        ["a click on the advance button and Space in one frame"] = g => [new InputSnapshot().Click(Centre(g, "Next")).Key(GameKey.Advance)],
        ["Space and Enter in one frame"] = g => [new InputSnapshot().Key(GameKey.Advance).Key(GameKey.Advance)],
        ["Escape opens the menu"] = g => [new InputSnapshot().Key(GameKey.Back)],
        ["open menu: a click on nothing"] = g => [new InputSnapshot().Click(Empty)],
        ["open menu: a click on the advance button under it"] = g => [new InputSnapshot().Click(Centre(g, "Next"))],
        ["open menu: Space"] = g => [new InputSnapshot().Key(GameKey.Advance)],
        ["open menu: Escape"] = g => [new InputSnapshot().Key(GameKey.Back)],
        ["open menu: a right-click"] = g => [new InputSnapshot().Add(InputEvent.RightClick(Empty))],
        ["open menu: its close button, then Space"] = g => [new InputSnapshot().Click(Centre(g, "MenuClose")), new InputSnapshot().Key(GameKey.Advance)],
        ["open menu: a drag of the slider and its release"] = g =>
        [
            new InputSnapshot().Add(InputEvent.Down(Across(g, "Volume", 0.1f))),
            new InputSnapshot().Add(InputEvent.Move(Across(g, "Volume", 0.5f))),
            new InputSnapshot().Add(InputEvent.Move(Across(g, "Volume", 0.75f))).Add(InputEvent.Up(Across(g, "Volume", 0.75f))),
        ],
        ["open menu: the wheel over the slider"] = g => [new InputSnapshot().Add(InputEvent.Scroll(2, Across(g, "Volume", 0.5f)))],
        ["open menu: a drag from the knob where it overhangs the track"] = g =>
        [
            new InputSnapshot().Add(InputEvent.Down(Across(g, "Volume", 0) - new Vector2(Slider.KnobRadius(Layout.RectOf(g.Find("Volume")!)) - 2, 0))),
            new InputSnapshot().Add(InputEvent.Up(Across(g, "Volume", 0.5f))),
        ],
    };

    /// <summary>
    /// Each name must be a key of Cases, or the lookup in the test throws, and a name that begins
    /// with "open menu" makes the test open the menu first. Several advance inputs in one frame
    /// count once. One wheel event is one release however many notches it has: Scroll(2) gives 2 *
    /// InputRouter.WheelStep and 1.
    /// </summary>
    public static TheoryData<string, int, bool, int, float, int> Table => new()
    {
        // case, advances, menu open after, closes, slider value, slider releases
        { "a quick click on the advance button", 1, false, 0, 0, 0 },
        { "a quick click on nothing", 1, false, 0, 0, 0 },
        { "a press held over two frames", 1, false, 0, 0, 0 },
        { "a press that leaves the button before it is let go", 0, false, 0, 0, 0 },
        { "a click on the advance button and Space in one frame", 1, false, 0, 0, 0 },
        { "Space and Enter in one frame", 1, false, 0, 0, 0 },
        { "Escape opens the menu", 0, true, 0, 0, 0 },
        { "open menu: a click on nothing", 0, true, 0, 0, 0 },
        { "open menu: a click on the advance button under it", 0, true, 0, 0, 0 },
        { "open menu: Space", 0, true, 0, 0, 0 },
        { "open menu: Escape", 0, false, 1, 0, 0 },
        { "open menu: a right-click", 0, false, 1, 0, 0 },
        // The click that closes the panel does nothing else; the next input reaches the screen again.
        { "open menu: its close button, then Space", 1, false, 1, 0, 0 },
        { "open menu: a drag of the slider and its release", 0, true, 0, 0.75f, 1 },
        { "open menu: the wheel over the slider", 0, true, 0, 2 * InputRouter.WheelStep, 1 },
        { "open menu: a drag from the knob where it overhangs the track", 0, true, 0, 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Input_snapshots_reach_the_screen_through_the_shared_loop(string name, int advances, bool menuOpen, int closes, float volume, int releases)
    {
        // Containment on: the slider's first release command fails, and the one after it must still run.
        using var g = Game(rethrow: false);
        if (name.StartsWith("open menu")) g.Do("tap MenuButton\nframes 1");
        // The whole array is built before the first Step, so every position is measured before the
        // case's input arrives; MenuClose, for one, is measured while the menu is still open.
        foreach (var frame in Cases[name](g)) g.Session.Step(frame);
        g.Frames(1);
        Assert.Equal(advances, Tally.Advances);
        Assert.Equal(menuOpen, g.IsActive("Menu"));
        // In Screen only MenuClose's OnClick raises this, so a 1 after Escape or a right-click
        // shows that the panel's Close button was run and the panel not merely hidden.
        Assert.Equal(closes, Tally.Closes);
        // Find has to return Volume even when the menu is closed. The 3 is the number of decimals
        // compared.
        Assert.Equal(volume, g.Find("Volume")!.GetComponent<Slider>()!.Value, 3);
        Assert.Equal(releases, Tally.Releases);
        Assert.Equal(releases, g.Log.Errors.Count(e => e.Contains("Tally.Boom on 'Volume'") && e.Contains("boom")));
    }

    /// <summary>
    /// One session runs from start to end, so each step leans on the state before it: the drag
    /// needs the menu that Escape opened, and the releases add up from 1 to 2.
    /// </summary>
    [Fact]
    public void The_runner_steps_give_the_same_input_as_the_window()
    {
        using var g = Game(rethrow: false);
        // A quick click and a key in one frame: one advance.
        g.Do("click Next\npress Space\nframes 1");
        Assert.Equal(1, Tally.Advances);
        g.Do("press Escape\nframes 1");
        Assert.True(g.IsActive("Menu"));
        // A drag over three frames, let go where the pointer last was.
        g.Do("down Volume 0.2\nframes 1\nmove Volume 0.6\nframes 1\nup\nframes 1");
        // Fetched only after the click on Next has loaded the screen again; a slider found earlier
        // would belong to the old screen.
        var volume = g.Find("Volume")!.GetComponent<Slider>()!;
        // Tuple equality on floats is exact, so the value is rounded to three decimals first.
        Assert.Equal((0.6f, 1), (MathF.Round(volume.Value, 3), Tally.Releases));
        g.Do("wheel -1 Volume\nframes 1");
        Assert.Equal((0.6f - InputRouter.WheelStep, 2), (MathF.Round(volume.Value, 3), Tally.Releases));
        g.Do("rightclick\nframes 1");
        Assert.False(g.IsActive("Menu"));
        Assert.Equal(1, Tally.Closes);
    }

    /// <summary>
    /// Every row gets a fresh game, and some messages rely on it: Volume is not active because the
    /// menu starts closed, and up has no position because no pointer step came before it.
    /// </summary>
    [Theory]
    [InlineData("click", "click needs X Y")]
    [InlineData("click 10", "click needs X Y")]
    [InlineData("click Nowhere", "there is no object 'Nowhere'")]
    [InlineData("click Volume", "'Volume' is not active")]
    [InlineData("down Next 2", "needs a fraction from 0 to 1")]
    [InlineData("click NaN 4", "finite coordinates")]
    [InlineData("up", "the pointer has not been anywhere yet")]
    [InlineData("wheel lots", "wheel needs a number of notches")]
    [InlineData("press Q", "press needs a key: Space, Enter, Escape, J, V, ShiftA, PageUp")]
    public void A_bad_input_step_names_what_it_needs(string step, string message)
    {
        using var g = Game();
        var e = Assert.Throws<ScriptException>(() => g.Do(step));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_blind_click_does_not_press_a_small_advance_button_but_Space_does()
    {
        // A clear screen's next-day button is its advance: Space reads on, a click beside it does not.
        using var g = Game(extra: ("Clear", """
            { "advance": ["NextDay"], "objects": [
              { "name": "Board", "components": [ { "type": "Tally" } ] },
              { "name": "NextDay", "kind": "button", "pos": [200, 700], "size": [400, 120], "components": [ { "type": "Button", "OnClick": ["Tally.Closed"] } ] } ] }
            """));
        // The click at y 900 is far above NextDay, which covers y 1600 to 1720. On the Input
        // screen, whose advance button is 1000 by 400, a click on nothing does advance; beside
        // this 400 by 120 one it must not.
        g.Do("load Clear\nframes 1\nclick 540 900\nframes 1");
        Assert.Equal(0, Tally.Closes);
        g.Do("press Space\nframes 1");
        Assert.Equal(1, Tally.Closes);
    }

    [Fact]
    public void Escape_closes_the_top_most_panel_first()
    {
        using var g = Game(extra: ("Stack", """
            { "objects": [
              { "name": "Lower", "kind": "panel", "size": [800, 800], "order": 5, "components": [ { "type": "ModalPanel" } ] },
              { "name": "Upper", "kind": "panel", "size": [600, 600], "order": 8, "components": [ { "type": "ModalPanel" } ] } ] }
            """));
        g.Do("load Stack\nframes 1\npress Escape\nframes 1");
        // One Escape takes away just the panel with the higher order, 8 before 5. Neither panel
        // names a Close button, so closing must work without one.
        Assert.Equal((true, false), (g.IsActive("Lower"), g.IsActive("Upper")));
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive("Lower"));
    }

    [Fact]
    public void The_draw_list_is_built_once_a_frame_and_taps_after_a_script_change_see_the_change()
    {
        using var g = Game();
        // This one reference is read before and after the later frames, so the loop must refill
        // the same list and not hand out a new one.
        var list = g.Session.Loop.DrawList;
        g.Frames(1);
        Assert.DoesNotContain(list.Items, o => o.Name == "Menu");
        // A script's tap opens the menu between frames: the next click must land on it, not under it.
        g.Do("tap MenuButton\nclick Next\nframes 1");
        // Next's centre, at y 1560, is outside the Menu panel's own box, which ends at y 1360, so
        // the open modal panel has to block clicks beyond its edges too.
        Assert.Equal(0, Tally.Advances);
        Assert.Contains(list.Items, o => o.Name == "MenuClose");
    }
}
