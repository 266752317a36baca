using YuraneDiary;

namespace YuraneDiary.Tests;

public class KeyRepeatTests
{
    /// <summary>Frames at which a key presses its button, for a key held from frame 0 for some frames of a given length.</summary>
    private static List<int> Presses(int heldFrames, float frame, int frames = 100)
    {
        var repeat = new KeyRepeat();
        var at = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            bool held = i < heldFrames;
            if (repeat.Step(pressedThisFrame: i == 0, held, frame)) at.Add(i);
        }
        return at;
    }

    [Fact]
    public void A_short_press_presses_once()
    {
        Assert.Equal([0], Presses(heldFrames: 1, frame: 1f / 60));
        Assert.Equal([0], Presses(heldFrames: 14, frame: 1f / 60));   // released before the delay is up
    }

    [Fact]
    public void A_held_key_repeats_after_the_delay_at_a_steady_rate()
    {
        // At 1/8 s a frame: the first press, again 0.25 s later, then every 0.1 s (once a frame at most).
        var at = Presses(heldFrames: 9, frame: 0.125f);
        Assert.Equal([0, 2, 3, 4, 5, 6, 7, 8], at);
        // At 60 fps a second held gives the press, then one every 6 frames after 15 or so: about ten a second.
        var fast = Presses(heldFrames: 60, frame: 1f / 60);
        Assert.Equal(0, fast[0]);
        Assert.InRange(fast[1], 15, 16);
        Assert.All(fast.Skip(1).Zip(fast.Skip(2)), p => Assert.InRange(p.Second - p.First, 5, 7));
        Assert.InRange(fast.Count, 8, 10);
    }

    [Fact]
    public void A_stall_gives_one_press_not_a_burst()
    {
        var repeat = new KeyRepeat();
        Assert.True(repeat.Step(true, true, 0.016f));
        Assert.True(repeat.Step(false, true, 2f));
        Assert.False(repeat.Step(false, true, 0.01f));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_presses()
    {
        var repeat = new KeyRepeat();
        Assert.True(repeat.Step(pressedThisFrame: true, held: false, 0.016f));
        Assert.False(repeat.Step(false, false, 0.016f));
        Assert.True(repeat.Step(true, false, 0.016f));
    }
}
