/*
 * Plays whole chapters from the title: a save is prepared, the chapter's button tapped, and
 * PastPlayer.Read taps through the lines with the answers a test chooses. The outcome is judged by
 * the diary pages shown, the scenes loaded and the progress keys saved. Those records begin only
 * when they are set up, so LinesShown and the Loaded handlers come before the reading they are to
 * cover. Read stops at a movie, which is not one of its reading scenes, so chapters with a movie
 * are read in rounds with a wait in between.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The Past Edition played from its title buttons the way a player does, through each day's diary to its clear screen.</summary>
public class PastRouteTests
{
    /// <summary>
    /// The diary opens at page 0 and the answer picks the branch: A continues with pages 1 to 4, B
    /// jumps to 5 and ends at 8.
    /// </summary>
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
        // Matching by the start of the name also covers the English panel, Sentaku25E. Other
        // choices take the first button, so Sentaku21E is answered with Sentaku21EA.
        g.Read(panel => panel.StartsWith("Sentaku25") ? diaryAnswer : panel + "A");
        Assert.Equal("EndR", g.Scene);
        Assert.Equal(lastPage == 4 ? [0, 1, 2, 3, 4] : [0, 5, 6, 7, 8], pages);
        Assert.True(NovelR.StoryR24);
        // The save began at 1, so clearing day two has raised it by one step.
        Assert.Equal(2, g.Saved("ChapterR"));
        Assert.Empty(g.Log.Errors);
    }
}

/// <summary>Day 3 of the Past Edition through each of its diary's three answers, and day 1 from the title through its intro.</summary>
public class PastDayRouteTests
{
    private const string Reading = "NovelR";

    /// <summary>
    /// The replies begin at pages 1, 5 and 9. Each epilogue saves under a key of its own, and that
    /// key is what the clear screen is checked for.
    /// </summary>
    public static TheoryData<string, string, PastSection, string, int[]> Answers => new()
    {
        // language, answer, epilogue, key, diary pages seen
        { "ja", "Sentaku35A", PastSection.StoryR35, "ChapterR", [0, 1, 2, 3, 4] },
        { "ja", "Sentaku35B", PastSection.StoryR36, "ChapterRN", [0, 5, 6, 7] },
        { "ja", "Sentaku35C", PastSection.StoryR37, "ChapterRK", [0, 9, 10, 11, 12] },
        { "en", "Sentaku35EC", PastSection.StoryR37, "ChapterRK", [0, 9, 10, 11, 12] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Day_three_through_one_answer_of_its_diary_to_its_clear_and_on_to_its_route(
        string language, string answer, PastSection epilogue, string key, int[] pages)
    {
        using var g = new TestGame(language, store: s => s.SetInt("ChapterR", 2));
        g.Do("frames 1\ntap StartButton\ntap ChapterR3");
        g.WaitFor(Reading, 4);
        Assert.True(NovelR.StoryR31);
        var diary = g.LinesShown(PastSection.StoryR34);
        var epilogueLines = g.LinesShown(epilogue);
        var loads = new List<string>();
        g.Runtime.Scenes.Loaded += loads.Add;
        // The U epilogue follows its movie; the K epilogue's movie leads to the clear screen.
        for (int round = 0; round < 3 && g.Scene is "NovelR" or "MovieR" or "RoriAds"; round++)
        {
            // Returns at the end of the story or as soon as the movie opens. The U answer
            // therefore takes two rounds: diary, movie, then epilogue and clear screen.
            g.Read(panel => panel.StartsWith("Sentaku35") ? answer : panel + "A");
            for (int i = 0; i < 60 * 12 && g.Scene == "MovieR"; i++) g.WaitFrame();
        }
        Assert.Equal("EndR", g.Scene);
        Assert.Equal(pages, diary);
        // LastPlayed is a line number while Range wants a count, hence the 1: a last line of 20
        // means 21 lines, each shown once and in order.
        Assert.Equal(Enumerable.Range(0, NovelR.ListOf(epilogue)!.LastPlayed + 1), epilogueLines);
        // U and K pass through the movie scene, N does not.
        Assert.Equal(epilogue != PastSection.StoryR36, loads.Contains("MovieR"));
        Assert.Equal(3, g.Saved(key));
        g.Settle();
        g.Do("tap NextDay");
        g.WaitFor(Reading, 3.5);
        // The button for the next day must lead to the route that belongs to the epilogue just
        // read.
        var route = epilogue switch
        {
            PastSection.StoryR35 => PastSection.StoryR4U1,
            PastSection.StoryR36 => PastSection.StoryR4N1,
            _ => PastSection.StoryR4K1,
        };
        Assert.Equal(route, NovelR.CurrentSection());
        // The N route opens at its first shown line.
        Assert.Equal(route == PastSection.StoryR4N1 ? 9 : 0, NovelR.I);
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void A_route_key_already_at_4_is_never_lowered_by_a_replayed_day_three()
    {
        // Clearing day three by this answer normally saves 3, so a plain write would lower the 4
        // already there.
        using var g = new TestGame(store: s => { s.SetInt("ChapterR", 4); s.SetInt("ChapterRN", 4); });
        g.Do("frames 1\ntap StartButton\ntap ChapterR3");
        g.WaitFor(Reading, 4);
        g.Read(panel => panel.StartsWith("Sentaku35") ? "Sentaku35B" : panel + "A");
        Assert.Equal("EndR", g.Scene);
        // The clear screen is settled before the keys are read, so that a late write would be
        // noticed too.
        g.Settle();
        Assert.Equal(4, g.Saved("ChapterRN"));
        Assert.Equal(4, g.Saved("ChapterR"));
    }

    [Theory]
    [InlineData("ja", "Sentaku14A", 1)]
    [InlineData("en", "Sentaku14EB", 2)]
    public void Day_one_from_the_title_through_its_intro_to_its_clear_asking_for_one_review(string language, string answer, int reply)
    {
        using var g = new TestGame(language);
        g.Do("frames 1\ntap StartButton\ntap ChapterR1");
        g.WaitFor("NovelMaeR", 3.5);
        // Subscribed with the intro already open, so the first two entries are the scenes that
        // follow it.
        var loads = new List<string>();
        g.Runtime.Scenes.Loaded += loads.Add;
        g.WaitFor(Reading, 27.5);
        Assert.Equal(["RoriAds", "NovelR"], loads.Take(2));
        Assert.True(NovelR.StoryR11);
        Assert.Equal(0, NovelR.I);
        Assert.True(g.IsActive("FadeStart"));
        Assert.Equal("Nichijo01", SoundR.instance?.Object.Name);
        var firstPart = g.LinesShown(PastSection.StoryR11);
        var secondPart = g.LinesShown(PastSection.StoryR12);
        g.Read(panel => panel.StartsWith("Sentaku14") ? answer : panel + "A");
        Assert.Equal("EndR", g.Scene);
        Assert.Equal(61, firstPart.Max());
        Assert.Equal(0, secondPart.First());
        // The answer is kept as a number, 1 for A and 2 for B.
        Assert.Equal(reply, NovelR.DiarySentakuInt);
        g.Settle();
        Assert.Equal(1, g.Saved("ChapterR"));
        int reviews = g.Review.Requests;
        Assert.Equal(1, reviews);
        Assert.Empty(g.Log.Errors);

        // A second clear of day 1 asks for no review.
        g.Do("tap TitleButton");
        g.WaitFor("Title", 3.5);
        g.Do("frames 1\ntap StartButton\ntap ChapterR1");
        // The replay goes through the intro again, so the limit is 3.5 s for leaving the title
        // plus 27.5 s for the intro.
        g.WaitFor(Reading, 3.5 + 27.5);
        g.Read(panel => panel.StartsWith("Sentaku14") ? answer : panel + "A");
        g.Settle();
        Assert.Equal(1, g.Saved("ChapterR"));
        // The count is still the one from the first clear, although the whole day was read again.
        Assert.Equal(1, g.Review.Requests);
    }
}

/// <summary>Each route of day 4 and each extra chapter from its title button to its end.</summary>
public class PastChapterEndTests
{
    /// <summary>
    /// The three routes of day four raise a key to 4, while the extra chapters set a key of their
    /// own to 1.
    /// </summary>
    public static TheoryData<string, string, int, string> Chapters => new()
    {
        // title button, key written, its value, the scene after
        { "ChapterR4U", "ChapterR", 4, "LastCreditR" },
        { "ChapterR4N", "ChapterRN", 4, "Title" },
        { "ChapterR4K", "ChapterRK", 4, "Title" },
        { "ChapterRN", "ChapterKakinN", 1, "Title" },
        { "ChapterRK", "ChapterKakinK", 1, "Title" },
        { "ChapterRU", "ChapterKakinU", 1, "LastCreditR" },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_chapter_reads_from_its_button_to_its_end(string button, string key, int value, string after)
    {
        // One save serves all rows: with the three keys at 3, a 4 found later must have been
        // written by the chapter itself.
        using var g = new TestGame("ja", store: s => { s.SetInt("ChapterR", 3); s.SetInt("ChapterRN", 3); s.SetInt("ChapterRK", 3); });
        g.Do($"frames 1\ntap StartButton\ntap {button}");
        g.WaitFor("NovelR", 4);
        var loads = new List<string>();
        bool keyBeforeLeaving = false;
        // The key is read at the moment the following scene opens. Reading it after the loop could
        // not tell a save made before leaving from one made by the next scene. Once found right,
        // the result is kept and later loads cannot undo it.
        g.Runtime.Scenes.Loaded += name =>
        {
            loads.Add(name);
            if (name != after || keyBeforeLeaving) return;
            keyBeforeLeaving = g.Saved(key) == value;
        };
        // The extra chapter's movie scene returns to the story by itself.
        for (int round = 0; round < 3 && g.Scene is "NovelR" or "MovieR" or "RoriAds"; round++)
        {
            g.Read();
            // The movie takes 11 s, so 12 are enough, and WaitFor fails the test if the story does
            // not come back.
            if (g.Scene == "MovieR") g.WaitFor("NovelR", 12);
        }
        Assert.Contains(after, loads);
        Assert.True(keyBeforeLeaving, $"{key} was not {value} when {after} opened");
        Assert.Empty(g.Log.Errors);
    }
}
