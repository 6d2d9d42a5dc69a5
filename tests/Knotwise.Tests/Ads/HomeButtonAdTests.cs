using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The game-over screen's home button through its interstitial, always ending in the menu.</summary>
public class HomeButtonAdTests
{
    private static InterstitialHomeButtonClickAd HomeAd => Persistent<InterstitialHomeButtonClickAd>.Current ?? throw new InvalidOperationException("no home-button controller");

    private sealed class Fixture : IDisposable
    {
        public TestHost Host { get; }
        public ScriptedAdClient Client { get; } = new();
        public SwitchableNetwork Network { get; } = new();

        /// <param name="framesOnScreen">Frames stepped after the game-over scene is built; 0 leaves its first frame to the test.</param>
        public Fixture(int? homeSwitch = null, int framesOnScreen = 3)
        {
            Host = new TestHostBuilder().Set(StoredKeys.HomeButtonAdSwitch, homeSwitch).PastLaunch().Scene(0).Ads(Client).Network(Network).Frames(2).Start();
            // To the game-over screen, as after a game left with the back control.
            Persistent<AdmobAds>.Current!.GameOverStatusString = "failed!";
            Persistent<AdmobAds>.Current.isGameOver = true;
            ToGameOver(framesOnScreen);
        }

        /// <summary>Loads the game-over scene and steps the frames after the one that builds it.</summary>
        public void ToGameOver(int framesOnScreen = 3)
        {
            Host.Engine.LoadScene(2);
            Host.Step();
            Host.Frames(framesOnScreen);
        }

        /// <summary>The screen's first frame with the home button pressed, by a tap or by the back key.</summary>
        public void HomeOnTheFirstFrame(bool backKey)
        {
            if (backKey)
            {
                Host.Press(Keys.Back);
            }
            else
            {
                Host.Tap(Host.Find("Home"));
            }
        }

        public IEnumerable<ScriptedAd> HomeAds => Client.OfUnit("test/Interstitial").Where(a => a != FirstGameAd);

        public ScriptedAd? FirstGameAd => Client.Created.FirstOrDefault();

        public GameOverScreen Screen => Host.Engine.FindObjectOfType<GameOverScreen>()!;

