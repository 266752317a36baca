/*
 * Tests the arrow-dodging game: the marker's steps and bounds, arrow flight and hits, the
 * generators, the timed phases, the clock, and the result with its stored best. Rules that depend
 * on exact distances run in tiny scenes built from JSON by Field and Library, while timing and
 * whole runs use the real "MiniGame" scene. Time moves only through the steps a test asks for;
 * Step(0) starts and evaluates objects without moving them. EndlessField removes the marker so
 * that long runs cannot end, and PlayUntilHit plays from the title until an arrow hits. The
 * running time is kept in the static Time60.Byo.
 */
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// Positions here are in field units with y growing upwards, unlike the screen rectangles, whose y
/// grows downwards. One marker step is 0.35 units.
/// </summary>
public class ArrowDodgeTests
{
    /// <summary>
    /// Converts the object's layout position to field units, so the tests can state distances as
    /// the game's rules use them.
    /// </summary>
    private static Vector2 At(TestGame g, string name) => FieldSpace.WorldOf(g.Find(name)!);

    /// <summary>
    /// Compares by distance, because repeated steps of 0.35 gather float error that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>The real field, with the marker taken off the board so that no arrow can end the run.</summary>
    private static TestGame EndlessField(int seed = 1)
    {
        var g = new TestGame(firstScene: "MiniGame", seed: seed);
        // Starts the scene's objects without letting time pass, so that the marker is removed from
        // a running field. The second zero step settles the removal before a test begins to count
        // seconds.
        g.Runtime.Step(0);
        g.Runtime.Destroy(g.Find("ziki")!);
        g.Runtime.Step(0);
        return g;
    }

    // start x, start y, button, end x, end y (no end: refused)
    public static TheoryData<float, float, string, float?, float?> Presses => new()
    {
        { -1.8f, 0, "LeftButton", null, null },      // beyond the bound: refused
        { -1.6f, 0, "LeftButton", -1.95f, 0 },
        { -1.7f, 0, "LeftButton", -2.05f, 0 },       // on the bound: one step beyond it is allowed
        { 1.8f, 1, "RightButton", null, null },
        { 1.7f, 1, "RightButton", 2.05f, 1 },
        { 0, 3.5f, "UpButton", null, null },
        { 0, 3.4f, "UpButton", 0, 3.75f },
        { 0, -0.3f, "DownButton", null, null },
        { 0, -0.2f, "DownButton", 0, -0.55f },
        // A bound holds only for its own direction.
        { -1.8f, 0, "RightButton", -1.45f, 0 },
        { 0, 3.5f, "DownButton", 0, 3.15f },
    };

    /// <summary>
    /// The bound is tested on the position before the step. From -1.7 a step left is allowed and
    /// ends at -2.05, while from -1.8 it is refused. A step back towards the middle is allowed even
    /// from beyond a bound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_moves_the_marker_one_step_unless_it_is_beyond_that_bound(float x, float y, string button, float? endX, float? endY)
    {
        using var g = new TestGame(firstScene: "MiniGame");
        g.Runtime.Step(0);
        FieldSpace.Place(g.Find("ziki")!, new Vector2(x, y));
        g.Do($"tap {button}");
        // A missing end position marks a refused press, for which the marker must stay where it
        // was placed.
        bool moved = endX is not null;
        AssertNear(moved ? new Vector2(endX!.Value, endY!.Value) : new Vector2(x, y), At(g, "ziki"));
        // The haptic request is tied to the movement and not to the press, so a refused press asks
        // for none.
        Assert.Equal(moved ? ["MediumImpact"] : [], g.Haptics.Requests);
    }

    /// <summary>
    /// To the left, five steps reach -1.75, which is past the bound, so the sixth is refused.
    /// Upwards, nine steps reach 3.15, the tenth reaches 3.5, and the next is refused. That makes
    /// 15 haptic requests out of 24 taps.
    /// </summary>
    [Fact]
    public void Walking_into_a_corner_stops_one_step_past_each_bound()
    {
        using var g = new TestGame(firstScene: "MiniGame");
        g.Runtime.Step(0);
        AssertNear(Vector2.Zero, At(g, "ziki"));
        for (int i = 0; i < 12; i++) g.Do("tap LeftButton\ntap UpButton");
        AssertNear(new Vector2(-1.75f, 3.5f), At(g, "ziki"));
        Assert.Equal(5 + 10, g.Haptics.Requests.Count);
    }

