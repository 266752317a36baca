/*
 * Implements device services in memory, so that a caller's requests can be read back from lists,
 * counters and flags. Settable properties choose what callers are told, such as a failed ad load
 * or an unavailable review flow. Callbacks run inside the call that takes them, except in
 * RecordingReview, which can queue them until AnswerAll. Banners and interstitials write to the
 * log of the RecordingAds that made them, so one list holds the order of ad events.
 */
namespace YuraneDiary.Engine;

// Stand-ins that do nothing but remember what they were asked, for tests and the headless runner.

public sealed class RecordingScreen : IScreenService
{
    public float Width { get; set; } = Layout.VirtualWidth;
    public float Height { get; set; } = Layout.VirtualHeight;
    /// <summary>
    /// Independent of Width and Height: a test that changes those must set this too if the safe
    /// area should follow.
    /// </summary>
    public Rect SafeArea { get; set; } = Layout.Screen;
    public bool NeverSleep { get; set; }
}

public sealed class FixedLanguage(string code) : ISystemLanguage
{
    /// <summary>
    /// IsJapanese is worked out from this on each read, so a change here takes effect at once.
    /// </summary>
    public string Code { get; set; } = code;
}

public sealed class RecordingLog : IDiagnosticLog
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Finds errors by the exact prefix that Error writes; the two must change together.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error: "));
    /// <summary>Also write each line to this writer (the command line sends them to standard error).</summary>
    public TextWriter? Echo { get; set; }
    public void Info(string message) => Add("info: " + message);
    public void Warn(string message) => Add("warning: " + message);
    public void Error(string message) => Add("error: " + message);
    private void Add(string line)
    {
        // The lock lets several threads log at once; the echo is written outside it, so a slow
        // writer does not hold up the list.
        lock (Lines) Lines.Add(line);
        Echo?.WriteLine(line);
    }
}

