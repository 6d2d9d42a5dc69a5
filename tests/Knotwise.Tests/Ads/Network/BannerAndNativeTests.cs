/*
 * Exercises the simulated network's banners and native ads against a running host. A banner is
 * created, loaded and, after one second of scheduler time, drawn as a root object named
 * TestBanner, which the tests look up to check place, size and order. A native loader hands its ad
 * to the Loaded handler, and the game's own objects are then registered with that ad so that it
 * can count presses on them. Time moves only as the rig or its scheduler is advanced, so the load
 * delay can be tested to the hundredth of a second.
 */
using System.Numerics;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

public class BannerAndNativeTests
{
    [Fact]
    public void AShownBannerIsAStripAtTheBottomUntilHiddenOrDestroyed()
    {
        using var rig = new NetworkRig();
        var banner = rig.Network.CreateBanner(rig.Network.TestUnit(AdFormat.Banner), new AdSize(1080, 150), AdPosition.Bottom);
        var events = new AdEvents().Watch(banner);
        banner.Load();
        // Shown before it has loaded: the strip comes with the ad.
        banner.Show();
        Assert.Null(rig.Find("TestBanner"));
        rig.Advance(1.0);
        var strip = rig.Find("TestBanner");
        Assert.NotNull(strip);
        // Positions are measured from the screen's centre: the bottom edge is at -960, and half
        // the strip's height of 150 brings its centre to -960 + 75 = -885.
        Assert.Equal(new Vector2(0, -885), strip.Transform.WorldCenter);
        Assert.Equal(new Vector2(1080, 150), strip.Transform.RectSize);
        Assert.True(strip.IsOverlay);
        Assert.Equal(["TEST BANNER", rig.Network.TestUnit(AdFormat.Banner)], NetworkRig.Texts(strip));
        // Runs what is still queued on the scheduler, so the event list is complete before it is
        // compared.
        rig.Scheduler.RunDue();
        Assert.Equal(["Loaded", "Paid"], events.Names);

        banner.Hide();
        rig.Host.Step();
        Assert.Null(rig.Find("TestBanner"));
        // Showing again after a hide brings the strip back at once, without a new load.
        banner.Show();
        Assert.NotNull(rig.Find("TestBanner"));
        banner.Destroy();
        rig.Host.Step();
        Assert.Null(rig.Find("TestBanner"));
        // Destroy is final: a later Show draws nothing.
        banner.Show();
        Assert.Null(rig.Find("TestBanner"));
        // One paid impression for the one load.
        rig.Scheduler.RunDue();
        Assert.Single(events.Paid);
    }

    /// <summary>
    /// The rows give the requested width, the height expected back, the edge, and the strip's
    /// centre: 885 up for the top edge, 885 down for the bottom.
    /// </summary>
    [Theory]
    [InlineData(1080, 150, AdPosition.Bottom, -885)]
    [InlineData(1080, 150, AdPosition.Top, 885)]
    [InlineData(720, 150, AdPosition.Bottom, -885)]
    // The whole width of the screen, as the game asks: as high as a portrait phone's, as wide as the canvas.
    [InlineData(AdSize.FullWidth, 150, AdPosition.Bottom, -885)]
    public void ABannerGoesOnScreenWhenItLoadsAtItsSizeAndEdge(float width, float height, AdPosition position, float y)
    {
        using var rig = new NetworkRig();
        var size = rig.Network.AnchoredAdaptiveBannerSize(width);
        Assert.Equal(new AdSize(width, height), size);
        var banner = rig.Network.CreateBanner(rig.Network.TestUnit(AdFormat.Banner), size, position);
        // Never asked to show: a banner view is on screen once it has loaded.
        banner.Load();
        // A frame alone does not finish the load; the strip needs the second of latency that
        // follows.
        rig.Host.Step();
        Assert.Null(rig.Find("TestBanner"));
        rig.Advance(1.0);
        var strip = rig.Find("TestBanner");
        Assert.NotNull(strip);
        Assert.Equal(new Vector2(0, y), strip.Transform.WorldCenter);
        // FullWidth stays a marker in the size itself and becomes the canvas width, 1080, when the
        // strip is laid out.
        Assert.Equal(new Vector2(width == AdSize.FullWidth ? 1080 : width, height), strip.Transform.RectSize);
    }

