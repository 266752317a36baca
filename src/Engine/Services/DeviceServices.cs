namespace YuraneDiary.Engine;

/// <summary>Screen facts and the never-sleep setting.</summary>
public interface IScreenService
{
    float Width { get; }
    float Height { get; }
    Rect SafeArea { get; }
    bool NeverSleep { get; set; }
}

/// <summary>The device's language as an ISO 639-1 code ("ja", "en", ...).</summary>
public interface ISystemLanguage
{
    string Code { get; }
    bool IsJapanese => Code.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Opens an address in the user's browser.</summary>
public interface IBrowser
{
    /// <summary>False (and nothing opened) for anything but an absolute http or https address.</summary>
    bool Open(string url);
}

public interface IDiagnosticLog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

public interface INotificationScheduler
{
    void Initialize();
    void Register(int delaySeconds, string message, string title);
}

public enum AppServicesStatus { Available, Unavailable }

/// <summary>The app-services dependency check; it completes later, possibly on another thread.</summary>
public interface IAppServices
{
    void CheckDependencies(Action<AppServicesStatus> done);
    /// <summary>Gets the services' default instance; only after an available status.</summary>
    object? DefaultInstance();
}

public enum HapticKind { SelectionChange, LightImpact, MediumImpact, HeavyImpact, Success, Failure, Warning }

public interface IHaptics
{
    void Trigger(HapticKind kind);
    void LightTapPulse();
    void MediumTapPulse();
    void Vibrate(int milliseconds);
}

public enum BannerPosition { Top, Bottom }

/// <summary>An ad banner as the ads SDK gives it.</summary>
public interface IBannerAd
{
    string AdUnit { get; }
    BannerPosition Position { get; }
    int Width { get; }
    void Load();
    void Destroy();
}

public interface IInterstitialAd
{
    string AdUnit { get; }
    bool CanShowAd();
    void Show();
    void Destroy();
}

/// <summary>The ads SDK.</summary>
public interface IAdsService
{
    void Initialize(Action onComplete);
    /// <summary>Device-independent units per pixel divisor.</summary>
    float DeviceScale { get; }
    /// <summary>Anchored adaptive banner width for the current orientation (device-independent units).</summary>
    int AdaptiveBannerWidth(int width);
    IBannerAd CreateBanner(string adUnit, int width, BannerPosition position);
    /// <summary>Loads an interstitial; the callback gets the ad, or null and an error text.</summary>
    void LoadInterstitial(string adUnit, Action<IInterstitialAd?, string?> done);
}

/// <summary>What a review request hands back, to be passed to the launch.</summary>
public sealed record ReviewTicket(int Id);

/// <summary>The in-app store review flow: request a ticket, then launch the flow with it.</summary>
public interface IReviewService
{
    /// <summary>Requests a review flow; the callback gets a ticket, or null and an error.</summary>
    void RequestReviewFlow(Action<ReviewTicket?, string?> done);
    /// <summary>Launches the flow; the callback runs when the player is done with it.</summary>
    void LaunchReviewFlow(ReviewTicket ticket, Action done);
}

/// <summary>Every device service the game asks for, in one place.</summary>
public sealed class DeviceServices
{
    public required IScreenService Screen { get; init; }
    public required ISystemLanguage Language { get; init; }
    public required IBrowser Browser { get; init; }
    public required IDiagnosticLog Log { get; init; }
    public required INotificationScheduler Notifications { get; init; }
    public required IAppServices AppServices { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IAdsService Ads { get; init; }
    public required IReviewService Review { get; init; }
    /// <summary>The speech synthesizer that self-voicing reads through.</summary>
    public ISpeech Speech { get; init; } = new RecordingSpeech();

    /// <summary>Recording stand-ins for everything, as tests and the headless runner use.</summary>
    public static DeviceServices Recording(string systemLanguage = "ja", IDiagnosticLog? log = null) => new()
    {
        Screen = new RecordingScreen(),
        Language = new FixedLanguage(systemLanguage),
        Browser = new RecordingBrowser(log),
        Log = log ?? new RecordingLog(),
        Notifications = new RecordingNotifications(),
        AppServices = new RecordingAppServices(),
        Haptics = new RecordingHaptics(),
        Ads = new RecordingAds(),
        Review = new RecordingReview(),
    };
}

/// <summary>A service stand-in that keeps a recording stand-in of what it was asked (the window's stand-ins do).</summary>
public interface IHasRecorder
{
    object Recorder { get; }
}
