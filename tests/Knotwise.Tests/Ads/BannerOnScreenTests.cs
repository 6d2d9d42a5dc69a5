/*
 * Checks the banner as an object on screen, with a simulated ad network in place of the scripted
 * client. BannerRig starts a real scene and brings the first load to its end; from then on network
 * events come from the manual scheduler, advanced or run by the test, and need host frames to
 * reach the scene. The geometry helpers compare world rectangles, and the tree helpers collect
 * objects and tell the strip's own parts from the rest.
 */
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Tests.Game;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The banner through the simulated network on the real scenes: where its strip sits, what it covers and what covers it.</summary>
public class BannerOnScreenTests
{
    /// <summary>A real scene with the simulated network on a manual clock, the banner loaded and on screen.</summary>
    internal sealed class BannerRig : IDisposable
    {
        public BannerRig(int scene = 1)
        {
            // The scheduler exists already, since property initializers run before the constructor
            // body.
            Network = new SimulatedAdNetwork(new SimulatedAdSettings(), Scheduler);
            Host = new TestHostBuilder().PastLaunch().Set("GridNo", 1).Scene(scene).Ads(Network).Frames(2).Start();
            LoadAds();
        }

        public ManualAdScheduler Scheduler { get; } = new();
        public SimulatedAdNetwork Network { get; }
        public TestHost Host { get; }

        /// <summary>
        /// Searched again on each access, because a scene change puts up a new strip object. A
        /// destroyed one counts as absent and throws.
        /// </summary>
        public GameObject Strip => Host.FindByName("TestBanner") is { IsDestroyed: false } strip ? strip : throw new InvalidOperationException("no banner on screen");

        /// <summary>Lets every load in flight finish and the frames after it run.</summary>
        public void LoadAds()
        {
            // Moves the clock by exactly one load latency, enough for a load requested just before
            // to come due.
            Scheduler.Advance(Network.Settings.LoadLatencySeconds);
            Host.Frames(2);
        }

        public void Load(int scene)
        {
            Host.Engine.LoadScene(scene);
            Host.Frames(2);
        }

        public void Dispose()
        {
            // The host goes first, as its controllers still hold ads that belong to the network.
            Host.Dispose();
            Network.Dispose();
        }
    }

