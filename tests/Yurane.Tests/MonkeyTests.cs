/*
 * Checks that the Monkey's random presses find rule breaks, give steps that repeat them, and
 * report nothing when no rule is broken. The first test class feeds it small scenes with a known
 * outcome: a component that sets two sections at once, a screen with nothing to press, a reset
 * button, and a stored value that drops. The second runs it on the shipped scenes from each
 * MonkeyStart value. Run returns null when no rule broke, otherwise a failure with a description
 * and a script. NovelSlect's flags are static, so the first game is disposed before the replay
 * opens.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>A planted fault: two presses in one frame set two sections at once.</summary>
public sealed class PlantedFault : Component
{
    private long _frame = -1;
    private int _presses;

    public void Press()
    {
        // The count belongs to one frame. A press in a later frame starts again at 1, so two
        // presses in separate frames set nothing and only a double press within one frame reaches
        // 2.
        if (_frame != Time.FrameCount) { _frame = Time.FrameCount; _presses = 0; }
        if (++_presses == 2) { NovelSlect.St1 = true; NovelSlect.St2 = true; }
    }
}

public class MonkeyTests
{
    private static SceneLibrary Fixture()
    {
        // PlantedFault is declared in the test assembly, so the registry has to be built over that
        // one as well as over the game's own.
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(MonkeyTests).Assembly));
        lib.Register("Title", """
            { "objects": [
              { "name": "Go", "kind": "button", "components": [ { "type": "Button", "OnClick": [ "PlantedFault.Press" ] } ] },
              { "name": "Elsewhere", "kind": "button", "components": [ { "type": "Button", "OnClick": [ "GameStart.TitleScene" ] } ] },
              { "name": "System", "components": [ { "type": "PlantedFault" }, { "type": "GameStart" } ] } ] }
            """);
        return lib;
    }

    [Fact]
    public void A_planted_double_press_fault_is_found_and_its_script_replays_it()
    {
        MonkeyFailure? failure;
        using (var g = new TestGame(scenes: Fixture(), seed: 7))
        {
            var monkey = new Monkey(g.Session, g.Log, 7);
            failure = monkey.Run(5000, MonkeyStart.Fresh);
        }
        Assert.NotNull(failure);
        Assert.Contains("more than one Student Edition section is set: St1, St2", failure.What);
        Assert.Contains("seed 7", failure.ToString());

        // The printed steps, played on an empty data folder with the same seed, end in the same broken state.
        using var replay = new TestGame(scenes: Fixture(), seed: 7);
        replay.Do(string.Join("\n", failure.Script));
        Assert.True(NovelSlect.St1 && NovelSlect.St2);
    }

    [Fact]
    public void A_screen_that_never_moves_on_is_reported_as_stuck()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Title", """{ "objects": [ { "name": "Picture", "kind": "picture" } ] }""");
        using var g = new TestGame(scenes: lib);
        // A lone picture offers nothing to press, so the screen outstays the 5 s limit and the run
        // ends with the stuck failure.
        var failure = new Monkey(g.Session, g.Log, 3) { StuckSeconds = 5 }.Run(10, MonkeyStart.Fresh);
        Assert.NotNull(failure);
        Assert.StartsWith("stuck in 'Title'", failure.What);
    }

    [Fact]
    public void Stored_progress_that_goes_down_is_caught_and_a_reset_is_not()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Title", """
            { "objects": [
              { "name": "Reset", "kind": "button", "components": [ { "type": "Button", "OnClick": [ "GameStart.AllReset" ] } ] },
              { "name": "System", "components": [ { "type": "GameStart" } ] } ] }
            """);
        using (var g = new TestGame(scenes: lib, store: s => s.SetInt("Chapter", 2)))
        {
            var rules = new Monkey(g.Session, g.Log, 5);
            Assert.Null(rules.Run(200, MonkeyStart.Fresh));   // presses of the reset only: allowed
        }
        var quiet = new SceneLibrary(GameSession.Registry);
        quiet.Register("Title", """{ "objects": [ { "name": "Nothing", "kind": "button", "components": [ { "type": "Button" } ] } ] }""");
        using (var g = new TestGame(scenes: quiet))
        {
            var monkey = new Monkey(g.Session, g.Log, 5);
            // A planted fault: some frame writes a lower value over an earned one.
            monkey.Rules.Add(s => { if (s.Runtime.Clock.FrameCount >= 30) s.Store.SetInt("Bunki1", 0); return null; });
            // The 2 has to be stored before the run, as the planted rule writes 0 from frame 30
            // on. That rule itself returns null, so the failure can only come from the monkey's
            // own watch over stored progress.
            g.Store.SetInt("Bunki1", 2);
            var failure = monkey.Run(400, MonkeyStart.Fresh);
            Assert.NotNull(failure);
            Assert.Equal("the stored \"Bunki1\" went down from 2 to 0", failure.What);
        }
    }
}

public class ShippedGameMonkeyTests
{
    public static TheoryData<int, MonkeyStart> Runs()
    {
        var runs = new TheoryData<int, MonkeyStart>();
        // The start is mixed into the seed so that different starts do not share their random
        // numbers: a start of value 1 gets 8, 15 and 22, one of value 2 gets 9, 16 and 23.
        foreach (var start in Enum.GetValues<MonkeyStart>())
            for (int seed = 1; seed <= 3; seed++) runs.Add(seed * 7 + (int)start, start);
        return runs;
    }

    /// <summary>The game as shipped keeps every rule under random presses from each kind of store.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_presses_break_no_rule(int seed, MonkeyStart start)
    {
        using var g = new TestGame(seed: seed, rethrow: false);
        var failure = new Monkey(g.Session, g.Log, seed).Run(4000, start);
        Assert.True(failure is null, failure?.ToString());
    }
}
