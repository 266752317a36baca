using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>A story scene is loaded again for every line: the runtime must hold the live scene and nothing of the old ones.</summary>
public class SceneReloadTests
{
    [Fact]
    public void Line_after_line_the_runtime_lists_only_live_objects_and_components_and_keeps_its_survivors()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.St1 = true;
        g.Do("load Novel01\nframes 1");
        var survivor = g.Runtime.CreateObject("Carrier");
        survivor.MarkSurvive();
        var carried = survivor.AddComponent<AudioSource>();
        g.Do("load Novel01\nframes 1");
        int objects = g.Runtime.Objects.Count, components = g.Runtime.AllComponents.Count;

        for (int line = 0; line < 30; line++)
        {
            NovelMode.Index = line;
            g.Do("load Novel01\nframes 1");
            Assert.Equal(objects, g.Runtime.Objects.Count);
            Assert.Equal(components, g.Runtime.AllComponents.Count);
        }
        Assert.All(g.Runtime.Objects, o => Assert.False(o.IsDestroyed, $"{o.Name} is destroyed but still listed"));
        Assert.All(g.Runtime.AllComponents, c => Assert.False(c.Object.IsDestroyed, $"{c} belongs to a destroyed object"));
        Assert.Contains(carried, g.Runtime.AllComponents);

        // An object destroyed in the middle of a scene leaves the lists at the end of its frame.
        var voice = g.Find("V101")!;
        g.Runtime.Destroy(voice);
        g.Frames(1);
        Assert.DoesNotContain(voice, g.Runtime.Objects);
        Assert.DoesNotContain(g.Runtime.AllComponents, c => c.Object == voice);
    }
}
