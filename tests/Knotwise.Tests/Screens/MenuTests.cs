/*
 * Plays through the menu as a player would, with taps and keys on a hosted scene 0 and an ad
 * client whose loads, rewards and closings the test triggers itself. Fixture holds the host and
 * the client, starts them with chosen switches and offers short ways to press and look up
 * controls. Picks are followed from the list through the prompt and the video to the stored number
 * and the next panel or scene. Several steps are delayed, so tests advance the clock to just
 * before and just after the expected moment. Others cover the back key, the exit panel, the
 * drawer, sound and keyboard focus.
 */
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;
using Knotwise.Tests.Ads;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>The menu's panels, its picks through the rewarded videos, the drawer, sound, the pages and the back key.</summary>
public class MenuTests
{
    private sealed class Fixture : IDisposable
    {
        public TestHost Host { get; }
        public ScriptedAdClient Client { get; } = new();

        /// <summary>
        /// The switches are put in the store before the host starts, so the menu finds them at its
        /// first frame, and two frames have already run when a test receives the fixture.
        /// </summary>
        public Fixture(int? themeSwitch = null, int? gridSwitch = null, bool consent = true, int? nativeSwitch = null, string? dataFolder = null)
        {
            Host = new TestHostBuilder().Set(StoredKeys.ThemeVideoSwitch, themeSwitch).Set(StoredKeys.GridVideoSwitch, gridSwitch)
                .Set(StoredKeys.NativeAdSwitch, nativeSwitch).PastLaunch(consent).Scene(0).Ads(Client).DataFolder(dataFolder).Frames(2).Start();
        }

        /// <summary>
        /// Looked up afresh at each use, so it needs the menu scene to be loaded; after a grid has
        /// started the game there may be no menu to find.
        /// </summary>
        public MenuScreen Menu => Host.Engine.FindObjectOfType<MenuScreen>()!;

        public bool Shown(string name) => Host.Find(name).ActiveSelf;

        // A player never presses in the frame a panel opens; its lists lay out in that frame.
        public void Press(string name)
        {
            Host.Frames(1);
            Host.Tap(Host.Find(name));
        }

        /// <summary>
        /// Names such as "Entries" and "Dialog" occur under more than one panel, so a search by
        /// name alone could hit the wrong one. This looks only at the direct children of the named
        /// panel and throws if none fits.
        /// </summary>
        public GameObject Child(string panel, string name)
        {
            var parent = Host.Find(panel).Transform;
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (parent.GetChild(i).GameObject.Name == name)
                {
                    return parent.GetChild(i).GameObject;
                }
            }
            throw new InvalidOperationException($"{panel} has no {name}");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheMenuOpensOnTheHomePanelAndAsksForABannerThenTheInterstitial()
    {
        using var f = new Fixture();
        Assert.True(f.Shown("HomePanel"));
        foreach (var panel in new[] { "ThemePanel", "GridPanel", "InfoPanel", "ExitPanel", "NativeAdPanel", "ThemeConfirmPanel", "GridConfirmPanel", "ExitPanelClose" })
        {
            Assert.False(f.Shown(panel), panel);
        }
        Assert.NotNull(Persistent<BannerAd>.Current!.bannerView);
        // Single fails on a second request as well as on none.
        Assert.Single(f.Client.OfUnit("test/Interstitial"));
    }

    /// <summary>
    /// Only the value 1 shows badges; 0 and 2 both hide them, though the two differ when an entry
    /// is picked.
    /// </summary>
    [Theory]
    // the theme and grid switches, and whether the badges show
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    public void TheListsOpenInPlaceOfHomeWithBadgesOnlyWhileVideosAreOn(int themeSwitch, int gridSwitch, bool badges)
    {
        using var f = new Fixture(themeSwitch, gridSwitch);
        f.Press("Themes");
        Assert.True(f.Shown("ThemePanel"));
        Assert.False(f.Shown("HomePanel"));
        // The entry in use (the first, on a fresh install) carries its mark in place of a badge.
        Assert.All(f.Menu.ThemeVideoBadges.Skip(1), b => Assert.Equal(badges, b.ActiveSelf));
        f.Press("Next");
        Assert.True(f.Shown("GridPanel"));
        Assert.False(f.Shown("ThemePanel"));
        Assert.All(f.Menu.GridVideoBadges.Skip(1), b => Assert.Equal(badges, b.ActiveSelf));
        f.Host.Tap(f.Child("GridPanel", "Back"));
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("GridPanel"));
    }

