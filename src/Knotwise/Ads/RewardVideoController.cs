using System.Collections;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;

namespace Knotwise.Ads;

/// <summary>
/// What the grid and theme video controllers share: a pick from the menu is granted after a
/// watched rewarded video while the switch asks for one, at once while it is 0, never otherwise.
/// Videos are not loaded ahead: one is fetched behind the overlay when the player asks.
/// </summary>
public abstract class RewardVideoController : Component
{
    public const string NoInternetToast = "No Internet. Check your connectivity and try again";
    public const string LoadFailedToast = "Video ad failed to load. Check your connectivity and try again";

    /// <summary>The menu to continue with once the pick is granted; the menu sets and clears it.</summary>
    public MenuScreen? mainScript;
    public AdShowType adShowType = AdShowType.Testing;
    private CanvasGroup? loadingCanvasCanvasGroup;
    public GameObject? AdsLoadingCanvas;
    public bool isUserEarnedReward;
    // Bounds the player's wait behind the overlay: a load that never answers must not keep it up.
    private SequenceHandle? _waitCountdown;
    private readonly WaitForSecondsRealtime _second = new(1f);
    private readonly FullScreenPlacement<IRewardedAd> _placement;

    protected RewardVideoController()
    {
        _placement = new(AdFormat.Rewarded, () => ReleaseUnit, static (client, unit) => client.CreateRewarded(unit))
        {
            Gate = () => !_placement!.IsLoaded && Switch == 1 && _placement.Status != AdRequestStatus.AdRequesting,
            RequestingLine = "video ad requesting...",
            // An event from a video since replaced, or after the controller went, is dropped.
            Stale = StaleAdEvents.Dropped,
            OwnerGone = () => GameObject.IsDestroyed,
            Loaded = _ => OnLoaded(),
            FailedToLoad = (_, _) => OnFailedToLoad(),
            EarnedReward = _ => OnEarnedReward(),
            Opened = _ => OnOpening(),
            Closed = _ => OnClosed(),
            // Nothing else listens for this one: a video that cannot be shown must not leave the player waiting.
            FailedToShow = (_, error) => OnFailedToShow(error),
        };
    }

    public IRewardedAd? rewardedAd => _placement.Ad;

    public AdRequestStatus adRequestStatus => _placement.Status;

    /// <summary>"grid" or "theme": the start of the analytics events.</summary>
    protected abstract string Kind { get; }

    protected abstract string SwitchName { get; }

    /// <summary>The stored key the granted number goes under.</summary>
    protected abstract string ChoiceKey { get; }

    protected abstract string ReleaseUnit { get; }

    protected abstract string LoadFailedLine { get; }

    /// <summary>The number the player picked.</summary>
    protected abstract int Picked { get; }

    /// <summary>Becomes its class's one copy; false, with the object removed, when another one already is.</summary>
    protected abstract bool ClaimInstance();

    protected abstract void ReleaseInstance();

    /// <summary>
    /// The switch as the controllers read it: the stored value, but 0 while the ad network is off
    /// for the run, so picks apply at once; the stored value is left as it is.
    /// </summary>
    protected static int ReadSwitch(string key) => AdConventions.AdNetworkOff ? 0 : Prefs.GetInt(key);

    private int Switch => ReadSwitch(SwitchName);

    /// <summary>A video is shown only while the start-up reports the app in the foreground.</summary>
    private static bool InForeground => Persistent<GameStartup>.Current is { currentAppState: CurrentAppState.Foreground };

