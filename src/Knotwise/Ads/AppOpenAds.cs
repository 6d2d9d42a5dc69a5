using System.Collections;
using System.Globalization;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;

namespace Knotwise.Ads;

/// <summary>
/// The app-open ad for a player coming back after the home button (on this desktop: restoring
/// the minimised window), shown behind a one-second overlay; one ad is kept loaded for that
/// moment. It also holds the whole game while the window lacks focus: time stops and the
/// audio pauses until the focus returns.
/// </summary>
public sealed class AppOpenAds : Component
{
    public const float LoadingSeconds = 1f;
    public const float FailedFadeSeconds = 0.2f;
    /// <summary>Real seconds after another full-screen ad in which a return shows no welcome-back ad.</summary>
    public const double QuietSecondsAfterAd = 30;

    /// <summary>The log line of an app-open ad's impression, the launch one's too.</summary>
    internal const string ImpressionLine = "App Open ad recorded an impression.";

    public AdShowType adShowType = AdShowType.Testing;
    public GameObject? loadingCanvas;
    private CanvasGroup? loadingCanvasCanvasGroup;

    private readonly WaitForSecondsRealtime _loadingWait = new(LoadingSeconds);
    // Set while the failed-presentation fade takes the overlay down.
    private bool _fadingOut;
    private readonly FullScreenPlacement<IFullScreenAd> _placement;

    public AppOpenAds()
    {
        _placement = new(AdFormat.AppOpen, static () => AdUnits.Current.AppOpen, static (client, unit) => client.CreateAppOpen(unit))
        {
            // One is kept loaded: none while one loads or waits.
            Gate = () => Switch > 0 && _placement!.Status != AdRequestStatus.AdRequested && _placement.Ad is null,
            RequestingLine = "Requesting App Open ad.",
            // Only the ad held may take the overlay down.
            Stale = StaleAdEvents.ShowResultsDropped,
            Loaded = static _ => Log.Write("App open ad is loaded"),
            FailedToLoad = (_, error) => OnFailedToLoad(error),
            Closed = _ => OnDismissed(),
            FailedToShow = (_, error) => OnFailedToPresent(error),
            Opened = _ => OnPresented(),
            Impression = static () => Log.Write(ImpressionLine),
            Paid = ReportPaid,
        };
    }

    public AdRequestStatus adRequestStatus => _placement.Status;

    private static int Switch => Prefs.GetInt(StoredKeys.AppOpenAdSwitch);

    protected internal override void Awake()
    {
        if (!Persistent<AppOpenAds>.Claim(this, keep: false))
        {
            return;
        }
        if (!Prefs.HasKey(StoredKeys.AppOpenAdSwitch))
        {
            Prefs.SetInt(StoredKeys.AppOpenAdSwitch, 1);
        }
        // The overlay must cover whatever scene is up, and outlive them all.
        GameObject.MakeOverlay();
        AdConventions.Client?.Initialize(static () => { });
        if (loadingCanvas is { } overlay)
        {
            overlay.Transform.LocalScale = System.Numerics.Vector2.One;
            loadingCanvasCanvasGroup = overlay.GetComponent<CanvasGroup>();
        }
    }

    protected internal override void Start()
    {
        if (ConsentHandler.Given)
        {
            RequestAndLoadAppOpenAd();
            return;
        }
        // On a first start the ad is asked for once the player has pressed PLAY.
        ConsentHandler.Accepted += OnAccepted;
    }

    private void OnAccepted()
    {
        ConsentHandler.Accepted -= OnAccepted;
        RequestAndLoadAppOpenAd();
    }

    protected internal override void OnDestroy()
    {
        ConsentHandler.Accepted -= OnAccepted;
        Persistent<AppOpenAds>.Release(this);
    }

    public void RequestAndLoadAppOpenAd() => _placement.Request(adShowType);

