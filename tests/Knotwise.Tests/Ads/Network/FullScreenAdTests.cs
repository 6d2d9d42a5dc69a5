/*
 * Follows interstitial, app-open and rewarded ads of the simulated network from Show to the end of
 * their overlay. An ad must be loaded first; showing it puts a TestAdOverlay root in front of the
 * scene and marks the network as showing, until the close control is tapped or the ad is
 * destroyed. Events reach the watcher through the scheduler, so the tests run due work before
 * comparing the recorded names. Rewarded ads also run a countdown on the same clock, and it alone
 * decides whether the reward is earned.
 */
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

public class FullScreenAdTests
{
    /// <summary>
    /// Interstitial is the fallback arm, so a format without its own arm here would be tested as an
    /// interstitial.
    /// </summary>
    private static IFullScreenAd Create(SimulatedAdNetwork n, AdFormat format) => format switch
    {
        AdFormat.Rewarded => n.CreateRewarded(n.TestUnit(format)),
        AdFormat.AppOpen => n.CreateAppOpen(n.TestUnit(format)),
        _ => n.CreateInterstitial(n.TestUnit(format)),
    };

    [Theory]
    [InlineData(AdFormat.Interstitial, "Interstitial")]
    [InlineData(AdFormat.AppOpen, "App open")]
    [InlineData(AdFormat.Rewarded, "Rewarded video")]
    public void AShownAdCoversTheGameUntilItsCloseControlIsPressed(AdFormat format, string formatName)
    {
        // Puts a button of the game under the screen's centre and counts its presses, to show
        // whether a tap got through the ad.
        var scene = new SceneButton();
        using var rig = new NetworkRig(scene: scene.Build);
        var ad = rig.Loaded(Create(rig.Network, format));
        // Watching starts after the load, so the lists below begin with Opened and hold no Loaded.
        var events = new AdEvents().Watch(ad);

        ad.Show();
        rig.Scheduler.RunDue();
        var overlay = rig.Find("TestAdOverlay");
        Assert.NotNull(overlay);
        // The last root is the frontmost, which lets the overlay take the taps.
        Assert.Same(overlay, rig.Host.Engine.Roots[^1]);
        var texts = NetworkRig.Texts(overlay);
        Assert.Contains("TEST AD", texts);
        Assert.Contains(formatName, texts);
        Assert.Contains(rig.Network.TestUnit(format), texts);
        Assert.True(rig.Network.IsShowingFullScreen);
        Assert.Equal(["Opened", "Paid"], events.Names);
        var paid = Assert.Single(events.Paid);
        Assert.InRange(paid.Value, 500, 20_000);
        Assert.Equal(("USD", AdValuePrecision.Estimated), (paid.CurrencyCode, paid.Precision));

        // The ad's backdrop takes the press meant for the game's button under it.
        rig.Host.TapAt(System.Numerics.Vector2.Zero);
        Assert.Equal(0, scene.Presses);

        rig.Host.Tap(rig.Find("TestAdClose")!);
        rig.Scheduler.RunDue();
        Assert.Null(rig.Find("TestAdOverlay"));
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Equal(["Opened", "Paid", "Closed"], events.Names);
        // The same tap now reaches the button, which proves that the earlier count of 0 was the
        // overlay's doing.
        rig.Host.TapAt(System.Numerics.Vector2.Zero);
        Assert.Equal(1, scene.Presses);
    }

