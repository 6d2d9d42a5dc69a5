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
    public const int DefaultTimeoutSeconds = 15;
    public const int MenuScene = SceneId.Startup;

    public string AdmobAdUnitId = "";
    public IFullScreenAd? interstitial;
    public AdShowType adShowType = AdShowType.Testing;
    public AdRequestStatus adRequestStatus;
    private CanvasGroup? loadingCanvasCanvasGroup;
    public GameObject? AdsLoadingCanvas;
    private SequenceHandle? adLoadWaitingSequence;
    private bool AdShowOnLoadStatus;
    // From Show until the ad closes or fails to show: a request then must not destroy the ad on screen.
    private bool _adShowing;

    private readonly WaitForSecondsRealtime _second = new(1f);

    protected internal override void Start()
    {
        if (!Persistent<InterstitialHomeButtonClickAd>.Claim(this, keep: false))
        {
            return;
        }
        // Its loading overlay must cover whatever scene is up, and outlive them all.
        GameObject.MakeOverlay();
        if (!Prefs.HasKey(StoredKeys.HomeButtonAdSwitch))
        {
            Prefs.SetInt(StoredKeys.HomeButtonAdSwitch, 1);
        }
        adRequestStatus = AdRequestStatus.OnStart;
        if (string.IsNullOrEmpty(AdmobAdUnitId))
        {
            AdmobAdUnitId = AdUnits.Current.HomeButtonInterstitial;
        }
        loadingCanvasCanvasGroup = AdsLoadingCanvas?.GetComponent<CanvasGroup>();
    }

    protected internal override void OnDestroy() => Persistent<InterstitialHomeButtonClickAd>.Release(this);

    private static bool SwitchOn => Prefs.GetInt(StoredKeys.HomeButtonAdSwitch) == 1;

    /// <summary>
    /// Loads an interstitial when the gates allow; the show-on-load wish is stored only then, so a
    /// skipped request (say the screen's early one while the player already waits) changes nothing.
    /// </summary>
    public void RequestInterstitial(bool adShowStatus)
    {
        Log.Write("RequestInterstitial in Home Button ad");
        if (!SwitchOn || adRequestStatus == AdRequestStatus.AdRequested || interstitial is { } ad && ad.IsLoaded() || _adShowing || !AdConventions.NetworkReachable)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        AdShowOnLoadStatus = adShowStatus;
        AdmobAdUnitId = AdConventions.UnitFor(adShowType, AdFormat.Interstitial, AdUnits.Current.HomeButtonInterstitial);
        interstitial?.Destroy();
        var next = AdConventions.NewInterstitial(client, AdmobAdUnitId, HandleOnAdOpened, HandleOnAdLoaded,
            HandleOnAdFailedToLoad, HandleOnAdClosed, HandlePaidEvent, HandleOnAdFailedToShow);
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
            // The switch may have gone off while the player waited behind the overlay.
            HideOverlayNow();
            GoToMenu();
            return;
        }
        Log.Write("Home Button Ad ShowInterstitial:  +RemoteConfig - set");
        if (interstitial is { } ad && ad.IsLoaded())
        {
            Log.Write("Home Button Ad ShowInterstitial:  ad loaded!");
            if (AdConventions.FullScreenAdOnScreen)
            {
                // Not over another ad on screen: the player goes home, and this one is kept for next time.
                HideOverlayNow();
                GoToMenu();
                return;
            }
            _adShowing = true;
            AdConventions.Show(ad);
            return;
        }
        Log.Write("Home Button Ad ShowInterstitial:  ad not loaded!");
        if (!AdConventions.NetworkReachable)
        {
            Log.Write("No Internet connection!");
            HideOverlayNow();
            GoToMenu();
            return;
        }
        Log.Write("Internet connection OK:");
        if (AdsLoadingCanvas is not { } overlay)
        {
            // Nothing to wait behind: the player is not kept on the game-over screen.
            GoToMenu();
            return;
        }
        if (SwitchOn && !overlay.ActiveSelf)
        {
            Log.Write("Internet connection OK: Requesting ad.");
            var group = OverlayGroup(overlay);
            // A fade left from an earlier ad must not switch the overlay off again.
            Tween.Kill(group);
            group.Alpha = 1;
            overlay.SetActive(true);
            // The player now waits for whichever load comes, this one or one already in flight.
            AdShowOnLoadStatus = true;
            RequestInterstitial(true);
            ActivateTimer();
        }
    }

    /// <summary>Bounds the wait for an ad; every waiting attempt gets its own countdown.</summary>
    public void ActivateTimer()
    {
        Log.Write("ActivateTimer started");
        if (adLoadWaitingSequence is not { IsRunning: true })
        {
            adLoadWaitingSequence = StartSequence(StartCountdownTimer(Prefs.GetInt(StoredKeys.LaunchAdTimeout, DefaultTimeoutSeconds)));
        }
    }

    private IEnumerator StartCountdownTimer(int maxDurationInSec)
    {
        Log.Write("StartCountdownTimer started");
        var remaining = maxDurationInSec;
        while (remaining > 0)
        {
            yield return _second;
            remaining--;
            Log.Write("LaunchAdCountdownTimer ends in:-- " + remaining);
        }
        // No load result in time: drop the ad and go to the menu.
        adLoadWaitingSequence = null;
        AdShowOnLoadStatus = false;
        interstitial?.Destroy();
        interstitial = null;
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        HideOverlayNow();
        GoToMenu();
    }

    private void StopCountdown()
    {
        if (adLoadWaitingSequence is { } countdown)
        {
            countdown.Stop();
            adLoadWaitingSequence = null;
            Log.Write("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!");
        }
    }

    public void HandleOnAdLoaded()
    {
        Log.Write("interstitial ad loaded.");
        StopCountdown();
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        if (AdShowOnLoadStatus)
        {
            AdShowOnLoadStatus = false;
            if (AdsLoadingCanvas is { ActiveSelf: true } && interstitial is { } ad && ad.IsLoaded())
            {
                ShowInterstitial();
            }
            else
            {
                // The player asked to go home and there is nothing to show or wait behind: go.
                HideOverlayNow();
                GoToMenu();
            }
        }
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Write("interstitial ad request failed.");
        StopCountdown();
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
        HideOverlayNow();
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
        _adShowing = false;
        interstitial?.Destroy();
        interstitial = null;
        HideOverlayNow();
        GoToMenu();
    }

    /// <summary>An ad that could not be shown still leads to the menu, so the player is never left waiting.</summary>
    public void HandleOnAdFailedToShow()
    {
        Log.Write("Showing InterstitialHomeButtonClickAd ...failed to show");
        _adShowing = false;
        interstitial?.Destroy();
        interstitial = null;
        HideOverlayNow();
        GoToMenu();
    }

    public void HandlePaidEvent(AdValue value) => AdConventions.ReportRevenue(value, AdUnits.Current.HomeButtonInterstitial);

    /// <summary>Hides the overlay at once, every time; a fade then runs on the hidden overlay and leaves it clear.</summary>
    public void HidePanel() => AdConventions.HidePanel(AdsLoadingCanvas, ref loadingCanvasCanvasGroup);

    private CanvasGroup OverlayGroup(GameObject overlay) => AdConventions.OverlayGroup(overlay, ref loadingCanvasCanvasGroup);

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
