/*
 * Plays the student and past routes through one game session and requires a log without errors.
 */
namespace YuraneDiary.Tests;

public class SoakTests
{
    [Fact]
    public void Every_route_of_both_stories_plays_back_to_the_title_in_both_languages_without_an_error()
    {
        using var g = new TestGame();
        var samples = Soak.Run(g.Session, Soak.StudentRoutes.Concat(Soak.PastRoutes), rounds: 1);
        // One sample per route in each of the two languages.
        Assert.Equal(2 * (Soak.StudentRoutes.Length + Soak.PastRoutes.Length), samples.Count);
        Assert.Empty(g.Log.Errors);
    }
}