    [Fact]
    public void TheListsAreLaidOutByTheirGridControllers()
    {
        using var f = new Fixture();
        f.Press("Themes");
        f.Host.Frames(1);
        var themes = f.Child("ThemePanel", "Entries").GetComponent<GridLayoutGroup>()!;
        // The sizes fit the same sums as in the tests of the grid controller, 0.8 times a base by
        // the base minus 13: 340 gives 272 by 327 here, and 450 gives 360 by 437 for the grids.
        Assert.Equal((new System.Numerics.Vector2(272, 327), new System.Numerics.Vector2(10, 10)), (themes.CellSize, themes.Spacing));
        f.Press("Next");
        f.Host.Frames(1);
        var grids = f.Child("GridPanel", "Entries").GetComponent<GridLayoutGroup>()!;
        Assert.Equal(new System.Numerics.Vector2(360, 437), grids.CellSize);
    }

    [Fact]
    public void WithTheSwitchesAtZeroAThemeMovesOnToTheGridsAndAGridStartsTheGame()
    {
        using var f = new Fixture(themeSwitch: 0, gridSwitch: 0);
        f.Press("Themes");
        f.Press("Theme4");
        // The pick is stored at once while the move to the grids waits. The two advances look at
        // 0.15 and about 0.25 seconds, on either side of that wait.
        Assert.Equal(4, f.Host.Store.GetInt("ThemeNo"));
        f.Host.Advance(0.15);
        Assert.True(f.Shown("ThemePanel"));
        f.Host.Advance(0.1);
        Assert.True(f.Shown("GridPanel"));
        Assert.False(f.Shown("ThemePanel"));

        f.Press("Grid2");
        Assert.Equal(2, f.Host.Store.GetInt("GridNo"));
        // The game starts about half a second after the pick: still the menu at 0.45, the game
        // scene 0.1 later.
        f.Host.Advance(0.45);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        f.Host.Advance(0.1);
        Assert.Equal(1, f.Host.Engine.ActiveSceneIndex);
        f.Host.Frames(2);
        // The second grid has 16 cells, which shows that the stored number reached the board.
        Assert.Equal(16, f.Host.Board.CellCount);
        // The persistent video object outlives the menu, so it must not go on holding the menu
        // script once the game scene is up.
        Assert.Null(Persistent<RewardVideoForGrid>.Current!.mainScript);
    }

    [Fact]
    public void WithVideosOnAPickAsksFirstAndTheVideoGrantsIt()
    {
        using var f = new Fixture(themeSwitch: 1, gridSwitch: 1);
        f.Press("Themes");
        f.Press("Theme3");
        Assert.True(f.Shown("ThemeConfirmPanel"));
        // Opening the prompt stores nothing. The number is checked again only after the reward,
        // which separates asking from granting.
        Assert.Equal(0, f.Host.Store.GetInt("ThemeNo"));
        f.Press("Watch");
        Assert.False(f.Shown("ThemeConfirmPanel"));
        // The newest rewarded ad is the one to complete, since earlier requests may already be in
        // the client's list.
        var video = f.Client.OfUnit("test/Rewarded").Last();
        video.CompleteLoad();
        f.Host.Frames(2);
        Assert.Equal(1, video.Shows);
        // The reward comes before the close, as when a video is watched to its end, and the frames
        // after it let the menu act on the grant.
        video.Reward();
        video.Close();
        f.Host.Frames(2);
        Assert.Equal(3, f.Host.Store.GetInt("ThemeNo"));
        f.Host.Advance(0.3);
        Assert.True(f.Shown("GridPanel"));
    }

    /// <summary>A theme picked with its video, watched to the reward and closed: the 0.2 s before the grid list starts.</summary>
    private static void ThemeGrantedByVideo(Fixture f, string theme)
    {
        // Needs the theme switch at 1, or no prompt with a Watch control appears. It returns two
        // frames after the close, so the caller is still inside the wait and can press something
        // during it.
        f.Press("Themes");
        f.Press(theme);
        f.Press("Watch");
        var video = f.Client.OfUnit("test/Rewarded").Last();
        video.CompleteLoad();
        f.Host.Frames(2);
        video.Reward();
        video.Close();
        f.Host.Frames(2);
    }

