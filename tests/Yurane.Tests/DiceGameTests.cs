/*
 * Plays the fifty-day dice game through its buttons and checks the score, the day count, the
 * labels, the music and the two result screens. A press on a die spends the day and stores a face
 * in one of the Botton statics; about a second later the face changes the score and the Game scene
 * loads again to show the next day, or the run ends in MiniScore (lost) or MiniScore2 (won). The
 * run lives in statics of Game and Botton, which the tests overwrite to reach a given day or face,
 * while the count of finished runs is kept in the store under "Shi". Further classes check that
 * this count survives a killed process and that the English screens carry no Japanese labels.
 */
using System.Diagnostics;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

public class DiceGameTests
{
    private static string Text(TestGame g, string name) => g.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The three pictures exclude one another, so tests filter this list by IsActive and expect
    /// exactly one name.
    /// </summary>
    private static readonly string[] Pictures = ["Dankai1", "Dankai2", "Dankai3"];

    /// <summary>
    /// Enters the dice game the way a player does, from the title button. With shi at 0 the key is
    /// not written at all, which stands for a player with no finished run; the seed fixes the
    /// rolls.
    /// </summary>
    private static TestGame FromTitle(int shi = 0, int seed = 1)
    {
        var g = new TestGame(seed: seed, store: s => { if (shi > 0) s.SetInt("Shi", shi); });
        g.Do("frames 1\ntap MiniGame2Button\nframes 2");
        Assert.Equal("Game", g.Scene);
        return g;
    }

