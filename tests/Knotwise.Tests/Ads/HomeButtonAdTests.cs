using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The game-over screen's home button through its interstitial, always ending in the menu.</summary>
public class HomeButtonAdTests
{
    private static InterstitialHomeButtonClickAd HomeAd => InterstitialHomeButtonClickAd.instance ?? throw new InvalidOperationException("no home-button controller");

    private sealed class Fixture : IDisposable
    {
        public TestHost Host { get; }
        public ScriptedAdClient Client { get; } = new();
        public SwitchableNetwork Network { get; } = new();

        public Fixture(int? homeSwitch = null)
        {
            var store = new KeyValueStore();
            if (homeSwitch is int value)
            {
                store.SetInt(InterstitialHomeButtonClickAd.SwitchKey, value);
            }
            Host = new TestHost(store, scene: 0, ads: Client, network: Network);
            Host.Frames(2);
            // To the game-over screen, as after a game left with the back control.
            AdmobAds.instance!.GameOverStatusString = "failed!";
            AdmobAds.instance.isGameOver = true;
            Host.Engine.LoadScene(2);
            Host.Frames(3);
        }

        public IEnumerable<ScriptedAd> HomeAds => Client.OfUnit("test/Interstitial").Where(a => a != FirstGameAd);

        public ScriptedAd? FirstGameAd => Client.Created.FirstOrDefault();

        public loadingnew Screen => Host.Engine.FindObjectOfType<loadingnew>()!;

        public GameObject Overlay => HomeAd.AdsLoadingCanvas!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void SwitchOffGoesStraightToTheMenuWithoutARequest()
    {
        using var f = new Fixture(homeSwitch: 0);
        var before = f.Client.Created.Count;
        f.Screen.Home();
        f.Host.Step();
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.Equal(before, f.Client.Created.Count);
    }

    [Fact]
    public void AnAdReadiedAheadIsShownAndTheMenuComesWhenItCloses()
    {
        using var f = new Fixture();
        Assert.Equal(1, f.Host.Store.GetInt(InterstitialHomeButtonClickAd.SwitchKey));
        var ad = HomeAd.interstitial as ScriptedAd ?? throw new InvalidOperationException("the screen did not ready the home ad");
        ad.CompleteLoad();
        f.Host.Step();
        f.Screen.Home();
        Assert.Equal(1, ad.Shows);
        Assert.True(f.Host.Find("LoadingScenePanel").ActiveSelf);
        ad.Open();
        f.Host.Step();
        Assert.Equal(2, f.Host.Engine.ActiveSceneIndex);
        ad.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void WithoutAReadyAdItIsFetchedBehindTheOverlayAndASecondTapStartsNothing()
    {
        using var f = new Fixture();
        var ad = (ScriptedAd)HomeAd.interstitial!;
        // The early request failed, so the home button has to fetch.
        ad.FailLoad();
        f.Host.Step();
        f.Screen.Home();
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1f, f.Overlay.GetComponent<CanvasGroup>()!.Alpha);
        var fetched = (ScriptedAd)HomeAd.interstitial!;
        Assert.NotSame(ad, fetched);
        var created = f.Client.Created.Count;
        f.Screen.Home();
        Assert.Equal(created, f.Client.Created.Count);

        fetched.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, fetched.Shows);
        fetched.Open();
        f.Host.Step();
        // The overlay goes at once when the ad opens; its fade runs on the hidden overlay.
        Assert.False(f.Overlay.ActiveSelf);
        fetched.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);

        // The fade leaves the hidden overlay clear; shown again it is fully opaque.
        f.Host.Advance(2.5);
        var group = f.Overlay.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        HomeAd.ShowInterstitial();
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void NoNetworkGoesToTheMenu()
    {
        using var f = new Fixture();
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Network.Current = NetworkReachability.NotReachable;
        f.Screen.Home();
        Assert.Contains("No Internet connection!", f.Host.Log.Lines);
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void TheCountdownEndsTheWaitAndRunsOnlyOnceInTheControllersLife()
    {
        using var f = new Fixture();
        f.Host.Store.SetInt(InterstitialHomeButtonClickAd.TimeoutKey, 3);
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Screen.Home();
        f.Host.Advance(2.9);
        Assert.Equal(2, f.Host.Engine.ActiveSceneIndex);
        f.Host.Advance(0.2);
        f.Host.Frames(1);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(AdRequestStatus.AdRequestCompleted, HomeAd.adRequestStatus);

        // A second waiting attempt later: no countdown, the load result alone ends it.
        var countdownLines = f.Host.Log.Lines.Count(l => l == "StartCountdownTimer started");
        HomeAd.ShowInterstitial();
        f.Host.Advance(5);
        Assert.Equal(countdownLines, f.Host.Log.Lines.Count(l => l == "StartCountdownTimer started"));
        Assert.True(f.Overlay.ActiveSelf);
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Frames(2);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void ACountdownOfZeroEndsAtOnce()
    {
        using var f = new Fixture();
        f.Host.Store.SetInt(InterstitialHomeButtonClickAd.TimeoutKey, 0);
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Screen.Home();
        f.Host.Frames(1);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }
}
