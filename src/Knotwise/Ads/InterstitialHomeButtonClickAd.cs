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
    public AdShowType adShowType = AdShowType.Testing;
    private CanvasGroup? loadingCanvasCanvasGroup;
    public GameObject? AdsLoadingCanvas;
    private SequenceHandle? adLoadWaitingSequence;
    private bool AdShowOnLoadStatus;

    private readonly WaitForSecondsRealtime _second = new(1f);
    private readonly FullScreenPlacement<IFullScreenAd> _placement;

    public InterstitialHomeButtonClickAd()
    {
        _placement = new(AdFormat.Interstitial, static () => AdUnits.Current.HomeButtonInterstitial, static (client, unit) => client.CreateInterstitial(unit))
        {
            // While the ad is on screen a request must not destroy it.
            Gate = () => SwitchOn && _placement!.Status != AdRequestStatus.AdRequested && !_placement.IsLoaded && !_placement.OnScreen
                && AdConventions.NetworkReachable,
            RequestingLine = InterstitialLines.Requesting,
            Loaded = _ => OnLoaded(),
            FailedToLoad = (_, _) => OnFailedToLoad(),
            Opened = _ => OnOpened(),
            Closed = _ => OnLeft("Showing InterstitialHomeButtonClickAd ...closed"),
            FailedToShow = (_, _) => OnLeft("Showing InterstitialHomeButtonClickAd ...failed to show"),
        };
    }

    public IFullScreenAd? interstitial => _placement.Ad;

    public AdRequestStatus adRequestStatus => _placement.Status;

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
        // The load answers on a later frame at the earliest, so the wish is in place by then.
        if (_placement.Request(adShowType))
        {
            AdShowOnLoadStatus = adShowStatus;
            AdmobAdUnitId = _placement.UnitId;
        }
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
        if (_placement.IsLoaded)
        {
            Log.Write("Home Button Ad ShowInterstitial:  ad loaded!");
            if (AdConventions.FullScreenAdOnScreen)
            {
                // Not over another ad on screen: the player goes home, and this one is kept for next time.
                HideOverlayNow();
                GoToMenu();
                return;
            }
            _placement.Show();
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
        _placement.Drop();
        _placement.Status = AdRequestStatus.AdRequestCompleted;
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

    private void OnLoaded()
    {
        Log.Write(InterstitialLines.Loaded);
        StopCountdown();
        if (AdShowOnLoadStatus)
        {
            AdShowOnLoadStatus = false;
            if (AdsLoadingCanvas is { ActiveSelf: true } && _placement.IsLoaded)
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

    private void OnFailedToLoad()
    {
        Log.Write(InterstitialLines.LoadFailed);
        StopCountdown();
        HideOverlayNow();
        if (AdShowOnLoadStatus)
        {
            AdShowOnLoadStatus = false;
            GoToMenu();
        }
    }

    private void OnOpened()
    {
        AdConventions.ResumeHost();
        HidePanel();
    }

    // Closed or not shown at all, the ad leads to the menu, so the player is never left waiting.
    private void OnLeft(string line)
    {
        Log.Write(line);
        _placement.Drop();
        HideOverlayNow();
        GoToMenu();
    }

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

    public static IEnumerator GoToScene(int sceneNo)
    {
        yield return WaitForEndOfFrame.Instance;
        SceneManager.LoadScene(sceneNo);
    }
}
