/*
 * Keeps one interstitial ad and leads the player from the home button to the menu scene around it.
 * ShowInterstitial is the way in: it shows a loaded ad, or raises the overlay, calls
 * RequestInterstitial and starts a countdown. From there the ad's callbacks or the countdown carry
 * on, and they meet in GoToMenu. They share the current ad, the request status, the show-on-load
 * flag and the overlay, whose active state tells whether a player is still waiting. Start must
 * have run before other code uses the static instance.
 */
using System.Collections;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// The interstitial between the game-over screen's home button and the menu: shown when ready,
/// else fetched behind an overlay with a countdown; every attempt ends in the menu (scene 0).
/// </summary>
public sealed class InterstitialHomeButtonClickAd : Component
{
    public const string SwitchKey = "InterstitialHomeButtonClickAdStatusInRemoteConfig";
    public const string TimeoutKey = "LaunchAdTimeoutInRemoteConfig";
    public const int DefaultTimeoutSeconds = 15;
    public const int MenuScene = 0;

    public static InterstitialHomeButtonClickAd? instance;

    public string AdmobAdUnitId = "";
    public IFullScreenAd? interstitial;
    public AdShowType adShowType = AdShowType.Testing;
    public AdRequestStatus adRequestStatus;
    private CanvasGroup? loadingCanvasCanvasGroup;
    public GameObject? AdsLoadingCanvas;
    private SequenceHandle? adLoadWaitingSequence;
    private bool AdShowOnLoadStatus;

    private bool _panelHiding;
    /// <summary>
    /// Real time, so the countdown goes on while the game's time scale is 0.
    /// </summary>
    private readonly WaitForSecondsRealtime _second = new(1f);

