/*
 * Runs the game-over screen's home button against the simulated ad network while SwitchableNetwork
 * decides whether the game is online. The fixture starts the host, marks the game as over on the
 * persistent AdmobAds and loads scene 2, so a test begins with the game-over screen open. It then
 * presses Home and calls Settle to let any load answer. Online at first or not, the player must
 * end up in scene 0 with no test ad drawn.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The home button through the real simulated network, with the engine's one reachability answer going offline.</summary>
public class OfflineAdTests
{
    private sealed class Fixture : IDisposable
    {
        public ManualAdScheduler Scheduler { get; } = new();
        public SimulatedAdNetwork Ads { get; }
        public SwitchableNetwork Network { get; } = new();
        public TestHost Host { get; }

        public Fixture(bool offline = false)
        {
            // Set before the host starts, because requests made during launch already depend on
            // it; the offline test expects each of them to have been skipped.
            Network.Current = offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
            Ads = new SimulatedAdNetwork(new SimulatedAdSettings(), Scheduler);
            Host = new TestHostBuilder().PastLaunch().Scene(0).Ads(Ads).Network(Network).Frames(2).Start();
            // The persistent object exists only once the host has started, and its state must be
            // in place before scene 2 opens and uses it.
            Persistent<AdmobAds>.Current!.GameOverStatusString = "failed!";
            Persistent<AdmobAds>.Current.isGameOver = true;
            Host.Engine.LoadScene(2);
            Host.Frames(3);
        }

        public GameOverScreen Screen => Host.Engine.FindObjectOfType<GameOverScreen>()!;

        public GameObject Overlay => Host.Engine.FindObjectOfType<InterstitialHomeButtonClickAd>()!.AdsLoadingCanvas!;

        /// <summary>Lets the network finish what is due, then steps frames so its events are handled.</summary>
        public void Settle(double seconds)
        {
            Scheduler.Advance(seconds);
            Host.Frames(2);
        }

        public void Dispose()
        {
            Host.Dispose();
            Ads.Dispose();
        }
    }

    [Fact]
    public void GoingOfflineWhileThePlayerWaitsFailsTheLoadAndGoesHome()
    {
        using var f = new Fixture();
        // The screen's early request is in flight when the player presses home.
        f.Screen.Home();
        Assert.True(f.Overlay.ActiveSelf);
        // The request went out while online, so its failure shows that reachability is read again
        // when the load comes due.
        f.Network.Current = NetworkReachability.NotReachable;
        f.Settle(SimulatedAdSettings.DefaultLoadLatencySeconds);
        Assert.Contains("interstitial ad request failed.", f.Host.Log.Lines);
        Assert.Null(f.Host.FindByName(TestAdScreens.OverlayName));
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void OfflineFromTheStartNothingLoadsAndHomeGoesStraightToTheMenu()
    {
        using var f = new Fixture(offline: true);
        // Every request was skipped offline: nothing is loading.
        Assert.Null(Persistent<AdmobAds>.Current!.interstitial);
        Assert.Null(Persistent<InterstitialHomeButtonClickAd>.Current!.interstitial);
        f.Screen.Home();
        Assert.Contains("No Internet connection!", f.Host.Log.Lines);
        // Checked before any time passes: with no load to wait for, the overlay must not come up
        // at all.
        Assert.False(f.Overlay.ActiveSelf);
        // The full latency still goes by, so a request made by mistake would have had time to put
        // up an ad.
        f.Settle(SimulatedAdSettings.DefaultLoadLatencySeconds);
        Assert.Null(f.Host.FindByName(TestAdScreens.OverlayName));
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }
}
