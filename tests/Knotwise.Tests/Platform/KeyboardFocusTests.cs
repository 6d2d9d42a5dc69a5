/*
 * Drives a test host with key presses, taps and frame steps, and checks which control holds the
 * keyboard focus and how its ring is placed, coloured and hidden. Tests open a screen through
 * GameOver, OpenScreen or a TestHost of their own, press keys, then read the outcome through
 * Focus, Focused and RingShown. A change made without a key, such as a panel being activated or an
 * ad being shown, is followed by at least one frame before the focus is read. The layout test at
 * the end walks a whole screen with EachFocused and measures with Box, Overlap, Inside and
 * ContrastRatio.
 */
using System.Numerics;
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
    /// <summary>
    /// Looked up again on each call, so the helpers built on it still work after a scene load. The
    /// null-forgiving mark means a scene without the component fails at the caller's first member
    /// access.
    /// </summary>
    private static KeyboardFocus Focus(TestHost host) => host.Engine.FindObjectOfType<KeyboardFocus>()!;

    /// <summary>
    /// Null when nothing has the focus. Names are not unique on each screen; Path tells two
    /// controls called Play apart.
    /// </summary>
    private static string? Focused(TestHost host) => Focus(host).Focused?.GameObject.Name;

    /// <summary>
    /// False both when no ring object exists and when it exists but is inactive, itself or through
    /// a parent.
    /// </summary>
    private static bool RingShown(TestHost host) => Focus(host).Ring is { ActiveInHierarchy: true };

    private static TestHost GameOver()
    {
        // The caller owns the host and must dispose it. Two frames run before it is handed over,
        // so keys meet a scene that has already been stepped.
        var host = new TestHost(scene: GameOverScene.BuildIndex);
        host.Frames(2);
        return host;
    }

    [Fact]
    public void TabStepsThroughTheControlsInReadingOrderAndShiftTabGoesBack()
    {
        using var host = GameOver();
        Assert.False(RingShown(host));
        host.Press(Keys.Tab);
        Assert.True(RingShown(host));
        var order = new List<string?> { Focused(host) };
        // The first Tab gave the first entry, so three more make the four names compared below.
        for (var i = 0; i < 3; i++)
        {
            host.Press(Keys.Tab);
            order.Add(Focused(host));
        }
        Assert.Equal(["PlayAgain", "Home", "Rate", "MoreGamesVideo"], order);
        host.Press(Keys.BackTab);
        Assert.Equal("Rate", Focused(host));
        // The ring lies along the edge of its control.
        var ring = Focus(host).Ring!.Transform;
        Assert.Same(host.Find("Rate"), ring.GameObject.Parent);
        Assert.Equal(host.Find("Rate").Transform.WorldCenter, ring.WorldCenter);
        // The ring is smaller by the inset on both sides of each axis, and the one-argument vector
        // applies that to width and height alike: an inset of 4 on a 200 by 80 control gives 192
        // by 72.
        var inset = Focus(host).Inset;
        Assert.Equal(host.Find("Rate").Transform.Size - new System.Numerics.Vector2(2 * inset), ring.Size);
        // Back from the first control wraps round to the last one.
        host.Press(Keys.BackTab);
        host.Press(Keys.BackTab);
        // From Rate the first two steps back reach Home and PlayAgain; this third one wraps. The
        // last control's name is left open, and the Tab that follows proves it is the one just
        // before PlayAgain.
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
        // Two Tabs have put the focus on Home, second in reading order, so Right sets out from
        // there.
        host.Press(Keys.Right);
        Assert.Equal("Rate", Focused(host));
        host.Press(Keys.Left);
        // The control that Left reaches is not asserted by itself; each row checks Left and its
        // own arrow together.
        host.Press(arrow);
        Assert.Equal(expected, Focused(host));
    }

    [Fact]
    public void EnterPressesTheFocusedControlAndAKeyOnAHiddenRingOnlyShowsIt()
    {
        using var host = GameOver();
        host.Press(Keys.Enter);
        Assert.True(RingShown(host));
        // The loading panel opens when PlayAgain is pressed, so its staying inactive shows that
        // the key did no more than bring up the ring.
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
        // A press elsewhere hides the ring; the next key brings it back without pressing anything.
        host.TapAt(new System.Numerics.Vector2(0, 800));
        Assert.False(RingShown(host));
        host.Press(Keys.Space);
        Assert.Equal("PlayAgain", Focused(host));
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
        // The same key as before, but now the ring is showing, and that alone turns it into a
        // press.
        host.Press(Keys.Space);
        Assert.True(host.Find("LoadingScenePanel").ActiveSelf);
    }

    [Fact]
    public void AnOpenPanelKeepsTheFocusAmongItsOwnControls()
    {
        using var host = GameOver();
        host.Press(Keys.Tab);
        // Opened directly rather than through a control, so the focus has to notice the panel by
        // itself during the next frame.
        host.Find("RateUsPanel").SetActive(true);
        host.Frames(1);
        Assert.Equal("RateNow", Focused(host));
        // Four Tabs go round two controls twice. The set drops the repeats, and a control from
        // behind the panel would show up as an extra entry.
        var seen = new HashSet<string?>();
        for (var i = 0; i < 4; i++)
        {
            host.Press(Keys.Tab);
            seen.Add(Focused(host));
        }
        Assert.Equal(new HashSet<string?> { "RateNow", "Later" }, seen);
        // An even number of Tabs has brought the focus back to RateNow, so Right has a neighbour
        // to go to.
        host.Press(Keys.Right);
        Assert.Equal("Later", Focused(host));
        host.Press(Keys.Enter);
        Assert.False(host.Find("RateUsPanel").ActiveSelf);
        // The closed panel's control cannot keep the focus; after a frame it is back on the
        // control that held it before the panel opened.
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
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Frames(1);
        Assert.Equal("Leave", Focused(host));
        host.Press(Keys.Right);
        Assert.Equal("Stay", Focused(host));
        host.Press(Keys.Enter);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        // All nine cells are still empty, so neither Enter leaked through to the board as a move.
        Assert.Equal(9, host.Board.Cells.Count(c => c.State == CellStates.Empty));

        // An arrow gives the keys back to the board: the ring goes, the cell cursor comes.
        host.Press(Keys.Left);
        Assert.False(RingShown(host));
        Assert.True(host.Screen.CursorShown);
        // With the ring gone, the same key now plays the cell under the cursor.
        host.Press(Keys.Enter);
        Assert.Equal(CellStates.X, host.Cell(host.Screen.CursorCell));
    }

    [Fact]
    public void TheRingSettlesAndGoesWithItsScene()
    {
        using var host = GameOver();
        host.Press(Keys.Tab);
        // Placing the ring may change the picture, so it gets these frames before the version is
        // read.
        host.Frames(2);
        // Once placed it changes nothing more, so an idle screen stays idle.
        var version = host.Engine.VisualVersion;
        host.Frames(3);
        Assert.Equal(version, host.Engine.VisualVersion);
        // Kept in a local because the lookup after the load must no longer return this object.
        var ring = Focus(host).Ring!;
        host.Engine.LoadScene(GameOverScene.BuildIndex);
        host.Frames(2);
        Assert.True(ring.IsDestroyed);
        // No key has been pressed since the load, so no new ring has taken the old one's place.
        Assert.Null(Focus(host).Ring);
    }

    [Fact]
    public void ARingInUseWaitsUnseenUnderAnOverlayAndMovesOntoTheAdThatComes()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        // Declared after the network, so it is disposed before the network it uses.
        using var host = new TestHost(scene: GameOverScene.BuildIndex, ads: network);
        host.Frames(2);
        host.Press(Keys.Tab);
        Assert.Equal("PlayAgain", Focused(host));
        // A loading overlay over everything: nothing to stand on.
        host.Find("LoadingScenePanel").SetActive(true);
        host.Frames(1);
        Assert.False(RingShown(host));
        var ad = network.CreateInterstitial(network.TestUnit(AdFormat.Interstitial));
        ad.Load();
        // The test moves the scheduler's clock by hand, here by the load latency, so that the ad
        // is loaded before it is shown.
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        ad.Show();
        scheduler.RunDue();
        host.Frames(2);
        Assert.Equal("TestAdClose", Focused(host));
        // No key was pressed since the overlay hid the ring: it comes back by itself because it
        // was in use.
        Assert.True(RingShown(host));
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
        // The close control is the only stop while the ad is up, so a second Tab stays on it.
        host.Press(Keys.Tab);
        Assert.Equal("TestAdClose", Focused(host));
        host.Press(Keys.Enter);
        host.Frames(1);
        Assert.Null(host.FindByName("TestAdOverlay"));
        // Enter closed the ad without also pressing PlayAgain on the screen beneath.
        Assert.False(host.Find("LoadingScenePanel").ActiveSelf);
    }

    public static TheoryData<string, string> Screens => new()
    {
        // the screen, the control the first Tab goes to
        { "consent", "ConsentScreen/Play" },
        { "menu", "HomePanel/Play" },
        { "game over", "PlayAgain" },
    };

    private static TestHost OpenScreen(string screen)
    {
        var store = new KeyValueStore();
        // Set before a host is built from the store. The game-over host is not given this store,
        // so the switches do not reach it.
        store.SetInt(StoredKeys.ThemeVideoSwitch, 1);
        store.SetInt(StoredKeys.GridVideoSwitch, 1);
        // Consent and menu start the same scene; the stored state decides which one appears. A
        // name not listed opens the game-over screen.
        var host = screen switch
        {
            "consent" => new TestHost(store, scene: StartupScene.BuildIndex, ads: new Knotwise.Tests.Ads.ScriptedAdClient()),
            "menu" => new TestHost(TestHost.PastLaunch(store), scene: StartupScene.BuildIndex, ads: new Knotwise.Tests.Ads.ScriptedAdClient()),
            _ => new TestHost(scene: GameOverScene.BuildIndex),
        };
        host.Frames(2);
        return host;
    }

    // The control's name with the name of the panel it is on, where two controls share a name.
    private static string? Path(Knotwise.Platform.Button? control)
    {
        // Null is passed through, so a missing focus shows as a failed comparison instead of an
        // exception.
        if (control is null)
        {
            return null;
        }
        var name = control.GameObject.Name;
        // Play on HomePanel gives "HomePanel/Play", while PlayAgain stays as it is.
        return name == "Play" ? control.GameObject.Parent!.Name + "/" + name : name;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheFirstTabLandsOnTheScreensMainControl(string screen, string main)
    {
        using var host = OpenScreen(screen);
        host.Press(Keys.Tab);
        Assert.Equal(main, Path(Focus(host).Focused));
        // From there Tab goes on in reading order, and Shift+Tab comes back to it.
        host.Press(Keys.Tab);
        Assert.NotEqual(main, Path(Focus(host).Focused));
        host.Press(Keys.BackTab);
        Assert.Equal(main, Path(Focus(host).Focused));
    }

    [Fact]
    public void AfterTheConsentTheRingGoesToTheMenusPlay()
    {
        using var host = OpenScreen("consent");
        host.Press(Keys.Tab);
        host.Press(Keys.Enter);
        Assert.False(host.Find("ConsentScreen").ActiveSelf);
        // The launch ad's countdown runs out; the ring in use waits for the menu and lands on PLAY.
        host.Advance(16);
        host.Frames(3);
        Assert.Equal("HomePanel/Play", Path(Focus(host).Focused));
    }

    /// <summary>Every control of the menu's panels and the game-over screen, each given the focus in turn.</summary>
    private static IEnumerable<Knotwise.Platform.Button> EachFocused(TestHost host)
    {
        // Runs lazily: each Tab is pressed when the caller asks for the next control, so inside
        // the caller's loop the yielded control is the one in focus. The loop body must not move
        // the focus, and the walk ends only when Tab comes round to the first control again.
        host.Press(Keys.Tab);
        var first = Focus(host).Focused!;
        var control = first;
        do
        {
            yield return control;
            host.Press(Keys.Tab);
            control = Focus(host).Focused!;
        }
        while (control != first);
    }

    /// <summary>
    /// Runs from 1 for equal colours to 21 for black on white (1.05 / 0.05). The order of the
    /// arguments does not matter, and alpha is ignored.
    /// </summary>
    private static double ContrastRatio(Color a, Color b)
    {
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// World-space bounds from the centre and the scale: a 100 by 40 rect at scale 2 reaches 100
    /// and 40 either way. Absolute values keep Min below Max when mirrored. Rotation is not taken
    /// into account.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(RectTransform t)
    {
        var world = t.WorldMatrix;
        var half = t.RectSize * new Vector2(MathF.Abs(world.M11), MathF.Abs(world.M22)) / 2;
        return (t.WorldCenter - half, t.WorldCenter + half);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Equal boxes count as inside; the 0.01 absorbs float rounding.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.01f && inner.Min.Y >= outer.Min.Y - 0.01f
        && inner.Max.X <= outer.Max.X + 0.01f && inner.Max.Y <= outer.Max.Y + 0.01f;

    [Theory]
    [InlineData("game over", null)]
    [InlineData("consent", null)]
    [InlineData("menu", null)]
    [InlineData("menu", "Themes")]
    [InlineData("menu", "Grids")]
    public void TheRingIsRoundedAsItsControlAndCoversNoNeighboursBadge(string screen, string? panel)
    {
        using var host = OpenScreen(screen);
        if (panel is not null)
        {
            host.Tap(host.Find(panel));
            host.Frames(2);
        }
        var badges = new List<GameObject>();
        void Collect(GameObject o)
        {
            if (o.Name == "VideoBadge" && o.ActiveInHierarchy)
            {
                badges.Add(o);
            }
            for (var i = 0; i < o.Transform.ChildCount; i++)
            {
                Collect(o.Transform.GetChild(i).GameObject);
            }
        }
        // Badges exist here only once Themes or Grids is open; on the other rows the list is empty
        // and the badge loop below has nothing to check.
        foreach (var root in host.Engine.Roots)
        {
            Collect(root);
        }
        // The entry in use wears its IN USE mark instead of a badge.
        Assert.Equal(panel is null ? 0 : panel == "Themes" ? 5 : 3, badges.Count);

        var rounded = 0;
        foreach (var control in EachFocused(host))
        {
            var ring = Focus(host).Ring!;
            var plate = control.GameObject.GetComponent<Image>();
            var radius = KeyboardFocus.CornerRadius(plate, control.GameObject.Transform.RectSize);
            var sprite = ring.GetComponent<Image>()!.Sprite!;
            Assert.Equal(SpriteShape.RoundedFrame, sprite.Shape);
            // Roundness is a fraction of the shorter side, so it is multiplied back into a length.
            // With a radius of 20, an inset of 4 and a shorter side of 80, it must be 0.2, which
            // gives 16.
            var smaller = MathF.Min(ring.Transform.Size.X, ring.Transform.Size.Y);
            // As round as the control's plate, a band's inset less.
            Assert.Equal(MathF.Max(0, radius - Focus(host).Inset), sprite.Roundness * smaller, 0.01f);
            rounded += radius > 0 ? 1 : 0;
            // It stands out against the plate it lies on, gold or not.
            var ringColor = ring.GetComponent<Image>()!.Color;
            Assert.True(ContrastRatio(ringColor, plate!.Color) >= 3, $"the ring on {control.GameObject.Name} hardly shows");

            // Drawn over its control's plate and under everything else of the control.
            Assert.Same(ring, control.GameObject.Transform.GetChild(0).GameObject);
            var box = Box(ring.Transform);
            var controlBox = Box(control.GameObject.Transform);
            Assert.True(Inside(box, controlBox), $"the ring of {control.GameObject.Name} reaches out of it");
            // A neighbour's badge may stick out over this control, but there its plate, drawn
            // later, covers it already; anywhere else the ring must leave it clear.
            foreach (var badge in badges)
            {
                // A control's own badge is a later child than the ring, so it is drawn over it and
                // needs no check.
                if (badge.Parent == control.GameObject || !Overlap(box, Box(badge.Transform)))
                {
                    continue;
                }
                Assert.True(Inside(box, controlBox), $"the ring of {control.GameObject.Name} covers the badge of {badge.Parent!.Name}");
            }
        }
        // Square plates expect a roundness of 0, so without this a screen of square controls would
        // pass with no rounding tested.
        Assert.True(rounded > 0, "no control with rounded corners was focused");
    }
}
