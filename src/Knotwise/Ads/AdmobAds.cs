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
    public IFullScreenAd? interstitial;
    public AdShowType adShowType = AdShowType.Testing;
    public CurrentAppState currentAppState = CurrentAppState.Foreground;
    public AdRequestStatus adRequestStatus;
    /// <summary>The last game's result: "player1 wins", "player2 wins", "GAME DRAWN!" or "failed!".</summary>
    public string GameOverStatusString = "";
    public bool isGameOver;
    public bool isRateUsShow;
    public INativeAd? nativeAd;
    public bool nativeAdLoaded;
    public NativeAdRequestStatus nativeAdRequestStatus;
    public GameObject? LoadingCanvas;

    private readonly WaitForSecondsRealtime _hideDelay = new(1.5f);

    protected internal override void Awake()
    {
        if (!Persistent<AdmobAds>.Claim(this, keep: false))
        {
            return;
        }
        // Its loading overlay covers the game-over screen while the interstitial comes up.
        GameObject.MakeOverlay();
        adRequestStatus = AdRequestStatus.OnStart;
        nativeAdRequestStatus = NativeAdRequestStatus.NativeAdOnStart;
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
        if (adRequestStatus == AdRequestStatus.AdRequested || interstitial is { } ad && ad.IsLoaded() || !AdConventions.NetworkReachable)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        AdmobAdUnitId = AdConventions.UnitFor(adShowType, AdFormat.Interstitial, AdUnits.Current.GameInterstitial);
        interstitial?.Destroy();
        var next = AdConventions.NewInterstitial(client, AdmobAdUnitId, HandleOnAdOpened, HandleOnAdLoaded,
            HandleOnAdFailedToLoad, HandleOnAdClosed, HandlePaidEvent, HandleOnAdFailedToShow);
        interstitial = next;
        adRequestStatus = AdRequestStatus.AdRequested;
        Log.Write("interstitial ad requesting...");
        next.Load();
    }

    public void ShowInterstitialAd()
    {
        Log.Write("ShowInterstitialAd called!");
        LoadingCanvas?.SetActive(true);
        // Not over another ad still on screen (the game ended under one): the next game-over shows it.
        if (interstitial is { } ad && ad.IsLoaded() && currentAppState == CurrentAppState.Foreground && !AdConventions.FullScreenAdOnScreen)
        {
            Log.Write("ShowInterstitialAd called!");
            // The overlay stays up until the ad opens.
            AdConventions.Show(ad);
            return;
        }
        LoadingCanvas?.SetActive(false);
        if (interstitial is null)
        {
            RequestInterstitial();
        }
    }

    public void RequestNativeAd()
    {
        if (Prefs.GetInt(StoredKeys.NativeAdSwitch) != 1 || nativeAdRequestStatus == NativeAdRequestStatus.NativeAdRequested || nativeAdLoaded)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        nativeAd?.Destroy();
        nativeAd = null;
        var unit = AdConventions.UnitFor(adShowType, AdFormat.Native, AdUnits.Current.GameNative);
        Log.Write("RequestNativeAd..." + unit);
        var loader = client.CreateNativeLoader(unit);
        loader.Loaded += ad => MainThread.Post(() => HandleNativeAdLoaded(ad));
        loader.FailedToLoad += error => MainThread.Post(() => HandleNativeAdFailedToLoad(error));
        nativeAdRequestStatus = NativeAdRequestStatus.NativeAdRequested;
        loader.Load();
    }

    public void HandleOnAdLoaded()
    {
        Log.Write("interstitial ad loaded.");
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Write("interstitial ad request failed.");
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
    }

    public void HandleOnAdOpened()
    {
        AdConventions.ResumeHost();
        StartSequence(HidePanel());
    }

    public void HandleOnAdClosed()
    {
        LoadingCanvas?.SetActive(false);
        interstitial?.Destroy();
        interstitial = null;
        Log.Write("ShowInterstitialAd closed!");
        RequestInterstitial();
    }

    /// <summary>An ad that could not be shown takes its overlay down, so no screen is left covered.</summary>
    public void HandleOnAdFailedToShow()
    {
        Log.Write("ShowInterstitialAd failed to show!");
        LoadingCanvas?.SetActive(false);
    }

    public void HandlePaidEvent(AdValue value) => AdConventions.ReportRevenue(value, AdUnits.Current.GameInterstitial);

    public void HandleNativeAdLoaded(INativeAd ad)
    {
        Log.Write("Native ad loaded.");
        nativeAd = ad;
        nativeAdLoaded = true;
        nativeAdRequestStatus = NativeAdRequestStatus.NativeAdRequestCompleted;
        Log.Write("Native ad ImageTexturesCount" + ad.ImageTextures.Count);
    }

    public void HandleNativeAdFailedToLoad(AdError error)
    {
        Log.Write("Native ad failed to load: ");
        nativeAdRequestStatus = NativeAdRequestStatus.NativeAdRequestCompleted;
    }

    public IEnumerator HidePanel()
    {
        yield return _hideDelay;
        LoadingCanvas?.SetActive(false);
    }
}
