using System.Collections;
using System.Globalization;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// Starts the app proper once per run: the display and input settings, the log switch, the
/// home-button listener, the ad client, and the launch ad awaited behind a full-screen overlay
/// with a countdown. When the launch phase ends, for whatever reason, the overlay goes and the
/// objects that waited for it are switched on, one a frame. It then keeps the app's
/// foreground state for the controllers that must not show an ad behind the player's back.
/// </summary>
public sealed class GameStartup : Component
{
    public const int DefaultLaunchSwitch = 1;
    public const int DefaultTimeoutSeconds = 15;

    public string LaunchAdUnitId = "";
    private CanvasGroup? loadingCanvasCanvasGroup;
    public GameObject? LoadingCanvas;
    public AdShowType adShowType = AdShowType.Testing;
    private SequenceHandle? adLoadWaitingSequence;
    public Text? CountdownText;
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    private DateTime appOpenExpireTime;
    public CurrentAppState currentAppState = CurrentAppState.Foreground;
    public GameObject?[] AdSceneObjects = [];

    private readonly WaitForSecondsRealtime _second = new(1f);
    private IMobileAdsClient? _stateSource;
    private Action<AppState>? _onAppState;
    private readonly FullScreenPlacement<IFullScreenAd> _interstitial;
    private readonly FullScreenPlacement<IFullScreenAd> _appOpen;

    public GameStartup()
    {
        _interstitial = new(AdFormat.Interstitial, static () => AdUnits.Current.LaunchInterstitial, static (client, unit) => client.CreateInterstitial(unit))
        {
            RequestingLine = "launch ad requesting...",
            Loaded = _ => HandleOnAdLoaded(),
            FailedToLoad = (_, _) => HandleOnAdFailedToLoad(),
            Opened = _ => HandleOnAdOpened(),
            Closed = _ => HandleOnAdClosed(),
            FailedToShow = (_, _) => HandleOnAdFailedToShow(),
        };
        _appOpen = new(AdFormat.AppOpen, static () => AdUnits.Current.AppOpen, static (client, unit) => client.CreateAppOpen(unit))
        {
            RequestingLine = "Requesting App Open ad.",
            // A load result of an ad dropped meanwhile still ends the phase; a show result does nothing.
            Stale = StaleAdEvents.ShowResultsDropped,
            Loaded = ad => OnAppOpenAdLoad(ad, null),
            FailedToLoad = OnAppOpenAdLoad,
            Opened = _ => HandleAppOpenPresented(),
            Closed = _ => HandleAppOpenDismissed(),
            FailedToShow = (_, error) => HandleAppOpenFailedToPresent(error),
            Impression = static () => Log.Write(AppOpenAds.ImpressionLine),
            Paid = AppOpenAds.ReportPaid,
        };
    }

    /// <summary>The launch interstitial, loading or loaded, until it is closed or the phase ends.</summary>
    public IFullScreenAd? interstitial => _interstitial.Ad;

    protected internal override void Awake()
    {
        // Looked at before claiming: a copy ends its scene's launch phase before it goes.
        if (Persistent<GameStartup>.Current is not null)
        {
            // The start-up scene came back (the way home from a game): no launch phase this time.
            Log.Write("GameStartup already running; the reloaded scene goes straight on");
            HideLoadingCanvas(allAtOnce: true);
            GameObject.DestroyImmediate();
            return;
        }
        Screen.NeverSleep = true;
        Input.MultiTouchEnabled = false;
        Application.targetFrameRate = 60;
        Persistent<GameStartup>.Claim(this, keep: false);
        // The launch overlay covers the menu and outlives the scene, as the start-up does.
        GameObject.MakeOverlay();
        loadingCanvasCanvasGroup = LoadingCanvas?.GetComponent<CanvasGroup>();
        // The shipped game logs nothing; --verbose keeps the lines coming, and errors always are.
        Log.Enabled = false;
        if (!Prefs.HasKey(StoredKeys.LaunchAdSwitch))
        {
            Prefs.SetInt(StoredKeys.LaunchAdSwitch, DefaultLaunchSwitch);
        }
        if (!Prefs.HasKey(StoredKeys.LaunchAdTimeout))
        {
            Prefs.SetInt(StoredKeys.LaunchAdTimeout, DefaultTimeoutSeconds);
        }
        HostActivity.StartHomeButtonListner();
        AdConventions.Client?.Initialize(static () => { });
        ShowLaunchAd();
    }

