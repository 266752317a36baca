/*
 * Checks how the engine tells the window that the screen has to be drawn again. Runtime.Changes
 * holds a version that moves with each marked change; a test notes it, acts, runs frames and
 * compares. RedrawGate and ServiceBoard are tested without a runtime, while the scene objects' own
 * Version and Animating are tested on a full TestGame. The order matters throughout: loading and
 * creating objects mark changes too, so frames must pass for the scene to settle before a version
 * is noted as the starting point.
 */
using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The window draws a frame only when something on screen changed. These pin the one counter that says
/// so: each change point of the engine moves it, a frame in which nothing happens leaves it alone, and
/// on the real story screen a line that is coming in keeps it busy while a line that waits for a tap does not.
/// </summary>
public class ScreenChangesTests
{
    /// <summary>
    /// Holds one target for each kind of change, among them Other, which starts switched off so
    /// that it can be switched on. The button's centre gives the pointer position used below: on a
    /// 1080 by 1920 screen, 540 + 0 across and 960 - 600 = 360 up, hence (540, 360).
    /// </summary>
    private const string Fixture = """
        { "objects": [
          { "name": "Back", "kind": "background", "size": [1080, 1920] },
          { "name": "Box", "kind": "panel", "pos": [0, 600], "size": [1000, 400], "children": [
            { "name": "Text", "kind": "label", "size": [900, 300], "components": [ { "type": "Label", "Text": "line" } ] } ] },
          { "name": "Pic", "kind": "picture", "size": [300, 300], "components": [ { "type": "Image" } ] },
          { "name": "Btn", "kind": "button", "pos": [0, -600], "size": [400, 120],
            "components": [ { "type": "Button" } ] },
          { "name": "Knob", "kind": "panel", "pos": [0, -300], "size": [600, 60],
            "components": [ { "type": "Slider" } ] },
          { "name": "Other", "kind": "picture", "active": false, "size": [100, 100] }
        ] }
        """;

