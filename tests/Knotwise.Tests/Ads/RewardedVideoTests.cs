/*
 * Runs the controllers that trade a rewarded video for a grid or theme pick through their
 * outcomes: grant, early close, failed load or show, timeout, no network and ads off. Fixture
 * hides the differences between the two kinds, so one theory covers both. A test calls Pick, plays
 * the network's part on the ScriptedAd and steps the host, since the controllers act on ad events
 * in a frame; then it reads the store, overlay, toast and recorded events. The last class walks
 * the same path on SimulatedAdNetwork.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The grid and theme video controllers, run in the real menu scene against the scripted client.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// The two kind names are also the prefixes of the expected event names, as in
    /// grid_selected_watch_video_started, so they cannot be changed freely.
    /// </summary>
    public const string Grid = "grid";
    public const string Theme = "theme";

    /// <summary>The menu scene with panels of its own and one twin under test.</summary>
    private sealed class Fixture : IDisposable
    {
        public TestHost Host { get; }
        public ScriptedAdClient Client { get; }
        public SwitchableNetwork Network { get; } = new();
        public string Kind { get; }
        public MenuScreen Menu { get; }
        public GameObject GridPanel { get; }
        public GameObject ThemePanel { get; }
        public GameObject[] Badges { get; }
        public List<string> Events { get; } = new();
        public List<(AdValue Value, string Unit)> Revenue { get; } = new();

        public Fixture(string kind, int? storedSwitch = null, ScriptedAdClient? client = null, bool noClient = false)
        {
            // Must be assigned before the host is built: SwitchKey reads Kind, and while that is
            // null it would give the theme key for a grid fixture too.
            Kind = kind;
            Client = client ?? new ScriptedAdClient();
            // The switch goes into the store before launch, because the controllers look for it
            // when they are created and write 1 if it is absent. A null storedSwitch leaves it
            // absent.
            Host = new TestHostBuilder().Set(SwitchKey, storedSwitch).PastLaunch().Scene(0).Ads(noClient ? null : Client).Network(Network).Frames(1).Start();
            Menu = Host.Engine.FindObjectOfType<MenuScreen>() ?? throw new InvalidOperationException("no menu");
            // The panels a later menu builds: the grid list with its badges, the theme list.
            GridPanel = new GameObject("GridPanel", Menu.GameObject);
            // Only the panel of the kind under test starts active, which lets a test see the move
            // from the theme list to the grid list.
            GridPanel.SetActive(kind == Grid);
            ThemePanel = new GameObject("ThemePanel", Menu.GameObject);
            ThemePanel.SetActive(kind == Theme);
            Badges = [new GameObject("Badge1", GridPanel), new GameObject("Badge2", GridPanel)];
            Menu.GridPanel = GridPanel;
            Menu.ThemePanel = ThemePanel;
            Menu.GridVideoBadges = Badges;
            // The receivers are static and outlive the fixture, so Dispose clears them. They are
            // set after launch, so events raised during startup are not in the lists.
            AdConventions.EventReceiver = Events.Add;
            AdConventions.RevenueReceiver = (v, unit) => Revenue.Add((v, unit));
        }

        public string SwitchKey => Kind == Grid ? StoredKeys.GridVideoSwitch : StoredKeys.ThemeVideoSwitch;
        public string ChoiceKey => Kind == Grid ? "GridNo" : "ThemeNo";
        public string ReleaseUnit => Kind == Grid ? AdUnits.Current.GridRewarded : AdUnits.Current.ThemeRewarded;
        /// <summary>
        /// Compared as a whole log line, so the trailing dashes of the theme text count.
        /// </summary>
        public string LoadFailedLine => Kind == Grid ? "video ad request failed" : "video ad request failed---------";

        public RewardVideoController Controller =>
            Kind == Grid ? Persistent<RewardVideoForGrid>.Current ?? throw new InvalidOperationException("no grid controller")
                : Persistent<RewardVideoForTheme>.Current ?? throw new InvalidOperationException("no theme controller");

        public GameObject Overlay => Controller.AdsLoadingCanvas!;

        /// <summary>
        /// Reads 0 while nothing has been stored. The tests pick numbers other than 0, so 0 means
        /// that no grant was made.
        /// </summary>
        public int Stored => Host.Store.GetInt(ChoiceKey);

        /// <summary>
        /// Both kinds load the same test unit. This lists each video ever requested, destroyed ones
        /// included, whereas Video is just the one the controller holds now.
        /// </summary>
        public IEnumerable<ScriptedAd> Videos => Client.OfUnit("test/Rewarded");

        /// <summary>
        /// Keep the result in a local before steps that end the video: after a grant the controller
        /// holds null, and after a new pick it holds another ad.
        /// </summary>
        public ScriptedAd Video => (ScriptedAd)Controller.rewardedAd!;

        /// <summary>What the menu does for a pick: the number, the reference to itself, then the video.</summary>
        public void Pick(int number, bool withMenu = true)
        {
            if (Kind == Grid)
            {
                Persistent<RewardVideoForGrid>.Current!.UserSelectedGridNo = number;
            }
            else
            {
                Persistent<RewardVideoForTheme>.Current!.UserSelectedThemeNo = number;
            }
            Controller.mainScript = withMenu ? Menu : null;
            // The number and the menu must be in place by now, because with the switch at 0 this
            // call grants the pick without waiting for a video.
            Controller.ShowRewardVideo();
        }

        public string? Toast =>
            Host.Engine.Roots.FirstOrDefault(r => r.Name == DesktopHostBridge.ToastName)?.GetComponentInChildren<Text>()?.Content;

        public void Dispose()
        {
            AdConventions.EventReceiver = null;
            AdConventions.RevenueReceiver = null;
            Host.Dispose();
        }
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void TheSwitchIsWrittenOnAtCreationOnlyWhenAbsent(string kind)
    {
        // A block, so that the first host is gone before the second starts; both use the static
        // Persistent instances and receivers.
        using (var fresh = new Fixture(kind))
        {
            Assert.Equal(1, fresh.Host.Store.GetInt(fresh.SwitchKey));
            Assert.Equal(AdRequestStatus.OnStart, fresh.Controller.adRequestStatus);
        }
        using var kept = new Fixture(kind, storedSwitch: 0);
        // A stored 0 is a setting and not an absent key, so launch must leave it alone.
        Assert.Equal(0, kept.Host.Store.GetInt(kept.SwitchKey));
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void SwitchZeroGrantsThePickWithoutAnyRequest(string kind)
    {
        using var f = new Fixture(kind, storedSwitch: 0);
        f.Pick(3);
        Assert.Empty(f.Videos);
        Assert.False(f.Overlay.ActiveSelf);
        // Stored at the end of the frame it was granted in.
        f.Host.Step();
        Assert.Equal(3, f.Stored);
        Assert.Null(f.Toast);
    }

    [Theory]
    [InlineData(Grid, 2)]
    [InlineData(Grid, -1)]
    [InlineData(Theme, 2)]
    [InlineData(Theme, 7)]
    public void AnyOtherSwitchValueDoesNothing(string kind, int value)
    {
        // The switch acts on 0, which grants without a video, and on 1, which asks for one. Values
        // such as 2, 7 and -1 do neither.
        using var f = new Fixture(kind, storedSwitch: value);
        // A different number is stored first, so a wrong grant would show as 4 in place of 1.
        f.Host.Store.SetInt(f.ChoiceKey, 1);
        f.Pick(4);
        // One second outlasts both the half second before a game starts and the fifth of a second
        // before the grid list opens, so a granted pick would have shown itself by now.
        f.Host.Advance(1);
        Assert.Equal(1, f.Stored);
        Assert.Empty(f.Videos);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Null(f.Toast);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        // Nor does a direct request load anything.
        f.Controller.RequestRewardBasedVideo();
        Assert.Empty(f.Videos);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void WithNothingReadyTheVideoIsFetchedBehindTheOverlayShownOnLoadAndGrantedAfterTheReward(string kind)
    {
        using var f = new Fixture(kind);
        // An earlier fade left the group clear: shown again it must be opaque.
        f.Overlay.GetComponent<CanvasGroup>()!.Alpha = 0;
        f.Pick(2);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1f, f.Overlay.GetComponent<CanvasGroup>()!.Alpha);
        var video = Assert.Single(f.Videos);
        Assert.Equal(1, video.Loads);
        Assert.Equal(AdRequestStatus.AdRequesting, f.Controller.adRequestStatus);
        Assert.Contains("Internet available, requesting video ad... ", f.Host.Log.Lines);

        // Asking again while it loads issues no second request and leaves the overlay up.
        f.Controller.ShowRewardVideo();
        Assert.Single(f.Videos);
        Assert.True(f.Overlay.ActiveSelf);

        // The scripted ad only raises its event here; the controller handles it in the next frame,
        // which is why a step follows each answer.
        video.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, video.Shows);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(AdRequestStatus.AdRequestCompleted, f.Controller.adRequestStatus);
        Assert.Equal([kind + "_selected_watch_video_started"], f.Events);

        video.Open();
        f.Host.Step();
        Assert.Contains("HandleRewardedAdOpening event received", f.Host.Log.Lines);
        Assert.Contains("HidePanel called", f.Host.Log.Lines);
        // Opening the video is not enough: the pick is stored only after the reward.
        Assert.Equal(0, f.Stored);

        // Reward and close reach the controller in the same frame, with the reward first.
        video.Reward();
        video.Close();
        f.Host.Step();
        Assert.Equal(2, f.Stored);
        Assert.True(video.Destroyed);
        Assert.Null(f.Controller.rewardedAd);
        // The flag must be down again along with the video, so that the reward counts for this
        // video alone.
        Assert.False(f.Controller.isUserEarnedReward);
        Assert.Equal([kind + "_selected_watch_video_started", kind + "_selected_watch_video_complete"], f.Events);

        // Exactly one grant: a later close of nothing, or a new pick without reward, stores nothing more.
        f.Host.Store.SetInt(f.ChoiceKey, 9);
        f.Host.Frames(3);
        Assert.Equal(9, f.Stored);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void AVideoReadyIsShownAtOnceAndOnlyInTheForeground(string kind)
    {
        using var f = new Fixture(kind);
        f.Pick(2);
        // The player gives up waiting: the overlay goes before the video loads.
        f.Controller.HidePanel();
        var video = f.Video;
        video.CompleteLoad();
        f.Host.Step();
        // With the overlay gone nobody is waiting, so the loaded video is kept for a later pick
        // and does not pop up by itself.
        Assert.Equal(0, video.Shows);
        Assert.True(video.IsLoaded());

        // Away from the app, the ready video waits.
        f.Client.RaiseAppState(AppState.Background);
        f.Host.Step();
        f.Pick(3);
        Assert.Equal(0, video.Shows);

        f.Client.RaiseAppState(AppState.Foreground);
        f.Host.Step();
        f.Pick(3);
        // Shown within the call to Pick, with no frame between, and it is the video loaded
        // earlier: the count below stays at one.
        Assert.Equal(1, video.Shows);
        Assert.Single(f.Videos);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void ClosedBeforeTheRewardGrantsNothingAndTheNextPickRequestsAgain(string kind)
    {
        using var f = new Fixture(kind);
        f.Pick(4);
        var first = f.Video;
        first.CompleteLoad();
        f.Host.Step();
        first.Open();
        // A close with no reward before it is the player giving up. It reports forceclosed, never
        // complete, and uses up the video.
        first.Close();
        f.Host.Frames(2);
        Assert.Equal(0, f.Stored);
        Assert.True(first.Destroyed);
        Assert.Contains(kind + "_selected_watch_video_forceclosed", f.Events);
        Assert.DoesNotContain(kind + "_selected_watch_video_complete", f.Events);

        f.Pick(4);
        // Videos still lists the destroyed first one, so two means a single new request.
        Assert.Equal(2, f.Videos.Count());
        Assert.True(f.Overlay.ActiveSelf);
        // The fade the opening started must not take this new wait down.
        f.Host.Advance(2.5);
        Assert.True(f.Overlay.ActiveSelf);
        // The alpha is checked as well, since a fade could leave the overlay active but
        // see-through.
        Assert.Equal(1f, f.Overlay.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void NoNetworkToastsAndChangesNothing(string kind)
    {
        using var f = new Fixture(kind);
        // The controller finds out at the pick, before it creates an ad, so the client has no
        // video to list.
        f.Network.Current = NetworkReachability.NotReachable;
        f.Pick(2);
        f.Host.Step();
        Assert.Equal("No Internet. Check your connectivity and try again", f.Toast);
        Assert.Empty(f.Videos);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(0, f.Stored);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void ALoadFailureTakesTheOverlayDownWithAToastAndTheNextPickLoadsAgain(string kind)
    {
        using var f = new Fixture(kind);
        f.Pick(2);
        f.Video.FailLoad();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal("Video ad failed to load. Check your connectivity and try again", f.Toast);
        Assert.Contains(f.LoadFailedLine, f.Host.Log.Lines);
        Assert.Equal(AdRequestStatus.AdRequestCompleted, f.Controller.adRequestStatus);
        Assert.Equal(0, f.Stored);

        // The controller still holds the failed video here. It is read now because Video gives the
        // new ad after the next pick.
        var failed = f.Video;
        f.Pick(2);
        Assert.Equal(2, f.Videos.Count());
        Assert.True(failed.Destroyed);
        Assert.True(f.Overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(Grid, 15)]
    [InlineData(Theme, 15)]
    [InlineData(Grid, 3)]
    [InlineData(Theme, 0)]
    public void ALoadThatNeverAnswersEndsAsAFailureWhenTheStoredTimeoutRunsOut(string kind, int timeout)
    {
        using var f = new Fixture(kind);
        // The timeout counts seconds and is taken up at the pick, so a value stored after launch
        // still applies.
        f.Host.Store.SetInt(StoredKeys.LaunchAdTimeout, timeout);
        f.Pick(2);
        var silent = f.Videos.Single();
        // A timeout of 0 ends the wait at once, as the other countdowns do.
        Assert.Equal(timeout > 0, f.Overlay.ActiveSelf);

        // A second ask while it waits keeps the first wait's end.
        if (timeout > 1)
        {
            // For 15 the overlay is still up after 14 seconds, the second pick asks for nothing
            // new, and 1.1 more seconds pass the end at 15. Had that pick restarted the wait, it
            // would have lasted until 29.
            f.Host.Advance(timeout - 1);
            Assert.True(f.Overlay.ActiveSelf);
            f.Pick(2);
            Assert.Single(f.Videos);
        }
        if (timeout > 0)
        {
            f.Host.Advance(1.1);
        }
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal("Video ad failed to load. Check your connectivity and try again", f.Toast);
        // The unanswered video is destroyed when the wait ends, without waiting for another pick
        // to replace it.
        Assert.True(silent.Destroyed);
        Assert.Equal(AdRequestStatus.AdRequestCompleted, f.Controller.adRequestStatus);

        // The late answer of the dropped video shows nothing and grants nothing.
        silent.CompleteLoad();
        f.Host.Frames(2);
        Assert.Equal(0, silent.Shows);
        Assert.Equal(0, f.Stored);

        // The next pick asks again, and a load in time is shown as before.
        f.Host.Store.SetInt(StoredKeys.LaunchAdTimeout, 15);
        f.Pick(2);
        Assert.Equal(2, f.Videos.Count());
        Assert.True(f.Overlay.ActiveSelf);
        f.Video.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, f.Video.Shows);
    }

    [Theory]
    [InlineData(Grid, true)]
    [InlineData(Grid, false)]
    [InlineData(Theme, true)]
    [InlineData(Theme, false)]
    public void AShowFailureAfterTheLoadTakesTheOverlayDownWithTheLoadFailureToast(string kind, bool overlayStillUp)
    {
        using var f = new Fixture(kind);
        f.Pick(2);
        var video = f.Video;
        video.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, video.Shows);
        // The show has already taken the overlay down. One case checks that it stays down, the
        // other that the failure itself lowers it.
        if (overlayStillUp)
        {
            // However the overlay came back up meanwhile, the failure must not leave it there.
            f.Overlay.SetActive(true);
        }
        video.FailShow();
        f.Host.Step();
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal("Video ad failed to load. Check your connectivity and try again", f.Toast);
        Assert.True(video.Destroyed);
        Assert.Equal(0, f.Stored);

        // The used-up video is not held: the next pick fetches another.
        f.Pick(2);
        Assert.Equal(2, f.Videos.Count());
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void PaidImpressionsReportTheReleaseUnit(string kind)
    {
        using var f = new Fixture(kind);
        f.Pick(2);
        Assert.Equal("test/Rewarded", f.Video.UnitId);
        // The ad runs on the test unit, but its revenue must be reported under the release unit of
        // its kind.
        f.Video.Pay(1234);
        f.Host.Step();
        var (value, unit) = Assert.Single(f.Revenue);
        Assert.Equal(1234, value.Value);
        Assert.Equal(f.ReleaseUnit, unit);
    }

    [Theory]
    [InlineData(Grid, false)]
    [InlineData(Grid, true)]
    [InlineData(Theme, false)]
    [InlineData(Theme, true)]
    public void WithTheAdNetworkOffPicksApplyAtOnceAndTheStoredSwitchStays(string kind, bool noClient)
    {
        // Ads can be off in two ways, a client that says so or no client at all, and the
        // controllers must treat both like a switch of 0.
        var client = new ScriptedAdClient { AdsOff = true };
        using var f = new Fixture(kind, client: client, noClient: noClient);
        Assert.Equal(1, f.Host.Store.GetInt(f.SwitchKey));
        f.Pick(5);
        f.Host.Step();
        Assert.Equal(5, f.Stored);
        Assert.Empty(client.OfUnit("test/Rewarded"));
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Null(f.Toast);
        Assert.Equal(1, f.Host.Store.GetInt(f.SwitchKey));
        // SwitchValue is what the controllers go by. It reads 0 here while the stored 1 is left as
        // it was, so turning ads off does not overwrite the setting.
        Assert.Equal(0, kind == Grid ? RewardVideoForGrid.SwitchValue : RewardVideoForTheme.SwitchValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDesktopsNoAdsFlagTellsTheControllersTheNetworkIsOff(bool noAds)
    {
        var options = Knotwise.Desktop.CommandLine.Parse(noAds ? ["--no-ads"] : [], out var error);
        Assert.Null(error);
        // Follows the flag the whole way, from the parsed options through the settings to the
        // property the controllers read on the client.
        using var network = new SimulatedAdNetwork(options!.Ads.ToSettings());
        Assert.Equal(noAds, ((IMobileAdsClient)network).AdsOff);
    }

    [Fact]
    public void AGrantedGridStartsTheGameHalfASecondLaterAndDropsTheMenuReference()
    {
        using var f = new Fixture(Grid, storedSwitch: 0);
        // The theme controller takes no part in this grant, but it is given the menu too, so the
        // test can see that both references are dropped.
        Persistent<RewardVideoForTheme>.Current!.mainScript = f.Menu;
        f.Pick(2);
        f.Host.Step();
        Assert.Equal(2, f.Stored);
        // 0.45 seconds falls just short of the half second and the next 0.1 goes past it, which
        // pins the delay from both sides.
        f.Host.Advance(0.45);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        f.Host.Advance(0.1);
        Assert.Equal(1, f.Host.Engine.ActiveSceneIndex);
        Assert.Null(Persistent<RewardVideoForGrid>.Current!.mainScript);
        Assert.Null(Persistent<RewardVideoForTheme>.Current!.mainScript);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AGrantedThemeMovesOnToTheGridListAfterAFifthOfASecond(int gridSwitch, bool badges)
    {
        // The theme's own switch of 0 grants the pick. gridSwitch only decides the badges, which
        // show for 1, when a grid costs a video, and stay hidden for 0 and 2.
        using var f = new Fixture(Theme, storedSwitch: 0);
        f.Host.Store.SetInt(StoredKeys.GridVideoSwitch, gridSwitch);
        // The grid in use has no badge of its own here, so every badge follows the switch.
        f.Host.Store.SetInt("GridNo", 4);
        foreach (var badge in f.Badges)
        {
            // Each badge starts in the opposite state, so badges that nobody touched would fail
            // the check.
            badge.SetActive(!badges);
        }
        f.Pick(6);
        f.Host.Step();
        Assert.Equal(6, f.Stored);
        // 0.15 seconds is short of the fifth of a second, and 0.25 in all is past it.
        f.Host.Advance(0.15);
        Assert.True(f.ThemePanel.ActiveSelf);
        f.Host.Advance(0.1);
        Assert.False(f.ThemePanel.ActiveSelf);
        Assert.True(f.GridPanel.ActiveSelf);
        Assert.All(f.Badges, b => Assert.Equal(badges, b.ActiveSelf));
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void WithoutAMenuThePickIsStoredAndNothingElseMoves(string kind)
    {
        using var f = new Fixture(kind, storedSwitch: 0);
        f.Pick(3, withMenu: false);
        f.Host.Advance(1);
        Assert.Equal(3, f.Stored);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        // Only the theme controller logs that the menu is missing; the grid controller stays
        // silent.
        Assert.Equal(kind == Theme, f.Host.Log.Lines.Contains("mainScript...NULL"));
        // The theme panel began active for Theme and inactive for Grid, so this says that it did
        // not change.
        Assert.Equal(kind == Theme, f.ThemePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(Grid)]
    [InlineData(Theme)]
    public void AMenuUnloadedBeforeTheGrantIsLeftAlone(string kind)
    {
        using var f = new Fixture(kind);
        f.Pick(2);
        var video = f.Video;
        video.CompleteLoad();
        f.Host.Step();
        // The video is on screen when the player's menu goes (here: to the game-over scene).
        f.Host.Engine.LoadScene(2);
        f.Host.Step();
        Assert.True(f.Menu.GameObject.IsDestroyed);
        // The reward still counts after the menu is gone: the number is stored, but the menu's
        // next step, starting the game in scene 1, must not run.
        video.Reward();
        video.Close();
        f.Host.Step();
        Assert.Equal(2, f.Stored);
        f.Host.Advance(1);
        Assert.Equal(2, f.Host.Engine.ActiveSceneIndex);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void AMenuUnloadedWhileItsSequenceWaitsStopsIt()
    {
        using var f = new Fixture(Grid, storedSwitch: 0);
        f.Pick(2);
        f.Host.Step();
        // Only 0.1 of the half second has passed, so the sequence is still waiting when its scene
        // goes.
        f.Host.Advance(0.1);
        // The menu waits its half second before the game; the scene changes under it.
        f.Host.Engine.LoadScene(2);
        f.Host.Step();
        // Long enough for the rest of the wait; if it had survived the unload, scene 1 would be
        // active by now.
        f.Host.Advance(1);
        Assert.Equal(2, f.Host.Engine.ActiveSceneIndex);
        Assert.Empty(f.Host.Log.Errors);
        Assert.Equal(2, f.Stored);
    }
}

/// <summary>The grid video end to end on the desktop's own simulated network and its test ad.</summary>
public class RewardedOnTheSimulatedNetworkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoWatchedToItsRewardGrantsThePickAndAFailedShowTellsThePlayer(bool showFails)
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings { LoadLatencySeconds = 1, RewardSeconds = 2, ShowFails = showFails }, scheduler);
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: network);
        host.Frames(1);
        var grid = Persistent<RewardVideoForGrid>.Current!;
        grid.UserSelectedGridNo = 4;
        grid.ShowRewardVideo();
        Assert.True(grid.AdsLoadingCanvas!.ActiveSelf);

        // Clock and frames take turns: the load comes due, a frame handles it and shows the video,
        // RunDue delivers the result of the show, and more frames handle that. Leave one out and
        // the chain stops there.
        scheduler.Advance(1);
        host.Frames(2);
        scheduler.RunDue();
        host.Frames(2);
        Assert.False(grid.AdsLoadingCanvas.ActiveSelf);
        if (showFails)
        {
            Assert.Null(host.FindByName(TestAdScreens.CloseName));
            var toast = host.Engine.Roots.Single(r => r.Name == DesktopHostBridge.ToastName);
            Assert.Equal(RewardVideoController.LoadFailedToast, toast.GetComponentInChildren<Text>()!.Content);
            Assert.Equal(0, host.Store.GetInt("GridNo"));
            // A failed show leaves no ad to watch or close, so the steps below apply only to the
            // other case.
            return;
        }
        var close = host.Find(TestAdScreens.CloseName);
        // Two steps of one second make up RewardSeconds. The close control was already there, but
        // the test taps it only once the reward is due.
        scheduler.Advance(1);
        host.Step();
        scheduler.Advance(1);
        host.Step();
        host.Tap(close);
        // The close is reported through the scheduler, and the controller stores the pick in the
        // frames after it.
        scheduler.RunDue();
        host.Frames(2);
        Assert.Equal(4, host.Store.GetInt("GridNo"));
        Assert.Null(grid.rewardedAd);
    }
}