    /// <summary>
    /// World rectangle of an object whose rect is centred on its origin. Min and Max put the
    /// corners in order even if a scale is negative; two opposite corners suffice as long as the
    /// object is not turned at an angle. A strip of 1080 x 150 centred at (0, -885) gives (-540,
    /// -960) to (540, -810).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(GameObject o)
    {
        var half = o.Transform.RectSize * 0.5f;
        var m = o.Transform.WorldMatrix;
        var a = Vector2.Transform(-half, m);
        var b = Vector2.Transform(half, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap and a
    /// control may sit directly on top of the strip.
    /// </summary>
    private static bool Overlap(GameObject a, GameObject b)
    {
        var (amin, amax) = Bounds(a);
        var (bmin, bmax) = Bounds(b);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    /// <summary>
    /// Adds an object before its children and does not look at whether they are active, so hidden
    /// controls are collected as well.
    /// </summary>
    private static void Walk(GameObject o, List<GameObject> all)
    {
        all.Add(o);
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Walk(o.Transform.GetChild(i).GameObject, all);
        }
    }

    /// <summary>
    /// The search starts at the object itself, so the strip counts as being under the strip.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheGameScreensBannerIsAFullWidthStripAlongTheBottomInTheScenesBannerLayer()
    {
        using var rig = new BannerRig();
        var strip = rig.Strip;
        // Half the height of 150 below this centre is -960, the strip's lower edge.
        Assert.Equal(new Vector2(0, -885), strip.Transform.WorldCenter);
        Assert.Equal(new Vector2(1080, 150), strip.Transform.RectSize);
        Assert.False(strip.IsOverlay);
        Assert.NotNull(strip.Parent?.GetComponent<BannerLayer>());
        Assert.Contains(rig.Network.TestUnit(AdFormat.Banner), Network.NetworkRig.Texts(strip));
        Assert.Equal(AdRequestStatus.AdRequestCompleted, Persistent<BannerAd>.Current!.adRequestStatus);
    }

    [Fact]
    public void NoControlOfTheGameScreenLiesUnderTheBanner()
    {
        using var rig = new BannerRig();
        var strip = rig.Strip;
        var all = new List<GameObject>();
        foreach (var root in rig.Host.Engine.Roots)
        {
            Walk(root, all);
        }
        // The strip's own objects are left out, since they would always overlap it.
        var controls = all.Where(o => !IsUnder(o, strip) && (o.GetComponent<Collider2D>() is not null || o.GetComponent<Button>() is not null)).ToList();
        // The game screen's controls are all there: the fixture must be able to find one under the strip.
        Assert.Contains(controls, o => o.Tag == "btn_RESIGN");
        Assert.Contains(controls, o => o.Tag == "player1_Human");
        var covered = controls.Where(o => Overlap(o, strip)).Select(o => o.Name).ToList();
        Assert.True(covered.Count == 0, "under the banner: " + string.Join(", ", covered));
    }

    /// <summary>
    /// Works on the draw order, in which later entries cover earlier ones: parts of the strip must
    /// come before the ad's backdrop and none after it.
    /// </summary>
    [Fact]
    public void AFullScreenAdIsDrawnOverTheBannerAndTheBannerComesBackAfterIt()
    {
        using var rig = new BannerRig();
        var ads = Persistent<AdmobAds>.Current!;
        Assert.True(ads.interstitial!.IsLoaded());
        ads.ShowInterstitialAd();
        rig.Scheduler.RunDue();
        rig.Host.Step();
        var order = PanelLayeringTests.DrawOrder(rig.Host.Engine);
        var overlay = rig.Host.Find("TestAdOverlay");
        var backdrop = order.FindIndex(g => g.GameObject == overlay);
        // FindIndex gives -1 when the overlay is not drawn, which would make the Skip and Take
        // below meaningless.
        Assert.True(backdrop >= 0);
        var strip = rig.Strip;
        Assert.DoesNotContain(order.Skip(backdrop + 1), g => IsUnder(g.GameObject, strip));
        Assert.Contains(order.Take(backdrop), g => IsUnder(g.GameObject, strip));

        rig.Host.Tap(rig.Host.Find("TestAdClose"));
        rig.Scheduler.RunDue();
        rig.Host.Frames(2);
        // The lookup can still return a destroyed object, so the pattern turns that into null
        // before the check.
        Assert.Null(rig.Host.FindByName("TestAdOverlay") is { IsDestroyed: false } o ? o : null);
        Assert.True(rig.Strip.ActiveInHierarchy);
    }

    [Fact]
    public void TheBannerFollowsIntoTheNextSceneAndTheNextGameReplacesIt()
    {
        using var rig = new BannerRig(scene: 0);
        var menuStrip = rig.Strip;
        var menuBanner = Persistent<BannerAd>.Current!.bannerView;
        Assert.Equal(rig.Network.TestUnit(AdFormat.Banner), menuBanner!.UnitId);

        // The game-over screen asks for no banner: the one up comes along, into its layer.
        rig.Load(2);
        var carried = rig.Strip;
        // The strip object is new in this scene while the bannerView behind it is the same, so the
        // banner was carried over and not requested again.
        Assert.NotSame(menuStrip, carried);
        Assert.NotNull(carried.Parent?.GetComponent<BannerLayer>());
        Assert.Same(menuBanner, Persistent<BannerAd>.Current.bannerView);

        // The game asks for its own: the old strip goes at once, the new one comes with its load.
        rig.Load(1);
        // Load runs frames but does not move the ad clock, so the new request is still pending:
        // the view is already replaced and no strip is up until LoadAds.
        Assert.NotSame(menuBanner, Persistent<BannerAd>.Current.bannerView);
        Assert.Null(rig.Host.FindByName("TestBanner") is { IsDestroyed: false } s ? s : null);
        rig.LoadAds();
        Assert.NotNull(rig.Strip.Parent?.GetComponent<BannerLayer>());
        var strips = new List<GameObject>();
        foreach (var root in rig.Host.Engine.Roots)
        {
            Walk(root, strips);
        }
        Assert.Single(strips, o => o.Name == "TestBanner" && !o.IsDestroyed);
    }

    /// <summary>
    /// The impression is paid before the press, and the press must add no second report.
    /// </summary>
    [Fact]
    public void APressOnTheBannerIsReportedOpenedThenClosedAndItsFirstShowIsPaid()
    {
        var reports = new List<string>();
        AdConventions.RevenueReceiver = (_, unit) => reports.Add(unit);
        try
        {
            using var rig = new BannerRig();
            rig.Scheduler.RunDue();
            rig.Host.Step();
            Assert.Equal([AdUnits.Current.Banner], reports);

            rig.Host.Tap(rig.Strip);
            rig.Scheduler.RunDue();
            rig.Host.Step();
            var lines = rig.Host.Log.Lines;
            var opened = lines.IndexOf("HandleAdOpened event received");
            // IndexOf gives -1 for a missing line. With the opened line known to exist, the next
            // check proves both that the closed line is there and that it came later.
            Assert.True(opened >= 0);
            Assert.True(lines.IndexOf("HandleAdClosed event received") > opened);
            // One paid impression per load, however often the banner is pressed.
            Assert.Single(reports);
        }
        finally
        {
            AdConventions.RevenueReceiver = null;
        }
    }
}