    /// <summary>
    /// Returns the runtime for direct changes and the loop for frames and input.
    /// </summary>
    private static (Runtime Rt, GameLoop Loop) Start()
    {
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(EngineTests).Assembly));
        lib.Register("S", Fixture);
        var rt = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-screen-{Guid.NewGuid():N}.json"), new RecordingLog()),
            Services = DeviceServices.Recording(),
            Scenes = lib,
            RethrowComponentErrors = true,
            Seed = 3,
        });
        Assert.True(rt.Scenes.LoadNow("S"));
        var loop = new GameLoop(rt);
        // Three frames let the changes marked by the load settle; without them the version would
        // still move by itself and a case could pass without its own change.
        for (int i = 0; i < 3; i++) loop.RunFrame(1f / 60);
        return (rt, loop);
    }

    /// <summary>
    /// Finds switched-off objects too, which the "switched on" case needs for Other.
    /// </summary>
    private static SceneObject O(Runtime rt, string name) => rt.FindIncludingInactive(name)!;

    /// <summary>
    /// Each entry makes one change from the state Start leaves. It has to set a value that differs
    /// from the present one, since setting the same value marks nothing. The input cases only hand
    /// their snapshot to the loop; the frame the test runs afterwards acts on it.
    /// </summary>
    private static readonly Dictionary<string, Action<Runtime, GameLoop>> ChangePoints = new()
    {
        ["switched off"] = (rt, _) => O(rt, "Pic").SetActive(false),
        ["switched on"] = (rt, _) => O(rt, "Other").SetActive(true),
        ["parent switched off"] = (rt, _) => O(rt, "Box").SetActive(false),
        ["moved"] = (rt, _) => O(rt, "Pic").Position += new Vector2(1, 0),
        ["anchored position"] = (rt, _) => O(rt, "Pic").AnchoredPosition = new Vector2(5, 5),
        ["resized"] = (rt, _) => O(rt, "Pic").Size = new Vector2(10, 10),
        ["scaled"] = (rt, _) => O(rt, "Pic").Scale = new Vector2(2, 2),
        ["tinted"] = (rt, _) => O(rt, "Pic").Tint = Rgba.White.WithAlpha(0.5f),
        ["draw order"] = (rt, _) => O(rt, "Pic").DrawOrder = 5,
        ["re-parented"] = (rt, _) => O(rt, "Pic").SetParent(O(rt, "Box")),
        ["renamed"] = (rt, _) => O(rt, "Pic").Name = "Pic2",
        ["label text"] = (rt, _) => O(rt, "Text").GetComponent<Label>()!.Text = "another line",
        ["label colour"] = (rt, _) => O(rt, "Text").GetComponent<Label>()!.Color = Rgba.Black,
        ["label size"] = (rt, _) => O(rt, "Text").GetComponent<Label>()!.FontSize = 20,
        ["label geometry"] = (rt, _) => O(rt, "Text").GetComponent<Label>()!.SetVerticesDirty(),
        ["label switched off"] = (rt, _) => O(rt, "Text").GetComponent<Label>()!.Enabled = false,
        ["picture"] = (rt, _) => O(rt, "Pic").GetComponent<Image>()!.Sprite = "Other",
        ["button greyed"] = (rt, _) => O(rt, "Btn").GetComponent<Button>()!.Interactable = false,
        ["slider value"] = (rt, _) => O(rt, "Knob").GetComponent<Slider>()!.Value = 0.5f,
        ["slider value without notify"] = (rt, _) => O(rt, "Knob").GetComponent<Slider>()!.SetValueWithoutNotify(0.25f),
        ["component added"] = (rt, _) => O(rt, "Pic").AddComponent<Label>(),
        ["object created"] = (rt, _) => rt.CreateObject("New"),
        ["copied from a template"] = (rt, _) => rt.Instantiate(O(rt, "Pic")),
        ["destroyed"] = (rt, l) => { rt.Destroy(O(rt, "Pic")); },
        ["shake running"] = (rt, l) => { rt.Shakes.Start(O(rt, "Pic"), 10, 10, 1); },
        ["scene loaded"] = (rt, _) => rt.Scenes.Load("S"),
        ["tap"] = (rt, l) => l.Deliver(new InputSnapshot().Click(new Vector2(540, 360))),
        ["key"] = (rt, l) => l.Deliver(new InputSnapshot().Key(GameKey.Advance)),
        ["wheel"] = (rt, l) => l.Deliver(new InputSnapshot().Add(InputEvent.Scroll(1, new Vector2(10, 10)))),
        ["pointer onto a button"] = (rt, l) => l.Deliver(new InputSnapshot { Pointer = new Vector2(540, 360) }),
    };

    /// <summary>
    /// Passes names only, so that each change point runs and fails as a case of its own.
    /// </summary>
    public static TheoryData<string> ChangePointNames => new(ChangePoints.Keys);

    [Theory]
    [MemberData(nameof(ChangePointNames))]
    public void Each_change_point_marks_the_screen_changed_and_the_frame_after_it_settles(string point)
    {
        var (rt, loop) = Start();
        // Noted before the change, so marks made at once by a setter and marks made later in the
        // frame both count.
        long seen = rt.Changes.Version;
        ChangePoints[point](rt, loop);
        // Needed before asking, because a requested load, a destroy or delivered input does its
        // work only when a frame runs.
        loop.RunFrame(1f / 60);
        Assert.True(rt.Changes.ChangedSince(ref seen), $"{point}: no change marked");
        // A shake keeps marking while it runs; everything else is one change.
        if (point == "shake running") for (int i = 0; i < 70; i++) loop.RunFrame(1f / 60);
        // One more frame is allowed for late effects before silence is demanded. The shake has had
        // 71 frames by now, about 1.18 seconds, and must have ended.
        loop.RunFrame(1f / 60);
        // Starts a new count, so the two frames that follow are judged alone: a single mark in
        // either of them fails the case.
        seen = rt.Changes.Version;
        loop.RunFrame(1f / 60);
        loop.RunFrame(1f / 60);
        Assert.False(rt.Changes.ChangedSince(ref seen), $"{point}: still changing: {rt.Changes}");
    }

    [Fact]
    public void Frames_in_which_nothing_happens_and_values_set_to_what_they_were_mark_nothing()
    {
        var (rt, loop) = Start();
        // Noted before the pointer first arrives at (5, 5), so its arrival over no button must not
        // mark anything either.
        long seen = rt.Changes.Version;
        var pic = O(rt, "Pic");
        for (int i = 0; i < 30; i++)
        {
            // Assigns the current value on purpose: a setter has to compare before it marks, or a
            // script that writes the same position in each frame would have the window drawing
            // without rest.
            pic.Position = pic.Position;
            pic.Tint = pic.Tint;
            pic.SetActive(true);
            O(rt, "Knob").GetComponent<Slider>()!.Value = O(rt, "Knob").GetComponent<Slider>()!.Value;
            // A pointer resting over nothing, frame after frame.
            loop.RunFrame(1f / 60, new InputSnapshot { Pointer = new Vector2(5, 5) });
        }
        Assert.False(rt.Changes.ChangedSince(ref seen), rt.Changes.ToString());
    }

    [Fact]
    public void The_gate_draws_the_first_frame_then_only_what_changed()
    {
        // NeedsDrawing only compares and Drawn alone records. The later questions are therefore
        // all measured against the same recorded state (1, 0, box), and each differs from it in
        // one argument.
        var gate = new RedrawGate();
        var box = Letterbox.Fit(540, 960);
        Assert.True(gate.NeedsDrawing(1, 0, box, false));
        gate.Drawn(1, 0, box);
        Assert.False(gate.NeedsDrawing(1, 0, box, false));
        Assert.True(gate.NeedsDrawing(2, 0, box, false));
        Assert.True(gate.NeedsDrawing(1, 1, box, false));
        // Both numbers are as recorded; a wider window gives another letterbox, and that alone
        // calls for drawing.
        Assert.True(gate.NeedsDrawing(1, 0, Letterbox.Fit(600, 960), false));
        // Nothing differs from the recorded state, yet the last argument forces a drawing.
        Assert.True(gate.NeedsDrawing(1, 0, box, true));
    }

    [Fact]
    public void Service_board_changes_move_its_version_and_a_nudge_moves_it_until_it_comes_to_rest()
    {
        var board = new ServiceBoard();
        long v = board.Version;
        board.ShowBanner(BannerPosition.Top, "top");
        // Arguments are evaluated from left to right: the old v is passed first, then v takes the
        // new version and that is passed second. One statement thus compares the two and sets the
        // starting point for the next step, so these lines cannot be reordered freely.
        Assert.NotEqual(v, v = board.Version);
        board.HideBanner(BannerPosition.Bottom);   // nothing there: nothing changes
        Assert.Equal(v, board.Version);
        board.ShowNotice("t", "m");
        Assert.NotEqual(v, v = board.Version);
        board.CloseNotice();
        Assert.NotEqual(v, v = board.Version);
        board.Nudge(5, 0.1f);
        Assert.NotEqual(v, v = board.Version);
        // Ten updates come to about 0.17 seconds, longer than the 0.1 given to Nudge. The version
        // is then noted, and one further update must leave it alone.
        for (int i = 0; i < 10; i++) board.Update(1f / 60);
        v = board.Version;
        board.Update(1f / 60);
        Assert.Equal(v, board.Version);
    }

    [Fact]
    public void On_the_story_screen_a_line_coming_in_changes_every_frame_and_a_line_waiting_for_a_tap_changes_nothing()
    {
        using var g = new TestGame();
        // The script has to stop while a line is still coming in, with at least 20 frames of it
        // left, since the loop below asks each of them for a change.
        g.Do("call GameStart.NovelScene2\nwait 4\ntap Next\nframes 2\ntap Next\nframes 3");
        Assert.Equal("Novel01", g.Scene);
        var changes = g.Runtime.Changes;
        for (int i = 0; i < 20; i++)
        {
            // Compared frame by frame, because a single comparison over all 20 would hide frames
            // that marked nothing.
            long before = changes.Version;
            g.Frames(1);
            Assert.True(changes.Version != before, $"revealing frame {i} marked nothing");
        }
        // The line completes with a tap, the music and the staging settle; then the screen stands still.
        g.Do("tap Next\nwait 3");
        // Two seconds of frames are then run at once, and a single mark in any of them fails, with
        // the counter's own text in the message.
        long waiting = changes.Version;
        g.Frames(120);
        Assert.True(waiting == changes.Version, $"a waiting line keeps the screen busy: {changes}");
        // and the next tap is on screen in its own frame.
        g.Do("tap Next\nframes 1");
        Assert.NotEqual(waiting, changes.Version);
    }
}