        public GameObject Overlay => Host.Engine.FindObjectOfType<InterstitialHomeButtonClickAd>()!.AdsLoadingCanvas!;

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
        Assert.Equal(1, f.Host.Store.GetInt(StoredKeys.HomeButtonAdSwitch));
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
    public void TheSwitchTurnedOffWhileThePlayerWaitsTakesTheOverlayDownOnTheWayToTheMenu()
    {
        using var f = new Fixture();
        var early = (ScriptedAd)HomeAd.interstitial!;
        early.FailLoad();
        f.Host.Step();
        f.Screen.Home();
        Assert.True(f.Overlay.ActiveSelf);
        var fetched = (ScriptedAd)HomeAd.interstitial!;

        // New remote values arrive while the player waits; then the ad loads.
        f.Host.Store.SetInt(StoredKeys.HomeButtonAdSwitch, 0);
        fetched.CompleteLoad();
        f.Host.Frames(2);

        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.Equal(0, fetched.Shows);
        // The overlay outlives scenes: left up, it would cover the menu for good.
        Assert.False(f.Overlay.ActiveSelf);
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
    public void EveryWaitingAttemptEndsInTheMenuWithinTheStoredCountdown()
    {
        using var f = new Fixture();
        f.Host.Store.SetInt(StoredKeys.LaunchAdTimeout, 3);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Each visit readies an ad ahead; that load fails, so home has to wait for a new one that never comes.
            ((ScriptedAd)HomeAd.interstitial!).FailLoad();
            f.Host.Step();
            f.Screen.Home();
            Assert.True(f.Overlay.ActiveSelf);
            f.Host.Advance(2.9);
            Assert.Equal(2, f.Host.Engine.ActiveSceneIndex);
            f.Host.Advance(0.2);
            f.Host.Frames(1);
            Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
            Assert.False(f.Overlay.ActiveSelf);
            Assert.Equal(AdRequestStatus.AdRequestCompleted, HomeAd.adRequestStatus);
            Assert.Equal(attempt, f.Host.Log.Lines.Count(l => l == "StartCountdownTimer started"));
            f.ToGameOver();
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void HomeOnTheScreensFirstFrameEndsInTheMenuWhateverTheLoadDoes(bool backKey, bool loads)
    {
        using var f = new Fixture(framesOnScreen: 0);
        // Nothing readied yet: this press starts the wait, before the screen's own early request runs.
        f.HomeOnTheFirstFrame(backKey);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.True(f.Host.Find("LoadingScenePanel").ActiveSelf);
        var ad = (ScriptedAd)HomeAd.interstitial!;
        f.Host.Step();
        Assert.Same(ad, HomeAd.interstitial);
        Assert.Equal(1, ad.Loads);

        if (loads)
        {
            ad.CompleteLoad();
            f.Host.Step();
            Assert.Equal(1, ad.Shows);
            ad.Open();
            f.Host.Step();
            Assert.False(f.Overlay.ActiveSelf);
            ad.Close();
        }
        else
        {
            ad.FailLoad();
        }
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAdShownOnTheScreensFirstFrameIsNotReplacedByItsEarlyRequest(bool backKey)
    {
        using var f = new Fixture();
        var ad = (ScriptedAd)HomeAd.interstitial!;
        ad.CompleteLoad();
        f.Host.Step();
        // The ad readied on one visit is used on the first frame of the next.
        f.ToGameOver(framesOnScreen: 0);
        f.HomeOnTheFirstFrame(backKey);
        Assert.Equal(1, ad.Shows);
        var created = f.Client.Created.Count;
        f.Host.Frames(2);
        Assert.False(ad.Destroyed);
        Assert.Equal(created, f.Client.Created.Count);
        ad.Open();
        f.Host.Step();
        ad.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void ALaterAttemptIsNotCutShortByTheFadeOfTheAdBefore()
    {
        using var f = new Fixture();
        var group = f.Overlay.GetComponent<CanvasGroup>()!;
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Screen.Home();
        var first = (ScriptedAd)HomeAd.interstitial!;
        first.CompleteLoad();
        f.Host.Step();
        first.Open();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);
        first.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);

        // Home again within the first ad's fade: the overlay shown again stays, opaque, until its own ad.
        f.Host.Advance(1.0);
        HomeAd.ShowInterstitial();
        var second = (ScriptedAd)HomeAd.interstitial!;
        Assert.NotSame(first, second);
        f.Host.Advance(2.0);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
        second.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, second.Shows);

        // Its opening hides the overlay at once, as the first one did.
        second.Open();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);
        second.Close();
        f.Host.Frames(2);

        // A third time, long after both fades started.
        f.Host.Advance(3.0);
        HomeAd.ShowInterstitial();
        var third = (ScriptedAd)HomeAd.interstitial!;
        third.CompleteLoad();
        f.Host.Step();
        third.Open();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void HomeWhileTheEarlyLoadIsInFlightShowsThatAdWhenItComes()
    {
        using var f = new Fixture();
        var early = (ScriptedAd)HomeAd.interstitial!;
        f.Screen.Home();
        Assert.True(f.Overlay.ActiveSelf);
        // No second load: the player waits for the one in flight.
        Assert.Same(early, HomeAd.interstitial);
        Assert.Equal(1, early.Loads);
        early.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, early.Shows);
        early.Open();
        f.Host.Step();
        early.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void ALoadThatFindsTheWaitUncoveredStillGoesHome()
    {
        using var f = new Fixture();
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Screen.Home();
        // Something took the overlay down while the player waited behind the screen's loading panel.
        f.Overlay.SetActive(false);
        var ad = (ScriptedAd)HomeAd.interstitial!;
        ad.CompleteLoad();
        f.Host.Frames(2);
        Assert.Equal(0, ad.Shows);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void WithoutALoadingOverlayHomeGoesStraightToTheMenu()
    {
        using var f = new Fixture();
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        HomeAd.AdsLoadingCanvas = null;
        f.Screen.Home();
        f.Host.Frames(2);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void ACountdownOfZeroEndsAtOnce()
    {
        using var f = new Fixture();
        f.Host.Store.SetInt(StoredKeys.LaunchAdTimeout, 0);
        ((ScriptedAd)HomeAd.interstitial!).FailLoad();
        f.Host.Step();
        f.Screen.Home();
        f.Host.Frames(1);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }
}
