/*
 * Plays the game-over screen as reached from a finished game: which result it shows, the rating
 * panel, its native ad and the ways out. ToGameOver starts in the menu so that the persistent ad
 * holder exists, leaves the result and flags on that holder, then loads scene 2, where the screen
 * picks them up. The flags are used up on arrival, so a second load of the scene sees none. The
 * last tests cover the helper that fits a picture into its box.
 */
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

public class GameOverScreenTests
{
    /// <summary>
    /// The fields on the holder must be set before scene 2 loads, since the screen takes them as it
    /// starts. The two frames afterwards give it time to do so. The caller disposes of the host.
    /// </summary>
    private static (TestHost host, ScriptedAdClient client) ToGameOver(string result, bool rateUs, int nativeSwitch = 0)
    {
        var client = new ScriptedAdClient();
        var host = new TestHostBuilder().Set("NativeAdStatusInRemoteConfig", nativeSwitch).PastLaunch().Scene(0).Ads(client).Frames(2).Start();
        Persistent<AdmobAds>.Current!.GameOverStatusString = result;
        Persistent<AdmobAds>.Current.isGameOver = true;
        Persistent<AdmobAds>.Current.isRateUsShow = rateUs;
        host.Engine.LoadScene(2);
        host.Frames(2);
        return (host, client);
    }

    /// <summary>
    /// Looked up on each call, because loading the scene again replaces the screen.
    /// </summary>
    private static GameOverScreen Screen(TestHost host) => host.Engine.FindObjectOfType<GameOverScreen>()!;

    [Theory]
    [InlineData("player1 wins")]
    [InlineData("player2 wins")]
    [InlineData("GAME DRAWN!")]
    [InlineData("failed!")]
    public void TheResultIsShownAndTakenOnce(string result)
    {
        var (host, _) = ToGameOver(result, rateUs: false);
        using var _h = host;
        Assert.Equal(result, Screen(host).GameOverText.Content);
        Assert.False(Persistent<AdmobAds>.Current!.isGameOver);
        // Loaded again without a new result. The old text is still on the holder, but with the
        // flag cleared the screen falls back to its default line.
        host.Engine.LoadScene(2);
        host.Frames(2);
        Assert.Equal("Well played!", Screen(host).GameOverText.Content);
    }

    [Fact]
    public void TheRateUsFlagIsConsumedOnceAndBackClosesThePanelThenGoesHome()
    {
        var (host, _) = ToGameOver("player1 wins", rateUs: true);
        using var _h = host;
        var panel = host.Find("RateUsPanel");
        Assert.True(panel.ActiveSelf);
        Assert.False(Persistent<AdmobAds>.Current!.isRateUsShow);
        // The first press is spent on closing the panel and stays in scene 2. Only the second one
        // leaves.
        host.Press(Keys.Back);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        host.Press(Keys.Back);
        Assert.Contains("Home Button Pressed: ", host.Log.Lines);
        Assert.True(host.Find("LoadingScenePanel").ActiveSelf);
    }

    [Fact]
    public void BackIsIgnoredUnderTheLoadingPanel()
    {
        var (host, _) = ToGameOver("failed!", rateUs: false);
        using var _h = host;
        // A visible loading panel means the screen is already being left, so a press must not
        // start that a second time.
        host.Find("LoadingScenePanel").SetActive(true);
        host.Press(Keys.Back);
        Assert.DoesNotContain("Home Button Pressed: ", host.Log.Lines);
    }