/// <summary>What the window keeps in layers and what it draws afresh: an object is animating only while it changes frame after frame.</summary>
public class AnimatingTests
{
    [Fact]
    public void A_change_made_once_is_not_animating_and_changes_on_consecutive_frames_are_until_they_stop()
    {
        using var g = new TestGame();
        g.Frames(5);
        var o = g.Runtime.CreateObject("Probe");
        // Sets the creation apart from the first move. Animating needs changes on two frames in a
        // row, so a creation directly before the move could be taken for the first of them.
        g.Frames(2);
        Assert.False(o.Animating);
        o.Position = new Vector2(1, 0);
        Assert.False(o.Animating);   // one change: kept, drawn again once
        g.Frames(1);
        // Trace: the first move falls in one frame, Frames(1) goes on to the next, and this second
        // move makes two in a row. With one more frame and no move the run is broken.
        o.Position = new Vector2(2, 0);
        Assert.True(o.Animating);    // this frame and the one before
        g.Frames(1);
        Assert.False(o.Animating);   // stopped
    }

    [Fact]
    public void A_child_of_a_moving_parent_changes_version_with_it_only_through_the_chain()
    {
        using var g = new TestGame();
        var parent = g.Runtime.CreateObject("P");
        var child = g.Runtime.CreateObject("C", parent);
        // Both versions are noted after the child is attached, so the attaching itself cannot be
        // taken for the effect of the tint.
        long pv = parent.Version, cv = child.Version;
        parent.Tint = Rgba.White.WithAlpha(0.5f);
        Assert.NotEqual(pv, parent.Version);
        // The renderer combines the chain's versions; the child's own stays, so a fading panel does not
        // count as every one of its children changing by itself.
        Assert.Equal(cv, child.Version);
    }

