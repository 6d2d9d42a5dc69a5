using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>
/// Ads that come up by themselves (a load that answers, the return to the window) while another
/// full-screen ad is on screen: the desktop keeps running the game under an ad, so the game
/// itself must not put a second one over it.
/// </summary>
public class OneAdAtATimeTests
{
    private sealed class Fixture : IDisposable
    {
        public ScriptedAdClient Client { get; } = new();
        public TestHost Host { get; }

        public Fixture(int scene = 0)
        {
            Host = new TestHostBuilder().PastLaunch().Scene(scene).Ads(Client).Frames(2).Start();
        }

        public IEnumerable<ScriptedAd> OnScreen => Client.Created.Where(static a => a.IsShowing);

        /// <summary>The resume app-open ad, loaded and held.</summary>
        public ScriptedAd HeldAppOpen()
        {
            var ad = Client.Created.Last(static a => a.Format == AdFormat.AppOpen);
            ad.CompleteLoad();
            Host.Step();
            Assert.True(Persistent<AppOpenAds>.Current!.IsAdHeld);
            return ad;
        }

        /// <summary>Minimised (the home button) and restored: the "Welcome back" second starts.</summary>
        public void HomeButtonAndBack()
        {
            Host.Step(new FrameInput { Unfocused = true, Minimized = true });
            Host.Step();
        }

        /// <summary>A grid picked in the menu with its video asked for; nothing is loaded yet.</summary>
        public ScriptedAd GridVideoAskedFor()
        {
            var menu = Host.Engine.FindObjectOfType<MenuScreen>()!;
            var rewarded = Persistent<RewardVideoForGrid>.Current!;
            rewarded.UserSelectedGridNo = 2;
            rewarded.mainScript = menu;
            rewarded.ShowRewardVideo();
            Assert.True(rewarded.AdsLoadingCanvas!.ActiveSelf);
            return (ScriptedAd)rewarded.rewardedAd!;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWelcomeBackAdAndAVideoThatLoadsMeanwhileAreNeverOnScreenTogether(bool videoFirst)
    {
        using var f = new Fixture();
        var appOpen = f.HeldAppOpen();
        var video = f.GridVideoAskedFor();
        f.HomeButtonAndBack();
        Assert.True(Persistent<AppOpenAds>.Current!.loadingCanvas!.ActiveSelf);
        if (videoFirst)
        {
            // The video loads within the "Welcome back" second and is shown to the waiting player.
            video.CompleteLoad();
            f.Host.Step();
            Assert.True(video.IsShowing);
        }
        f.Host.Advance(1.1);
        if (!videoFirst)
        {
            Assert.True(appOpen.IsShowing);
            appOpen.Open();
            f.Host.Step();
            video.CompleteLoad();
            f.Host.Frames(2);
        }

        Assert.Single(f.OnScreen);
        // Whichever came second is not shown, and nothing is left covering the screen.
        var second = videoFirst ? appOpen : video;
        Assert.False(second.IsShowing);
        Assert.False(Persistent<AppOpenAds>.Current.loadingCanvas.ActiveSelf);
        Assert.False(Persistent<RewardVideoForGrid>.Current!.AdsLoadingCanvas!.ActiveSelf);
    }

    [Fact]
    public void TheGameOverInterstitialIsNotPutOverAnAdOnScreen()
    {
        using var f = new Fixture();
        var appOpen = f.HeldAppOpen();
        var game = (ScriptedAd)Persistent<AdmobAds>.Current!.interstitial!;
        game.CompleteLoad();
        f.Host.Step();
        f.HomeButtonAndBack();
        f.Host.Advance(1.1);
        Assert.True(appOpen.IsShowing);

        // A game ends under the ad: the game-over screen opens while it is still up.
        f.Host.Engine.LoadScene(2);
        f.Host.Frames(3);

        Assert.Single(f.OnScreen);
        Assert.Equal(0, game.Shows);
        Assert.False(Persistent<AdmobAds>.Current.LoadingCanvas!.ActiveSelf);
    }
}
