/*
 * Drives the app-open controller through a scripted ad client and a stepped host, so that loads,
 * shows, closes and failures happen only when a test says so. Each test builds a Fixture, usually
 * completes the first load with Held, sends the window away and back, then advances the clock past
 * the one-second wait and counts the shows. Client callbacks are followed by a host step before
 * their effect is checked. The controller and the home-button flag are reached through statics, so
 * a fixture has to be disposed before the next one starts.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The app-open ad on return from minimising, and the pause while the window is away.</summary>
public class AppOpenAdTests
{
    /// <summary>
    /// Looked up on each use and throwing when absent, so a missing controller fails with its own
    /// message and not as a null reference.
    /// </summary>
    private static AppOpenAds Ads => Persistent<AppOpenAds>.Current ?? throw new InvalidOperationException("no app-open controller");

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The two frames run before a test begins, so with consent and the switch on the
        /// first-frame request is already in flight when the constructor returns.
        /// </summary>
        public Fixture(bool consent = true, int? resumeSwitch = null, bool muted = false)
        {
            // No launch ad either way: every app-open ad a test sees is the resume one.
            Host = new TestHostBuilder().PastLaunch(consent).Set(StoredKeys.LaunchAdSwitch, 0).Set(StoredKeys.AppOpenAdSwitch, resumeSwitch)
                .Set("MutePreference", muted ? 1 : null).Scene(0).Ads(Client).Frames(2).Start();
        }

        public ScriptedAdClient Client { get; } = new();
        public TestHost Host { get; }

        public IEnumerable<ScriptedAd> AppOpenLoads => Client.Created.Where(a => a.Format == AdFormat.AppOpen);
        /// <summary>
        /// Evaluated afresh on each access: after a replacement it gives the new ad, so a test that
        /// needs the old one must keep its own reference. Throws when no app-open ad was created.
        /// </summary>
        public ScriptedAd Latest => AppOpenLoads.Last();
        /// <summary>
        /// Taken by position, as the first child of the controller's object; another child placed
        /// before it would be picked up instead.
        /// </summary>
        public GameObject Overlay => Host.Find("AppOpenAds").Transform.GetChild(0).GameObject;
        public float OverlayAlpha => Overlay.GetComponent<CanvasGroup>()!.Alpha;

        /// <summary>
        /// Completes the newest load and steps one frame so the controller takes it in. The check
        /// inside keeps later "no show" results meaningful, since they cannot come from a missing
        /// ad.
        /// </summary>
        public ScriptedAd Held()
        {
            var ad = Latest;
            ad.CompleteLoad();
            Host.Step();
            Assert.True(Ads.IsAdHeld);
            return ad;
        }

        /// <summary>Minimise (the home button), then restore, one frame each.</summary>
        public void AwayByHomeAndBack()
        {
            // Minimized is what makes this a home press; the step without input that follows is
            // the return.
            Host.Step(new FrameInput { Unfocused = true, Minimized = true });
            Host.Step();
        }

        /// <summary>Focus lost to something else (an ad, another window) and back.</summary>
        public void AwayAndBack()
        {
            // Without Minimized the home-button flag is left as it was, so a return shows an ad
            // only if an earlier press is still pending.
            Host.Step(new FrameInput { Unfocused = true });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Follows the whole cycle of one ad: the return raises the overlay and uses up the press, the
    /// ad shows after the wait, its opening removes the overlay, and its closing destroys it and
    /// requests a successor.
    /// </summary>
    [Fact]
    public void HomeAndBackWithAnAdHeldShowsTheOverlayThenTheAdASecondLaterAndLoadsTheNext()
    {
        using var f = new Fixture();
        var ad = f.Held();
        Assert.Equal("test/AppOpen", ad.UnitId);
        f.AwayByHomeAndBack();
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1f, f.OverlayAlpha);
        Assert.False(HostActivity.GetIsHomeButtonPressed());

        // The two advances bracket the one-second wait: no show at 0.9 s, one show at 1.05 s.
        f.Host.Advance(0.9);
        Assert.Equal(0, ad.Shows);
        f.Host.Advance(0.15);
        Assert.Equal(1, ad.Shows);
        ad.Open();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);

        ad.Close();
        f.Host.Step();
        Assert.True(ad.Destroyed);
        Assert.False(Ads.IsAdHeld);
        var next = f.Latest;
        Assert.NotSame(ad, next);
        Assert.Equal(1, next.Loads);
    }

    /// <summary>
    /// The app-open ad is held from the start, so the quiet time is the reason for the missing
    /// shows. Counted from the video's close, the second return comes after about 21 s, inside the
    /// thirty; the third comes after about 32 s (1.1 + 20 + 1.1 + 10) and shows the ad.
    /// </summary>
    [Fact]
    public void AReturnDuringOrJustAfterAVideoShowsNoWelcomeBackAdForThirtySeconds()
    {
        using var f = new Fixture();
        var appOpen = f.Held();
        var rewarded = Persistent<RewardVideoForGrid>.Current!;
        rewarded.UserSelectedGridNo = 2;
        // Asked for before its load has finished; completing the load and stepping a frame puts
        // the video on screen.
        rewarded.ShowRewardVideo();
        var video = (ScriptedAd)rewarded.rewardedAd!;
        video.CompleteLoad();
        f.Host.Step();
        Assert.True(video.IsShowing);

        // Minimised during the video, back, and the video closed with its reward.
        f.AwayByHomeAndBack();
        video.Reward();
        video.Close();
        f.Host.Step();
        f.Host.Advance(1.1);
        Assert.Equal(0, appOpen.Shows);
        Assert.False(f.Overlay.ActiveSelf);

        // A return by the home button soon after the video shows nothing either.
        f.Host.Advance(20);
        f.AwayByHomeAndBack();
        f.Host.Advance(1.1);
        Assert.Equal(0, appOpen.Shows);

        // Once the quiet time is over, a return shows the held ad.
        f.Host.Advance(10);
        f.AwayByHomeAndBack();
        f.Host.Advance(1.1);
        Assert.Equal(1, appOpen.Shows);
    }

    [Fact]
    public void TheWaitIsRealTimeSoAPausedGameDoesNotHoldIt()
    {
        using var f = new Fixture();
        var ad = f.Held();
        f.AwayByHomeAndBack();
        // Stopped only after the return, which itself sets the time scale back to 1; stopping it
        // earlier would be undone.
        Time.TimeScale = 0f;
        f.Host.Advance(1.05);
        Assert.Equal(1, ad.Shows);
    }

    /// <summary>
    /// A return that finds no ad must not lose the press or double a request already in flight. The
    /// press stays pending through the failed load and a second return, until an ad is there to
    /// show.
    /// </summary>
    [Fact]
    public void HomeAndBackWithNoAdHeldLoadsOneAndTheFlagWaitsForTheNextReturn()
    {
        using var f = new Fixture();
        // The first-frame request is still in flight.
        var first = Assert.Single(f.AppOpenLoads);
        f.AwayByHomeAndBack();
        Assert.False(f.Overlay.ActiveSelf);
        Assert.True(HostActivity.GetIsHomeButtonPressed());
        Assert.Single(f.AppOpenLoads);

        first.FailLoad();
        f.Host.Step();
        Assert.Contains("Failed to load the ad. (reason: no fill)", f.Host.Log.Lines);
        // The next return with none held asks again.
        f.AwayAndBack();
        var second = f.Latest;
        Assert.NotSame(first, second);
        second.CompleteLoad();
        f.Host.Step();

        // Whatever takes the focus this time, the press from before still counts.
        f.AwayAndBack();
        Assert.True(f.Overlay.ActiveSelf);
        f.Host.Advance(1.05);
        Assert.Equal(1, second.Shows);
    }

    /// <summary>
    /// A plain loss of focus is no home press, so the held ad stays unused. Two seconds are run
    /// because a show wrongly started on return would appear only after the one-second wait.
    /// </summary>
    [Fact]
    public void FocusBackFromAClosedAdWithTheFlagClearShowsNothing()
    {
        using var f = new Fixture();
        var ad = f.Held();
        f.AwayAndBack();
        f.Host.Advance(2);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(0, ad.Shows);
        Assert.Single(f.AppOpenLoads);
    }

    [Fact]
    public void BeforeConsentFocusOnlyPausesAndResumes()
    {
        using var f = new Fixture(consent: false);
        // Nothing is asked for on the consent screen, not even on a return.
        Assert.Empty(f.AppOpenLoads);

        // The trip is made in two separate steps here, not through the helper, so the paused state
        // can be checked while the window is away.
        f.Host.Step(new FrameInput { Unfocused = true, Minimized = true });
        Assert.Equal(0f, f.Host.Engine.TimeScale);
        Assert.True(f.Host.Audio.ListenerPaused);
        f.Host.Step();
        Assert.Equal(1f, f.Host.Engine.TimeScale);
        Assert.False(f.Host.Audio.ListenerPaused);
        f.Host.Advance(2);
        Assert.Empty(f.AppOpenLoads);

        // PLAY starts the load the first frame of a later start makes.
        var consent = f.Host.Find("ConsentScreen").Transform;
        // Single makes the test fail if the consent screen has no child named Play or more than
        // one.
        f.Host.Tap(Enumerable.Range(0, consent.ChildCount).Select(i => consent.GetChild(i).GameObject).Single(o => o.Name == "Play"));
        Assert.Single(f.AppOpenLoads);
        Assert.Equal(AdRequestStatus.AdRequested, Ads.adRequestStatus);
    }

    /// <summary>
    /// Returning restores the time scale in any case, but the listener only when the game is not
    /// muted.
    /// </summary>
    [Fact]
    public void AMutedGameKeepsItsAudioPausedOnReturnUntilTheSoundIsSwitchedOn()
    {
        using var f = new Fixture(muted: true);
        f.AwayAndBack();
        Assert.Equal(1f, f.Host.Engine.TimeScale);
        Assert.True(f.Host.Audio.ListenerPaused);

        // Unmuting is heard at once, not after the next trip away.
        Knotwise.Game.SoundManager.Instance!.ToggleMute();
        Assert.False(f.Host.Audio.ListenerPaused);
    }

    /// <summary>
    /// Covers the switch off from the start, where no ad is loaded, and the switch turned off while
    /// an ad is held. The second case shows that the switch is read again on return and that the
    /// press is cleared, unlike a return that merely finds no ad.
    /// </summary>
    [Fact]
    public void WithTheSwitchOffNothingIsAskedForOrShownAndThePressIsUsedUp()
    {
        using (var f = new Fixture(resumeSwitch: 0))
        {
            Assert.Empty(f.AppOpenLoads);
            f.AwayByHomeAndBack();
            Assert.Empty(f.AppOpenLoads);
            Assert.False(f.Overlay.ActiveSelf);
        }
        using (var f = new Fixture())
        {
            var ad = f.Held();
            Prefs.SetInt(StoredKeys.AppOpenAdSwitch, 0);
            f.AwayByHomeAndBack();
            f.Host.Advance(2);
            Assert.False(f.Overlay.ActiveSelf);
            Assert.Equal(0, ad.Shows);
            Assert.False(HostActivity.GetIsHomeButtonPressed());
        }
    }

    /// <summary>
    /// The overlay is sampled 0.1 s into the 0.2 s fade, where its alpha should be near one half;
    /// the wide range allows for frame steps. At 0.25 s it must be inactive.
    /// </summary>
    [Fact]
    public void AFailedPresentationFadesTheOverlayOutInAFifthOfASecondAndLoadsAgain()
    {
        using var f = new Fixture();
        var ad = f.Held();
        f.AwayByHomeAndBack();
        f.Host.Advance(1.05);
        ad.FailShow();
        f.Host.Step();
        Assert.Contains("App Open ad failed to present with error: cannot show", f.Host.Log.Lines);
        Assert.True(ad.Destroyed);
        f.Host.Advance(0.1);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.InRange(f.OverlayAlpha, 0.05f, 0.95f);
        f.Host.Advance(0.15);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(1, f.Latest.Loads);
        Assert.NotSame(ad, f.Latest);
    }

    /// <summary>
    /// The background state is raised after the return, while the wait is running, so it is the
    /// check at the end of the wait that stops the show. The ad is not spent: the next return in
    /// the foreground shows the same one.
    /// </summary>
    [Fact]
    public void AnAppAwayAgainAtTheEndOfTheWaitTakesTheOverlayDownAndKeepsTheAd()
    {
        using var f = new Fixture();
        var ad = f.Held();
        f.AwayByHomeAndBack();
        f.Client.RaiseAppState(AppState.Background);
        f.Host.Advance(1.05);
        Assert.Equal(0, ad.Shows);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.True(Ads.IsAdHeld);

        f.Client.RaiseAppState(AppState.Foreground);
        f.Host.Step();
        f.AwayByHomeAndBack();
        f.Host.Advance(1.05);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void PaidImpressionsLogTheValueAndReportTheReleaseUnit()
    {
        var reports = new List<(long, string)>();
        // The receiver is static and outlives the host, so the finally block has to clear it or
        // later tests would report into this list.
        AdConventions.RevenueReceiver = (value, unit) => reports.Add((value.Value, unit));
        try
        {
            using var f = new Fixture();
            var ad = f.Held();
            f.AwayByHomeAndBack();
            f.Host.Advance(1.05);
            ad.Open();
            ad.Impression();
            ad.Pay(4200);
            f.Host.Step();
            Assert.Contains("App Open ad recorded an impression.", f.Host.Log.Lines);
            Assert.Contains("App Open ad received a paid event. (currency: USD, value: 4200", f.Host.Log.Lines);
            // The ad was loaded from the test unit, yet the report has to carry the unit from
            // AdUnits.Current.
            Assert.Equal([(4200L, AdUnits.Current.AppOpen)], reports);
        }
        finally
        {
            AdConventions.RevenueReceiver = null;
        }
    }
}
