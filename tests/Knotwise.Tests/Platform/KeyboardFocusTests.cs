using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Scenes;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Platform;

/// <summary>Tab, the arrows and Enter over a screen's controls, with the ring that shows the focus.</summary>
public class KeyboardFocusTests
{
    private static KeyboardFocus Focus(TestHost host) => host.Engine.FindObjectOfType<KeyboardFocus>()!;

    private static string? Focused(TestHost host) => Focus(host).Focused?.GameObject.Name;

    private static TestHost GameOver()
    {
        var host = new TestHost(scene: GameOverScene.BuildIndex);
        host.Frames(2);
        return host;
    }

    [Fact]
    public void TabStepsThroughTheControlsInReadingOrderAndShiftTabGoesBack()
    {
        using var host = GameOver();
        Assert.False(host.Find("FocusRing").ActiveSelf);
        host.Press(Keys.Tab);
        Assert.True(host.Find("FocusRing").ActiveSelf);
        var order = new List<string?> { Focused(host) };
        for (var i = 0; i < 3; i++)
        {
            host.Press(Keys.Tab);
            order.Add(Focused(host));
        }
        Assert.Equal(["PlayAgain", "Home", "Rate", "MoreGamesVideo"], order);
        host.Press(Keys.BackTab);
        Assert.Equal("Rate", Focused(host));
        // The ring stands around its control.
        var ring = host.Find("FocusRing").Transform;
        Assert.Equal(host.Find("Rate").Transform.WorldCenter, ring.LocalPosition);
        Assert.True(ring.Size.X > host.Find("Rate").Transform.Size.X);
        // Back from the first control wraps round to the last one.
        host.Press(Keys.BackTab);
        host.Press(Keys.BackTab);
        host.Press(Keys.BackTab);
        Assert.NotEqual("PlayAgain", Focused(host));
        host.Press(Keys.Tab);
        Assert.Equal("PlayAgain", Focused(host));
    }

    [Theory]
    [InlineData(Keys.Down, "Home")]
    [InlineData(Keys.Up, "PlayAgain")]
    public void ArrowsGoToTheNearestControlThatWay(Keys arrow, string expected)
    {
        using var host = GameOver();
        host.Press(Keys.Tab);
        host.Press(Keys.Tab);
        host.Press(Keys.Right);
        Assert.Equal("Rate", Focused(host));
        host.Press(Keys.Left);
        host.Press(arrow);
        Assert.Equal(expected, Focused(host));
    }

    [Fact]
    public void EnterPressesTheFocusedControlAndAKeyOnAHiddenRingOnlyShowsIt()
    {
        using var host = GameOver();
        host.Press(Keys.Enter);
        Assert.True(host.Find("FocusRing").ActiveSelf);
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
        // A press elsewhere hides the ring; the next key brings it back without pressing anything.
        host.TapAt(new System.Numerics.Vector2(0, 800));
        Assert.False(host.Find("FocusRing").ActiveSelf);
        host.Press(Keys.Space);
        Assert.Equal("PlayAgain", Focused(host));
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
        host.Press(Keys.Space);
        Assert.True(host.Find("LoadingScenePanel").ActiveSelf);
    }

    [Fact]
    public void AnOpenPanelKeepsTheFocusAmongItsOwnControls()
    {
        using var host = GameOver();
        host.Press(Keys.Tab);
        host.Find("RateUsPanel").SetActive(true);
        host.Frames(1);
        Assert.Equal("RateNow", Focused(host));
        var seen = new HashSet<string?>();
        for (var i = 0; i < 4; i++)
        {
            host.Press(Keys.Tab);
            seen.Add(Focused(host));
        }
        Assert.Equal(new HashSet<string?> { "RateNow", "Later" }, seen);
        host.Press(Keys.Right);
        Assert.Equal("Later", Focused(host));
        host.Press(Keys.Enter);
        Assert.False(host.Find("RateUsPanel").ActiveSelf);
        host.Frames(1);
        Assert.Equal("PlayAgain", Focused(host));
    }

    [Fact]
    public void OnTheGameScreenTheArrowsStayWithTheBoardUntilAPanelOpens()
    {
        using var host = TestHost.Game(1);
        host.Press(Keys.Tab);
        Assert.Equal("Back", Focused(host));
        // Enter presses the control in focus, not the board's cell.
        host.Press(Keys.Enter);
        Assert.True(host.Screen.GamePlayBackConfirmPanel.ActiveSelf);
        host.Frames(1);
        Assert.Equal("Leave", Focused(host));
        host.Press(Keys.Right);
        Assert.Equal("Stay", Focused(host));
        host.Press(Keys.Enter);
        Assert.False(host.Screen.GamePlayBackConfirmPanel.ActiveSelf);
        Assert.Equal(9, host.Board.gridCells.Count(c => c.state == CellStates.empty));

        // An arrow gives the keys back to the board: the ring goes, the cell cursor comes.
        host.Press(Keys.Left);
        Assert.False(host.Find("FocusRing").ActiveSelf);
        Assert.True(host.Screen.CursorShown);
        host.Press(Keys.Enter);
        Assert.Equal(CellStates.X, host.Cell(host.Screen.CursorCell));
    }

    [Fact]
    public void TheRingSettlesAndGoesWithItsScene()
    {
        using var host = GameOver();
        host.Press(Keys.Tab);
        host.Frames(2);
        // Once placed it changes nothing more, so an idle screen stays idle.
        var version = host.Engine.VisualVersion;
        host.Frames(3);
        Assert.Equal(version, host.Engine.VisualVersion);
        host.Engine.LoadScene(GameOverScene.BuildIndex);
        host.Frames(2);
        Assert.Single(host.Engine.Roots, r => r.Name == "FocusRing");
    }

    [Fact]
    public void ARingInUseWaitsUnseenUnderAnOverlayAndMovesOntoTheAdThatComes()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        using var host = new TestHost(scene: GameOverScene.BuildIndex, ads: network);
        host.Frames(2);
        host.Press(Keys.Tab);
        Assert.Equal("PlayAgain", Focused(host));
        // A loading overlay over everything: nothing to stand on.
        host.Find("LoadingScenePanel").SetActive(true);
        host.Frames(1);
        Assert.False(host.Find("FocusRing").ActiveSelf);
        var ad = network.CreateInterstitial(network.TestUnit(AdFormat.Interstitial));
        ad.Load();
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        ad.Show();
        scheduler.RunDue();
        host.Frames(2);
        Assert.Equal("TestAdClose", Focused(host));
        Assert.Same(host.Find("FocusRing"), host.Engine.Roots[^1]);
        host.Press(Keys.Enter);
        host.Frames(1);
        Assert.Null(host.FindByName("TestAdOverlay"));
    }

    [Fact]
    public void AShownAdKeepsTheKeyboardForItsOwnCloseControl()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        using var host = new TestHost(scene: GameOverScene.BuildIndex, ads: network);
        host.Frames(2);
        var ad = network.CreateInterstitial(network.TestUnit(AdFormat.Interstitial));
        ad.Load();
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        ad.Show();
        scheduler.RunDue();
        host.Frames(1);
        Assert.NotNull(host.FindByName("TestAdOverlay"));

        host.Press(Keys.Tab);
        Assert.Equal("TestAdClose", Focused(host));
        host.Press(Keys.Tab);
        Assert.Equal("TestAdClose", Focused(host));
        host.Press(Keys.Enter);
        host.Frames(1);
        Assert.Null(host.FindByName("TestAdOverlay"));
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
    }
}