    protected internal override void Start()
    {
        if (AdConventions.Client is { } client)
        {
            _stateSource = client;
            // The notifier speaks from the client's own thread; the state is kept on the main one.
            _onAppState = state => MainThread.Post(() => OnAppStateChanged(state));
            client.AppStateChanged += _onAppState;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_stateSource is { } client && _onAppState is { } handler)
        {
            client.AppStateChanged -= handler;
        }
        Persistent<GameStartup>.Release(this);
    }

    private static int LaunchSwitch => Prefs.GetInt(StoredKeys.LaunchAdSwitch);

    private bool OverlayUp => LoadingCanvas is { IsDestroyed: false, ActiveSelf: true };

    public void ShowLaunchAd()
    {
        // No network to ask (none at all, or switched off for the run) is the same as no network.
        var reachable = AdConventions.NetworkReachable && !AdConventions.AdNetworkOff;
        var on = LaunchSwitch;
        if (reachable && on == 1)
        {
            RequestInterstitial();
            ActivateTimer();
        }
        else if (reachable && on == 2)
        {
            RequestAndLoadAppOpenAd();
            ActivateTimer();
        }
        else
        {
            HideLoadingCanvas();
        }
    }

    /// <summary>Asks for the launch interstitial; without an ad client the phase ends.</summary>
    public void RequestInterstitial()
    {
        if (!_interstitial.Request(adShowType))
        {
            HideLoadingCanvas();
            return;
        }
        LaunchAdUnitId = _interstitial.UnitId;
    }

    /// <summary>Asks for the launch app-open ad; without an ad client the phase ends.</summary>
    public void RequestAndLoadAppOpenAd()
    {
        if (!_appOpen.Request(adShowType))
        {
            HideLoadingCanvas();
        }
    }

    // ---- the countdown ----

    public void ActivateTimer()
    {
        Log.Write("ActivateTimer started");
        // The handle stays set: one countdown in the component's life.
        adLoadWaitingSequence ??= StartSequence(StartCountdownTimer(Prefs.GetInt(StoredKeys.LaunchAdTimeout, DefaultTimeoutSeconds)));
    }

    private IEnumerator StartCountdownTimer(int maxDurationInSec)
    {
        Log.Write("StartCountdownTimer started");
        var remaining = maxDurationInSec;
        ShowRemaining(remaining);
        while (remaining > 0)
        {
            yield return _second;
            remaining--;
            ShowRemaining(remaining);
            Log.Write("LaunchAdCountdownTimer ends in:-- " + remaining);
        }
        // No result in time: neither ad is waited for any longer.
        _interstitial.Drop();
        _appOpen.Drop();
        HideLoadingCanvas();
    }

