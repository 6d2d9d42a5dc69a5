/*
 * Checks which of two exit panels opens in the menu, and when the controller asks the ad client
 * for another native ad. The fixture starts a host past launch, builds both panels by hand and
 * exposes the scripted client and the store. A test then tells the newest loader to deliver or
 * fail, steps the host one frame so the controller takes the result in, and calls Exit to see
 * which panel came up. The live controller is found through Persistent, so a host must be running
 * before it is read.
 */
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The menu's exit-panel native ad: when the back key's exit panel carries the ad, and when it asks for one.</summary>
public class ExitPanelNativeAdTests
{
    /// <summary>
    /// The fixture writes this key before the host starts, with 1 for on, while null stands for a
    /// fresh install. Tests also change it mid-run.
    /// </summary>
    private const string Switch = "NativeAdStatusInRemoteConfig";

    /// <summary>
    /// Looked up anew on each use, and throws where there is no controller, as on the game screen.
    /// Tests for that case read Persistent themselves.
    /// </summary>
    private static NativeAds Ads => Persistent<NativeAds>.Current ?? throw new InvalidOperationException("no exit-panel native controller");

    /// <summary>The menu scene with both exit panels as the menu would wire them.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int? nativeSwitch = 1, int scene = 0)
        {
            // Client and Store are property initialisers, so they exist before this body runs. Two
            // frames pass here, so with the switch on the controller's first request is already
            // out when a test begins.
            Host = new TestHostBuilder(Store).Set(Switch, nativeSwitch).PastLaunch().Scene(scene).Ads(Client).Frames(2).Start();
            Plain = Panel("ExitPanel");
            var native = Panel("NativeAdPanel");
            Views = new NativeAdExitPanel
            {
                NativeAdPanel = native,
                adMainImage = Raw(native, "AdImage", 440, 440),
                adIcon = Raw(native, "AdIcon", 110, 110),
                adChoices = Raw(native, "AdChoices", 40, 40),
                adHeadline = Text(native, "AdHeadline"),
            };
            // Two objects on purpose: the parent is what gets registered for taps, as
            // "cta:AdCallToAction", while the ad's caption is written into its child label.
            var callToAction = Text(native, "AdCallToAction");
            Views.adCallToAction = callToAction;
            Views.Text_adCallToActionButtonText = Text(callToAction.GameObject, "Label");
        }

        public ScriptedAdClient Client { get; } = new();
        public KeyValueStore Store { get; } = new();
        public TestHost Host { get; }
        public GameObject Plain { get; }
        public NativeAdExitPanel Views { get; }

        /// <summary>What the controller asked for last: it is made after the game-ad holder, so its loader comes last.</summary>
        public ScriptedNativeLoader Last => Client.NativeLoaders[^1];

        public bool Exit()
        {
            // Both panels are closed first, so one left open by an earlier exit in the same test
            // can't satisfy the checks below.
            Plain.SetActive(false);
            Views.NativeAdPanel!.SetActive(false);
            var shown = NativeAds.OpenExitPanel(Plain, Views);
            // Exactly one panel may be open afterwards, and the returned value is true only when
            // it is the native one.
            Assert.NotEqual(Plain.ActiveSelf, Views.NativeAdPanel.ActiveSelf);
            Assert.Equal(shown, Views.NativeAdPanel.ActiveSelf);
            return shown;
        }

        private static GameObject Panel(string name)
        {
            var o = new GameObject(name);
            o.Transform.Size = new Vector2(960, 600);
            o.SetActive(false);
            return o;
        }

        private static RawImage Raw(GameObject parent, string name, float width, float height)
        {
            var o = new GameObject(name, parent);
            o.Transform.Size = new Vector2(width, height);
            return o.AddComponent<RawImage>();
        }