    // Steps after the field has started; the marker's x after them, in marker steps of 0.35.
    public static TheoryData<string, int> Keys => new()
    {
        { "press Right\nframes 1", 1 },
        { "press Left\nframes 1\npress Left\nframes 1", -2 },
        // Held: the press, again after a quarter second, then every tenth: four within half a second.
        { "hold Right\nwait 0.5\nrelease Right\nwait 0.5", 4 },
        // A press and its hold in the same frame are one press, and a letting go stops it.
        { "press Right\nhold Right\nframes 1\nrelease Right\nwait 0.5", 1 },
        // The accessibility panel takes every key meant for what lies under it.
        { "press ShiftA\npress Right\nhold Left\nwait 0.5\nrelease Left", 0 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_direction_keys_steer_the_marker_through_the_same_input_as_the_window(string steps, int moves)
    {
        using var g = new TestGame(firstScene: "MiniGame");
        g.Runtime.Step(0);
        g.Do(steps);
        // The row gives whole marker steps, so four moves to the right are expected at x = 1.4.
        AssertNear(new Vector2(moves * 0.35f, 0), At(g, "ziki"));
    }

    /// <summary>
    /// The smallest field that can be played: a marker and one switched-off arrow to copy. In this
    /// raw string single braces are plain JSON and double braces insert a value.
    /// </summary>
    private static SceneLibrary Field(string arrowTurn = "0") => Library(("Field", $$"""
        { "objects": [
          { "name": "ziki", "components": [ { "type": "PlayerController" } ] },
          { "name": "Arrow", "active": false, "components": [ { "type": "ArrowCntroller", "Turn": {{arrowTurn}} } ] } ] }
        """));

    /// <summary>
    /// Registers an empty "MiniEnd" next to the given scenes, because a hit loads that scene and
    /// the load must find something.
    /// </summary>
    private static SceneLibrary Library(params (string Name, string Json)[] scenes)
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("MiniEnd", """{ "objects": [] }""");
        foreach (var (n, j) in scenes) lib.Register(n, j);
        return lib;
    }

    /// <summary>
    /// Copies the switched-off template and places the copy before switching it on, so the arrow is
    /// first tested at the wanted position and not at the template's.
    /// </summary>
    private static SceneObject Shoot(TestGame g, Vector2 at)
    {
        var arrow = g.Runtime.Instantiate(g.Find("Arrow")!);
        FieldSpace.Place(arrow, at);
        arrow.SetActive(true);
        return arrow;
    }

    // arrow x, y (marker at 0, 1), whether the run ends
    [Theory]
    [InlineData(0.44f, 1f, true)]
    [InlineData(0.46f, 1f, false)]
    [InlineData(0f, 0.56f, true)]       // 0.44 below
    [InlineData(0f, 1.46f, false)]
    [InlineData(0.31f, 1.31f, true)]    // 0.438 on the diagonal
    [InlineData(0.33f, 1.33f, false)]   // 0.467
    public void An_arrow_closer_than_the_hit_distance_ends_the_run(float x, float y, bool hits)
    {
        // The hit distance is measured straight between the two centres and not per axis. In the
        // last row both offsets are 0.33, yet the distance is 0.467 and the arrow misses, although
        // 0.44 along one axis hits.
        using var g = new TestGame(scenes: Field(), firstScene: "Field");
        FieldSpace.Place(g.Find("ziki")!, new Vector2(0, 1));
        var arrow = Shoot(g, new Vector2(x, y));
        g.Runtime.Step(0);   // no time passes: the arrow is tested where it was put
        Assert.Equal(hits ? "MiniEnd" : "Field", g.Scene);
        Assert.Equal(hits, arrow.IsDestroyed);
    }

    // arrow x, y, destroyed (the marker is far away)
    [Theory]
    [InlineData(0f, -0.81f, true)]
    [InlineData(0f, -0.79f, false)]
    [InlineData(5.01f, 2f, true)]
    [InlineData(4.99f, 2f, false)]
    [InlineData(-5.01f, 2f, true)]
    [InlineData(-4.99f, 2f, false)]
    [InlineData(0f, 9f, false)]         // no bound at the top: arrows come in from above
    public void An_arrow_past_the_bottom_or_either_side_is_destroyed(float x, float y, bool destroyed)
    {
        using var g = new TestGame(scenes: Field(), firstScene: "Field");
        // The marker is put far above, so an arrow that disappears can only have crossed a bound.
        FieldSpace.Place(g.Find("ziki")!, new Vector2(0, 30));
        var arrow = Shoot(g, new Vector2(x, y));
        g.Runtime.Step(0);
        Assert.Equal(destroyed, arrow.IsDestroyed);
        Assert.Equal("Field", g.Scene);
    }

    /// <summary>
    /// The arrow at -0.85 is already below the bottom bound, and also only 0.30 from the marker at
    /// -0.55. Both rules apply in the same frame, so leaving the field must not skip the hit test.
    /// </summary>
    [Fact]
    public void An_arrow_that_leaves_at_the_bottom_still_hits_a_marker_it_touches_that_frame()
    {
        using var g = new TestGame(scenes: Field(), firstScene: "Field");
        FieldSpace.Place(g.Find("ziki")!, new Vector2(0, -0.55f));
        Shoot(g, new Vector2(0, -0.85f));
        g.Runtime.Step(0);
        Assert.Equal("MiniEnd", g.Scene);
    }

    [Fact]
    public void A_falling_arrow_flies_one_unit_a_second_and_ends_the_run_as_it_reaches_the_marker()
    {
        using var g = new TestGame(scenes: Field(), firstScene: "Field");
        var arrow = Shoot(g, new Vector2(0, 2));
        // Starts the arrow without moving it, so the steps that follow account for its whole
        // flight.
        g.Runtime.Step(0);
        for (int i = 0; i < 12; i++) g.Runtime.Step(0.125f);   // 1.5 units: 0.5 from the marker
        Assert.Equal("Field", g.Scene);
        AssertNear(new Vector2(0, 0.5f), FieldSpace.WorldOf(arrow));
        // One more eighth brings the distance from 0.5 down to 0.375, which is inside the hit
        // distance. Steps of 1/8 are exact in binary, so the frame of the hit is certain.
        g.Runtime.Step(0.125f);
        Assert.Equal("MiniEnd", g.Scene);
    }

    [Theory]
    [InlineData("Arrow", 0f, 6f, 0f, -1f)]      // from the top, straight down
    [InlineData("Arrow2", 4f, 2f, -1f, 0f)]     // from the right, across to the left
    [InlineData("Arrow3", -4f, 2f, 1f, 0f)]     // from the left, across to the right
    public void The_field_arrow_templates_fly_into_the_field_from_where_their_generators_put_them(string template, float x, float y, float dx, float dy)
    {
        using var g = EndlessField();
        var arrow = g.Runtime.Instantiate(g.Find(template)!);
        FieldSpace.Place(arrow, new Vector2(x, y));
        arrow.SetActive(true);
        // Eight steps of 1/8 make one second, so dx and dy in the rows are the arrow's velocity in
        // units per second.
        for (int i = 0; i < 8; i++) g.Runtime.Step(0.125f);
        AssertNear(new Vector2(x + dx, y + dy), FieldSpace.WorldOf(arrow));
    }

    [Fact]
    public void Arrows_that_leave_the_field_are_destroyed_so_the_field_never_fills_up()
    {
        using var g = EndlessField();
        int most = 0;
        // 1600 steps of 1/8 are 200 seconds, long enough to reach the last phases.
        for (int i = 0; i < 200 * 8; i++)
        {
            g.Runtime.Step(0.125f);
            most = Math.Max(most, g.Runtime.Objects.Count(o => o.Name.StartsWith("Arrow") && o.ActiveInHierarchy));
        }
        // The lower limit shows that arrows were really fired, and the upper one that they do not
        // pile up over the run.
        Assert.InRange(most, 4, 60);
    }

    // generator, x range, y range
    [Theory]
    [InlineData("ArrowGenerator", -2.2f, 2.2f, 6f, 6f)]
    [InlineData("ArrowGenerator2", 4f, 4f, -1.2f, 4.2f)]
    [InlineData("ArrowGenerator3", -4f, -4f, -1.2f, 4.2f)]
    public void A_generator_fires_first_after_its_span_and_then_every_span_plus_one_second(string generator, float x0, float x1, float y0, float y1)
    {
        // The generator under test is named in the JSON, so one small scene serves the three of
        // them. The fixed seed keeps the random places the same from run to run.
        using var g = new TestGame(seed: 7, scenes: Library(("Gen", $$"""
            { "objects": [
              { "name": "Arrow", "active": false, "components": [ { "type": "ArrowCntroller" } ] },
              { "name": "Phase", "components": [ { "type": "{{generator}}", "arrowPrefab": "Arrow" } ] } ] }
            """)), firstScene: "Gen");
        var fired = new List<int>();
        var places = new List<Vector2>();
        int seen = 0;
        for (int frame = 1; frame <= 40; frame++)
        {
            if (frame == 30) g.Find("Phase")!.SetActive(false);   // a generator runs only while its phase is on
            // Each frame is 1/8 s: the first arrow when 0.125 s have passed 0.1, then 1.125 s later each time.
            g.Runtime.Step(0.125f);
            // The template has the same name but is switched off, so only fired copies are
            // counted.
            var copies = g.Runtime.Objects.Where(o => o.Name == "Arrow" && o.ActiveSelf).ToList();
            if (copies.Count > seen) { fired.Add(frame); places.Add(FieldSpace.WorldOf(copies[^1])); }
            // Stored in each frame and not only after a shot, because the count falls when an
            // arrow leaves the field; against an old, higher count the next shot would go
            // unnoticed.
            seen = copies.Count;
        }
        // Nine frames of 1/8 s lie between shots, which is 1.125 s. The next would come in frame
        // 37, but the phase was switched off in frame 30, so the list ends at 28.
        Assert.Equal([1, 10, 19, 28], fired);
        foreach (var p in places)
        {
            Assert.InRange(p.X, x0 - 1e-3f, x1 + 1e-3f);
            Assert.InRange(p.Y, y0 - 1e-3f, y1 + 1e-3f);
        }
    }

    /// <summary>
    /// Two phases are on at a time, and at each ten-second mark from 10 to 70 the older one gives
    /// way to the next. The row at 200 seconds shows that P8 and P9 are not replaced.
    /// </summary>
    [Fact]
    public void Phases_change_in_ten_second_steps_and_the_last_two_stay()
    {
        using var g = EndlessField();
        // seconds into the run, the phases that are on
        var table = new (float Seconds, string[] On)[]
        {
            (0.5f, ["P1", "P2"]), (9.5f, ["P1", "P2"]), (10, ["P2", "P3"]), (19.5f, ["P2", "P3"]), (20, ["P3", "P4"]),
            (30, ["P4", "P5"]), (40, ["P5", "P6"]), (50, ["P6", "P7"]), (60, ["P7", "P8"]), (69.5f, ["P7", "P8"]),
            (70, ["P8", "P9"]), (200, ["P8", "P9"]),
        };
        float now = 0;
        foreach (var (seconds, on) in table)
        {
            // Advances only by the time still missing since the previous row. Halves are exact in
            // a float, so the sum meets the listed seconds without drift.
            while (now < seconds) { g.Runtime.Step(0.5f); now += 0.5f; }
            var active = Enumerable.Range(1, 9).Select(k => $"P{k}").Where(g.IsActive).ToArray();
            Assert.True(on.SequenceEqual(active), $"at {seconds} s: expected {string.Join(",", on)}, was {string.Join(",", active)}");
        }
    }

    /// <summary>
    /// Rounds to the nearest second instead of cutting off: 12.4 shows 12, 12.6 shows 13, and 59.7
    /// already shows 60.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.4f, "0")]
    [InlineData(12.4f, "12")]
    [InlineData(12.6f, "13")]
    [InlineData(59.7f, "60")]
    public void The_clock_shows_whole_seconds_rounded(float seconds, string shown) => Assert.Equal(shown, Time60.Format(seconds));

    [Fact]
    public void The_clock_counts_the_run_from_zero_and_shows_the_stored_best()
    {
        using var g = new TestGame(firstScene: "Title", store: s => s.SetInt("Mini", 42));
        g.Do("frames 1\ntap MiniGameButton\nframes 1");
        Assert.Equal("MiniGame", g.Scene);
        Time60.Byo = 99;   // what a last run left behind
        // Without the marker no arrow can end the run before the 12.6 seconds below have passed.
        g.Runtime.Destroy(g.Find("ziki")!);
        g.Runtime.Step(0);
        Assert.Equal("0", g.Find("TimeText")!.GetComponent<Label>()!.Text);
        Assert.Equal("42", g.Find("HighText")!.GetComponent<Label>()!.Text);
        // 63 steps of 0.2 s are 12.6 s. The label rounds this to 13, while the static value keeps
        // the fraction.
        for (int i = 0; i < 63; i++) g.Runtime.Step(0.2f);
        Assert.Equal("13", g.Find("TimeText")!.GetComponent<Label>()!.Text);
        Assert.Equal(12.6f, Time60.Byo, 3);
    }

    /// <summary>
    /// At time zero the field art is fully transparent, and after 1.6 s it is fully opaque.
    /// </summary>
    [Fact]
    public void The_field_art_comes_in_from_clear_and_one_of_the_clock_sounds_plays_once()
    {
        using var g = new TestGame(firstScene: "MiniGame");
        g.Runtime.Step(0);
        var field = g.Find("Field")!;
        Assert.Equal(0, field.Tint.A);
        g.Wait(1.6);
        Assert.Equal(1, field.Tint.A);
        var sounds = g.Find("Clock")!.Components.OfType<AudioSource>().ToArray();
        // Sums the play counts over the clock's sources, so it does not matter which one was
        // picked, only that one sound played in total.
        Assert.Equal(1, sounds.Sum(s => s.PlayCount));
    }

    /// <summary>
    /// Stores the given best, starts the game from the title and waits for a hit without steering.
    /// It gives up after 120 half seconds, and the scene assertion then fails. The caller owns the
    /// returned game and has to dispose it.
    /// </summary>
    private static TestGame PlayUntilHit(int? seed, int best)
    {
        var g = new TestGame(seed: seed, store: s => s.SetInt("Mini", best));
        g.Do("frames 1\ntap MiniGameButton");
        for (int i = 0; i < 120 && g.Scene != "MiniEnd"; i++) g.Wait(0.5);
        Assert.Equal("MiniEnd", g.Scene);
        // One frame on the result screen, so that its labels and the stored best are filled in
        // before a test reads them.
        g.Frames(1);
        return g;
    }

    [Fact]
    public void A_seeded_run_from_the_title_ends_on_the_result_screen_and_keeps_a_new_best_for_the_next_run()
    {
        using var g = PlayUntilHit(seed: 5, best: 0);
        float byo = Time60.Byo;
        // Midpoints must go up: by default Math.Round takes 12.5 to the even 12, whereas rounding
        // away from zero gives 13.
        int whole = (int)Math.Round(byo, MidpointRounding.AwayFromZero);
        // A result of zero would not beat the stored 0, and the check of the new best below would
        // then prove nothing.
        Assert.True(whole > 0);
        Assert.Equal($"{whole}秒\n生存", g.Find("ResultLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal("0秒", g.Find("BestLabel")!.GetComponent<Label>()!.Text);   // the new best shows from the next run on
        Assert.Equal(whole, g.Store.GetInt("Mini", 0));
        Assert.True(g.Runtime.Shakes.IsShaking(g.Find("ResultLabel")!));
        g.Wait(3.1);
        // The result label shakes on arrival and must have stopped after 3.1 seconds.
        Assert.False(g.Runtime.Shakes.IsShaking(g.Find("ResultLabel")!));

        g.Do("tap RetryButton\nframes 2");
        Assert.Equal("MiniGame", g.Scene);
        Assert.Equal(whole.ToString(), g.Find("HighText")!.GetComponent<Label>()!.Text);

        // The same seed plays the same run.
        using var again = PlayUntilHit(seed: 5, best: 0);
        // The time is static and the second run has overwritten it, which is why the first run's
        // value was copied beforehand. The comparison is exact, so the same seed must give the
        // same frames.
        Assert.Equal(byo, Time60.Byo);
    }

    /// <summary>
    /// The helper waits about 60 seconds for a hit, so a stored 999 cannot be beaten, and both the
    /// store and the label must keep it.
    /// </summary>
    [Fact]
    public void A_run_shorter_than_the_best_leaves_the_best_alone()
    {
        using var g = PlayUntilHit(seed: 5, best: 999);
        Assert.Equal(999, g.Store.GetInt("Mini", 0));
        Assert.Equal("999秒", g.Find("BestLabel")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_run_music_plays_in_the_field_and_gives_way_to_the_title_music_after_the_result()
    {
        using var g = PlayUntilHit(seed: 5, best: 0);
        // The run is already over at this point, so this checks that the field's music goes on
        // through the result screen.
        Assert.Equal("minigame", Sound.AudioSource!.Clip);
        Assert.True(Sound.AudioSource.IsPlaying);
        g.Do("tap TitleButton");
        // Leaves time for the change of scene. The extra frame after it lets the title start its
        // own music before the clip is read.
        g.Wait(3.2);
        Assert.Equal("Title", g.Scene);
        g.Frames(1);
        Assert.Equal("title", Sound.AudioSource!.Clip);
        Assert.True(Sound.AudioSource.IsPlaying);
    }
}
