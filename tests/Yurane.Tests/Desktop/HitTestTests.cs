/*
 * Checks which object a tap reaches and in what order objects are drawn, using one scene of
 * overlapping buttons, cards and panels. Load starts a runtime on that scene and builds a DrawList
 * from its objects; the tests then read the list's Items or ask HitTest about a point in virtual
 * screen coordinates. Back covers the whole screen at the lowest draw order, so a tap that passes
 * through everything else ends there. A test that changes the scene builds the list again before
 * reading it.
 */
using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

public class HitTestTests
{
    // Virtual screen 1080x1920; an object's pos is its centre's offset from the screen centre (540, 960).
    private const string Scene = """
        { "objects": [
          { "name": "Back", "kind": "button", "stretch": true, "components": [ { "type": "Button" } ] },
          { "name": "Low", "kind": "button", "size": [400, 200], "components": [ { "type": "Button" } ] },
          { "name": "High", "kind": "button", "size": [200, 100], "order": 5, "components": [ { "type": "Button" } ] },
          { "name": "Later", "kind": "button", "pos": [300, 0], "size": [400, 200], "components": [ { "type": "Button" } ] },
          { "name": "Off", "kind": "button", "active": false, "pos": [0, 300], "size": [400, 200], "components": [ { "type": "Button" } ] },
          { "name": "Folder", "kind": "panel", "active": false, "stretch": true, "children": [
            { "name": "Child", "kind": "button", "pos": [0, 600], "size": [400, 200], "components": [ { "type": "Button" } ] } ] },
          { "name": "UnderCard", "kind": "button", "pos": [0, -600], "size": [200, 100], "components": [ { "type": "Button" } ] },
          { "name": "Card", "kind": "panel", "pos": [0, -600], "size": [600, 300], "order": 10 },
          { "name": "Faded", "kind": "panel", "pos": [0, -300], "size": [600, 200], "order": 10, "tint": "#ffffff00" },
          { "name": "UnderFaded", "kind": "button", "pos": [0, -300], "size": [200, 100], "components": [ { "type": "Button" } ] },
          { "name": "Container", "kind": "panel", "stretch": true, "order": 20 },
          { "name": "UnderSheet", "kind": "button", "pos": [0, 150], "size": [200, 60], "components": [ { "type": "Button" } ] },
          { "name": "Sheet", "kind": "page", "pos": [0, 150], "size": [600, 100], "order": 10 },
          { "name": "Greyed", "kind": "button", "pos": [0, 800], "size": [400, 100], "components": [ { "type": "Button", "Interactable": false } ] },
          { "name": "Volume", "kind": "panel", "pos": [0, 450], "size": [600, 80], "components": [ { "type": "Slider" } ] }
        ] }
        """;

    private static (Runtime Runtime, DrawList List) Load()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Hit", Scene);
        // The store gets a fresh file name on each load, so tests do not share saved state. Errors
        // thrown in components are rethrown, which makes them fail the test.
        var rt = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-hit-{Guid.NewGuid():N}.json"), new RecordingLog()),
            Services = DeviceServices.Recording(),
            Scenes = lib,
            RethrowComponentErrors = true,
        });
        Assert.True(rt.Scenes.LoadNow("Hit"));
        var list = new DrawList();
        list.Build(rt.Objects);
        return (rt, list);
    }

    /// <summary>
    /// Subtract (540, 960) from a point to compare it with the scene. (600, 1040) is offset (60,
    /// 80): below High, which ends at 50, left of Later, which starts at 100, and inside Low. (800,
    /// 960) is offset 260: past Low's edge at 200 and inside Later, so the tie there is with Back.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "High")]       // a higher draw order wins over scene order
    [InlineData(600, 1040, "Low")]
    [InlineData(800, 960, "Later")]      // same draw order: the later object is on top
    [InlineData(540, 1260, "Back")]      // an inactive button is ignored
    [InlineData(540, 1560, "Back")]      // so is an active button under an inactive parent
    [InlineData(540, 360, null)]         // a card drawn over a button takes the tap
    [InlineData(540, 660, "UnderFaded")] // a card faded out does not
    [InlineData(540, 1760, "Greyed")]    // a greyed-out button takes the tap without acting
    [InlineData(20, 20, "Back")]         // a full-screen panel is a container, not a card
    [InlineData(540, 1110, "UnderSheet")] // a page is a picture: taps go through it
    public void A_tap_reaches_the_topmost_active_button_under_it(float x, float y, string? expected)
    {
        var (_, list) = Load();
        var hit = list.HitTest(new Vector2(x, y));
        // Null stands for Blocked, which is a result of its own: a tap that fell through the card
        // would come back as a Button hit on UnderCard or Back.
        if (expected is null) Assert.Equal(DrawList.HitKind.Blocked, hit.Kind);
        else
        {
            Assert.Equal(DrawList.HitKind.Button, hit.Kind);
            Assert.Equal(expected, hit.Button!.Object.Name);
        }
    }

    [Fact]
    public void A_slider_is_reached_and_a_greyed_button_does_nothing_when_pressed()
    {
        var (_, list) = Load();
        // Volume is centred 450 below the middle, so 960 + 450 = 1410.
        var hit = list.HitTest(new Vector2(540, 1410));
        Assert.Equal(DrawList.HitKind.Slider, hit.Kind);
        // Hit testing still returns the button when Interactable is false; it is Press that
        // refuses, returning false and leaving the count at 0.
        var greyed = list.HitTest(new Vector2(540, 1760)).Button!;
        Assert.False(greyed.Press());
        Assert.Equal(0, greyed.PressCount);
    }

    [Fact]
    public void Objects_are_drawn_by_draw_order_with_ties_in_scene_order_and_inactive_ones_left_out()
    {
        var (rt, list) = Load();
        // Order 0 comes first, from Back to Volume as the scene lists them, then High at 5, then
        // Card, Faded and Sheet at 10, then Container at 20. Faded stays in the list although it
        // is fully transparent and lets taps through. Child is missing because its parent is
        // inactive.
        Assert.Equal(["Back", "Low", "Later", "UnderCard", "UnderFaded", "UnderSheet", "Greyed", "Volume", "High", "Card", "Faded", "Sheet", "Container"],
            list.Items.Select(o => o.Name));
        // Child is active itself, so switching on the parent is enough to bring in both, the
        // parent drawn first.
        rt.FindIncludingInactive("Folder")!.SetActive(true);
        list.Build(rt.Objects);
        Assert.Equal(["Folder", "Child"], list.Items.Select(o => o.Name).Where(n => n is "Folder" or "Child"));
        // The same point, 960 + 600 = 1560, reaches Back while Folder is inactive.
        Assert.Equal("Child", list.HitTest(new Vector2(540, 1560)).Button!.Object.Name);
    }
}
