using System.Diagnostics;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The device services of the window. Each keeps the recording stand-in of the headless runner (so a dump
/// lists what was asked) and also shows the request: ads and the review on the service board, the
/// reminder in the data folder, haptics as a nudge, links in the system browser.
/// </summary>
public static class DesktopServices
{
    public static DeviceServices Create(string systemLanguage, IDiagnosticLog log, string dataFolder, ServiceBoard board,
        Func<DateTimeOffset>? clock = null, Action<string>? openInBrowser = null) => new()
    {
        Screen = new RecordingScreen(),
        Language = new FixedLanguage(systemLanguage),
        // A link that cannot be opened is said in the window too, with its address to type in by hand.
        Browser = new DesktopBrowser(log, openInBrowser, address => board.ShowNotice("リンクを開けません  The link cannot be opened", address)),
        Log = log,
        Notifications = new DesktopNotifications(dataFolder, log, clock),
        AppServices = new RecordingAppServices(),
        Haptics = new DesktopHaptics(board),
        Ads = new DesktopAds(board),
        Review = new DesktopReview(board, log),
        Speech = new EspeakSpeech(),
    };
}

/// <summary>Ads drawn as strips and a card; a phone-like 360 units wide screen, so banners get phone sizes.</summary>
public sealed class DesktopAds : IAdsService, IHasRecorder
{
    private readonly ServiceBoard _board;
    public RecordingAds Recorder { get; } = new() { DeviceScale = 3 };
    object IHasRecorder.Recorder => Recorder;

    public DesktopAds(ServiceBoard board) => _board = board;

    public float DeviceScale => Recorder.DeviceScale;
    public void Initialize(Action onComplete) => Recorder.Initialize(onComplete);
    public int AdaptiveBannerWidth(int width) => Recorder.AdaptiveBannerWidth(width);

    public IBannerAd CreateBanner(string adUnit, int width, BannerPosition position) =>
        new Banner(Recorder.CreateBanner(adUnit, width, position), _board);

    public void LoadInterstitial(string adUnit, Action<IInterstitialAd?, string?> done) =>
        Recorder.LoadInterstitial(adUnit, (ad, error) => done(ad is null ? null : new Interstitial(ad, _board), error));

    private sealed class Banner(IBannerAd inner, ServiceBoard board) : IBannerAd
    {
        public string AdUnit => inner.AdUnit;
        public BannerPosition Position => inner.Position;
        public int Width => inner.Width;
        public void Load() { inner.Load(); board.ShowBanner(Position, AdUnit); }
        public void Destroy() { inner.Destroy(); board.HideBanner(Position); }
    }

    private sealed class Interstitial(IInterstitialAd inner, ServiceBoard board) : IInterstitialAd
    {
        public string AdUnit => inner.AdUnit;
        public bool CanShowAd() => inner.CanShowAd() && board.Interstitial is null;
        public void Show() { inner.Show(); board.ShowInterstitial(AdUnit); }
        public void Destroy() { inner.Destroy(); }
    }
}

/// <summary>The review flow as a small dialog; the launch completes when the player closes it.</summary>
public sealed class DesktopReview(ServiceBoard board, IDiagnosticLog log) : IReviewService, IHasRecorder
{
    public RecordingReview Recorder { get; } = new();
    object IHasRecorder.Recorder => Recorder;

    public void RequestReviewFlow(Action<ReviewTicket?, string?> done) => Recorder.RequestReviewFlow(done);

    public void LaunchReviewFlow(ReviewTicket ticket, Action done)
    {
        Recorder.LaunchReviewFlow(ticket, () => { });
        log.Info("review: the review dialog is shown");
        board.ShowReview(done);
    }
}

/// <summary>The reminder kept in the data folder with its due time; shown as a notice once it is due.</summary>
public sealed class DesktopNotifications(string dataFolder, IDiagnosticLog log, Func<DateTimeOffset>? clock = null) : INotificationScheduler, IHasRecorder
{
    public RecordingNotifications Recorder { get; } = new();
    object IHasRecorder.Recorder => Recorder;

    public void Initialize() => Recorder.Initialize();

    public void Register(int delaySeconds, string message, string title)
    {
        Recorder.Register(delaySeconds, message, title);
        var now = clock?.Invoke() ?? DateTimeOffset.UtcNow;
        try
        {
            ReminderFile.Save(dataFolder, new Reminder(title, message, now.AddSeconds(Math.Max(0, delaySeconds))));
        }
        catch (Exception e)
        {
            // As with the store: logged, and the game plays on.
            log.Error($"{Printable.Escape(ReminderFile.PathIn(dataFolder))}: the reminder cannot be saved: {Printable.Escape(e.Message)}");
        }
    }
}

/// <summary>
/// Haptics recorded. Only what a phone makes you really feel shows on the desktop: a timed vibration (and a
/// heavy impact) nudges the picture briefly; the light kinds and tap pulses come with every tap and would
/// make the screen jitter at each line, so they show nothing.
/// </summary>
public sealed class DesktopHaptics(ServiceBoard board) : IHaptics, IHasRecorder
{
    public RecordingHaptics Recorder { get; } = new();
    object IHasRecorder.Recorder => Recorder;

    public void Trigger(HapticKind kind)
    {
        Recorder.Trigger(kind);
        if (kind == HapticKind.HeavyImpact) board.Nudge(5, 0.12f);
    }

    public void LightTapPulse() => Recorder.LightTapPulse();
    public void MediumTapPulse() => Recorder.MediumTapPulse();

    public void Vibrate(int milliseconds)
    {
        Recorder.Vibrate(milliseconds);
        // Longer vibrations shake a little harder, within a few pixels of the virtual screen.
        board.Nudge(4 + Math.Clamp(milliseconds, 0, 1000) / 250f, Math.Clamp(milliseconds, 0, 2000) / 1000f);
    }
}

/// <summary>
/// Links go to the system's browser opener, started directly (no shell) with the address as one argument,
/// and only for absolute http and https addresses.
/// </summary>
public sealed class DesktopBrowser : IBrowser, IHasRecorder
{
    private readonly IDiagnosticLog _log;
    private readonly Action<string> _open;
    private readonly Action<string>? _failed;

    /// <param name="failed">Told the address when no browser could be started for it.</param>
    public DesktopBrowser(IDiagnosticLog log, Action<string>? open = null, Action<string>? failed = null)
    {
        _log = log;
        _open = open ?? StartOpener;
        _failed = failed;
        Recorder = new RecordingBrowser(log);
    }

    public RecordingBrowser Recorder { get; }
    object IHasRecorder.Recorder => Recorder;

    public bool Open(string url)
    {
        if (!Recorder.Open(url)) return false;
        var address = Recorder.Opened[^1];
        try { _open(address); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"cannot open {address} in the browser: {e.Message}");
            _failed?.Invoke(address);
        }
        return true;
    }

    /// <summary>The opener command for this system and its arguments; the address is always one argument of its own.</summary>
    public static ProcessStartInfo OpenerFor(string address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32.exe"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(address);
        return psi;
    }

    private static void StartOpener(string address)
    {
        using var p = Process.Start(OpenerFor(address));
    }
}
