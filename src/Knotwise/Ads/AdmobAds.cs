using System.Collections;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// The game interstitial, shown when the game-over screen opens, and the holder of the game's
/// native ad. It outlives scenes, so it also carries the last game's result to the game-over scene.
/// </summary>
public sealed class AdmobAds : Component
{
    public string AdmobAdUnitId = "";
    public AdShowType adShowType = AdShowType.Testing;
    public CurrentAppState currentAppState = CurrentAppState.Foreground;
    /// <summary>The last game's result: "player1 wins", "player2 wins", "GAME DRAWN!" or "failed!".</summary>
    public string GameOverStatusString = "";
    public bool isGameOver;
    public bool isRateUsShow;
    public GameObject? LoadingCanvas;

    private readonly WaitForSecondsRealtime _hideDelay = new(1.5f);
    private readonly FullScreenPlacement<IFullScreenAd> _placement;
    private readonly NativeAdSlot _native = new(static () => AdUnits.Current.GameNative,
        new("RequestNativeAd...", "Native ad loaded.", "Native ad ImageTexturesCount", "Native ad failed to load: "));

    public AdmobAds()
    {
        _placement = new(AdFormat.Interstitial, static () => AdUnits.Current.GameInterstitial, static (client, unit) => client.CreateInterstitial(unit))
        {
            // One at a time, none while one waits to be shown, and only with a network to ask.
            Gate = () => _placement!.Status != AdRequestStatus.AdRequested && !_placement.IsLoaded && AdConventions.NetworkReachable,
            RequestingLine = InterstitialLines.Requesting,
            Loaded = static _ => Log.Write(InterstitialLines.Loaded),
            FailedToLoad = static (_, _) => Log.Write(InterstitialLines.LoadFailed),
            Opened = _ => OnOpened(),
            Closed = _ => OnClosed(),
            FailedToShow = (_, _) => OnFailedToShow(),
        };
    }

    public IFullScreenAd? interstitial => _placement.Ad;

    public AdRequestStatus adRequestStatus => _placement.Status;

    /// <summary>The game's native ad, held once loaded.</summary>
    public INativeAd? nativeAd => _native.Ad;

    /// <summary>A native ad is held and has not been put on screen; the game-over screen clears this when it shows it.</summary>
    public bool nativeAdLoaded
    {
        get => _native.Loaded;
        set => _native.Loaded = value;
    }

    public NativeAdRequestStatus nativeAdRequestStatus => _native.Status;

    protected internal override void Awake()
    {
        if (!Persistent<AdmobAds>.Claim(this, keep: false))
        {
            return;
        }
        // Its loading overlay covers the game-over screen while the interstitial comes up.
        GameObject.MakeOverlay();
        if (string.IsNullOrEmpty(AdmobAdUnitId))
        {
            AdmobAdUnitId = AdUnits.Current.GameInterstitial;
        }
        // The mediation partners start with the client.
        AdConventions.Client?.Initialize(static () => { });
        if (!Prefs.HasKey(StoredKeys.NativeAdSwitch))
        {
            Prefs.SetInt(StoredKeys.NativeAdSwitch, 0);
        }
        RequestNativeAd();
        RequestInterstitial();
    }

    protected internal override void OnDestroy() => Persistent<AdmobAds>.Release(this);

    public void RequestInterstitial()
    {
        if (_placement.Request(adShowType))
        {
            AdmobAdUnitId = _placement.UnitId;
        }
    }

    public void ShowInterstitialAd()
    {
        Log.Write("ShowInterstitialAd called!");
        LoadingCanvas?.SetActive(true);
        // Not over another ad still on screen (the game ended under one): the next game-over shows it.
        if (_placement.IsLoaded && currentAppState == CurrentAppState.Foreground && !AdConventions.FullScreenAdOnScreen)
        {
            Log.Write("ShowInterstitialAd called!");
            // The overlay stays up until the ad opens.
            _placement.Show();
            return;
        }
        LoadingCanvas?.SetActive(false);
        if (interstitial is null)
        {
            RequestInterstitial();
        }
    }

    public void RequestNativeAd() => _native.Request(adShowType);

    private void OnOpened()
    {
        AdConventions.ResumeHost();
        StartSequence(HidePanel());
    }

    private void OnClosed()
    {
        LoadingCanvas?.SetActive(false);
        _placement.Drop();
        Log.Write("ShowInterstitialAd closed!");
        RequestInterstitial();
    }

    // An ad that could not be shown takes its overlay down, so no screen is left covered.
    private void OnFailedToShow()
    {
        Log.Write("ShowInterstitialAd failed to show!");
        LoadingCanvas?.SetActive(false);
    }

    public IEnumerator HidePanel()
    {
        yield return _hideDelay;
        LoadingCanvas?.SetActive(false);
    }
}
