/*
 * Runs the menu scene in a test host with a scripted ad client and follows a launch from the
 * consent screen, through the launch ad behind its overlay and countdown, to the menu objects
 * being switched on. Fixture writes the stored settings, starts the host and exposes what a player
 * would see. Tests then raise ad or app-state events and step the host before checking, because
 * the events arrive from another thread and the start-up's response is looked for in the next
 * frame. The network state, the event receiver and the running start-up are static, so a fixture
 * must be disposed before the next one is built.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The first launch's consent screen and every launch's start-up with its launch ad.</summary>
public class StartupTests
{
    /// <summary>
    /// Looked up on each use, since there is none until consent is given. Throwing gives a clearer
    /// failure than a null reference would.
    /// </summary>
    private static GameStartup Startup => Persistent<GameStartup>.Current ?? throw new InvalidOperationException("no start-up");

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// By default consent is given and the network is up. A null switch or timeout leaves the
        /// start-up to its own defaults, 1 and 15, and frames is how far the host has run when the
        /// test takes over.
        /// </summary>
        public Fixture(int? consent = 1, int? launchSwitch = null, int? timeout = null, bool online = true, int frames = 1)
        {
            // The static state is set before the host starts, because the start-up may decide
            // about the launch ad before the first frame. Store, Client, Network and Events are
            // ready here although declared below, as property initializers run before the
            // constructor body.
            Network.Current = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            AdConventions.EventReceiver = Events.Add;
            // Only the launch ad: no resume ad in the way.
            Host = new TestHostBuilder(Store).Set(StoredKeys.Consent, consent).Set(StoredKeys.LaunchAdSwitch, launchSwitch)
                .Set(StoredKeys.LaunchAdTimeout, timeout).Set(StoredKeys.AppOpenAdSwitch, 0)
                .Scene(0).Ads(Client).Network(Network).Frames(frames).Start();
        }

        public KeyValueStore Store { get; } = new();
        public ScriptedAdClient Client { get; } = new();
        public SwitchableNetwork Network { get; } = new();
        public List<string> Events { get; } = new();
        public TestHost Host { get; }

        /// <summary>
        /// These properties search the host on every read, so after a scene reload they report on
        /// the new objects. The overlay is judged by ActiveInHierarchy, so it also counts as down
        /// when a parent is switched off; the others look at their own flag.
        /// </summary>
        public GameObject Overlay => Host.Find("LaunchAdCanvas");
        public bool OverlayUp => Overlay.ActiveInHierarchy;
        public string Countdown => Host.Find("Countdown").GetComponent<Text>()!.Content;
        public bool MenuUp => Host.Find("Menu").ActiveSelf;
        public bool NativeUp => Host.Find("NativeAds").ActiveSelf;
        public bool ConsentShown => Host.Find("ConsentScreen").ActiveSelf;

        /// <summary>The launch ad: the one ad of its format that is not the game interstitial.</summary>
        public ScriptedAd Launch(AdFormat format) =>
            Assert.Single(Client.Created, a => a.Format == format && a != Persistent<AdmobAds>.Current?.interstitial);

        /// <summary>A control of the consent screen (the menu has its own PLAY).</summary>
        public GameObject Consent(string name)
        {
            // Only direct children are searched, so a control nested deeper would not be found.
            var screen = Host.Find("ConsentScreen").Transform;
            for (var i = 0; i < screen.ChildCount; i++)
            {
                if (screen.GetChild(i).GameObject.Name == name)
                {
                    return screen.GetChild(i).GameObject;
                }
            }
            throw new InvalidOperationException("no consent control " + name);
        }

        public void Dispose()
        {
            // The receiver is static and would otherwise keep adding later tests' events to this
            // fixture's list.
            AdConventions.EventReceiver = null;
            Host.Dispose();
        }
    }

    // ---- consent ----

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    [InlineData(0)]
    public void WithoutConsentOnlyTheConsentScreenRunsUntilPlay(int? stored)
    {
        // Only a stored 1 counts as consent: a missing value, 2 and 0 all keep the screen up.
        // Three frames give a start-up that wrongly began a moment to show itself.
        using var f = new Fixture(consent: stored, frames: 3);
        Assert.True(f.ConsentShown);
        Assert.Null(Persistent<GameStartup>.Current);
        Assert.False(f.MenuUp);
        Assert.DoesNotContain("launch ad requesting...", f.Host.Log.Lines);

        // The back key waits for the consent too.
        f.Host.Press(Keys.Back);
        Assert.False(f.Host.Find("ExitPanel").ActiveSelf);

        // Compared as a difference, so the test holds whatever number of initializations came
        // before the tap.
        var initialised = f.Client.Initializations;
        f.Host.Tap(f.Consent("Play"));
        Assert.Equal(1, f.Store.GetInt(StoredKeys.Consent));
        Assert.Equal(initialised + 1, f.Client.Initializations);
        Assert.False(f.ConsentShown);
        Assert.NotNull(Persistent<GameStartup>.Current);
        Assert.True(f.OverlayUp);
        Assert.Contains("launch ad requesting...", f.Host.Log.Lines);
        // The whole list is compared, which also proves that the back key sent no event.
        Assert.Equal(["consent_screen_play_button_click"], f.Events);
    }

    [Fact]
    public void AStoredConsentHidesTheScreenBeforeItsFirstFrameAndStartsTheStartUp()
    {
        var store = TestHost.PastLaunch();
        using var host = new TestHost(store, scene: 0);
        // Built, not yet stepped: nothing has been drawn.
        Assert.Equal(0, host.Engine.FrameCount);
        Assert.False(host.Find("ConsentScreen").ActiveSelf);
        Assert.NotNull(Persistent<GameStartup>.Current);
    }

    [Fact]
    public void TheLinksOpenTheirPagesAndLeaveTheFlagAlone()
    {
        using var f = new Fixture(consent: null);
        f.Host.Tap(f.Consent("Privacy"));
        f.Host.Tap(f.Consent("Terms"));
        // The order matters: the pages must match the order of the two taps.
        Assert.Equal([InfoPages.Current.PrivacyPolicy, InfoPages.Current.Terms], f.Host.Urls.Opened);
        // HasKey is stricter than reading the number, as it would also catch a 0 being written.
        Assert.False(f.Store.HasKey(StoredKeys.Consent));
        Assert.True(f.ConsentShown);
        Assert.Equal(["consent_screen_privacypolicy_button_click", "consent_screen_termsofservice_button_click"], f.Events);
    }

    // ---- the start-up ----

    [Fact]
    public void TheStartUpWritesItsDefaultsAndSetsTheEngineUp()
    {
        // Neither key is set, so the 1 and 15 read back below were written by the start-up.
        using var f = new Fixture();
        Assert.Equal(1, f.Store.GetInt(StoredKeys.LaunchAdSwitch));
        Assert.Equal(15, f.Store.GetInt(StoredKeys.LaunchAdTimeout));
        Assert.True(Screen.NeverSleep);
        Assert.False(f.Host.Engine.MultiTouchEnabled);
        Assert.Equal(60, f.Host.Engine.TargetFrameRate);
        // Switched off, but the test host keeps the lines coming.
        Assert.True(f.Host.Engine.LogEnabled);
        // Minimising is the home button from now on.
        f.Host.Step(new FrameInput { Unfocused = true, Minimized = true });
        Assert.True(HostActivity.GetIsHomeButtonPressed());
    }

    [Fact]
    public void ALaunchInterstitialShowsOnLoadAndTheMenuComesOneObjectAFrameAfterItCloses()
    {
        // With no switch stored the default of 1 applies, which asks for an interstitial.
        using var f = new Fixture();
        var ad = f.Launch(AdFormat.Interstitial);
        Assert.Equal("test/Interstitial", ad.UnitId);
        Assert.Equal("test/Interstitial", Startup.LaunchAdUnitId);
        Assert.Equal(1, ad.Loads);
        Assert.Equal("15", f.Countdown);
        f.Host.Advance(1.0);
        Assert.Equal("14", f.Countdown);

        ad.CompleteLoad();
        // The load is reported from a worker thread, and the show is expected only once the host
        // has stepped.
        f.Host.Step();
        Assert.Equal(1, ad.Shows);
        Assert.Contains("Showing Ad....", f.Host.Log.Lines);
        // Up until the ad opens, and not one second longer.
        Assert.True(f.OverlayUp);
        ad.Open();
        f.Host.Step();
        Assert.False(f.OverlayUp);
        Assert.False(f.MenuUp);

        ad.Close();
        // One step is enough for both objects: the menu comes on when the close is handled, and
        // the native ads follow at the end of that same frame.
        f.Host.Step();
        Assert.True(ad.Destroyed);
        Assert.True(f.MenuUp);
        Assert.True(f.NativeUp);
        // The countdown stopped at the load: nothing more happens at its old end.
        f.Host.Advance(20);
        // The 20 seconds go past the 14 that were left, so a countdown still running would have
        // reached 0.
        Assert.Equal("14", f.Countdown);
    }

    [Fact]
    public void ALaunchAppOpenAdShowsOnLoadAndItsDismissalEndsThePhase()
    {
        // A switch of 2 asks for an app-open ad in place of the interstitial.
        using var f = new Fixture(launchSwitch: 2);
        var ad = f.Launch(AdFormat.AppOpen);
        Assert.Equal("test/AppOpen", ad.UnitId);
        Assert.Contains("Requesting App Open ad.", f.Host.Log.Lines);
        ad.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, ad.Shows);
        ad.Open();
        ad.Impression();
        ad.Pay(1234);
        // One step handles all three events raised above, so the overlay and the log lines can be
        // checked together.
        f.Host.Step();
        Assert.False(f.OverlayUp);
        Assert.Contains("App Open ad opened.", f.Host.Log.Lines);
        Assert.Contains("App Open ad recorded an impression.", f.Host.Log.Lines);
        // The value is logged in micros just as it was paid, with no conversion to whole dollars.
        Assert.Contains("App Open ad received a paid event. (currency: USD, value: 1234", f.Host.Log.Lines);
        Assert.False(f.MenuUp);
        ad.Close();
        f.Host.Step();
        Assert.True(ad.Destroyed);
        Assert.True(f.MenuUp);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void NoLaunchAdMeansTheMenuAtOnce(int launchSwitch, bool online)
    {
        // Online, the values 0, 3 and -1 ask for no ad, since only 1 and 2 name a format. Offline,
        // even 1 and 2 ask for none. Zero frames lets the test see the state before the first
        // step.
        using var f = new Fixture(launchSwitch: launchSwitch, online: online, frames: 0);
        // Each format logs its own request line, so both must be absent.
        Assert.DoesNotContain("launch ad requesting...", f.Host.Log.Lines);
        Assert.DoesNotContain("Requesting App Open ad.", f.Host.Log.Lines);
        Assert.False(f.OverlayUp);
        // Switched on in the start-up itself, the first before any frame, the next a frame later.
        Assert.True(f.MenuUp);
        f.Host.Step();
        Assert.True(f.NativeUp);
    }

    [Fact]
    public void AnAdThatLoadsInTheBackgroundWaitsWithNoCountdownUntilThePlayerIsBack()
    {
        using var f = new Fixture();
        var ad = f.Launch(AdFormat.Interstitial);
        f.Client.RaiseAppState(AppState.Background);
        // The start-up has to learn that the game is in the background before the load arrives, or
        // it would show the ad at once.
        f.Host.Step();
        ad.CompleteLoad();
        f.Host.Step();
        Assert.Equal(0, ad.Shows);
        // Twice the default timeout of 15 seconds. The overlay still being up and the ad still
        // alive show that the load stopped the countdown.
        f.Host.Advance(30);
        Assert.True(f.OverlayUp);
        Assert.False(ad.Destroyed);

        f.Client.RaiseAppState(AppState.Foreground);
        f.Host.Step();
        Assert.Equal(1, ad.Shows);
        Assert.Contains("Ad Requested, Ad is Available For Show.", f.Host.Log.Lines);
    }

    [Fact]
    public void AHeldLaunchAppOpenAdOlderThanFourHoursDoesNotCountAndThePhaseEnds()
    {
        using var f = new Fixture(launchSwitch: 2);
        var ad = f.Launch(AdFormat.AppOpen);
        f.Client.RaiseAppState(AppState.Background);
        f.Host.Step();
        ad.CompleteLoad();
        f.Host.Step();
        Assert.Equal(0, ad.Shows);
        // Hours away in one jump, as after a machine's sleep.
        f.Host.Clock.Advance(4 * 3600 + 1);
        f.Host.Step();
        Assert.False(Startup.IsAppOpenAdAvailable);

        f.Client.RaiseAppState(AppState.Foreground);
        f.Host.Step();
        // The ad still reports itself loaded, so it is the start-up's own age check that keeps it
        // from being shown.
        Assert.Equal(0, ad.Shows);
        Assert.Contains("App Open ad not available.", f.Host.Log.Lines);
        // Nothing is left to take the overlay down, so the return does.
        Assert.False(f.OverlayUp);
        Assert.True(f.MenuUp);
        Assert.True(ad.Destroyed);
    }

    [Fact]
    public void WithinFourHoursTheHeldAppOpenAdShowsOnReturn()
    {
        using var f = new Fixture(launchSwitch: 2);
        var ad = f.Launch(AdFormat.AppOpen);
        f.Client.RaiseAppState(AppState.Background);
        f.Host.Step();
        ad.CompleteLoad();
        f.Host.Step();
        // 14340 seconds, one minute inside the limit, so together with the test above this pins
        // the boundary from both sides.
        f.Host.Clock.Advance(4 * 3600 - 60);
        f.Host.Step();
        f.Client.RaiseAppState(AppState.Foreground);
        f.Host.Step();
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void ATimeoutOfZeroEndsThePhaseBeforeAnyLoadResult()
    {
        // A stored 0 is honoured and not replaced by the default 15. The ad is still requested,
        // then dropped by the time the fixture's one frame has run.
        using var f = new Fixture(timeout: 0);
        var ad = f.Launch(AdFormat.Interstitial);
        Assert.False(f.OverlayUp);
        Assert.True(ad.Destroyed);
        Assert.True(f.MenuUp);
        // A late load shows nothing.
        ad.CompleteLoad();
        f.Host.Step();
        Assert.Equal(0, ad.Shows);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheCountdownEndDropsTheAdAndEndsThePhase(int launchSwitch)
    {
        using var f = new Fixture(launchSwitch: launchSwitch, timeout: 3);
        var ad = f.Launch(launchSwitch == 1 ? AdFormat.Interstitial : AdFormat.AppOpen);
        // Two of the three seconds pass, leaving 1 with the overlay still up; one more reaches 0
        // and ends the phase.
        f.Host.Advance(2.0);
        Assert.Equal("1", f.Countdown);
        Assert.True(f.OverlayUp);
        f.Host.Advance(1.0);
        Assert.Equal("0", f.Countdown);
        Assert.False(f.OverlayUp);
        Assert.True(ad.Destroyed);
        Assert.True(f.MenuUp);
        ad.CompleteLoad();
        f.Host.Step();
        Assert.Equal(0, ad.Shows);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFailedLoadOrAFailedShowEndsThePhase(int launchSwitch)
    {
        // A launch ad has one outcome per start-up, so each failure gets its own fixture. The
        // block scope disposes the first before the second sets the shared static state.
        using (var f = new Fixture(launchSwitch: launchSwitch))
        {
            f.Launch(launchSwitch == 1 ? AdFormat.Interstitial : AdFormat.AppOpen).FailLoad();
            f.Host.Step();
            Assert.False(f.OverlayUp);
            Assert.True(f.MenuUp);
        }
        using (var f = new Fixture(launchSwitch: launchSwitch))
        {
            var ad = f.Launch(launchSwitch == 1 ? AdFormat.Interstitial : AdFormat.AppOpen);
            ad.CompleteLoad();
            f.Host.Step();
            Assert.Equal(1, ad.Shows);
            // The countdown stopped at the load; the failed show must not leave the player behind the overlay.
            ad.FailShow();
            f.Host.Step();
            Assert.False(f.OverlayUp);
            Assert.True(f.MenuUp);
        }
    }

    [Fact]
    public void TheMenuSceneLoadedAgainGoesStraightOnAndLeavesTheRunningStartUpAlone()
    {
        using var f = new Fixture();
        var ad = f.Launch(AdFormat.Interstitial);
        ad.CompleteLoad();
        f.Host.Step();
        ad.Close();
        // Enough frames for every waiting object of the first run to be switched on before the
        // reload.
        f.Host.Frames(3);
        // Kept as a reference, so that the check after the reload can tell the same start-up from
        // an equal new one.
        var running = Startup;

        // The way home from a game loads the menu scene again.
        SceneManager.LoadScene(0);
        f.Host.Step();

        Assert.Same(running, Persistent<GameStartup>.Current);
        Assert.Contains("GameStartup already running; the reloaded scene goes straight on", f.Host.Log.Lines);
        // Every waiting object of the new scene is on at once: its start-up copy is gone with its sequences.
        Assert.True(f.MenuUp);
        Assert.False(f.OverlayUp);
        // Exactly one request line across both scene loads means the reload asked for no second
        // launch ad.
        Assert.Single(f.Host.Log.Lines, "launch ad requesting...");
    }

    [Fact]
    public void OnTheWayBackEveryWaitingObjectIsSwitchedOnNotJustTheFirst()
    {
        var waiting = new List<GameObject>();
        // Serves as the builder for scene 0 and runs again on the reload. It refills the waiting
        // list each time, so the assertions look at the newest scene's objects.
        void Scene()
        {
            var root = new GameObject("GameStartup");
            var startup = root.AddComponent<GameStartup>();
            var objects = new[] { new GameObject("A"), new GameObject("B"), new GameObject("C") };
            foreach (var o in objects)
            {
                // Switched off first, so that an object found active can only have been switched
                // on by the start-up.
                o.SetActive(false);
            }
            waiting.Clear();
            waiting.AddRange(objects);
            // Assigned after the component is added, so the start-up must not read the list as
            // early as that.
            startup.AdSceneObjects = objects;
        }
        var store = TestHost.PastLaunch();
        using var host = new TestHost(store, scene: 0, scenes: new Dictionary<int, Action> { [0] = Scene });
        // The first run's phase ends at once; each next object waits for the end of a frame.
        Assert.Equal([true, false, false], waiting.Select(o => o.ActiveSelf));
        host.Step();
        Assert.Equal([true, true, false], waiting.Select(o => o.ActiveSelf));
        host.Step();
        // Three objects take two steps: the first is on before any frame, and each step adds one.
        Assert.All(waiting, o => Assert.True(o.ActiveSelf));

        SceneManager.LoadScene(0);
        host.Step();
        // One step must bring on all three fresh objects, where the first run had only two by
        // then. The IsDestroyed check keeps objects left from the old scene from passing as new
        // ones.
        Assert.Equal(3, waiting.Count(o => !o.IsDestroyed && o.ActiveSelf));
    }
}
