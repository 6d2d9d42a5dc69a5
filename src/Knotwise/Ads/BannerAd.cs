using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// The banner at the bottom of the screen. It outlives scenes; each scene that starts asks for a
/// fresh banner, which replaces the one of the scene before.
/// </summary>
public sealed class BannerAd : Component
{
    public IBannerAd? bannerView;
    public string BannerAdUnitId = "";
    public AdShowType adShowType = AdShowType.Testing;
    public AdRequestStatus adRequestStatus;

    protected internal override void Awake()
    {
        // A copy writes the default too: the switch must exist whichever scene came first.
        if (!Prefs.HasKey(StoredKeys.BannerAdSwitch))
        {
            Prefs.SetInt(StoredKeys.BannerAdSwitch, 1);
        }
        if (!Persistent<BannerAd>.Claim(this))
        {
            return;
        }
        adRequestStatus = AdRequestStatus.OnStart;
        RequestBanner();
    }

    protected internal override void OnDestroy() => Persistent<BannerAd>.Release(this);

    /// <summary>Replaces the banner when the switch is on, no load is in flight and the network is reachable.</summary>
    public void RequestBanner()
    {
        if (Prefs.GetInt(StoredKeys.BannerAdSwitch) != 1 || adRequestStatus == AdRequestStatus.AdRequested || !AdConventions.NetworkReachable)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        BannerAdUnitId = AdConventions.UnitFor(adShowType, AdFormat.Banner, AdUnits.Current.Banner);
        if (bannerView is { } old)
        {
            old.Destroy();
            bannerView = null;
            App.CollectGarbage();
            App.ClearDownloadCache();
        }
        var size = client.AnchoredAdaptiveBannerSize(AdSize.FullWidth);
        var banner = client.CreateBanner(BannerAdUnitId, size, AdPosition.Bottom);
        banner.Loaded += () => MainThread.Post(HandleOnAdLoaded);
        banner.FailedToLoad += error => MainThread.Post(() => HandleOnAdFailedToLoad(error));
        banner.Opened += () => MainThread.Post(HandleOnAdOpened);
        banner.Closed += () => MainThread.Post(HandleOnAdClosed);
        banner.Paid += value => MainThread.Post(() => HandlePaidEvent(value));
        bannerView = banner;
        adRequestStatus = AdRequestStatus.AdRequested;
        banner.Load();
    }

    public void HandleOnAdLoaded()
    {
        Log.Write("HandleAdLoaded event received");
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Write("HandleFailedToReceiveAd event received with message: " + error.Message);
        adRequestStatus = AdRequestStatus.AdRequestCompleted;
    }

    public static void HandleOnAdOpened() => Log.Write("HandleAdOpened event received");

    public static void HandleOnAdClosed() => Log.Write("HandleAdClosed event received");

    public static void HandlePaidEvent(AdValue value)
    {
        App.CollectGarbage();
        App.ClearDownloadCache();
        AdConventions.ReportRevenue(value, AdUnits.Current.Banner);
    }
}
