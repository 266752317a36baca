/*
 * Checks which haptic request each command makes, by running commands against a recording device
 * in a TestGame and comparing the recorded list. The table feeds a helper that builds the
 * component by name and invokes the command through the same binding that buttons use. The
 * remaining tests cover a device that ignores requests, the stored ReviewInt marker, and the
 * activity check that takes parents into account.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Which command gives which device feedback, and the small components that give feedback or mark the first start.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Columns are component, command and the single expected request. An empty command means the
    /// component makes its request by itself when it starts, as Vib does.
    /// </summary>
    public static TheoryData<string, string, string> Table() => new()
    {
        { "GameStart", "NovelScene", "SelectionChange" },
        { "GameStart", "NovelScene2", "SelectionChange" },
        { "GameStart", "NovelScene3", "SelectionChange" },
        { "GameStart", "NovelScene41", "SelectionChange" },
        { "GameStart", "NovelScene42", "SelectionChange" },
        { "GameStart", "NovelScene43", "SelectionChange" },
        { "GameStart", "NovelSceneEx1", "SelectionChange" },
        { "GameStart", "NovelSceneEx2", "SelectionChange" },
        { "NovelSlect", "MenuOpen", "SelectionChange" },
        { "NovelSlect", "MenuClose", "SelectionChange" },
        { "NovelSlect", "Btn_Auto", "SelectionChange" },
        { "NovelSlect", "Btn_AutoOff", "SelectionChange" },
        { "NovelSlect", "Next", "LightImpact" },
        { "GameStart", "MiniGame", "MediumImpact" },
        { "GameStart", "MiniGame2", "MediumImpact" },
        { "SoundPon", "Pon", "MediumImpact" },
        { "GameStart", "GallaryNext", "Success" },
        { "GameStart", "ChapterGo", "Failure" },
        { "GameStart", "Title", "Failure" },
        { "GameStart", "GallaryBack", "Failure" },
        { "DairyBtn", "NextPageD", "Failure" },
        { "DairyBtn", "NextPageD2", "Failure" },
        { "GameStart", "RoriBtn1", "LightTapPulse" },
        { "GameStart", "RoriBtn2", "LightTapPulse" },
        { "GameStart", "RoriBtn3", "LightTapPulse" },
        { "GameStart", "RoriBtn41", "LightTapPulse" },
        { "GameStart", "RoriBtn42", "LightTapPulse" },
        { "GameStart", "RoriBtn43", "LightTapPulse" },
        { "GameStart", "RoriBtn51", "LightTapPulse" },
        { "GameStart", "RoriBtn52", "LightTapPulse" },
        { "GameStart", "RoriBtn53", "LightTapPulse" },
        { "GameStart", "NextDayR", "LightTapPulse" },
        { "GameStart", "OtherTitle5URL", "MediumTapPulse" },
        { "GameStart", "Vib", "Vibrate500" },
        { "Vib", "", "Vibrate500" },
    };

    /// <summary>Adds the component to a bare object of the title, as a scene would, and runs the command once.</summary>
    private static List<string> Feedback(TestGame g, string component, string command)
    {
        // A component name that does not exist throws here, so a misspelt row fails with a clear
        // cause and not as missing feedback.
        var type = typeof(GameStart).Assembly.GetType("YuraneDiary." + component, throwOnError: true)!;
        var obj = g.Runtime.CreateObject("Fixture");
        // The type is known only at run time, so the generic AddComponent has to be closed over it
        // by reflection.
        var c = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent))!.MakeGenericMethod(type).Invoke(obj, null);
        // Cleared after the component is added, so requests left from the title's first frame or
        // from the adding itself are not counted.
        g.Haptics.Requests.Clear();
        if (command.Length == 0) g.Frames(1);   // a component that gives its feedback when its screen starts
        // As a button on that object runs it: the binding finds the component, or passes a static command its runtime.
        else Assert.True(CommandBinding.Invoke(g.Runtime, $"{component}.{command}", obj), $"{component}.{command} did not run");
        // Returns a copy, so the result no longer depends on the recorder's live list.
        return g.Haptics.Requests.ToList();
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_command_gives_its_feedback_once(string component, string command, string expected)
    {
        using var g = new TestGame();
        g.Frames(1);
        // Compares the whole list, so a missing request, a second one and a wrong kind all fail.
        Assert.Equal([expected], Feedback(g, component, command));
    }

    [Fact]
    public void A_command_does_its_work_when_the_device_has_no_haptics()
    {
        // The replacement device accepts each call and does nothing, so the checks below can rest
        // only on what the command did to the scene.
        using var g = new TestGame(haptics: new NoHaptics());
        g.Frames(1);
        g.Do("tap StartButton");
        Assert.True(g.IsActive("Chapter1"));   // the chapter panel opened although nothing could be felt
        Assert.False(g.IsActive("StartButton"));
    }

    /// <summary>A device without a vibration motor: every request is ignored.</summary>
    private sealed class NoHaptics : IHaptics
    {
        public void Trigger(HapticKind kind) { }
        public void LightTapPulse() { }
        public void MediumTapPulse() { }
        public void Vibrate(int milliseconds) { }
    }

    [Fact]
    public void The_first_start_marks_the_review_step_once_and_asks_for_no_review()
    {
        using var g = new TestGame();
        g.Frames(2);
        Assert.Equal(1, g.Store.GetInt("ReviewInt", 0));
        Assert.Equal(1, g.Saved("ReviewInt"));   // saved at once
        // 7 is neither the unset default 0 nor the marker 1, so if the second visit to the title
        // wrote the marker again, the value would change visibly.
        g.Store.SetInt("ReviewInt", 7);
        g.Do("load Title\nframes 2");
        Assert.Equal(7, g.Store.GetInt("ReviewInt", 0));
        // The count covers both visits to the title, the first start included.
        Assert.Equal(0, g.Review.Requests);
    }

    [Fact]
    public void IsNullOrInactive_sees_a_parent_switched_off()
    {
        using var g = new TestGame();
        var parent = g.Runtime.CreateObject("Parent");
        var child = g.Runtime.CreateObject("Child", parent);
        Assert.False(child.IsNullOrInactive());
        parent.SetActive(false);
        // The child's own switch is still on, so the true result on the next line can come only
        // from its parent.
        Assert.True(child.ActiveSelf);
        Assert.True(child.IsNullOrInactive());
        // An extension method can be called on null; the cast gives the compiler the type it needs
        // to find it.
        Assert.True(((SceneObject?)null).IsNullOrInactive());
    }
}