    [Fact]
    public void ABannerShownDuringAFullScreenAdStaysBehindIt()
    {
        using var rig = new NetworkRig();
        var ad = rig.Loaded(rig.Network.CreateInterstitial(rig.Network.TestUnit(AdFormat.Interstitial)));
        var banner = rig.Network.CreateBanner(rig.Network.TestUnit(AdFormat.Banner), new AdSize(1080, 150), AdPosition.Bottom);
        banner.Load();
        rig.Scheduler.Advance(1.0);
        ad.Show();
        banner.Show();
        // Later roots lie in front. The banner is shown after the ad, yet has to end up directly
        // beneath the overlay rather than last.
        Assert.Equal("TestAdOverlay", rig.Host.Engine.Roots[^1].Name);
        Assert.Equal("TestBanner", rig.Host.Engine.Roots[^2].Name);
    }

    [Fact]
    public void ANativeAdComesWithGeneratedAssets()
    {
        using var rig = new NetworkRig();
        var loader = rig.Network.CreateNativeLoader(rig.Network.TestUnit(AdFormat.Native));
        INativeAd? ad = null;
        loader.Loaded += a => ad = a;
        loader.Load();
        // Just short of the one-second latency; the next 0.01 completes it.
        rig.Scheduler.Advance(0.99);
        Assert.Null(ad);
        rig.Scheduler.Advance(0.01);
        Assert.NotNull(ad);
        var image = Assert.Single(ad.ImageTextures);
        Assert.Equal((600, 314), (image.Width, image.Height));
        Assert.Equal((128, 128), (ad.IconTexture!.Width, ad.IconTexture.Height));
        Assert.Equal((40, 40), (ad.AdChoicesLogoTexture!.Width, ad.AdChoicesLogoTexture.Height));
        // Four entries per pixel, so the main image needs 600 × 314 × 4 = 753,600.
        Assert.All([image, ad.IconTexture, ad.AdChoicesLogoTexture], s => Assert.Equal(s.Width * s.Height * 4, s.Pixels!.Length));
        // A gradient: the corners differ.
        var px = image.Pixels!;
        // Pixel 600 × 314 - 300 - 1 = 188,099 is column 299 of the last row, 313. Stepping back 20
        // rows compares the first entry of row 293, column 299 with that of row 20, column 20.
        var last = (image.Width * image.Height - image.Width / 2 - 1) * 4;
        Assert.NotEqual(px[(image.Width * 20 + 20) * 4], px[last - image.Width * 4 * 20]);
        Assert.Equal("Test native ad", ad.Headline);
        Assert.Equal("Install", ad.CallToAction);
    }

    [Fact]
    public void PressesOnRegisteredViewsAreCountedAndTheirOwnActionsStillRun()
    {
        using var rig = new NetworkRig();
        var loader = rig.Network.CreateNativeLoader(rig.Network.TestUnit(AdFormat.Native));
        INativeAd? ad = null;
        loader.Loaded += a => ad = a;
        loader.Load();
        rig.Scheduler.Advance(1.0);

        // Views are 120 high and placed 300 apart, so no two overlap and a tap on one cannot reach
        // another.
        GameObject View(string name, float y)
        {
            var o = new GameObject(name);
            o.Transform.LocalPosition = new Vector2(0, y);
            o.Transform.Size = new Vector2(300, 120);
            return o;
        }
        var icon = View("Icon", 600);
        icon.AddComponent<Image>();
        var headline = View("Headline", 300);
        headline.AddComponent<Text>().Content = "Test native ad";
        // Has neither image nor text, yet once registered its presses must count too.
        var choices = View("AdChoices", 0);
        var cta = View("CallToAction", -300);
        cta.AddComponent<Image>().RaycastTarget = true;
        var ctaOwn = 0;
        cta.AddComponent<Button>().OnClick = () => ctaOwn++;

        Assert.True(ad!.RegisterIconImageGameObject(icon));
        Assert.True(ad.RegisterHeadlineTextGameObject(headline));
        Assert.True(ad.RegisterAdChoicesLogoGameObject(choices));
        Assert.True(ad.RegisterCallToActionGameObject(cta));
        // Registering the same object again succeeds but must not make one press count twice; the
        // total of 4 below depends on it.
        Assert.True(ad.RegisterCallToActionGameObject(cta));
        rig.Host.Step();

        foreach (var view in new[] { icon, headline, choices, cta })
        {
            rig.Host.Tap(view);
        }
        // Lands below the lowest view, which ends at -360, and so adds no click.
        rig.Host.TapAt(new Vector2(0, -800));
        Assert.Equal(4, ad.Clicks);
        Assert.Equal(1, ctaOwn);

        // Ends the ad's counting, but the button keeps its own action: clicks stay at 4 while
        // ctaOwn goes to 2.
        ad.Destroy();
        rig.Host.Tap(cta);
        Assert.Equal(4, ad.Clicks);
        Assert.Equal(2, ctaOwn);
    }
}