        private static Text Text(GameObject parent, string name) => new GameObject(name, parent).AddComponent<Text>();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OnAFreshInstallTheSwitchIsWrittenOffAndNoAdIsEverAskedFor()
    {
        using var f = new Fixture(nativeSwitch: null);
        // The default of -1 tells a key that was never written from one written as 0.
        Assert.Equal(0, f.Store.GetInt(Switch, -1));
        Assert.Empty(f.Client.NativeLoaders);
        Assert.False(f.Exit());
        // A second exit, because the plain panel is what normally asks for an ad. With the switch
        // off it must not ask either.
        Assert.False(f.Exit());
        Assert.Empty(f.Client.NativeLoaders);
        Assert.Equal(NativeAdRequestStatus.NativeAdOnStart, Ads.nativeAdRequestStatus);
    }

    [Fact]
    public void TheControllerOnItsOwnWritesTheSwitchOffAndStartsTheClient()
    {
        // Without the game-ad holder, which writes the same key.
        var client = new ScriptedAdClient();
        var store = new KeyValueStore();
        // The scene holds the controller and nothing else, so the switch value and the client's
        // start asserted below can only come from it.
        using var host = new TestHost(TestHost.PastLaunch(store), scene: 0, ads: client,
            scenes: new Dictionary<int, Action> { [0] = static () => new GameObject("NativeAds").AddComponent<NativeAds>() });
        host.Frames(1);
        Assert.Equal(0, store.GetInt(Switch, -1));
        Assert.Equal(1, client.Initializations);
        Assert.Empty(client.NativeLoaders);
    }

    [Fact]
    public void AHeldAdFillsTheExitPanelAndIsUsedUpByIt()
    {
        using var f = new Fixture();
        var loader = f.Last;
        Assert.Equal("test/Native", loader.UnitId);
        Assert.Equal(1, loader.Loads);
        Assert.Contains("RequestNativeAd...exit paneltest/Native", f.Host.Log.Lines);
        // The controller's state is read only after the step, since a delivered ad is taken in on
        // the next frame.
        var ad = loader.Deliver();
        f.Host.Step();
        Assert.True(Ads.nativeAdLoaded);
        Assert.Equal(NativeAdRequestStatus.NativeAdRequestCompleted, Ads.nativeAdRequestStatus);
        Assert.Contains("Native ad ImageTexturesCount exit panel1", f.Host.Log.Lines);

        Assert.True(f.Exit());
        // Showing clears the flag at once, but the ad itself is released only by the next plain
        // exit, as its pictures are still on the panel.
        Assert.False(Ads.nativeAdLoaded);
        Assert.Same(ad.ImageTextures[0], f.Views.adMainImage!.Texture);
        Assert.Same(ad.IconTexture, f.Views.adIcon!.Texture);
        Assert.Same(ad.AdChoicesLogoTexture, f.Views.adChoices!.Texture);
        Assert.Equal(ad.Headline, f.Views.adHeadline!.Content);
        Assert.Equal(ad.CallToAction, f.Views.Text_adCallToActionButtonText!.Content);
        // Four views count taps; the main image is only shown.
        Assert.Equal(["icon:AdIcon", "choices:AdChoices", "headline:AdHeadline", "cta:AdCallToAction"], ad.Registered);
        // The 2:1 main image is fitted into its square box.
        Assert.Equal(new Vector2(440, 220), f.Views.adMainImage.Transform.RectSize);

        // Used once: the next exit is the plain panel, which releases the ad and asks for a new one.
        var before = f.Client.NativeLoaders.Count;
        Assert.False(f.Exit());
        Assert.True(ad.Destroyed);
        Assert.Equal(before + 1, f.Client.NativeLoaders.Count);
        f.Last.Deliver();
        f.Host.Step();
        Assert.True(f.Exit());
    }

