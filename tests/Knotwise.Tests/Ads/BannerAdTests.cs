/*
 * Checks when the banner controller requests, keeps and replaces its banner, using a client whose
 * loads finish only on command. A Fixture starts a scene with a chosen switch and network state,
 * and its Load method moves to another scene, where the menu and the game make a request and the
 * game-over screen does not. Whether a request goes through depends on the switch being 1, the
 * network being reachable and no load being in flight. The store and network stay in the test's
 * hands, so either can change in mid-run.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The banner controller on the scripted client: its gates, the replacement per scene, its handlers and its paid report.</summary>
public class BannerAdTests
{
    private const string Switch = "BannerAdStatusInRemoteConfig";

    private static BannerAd Banner => Persistent<BannerAd>.Current ?? throw new InvalidOperationException("no banner controller");

    private sealed class Fixture : IDisposable
    {
        public Fixture(int scene = 1, int? bannerSwitch = null, bool online = true)
        {
            // Must be set before the host starts, because the first request is made during
            // start-up and already consults the network.
            Network.Current = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            Host = new TestHostBuilder(Store).Set("GridNo", 1).Set(Switch, bannerSwitch).Scene(scene).Ads(Client).Network(Network).Frames(2).Start();
        }

        public ScriptedAdClient Client { get; } = new();
        public KeyValueStore Store { get; } = TestHost.PastLaunch();
        public SwitchableNetwork Network { get; } = new();
        public TestHost Host { get; }

        /// <summary>
        /// The two frames let the new scene's first-frame request happen before the test looks at
        /// the banners.
        /// </summary>
        public void Load(int scene)
        {
            Host.Engine.LoadScene(scene);
            Host.Frames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void CreationWritesTheSwitchAndAsksForOneFullWidthBannerAtTheBottom()
    {
        using var f = new Fixture();
        // The fixture left the switch at null; the fallback of -1 tells a missing key from a
        // stored value, so reading 1 proves that creation wrote it.
        Assert.Equal(1, f.Store.GetInt(Switch, -1));
        // Made at start-up; the game screen's own request on its first frame found it in flight.
        var banner = Assert.Single(f.Client.Banners);
        Assert.Equal(1, banner.Loads);
        Assert.Equal("test/Banner", banner.UnitId);
        Assert.Equal("test/Banner", Banner.BannerAdUnitId);
        // The size is the client's anchored adaptive size for the full width of the screen.
        Assert.Equal(new AdSize(AdSize.FullWidth, 540), banner.Size);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Same(banner, Banner.bannerView);
        Assert.Equal(AdRequestStatus.AdRequested, Banner.adRequestStatus);
    }

    /// <summary>
    /// The value 2 shows that only exactly 1 opens the gate, not any non-zero value; the last case
    /// has the switch on but no network. The status stays at OnStart, so a refused request does not
    /// count as one in flight.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void NoBannerIsRequestedWithTheSwitchNotOneOrWithoutANetwork(int bannerSwitch, bool online)
    {
        using var f = new Fixture(scene: 0, bannerSwitch: bannerSwitch, online: online);
        f.Load(1);
        f.Load(0);
        Banner.RequestBanner();
        Assert.Empty(f.Client.Banners);
        Assert.Equal(AdRequestStatus.OnStart, Banner.adRequestStatus);
    }

    /// <summary>
    /// The status decides what a scene's request does: while it is AdRequested the call is ignored,
    /// and once the load has completed the old banner is destroyed and a new one loaded.
    /// </summary>
    [Fact]
    public void EachScenesRequestReplacesTheBannerOfTheSceneBefore()
    {
        // The menu, then the game.
        using var f = new Fixture(scene: 0);
        var menuBanner = Assert.Single(f.Client.Banners);
        // A request while the first still loads does nothing.
        f.Load(1);
        Assert.Single(f.Client.Banners);
        Assert.False(menuBanner.Destroyed);

        menuBanner.CompleteLoad();
        f.Host.Step();
        Assert.Equal(AdRequestStatus.AdRequestCompleted, Banner.adRequestStatus);
        Assert.Contains("HandleAdLoaded event received", f.Host.Log.Lines);
        // The game-over screen asks for none: the banner stays across the scene load.
        f.Load(2);
        Assert.Single(f.Client.Banners);
        Assert.False(menuBanner.Destroyed);

        f.Load(1);
        Assert.Equal(2, f.Client.Banners.Count);
        var gameBanner = f.Client.Banners[1];
        Assert.True(menuBanner.Destroyed);
        Assert.True(gameBanner.PreviousDestroyedFirst);
        Assert.Equal(1, gameBanner.Loads);
        Assert.Same(gameBanner, Banner.bannerView);
        Assert.Equal(AdRequestStatus.AdRequested, Banner.adRequestStatus);
    }

    /// <summary>
    /// A failure ends in the same AdRequestCompleted status as a success. Without that the
    /// controller would go on seeing a load in flight and ignore later requests.
    /// </summary>
    [Fact]
    public void AFailedLoadIsLoggedAndTheNextScenesRequestLoadsAgain()
    {
        using var f = new Fixture();
        f.Client.Banners[0].FailLoad("No fill");
        f.Host.Step();
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill", f.Host.Log.Lines);
        Assert.Equal(AdRequestStatus.AdRequestCompleted, Banner.adRequestStatus);
        Assert.Single(f.Client.Banners);
        f.Load(1);
        Assert.Equal(2, f.Client.Banners.Count);
        Assert.True(f.Client.Banners[0].Destroyed);
    }

    /// <summary>
    /// The switch gates requests only. With it off, the game's request ends before it reaches the
    /// step that destroys the old banner, so the loaded one stays in place.
    /// </summary>
    [Fact]
    public void ABannerMadeBeforeTheSwitchWentOffStaysAndNoneFollows()
    {
        using var f = new Fixture();
        var banner = f.Client.Banners[0];
        banner.CompleteLoad();
        f.Host.Step();
        // The host was built on this same store, so the controller sees the change at its next
        // request.
        f.Store.SetInt(Switch, 0);
        f.Load(0);
        f.Load(1);
        Assert.Single(f.Client.Banners);
        Assert.False(banner.Destroyed);
        Assert.Same(banner, Banner.bannerView);
    }

    /// <summary>
    /// An offline request is refused before the replacement starts; otherwise the working banner
    /// would be destroyed with nothing able to load in its place.
    /// </summary>
    [Fact]
    public void GoingOfflineKeepsTheBannerThatIsUp()
    {
        using var f = new Fixture();
        var banner = f.Client.Banners[0];
        banner.CompleteLoad();
        f.Host.Step();
        f.Network.Current = NetworkReachability.NotReachable;
        f.Load(1);
        Assert.Single(f.Client.Banners);
        Assert.False(banner.Destroyed);
    }

    /// <summary>
    /// Pays once on a test unit and once on a release unit; both reports must name the release
    /// unit, while UnitId shows which one was really loaded.
    /// </summary>
    [Fact]
    public void ThePaidReportNamesTheReleaseUnitWhateverUnitWasLoaded()
    {
        var reports = new List<(long Micros, string Unit)>();
        AdConventions.RevenueReceiver = (value, unit) => reports.Add((value.Value, unit));
        try
        {
            using var f = new Fixture();
            f.Client.Banners[0].CompleteLoad();
            f.Client.Banners[0].Pay(4200);
            f.Host.Step();
            Assert.Equal([(4200L, AdUnits.Current.Banner)], reports);

            // Release units: the next request loads the banner unit itself.
            Banner.adShowType = AdShowType.Release;
            f.Load(1);
            Assert.Equal(AdUnits.Current.Banner, f.Client.Banners[1].UnitId);
            Assert.Equal(AdUnits.Current.Banner, Banner.BannerAdUnitId);
            f.Client.Banners[1].Pay(7);
            f.Host.Step();
            Assert.Equal((7L, AdUnits.Current.Banner), reports[^1]);
        }
        finally
        {
            AdConventions.RevenueReceiver = null;
        }
        // Were the two units equal, the first report above would prove nothing.
        Assert.NotEqual("test/Banner", AdUnits.Current.Banner);
    }

    [Fact]
    public void APaidEventWithoutAnAnalyticsControllerReportsNothingAndBreaksNothing()
    {
        using var f = new Fixture();
        Knotwise.Platform.Persistent<Knotwise.Services.FirebaseController>.Current!.GameObject.Destroy();
        // Destroy takes effect by the end of the frame, so a step is needed before the analytics
        // controller is gone.
        f.Host.Step();
        f.Client.Banners[0].CompleteLoad();
        f.Client.Banners[0].Pay(10);
        f.Client.Banners[0].Open();
        f.Client.Banners[0].Close();
        f.Host.Step();
        Assert.Null(Knotwise.Platform.Persistent<Knotwise.Services.FirebaseController>.Current);
        // Not even counted towards the revenue sum.
        Assert.False(f.Host.Store.HasKey(StoredKeys.RevenueCache));
        Assert.Empty(f.Host.Log.Errors);
        Assert.Contains("HandleAdOpened event received", f.Host.Log.Lines);
        Assert.Contains("HandleAdClosed event received", f.Host.Log.Lines);
    }

    [Fact]
    public void TheControllersOutliveScenesAndCopiesRemoveThemselves()
    {
        using var f = new Fixture();
        var banner = Banner;
        var holder = Persistent<AdsRunHolder>.Current;
        Assert.NotNull(holder);
        f.Load(2);
        f.Load(1);
        Assert.Same(banner, Persistent<BannerAd>.Current);
        Assert.Same(holder, Persistent<AdsRunHolder>.Current);
        Assert.False(banner.GameObject.IsDestroyed);
        Assert.False(holder.GameObject.IsDestroyed);

        // A second banner controller goes at once, a second holder at the end of the frame.
        var bannerCopy = new GameObject("BannerAd copy").AddComponent<BannerAd>();
        var holderCopy = new GameObject("GameAdds copy").AddComponent<AdsRunHolder>();
        // Both checks come before the step; after it both copies are destroyed and the difference
        // in timing could no longer be seen.
        Assert.True(bannerCopy.GameObject.IsDestroyed);
        Assert.False(holderCopy.GameObject.IsDestroyed);
        f.Host.Step();
        Assert.True(holderCopy.GameObject.IsDestroyed);
        Assert.Same(banner, Persistent<BannerAd>.Current);
        Assert.Same(holder, Persistent<AdsRunHolder>.Current);
        // The first banner never finished loading, so the request made on returning to the game
        // was ignored.
        Assert.Single(f.Client.Banners);
    }
}