    [Fact]
    public void ShowingAnAdThatIsNotLoadedFailsAndDrawsNothing()
    {
        using var rig = new NetworkRig();
        var ad = rig.Network.CreateInterstitial(rig.Network.TestUnit(AdFormat.Interstitial));
        var events = new AdEvents().Watch(ad);
        ad.Show();
        // Lets a frame and due work run without moving the clock, enough for the failure to be
        // reported.
        rig.Advance(0);
        Assert.Equal(["FailedToShow:The ad is not loaded"], events.Names);
        Assert.Null(rig.Find("TestAdOverlay"));
        Assert.False(rig.Network.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    public void WithShowFailuresOnALoadedAdFailsToShowAndIsUsedUp(AdFormat format)
    {
        // The setting affects showing, not loading: the ad still loads normally and fails at Show.
        using var rig = new NetworkRig(new SimulatedAdSettings { ShowFails = true });
        var ad = rig.Loaded(Create(rig.Network, format));
        var events = new AdEvents().Watch(ad);
        ad.Show();
        rig.Advance(1.0);
        var only = Assert.Single(events.Names);
        Assert.StartsWith("FailedToShow:", only);
        Assert.Null(rig.Find("TestAdOverlay"));
        // A failed show spends the load, so the ad would have to be loaded again before another
        // try.
        Assert.False(ad.IsLoaded());
        Assert.False(rig.Network.IsShowingFullScreen);
    }

    [Fact]
    public void ARewardedAdEarnsOnlyWhenItsCountdownRunsOut()
    {
        using var rig = new NetworkRig(new SimulatedAdSettings { RewardSeconds = 5 });
        var ad = rig.Loaded(rig.Network.CreateRewarded(rig.Network.TestUnit(AdFormat.Rewarded)));
        var events = new AdEvents().Watch(ad);
        ad.Show();
        // Kept for the whole test, since the countdown rewrites this same text: after 4 of 5
        // seconds it reads 5 - 4 = 1.
        var countdown = rig.Find("TestAdCountdown")!.GetComponent<Text>()!;
        Assert.Equal("Reward in 5 s", countdown.Content);

        rig.Advance(4.0);
        Assert.Equal("Reward in 1 s", countdown.Content);
        // At 4.99 seconds the reward is still out; the 0.01 that follows reaches 5 and earns it.
        rig.Advance(0.99);
        Assert.DoesNotContain(events.Names, n => n.StartsWith("EarnedReward"));

        rig.Advance(0.01);
        Assert.Equal("Reward earned", countdown.Content);
        Assert.Equal(["Opened", "Paid", "EarnedReward:coins:1"], events.Names);

        // Earning does not close the ad; the overlay stays until this tap, and Closed comes after
        // the reward.
        rig.Host.Tap(rig.Find("TestAdClose")!);
        rig.Scheduler.RunDue();
        Assert.Equal(["Opened", "Paid", "EarnedReward:coins:1", "Closed"], events.Names);
    }

    [Fact]
    public void ClosingARewardedAdBeforeTheCountdownEndsEarnsNothing()
    {
        using var rig = new NetworkRig(new SimulatedAdSettings { RewardSeconds = 5 });
        var ad = rig.Loaded(rig.Network.CreateRewarded(rig.Network.TestUnit(AdFormat.Rewarded)));
        var events = new AdEvents().Watch(ad);
        ad.Show();
        rig.Advance(4.5);
        rig.Host.Tap(rig.Find("TestAdClose")!);
        // Runs far beyond the half second that was left, so a countdown surviving the close would
        // show up as a reward.
        rig.Advance(10);
        Assert.Equal(["Opened", "Paid", "Closed"], events.Names);

        // A second show counts down afresh; the first show's ticks are gone.
        ad.Load();
        rig.Advance(1.0);
        ad.Show();
        // Were the 4.5 seconds of the first show carried over, the reward would come after 0.5; a
        // fresh count has 1 second left here.
        rig.Advance(4.0);
        Assert.DoesNotContain(events.Names, n => n.StartsWith("EarnedReward"));
        rig.Advance(1.0);
        Assert.Contains("EarnedReward:coins:1", events.Names);
    }

    [Fact]
    public void ShowCalledOffTheMainThreadDrawsTheAdOnTheNextFrame()
    {
        using var rig = new NetworkRig();
        var ad = rig.Loaded(rig.Network.CreateInterstitial(rig.Network.TestUnit(AdFormat.Interstitial)));
        var events = new AdEvents().Watch(ad);
        var caller = new Thread(ad.Show);
        caller.Start();
        // The bounded wait makes a Show that blocks off the main thread fail the test rather than
        // hang it.
        Assert.True(caller.Join(TimeSpan.FromSeconds(5)));
        // Running due work is not enough to draw the ad or raise events; that takes the host frame
        // run by Advance(0) below.
        rig.Scheduler.RunDue();
        Assert.Null(rig.Find("TestAdOverlay"));
        Assert.Empty(events.Names);
        rig.Advance(0);
        Assert.NotNull(rig.Find("TestAdOverlay"));
        rig.Scheduler.RunDue();
        Assert.Equal(["Opened", "Paid"], events.Names);
    }

    [Fact]
    public void DestroyingAShownAdRemovesItsOverlayWithoutFurtherEvents()
    {
        using var rig = new NetworkRig();
        var ad = rig.Loaded(rig.Network.CreateRewarded(rig.Network.TestUnit(AdFormat.Rewarded)));
        ad.Show();
        rig.Scheduler.RunDue();
        // Attached after the opening events have gone out, so whatever it records comes from
        // Destroy or later.
        var events = new AdEvents().Watch(ad);
        ad.Destroy();
        // Goes past the reward countdown, to show that it stopped with the ad: no reward and no
        // Closed.
        rig.Advance(10);
        Assert.Null(rig.Find("TestAdOverlay"));
        Assert.False(rig.Network.IsShowingFullScreen);
        Assert.Empty(events.Names);
    }
}
