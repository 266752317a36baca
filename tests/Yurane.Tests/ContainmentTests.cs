/*
 * Checks that an exception in game code is logged with its place and that the game keeps running.
 * Faults supplies small scenes with one failing part and, beside it, an object named Fine; the
 * test sets off the failure, runs three more frames and looks at the log and at Fine's update
 * count. The components Faulty and Tally count what ran, and Game builds the scene with rethrowing
 * off.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The game's own containment, with rethrowing off as in the real game: a failure of game code is one
/// log line naming scene, object and component, and the next frame runs.
/// </summary>
public class ContainmentTests
{
    private static TestGame Game(string json, IAudioBackend? audio = null)
    {
        // Both assemblies are registered, so a scene can mix game components such as Slider with
        // the test's Faulty and Tally.
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(ContainmentTests).Assembly));
        lib.Register("Faults", json);
        // Tally's counts are static and would carry over from the case before.
        Tally.Reset();
        return new TestGame(scenes: lib, firstScene: "Faults", rethrow: false, audio: audio);
    }

    /// <summary>
    /// Each entry holds the name of the case, its scene and the pieces of text that must appear
    /// together in a single log line. The name also selects the trigger and the extra checks in the
    /// test's switches, so changing it here means changing it there.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        {
            "an update",
            """{ "objects": [ { "name": "Broken", "components": [ { "type": "Faulty", "ThrowInUpdate": true } ] }, { "name": "Fine", "components": [ { "type": "Faulty" } ] } ] }""",
            ["scene 'Faults'", "Faulty.Update on 'Broken'", "update broke"]
        },
        {
            "a routine step",
            """{ "objects": [ { "name": "Broken", "components": [ { "type": "Faulty", "ThrowInRoutine": true } ] }, { "name": "Fine", "components": [ { "type": "Faulty" } ] } ] }""",
            ["scene 'Faults'", "Faulty.routine step on 'Broken'", "routine broke"]
        },
        {
            "a tween",
            """{ "objects": [ { "name": "Music", "components": [ { "type": "AudioSource", "Clip": "Tune", "Loop": true, "Output": "BGM" } ] }, { "name": "Fine", "components": [ { "type": "Faulty" } ] } ] }""",
            ["scene 'Faults'", "AudioSource.tween (fade 'Music'", "on 'Music'", "the device went away"]
        },
        {
            "a slider command",
            """{ "objects": [ { "name": "Board", "components": [ { "type": "Tally" } ] }, { "name": "Volume", "kind": "panel", "size": [600, 80], "components": [ { "type": "Slider", "OnValueChanged": ["Tally.Boom"], "OnRelease": ["Tally.Boom", "Tally.Released"] } ] }, { "name": "Fine", "components": [ { "type": "Faulty" } ] } ] }""",
            ["scene 'Faults'", "Tally.Boom on 'Volume'", "InvalidOperationException: boom"]
        },
        {
            "a button command",
            """{ "objects": [ { "name": "Board", "components": [ { "type": "Tally" } ] }, { "name": "Press", "kind": "button", "size": [300, 100], "components": [ { "type": "Button", "OnClick": ["Tally.Boom", "Tally.Closed"] } ] }, { "name": "Fine", "components": [ { "type": "Faulty" } ] } ] }""",
            ["scene 'Faults'", "Tally.Boom on 'Press'", "boom"]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failure_is_logged_once_by_scene_object_and_component_and_the_game_goes_on(string where, string json, string[] logged)
    {
        using var g = Game(json, where == "a tween" ? new VolumeFailingBackend() : null);
        // An update and a routine step fail by themselves once frames run; the other three need a
        // fade, a drag or a click to set them off.
        switch (where)
        {
            case "a tween": g.Runtime.Tweens.FadeVolume(g.Find("Music")!.GetComponent<AudioSource>()!, 0, 1); break;
            case "a slider command": g.Do("down Volume 0.2\nframes 1\nup Volume 0.8\nframes 1"); break;
            case "a button command": g.Do("click Press\nframes 1"); break;
        }
        var fine = g.Find("Fine")!.GetComponent<Faulty>()!;
        int before = fine.Updates;
        // Exactly three more updates are expected, so a frame that was cut short by the failure
        // would show up.
        g.Frames(3);
        // The next frames run, for the failing part's neighbours and for the game.
        Assert.Equal(before + 3, fine.Updates);
        var lines = g.Log.Errors.Where(e => logged.All(e.Contains)).ToList();
        // One line is enough here, because a component that fails in each update may be logged
        // again; the routine and the tween are held to exactly one below.
        Assert.True(lines.Count >= 1, $"no log line with {string.Join(", ", logged)}; log: {string.Join(" | ", g.Log.Errors)}");
        switch (where)
        {
            // A routine or a tween that failed is over: it does not fail again every frame.
            case "a routine step":
                Assert.Single(lines);
                // The count stands at 2 although more frames have passed, so the failed routine
                // was not resumed.
                Assert.Equal(2, g.Find("Broken")!.GetComponent<Faulty>()!.RoutineSteps);
                break;
            case "a tween":
                Assert.Single(lines);
                Assert.Empty(g.Runtime.Tweens.Running);
                break;
            // The commands after a failing one still run.
            case "a slider command": Assert.Equal(1, Tally.Releases); break;
            case "a button command": Assert.Equal(1, Tally.Closes); break;
        }
    }

    /// <summary>
    /// A command called by the script has no object behind it, hence '(no object)' in the log. The
    /// script itself still ends with an exception, even with rethrowing off.
    /// </summary>
    [Fact]
    public void A_runner_call_of_a_failing_command_stops_the_script_with_the_log_line_kept()
    {
        using var g = Game("""{ "objects": [ { "name": "Board", "components": [ { "type": "Tally" } ] } ] }""");
        var e = Assert.Throws<ScriptException>(() => g.Do("call Tally.Boom"));
        Assert.Contains("could not run", e.Message);
        Assert.Contains(g.Log.Errors, l => l.Contains("Tally.Boom on '(no object)'") && l.Contains("boom"));
    }
}