    [Fact]
    public void Day_one_shows_the_day_the_days_left_the_score_the_middle_picture_and_the_bonus()
    {
        using var g = FromTitle();
        Assert.Equal(("1", "50", "5"), (Text(g, "Nichime"), Text(g, "AtoNichi"), Text(g, "Tairyoku")));
        Assert.Equal(["Dankai2"], Pictures.Where(g.IsActive));
        Assert.True(g.IsActive("Shi"));
        Assert.Equal("ダイスをえらんでね", Text(g, "Saikoro"));   // no roll yet: the scene's own text
        Assert.Equal(["MediumImpact"], g.Haptics.Requests);
        Assert.Equal("dice", Sound.AudioSource!.Clip);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 6 and above gives the first picture, 3 to 5 the
    /// second, 1 and 2 the third.
    /// </summary>
    [Theory]
    [InlineData(30, "Dankai1")]
    [InlineData(6, "Dankai1")]
    [InlineData(5, "Dankai2")]
    [InlineData(3, "Dankai2")]
    [InlineData(2, "Dankai3")]
    [InlineData(1, "Dankai3")]
    public void The_picture_follows_the_score(int score, string picture)
    {
        // The values are set while the title is showing, so the Game scene starts with them; day 7
        // keeps the first-day bonus out of the picture.
        using var g = new TestGame(firstScene: "Title");
        (Game.Tairyoku, Game.Nichime, Game.AtoNichi) = (score, 7, 44);
        g.Do("load Game\nframes 2");
        Assert.Equal("Game", g.Scene);
        Assert.Equal([picture], Pictures.Where(g.IsActive));
        Assert.False(g.IsActive("Shi"));   // the bonus is for the first day only
    }

    // die, face, score before, score after, label of the next day (null: the run ends at once)
    public static TheoryData<int, int, int, int, string?> Rolls => new()
    {
        { 1, 1, 5, 4, "1. \u597D\u611F\u5EA6 \uFF0D\uFF11" },
        { 1, 2, 5, 4, "2. \u597D\u611F\u5EA6 \uFF0D\uFF11" },
        { 1, 3, 5, 5, "3. \u597D\u611F\u5EA6 \u00B1\uFF10" },
        { 2, 1, 5, 2, "1. \u597D\u611F\u5EA6 \uFF0D\uFF13" },
        { 2, 3, 8, 5, "1. \u597D\u611F\u5EA6 \uFF0D\uFF13" },
        { 2, 4, 5, 5, "2. \u597D\u611F\u5EA6 \u00B1\uFF10" },
        { 2, 6, 5, 5, "2. \u597D\u611F\u5EA6 \u00B1\uFF10" },
        { 2, 7, 5, 6, "3. \u597D\u611F\u5EA6 \uFF0B\uFF11" },
        { 2, 9, 2, 3, "3. \u597D\u611F\u5EA6 \uFF0B\uFF11" },
        { 2, 10, 15, 5, "\u597D\u611F\u5EA6 - \uFF11\uFF10" },
        { 3, 34, 5, 6, "2. \u597D\u611F\u5EA6 + \uFF11" },
        { 3, 66, 5, 6, "2. \u597D\u611F\u5EA6 + \uFF11" },
        { 3, 67, 5, 8, "3. \u597D\u611F\u5EA6 + \uFF13" },
        { 3, 99, 5, 8, "3. \u597D\u611F\u5EA6 + \uFF13" },
        { 3, 100, 5, 35, "\u597D\u611F\u5EA6 + \uFF13\uFF10" },
        { 3, 1, 5, 5, null },
        { 3, 33, 5, 5, null },
    };

    /// <summary>
    /// Each row runs one roll from press to next day. For example die 2 with face 10 takes 15 to 5,
    /// and die 3 with face 100 takes 5 to 35. A null label marks faces 1 and 33 of the
    /// hundred-sided die, which end the run and leave the score as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_takes_effect_a_second_after_the_press_and_the_next_day_shows_its_label(int die, int face, int before, int after, string? label)
    {
        using var g = FromTitle();
        Game.Tairyoku = before;
        // The first die's button has no number: Futuu, then Futuu2 and Futuu3.
        g.Do($"tap {(die == 1 ? "Futuu" : $"Futuu{die}")}");
        // The press rolled a seeded face; force the one under test.
        Botton.sai = Botton.sai2 = Botton.sai3 = 0;
        // Exactly one of the three statics may be non-zero, since each non-zero face is applied as
        // a roll of its own die.
        if (die == 1) Botton.sai = face; else if (die == 2) Botton.sai2 = face; else Botton.sai3 = face;
        Assert.True(g.IsActive("Fade"));
        Assert.Equal(2, Game.Nichime);   // the day is spent at the press

        g.Wait(0.9);
        // At 0.9 s the score is untouched and Game has been loaded once, from the title; the
        // reload for the next day has not come yet.
        Assert.Equal((before, 1), (Game.Tairyoku, g.Loads.Count(n => n == "Game")));
        g.Wait(0.2);
        Assert.Equal(after, Game.Tairyoku);
        if (label is null)
        {
            // A deadly face goes straight to the losing screen, without another day in between.
            Assert.Equal("MiniScore", g.Scene);
            Assert.Null(Sound.instance);   // the game's music goes with the run
            return;
        }
        // The reloaded scene needs one frame to start and write its labels.
        g.Frames(1);
        Assert.Equal("Game", g.Scene);
        // Compared character by character because the expected labels mix full-width and ASCII
        // signs and digits, which look alike when printed.
        Assert.Equal(label.EnumerateRunes().ToArray(), Text(g, "Saikoro").EnumerateRunes().ToArray());
        Assert.Equal((2.ToString(), 49.ToString(), after.ToString()), (Text(g, "Nichime"), Text(g, "AtoNichi"), Text(g, "Tairyoku")));
        Assert.False(g.IsActive("Fade"));
        // The faces are cleared once the label has been made from them, so the new day begins with
        // no roll pending.
        Assert.Equal((0, 0, 0), (Botton.sai, Botton.sai2, Botton.sai3));
    }

    [Fact]
    public void The_hundred_sided_death_label_is_the_one_with_two_spaces()
    {
        Assert.Equal("1.  \u6B7B", Game.OutcomeLabel(0, 0, 1));
        Assert.Equal("1.  \u6B7B", Game.OutcomeLabel(0, 0, 33));
        Assert.Null(Game.OutcomeLabel(0, 0, 0));
        // Each rule overwrites the one before it.
        Assert.Equal("1.  \u6B7B", Game.OutcomeLabel(3, 10, 5));
    }

    [Theory]
    [InlineData("Futuu", "LightImpact")]
    [InlineData("Futuu2", "MediumImpact")]
    [InlineData("Futuu3", "HeavyImpact")]
    public void A_second_press_while_a_roll_is_pending_is_ignored(string button, string feel)
    {
        using var g = FromTitle();
        // Entering the game already made a haptic request, so the list is emptied to count only
        // the presses below.
        g.Haptics.Requests.Clear();
        g.Do($"tap {button}\ntap Futuu\ntap Futuu2\ntap Futuu3");
        Assert.Equal([feel], g.Haptics.Requests);
        // Four presses spend one day, and the single haptic request shows that only the first was
        // accepted.
        Assert.Equal((2, 49), (Game.Nichime, Game.AtoNichi));
        Assert.Equal(1, (Botton.sai != 0 ? 1 : 0) + (Botton.sai2 != 0 ? 1 : 0) + (Botton.sai3 != 0 ? 1 : 0));
    }

    [Fact]
    public void The_fiftieth_action_with_a_score_left_wins()
    {
        using var g = FromTitle();
        (Game.Nichime, Game.AtoNichi) = (50, 1);
        g.Do("tap Futuu");   // the three-sided die costs at most 1 of the 5
        g.Wait(1.1);
        g.Frames(1);
        Assert.Equal("MiniScore2", g.Scene);
        // The counter runs one past the last day: 50 becomes 51 at the press, and with a score
        // above zero that means a win.
        Assert.Equal(51, Game.Nichime);
        Assert.Equal("victory", Sound.AudioSource!.Clip);   // the old music went; the result's own plays
    }

    [Fact]
    public void A_last_roll_that_takes_the_score_to_zero_loses_even_on_the_last_day()
    {
        // Day 50 with one point left: face 1 costs that point, so the win and loss conditions meet
        // on the same roll and the loss must come first.
        using var g = FromTitle();
        (Game.Nichime, Game.AtoNichi, Game.Tairyoku) = (50, 1, 1);
        g.Do("tap Futuu");
        Botton.sai = 1;
        g.Wait(1.1);
        g.Frames(1);
        Assert.Equal("MiniScore", g.Scene);
        Assert.DoesNotContain("MiniScore2", g.Loads);
    }

    [Fact]
    public void A_ten_on_the_ten_sided_die_at_five_loses_on_the_next_day()
    {
        using var g = FromTitle();
        g.Do("tap Futuu2");
        Botton.sai2 = 10;
        g.Wait(1.1);
        g.Frames(1);
        // 5 minus 10 gives -5: the score is not held at zero.
        Assert.Equal(-5, Game.Tairyoku);
        // Game appears twice because a loss by score is found only when the next day's scene
        // starts, unlike a deadly face on the hundred-sided die.
        Assert.Equal(["Title", "Game", "Game", "MiniScore"], g.Loads);
    }

    [Fact]
    public void Retry_counts_the_run_and_the_next_first_day_bonus_adds_the_whole_count_once()
    {
        // Three earlier runs are in the store and the run is put in a lost state by hand. Retry
        // must store 3 + 1 = 4 and put day, days left and score back to 1, 50 and 5 before Game
        // starts.
        using var g = FromTitle(shi: 3);
        (Game.Nichime, Game.Tairyoku) = (17, -2);
        g.Do("load MiniScore\nframes 1\ntap RetryButton\nframes 2");
        Assert.Equal("Game", g.Scene);
        Assert.Equal(4, g.Store.GetInt("Shi", 0));
        Assert.Equal((1, 50, 5), (Game.Nichime, Game.AtoNichi, Game.Tairyoku));
        Assert.Equal("5", Text(g, "Tairyoku"));

        g.Haptics.Requests.Clear();
        g.Do("tap Shi");
        // The bonus is the whole count of finished runs: 5 + 4 = 9.
        Assert.Equal(9, Game.Tairyoku);
        Assert.Equal(4, Botton.shiniModori);
        Assert.Equal("9", Text(g, "Tairyoku"));
        Assert.Equal(["Success"], g.Haptics.Requests);
        Assert.False(g.IsActive("Shi"));   // the scene's button hides itself; a second bonus cannot be taken

        // The command alone leaves its button where it is.
        g.Find("Shi")!.SetActive(true);
        g.Do("call Botton.Shi");
        Assert.True(g.IsActive("Shi"));
        // The command adds the same count again, 9 + 4 = 13; hiding the button is not part of it.
        Assert.Equal(13, Game.Tairyoku);
    }

    [Fact]
    public void Title_from_a_won_run_counts_it_resets_it_and_brings_back_the_title_music()
    {
        using var g = FromTitle();
        (Game.Nichime, Game.AtoNichi, Game.Tairyoku) = (51, 0, 12);
        // Day 51 with score left is a finished run, so loading Game passes straight on to the
        // winning screen.
        g.Do("load Game\nframes 2");
        Assert.Equal("MiniScore2", g.Scene);
        g.Do("tap TitleButton\nframes 2");
        Assert.Equal("Title", g.Scene);
        Assert.Equal(1, g.Store.GetInt("Shi", 0));
        Assert.Equal((1, 50, 5), (Game.Nichime, Game.AtoNichi, Game.Tairyoku));
        Assert.Equal("title", Sound.AudioSource!.Clip);
    }

    [Fact]
    public void A_run_left_through_the_back_button_goes_on_where_it_stopped()
    {
        using var g = FromTitle();
        g.Do("tap Futuu");
        Assert.False(g.IsActive("BackButton"));   // no way out while the roll is pending: it would be dropped
        g.Wait(1.1);
        g.Do("frames 1\ntap BackButton\nframes 2");
        Assert.Equal("Title", g.Scene);
        // The run is held in statics, not in the scene, so coming back through the title finds day
        // 2 with 49 days left.
        g.Do("tap MiniGame2Button\nframes 2");
        Assert.Equal(("2", "49"), (Text(g, "Nichime"), Text(g, "AtoNichi")));
        Assert.Equal(0, g.Store.GetInt("Shi", 0));   // not finished, not counted
    }

    [Fact]
    public void The_rules_panel_opens_and_closes()
    {
        using var g = FromTitle();
        g.Do("tap Setumei");
        Assert.True(g.IsActive("SetumeiFutuu"));
        g.Do("tap CloseButton");
        Assert.False(g.IsActive("SetumeiFutuu"));
    }

    /// <summary>
    /// Plays up to eight days on the ten-sided die and returns the score after each. The loop also
    /// stops when a loss leaves the Game scene, so a list can be shorter than eight.
    /// </summary>
    private static int[] PlaySeeded(int seed)
    {
        using var g = FromTitle(seed: seed);
        var scores = new List<int>();
        for (int day = 0; day < 8 && g.Scene == "Game"; day++)
        {
            g.Do("tap Futuu2");
            g.Wait(1.1);
            g.Frames(1);
            scores.Add(Game.Tairyoku);
        }
        return scores.ToArray();
    }

    [Fact]
    public void The_same_seed_replays_the_same_rolls()
    {
        Assert.Equal(PlaySeeded(11), PlaySeeded(11));
        Assert.NotEqual(PlaySeeded(11), PlaySeeded(12));
    }

    /// <summary>
    /// An ad is shown only if one has been loaded and it reports ready. The first row meets both
    /// conditions, shows once and drops InterLoadInt from 1 to 0; the other two each miss one, so
    /// nothing shows and the 1 stays.
    /// </summary>
    [Theory]
    [InlineData("MiniScore", true, true, 0, 1)]
    [InlineData("MiniScore2", true, false, 1, 0)]
    [InlineData("MiniScore2", false, true, 1, 0)]
    public void A_ready_interstitial_is_shown_on_the_result_screens(string scene, bool loaded, bool ready, int interLoadAfter, int shows)
    {
        using var g = new TestGame();
        g.Ads.CanShow = ready;
        AdPlacement.InterLoadInt = 1;
        // The load callback puts the ad where the result screen looks for it, so this has to run
        // before the scene loads.
        if (loaded) g.Services.Ads.LoadInterstitial("x", (ad, _) => AdPlacement.Interstitial1 = ad);
        g.Do($"load {scene}\nframes 2");
        Assert.Equal(interLoadAfter, AdPlacement.InterLoadInt);
        Assert.Equal(shows, g.Ads.Log.Count(l => l == "interstitial show"));
    }
}

/// <summary>The run count must survive the game being killed right after a finished run.</summary>
public sealed class DiceRunCountKillTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so each button starts with an empty
    /// data folder and must end with a count of 1.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("yurane-kill-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("RetryButton")]
    [InlineData("TitleButton")]
    public void A_counted_run_is_on_disk_before_any_later_save(string button)
    {
        // On Windows the test returns here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, WorkingDirectory = Path.GetTempPath(),
        };
        // Runs the built game as a separate process that takes its script from standard input and
        // keeps its store in the temporary folder; a game inside the test process could not be
        // killed this way.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "YuraneDiary.dll"), "--headless", "--script", "-", "--data", _data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.WriteLine("frames 1");
        p.StandardInput.WriteLine("load MiniScore");
        p.StandardInput.WriteLine("frames 2");
        p.StandardInput.WriteLine($"tap {button}");
        p.StandardInput.WriteLine("frames 2");
        p.StandardInput.WriteLine("dump");
        p.StandardInput.Flush();
        // Blocks until the dump is printed, which also proves that the commands before it have
        // been carried out. Null means the process ended without answering.
        var line = p.StandardOutput.ReadLine();
        Assert.NotNull(line);
        // The dump shows the count in memory; the same number is then looked for in the file,
        // which is the point of the test.
        using (var dump = JsonDocument.Parse(line)) Assert.Equal(1, dump.RootElement.GetProperty("store").GetProperty("Shi").GetInt32());
        // Killed outright: no orderly quit, no save on the way out.
        p.Kill();
        // The process must be gone before the file is read and the folder deleted.
        Assert.True(p.WaitForExit(30_000), "the program did not end");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "store.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("Shi").GetInt32());
    }
}