    [Fact]
    public void On_the_story_screen_the_line_coming_in_is_the_one_thing_animating()
    {
        using var g = new TestGame();
        g.Do("call GameStart.NovelScene2\nwait 4\ntap Next\nframes 2\ntap Next\nframes 10");
        // Switched-off objects are left out, since they are not on screen whatever their versions
        // did.
        var animating = g.Runtime.Objects.Where(o => o.ActiveInHierarchy && o.Animating).Select(o => o.Name).ToList();
        // Compares the whole list, so a second animating object fails the test just as a missing
        // label does.
        Assert.Equal(["qLabel"], animating);
        g.Do("tap Next\nwait 3");
        Assert.DoesNotContain(g.Runtime.Objects, o => o.ActiveInHierarchy && o.Animating);
    }
}

/// <summary>
/// Repeats the check for a resting screen on the NovelR scene, where a long shake runs under the
/// text and has to end before the screen can stand still.
/// </summary>
public class PastScreenChangesTests
{
    [Fact]
    public void On_the_past_story_screen_a_shaking_background_is_drawn_every_frame_and_once_it_rests_the_waiting_line_changes_nothing()
    {
        // The value is stored before the game starts, so the menu already finds it when the script
        // taps ChapterR2.
        using var g = new TestGame(store: s => s.SetInt("ChapterR", 1));
        g.Do("frames 1\ntap StartButton\ntap ChapterR2");
        g.WaitFor("NovelR", 4);
        // Day 2 opens with the background trembling gently for 50 s under its first lines.
        g.Do("wait 8");
        var changes = g.Runtime.Changes;
        for (int i = 0; i < 10; i++)
        {
            long before = changes.Version;
            g.Frames(1);
            // Asks for the reason as well as the version, so a frame marked last by something
            // other than the shake does not count.
            Assert.True(changes.Version != before && changes.LastReason == "shake", $"frame {i}: {changes}");
        }
        // Together with the 8 seconds above this makes 53, just past the 50 for which the
        // background trembles.
        g.Do("wait 45");
        // Checked before the quiet stretch, so that a shake still running is reported as such and
        // not as a waiting line that keeps the screen busy.
        Assert.Equal(0, g.Runtime.Shakes.Running);
        long waiting = changes.Version;
        g.Frames(120);
        Assert.True(waiting == changes.Version, $"a waiting line keeps the screen busy: {changes} in {g.Scene}, line {NovelR.I}");
    }
}