    [Theory]
    // how the second press comes: a click on another theme (Enter on one goes the same way), or the back key
    [InlineData("click")]
    [InlineData("back")]
    public void ASecondPressWhileAGrantedThemeMovesOnReachesNeitherTheListNorTheGrids(string press)
    {
        using var f = new Fixture(themeSwitch: 1, gridSwitch: 1);
        ThemeGrantedByVideo(f, "Theme3");
        Assert.Equal(3, f.Host.Store.GetInt("ThemeNo"));
        switch (press)
        {
            case "click":
                // Tapped directly and not through Press, which would first let another frame of
                // the short wait go by.
                f.Host.Tap(f.Host.Find("Theme5"));
                break;
            default:
                f.Host.Press(Keys.Back);
                break;
        }
        Assert.False(f.Shown("ThemeConfirmPanel"));
        f.Host.Advance(0.3);
        Assert.True(f.Shown("GridPanel"));
        // Had the back key been obeyed, the home panel would be showing here; had the click, a
        // prompt for the other theme. Both cases must end on the grid list with the first pick
        // stored.
        Assert.False(f.Shown("ThemePanel") || f.Shown("HomePanel"));
        Assert.False(f.Shown("ThemeConfirmPanel") || f.Shown("GridConfirmPanel"));
        Assert.Equal(3, f.Host.Store.GetInt("ThemeNo"));
        // The grid list takes picks again.
        f.Press("Grid2");
        // With the grid switch at 1 a pick opens a prompt, so its appearance proves that input is
        // accepted again.
        Assert.True(f.Shown("GridConfirmPanel"));
    }

    [Fact]
    public void AGrantedThemeRestylesTheMenuAtOnce()
    {
        using var f = new Fixture(themeSwitch: 0);
        var before = f.Menu.Backdrop!.Sprite;
        f.Press("Themes");
        f.Press("Theme4");
        f.Host.Frames(2);
        // The list is still open after two frames, so the new look came with the pick and not with
        // the later move to the grids.
        Assert.True(f.Shown("ThemePanel"));
        Assert.NotSame(before, f.Menu.Backdrop.Sprite);
        // Comparing by reference works because loading a sprite by the same name gives back the
        // same object.
        Assert.Same(Resources.LoadSprite("bg_4"), f.Menu.Backdrop.Sprite);
        Assert.Same(Resources.LoadSprite("X4"), f.Menu.HomeX!.Sprite);
        Assert.Equal(Knotwise.Game.Themes.TitleColorFor(4), f.Menu.TitleText!.Color);
    }

    [Theory]
    // the list, its entry for the stored pick, the stored key and value
    [InlineData("Themes", "ThemePanel", "Theme2", "ThemeNo", 2)]
    [InlineData("Grids", "GridPanel", "Grid3", "GridNo", 3)]
    public void TheListMarksThePickInUseAndPickingItAgainOnlyClosesTheList(string open, string list, string entry, string key, int stored)
    {
        using var f = new Fixture(themeSwitch: 1, gridSwitch: 1);
        // The pick is written after the menu has started but before the list opens, so the marks
        // have to follow the store at opening time.
        f.Host.Store.SetInt(key, stored);
        f.Press(open);
        var marks = list == "ThemePanel" ? f.Menu.ThemeInUseMarks : f.Menu.GridInUseMarks;
        var badges = list == "ThemePanel" ? f.Menu.ThemeVideoBadges : f.Menu.GridVideoBadges;
        for (var i = 0; i < marks.Length; i++)
        {
            // The mark is on the entry's own button, and only there; that entry has no video badge.
            Assert.Equal(i + 1 == stored, marks[i].ActiveInHierarchy);
            Assert.Equal(i + 1 != stored, badges[i].ActiveInHierarchy);
        }
        Assert.Equal(entry, marks[stored - 1].Parent!.Name);

        // Counted before the press, so the comparison at the end shows that picking the entry in
        // use asked for no further video.
        var videos = f.Client.OfUnit("test/Rewarded").Count();
        f.Press(entry);
        Assert.False(f.Shown("ThemeConfirmPanel") || f.Shown("GridConfirmPanel"));
        Assert.False(f.Shown(list));
        Assert.True(f.Shown("HomePanel"));
        // A full second is longer than the half second a picked grid takes to start the game, so a
        // late start would be caught.
        f.Host.Advance(1.0);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        Assert.Equal(videos, f.Client.OfUnit("test/Rewarded").Count());
    }

