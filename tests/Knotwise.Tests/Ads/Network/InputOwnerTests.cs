/*
 * Checks that a full-screen ad from SimulatedAdNetwork keeps keys and touches from the game screen
 * and from overlay buttons until its close control is tapped. Both tests put the network on a
 * ManualAdScheduler, so a load finishes only when the test advances that clock, while the game's
 * own frames move through TestHost. An ad has to be loaded this way before Show. OverlayButton
 * gives the tests something to press beside the ad, and its counter tells whether a touch got
 * through.
 */
using System.Numerics;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Ads.Network;

/// <summary>A full-screen test ad over the game screen has every key and touch until its close control is pressed.</summary>
public class InputOwnerTests
{
    /// <summary>An overlay root with one button, counting its presses.</summary>
    private sealed class OverlayButton
    {
        public int Presses;
        public GameObject Root { get; }
        public GameObject Control { get; }

        public OverlayButton(string name, Vector2 at)
        {
            Root = new GameObject(name);
            Root.MakeOverlay();
            Control = new GameObject(name + "Button", Root);
            Control.Transform.LocalPosition = at;
            Control.Transform.Size = new Vector2(300, 150);
            Control.AddComponent<Image>().RaycastTarget = true;
            Control.AddComponent<Button>().OnClick = () => Presses++;
        }
    }

    /// <summary>
    /// Formats other than Rewarded and AppOpen fall through to an interstitial, so a Banner or
    /// Native row added to the theory would run against the wrong kind of ad without failing here.
    /// </summary>
    private static IFullScreenAd Create(SimulatedAdNetwork n, AdFormat format) => format switch
    {
        AdFormat.Rewarded => n.CreateRewarded(n.TestUnit(format)),
        AdFormat.AppOpen => n.CreateAppOpen(n.TestUnit(format)),
        _ => n.CreateInterstitial(n.TestUnit(format)),
    };

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    [InlineData(AdFormat.Rewarded)]
    public void NothingUnderAShownAdHearsKeysOrTouchesUntilItIsClosed(AdFormat format)
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings { RewardSeconds = 1 }, scheduler);
        using var host = TestHost.Game(1, ads: network);
        host.TapCell(0);
        host.Advance(1.0);
        // Single also checks that the advanced second brought exactly one O. Both cells are looked
        // up on the board, so the test does not depend on where that O lands.
        var o = Enumerable.Range(0, 9).Single(i => host.Cell(i) == CellStates.O);
        var empty = Enumerable.Range(0, 9).First(i => host.Cell(i) == CellStates.Empty);
        var behind = new OverlayButton("Behind", new Vector2(0, 450));

        var ad = Create(network, format);
        var events = new AdEvents().Watch(ad);
        ad.Load();
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        ad.Show();
        scheduler.RunDue();
        // An overlay a controller raises while the ad is up lands over it, and still gets nothing.
        var raised = new OverlayButton("Raised", new Vector2(0, -450));

        host.Press(Keys.Back);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        // The X in cell 0 and the O found above are the evidence here: both marks must still stand
        // after the key.
        host.Press(Keys.O);
        Assert.Equal(CellStates.X, host.Cell(0));
        Assert.Equal(CellStates.O, host.Cell(o));
        host.Press(Keys.Back | Keys.O);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        Assert.Equal(CellStates.X, host.Cell(0));
        // An empty cell is tapped because a touch that got through could mark it; a cell already
        // taken would prove nothing.
        host.TapCell(empty);
        Assert.Equal(CellStates.Empty, host.Cell(empty));
        host.Tap(behind.Control);
        host.Tap(raised.Control);
        Assert.Equal((0, 0), (behind.Presses, raised.Presses));
        // Back does not close the ad either.
        Assert.NotNull(host.FindByName("TestAdOverlay"));
        Assert.DoesNotContain("Closed", events.Names);

        host.Tap(host.Find("TestAdClose"));
        // RunDue delivers the events the tap queued on the network's scheduler, and the step gives
        // the engine a frame, before the test looks for the overlay and the Closed event.
        scheduler.RunDue();
        host.Step();
        Assert.Null(host.FindByName("TestAdOverlay"));
        Assert.Contains("Closed", events.Names);

        // The game has its input back.
        host.Tap(raised.Control);
        // One and not two: the tap made while the ad was up was dropped, not kept and delivered
        // after the close.
        Assert.Equal(1, raised.Presses);
        host.Press(Keys.Back);
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
    }

    [Fact]
    public void AnAdShownByAPressTakesTheKeysOfThatSameFrame()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        using var host = TestHost.Game(1, ads: network);
        var ad = network.CreateInterstitial(network.TestUnit(AdFormat.Interstitial));
        ad.Load();
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        // Presses are handled before the frame's updates, so the game screen reads the keys after the ad is up.
        var button = new OverlayButton("ShowAd", new Vector2(0, 450));
        // Replaces the counting handler, so this press shows the ad and Presses stays at 0.
        button.Control.GetComponent<Button>()!.OnClick = ad.Show;
        host.Step(new FrameInput { PointerDown = true, PointerPosition = button.Control.Transform.WorldCenter, KeysDown = Keys.Back });
        Assert.NotNull(host.FindByName("TestAdOverlay"));
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
    }
}
