/*
 * Checks how SimulatedAdNetwork answers a load: the fill draw, the latency, the ads-off and
 * offline failures, how long an ad counts as loaded, and the test unit ids. Apart from the unit id
 * check, each test takes a NetworkRig, calls Load and advances the rig's scheduler, since no
 * answer comes before the latency has passed on that clock. The scheduler is advanced directly
 * because AdEvents records an event as it is raised and needs no engine frame. LoadOnce brings
 * five formats with different creation calls and events down to one list of names.
 */
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

public class LoadTests
{
    /// <summary>
    /// A load fills when the draw is below the rate: at 0.5 a draw of 0.49 fills and 0.5 does not,
    /// and at 0.0 even a draw of 0.0 fails. A rate of 1.0 fills for a draw of 1.0 too, where a
    /// plain "less than" would refuse it.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0f, true)]
    [InlineData(0.5, 0.49f, true)]
    [InlineData(0.5, 0.5f, false)]
    [InlineData(0.0, 0.0f, false)]
    public void ALoadFillsWhenTheDrawIsUnderTheFillRate(double fillRate, float draw, bool fills)
    {
        var random = new ScriptedRandom { Fallback = draw };
        using var rig = new NetworkRig(new SimulatedAdSettings { FillRate = fillRate, Random = random });
        var ad = rig.Network.CreateInterstitial(rig.Network.TestUnit(AdFormat.Interstitial));
        var events = new AdEvents().Watch(ad);
        ad.Load();
        rig.Scheduler.Advance(1.0);
        Assert.Equal(fills ? ["Loaded"] : ["FailedToLoad:No fill"], events.Names);
        Assert.Equal(fills, ad.IsLoaded());
    }