    [Fact]
    public void WithoutAnAdThePlainPanelAsksForOneUnlessALoadIsInFlight()
    {
        using var f = new Fixture();
        // Counted after start-up, because the game-ad holder has a loader here too. Only the
        // difference shows what an exit asked for.
        var count = f.Client.NativeLoaders.Count;
        // The creation's load is still in flight.
        Assert.False(f.Exit());
        Assert.Equal(count, f.Client.NativeLoaders.Count);

        f.Last.Fail();
        f.Host.Step();
        Assert.Contains("Native ad failed to load: exit panel", f.Host.Log.Lines);
        // Completed means that no load is in flight, not that one succeeded. A failure ends here
        // as well, which is what lets the next plain exit ask again.
        Assert.Equal(NativeAdRequestStatus.NativeAdRequestCompleted, Ads.nativeAdRequestStatus);
        Assert.False(f.Exit());
        Assert.Equal(count + 1, f.Client.NativeLoaders.Count);
        Assert.Equal(NativeAdRequestStatus.NativeAdRequested, Ads.nativeAdRequestStatus);
    }

    [Fact]
    public void AnAdHeldWhileTheSwitchIsOffIsNotShownAndNothingMoreIsRequested()
    {
        using var f = new Fixture();
        var ad = f.Last.Deliver();
        f.Host.Step();
        // Turned off after the ad arrived, which shows that the switch is read again at each exit
        // and not only at start-up.
        f.Store.SetInt(Switch, 0);
        var count = f.Client.NativeLoaders.Count;
        Assert.False(f.Exit());
        Assert.False(f.Exit());
        Assert.Equal(count, f.Client.NativeLoaders.Count);
        // The ad stays held, neither used up nor released, and none of its views were registered
        // for taps.
        Assert.True(Ads.nativeAdLoaded);
        Assert.False(ad.Destroyed);
        Assert.Empty(ad.Registered);
    }

    [Fact]
    public void AnUndisplayedAdIsKeptAndReleaseUnitsAskForTheExitPanelUnit()
    {
        using var f = new Fixture();
        var ad = f.Last.Deliver();
        f.Host.Step();
        var count = f.Client.NativeLoaders.Count;
        // A direct call is held back as well: while an ad waits to be displayed, no loader is made
        // and the ad is not released.
        Ads.RequestNativeAd();
        Assert.Equal(count, f.Client.NativeLoaders.Count);
        Assert.False(ad.Destroyed);

        // Displaying the ad uses it up, so that the request below gets through and its unit can be
        // read from the newest loader.
        Assert.True(f.Exit());
        Ads.adShowType = AdShowType.Release;
        Ads.RequestNativeAd();
        Assert.Equal(AdUnits.Current.ExitPanelNative, f.Last.UnitId);
        Assert.NotEqual(AdUnits.Current.GameNative, f.Last.UnitId);
    }

    [Fact]
    public void TheControllerOutlivesTheMenuAndACopyGoesAtTheEndOfTheFrame()
    {
        using var f = new Fixture();
        var ads = Ads;
        // Leaves the menu and comes back to it. The controller from the first visit must still be
        // the current one, not one made by the second.
        f.Host.Engine.LoadScene(1);
        f.Host.Frames(2);
        f.Host.Engine.LoadScene(0);
        f.Host.Frames(2);
        Assert.Same(ads, Persistent<NativeAds>.Current);
        Assert.False(ads.GameObject.IsDestroyed);

        // The copy is still alive right after it is added and goes with the next step. Current
        // must keep pointing at the first controller throughout.
        var copy = new GameObject("NativeAds copy").AddComponent<NativeAds>();
        Assert.False(copy.GameObject.IsDestroyed);
        f.Host.Step();
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Same(ads, Persistent<NativeAds>.Current);
    }

    [Fact]
    public void WithoutTheControllerTheExitPanelIsThePlainOne()
    {
        // The game screen makes no exit-panel controller.
        using var f = new Fixture(scene: 1);
        // Read directly, since the Ads property would throw here.
        Assert.Null(Persistent<NativeAds>.Current);
        Assert.False(f.Exit());
        Assert.True(f.Plain.ActiveSelf);
    }
}
