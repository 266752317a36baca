/*
 * Drives the desktop device services and the tone generator without a window, and checks what
 * reaches the ServiceBoard and what the recorder beneath a service keeps. Most tests act through
 * the services that Services() builds over the shared log, board, fixed clock and list of opened
 * addresses, then read those fields back. Snapshot.Recorder gets the recording object out of a
 * wrapped service. xUnit makes a new instance for each test case, so neither the board nor the
 * data folder carries over from one theory row to the next.
 */
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>The window's device stand-ins: they show what was asked and still record it for the dump.</summary>
public sealed class ServiceStandInTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
    private readonly string _data = Directory.CreateTempSubdirectory("yurane-desktop-").FullName;
    private readonly RecordingLog _log = new();
    private readonly ServiceBoard _board = new();
    private readonly List<string> _opened = new();

    public void Dispose()
    {
        // A folder still in use makes the delete throw IOException; that leaves litter in the temp
        // directory but must not fail a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private DeviceServices Services(string language = "ja") =>
        DesktopServices.Create(language, _log, _data, _board, clock: () => Now, openInBrowser: _opened.Add);

    private GameSession StartGame(DeviceServices services)
    {
        var session = new GameSession(new GameOptions { DataFolder = _data, Services = services, Seed = 1, RethrowComponentErrors = true });
        Assert.True(session.Start());
        session.RunFrames(2);
        return session;
    }

    [Theory]
    [InlineData("ja", "ゆらねにっき")]
    [InlineData("en", "Yurane’s diary")]
    public void The_first_title_start_keeps_the_reminder_in_the_data_folder_and_the_dump_still_lists_it(string language, string title)
    {
        var session = StartGame(Services(language));
        var stored = ReminderFile.Load(_data, _log);
        Assert.NotNull(stored);
        Assert.Equal(title, stored.Title);
        // The file holds an absolute time, exactly one day after the fixed clock, while the dump
        // lists the same reminder by its relative delay of 86400 seconds.
        Assert.Equal(Now.AddSeconds(86400), stored.Due);
        var dump = Snapshot.Take(session);
        Assert.Contains("\"notifications\":[{\"delay\":86400", dump);
        Assert.Contains(title, dump);
        Assert.Contains("\"neverSleep\":true", dump);
    }

    [Theory]
    [InlineData(-60, true)]      // overdue: shown
    [InlineData(0, true)]        // due this very second
    [InlineData(60, false)]      // not yet: kept for a later start
    public void A_reminder_is_shown_once_the_game_starts_after_it_is_due(int dueInSeconds, bool shown)
    {
        ReminderFile.Save(_data, new Reminder("ゆらねにっき", "そろそろ交換日記のお返事を書きませんか？", Now.AddSeconds(dueInSeconds)));
        var r = ReminderFile.TakeDue(_data, Now, _log);
        Assert.Equal(shown, r is not null);
        // Handing a reminder out removes its file and holding one back leaves it. With 60 the
        // result is null and the file stays; with 0 the comparison is inclusive, so the reminder
        // comes out.
        Assert.Equal(!shown, File.Exists(ReminderFile.PathIn(_data)));
        if (shown)
        {
            Assert.Equal("そろそろ交換日記のお返事を書きませんか？", r!.Message);
            Assert.Null(ReminderFile.TakeDue(_data, Now.AddDays(3), _log));   // delivered once
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"title\":\"t\",\"message\":\"m\"}")]
    [InlineData("{\"title\":\"t\",\"message\":\"m\",\"due\":\"yesterday-ish\"}")]
    public void A_broken_reminder_file_is_set_aside_and_reported_without_stopping_the_game(string text)
    {
        // The rows fail at different depths: text that does not parse, an object without a due
        // time, and a due time that is no date.
        File.WriteAllText(ReminderFile.PathIn(_data), text);
        Assert.Null(ReminderFile.TakeDue(_data, Now, _log));
        Assert.False(File.Exists(ReminderFile.PathIn(_data)));
        // The name ends in a varying part, hence the pattern. Moving the file keeps its text and
        // frees the usual name, so the next start does not meet it again.
        var aside = Assert.Single(Directory.GetFiles(_data, ReminderFile.FileName + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.StartsWith("warning: ") && l.Contains(ReminderFile.FileName));
    }

    [Theory]
    [InlineData("https://example.com/shop", "https://example.com/shop")]
    [InlineData("http://example.com/a b?x='1';rm -rf ~", "http://example.com/a%20b?x='1';rm%20-rf%20~")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_http_and_https_links_reach_the_browser_opener(string url, string? opened)
    {
        var browser = Services().Browser;
        // A refused link shows in three places that must agree: Open returns false, _opened stays
        // empty and Refused gains one entry. An accepted one arrives escaped: the spaces in the
        // second row become %20 while the quotes and semicolon stay.
        Assert.Equal(opened is not null, browser.Open(url));
        Assert.Equal(opened is null ? [] : new[] { opened }, _opened);
        var recorder = Snapshot.Recorder<RecordingBrowser>(browser)!;
        Assert.Equal(opened is null ? 1 : 0, recorder.Refused.Count);
    }

    [Fact]
    public void A_link_without_a_browser_to_open_it_is_said_in_the_window_with_its_address()
    {
        // Services() does not fit here because the opener has to throw. Process.Start gives a
        // Win32Exception like this when the program is not found; Open still returns true, since
        // the player gets the address in the notice instead.
        var services = DesktopServices.Create("ja", _log, _data, _board, clock: () => Now,
            openInBrowser: _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.True(services.Browser.Open("https://example.com/privacy"));
        Assert.NotNull(_board.ShownNotice);
        Assert.Equal("https://example.com/privacy", _board.ShownNotice!.Message);
        Assert.Contains(_log.Lines, l => l.Contains("cannot open https://example.com/privacy"));
    }

    [Fact]
    public void The_opener_is_started_without_a_shell_with_the_address_as_its_only_argument()
    {
        // A shell would split this address at the semicolon, ampersand and bar. ArgumentList hands
        // it over as one argument, and Arguments has to stay empty because Process.Start refuses a
        // start info that fills both.
        var psi = DesktopBrowser.OpenerFor("https://example.com/a;b&c|d");
        Assert.False(psi.UseShellExecute);
        Assert.Equal("https://example.com/a;b&c|d", psi.ArgumentList[^1]);
        Assert.Equal("", psi.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void Ads_show_banner_strips_and_a_card_the_player_closes()
    {
        var ads = Services().Ads;
        var top = ads.CreateBanner("top-unit", ads.AdaptiveBannerWidth(360), BannerPosition.Top);
        var bottom = ads.CreateBanner("bottom-unit", 360, BannerPosition.Bottom);
        Assert.Empty(_board.Banners);          // created, not yet loaded
        top.Load(); bottom.Load();
        Assert.Equal([BannerPosition.Top, BannerPosition.Bottom], _board.Banners.Select(b => b.Position));
        top.Destroy();
        Assert.Equal([BannerPosition.Bottom], _board.Banners.Select(b => b.Position));

        IInterstitialAd? ad = null;
        // The callback runs before LoadInterstitial returns; the next assertion relies on that,
        // with no board update in between.
        ads.LoadInterstitial("inter-unit", (a, _) => ad = a);
        Assert.NotNull(ad);
        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.True(_board.Modal);
        Assert.False(ad.CanShowAd());          // one card at a time
        var overlay = new ServiceOverlay(_board, null!, _log);
        // True means the overlay took the tap, even though the card stays open.
        Assert.True(overlay.Tap(new System.Numerics.Vector2(540, 960)));   // a tap beside the close button does not close it
        Assert.True(_board.Modal);
        Assert.True(overlay.Back());
        Assert.False(_board.Modal);
        var log = Snapshot.Recorder<RecordingAds>(ads)!.Log;
        // Entries stand in call order. The tap and the closing of the card add none, and the
        // bottom banner has no destroy line because it is left up.
        Assert.Equal(["banner create Top 360", "banner create Bottom 360", "banner load Top", "banner load Bottom", "banner destroy Top", "interstitial load", "interstitial show"], log);
    }

    [Fact]
    public void The_review_flow_completes_when_the_player_closes_the_dialog()
    {
        var review = Services().Review;
        ReviewTicket? ticket = null;
        bool done = false;
        review.RequestReviewFlow((t, _) => ticket = t);
        Assert.NotNull(ticket);
        // Launching only opens the dialog; the callback is held until CloseReview, so a caller
        // that waits for it stays waiting while the dialog is up.
        review.LaunchReviewFlow(ticket!, () => done = true);
        Assert.NotNull(_board.Review);
        Assert.False(done);
        _board.CloseReview();
        Assert.True(done);
        var rec = Snapshot.Recorder<RecordingReview>(review)!;
        Assert.Equal((1, 1), (rec.Requests, rec.Launches));
    }

    [Fact]
    public void Haptics_are_recorded_and_nudge_the_picture_briefly()
    {
        var haptics = Services().Haptics;
        haptics.Trigger(HapticKind.HeavyImpact);
        haptics.Vibrate(500);
        haptics.LightTapPulse();
        Assert.Equal(["HeavyImpact", "Vibrate500", "LightTapPulse"], Snapshot.Recorder<RecordingHaptics>(haptics)!.Requests);
        // A short step catches the nudge under way; after 0.61 seconds in total the offset must be
        // exactly zero, or the picture would stay shifted.
        _board.Update(0.01f);
        Assert.NotEqual(System.Numerics.Vector2.Zero, _board.NudgeOffset);
        _board.Update(0.6f);
        Assert.Equal(System.Numerics.Vector2.Zero, _board.NudgeOffset);
    }

    [Theory]
    [InlineData("selection", false)]
    [InlineData("light", false)]
    [InlineData("failure", false)]
    [InlineData("pulse", false)]
    [InlineData("heavy", true)]
    [InlineData("vibrate200", true)]
    public void Only_vibrations_and_heavy_impacts_move_the_picture(string feedback, bool nudges)
    {
        var haptics = Services().Haptics;
        // A new row needs its own case here: an unmatched name triggers nothing, which a row
        // expecting false would accept.
        switch (feedback)
        {
            case "selection": haptics.Trigger(HapticKind.SelectionChange); break;
            case "light": haptics.Trigger(HapticKind.LightImpact); break;
            case "failure": haptics.Trigger(HapticKind.Failure); break;
            case "pulse": haptics.LightTapPulse(); haptics.MediumTapPulse(); break;
            case "heavy": haptics.Trigger(HapticKind.HeavyImpact); break;
            case "vibrate200": haptics.Vibrate(200); break;
        }
        _board.Update(0.01f);
        Assert.Equal(nudges, _board.NudgeOffset != System.Numerics.Vector2.Zero);
    }

    [Theory]
    [InlineData("BGM", true, ToneSynth.Kind.Music)]
    [InlineData("SE", false, ToneSynth.Kind.Effect)]
    [InlineData("Voice", false, ToneSynth.Kind.Voice)]
    [InlineData("SE", true, ToneSynth.Kind.Music)]   // a looping effect is a bed of sound, not a click
    public void Missing_clips_get_an_audible_stand_in_of_their_kind(string group, bool loop, ToneSynth.Kind kind)
    {
        Assert.Equal(kind, ToneSynth.KindFor(group, loop));
        var a = ToneSynth.Generate(kind, "clipA");
        var b = ToneSynth.Generate(kind, "clipB");
        float seconds = kind switch { ToneSynth.Kind.Music => ToneSynth.MusicSeconds, ToneSynth.Kind.Voice => ToneSynth.VoiceSeconds, _ => ToneSynth.EffectSeconds };
        Assert.Equal((int)(seconds * ToneSynth.SampleRate), a.Length);
        // Widened to int first, because Math.Abs on a short of -32768 throws an OverflowException.
        // The upper bound of 32766 then rejects a peak at either limit of the 16-bit range.
        int peak = a.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, short.MaxValue - 1);    // audible, never clipped
        if (kind == ToneSynth.Kind.Music)
        {
            // The loop joins smoothly: the last sample leads into the first.
            Assert.True(Math.Abs(a[^1] - a[0]) < 600, $"loop seam jumps from {a[^1]} to {a[0]}");
        }
        Assert.NotEqual(a, b);   // each clip its own pitch
    }
}