    [Fact]
    public void ASeedGivesTheSameMixOfFillsEveryRun()
    {
        // Each run has its own rig, so the seeded sequence starts afresh. The whole lists are
        // compared later, which makes the order of the outcomes count and not just their number.
        string[] Run(int seed)
        {
            using var rig = new NetworkRig(new SimulatedAdSettings { FillRate = 0.5, Seed = seed, LoadLatencySeconds = 0.1 });
            var ad = rig.Network.CreateRewarded(rig.Network.TestUnit(AdFormat.Rewarded));
            var events = new AdEvents().Watch(ad);
            // The same ad is loaded again without being shown in between, and each load still
            // answers once within its 0.1 seconds; that is why forty loads must give forty names.
            for (var i = 0; i < 40; i++)
            {
                ad.Load();
                rig.Scheduler.Advance(0.1);
            }
            return events.Names;
        }

        var first = Run(seed: 7);
        Assert.Equal(first, Run(seed: 7));
        Assert.Equal(40, first.Length);
        // Half the loads fill on average; a seed still gives both outcomes in forty loads.
        Assert.InRange(first.Count(n => n == "Loaded"), 10, 30);
        Assert.All(first, n => Assert.True(n is "Loaded" or "FailedToLoad:No fill", n));
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(3.0)]
    public void ALoadCompletesOnlyOnceItsLatencyHasPassed(double latency)
    {
        using var rig = new NetworkRig(new SimulatedAdSettings { LoadLatencySeconds = latency });
        var ad = rig.Network.CreateAppOpen(rig.Network.TestUnit(AdFormat.AppOpen));
        var events = new AdEvents().Watch(ad);
        ad.Load();
        // The latency is cut into 99 and 1 parts of a hundred. For 3.0 seconds, nothing may have
        // come after 2.97, and the last 0.03 must bring the event without any further time.
        rig.Scheduler.Advance(latency * 0.99);
        Assert.Empty(events.Names);
        Assert.False(ad.IsLoaded());
        rig.Scheduler.Advance(latency * 0.01);
        Assert.Equal(["Loaded"], events.Names);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.Native)]
    public void WithAdsOffEveryFormatFailsToLoadAndSaysWhy(AdFormat format)
    {
        using var rig = new NetworkRig(new SimulatedAdSettings { AdsOff = true });
        // Ads off is reported as an ordinary load failure with its own message, so a listener can
        // tell it from "No fill".
        Assert.Equal(["FailedToLoad:ads are off"], LoadOnce(rig, format));
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.Native)]
    public void OfflineNothingFillsAndNoTestAdIsDrawn(AdFormat format)
    {
        using var rig = new NetworkRig();
        // The engine's one answer, the one the game's own gates read.
        ((SwitchableNetwork)rig.Host.Network).Current = NetworkReachability.NotReachable;
        // Reachability was changed after the network was built, so the failure shows that it is
        // looked up later than construction.
        Assert.Equal(["FailedToLoad:" + SimulatedAdNetwork.OfflineError], LoadOnce(rig, format));
        // Two frames give an overlay or banner time to appear, so that finding none means
        // something.
        rig.Host.Frames(2);
        Assert.Null(rig.Find(TestAdScreens.OverlayName));
        Assert.Null(rig.Find(TestAdScreens.BannerName));
    }

    /// <summary>Loads one ad of the format (a banner is also asked to show) and returns its events.</summary>
    private static string[] LoadOnce(NetworkRig rig, AdFormat format)
    {
        var n = rig.Network;
        var unit = n.TestUnit(format);
        var events = new AdEvents();
        // The switch only prepares the call. Handlers are attached before it runs, and the load
        // and the wait below are the same for each format.
        Action load;
        switch (format)
        {
            case AdFormat.Banner:
                var banner = n.CreateBanner(unit, new AdSize(1080, 150), AdPosition.Bottom);
                events.Watch(banner);
                load = () =>
                {
                    // The banner is asked to show before it loads, so in the offline test a
                    // missing banner cannot be put down to nobody having asked for it.
                    banner.Show();
                    banner.Load();
                };
                break;
            case AdFormat.Native:
                var loader = n.CreateNativeLoader(unit);
                // AdEvents has no Watch for a native loader, so its events are recorded here under
                // the names the other formats use.
                loader.Loaded += _ => events.Add("Loaded");
                loader.FailedToLoad += e => events.Add("FailedToLoad:" + e.Message);
                load = loader.Load;
                break;
            default:
                var ad = format switch
                {
                    AdFormat.Rewarded => n.CreateRewarded(unit),
                    AdFormat.AppOpen => n.CreateAppOpen(unit),
                    _ => n.CreateInterstitial(unit),
                };
                events.Watch(ad);
                load = ad.Load;
                break;
        }
        load();
        // A full second is enough for the rig's default latency, as
        // IsLoadedHoldsFromTheLoadUntilTheShow also relies on.
        rig.Scheduler.Advance(1.0);
        return events.Names;
    }

    [Fact]
    public void IsLoadedHoldsFromTheLoadUntilTheShow()
    {
        using var rig = new NetworkRig();
        var ad = rig.Network.CreateInterstitial(rig.Network.TestUnit(AdFormat.Interstitial));
        Assert.False(ad.IsLoaded());
        ad.Load();
        rig.Scheduler.Advance(0.5);
        Assert.False(ad.IsLoaded());
        rig.Scheduler.Advance(0.5);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // Show uses the loaded ad up at once, with no scheduler step between. The same object can
        // then be loaded again.
        Assert.False(ad.IsLoaded());
        ad.Load();
        rig.Scheduler.Advance(1.0);
        Assert.True(ad.IsLoaded());
        // Destroyed while it holds its second load, so the false below comes from Destroy and not
        // from a show.
        ad.Destroy();
        Assert.False(ad.IsLoaded());
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(AdFormat.Rewarded, "ca-app-pub-3940256099942544/5224354917")]
    [InlineData(AdFormat.AppOpen, "ca-app-pub-3940256099942544/9257395921")]
    [InlineData(AdFormat.Banner, "ca-app-pub-3940256099942544/6300978111")]
    [InlineData(AdFormat.Native, "ca-app-pub-3940256099942544/2247696110")]
    public void TestUnitsAreTheNetworksPublishedOnes(AdFormat format, string unit)
    {
        // No engine is started, because looking up a unit id needs neither a scene nor a frame.
        using var network = new SimulatedAdNetwork(scheduler: new ManualAdScheduler());
        Assert.Equal(unit, network.TestUnit(format));
    }
}
