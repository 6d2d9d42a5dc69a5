namespace Knotwise.Platform.Ads;

/// <summary>
/// The desktop's ad network: loads complete after a set latency and fill at a set rate, every
/// event is raised on the scheduler's worker thread (as a phone's ad client does), and test ads
/// are drawn in the window over everything.
/// </summary>
public sealed class SimulatedAdNetwork : IMobileAdsClient, IDisposable
{
    public const string RewardType = "coins";
    public const double RewardAmount = 1;
    public const string OfflineError = "No internet connection: the ad could not be loaded";

    private readonly object _randomGate = new();
    private readonly IRandomSource _random;
    private readonly WorkerAdScheduler? _ownedScheduler;
    // Main thread only: full-screen overlays that a later banner must not cover.
    private readonly List<GameObject> _fullScreenRoots = new();
    private int _covering;
    private int _appState = (int)AppState.Foreground;

    public SimulatedAdNetwork(SimulatedAdSettings? settings = null, IAdScheduler? scheduler = null)
    {
        Settings = settings ?? new SimulatedAdSettings();
        _random = Settings.Random ?? new SystemRandomSource(Settings.Seed is int seed ? new Random(seed) : null);
        if (scheduler is null)
        {
            var worker = new WorkerAdScheduler();
            _ownedScheduler = worker;
            scheduler = worker;
        }
        Scheduler = scheduler;
    }

    public SimulatedAdSettings Settings { get; }

    /// <summary>The player switched ads off (--no-ads, or "no-ads" in the settings file).</summary>
    public bool AdsOff => Settings.AdsOff;

    public IAdScheduler Scheduler { get; }

    /// <summary>
    /// Whether a full-screen ad covers the game. On a phone the game loses focus then; the host
    /// reports the window as unfocused while this holds.
    /// </summary>
    public bool IsShowingFullScreen => Volatile.Read(ref _covering) > 0;

    public AppState AppState => (AppState)Volatile.Read(ref _appState);

    public event Action<AppState>? AppStateChanged;

    public void Initialize(Action onComplete) => Scheduler.Schedule(Settings.InitializeSeconds, onComplete);

    /// <summary>Tells the network the app went to the background or came back (the host calls it on minimise and restore).</summary>
    public void SetAppState(AppState state)
    {
        if (Interlocked.Exchange(ref _appState, (int)state) != (int)state)
        {
            Scheduler.Schedule(0, () => AppStateChanged?.Invoke(state));
        }
    }

    public IFullScreenAd CreateInterstitial(string unitId) => new SimulatedFullScreenAd(this, AdFormat.Interstitial, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new SimulatedRewardedAd(this, unitId);

    public IFullScreenAd CreateAppOpen(string unitId) => new SimulatedFullScreenAd(this, AdFormat.AppOpen, unitId);

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new SimulatedBannerAd(this, unitId, size, position);

    public INativeAdLoader CreateNativeLoader(string unitId) => new SimulatedNativeAdLoader(this, unitId);

    public string TestUnit(AdFormat format) => TestUnits(format);

    /// <summary>
    /// As a phone's: 50 dp high on a 360 dp-wide portrait screen (the canvas has 3 units to a dp),
    /// growing with the width up to 90 dp. The full canvas width gives 1080 x 150; the full width
    /// of the screen keeps that height, as on a portrait phone, and spans any window.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(float width)
    {
        var height = Math.Clamp((width == AdSize.FullWidth ? RectTransform.CanvasSize.X : width) * (50f / 360f), 150f, 270f);
        return new AdSize(width, height);
    }

    /// <summary>The test units the network publishes, one per format.</summary>
    public static string TestUnits(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "ca-app-pub-3940256099942544/1033173712",
        AdFormat.Rewarded => "ca-app-pub-3940256099942544/5224354917",
        AdFormat.AppOpen => "ca-app-pub-3940256099942544/9257395921",
        AdFormat.Banner => "ca-app-pub-3940256099942544/6300978111",
        AdFormat.Native => "ca-app-pub-3940256099942544/2247696110",
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    public void Dispose() => _ownedScheduler?.Dispose();

    /// <summary>After the latency, on the worker: null when the load filled, else why not.</summary>
    internal void SimulateLoad(Action<AdError?> complete) =>
        Scheduler.Schedule(Settings.LoadLatencySeconds, () => complete(DrawLoadResult()));

    private AdError? DrawLoadResult()
    {
        // The same answer the game's own gates read: offline, nothing fills.
        if (!Platform.Network.IsReachable)
        {
            return new AdError(OfflineError);
        }
        if (Settings.AdsOff)
        {
            return new AdError("ads are off");
        }
        var rate = Settings.FillRate;
        // A draw can be exactly 1, so a full rate must not depend on it.
        var filled = rate >= 1 || (rate > 0 && Draw() < rate);
        return filled ? null : new AdError("No fill");
    }

    internal AdValue NextPaidValue() => new(500 + (long)(Draw() * 19_500), "USD", AdValuePrecision.Estimated);

    private float Draw()
    {
        lock (_randomGate)
        {
            return _random.Value();
        }
    }

    internal void Cover(int delta) => Interlocked.Add(ref _covering, delta);

    internal void AddFullScreenRoot(GameObject root)
    {
        _fullScreenRoots.RemoveAll(static r => r.IsDestroyed);
        _fullScreenRoots.Add(root);
    }

    /// <summary>Puts shown full-screen ads back in front, after a banner was added over them.</summary>
    internal void KeepFullScreenInFront()
    {
        _fullScreenRoots.RemoveAll(static r => r.IsDestroyed);
        foreach (var root in _fullScreenRoots)
        {
            root.MakeOverlay();
        }
    }

    /// <summary>Runs scene work on the engine's main thread: now if already there, else next frame.</summary>
    internal static void OnMain(Engine engine, Action work)
    {
        if (engine.IsMainThread)
        {
            work();
        }
        else
        {
            engine.Post(work);
        }
    }
}
