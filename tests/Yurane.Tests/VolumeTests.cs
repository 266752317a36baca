using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class VolumeTests
{
    private static float Mixer(TestGame g, string channel) =>
        g.Runtime.Audio.GetFloat(channel, out var db) ? db : float.NaN;

    private static Slider SliderOf(TestGame g, string channel) => g.Find(channel + "Slider")!.GetComponent<Slider>()!;

    [Theory]
    [InlineData("Title", null, 0f)]          // first run: full volume on slider and mixer
    [InlineData("Title", -12.5f, -12.5f)]
    [InlineData("Title", 6f, 0f)]            // above the slider's range: its top end, on both
    [InlineData("Title", -95f, -40f)]        // below: its bottom end
    [InlineData("Novel01", -95f, -40f)]
    [InlineData("Novel01", null, 0f)]
    public void A_screen_puts_the_stored_level_on_its_sliders_and_the_mixer(string scene, float? stored, float expected)
    {
        using var g = new TestGame(store: s =>
        {
            if (stored is { } v) foreach (var ch in new[] { "BGM", "SE", "Voice" }) s.SetFloat(ch, v);
        });
        g.Frames(2);
        // The story keeps its sliders in the closed menu: they take the level when the menu first opens.
        if (scene != "Title") g.Do($"load {scene}\nframes 1\ncall NovelSlect.MenuOpen\nframes 1");
        foreach (var ch in new[] { "BGM", "SE", "Voice" })
        {
            Assert.Equal(expected, SliderOf(g, ch).Value);
            Assert.Equal(expected, Mixer(g, ch));
        }
    }

    [Fact]
    public void A_moved_slider_changes_the_mixer_at_once_and_is_kept_only_when_let_go()
    {
        var data = Directory.CreateTempSubdirectory("yurane-vol-").FullName;
        using (var g = new TestGame(dataFolder: data))
        {
            g.Frames(2);
            SliderOf(g, "BGM").Value = -18;
            Assert.Equal(-18f, Mixer(g, "BGM"));
            g.Session.Store.Save();   // an unrelated save must not store a level the player has not let go of
        }
        using (var g = new TestGame(dataFolder: data))
        {
            g.Frames(2);
            Assert.Equal(0f, Mixer(g, "BGM"));
            SliderOf(g, "BGM").Value = -18;
            SliderOf(g, "BGM").Release();
        }
        using (var g = new TestGame(dataFolder: data))
        {
            g.Frames(2);
            Assert.Equal(-18f, SliderOf(g, "BGM").Value);
            Assert.Equal(-18f, Mixer(g, "BGM"));
            g.Do("load Novel01\nframes 1");   // the next screen keeps it
            Assert.Equal(-18f, Mixer(g, "BGM"));
        }
        Directory.Delete(data, true);
    }
}