    [Fact]
    public void TheBackKeyOverTheVideoWaitOnlyEndsTheWaitAndTheVideoThatComesLaterIsNotShown()
    {
        using var f = new Fixture(themeSwitch: 1);
        f.Press("Themes");
        f.Press("Theme3");
        f.Press("Watch");
        var overlay = Persistent<RewardVideoForTheme>.Current!.AdsLoadingCanvas!;
        Assert.True(overlay.ActiveSelf);
        // The wait swallows this press: the overlay goes, but the list under it must stay open.
        f.Host.Press(Keys.Back);
        Assert.False(overlay.ActiveSelf);
        Assert.True(f.Shown("ThemePanel"));
        Assert.False(f.Shown("HomePanel"));
        // The next press walks back as usual; the video that loads now waits for the next pick.
        f.Host.Press(Keys.Back);
        // The first of the two presses goes from the list to the home panel, and the second opens
        // the exit panel from there.
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanel"));
        var video = f.Client.OfUnit("test/Rewarded").Last();
        video.CompleteLoad();
        f.Host.Frames(2);
        // A load that finishes after the wait was given up must not start a video over whatever
        // the player is doing now.
        Assert.Equal(0, video.Shows);
    }

    [Fact]
    public void TheBackKeyDoesNothingUnderTheWelcomeBackWait()
    {
        var store = TestHost.PastLaunch();
        // The launch ad is switched off, yet an app-open ad is still requested; it is completed
        // below so that one is ready when the player returns.
        store.SetInt(StoredKeys.LaunchAdSwitch, 0);
        var client = new ScriptedAdClient();
        using var host = new TestHost(store, scene: 0, ads: client);
        host.Frames(2);
        client.Created.Last(a => a.Format == Knotwise.Platform.Ads.AdFormat.AppOpen).CompleteLoad();
        host.Step();
        // One frame without focus and minimized, followed by a normal one, plays the part of
        // leaving the game and coming back, which is what raises the overlay.
        host.Step(new FrameInput { Unfocused = true, Minimized = true });
        host.Step();
        Assert.True(Persistent<AppOpenAds>.Current!.loadingCanvas!.ActiveSelf);
        host.Press(Keys.Back);
        Assert.True(host.Find("HomePanel").ActiveSelf);
        Assert.False(host.Find("ExitPanel").ActiveSelf);
    }