    protected internal override void Start()
    {
        if (instance is not null && instance != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = this;
        // Its loading overlay must cover whatever scene is up, and outlive them all.
        GameObject.MakeOverlay();
        // Only a missing key is filled in, so a switch already stored as 0 stays off.
        if (!Prefs.HasKey(SwitchKey))
        {
            Prefs.SetInt(SwitchKey, 1);
        }
        adRequestStatus = AdRequestStatus.OnStart;
        if (string.IsNullOrEmpty(AdmobAdUnitId))
        {
            AdmobAdUnitId = AdUnits.Current.HomeButtonInterstitial;
        }
        loadingCanvasCanvasGroup = AdsLoadingCanvas?.GetComponent<CanvasGroup>();
    }

    /// <summary>
    /// A duplicate that Start removes also comes through here; the comparison keeps it from
    /// clearing the reference to the surviving controller.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Read from the store at each use, so a changed setting counts from the next call. Only the
    /// value 1 means on.
    /// </summary>
    private static bool SwitchOn => Prefs.GetInt(SwitchKey) == 1;

    public void RequestInterstitial(bool adShowStatus)
    {
        // Stored before the checks below, because a request may already be running. If it began
        // with false and ShowInterstitial now passes true, this call returns early, yet the
        // pending ad is shown when it loads.
        AdShowOnLoadStatus = adShowStatus;
        Log.Write("RequestInterstitial in Home Button ad");
        if (!SwitchOn || adRequestStatus == AdRequestStatus.AdRequested || interstitial is { } ad && ad.IsLoaded() || !AdConventions.NetworkReachable)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        AdmobAdUnitId = AdConventions.UnitFor(adShowType, AdFormat.Interstitial, AdUnits.Current.HomeButtonInterstitial);
        // Reached only when the held ad is not loaded, such as one whose load failed, so no ready
        // ad is thrown away.
        interstitial?.Destroy();
        var next = AdConventions.NewInterstitial(client, AdmobAdUnitId, HandleOnAdOpened, HandleOnAdLoaded,
            HandleOnAdFailedToLoad, HandleOnAdClosed, HandlePaidEvent, HandleOnAdFailedToShow);
        // The field and the status are set before Load, so a callback raised during that call
        // finds the new ad and its final status is not overwritten afterwards.
        interstitial = next;
        adRequestStatus = AdRequestStatus.AdRequested;
        Log.Write("interstitial ad requesting...");
        next.Load();
    }

    public void ShowInterstitial()
    {
        Log.Write("Home Button Ad ShowInterstitial: ");
        if (!SwitchOn)
        {
            Log.Write("Home Button Ad ShowInterstitial:  +RemoteConfig - unset");
            GoToMenu();
            return;
        }
        Log.Write("Home Button Ad ShowInterstitial:  +RemoteConfig - set");
        // Tested before the network, so an ad that is already loaded is shown offline too.
        if (interstitial is { } ad && ad.IsLoaded())
        {
            Log.Write("Home Button Ad ShowInterstitial:  ad loaded!");
            ad.Show();
            return;
        }
        Log.Write("Home Button Ad ShowInterstitial:  ad not loaded!");
        if (!AdConventions.NetworkReachable)
        {
            Log.Write("No Internet connection!");
            GoToMenu();
            return;
        }
        Log.Write("Internet connection OK:");
        // While the overlay is up, a further press starts no second request.
        if (SwitchOn && AdsLoadingCanvas is { } overlay && !overlay.ActiveSelf)
        {
            Log.Write("Internet connection OK: Requesting ad.");
            // HidePanel's fade leaves the group at 0, so the alpha is restored each time.
            OverlayGroup(overlay).Alpha = 1;
            // Must come before the request: HandleOnAdLoaded shows the ad only if it finds the
            // overlay active.
            overlay.SetActive(true);
            RequestInterstitial(true);
            ActivateTimer();
        }
    }

    public void ActivateTimer()
    {
        Log.Write("ActivateTimer started");
        // One countdown in the controller's life: the handle is never emptied.
        adLoadWaitingSequence ??= StartSequence(StartCountdownTimer(Prefs.GetInt(TimeoutKey, DefaultTimeoutSeconds)));
    }

    private IEnumerator StartCountdownTimer(int maxDurationInSec)
    {
        Log.Write("StartCountdownTimer started");
        var remaining = maxDurationInSec;
        // With 15 the loop waits fifteen times and logs 14 down to 0; a stored timeout of 0 or
        // less skips it and gives up at once.
        while (remaining > 0)
        {
            yield return _second;
            remaining--;
            Log.Write("LaunchAdCountdownTimer ends in:-- " + remaining);
        }
        // No load result in time: drop the ad and go to the menu.
        interstitial?.Destroy();
        interstitial = null;
        // Left at AdRequested, the status would make RequestInterstitial turn later requests away.
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        HideOverlayNow();
        GoToMenu();
    }

    private void StopCountdown()
    {
        if (adLoadWaitingSequence is { } countdown)
        {
            countdown.Stop();
            Log.Write("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
        }
    }

    public void HandleOnAdLoaded()
    {
        Log.Write("interstitial ad loaded.");
        // Stopped before showing, or the countdown could run out and destroy the ad while it is on
        // screen.
        StopCountdown();
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        if (AdShowOnLoadStatus)
        {
            AdShowOnLoadStatus = false;
            // A hidden overlay means that the wait is over, so the ad is kept for a later
            // ShowInterstitial.
            if (AdsLoadingCanvas is { ActiveSelf: true })
            {
                ShowInterstitial();
            }
        }
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Write("interstitial ad request failed.");
        StopCountdown();
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        HideOverlayNow();
        // A failed request that nobody waits for, made with false, leaves the current scene alone.
        if (AdShowOnLoadStatus)
        {
            AdShowOnLoadStatus = false;
            GoToMenu();
        }
    }

    public void HandleOnAdOpened()
    {
        AdConventions.ResumeHost();
        HidePanel();
    }

    public void HandleOnAdClosed()
    {
        Log.Write("Showing InterstitialHomeButtonClickAd ...closed");
        interstitial?.Destroy();
        // A shown ad is spent; with the field empty, the next ShowInterstitial fetches a new one.
        interstitial = null;
        HideOverlayNow();
        GoToMenu();
    }

    /// <summary>An ad that could not be shown still leads to the menu, so the player is never left waiting.</summary>
    public void HandleOnAdFailedToShow()
    {
        Log.Write("Showing InterstitialHomeButtonClickAd ...failed to show");
        interstitial?.Destroy();
        interstitial = null;
        HideOverlayNow();
        GoToMenu();
    }

    public void HandlePaidEvent(AdValue value) => AdConventions.ReportRevenue(value, AdUnits.Current.HomeButtonInterstitial);

    /// <summary>Hides the overlay at once; a fade then runs on the hidden overlay and leaves it clear.</summary>
    public void HidePanel()
    {
        Log.Write("HidePanel called");
        if (AdsLoadingCanvas is { } overlay)
        {
            var group = OverlayGroup(overlay);
            Tween.Alpha(group, 0f, 0.5f, 1.5f, onStart: () => _panelHiding = true, onComplete: () => overlay.SetActive(false));
        }
        if (!_panelHiding)
        {
            AdsLoadingCanvas?.SetActive(false);
        }
    }

    /// <summary>
    /// Finds the group, or adds one if the overlay has none, and keeps it for later calls.
    /// </summary>
    private CanvasGroup OverlayGroup(GameObject overlay) =>
        loadingCanvasCanvasGroup ??= overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();

    private void HideOverlayNow()
    {
        if (AdsLoadingCanvas is { ActiveSelf: true } overlay)
        {
            overlay.SetActive(false);
        }
    }

    private void GoToMenu() => StartSequence(GoToScene(MenuScene));

    public IEnumerator GoToScene(int sceneNo)
    {
        yield return WaitForEndOfFrame.Instance;
        SceneManager.LoadScene(sceneNo);
    }
}
