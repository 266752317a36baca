using System.Text.RegularExpressions;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The gallery, the credits and the mini-game screens as a player meets them: what they show stays on the
/// screen and clear of the ad strips, their panels close on Escape and keep the clicks meant for what
/// lies under them, and in English they show no Japanese label.
/// </summary>
public class ExtrasScreenTests
{
    public static TheoryData<string> Screens => new()
    {
        "Gallery", "LastCredit", "LastCredit2", "QuenraCredit", "MiniGame", "MiniEnd", "Game", "MiniScore", "MiniScore2",
    };

    // The credits rolls scroll through the whole screen and the arrow templates fly in from outside it: by design.
    private static readonly string[] Moving = ["Roll", "Roll2", "Arrow", "Arrow2", "Arrow3"];

    private static bool FillsTheScreen(Rect r) => r.Width >= Layout.VirtualWidth && r.Height >= Layout.VirtualHeight;

    /// <summary>What a player reads, sees as a picture or presses: labels, buttons, pictures, cards.</summary>
    private static bool IsShownThing(SceneObject o) =>
        o.GetComponent<Button>() is not null || o.GetComponent<Label>() is not null
        || o.Kind is "button" or "label" or "picture" or "character" or "panel";

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_button_picture_and_card_lies_between_the_ad_strips(string scene)
    {
        using var g = new TestGame(firstScene: "Title");
        g.Do($"frames 1\nload {scene}\nframes 1");
        Assert.Equal(scene, g.Scene);
        float top = ServiceBoard.BannerHeight, bottom = Layout.VirtualHeight - ServiceBoard.BannerHeight;
        // Hidden ones too: the cards and the panels come up later in the same scene.
        var outside = g.Runtime.Objects
            .Where(o => IsShownThing(o) && !Moving.Contains(o.Name))
            .Select(o => (o.Name, Rect: Layout.RectOf(o)))
            .Where(x => !FillsTheScreen(x.Rect))
            .Where(x => x.Rect.X < 0 || x.Rect.X + x.Rect.Width > Layout.VirtualWidth || x.Rect.Y < top || x.Rect.Y + x.Rect.Height > bottom)
            .Select(x => $"{x.Name}: {x.Rect}")
            .ToList();
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData("LastCredit")]
    [InlineData("LastCredit2")]
    public void The_picture_at_the_end_of_the_roll_leaves_the_music_credit_readable(string scene)
    {
        using var g = new TestGame(firstScene: "Title");
        g.Do($"frames 1\nload {scene}\nframes 1");
        var picture = Layout.RectOf(g.Find("Aka6")!);
        var music = Layout.RectOf(g.Find("MusicCredit")!);
        Assert.True(picture.Y >= music.Y + music.Height || picture.Y + picture.Height <= music.Y, $"Aka6 {picture} covers MusicCredit {music}");
    }

    [Fact]
    public void The_dice_rules_hold_the_clicks_under_them_and_close_on_escape_then_escape_leaves()
    {
        using var g = new TestGame(firstScene: "Title");
        g.Do("frames 1\ntap MiniGame2Button\nframes 2\ntap Setumei\nframes 1");
        Assert.True(g.IsActive("SetumeiFutuu"));
        // The part of the back button that shows below the panel: a click there must not leave the game.
        var back = Layout.RectOf(g.Find("BackButton")!);
        var panel = Layout.RectOf(g.Find("SetumeiFutuu")!);
        Assert.True(back.Y + back.Height > panel.Y + panel.Height, "the back button is wholly under the panel; pick another spot");
        int x = (int)back.Center.X, y = (int)((panel.Y + panel.Height + back.Y + back.Height) / 2);
        g.Do($"click {x} {y}\nframes 2");
        Assert.Equal("Game", g.Scene);
        // The dice under the panel take nothing either.
        g.Do("click Futuu2\nframes 2");
        Assert.Equal(0, Botton.sai2);
        Assert.Equal(1, Game.Nichime);

        g.Do("press Escape\nframes 2");
        Assert.Equal("Game", g.Scene);
        Assert.False(g.IsActive("SetumeiFutuu"));
        g.Do("press Escape\nframes 2");
        Assert.Equal("Title", g.Scene);
    }

