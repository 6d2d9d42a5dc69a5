/*
 * Follows the game's interstitial and native ads through the persistent holder that owns them,
 * from the request made at start-up to the next load after a close. Start runs a host for two
 * frames, so that first request is normally already in flight when a test begins. Tests then raise
 * results on the scripted client's ads and step the host, because the holder's state changes only
 * on the next frame. The caller of Start owns the host and must dispose of it.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

public class GameInterstitialTests
{
    private static AdmobAds Ads => Persistent<AdmobAds>.Current ?? throw new InvalidOperationException("no game-ad holder");

    /// <summary>
    /// The native switch is off unless a test asks for it, so by default the client makes no native
    /// loaders. A network passed in replaces the connection state the holder sees at start-up.
    /// </summary>
    private static (TestHost host, ScriptedAdClient client) Start(int nativeSwitch = 0, INetworkReachability? network = null)
    {
        var client = new ScriptedAdClient();
        // Past the consent screen, as every player in a game is; no resume ad: every ad a test sees is the game's.
        var host = new TestHostBuilder().Set(StoredKeys.Consent, 1).Set("GridNo", 1).Set("NativeAdStatusInRemoteConfig", nativeSwitch)
            .Set(StoredKeys.AppOpenAdSwitch, 0).Ads(client).Network(network).Frames(2).Start();
        return (host, client);
    }

    private sealed class Offline : INetworkReachability
    {
        /// <summary>
        /// Can be set, so a test may start offline and come online while the host runs.
        /// </summary>
        public NetworkReachability Current { get; set; } = NetworkReachability.NotReachable;
    }

    [Fact]
    public void RequestsWhileALoadIsInFlightAreSkippedAndAFailureLetsTheNextCallerLoad()
    {
        var (host, client) = Start();
        using var _ = host;
        // Created once at start-up; the game screen's own request found it in flight.
        var first = Assert.Single(client.Created);
        Assert.Equal("test/Interstitial", first.UnitId);
        Assert.Equal(AdRequestStatus.AdRequested, Ads.adRequestStatus);
        Ads.RequestInterstitial();
        Assert.Single(client.Created);

        first.FailLoad();
        // Handed to the main thread: nothing changes until the next frame.
        Assert.Equal(AdRequestStatus.AdRequested, Ads.adRequestStatus);
        host.Step();
        Assert.Equal(AdRequestStatus.AdRequestCompleted, Ads.adRequestStatus);
        Assert.Contains("interstitial ad request failed.", host.Log.Lines);

        // Gets through because a failed load also ends as completed. The failed ad is destroyed
        // when its replacement is created.
        Ads.RequestInterstitial();
        Assert.Equal(2, client.Created.Count);
        Assert.True(first.Destroyed);
        Assert.Equal(1, client.Created[1].Loads);
    }

    [Fact]
    public void ALoadedAdIsShownOnceAndTheNextLoadStartsWhenItCloses()
    {
        var (host, client) = Start();
        using var _ = host;
        var ad = client.Created[0];
        ad.CompleteLoad();
        host.Step();
        // A loaded ad waiting to be shown holds further requests back, so the client still has
        // just the one.
        Ads.RequestInterstitial();
        Assert.Single(client.Created);

        Ads.ShowInterstitialAd();
        Assert.Equal(1, ad.Shows);
        ad.Open();
        host.Step();
        // The close does two things on the next frame: it destroys the shown ad and starts the
        // next load, which is why the status is AdRequested again.
        ad.Close();
        host.Step();
        Assert.True(ad.Destroyed);
        Assert.Equal(2, client.Created.Count);
        Assert.Equal(AdRequestStatus.AdRequested, Ads.adRequestStatus);
    }

    [Fact]
    public void ShowingBeforeAnyRequestOrWhileLoadingShowsNothing()
    {
        var (host, client) = Start(network: new Offline());
        using var _ = host;
        // Offline at start: nothing was requested.
        Assert.Empty(client.Created);
        // Given to the holder by hand, so the test can see that a show with no ad ready does not
        // leave the overlay up.
        Ads.LoadingCanvas = host.Find("LoadingScenePanel");
        ((Offline)host.Engine.Services.Network!).Current = NetworkReachability.ReachableViaLocalAreaNetwork;

        // With nothing held, showing turns into a request. The ad it creates is not shown, and the
        // next call finds its load in flight.
        Ads.ShowInterstitialAd();
        Assert.False(Ads.LoadingCanvas.ActiveSelf);
        var ad = Assert.Single(client.Created);

        // Still loading: no ad and no second request.
        Ads.ShowInterstitialAd();
        Assert.Single(client.Created);
        Assert.Equal(0, ad.Shows);
        Assert.False(Ads.LoadingCanvas.ActiveSelf);
    }

    [Fact]
    public void HandlersRunOnTheMainThread()
    {
        var (host, client) = Start();
        using var _ = host;
        var ad = client.Created[0];
        // Starts at a value the check below does not accept, so the test also fails if the handler
        // never runs.
        var statusSeenOnWorker = AdRequestStatus.OnStart;
        ad.Loaded += () => statusSeenOnWorker = Ads.adRequestStatus;
        ad.CompleteLoad();
        // The worker saw the state before the handler ran: it had only handed the work over.
        Assert.Equal(AdRequestStatus.AdRequested, statusSeenOnWorker);
        Assert.DoesNotContain("interstitial ad loaded.", host.Log.Lines);
        host.Step();
        Assert.Contains("interstitial ad loaded.", host.Log.Lines);
    }

    [Fact]
    public void PaidImpressionsAreReportedUnderTheReleaseUnitEvenWhileTesting()
    {
        var (host, client) = Start();
        using var _ = host;
        var reports = new List<(long, string)>();
        // The receiver is static and shared by the whole process, so it is cleared in the finally
        // block. Otherwise later payments would still reach this list.
        AdConventions.RevenueReceiver = (value, unit) => reports.Add((value.Value, unit));
        try
        {
            Assert.Equal(AdShowType.Testing, Ads.adShowType);
            client.Created[0].Pay(1234);
            host.Step();
            // The ad was loaded under the test unit, yet the payment of 1234 is reported under the
            // release one.
            Assert.Equal([(1234L, AdUnits.Current.GameInterstitial)], reports);
        }
        finally
        {
            AdConventions.RevenueReceiver = null;
        }
    }

    [Fact]
    public void AFailureToShowTakesTheOverlayDown()
    {
        var (host, client) = Start();
        using var _ = host;
        Ads.LoadingCanvas = host.Find("LoadingScenePanel");
        client.Created[0].CompleteLoad();
        host.Step();
        Ads.ShowInterstitialAd();
        // The overlay goes up with the call to show, before the client reports anything, so a
        // failed show must take it down again.
        Assert.True(Ads.LoadingCanvas.ActiveSelf);
        client.Created[0].FailShow();
        host.Step();
        Assert.False(Ads.LoadingCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void TheNativeAdFollowsItsSwitchAndIsRequestedAgainOnlyOnceShown(int nativeSwitch, int loaders)
    {
        var (host, client) = Start(nativeSwitch);
        using var _ = host;
        Assert.Equal(loaders, client.NativeLoaders.Count);
        // With the switch off there is no loader to deliver from, so the case ends with the count
        // above.
        if (nativeSwitch == 0)
        {
            return;
        }
        var ad = client.NativeLoaders[0].Deliver();
        host.Step();
        Assert.True(Ads.nativeAdLoaded);
        Assert.Contains("Native ad ImageTexturesCount1", host.Log.Lines);

        // Held and not yet shown: a new game scene asks for nothing.
        host.Engine.LoadScene(1);
        host.Frames(2);
        Assert.Single(client.NativeLoaders);

        // Once shown, the next request releases it and loads a fresh one.
        Ads.nativeAdLoaded = false;
        Ads.RequestNativeAd();
        Assert.True(ad.Destroyed);
        Assert.Equal(2, client.NativeLoaders.Count);
    }
}