    [Fact]
    public void RatingStoresTheFlagAndOpensTheStorePageEachTime()
    {
        var (host, _) = ToGameOver("failed!", rateUs: false);
        using var _h = host;
        Screen(host).RateUs();
        // A second rating leaves the flag at 1 but still opens the page, so the address is
        // recorded twice.
        Screen(host).RateUs();
        Assert.Equal(1, host.Store.GetInt("RateUs"));
        Assert.Equal(["market://details?id=vir.erizivaveravidivez.aruduzozazid", "market://details?id=vir.erizivaveravidivez.aruduzozazid"], host.Urls.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RatingWithNothingToOpenTheStoreLeavesTheFlagAndTellsThePlayer(bool ratedBefore)
    {
        var (host, _) = ToGameOver("failed!", rateUs: false);
        using var _h = host;
        if (ratedBefore)
        {
            host.Store.SetInt("RateUs", 1);
        }
        host.Urls.NothingOpens = true;
        host.Tap(host.Find("Rate"));
        Assert.Equal(["market://details?id=vir.erizivaveravidivez.aruduzozazid"], host.Urls.Opened);
        // A failed opening must leave the key exactly as it was: absent if the player never rated,
        // still 1 if they had. HasKey tells an absent key from a stored 0.
        Assert.Equal(ratedBefore, host.Store.HasKey("RateUs"));
        Assert.Equal(ratedBefore ? 1 : 0, host.Store.GetInt("RateUs"));
        var toast = host.FindByName(DesktopHostBridge.ToastName);
        Assert.NotNull(toast);
        Assert.Equal(Application.CannotOpenToast, toast.GetComponentInChildren<Text>()!.Content);

        // Once something can open it, the rating counts.
        host.Urls.NothingOpens = false;
        Screen(host).RateUs();
        Assert.Equal(1, host.Store.GetInt("RateUs"));
    }

    [Fact]
    public void ClosingTheRatingShowsAHeldNativeAdOnce()
    {
        var (host, client) = ToGameOver("player2 wins", rateUs: true, nativeSwitch: 1);
        using var _h = host;
        // The first loader is the game-ad holder's. The exit panel's controller, which the menu
        // also makes, comes after it.
        var ad = client.NativeLoaders[0].Deliver();
        host.Step();
        Screen(host).HideRateUsPanel();
        Assert.True(host.Find("NativeAdPanel").ActiveSelf);
        Assert.False(Persistent<AdmobAds>.Current!.nativeAdLoaded);
        Assert.Equal("A headline", Screen(host).AdHeadline!.Content);
        // The box is 2.2 times as wide and 2.3 times as high as the picture. The smaller factor
        // wins, so 200 x 100 becomes 440 x 220.
        Assert.Same(ad.ImageTextures[0], Screen(host).AdImage!.Texture);
        Assert.Equal(["icon:AdIcon", "choices:AdChoices", "headline:AdHeadline", "cta:Caption"], ad.Registered);
        // The 200 x 100 picture fits its 440 x 230 box keeping its shape.
        Assert.Equal(new Vector2(440, 220), Screen(host).AdImage!.Transform.Size);
    }

    [Fact]
    public void ClosingTheRatingWithNoNativeAdShowsNothing()
    {
        var (host, _) = ToGameOver("player2 wins", rateUs: true);
        using var _h = host;
        Screen(host).HideRateUsPanel();
        Assert.False(host.Find("NativeAdPanel").ActiveSelf);
    }

    [Fact]
    public void PlayAgainAsksForAnInterstitialAndGoesBackToTheGame()
    {
        var (host, client) = ToGameOver("failed!", rateUs: false);
        using var _h = host;
        // The load from start-up is still in flight and would hold the button's own request back,
        // so it is made to fail first.
        client.Created[0].FailLoad();
        host.Step();
        var before = client.Created.Count;
        host.Tap(host.Find("PlayAgain"));
        Assert.True(client.Created.Count > before);
        // The scene changes a moment after the tap, so a little time has to pass before the index
        // is read.
        host.Advance(0.1);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
    }

    /// <summary>
    /// At a quarter turn the box's sides change places: 100 x 50 at 90 degrees counts as 50 x 100,
    /// so a 2:1 texture becomes 50 x 25. An angle of 270.4 still counts as a quarter turn, while
    /// 89.4 does not. A padding of 0.5 halves a 200 box to 100, which gives 100 x 50.
    /// </summary>
    [Theory]
    // texture, box, rotation, padding, expected size
    [InlineData(200, 100, 100, 100, 0, 0, 100, 50)]
    [InlineData(100, 200, 100, 100, 0, 0, 50, 100)]
    [InlineData(200, 100, 100, 50, 90, 0, 50, 25)]
    [InlineData(100, 100, 100, 50, 90, 0, 50, 50)]
    [InlineData(200, 100, 200, 200, 0, 0.5, 100, 50)]
    [InlineData(200, 100, 100, 50, 270.4, 0, 50, 25)]
    [InlineData(200, 100, 100, 50, 89.4, 0, 100, 50)]
    public void SizeToParentKeepsTheTexturesShape(int tw, int th, float bw, float bh, float rotation, float padding, float w, float h)
    {
        using var host = new TestHost(scenes: new Dictionary<int, Action> { [0] = () => { } }, scene: 0);
        var raw = new GameObject("raw").AddComponent<RawImage>();
        // Four bytes for each pixel. Only the width and height matter to the fit, so the content
        // stays blank.
        raw.Texture = Sprite.FromPixels("t", tw, th, new byte[tw * th * 4]);
        raw.Transform.Size = new Vector2(bw, bh);
        raw.Transform.LocalRotation = rotation;
        Assert.Equal(new Vector2(w, h), CanvasExtensions.SizeToParent(raw, padding));
    }

    [Fact]
    public void SizeToParentWithoutATextureShrinksToNothing()
    {
        using var host = new TestHost(scenes: new Dictionary<int, Action> { [0] = () => { } }, scene: 0);
        var raw = new GameObject("raw").AddComponent<RawImage>();
        // There is no shape to keep without a texture, so the result is zero instead of the size
        // of the box.
        Assert.Equal(Vector2.Zero, CanvasExtensions.SizeToParent(raw, 0));
    }
}