    private void ShowRemaining(int seconds)
    {
        if (CountdownText is { } text)
        {
            text.Content = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void StopCountdown(string line)
    {
        if (adLoadWaitingSequence is { IsRunning: true } countdown)
        {
            countdown.Stop();
            Log.Write(line);
        }
    }

    // ---- the launch interstitial ----

    private void HandleOnAdLoaded()
    {
        Log.Write("AdLoaded  +++++   .");
        StopCountdown("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
        if (_interstitial.IsLoaded && OverlayUp && LaunchSwitch > 0)
        {
            if (currentAppState == CurrentAppState.Foreground)
            {
                if (AdConventions.FullScreenAdOnScreen)
                {
                    // Another ad is up (the resume one): the launch ad is not put over it; the phase ends.
                    HideLoadingCanvas();
                    return;
                }
                Log.Write("Showing Ad....");
                _interstitial.Show();
            }
            // In the background the ad waits for the player's return.
            return;
        }
        HideLoadingCanvas();
    }

    private void HandleOnAdFailedToLoad()
    {
        Log.Write("AdFailedToLoad  -----   .");
        StopCountdown("HandleOnAdFailedToLoad LaunchAdCountdownTimer Stoped!");
        HideLoadingCanvas();
    }

    private void HandleOnAdOpened()
    {
        Log.Write("HandleOnAdOpened");
        AdConventions.ResumeHost();
        HidePanel();
    }

    private void HandleOnAdClosed()
    {
        Log.Write("AdClosed  -----+++++   .");
        HideLoadingCanvas();
        try
        {
            _interstitial.Drop();
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
        }
    }

    // A loaded launch ad that cannot be shown ends the wait: the countdown has already stopped.
    private void HandleOnAdFailedToShow()
    {
        Log.Write("launch ad failed to show");
        HideLoadingCanvas();
    }

    // ---- the launch app-open ad ----

    /// <summary>The load result of the launch app-open ad: the ad, with the error when it failed.</summary>
    public void OnAppOpenAdLoad(IFullScreenAd ad, AdError? error)
    {
        StopCountdown("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
        if (ad != _appOpen.Ad)
        {
            // Dropped by the countdown: the phase is over already.
            HideLoadingCanvas();
            return;
        }
        if (error is not null)
        {
            Log.Write("App Open ad failed to load with error: " + error.Message);
            _appOpen.Drop();
            HideLoadingCanvas();
            return;
        }
        Log.Write("App Open ad loaded.");
        appOpenExpireTime = Time.Now + APPOPEN_TIMEOUT;
        if (OverlayUp && LaunchSwitch > 0)
        {
            if (currentAppState == CurrentAppState.Foreground)
            {
                ShowAppOpenAd();
            }
            return;
        }
        HideLoadingCanvas();
    }

    public void ShowAppOpenAd()
    {
        if (_appOpen.Held is null)
        {
            return;
        }
        if (AdConventions.FullScreenAdOnScreen)
        {
            // Another ad is up: this one is not put over it, and the launch phase ends.
            _appOpen.Drop();
            HideLoadingCanvas();
            return;
        }
        _appOpen.Show();
    }

    /// <summary>The launch app-open ad, held or loading, for the inspector.</summary>
    public IFullScreenAd? LaunchAppOpenAd => _appOpen.Ad;

    /// <summary>Whether the launch overlay is still up: the launch phase has not ended.</summary>
    public bool LaunchOverlayUp => OverlayUp;

    /// <summary>True when no app-open ad is on screen, one is held, and it is less than four hours old.</summary>
    public bool IsAppOpenAdAvailable => !_appOpen.OnScreen && _appOpen.Held is not null && Time.Now < appOpenExpireTime;

    private void HandleAppOpenDismissed()
    {
        Log.Write("App Open ad dismissed.");
        _appOpen.Drop();
        HideLoadingCanvas();
    }

    private void HandleAppOpenFailedToPresent(AdError error)
    {
        Log.Write("App Open ad failed to present with error: " + error.Message);
        HandleAppOpenDismissed();
    }

    private void HandleAppOpenPresented()
    {
        Log.Write("App Open ad opened.");
        AdConventions.ResumeHost();
        HidePanel();
    }

    // ---- foreground and background ----

    public void OnAppStateChanged(AppState state)
    {
        Log.Write("App State is " + state);
        currentAppState = state == AppState.Foreground ? CurrentAppState.Foreground : CurrentAppState.Background;
        if (state != AppState.Foreground)
        {
            return;
        }
        var shown = false;
        if (_interstitial.IsLoaded && OverlayUp && !AdConventions.FullScreenAdOnScreen)
        {
            Log.Write("Ad Requested, Ad is Available For Show.");
            StopCountdown("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
            _interstitial.Show();
            shown = true;
        }
        if (!IsAppOpenAdAvailable)
        {
            Log.Write("App Open ad not available.");
        }
        else if (OverlayUp && LaunchSwitch > 0)
        {
            StopCountdown("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
            ShowAppOpenAd();
            shown = true;
        }
        // An ad that loaded in the background stopped the countdown; when it cannot be shown now
        // (too old, or the switch went off), nothing else would ever take the overlay down.
        if (!shown && !_appOpen.OnScreen && !_interstitial.OnScreen && OverlayUp && adLoadWaitingSequence is { IsRunning: false })
        {
            _appOpen.Drop();
            HideLoadingCanvas();
        }
    }

    // ---- the end of the launch phase ----

    /// <summary>Ends the launch phase; running it again changes nothing visible.</summary>
    public void HideLoadingCanvas() => HideLoadingCanvas(allAtOnce: false);

    private void HideLoadingCanvas(bool allAtOnce)
    {
        Log.Write("Hiding Loading Canvas ++++++++++++  ");
        if (adLoadWaitingSequence is { IsRunning: true } countdown)
        {
            countdown.Stop();
        }
        _interstitial.Drop();
        if (LoadingCanvas is { IsDestroyed: false } overlay)
        {
            overlay.SetActive(false);
        }
        if (allAtOnce)
        {
            // This copy is about to go, and its sequences with it: nothing would come after the first.
            foreach (var waiting in AdSceneObjects)
            {
                if (waiting is { IsDestroyed: false })
                {
                    waiting.SetActive(true);
                }
            }
            return;
        }
        StartSequence(MakeAdSceneObjectsActive());
    }

    private IEnumerator MakeAdSceneObjectsActive()
    {
        foreach (var waiting in AdSceneObjects)
        {
            if (waiting is { IsDestroyed: false })
            {
                waiting.SetActive(true);
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void HidePanel() => AdConventions.HidePanel(LoadingCanvas, ref loadingCanvasCanvasGroup);

    public static void PrintStatus(string status) => Log.Write(status);
}
