/*
 * Checks when advertisements are created, requested, shown and replaced, using a recording ad
 * service in place of a real one. The banner and interstitial tests go through FirstPass, which
 * reaches day 2 and so crosses "NextScene" once, and then call PassAgain for later crossings. The
 * state under test is static in AdPlacement: the current interstitial, and a counter that is 1
 * from a request until a show. The last test needs no scene; it calls the loader directly with a
 * service whose answers it holds back.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Banners once per run, one interstitial request at a time, and the pass-through scenes.</summary>
public class AdPlacementTests
{
    /// <summary>Day 2 from the title: the first pass through "NextScene" of the run.</summary>
    private static TestGame FirstPass(Action<TestGame>? before = null)
    {
        // The stored chapter is there so that day 2 can be started from the title.
        var g = new TestGame(store: s => s.SetInt("Chapter", 1));
        // Runs before the first frame, so changes to the screen or the ad service are in place
        // before the banners are created.
        before?.Invoke(g);
        g.Do("frames 1\ntap StartButton\ntap Chapter2\nwait 3.2");
        Assert.Equal("Novel01", g.Scene);
        return g;
    }

    /// <summary>
    /// Loads a pass-through scene and gives it two frames to move on by itself. Ending on the
    /// expected scene shows that the crossing really took place.
    /// </summary>
    private static void PassAgain(TestGame g, string scene = "NextScene", string next = "Novel01")
    {
        g.Do($"load {scene}\nframes 2");
        Assert.Equal(next, g.Scene);
    }

    [Fact]
    public void The_first_pass_creates_both_banners_and_later_passes_request_one_interstitial_until_it_is_shown()
    {
        using var g = FirstPass();
        // The whole log is compared, so order and count both matter: one initialization, then
        // create and load for the bottom banner before the top one.
        Assert.Equal(["initialize", "banner create Bottom 1080", "banner load Bottom", "banner create Top 1080", "banner load Top"], g.Ads.Log);
        Assert.Equal(["desktop-banner-bottom", "desktop-banner-top"], g.Ads.Banners.Select(b => b.AdUnit));
        // The first crossing sets up banners only; the interstitial is first asked for on the
        // second.
        Assert.Equal(0, g.Ads.InterstitialRequests);
        Assert.Equal(0, AdPlacement.InterLoadInt);

        PassAgain(g);
        Assert.Equal(1, g.Ads.InterstitialRequests);
        Assert.Equal(1, AdPlacement.InterLoadInt);
        Assert.Equal("desktop-interstitial", AdPlacement.Interstitial1!.AdUnit);

        // Not shown yet: the next passes ask for nothing more.
        PassAgain(g);
        PassAgain(g, "RoriAds", "NovelR");
        Assert.Equal(1, g.Ads.InterstitialRequests);

        // Kept so that the object can be compared by identity after the show and again after the
        // next request.
        var first = AdPlacement.Interstitial1;
        Assert.True(AdPlacement.TryShowInterstitial());
        Assert.Equal(0, AdPlacement.InterLoadInt);
        Assert.Same(first, AdPlacement.Interstitial1);   // the shower never clears it

        // The show has set the counter back to 0, so this crossing asks again. The old ad is
        // destroyed and replaced, while the banners and the initialization are not repeated.
        PassAgain(g);
        Assert.Equal(2, g.Ads.InterstitialRequests);
        Assert.True(g.Ads.Interstitials[0].Destroyed);
        Assert.NotSame(first, AdPlacement.Interstitial1);
        Assert.Equal(2, g.Ads.Banners.Count);
        Assert.Equal(1, g.Ads.Initializations);
    }

    /// <summary>
    /// The width is divided by the device scale: 1170 / 3 = 390, 1080 / 3 = 360, 1000 / 2.5 = 400,
    /// and 1000 / 3 comes out as 333. In the first row the safe area is 0 wide, so the screen width
    /// is used.
    /// </summary>
    [Theory]
    // safe-area width, screen width, device scale, banner width asked for
    [InlineData(0f, 1170f, 3f, 390)]
    [InlineData(1080f, 1170f, 3f, 360)]
    [InlineData(1000f, 1080f, 2.5f, 400)]
    [InlineData(1000f, 1080f, 3f, 333)]
    public void The_banner_width_is_the_safe_area_or_with_none_the_screen_in_device_units(float safe, float screen, float scale, int expected)
    {
        using var g = FirstPass(g =>
        {
            var s = (RecordingScreen)g.Services.Screen;
            s.Width = screen;
            s.SafeArea = new Rect(0, 0, safe, safe > 0 ? 1800 : 0);
            g.Ads.DeviceScale = scale;
        });
        // The width is the same for both banners, so one expected value is checked twice.
        Assert.Equal([expected, expected], g.Ads.Banners.Select(b => b.Width));
    }

    /// <summary>
    /// The counter is set by the request and not by its success. After a failure it stays at 1,
    /// which is why the second later crossing asks for nothing and only one request is counted.
    /// </summary>
    [Fact]
    public void A_failed_load_leaves_nothing_to_show_and_asks_no_more_in_the_run()
    {
        using var g = FirstPass(g => g.Ads.LoadSucceeds = false);
        PassAgain(g);
        PassAgain(g);
        Assert.Equal(1, g.Ads.InterstitialRequests);
        Assert.Null(AdPlacement.Interstitial1);
        Assert.False(AdPlacement.TryShowInterstitial());
        Assert.Equal(1, AdPlacement.InterLoadInt);
        Assert.DoesNotContain("interstitial show", g.Ads.Log);
    }

    /// <summary>
    /// A refused show must leave the counter at 1. Were it cleared, the next crossing would throw
    /// away an ad that is still waiting and request another.
    /// </summary>
    [Fact]
    public void An_interstitial_the_SDK_cannot_show_yet_is_left_alone()
    {
        using var g = FirstPass();
        PassAgain(g);
        g.Ads.CanShow = false;
        Assert.False(AdPlacement.TryShowInterstitial());
        Assert.Equal(1, AdPlacement.InterLoadInt);
        Assert.DoesNotContain("interstitial show", g.Ads.Log);
    }

    /// <summary>An SDK that answers interstitial loads only when told to.</summary>
    private sealed class LateAds : IAdsService
    {
        /// <summary>
        /// Holds the callbacks in the order of the requests, so index 0 answers the first request
        /// and index 1 the second.
        /// </summary>
        public readonly List<Action<IInterstitialAd?, string?>> Waiting = new();
        public float DeviceScale => 1;
        public void Initialize(Action onComplete) { }
        public int AdaptiveBannerWidth(int width) => width;
        public IBannerAd CreateBanner(string adUnit, int width, BannerPosition position) => new RecordingAds().CreateBanner(adUnit, width, position);
        public void LoadInterstitial(string adUnit, Action<IInterstitialAd?, string?> done) => Waiting.Add(done);
    }

    [Fact]
    public void An_answer_that_arrives_after_its_run_has_ended_is_dropped()
    {
        var ads = new LateAds();
        var rec = DeviceServices.Recording();
        var services = new DeviceServices
        {
            Screen = rec.Screen, Language = rec.Language, Browser = rec.Browser, Log = rec.Log, Notifications = rec.Notifications,
            AppServices = rec.AppServices, Haptics = rec.Haptics, Review = rec.Review, Ads = ads,
        };
        var runtime = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-ads-{Guid.NewGuid():N}.json"), rec.Log),
            Services = services,
            Scenes = new SceneLibrary(GameSession.Registry),
        });
        // A separate recording service supplies the ad object that the late service hands over
        // below.
        IInterstitialAd? made = null;
        new RecordingAds().LoadInterstitial("unit", (a, _) => made = a);

        // Clears the static ad state left by earlier tests, so that the first request is really
        // made.
        RunRecords.ResetAll();
        AdPlacement.InterLoad1(runtime);
        RunRecords.ResetAll();                       // a new run starts before the SDK answers
        // The callback belongs to the request made before the second reset. Keeping its ad would
        // give the new run an interstitial that it never asked for.
        ads.Waiting[0](made, null);
        Assert.Null(AdPlacement.Interstitial1);

        // In the run that asked, the answer is kept.
        AdPlacement.InterLoad1(runtime);
        // That this second callback exists also shows that the reset allowed a new request,
        // although the first had not been answered before it.
        ads.Waiting[1](made, null);
        Assert.Same(made, AdPlacement.Interstitial1);
    }
}
