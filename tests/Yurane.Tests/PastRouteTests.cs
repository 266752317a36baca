using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition played from its title buttons the way a player does, through each day's diary to its clear screen.</summary>
public class PastRouteTests
{
    [Theory]
    [InlineData("ja", "Sentaku25A", 4)]
    [InlineData("ja", "Sentaku25B", 8)]
    [InlineData("en", "Sentaku25EA", 4)]
    [InlineData("en", "Sentaku25EB", 8)]
    public void Day_two_through_either_diary_answer_to_its_clear(string language, string diaryAnswer, int lastPage)
    {
        using var g = new TestGame(language, store: s => s.SetInt("ChapterR", 1));
        g.Do("frames 1\ntap StartButton\ntap ChapterR2");
        g.WaitFor("NovelR", 3.5 + 0.5);
        Assert.True(NovelR.StoryR21, PastPlayer.Where);
        Assert.True(0 == NovelR.I, $"{PastPlayer.Where} {string.Join(",", g.Loads)} {string.Join(";", g.Log.Errors)}");
        var pages = g.LinesShown(PastSection.StoryR24);
        g.Read(panel => panel.StartsWith("Sentaku25") ? diaryAnswer : panel + "A");
        Assert.Equal("EndR", g.Scene);
        Assert.Equal(lastPage == 4 ? [0, 1, 2, 3, 4] : [0, 5, 6, 7, 8], pages);
        Assert.True(NovelR.StoryR24);
        Assert.Equal(2, g.Saved("ChapterR"));
        Assert.Empty(g.Log.Errors);
    }
}