public class MiniGameLabelTests
{
    /// <summary>
    /// Matches kana, the common CJK ideographs and the half-width and full-width forms, so a
    /// full-width digit or sign in an English label counts as Japanese too.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Japanese = new(@"[\u3040-\u30ff\u4e00-\u9fff\uff00-\uffef]");

    // The result texts of the arrow dodge are the game's own Japanese, with no English variant.
    [Theory]
    [InlineData("MiniGame", "")]
    [InlineData("MiniEnd", "ResultLabel BestLabel")]
    [InlineData("Game", "")]
    [InlineData("MiniScore", "")]
    [InlineData("MiniScore2", "")]
    public void In_English_the_mini_game_screens_show_no_Japanese_label(string scene, string japaneseByDesign)
    {
        using var g = new TestGame("en", store: s => s.SetInt("Eigo", 1));
        g.Do($"frames 1\nload {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        // Removing empty entries makes "" an empty list, so those scenes allow no exception.
        var keep = japaneseByDesign.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Collects name and text together, so a failure says which label is still Japanese.
        var japanese = g.Runtime.Objects
            .Where(o => o.GetComponent<Label>() is { } l && Japanese.IsMatch(l.Text) && !keep.Contains(o.Name))
            .Select(o => $"{o.Name}: {o.GetComponent<Label>()!.Text}").ToList();
        Assert.Empty(japanese);
    }

    [Fact]
    public void The_title_names_both_games_in_English()
    {
        using var g = new TestGame("en", store: s => s.SetInt("Eigo", 1));
        g.Frames(1);
        Assert.Equal("Arrow dodge", g.Find("MiniGameButton")!.GetComponent<Label>()!.Text);
        Assert.Equal("50-day dice", g.Find("MiniGame2Button")!.GetComponent<Label>()!.Text);
    }
}