    [Theory]
    [InlineData("press Escape")]
    [InlineData("rightclick")]
    public void The_full_screen_view_closes_on_escape_or_a_right_click_and_the_next_one_turns_back(string back)
    {
        using var g = new TestGame(firstScene: "Title");
        Gallary.PageInt = 2;
        g.Do("frames 1\nload Gallery\nframes 2\ntap G26\nframes 1");
        Assert.True(g.IsActive("Viewer"));
        g.Do($"{back}\nframes 1");
        Assert.False(g.IsActive("Viewer"));
        Assert.False(Gallary.TitleF);
        // With no view open, the same key is the back button: page 2 turns back to page 1.
        g.Do($"{back}\nframes 1");
        Assert.True(Gallary.TitleF);
        g.Wait(1.1);
        Assert.Equal(("Gallery", 1), (g.Scene, Gallary.PageInt));
    }

    [Fact]
    public void Clicks_on_the_pad_as_the_arrow_hits_leave_the_result_showing_and_retry_takes_its_button()
    {
        using var g = new TestGame(firstScene: "Title");
        g.Do("frames 1\ntap MiniGameButton\nframes 2");
        var pad = new[] { "LeftButton", "RightButton", "UpButton", "DownButton" }
            .Select(n => Layout.RectOf(g.Find(n)!).Center).ToArray();
        // An arrow right on the marker: the run ends this frame.
        var arrow = g.Runtime.Instantiate(g.Find("Arrow")!);
        FieldSpace.Place(arrow, FieldSpace.WorldOf(g.Find("ziki")!));
        arrow.SetActive(true);
        g.Frames(2);
        Assert.Equal("MiniEnd", g.Scene);
        foreach (var p in pad)
        {
            // The result screen's own buttons are not where the pad was pressed.
            if (g.Runtime.Objects.Any(o => o.ActiveInHierarchy && o.GetComponent<Button>() is not null && Layout.RectOf(o).Contains(p))) continue;
            g.Do($"click {(int)p.X} {(int)p.Y}\nframes 2");
            Assert.Equal("MiniEnd", g.Scene);
        }
        g.Do("press Space\nframes 2");
        Assert.Equal("MiniEnd", g.Scene);
        g.Do("tap RetryButton\nframes 2");
        Assert.Equal("MiniGame", g.Scene);
    }

    private static readonly Regex Japanese = new(@"[\u3040-\u30ff\u4e00-\u9fff\uff00-\uffef]");

    [Theory]
    [InlineData("Gallery")]
    [InlineData("LastCredit")]
    [InlineData("LastCredit2")]
    [InlineData("QuenraCredit")]
    public void In_English_the_gallery_and_credits_show_no_Japanese_label_hidden_or_shown(string scene)
    {
        using var g = new TestGame("en", store: s => s.SetInt("Eigo", 1));
        g.Do($"frames 1\nload {scene}\nframes 2");
        Assert.Equal(scene, g.Scene);
        var japanese = g.Runtime.Objects
            .Where(o => o.GetComponent<Label>() is { } l && Japanese.IsMatch(l.Text))
            .Select(o => $"{o.Name}: {o.GetComponent<Label>()!.Text}").ToList();
        Assert.Empty(japanese);
        Assert.DoesNotContain(g.Log.Lines, l => l.StartsWith("warning: "));
    }

    [Fact]
    public void In_English_every_credits_card_shows_English_once_it_comes_up()
    {
        using var g = new TestGame("en", store: s => s.SetInt("Eigo", 1));
        g.Do("frames 1");
        foreach (var (flag, card) in new (Action Set, string Card)[]
                 {
                     (() => Ue.CreditF = true, "Story"), (() => Ue.GuestCredit1F = true, "GuestCredit1"),
                     (() => Ue.GuestCredit2F = true, "GuestCredit2"), (() => Ue.QuenraF = true, "Quenra"),
                 })
        {
            Ue.CreditFF = true;
            flag();
            g.Do("load LastCredit\nframes 2");
            Assert.True(g.IsActive(card), card);
            var shown = g.Runtime.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<Label>() is not null).ToList();
            Assert.Contains(shown, o => o.Name == card + "Text" && o.GetComponent<Label>()!.Text.Length > 0);
            Assert.DoesNotContain(shown, o => Japanese.IsMatch(o.GetComponent<Label>()!.Text));
            Ue.ResetRecord();
        }
    }
}