public sealed class RecordingBrowser(IDiagnosticLog? log = null) : IBrowser
{
    public readonly List<string> Opened = new();
    public readonly List<string> Refused = new();
    public IDiagnosticLog? Log { get; set; } = log;
    public bool Open(string url)
    {
        if (!SafeLink.IsAllowed(url, out var uri))
        {
            Refused.Add(url);
            Log?.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        // Keeps the parsed form, not the text passed in: outer spaces are gone and the scheme and
        // host are in lower case. Refused keeps the text as given.
        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
}

public sealed class RecordingNotifications : INotificationScheduler
{
    public sealed record Registration(int DelaySeconds, string Message, string Title);
    /// <summary>
    /// A count, not a flag, so a second initialization shows.
    /// </summary>
    public int Initialized { get; private set; }
    public readonly List<Registration> Registered = new();
    public void Initialize() => Initialized++;
    public void Register(int delaySeconds, string message, string title) => Registered.Add(new(delaySeconds, message, title));
}

public sealed class RecordingAppServices : IAppServices
{
    public int Checks { get; private set; }
    public int InstancesTaken { get; private set; }
    public AppServicesStatus Status { get; set; } = AppServicesStatus.Available;
    /// <summary>
    /// Counted before the callback runs, so the callback already sees this check in Checks.
    /// </summary>
    public void CheckDependencies(Action<AppServicesStatus> done) { Checks++; done(Status); }
    public object? DefaultInstance() { InstancesTaken++; return this; }
}

public sealed class RecordingHaptics : IHaptics
{
    /// <summary>
    /// One list for the four methods keeps their order: Trigger(Success) then Vibrate(20) gives
    /// "Success", "Vibrate20".
    /// </summary>
    public readonly List<string> Requests = new();
    public void Trigger(HapticKind kind) => Requests.Add(kind.ToString());
    public void LightTapPulse() => Requests.Add("LightTapPulse");
    public void MediumTapPulse() => Requests.Add("MediumTapPulse");
    public void Vibrate(int milliseconds) => Requests.Add($"Vibrate{milliseconds}");
}

public sealed class RecordingAds : IAdsService
{
    public sealed class Banner(RecordingAds owner, string adUnit, int width, BannerPosition position) : IBannerAd
    {
        public string AdUnit { get; } = adUnit;
        public BannerPosition Position { get; } = position;
        public int Width { get; } = width;
        public bool Loaded { get; private set; }
        public bool Destroyed { get; private set; }
        public void Load() { Loaded = true; owner.Log.Add($"banner load {Position}"); }
        public void Destroy() { Destroyed = true; owner.Log.Add($"banner destroy {Position}"); }
    }

    public sealed class Interstitial(RecordingAds owner, string adUnit) : IInterstitialAd
    {
        public string AdUnit { get; } = adUnit;
        public bool Shown { get; private set; }
        public bool Destroyed { get; private set; }
        /// <summary>
        /// Reads the owner's CanShow at each call, so a test can change readiness after the load.
        /// An ad that was shown or destroyed stays unavailable whatever CanShow says.
        /// </summary>
        public bool CanShowAd() => !Shown && !Destroyed && owner.CanShow;
        public void Show() { Shown = true; owner.Log.Add("interstitial show"); }
        public void Destroy() { Destroyed = true; owner.Log.Add("interstitial destroy"); }
    }

    public readonly List<string> Log = new();
    public readonly List<Banner> Banners = new();
    public readonly List<Interstitial> Interstitials = new();
    public int Initializations { get; private set; }
    public int InterstitialRequests { get; private set; }
    /// <summary>Whether interstitial loads succeed; a failing SDK passes null and an error.</summary>
    public bool LoadSucceeds { get; set; } = true;
    /// <summary>Whether a loaded interstitial is ready to show.</summary>
    public bool CanShow { get; set; } = true;
    public float DeviceScale { get; set; } = 1;

    /// <summary>
    /// Logged before the callback, so whatever the callback asks for comes after "initialize" in
    /// the log.
    /// </summary>
    public void Initialize(Action onComplete) { Initializations++; Log.Add("initialize"); onComplete(); }
    public int AdaptiveBannerWidth(int width) => width;

    public IBannerAd CreateBanner(string adUnit, int width, BannerPosition position)
    {
        var b = new Banner(this, adUnit, width, position);
        Banners.Add(b);
        Log.Add($"banner create {position} {width}");
        return b;
    }

    public void LoadInterstitial(string adUnit, Action<IInterstitialAd?, string?> done)
    {
        InterstitialRequests++;
        Log.Add("interstitial load");
        // A failed load still counts in InterstitialRequests and in the log, but adds nothing to
        // Interstitials.
        if (!LoadSucceeds) { done(null, "no fill"); return; }
        var ad = new Interstitial(this, adUnit);
        // Added before the callback, which may show or destroy the ad at once.
        Interstitials.Add(ad);
        done(ad, null);
    }
}

public sealed class RecordingReview : IReviewService
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }
    /// <summary>Whether requests succeed; a failing store passes an error instead of a ticket.</summary>
    public bool FlowAvailable { get; set; } = true;
    /// <summary>Frames a request takes before it answers; 0 answers inside the call.</summary>
    public Queue<Action> Pending { get; } = new();
    /// <summary>
    /// While true, requests and launches queue their answers in Pending; setting it back to false
    /// does not release those already queued. AnswerAll runs until the queue is empty, so if a
    /// request's callback launches the flow, the launch's answer is delivered in the same call.
    /// </summary>
    public bool AnswerLater { get; set; }

    public void RequestReviewFlow(Action<ReviewTicket?, string?> done)
    {
        Requests++;
        // FlowAvailable is read when the answer runs, so a test can change the outcome of a
        // request that is still queued.
        void Answer() { if (FlowAvailable) done(new ReviewTicket(Requests), null); else done(null, "review flow unavailable"); }
        if (AnswerLater) Pending.Enqueue(Answer); else Answer();
    }

    public void LaunchReviewFlow(ReviewTicket ticket, Action done)
    {
        Launches++;
        if (AnswerLater) Pending.Enqueue(done); else done();
    }

    /// <summary>Delivers the answers held back by <see cref="AnswerLater"/>.</summary>
    public void AnswerAll() { while (Pending.TryDequeue(out var a)) a(); }
}