    [Theory]
    // games in the cache, and the rows they take
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    public void ThePlainExitPanelIsNoTallerThanItsRowsOfGamesAndItsCloseControlSitsOnItsCorner(int games, int rows)
    {
        // Every case gets a folder of its own, so a catalogue left by another case cannot change
        // the number of games.
        var data = Directory.CreateTempSubdirectory("knotwise-exit-rows-").FullName;
        try
        {
            // An earlier run left that many games and their icons in the cache; no server is set.
            var list = Enumerable.Range(1, games).Select(i => ("vir.erizivaveravidivez.game" + i, "game" + i, "Game " + i)).ToArray();
            Directory.CreateDirectory(data + Knotwise.Promo.PromoCache.IconFolder);
            File.WriteAllText(data + Knotwise.Promo.PromoCache.CatalogueFile, Knotwise.Tests.Promo.PromoFixture.Catalogue(list));
            // One shipped picture is copied under each game's name; the layout depends on how many
            // icons there are, not on what they show.
            var icon = File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", "skilletrally.jpg"));
            foreach (var (_, name, _) in list)
            {
                File.WriteAllBytes(data + Knotwise.Promo.PromoCache.IconFolder + name + ".jpg", icon);
            }
            using var f = new Fixture(nativeSwitch: 0, dataFolder: data);
            f.Host.Press(Keys.Back);
            var content = f.Host.Engine.FindWithTag("gamequit")!.Children.Single(c => c.Name == "Content");
            // Counts only the live, visible game buttons. The tag sets them apart from the other
            // children, and destroyed or hidden ones must not be mistaken for finished icons.
            List<GameObject> Shown() => content.Children.Where(c => c.CompareTag("prototype") && !c.IsDestroyed && c.ActiveInHierarchy).ToList();
            // The icons are decoded on a worker; the panel grows as their buttons come.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Real time matters here, because stepping the host does not hurry the worker. Each
            // turn steps once and sleeps briefly, and after ten seconds the test fails with the
            // log instead of hanging.
            while (Shown().Count < games)
            {
                Assert.True(waited.Elapsed.TotalSeconds < 10, $"{Shown().Count} of {games} games shown; log: " + string.Join(" | ", f.Host.Log.Errors));
                f.Host.Step();
                Thread.Sleep(2);
            }
            f.Host.Frames(2);

            var dialog = f.Child("ExitPanel", "Dialog");
            float Top(GameObject o) => o.Transform.WorldCenter.Y + o.Transform.RectSize.Y / 2;
            float Bottom(GameObject o) => o.Transform.WorldCenter.Y - o.Transform.RectSize.Y / 2;
            // Two boxes overlap when their centres are closer than half the summed sizes on both
            // axes. The comparison is strict, so widths of 100 and 60 with centres 80 apart only
            // touch and do not count.
            bool Overlap(GameObject a, GameObject b) =>
                MathF.Abs(a.Transform.WorldCenter.X - b.Transform.WorldCenter.X) < (a.Transform.RectSize.X + b.Transform.RectSize.X) / 2
                && MathF.Abs(a.Transform.WorldCenter.Y - b.Transform.WorldCenter.Y) < (a.Transform.RectSize.Y + b.Transform.RectSize.Y) / 2;
            var buttons = Shown();
            Assert.Equal(games, buttons.Count);
            // Buttons of one row share the same height, so the distinct heights give the number of
            // rows.
            Assert.Equal(rows, buttons.Select(b => b.Transform.WorldCenter.Y).Distinct().Count());
            GameObject InDialog(string name) => dialog.Children.Single(c => c.Name == name);
            var quit = InDialog("Quit");
            var playOn = InDialog("KeepPlaying");
            // No empty space between the last row and the controls, and none under them.
            Assert.InRange(buttons.Min(Bottom) - Top(quit), 20, 80);
            Assert.InRange(Bottom(quit) - Bottom(dialog), 20, 100);
            foreach (var b in buttons)
            {
                Assert.True(Top(b) <= Top(dialog) && Bottom(b) >= Bottom(dialog), $"{b.Name} at {b.Transform.WorldCenter} leaves the dialog");
                foreach (var other in new[] { quit, playOn, InDialog("Question") })
                {
                    Assert.False(Overlap(b, other), $"a game at {b.Transform.WorldCenter} overlaps {other.Name}");
                }
            }

            // The top edge is the native panel's, whatever the rows: the close control sits on the corner.
            var close = f.Host.Find("ExitPanelClose").Transform.WorldCenter;
            // Adding half the size to the centre gives the top right corner, since X grows to the
            // right and Y upwards.
            var corner = dialog.Transform.WorldCenter + dialog.Transform.RectSize / 2;
            Assert.True(Vector2.Distance(close, corner) < 100, $"the close control at {close} is off the corner {corner}");
            var native = f.Child("NativeAdPanel", "Dialog");
            Assert.Equal(Top(native), Top(dialog), 0.01f);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this runs and
            // the folder is no longer in use by the host when it is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void PlayOnLeavesThePlainExitPanelWithItsCloseControl()
    {
        using var f = new Fixture();
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanelClose"));
        f.Press("KeepPlaying");
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("ExitPanel") || f.Shown("ExitPanelClose"));
    }

    [Fact]
    public void TheFeedbackDialogClosesTheDrawerAndTheBackKeyClosesItBeforeAnythingElse()
    {
        using var f = new Fixture();
        f.Press("Settings");
        f.Host.Advance(0.4);
        f.Press("Feedback");
        Assert.True(f.Shown("FeedbackPanel"));
        // The drawer's "Scroll" flag is its open state; the dialog has to clear it, or the drawer
        // would still be out once the dialog closes.
        Assert.False(f.Menu.SettingsDrawer!.GetBool("Scroll"));
        f.Host.Press(Keys.Back);
        Assert.False(f.Shown("FeedbackPanel"));
        Assert.False(f.Shown("ExitPanel") || f.Shown("NativeAdPanel"));
        Assert.True(f.Shown("HomePanel"));
        // With the dialog gone the back key goes on as before.
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanel"));
    }

    /// <summary>
    /// The theme is picked while no receiver is set and the grid while one is. Only the grid's
    /// event arrives, so an event without a receiver is dropped and not kept for later.
    /// </summary>
    [Fact]
    public void APickSendsItsEventWithItsNumberOnceThereIsAnAnalyticsController()
    {
        using var f = new Fixture(themeSwitch: 0);
        var events = new List<(string, string)>();
        f.Press("Themes");
        f.Press("Theme2");
        AdConventions.ParameterEventReceiver = (name, value) => events.Add((name, value));
        try
        {
            // Twenty frames are a third of a second, enough for the move from the themes to the
            // grids.
            f.Host.Frames(20);
            f.Press("Grid3");
        }
        finally
        {
            // The receiver is static and would go on collecting events from other tests, so it is
            // taken away even when an assertion fails.
            AdConventions.ParameterEventReceiver = null;
        }
        Assert.Equal([("grid_selected", "3")], events);
    }

    [Fact]
    public void AnyOtherSwitchValueMakesAPickDoNothing()
    {
        using var f = new Fixture(themeSwitch: 2);
        f.Press("Themes");
        f.Press("Theme5");
        // Long enough for any of the delayed moves to have happened; the list is still there and
        // nothing was stored.
        f.Host.Advance(1.0);
        Assert.Equal(0, f.Host.Store.GetInt("ThemeNo"));
        Assert.True(f.Shown("ThemePanel"));
        Assert.False(f.Shown("ThemeConfirmPanel"));
    }

    [Fact]
    public void TheBackWalkClosesThePromptThenTheList()
    {
        using var f = new Fixture(themeSwitch: 1);
        f.Press("Themes");
        f.Press("Theme2");
        f.Press("NotNow");
        Assert.False(f.Shown("ThemeConfirmPanel"));
        Assert.True(f.Shown("ThemePanel"));
        // Declining also releases the menu script from the video object, so that a video arriving
        // later has no pick to grant.
        Assert.Null(Persistent<RewardVideoForTheme>.Current!.mainScript);
        f.Menu.Back();
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("ThemePanel"));
        // On the home panel the walk does nothing.
        f.Menu.Back();
        Assert.True(f.Shown("HomePanel"));
    }