    protected internal override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        if (!Prefs.HasKey(SwitchName))
        {
            Prefs.SetInt(SwitchName, 1);
        }
        // The overlay must cover whatever scene is up, and outlive them all.
        GameObject.MakeOverlay();
        if (AdConventions.Client is { } client)
        {
            client.Initialize(static () => { });
        }
        loadingCanvasCanvasGroup = AdsLoadingCanvas?.GetComponent<CanvasGroup>();
    }

    protected internal override void OnDestroy() => ReleaseInstance();

    protected internal override void Update()
    {
        // The keys as they came: the overlay holds the input, so the back key reaches no panel under it.
        if (AdsLoadingCanvas is { ActiveInHierarchy: true } overlay && GameObject.Engine.InputOwner == overlay
            && (GameObject.Engine.KeysForFocus & Keys.Back) != 0)
        {
            Log.Write("video ad wait cancelled");
            StopSequence(_waitCountdown);
            _waitCountdown = null;
            HideOverlayNow();
        }
    }

    /// <summary>The menu's entry point, after it has set the pick and <see cref="mainScript"/>.</summary>
    public void ShowRewardVideo()
    {
        Log.Write("ShowRewardVideo called!");
        var on = Switch;
        if (_placement.IsLoaded)
        {
            if (on == 1)
            {
                Log.Write("showing  rewardBasedVideo ...");
                // Not over another ad on screen: the loaded video waits for the next pick, as in the background.
                if (InForeground && !AdConventions.FullScreenAdOnScreen)
                {
                    AdConventions.LogEvent(Kind + "_selected_watch_video_started");
                    _placement.Show();
                }
                return;
            }
        }
        else if (on == 1)
        {
            if (!AdConventions.NetworkReachable)
            {
                makeToast(NoInternetToast, 1);
                return;
            }
            Log.Write("Internet available, requesting video ad... ");
            if (AdsLoadingCanvas is { ActiveSelf: false } overlay)
            {
                var group = OverlayGroup(overlay);
                // A fade left from the last video must not take the new wait down.
                Tween.Kill(group);
                group.Alpha = 1;
                overlay.SetActive(true);
                // Nothing under the overlay reacts while the player waits; the back key ends the wait.
                GameObject.Engine.TakeInput(overlay);
                RequestRewardBasedVideo();
                // A new wait: its own countdown, as the home button's wait has.
                StopSequence(_waitCountdown);
                _waitCountdown = StartSequence(WaitForVideo(Prefs.GetInt(StoredKeys.LaunchAdTimeout, GameStartup.DefaultTimeoutSeconds)));
                return;
            }
            RequestRewardBasedVideo();
            return;
        }
        if (on == 0)
        {
            StartSequence(ContinueGame());
        }
    }

    /// <summary>Fetches a video when none is loaded or loading and the switch asks for one; the one replaced never loaded (or failed).</summary>
    public void RequestRewardBasedVideo() => _placement.Request(adShowType);

    /// <summary>
    /// The countdown of the stored launch timeout: when it runs out with the player still
    /// waiting, the wait ends as a failed load does, and the video that never came is dropped.
    /// </summary>
    private IEnumerator WaitForVideo(int maxDurationInSec)
    {
        for (var remaining = maxDurationInSec; remaining > 0; remaining--)
        {
            yield return _second;
        }
        if (AdsLoadingCanvas is not { ActiveSelf: true })
        {
            yield break;
        }
        Log.Write("video ad wait timed out");
        _placement.Status = AdRequestStatus.AdRequestCompleted;
        _placement.Drop();
        HideOverlayNow();
        makeToast(LoadFailedToast, 1);
    }

    private void OnLoaded()
    {
        Log.Write("Video Ad Loaded");
        if (AdsLoadingCanvas is { ActiveSelf: true } overlay)
        {
            // The player is still waiting: show it now.
            overlay.SetActive(false);
            ShowRewardVideo();
        }
    }

    private void OnFailedToLoad()
    {
        Log.Write(LoadFailedLine);
        HideOverlayNow();
        makeToast(LoadFailedToast, 1);
    }

    private void OnOpening()
    {
        Log.Write("HandleRewardedAdOpening event received");
        AdConventions.ResumeHost();
        HidePanel();
    }

    private void OnEarnedReward()
    {
        Log.Write("HandleUserEarnedReward...");
        isUserEarnedReward = true;
    }

    private void OnClosed()
    {
        HideOverlayNow();
        _placement.Drop();
        if (isUserEarnedReward)
        {
            isUserEarnedReward = false;
            StartSequence(ContinueGame());
            AdConventions.LogEvent(Kind + "_selected_watch_video_complete");
        }
        else
        {
            AdConventions.LogEvent(Kind + "_selected_watch_video_forceclosed");
        }
    }

    // A loaded video that could not be shown is used up: the overlay goes and the player is told.
    private void OnFailedToShow(AdError error)
    {
        Log.Write("video ad failed to show: " + error.Message);
        HideOverlayNow();
        _placement.Drop();
        isUserEarnedReward = false;
        makeToast(LoadFailedToast, 1);
    }

    public static void makeToast(string toast, int length) => ToastHelper.makeToast(toast, length);

    /// <summary>Grants the pick: stores it, then lets the menu go on.</summary>
    public IEnumerator ContinueGame()
    {
        yield return WaitForEndOfFrame.Instance;
        Prefs.SetInt(ChoiceKey, Picked);
        Prefs.Save();
        BeforeMenuContinues();
        // The menu's own sequence, so it ends with the menu if its scene is unloaded.
        if (mainScript is { } menu && !menu.GameObject.IsDestroyed && menu.IsActiveAndEnabled)
        {
            try
            {
                menu.StartSequence(menu.AfterPickGranted());
            }
            catch (Exception e)
            {
                Log.Write("error" + e.Message);
            }
        }
    }

    /// <summary>Runs after the pick is stored and before the menu is asked to go on.</summary>
    protected virtual void BeforeMenuContinues()
    {
    }

    /// <summary>Hides the overlay at once, every time; a fade then runs on the hidden overlay and leaves it clear.</summary>
    public void HidePanel() => AdConventions.HidePanel(AdsLoadingCanvas, ref loadingCanvasCanvasGroup);

    private CanvasGroup OverlayGroup(GameObject overlay) => AdConventions.OverlayGroup(overlay, ref loadingCanvasCanvasGroup);

    private void HideOverlayNow()
    {
        if (AdsLoadingCanvas is { ActiveSelf: true } overlay)
        {
            overlay.SetActive(false);
            GameObject.Engine.ReleaseInput(overlay);
        }
    }
}
