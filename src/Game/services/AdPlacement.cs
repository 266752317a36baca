using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The ads of the run: the first start of this component in a run initialises the ads SDK and creates
/// the bottom and top banners, which then stay for the whole run; every later start requests one
/// interstitial unless one is already waiting to be shown. The chapter-clear and game-end screens show
/// it through <see cref="TryShowInterstitial"/>. The component is also the whole of the pass-through
/// scenes "NextScene" and "RoriAds", which go straight on to their story scene.
/// </summary>
[RunRecord]
public sealed class AdPlacement : Component
{
    public const string BottomUnitSetting = "BannerBottomAdUnit";
    public const string TopUnitSetting = "BannerTopAdUnit";
    public const string InterstitialUnitSetting = "InterAdUnitId";

    public static IBannerAd? bannerView1;
    public static IBannerAd? bannerView2;
    public static IInterstitialAd? Interstitial1;
    public static bool StartF;
    /// <summary>1 while an interstitial has been requested and not yet shown.</summary>
    public static int InterLoadInt;
    public static string InterAdUnitId = "";
    // The request whose answer is still awaited; an answer to any other (from an earlier run) is dropped.
    private static object? _pendingRequest;

    internal static void ResetRecord()
    {
        bannerView1 = bannerView2 = null;
        Interstitial1 = null;
        StartF = false;
        InterLoadInt = 0;
        InterAdUnitId = "";
        _pendingRequest = null;
    }

    protected override void Start()
    {
        if (!StartF)
        {
            StartF = true;
            // Initialisation results do not matter: the banners are asked for without waiting.
            Services.Ads.Initialize(() => { });
            BannerLoad1(Runtime);
            BannerLoad2(Runtime);
        }
        else if (InterLoadInt == 0)
        {
            InterLoadInt = 1;
            InterLoad1(Runtime);
        }

        var scene = Scenes.ActiveSceneName;
        if (scene == "NextScene") Scenes.Load("Novel01");
        else if (scene == "RoriAds") Scenes.Load("NovelR");
    }

    /// <summary>Creates and loads the bottom banner.</summary>
    public static void BannerLoad1(Runtime runtime) => bannerView1 = BannerLoad(runtime, bannerView1, BottomUnitSetting, BannerPosition.Bottom);

    /// <summary>Creates and loads the top banner.</summary>
    public static void BannerLoad2(Runtime runtime) => bannerView2 = BannerLoad(runtime, bannerView2, TopUnitSetting, BannerPosition.Top);

    /// <summary>Width of a banner in device-independent units: the safe area's width, or the screen's when the safe area has none.</summary>
    public static int BannerWidth(IScreenService screen, float deviceScale)
    {
        float width = screen.SafeArea.Width > 0 ? screen.SafeArea.Width : screen.Width;
        // A device that reports no scale would make the width meaningless; take its pixels as they are.
        if (!(deviceScale > 0)) deviceScale = 1;
        return (int)(width / deviceScale);
    }

    private static IBannerAd BannerLoad(Runtime runtime, IBannerAd? existing, string unitSetting, BannerPosition position)
    {
        var ads = runtime.Services.Ads;
        int width = BannerWidth(runtime.Services.Screen, ads.DeviceScale);
        existing?.Destroy();
        int size = ads.AdaptiveBannerWidth(width);
        var banner = ads.CreateBanner(AdUnit(runtime, unitSetting), size, position);
        banner.Load();
        return banner;
    }

    /// <summary>Requests a new interstitial, replacing any earlier one.</summary>
    public static void InterLoad1(Runtime runtime)
    {
        if (Interstitial1 is not null)
        {
            Interstitial1.Destroy();
            Interstitial1 = null;
        }
        if (InterAdUnitId.Length == 0) InterAdUnitId = AdUnit(runtime, InterstitialUnitSetting);
        var request = new object();
        _pendingRequest = request;
        // The SDK may answer later and from another thread; the answer only stores the ad.
        runtime.Services.Ads.LoadInterstitial(InterAdUnitId, (ad, error) =>
        {
            if (ad is not null && error is null && ReferenceEquals(_pendingRequest, request)) Interstitial1 = ad;
        });
    }

    /// <summary>
    /// Shows the loaded interstitial when the SDK says it can be shown, and marks it as no longer awaited;
    /// otherwise does nothing. The ad itself stays in place until the next request replaces it.
    /// </summary>
    public static bool TryShowInterstitial()
    {
        var ad = Interstitial1;
        if (ad is null || !ad.CanShowAd()) return false;
        InterLoadInt = 0;
        ad.Show();
        return true;
    }

    private static string AdUnit(Runtime runtime, string setting)
    {
        if (runtime.Settings.TryGetValue(setting, out var unit) && unit.Length > 0) return unit;
        runtime.Log.Warn($"settings.json has no \"{setting}\": the ad is requested without an ad unit");
        return "";
    }
}