    // The ad that failed is let go as it is; only a loaded one is held.
    private void OnFailedToLoad(AdError error)
    {
        _placement.Forget();
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error.Message));
    }

    /// <summary>Whether an app-open ad is loaded and waiting.</summary>
    public bool IsAdHeld => _placement.Held is not null;

    /// <summary>The held ad, for the inspector; null while none is held.</summary>
    public IFullScreenAd? HeldAd => _placement.Held;

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            AudioListener.Pause = true;
            Time.TimeScale = 0f;
            return;
        }
        Time.TimeScale = 1f;
        AudioListener.Pause = SoundManager.Instance is { } sound && sound.IsMuted();
        if (Prefs.GetInt(StoredKeys.Consent) != ConsentHandler.ConsentGiven)
        {
            return;
        }
        if (GetIsHomeButtonPressed() && IsAdHeld)
        {
            ResetIsHomeButtonPressed();
            // A player who left during an ad, or just after one, comes back to the game, not to another ad.
            if (AdRecentlyOnScreen)
            {
                Log.Write("App open ad skipped: another ad was on screen moments ago");
                return;
            }
            StartSequence(ShowAppOpenAdWithLoading());
            return;
        }
        if (!IsAdHeld)
        {
            RequestAndLoadAppOpenAd();
        }
    }

    private IEnumerator ShowAppOpenAdWithLoading()
    {
        if (Switch <= 0)
        {
            yield break;
        }
        Log.Write("ShowAppOpenAdWithLoading");
        if (loadingCanvas is { } overlay)
        {
            var group = AdConventions.OverlayGroup(overlay, ref loadingCanvasCanvasGroup);
            // A fade left from the last ad must not take this overlay down.
            Tween.Kill(group);
            _fadingOut = false;
            group.Alpha = 1f;
            overlay.SetActive(true);
        }
        yield return _loadingWait;
        ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (!IsAdHeld)
        {
            HideOverlayNow();
            return;
        }
        // Another ad on screen (a video that loaded meanwhile), or one just closed, is not followed by this one: it waits.
        if (Persistent<GameStartup>.Current is { currentAppState: CurrentAppState.Foreground } && !AdRecentlyOnScreen)
        {
            _placement.Show();
            return;
        }
        // Nobody to show it to: the overlay goes, and the ad waits for the next return by the home button.
        HideOverlayNow();
    }

    private static bool AdRecentlyOnScreen => AdConventions.SecondsSinceFullScreenAd < QuietSecondsAfterAd;

    private void OnDismissed()
    {
        Log.Write("App Open ad dismissed.");
        HidePanel();
        _placement.Drop();
        RequestAndLoadAppOpenAd();
    }

    private void OnFailedToPresent(AdError error)
    {
        Log.Write("App Open ad failed to present with error: " + error.Message);
        if (loadingCanvas is { } overlay)
        {
            var group = AdConventions.OverlayGroup(overlay, ref loadingCanvasCanvasGroup);
            Tween.Kill(group);
            _fadingOut = true;
            Tween.Alpha(group, 0f, FailedFadeSeconds, 0f, onComplete: () =>
            {
                _fadingOut = false;
                overlay.SetActive(false);
            });
        }
        _placement.Drop();
        HidePanel();
        RequestAndLoadAppOpenAd();
    }

    private void OnPresented()
    {
        Log.Write("App Open ad opened.");
        AdConventions.ResumeHost();
        HidePanel();
        HidePanel();
    }

    /// <summary>An app-open ad's paid impression, the launch one's too: logged, then reported under the app-open unit.</summary>
    internal static void ReportPaid(AdValue value)
    {
        Log.Write(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}",
            "App Open ad received a paid event.", value.CurrencyCode, value.Value));
        AdConventions.ReportRevenue(value, AdUnits.Current.AppOpen);
    }

    public static bool GetIsHomeButtonPressed() => HostActivity.GetIsHomeButtonPressed();

    public static void ResetIsHomeButtonPressed() => HostActivity.ResetIsHomeButtonPressed();

    /// <summary>The fade form of hiding the overlay; a failed presentation's own fade is left to finish.</summary>
    public void HidePanel()
    {
        if (_fadingOut)
        {
            Log.Write("HidePanel called");
            return;
        }
        AdConventions.HidePanel(loadingCanvas, ref loadingCanvasCanvasGroup);
    }

    private void HideOverlayNow()
    {
        if (loadingCanvas is { } overlay)
        {
            overlay.SetActive(false);
        }
    }

    public static void PrintStatus(string status) => Log.Write(status);
}
