using System.Numerics;
using Knotwise.Platform;
using Knotwise.Tests.Ads;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// A window of another shape than the portrait canvas: the background, the dimming layers and the
/// banner reach its edges, while the layout stays at the centre at the same scale.
/// </summary>
public class WindowShapeTests
{
    public static TheoryData<int, float, float> ScenesAndShapes => new()
    {
        // A 1280 x 720 window, a very wide one, and one taller than the canvas.
        { 0, 3413.33f, 1920 }, { 1, 3413.33f, 1920 }, { 2, 3413.33f, 1920 },
        { 1, 7680, 1920 },
        { 0, 1080, 2600 }, { 1, 1080, 2600 }, { 2, 1080, 2600 },
    };

    private static (Vector2 Min, Vector2 Max) Box(GameObject o)
    {
        var half = o.Transform.RectSize * 0.5f;
        var m = o.Transform.WorldMatrix;
        var a = Vector2.Transform(-half, m);
        var b = Vector2.Transform(half, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static void AssertCoversTheWindow(GameObject o, Vector2 window)
    {
        var (min, max) = Box(o);
        Assert.True(min.X <= -window.X / 2 + 0.01f && max.X >= window.X / 2 - 0.01f && min.Y <= -window.Y / 2 + 0.01f && max.Y >= window.Y / 2 - 0.01f,
            $"{o.Name} spans {min} to {max}, not the whole {window} window");
    }

    [Theory]
    [MemberData(nameof(ScenesAndShapes))]
    public void TheBackgroundAndTheBannerFillTheWindowAndTheLayoutStaysCentred(int scene, float width, float height)
    {
        using var rig = new BannerOnScreenTests.BannerRig(scene);
        var window = new Vector2(width, height);
        var title = rig.Host.Find("Title").Transform.WorldCenter;
        rig.Host.Step(new FrameInput { CanvasSize = window });
        Assert.Equal(window, rig.Host.Engine.CanvasSize);

        var background = rig.Host.Find("Background");
        AssertCoversTheWindow(background, window);
        Assert.True(background.GetComponent<Image>()!.Cover, "the background would be squeezed out of its proportions");

        var strip = rig.Strip;
        var (min, max) = Box(strip);
        Assert.Equal(-width / 2, min.X, 2);
        Assert.Equal(width / 2, max.X, 2);
        Assert.Equal(-height / 2, min.Y, 2);
        Assert.Equal(150, max.Y - min.Y, 2);

        // The controls keep their places from the window's centre.
        Assert.Equal(title, rig.Host.Find("Title").Transform.WorldCenter);
    }

    [Theory]
    // scene, the layer that dims the screen under a dialog
    [InlineData(0, "ExitPanel")]
    [InlineData(0, "ThemePanel")]
    [InlineData(0, "InfoPanel")]
    [InlineData(1, "GamePlayBackConfirmPanel")]
    [InlineData(1, "LoadingScenePanel")]
    [InlineData(2, "RateUsPanel")]
    public void ADialogsDimmingCoversAWideWindowAndTakesItsPresses(int scene, string layer)
    {
        using var rig = new BannerOnScreenTests.BannerRig(scene);
        var window = new Vector2(3413.33f, 1920);
        rig.Host.Step(new FrameInput { CanvasSize = window });
        var panel = rig.Host.Find(layer);
        panel.SetActive(true);
        rig.Host.Step();
        AssertCoversTheWindow(panel, window);
        // A press on the banner beside the portrait canvas goes to the dimming, not the banner.
        var pressed = rig.Host.Engine.InterfaceTargetAt(new Vector2(-1500, -900));
        Assert.NotNull(pressed);
        Assert.Same(panel, pressed!.GameObject);
    }

    [Theory]
    [MemberData(nameof(ScenesAndShapes))]
    public void EveryLayerMadeToSpanTheWindowDoesSoWhereverItHangs(int scene, float width, float height)
    {
        using var rig = new BannerOnScreenTests.BannerRig(scene);
        var window = new Vector2(width, height);
        foreach (var size in new[] { RectTransform.CanvasSize, window })
        {
            rig.Host.Step(new FrameInput { CanvasSize = size });
            var all = new List<Image>();
            foreach (var root in rig.Host.Engine.Roots)
            {
                root.GetComponentsInChildren(all, includeInactive: true);
            }
            // The overlays of the controllers that live for the run hang under their own objects, not a canvas.
            var layers = all.Where(i => i.Transform.AnchorMin == Vector2.Zero && i.Transform.AnchorMax == Vector2.One).Select(i => i.GameObject).ToList();
            Assert.Contains(layers, o => o.Name == "AdsLoadingCanvas");
            Assert.Contains(layers, o => o.Name == "InspectorPanel");
            foreach (var layer in layers)
            {
                AssertCoversTheWindow(layer, size);
            }
        }
    }

    [Fact]
    public void AFullScreenTestAdCoversAWideWindow()
    {
        using var rig = new BannerOnScreenTests.BannerRig();
        var window = new Vector2(3413.33f, 1920);
        rig.Host.Step(new FrameInput { CanvasSize = window });
        Persistent<Knotwise.Ads.AdmobAds>.Current!.ShowInterstitialAd();
        rig.Scheduler.RunDue();
        rig.Host.Step();
        AssertCoversTheWindow(rig.Host.Find("TestAdOverlay"), window);
    }
}