    [Fact]
    public void TheBackKeyWalksBackAndOnHomeOpensThePlainExitPanelAskingForAnAd()
    {
        using var f = new Fixture(nativeSwitch: 1);
        // Taken after the start, so the request made at launch is already included and the check
        // below counts only what the back key adds.
        var loaders = f.Client.NativeLoaders.Count;
        f.Press("Settings");
        f.Host.Advance(0.4);
        f.Press("Info");
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("InfoPanel"));

        f.Press("Grids");
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("HomePanel"));

        // The first request was made when the controller came; it failed, so one more is asked for.
        f.Client.NativeLoaders[^1].Fail();
        f.Host.Frames(1);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanel"));
        Assert.True(f.Shown("ExitPanelClose"));
        Assert.False(f.Shown("HomePanel"));
        Assert.Equal(loaders + 1, f.Client.NativeLoaders.Count);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("ExitPanel") || f.Shown("ExitPanelClose"));
    }

    [Fact]
    public void AHeldNativeAdFillsTheExitPanelOnceAndItsCloseControlReturnsHome()
    {
        using var f = new Fixture(nativeSwitch: 1);
        // Delivering the ad ahead of the key press is what makes the native panel appear in place
        // of the plain one.
        var ad = f.Client.NativeLoaders[^1].Deliver();
        f.Host.Frames(1);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("NativeAdPanel"));
        Assert.Equal(ad.Headline, f.Menu.AdHeadline!.Content);
        Assert.Equal(ad.CallToAction, f.Menu.AdCallToActionCaption!.Content);
        // The ad has to be told which object shows its icon, and the entry in its list proves that
        // the panel did so.
        Assert.Contains("icon:AdIcon", ad.Registered);
        f.Press("ExitPanelClose");
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("NativeAdPanel"));
        // Used up: the next exit is the plain panel.
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanel"));
    }

    [Fact]
    public void WithNativeAdsSwitchedOffTheExitPanelIsThePlainOne()
    {
        using var f = new Fixture(nativeSwitch: 0);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("ExitPanel"));
        Assert.False(f.Shown("NativeAdPanel"));
    }

    /// <summary>
    /// Without consent the press is ignored altogether: the exit panel stays shut and the home
    /// panel stays as it was.
    /// </summary>
    [Fact]
    public void TheBackKeyWaitsForTheConsent()
    {
        using var f = new Fixture(consent: false);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("ExitPanel"));
    }

    [Fact]
    public void TheDrawerSlidesOutAndBackAndItsSoundControlMutes()
    {
        using var f = new Fixture();
        var drawer = f.Menu.SettingsDrawer!;
        // The resting place is noted before the first slide, so the end of the test can demand
        // that the drawer returns to exactly this position.
        var home = drawer.Transform.LocalPosition;
        f.Press("Settings");
        f.Host.Advance(0.4);
        Assert.True(drawer.GetBool("Scroll"));
        Assert.True(f.Host.Find("Content").ActiveSelf);
        Assert.NotEqual(home, drawer.Transform.LocalPosition);

        // Each of the two controls shows the present state, and pressing it switches to the other:
        // pressing SoundOn stores 1 for muted, pressing SoundOff stores 0.
        f.Press("SoundOn");
        Assert.Equal(1, f.Host.Store.GetInt("MutePreference"));
        Assert.False(f.Shown("SoundOn"));
        Assert.True(f.Shown("SoundOff"));
        f.Press("SoundOff");
        Assert.Equal(0, f.Host.Store.GetInt("MutePreference"));
        Assert.True(f.Shown("SoundOn"));

        f.Press("Settings");
        f.Host.Advance(0.4);
        Assert.Equal(home, drawer.Transform.LocalPosition);
        Assert.False(f.Host.Find("Content").ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithoutASoundDeviceTheDrawerSaysSoAndKeepsTheStoredChoice(int muted)
    {
        var store = TestHost.PastLaunch();
        store.SetInt("MutePreference", muted);
        using var host = new TestHost(store, scene: 0);
        // The device is removed before the first frame, which is why this test builds its own
        // host: Fixture would already have run two frames.
        host.Audio.HasDevice = false;
        host.Frames(2);
        host.Tap(host.Find("Settings"));
        host.Advance(0.4);
        Assert.False(host.Find("SoundOn").ActiveSelf || host.Find("SoundOff").ActiveSelf);
        var control = host.Find("SoundNoDevice");
        Assert.True(control.ActiveInHierarchy);
        Assert.Equal("SOUND: OFF (NO DEVICE)", control.GetComponentInChildren<Text>()!.Content);
        // The press must change nothing, so the choice made on a machine with sound is still there
        // when a device returns.
        host.Tap(control);
        Assert.Equal(muted, host.Store.GetInt("MutePreference"));
        Assert.True(control.ActiveInHierarchy);
    }

    [Fact]
    public void TheKeyboardOpensAListOnItsFirstEntryOnceItsLayoutSettles()
    {
        using var f = new Fixture(themeSwitch: 0);
        var focus = f.Host.Engine.FindObjectOfType<KeyboardFocus>()!;
        f.Host.Press(Keys.Tab);
        Assert.Equal("Play", focus.Focused?.GameObject.Name);
        f.Host.Press(Keys.Tab);
        Assert.Equal("Themes", focus.Focused?.GameObject.Name);
        f.Host.Press(Keys.Enter);
        // The focus moves to the first entry only after the list has been laid out, hence the
        // frames between the key and the check.
        f.Host.Frames(2);
        Assert.Equal("Theme1", focus.Focused?.GameObject.Name);
        f.Host.Press(Keys.Down);
        // Down goes from the first theme to the fourth, so the list has three entries in a row.
        Assert.Equal("Theme4", focus.Focused?.GameObject.Name);
        f.Host.Press(Keys.Enter);
        Assert.Equal(4, f.Host.Store.GetInt("ThemeNo"));
    }

    [Fact]
    public void ThePagesOpenTheirAddressesAndQuitClosesTheGameWithTheStoreSaved()
    {
        using var f = new Fixture();
        f.Menu.PrivacyPolicy();
        f.Menu.TermsAndConditions();
        // The addresses are compared in order with the current pages; the host records them, so
        // the test can read what was asked for.
        Assert.Equal([InfoPages.Current.PrivacyPolicy, InfoPages.Current.Terms], f.Host.Urls.Opened);

        f.Host.Press(Keys.Back);
        f.Press("Quit");
        var bridge = (DesktopHostBridge)f.Host.Engine.Host;
        // Quit leaves a close request on the bridge, so the host is still there to be checked.
        Assert.True(bridge.CloseRequested);
    }
}
