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

        public Fixture(int? themeSwitch = null, int? gridSwitch = null, bool consent = true, int? nativeSwitch = null)
        {
            var store = new KeyValueStore();
            if (themeSwitch is int t)
            {
                store.SetInt(RewardVideoForTheme.SwitchKey, t);
            }
            if (gridSwitch is int g)
            {
                store.SetInt(RewardVideoForGrid.SwitchKey, g);
            }
            if (nativeSwitch is int n)
            {
                store.SetInt(NativeAds.SwitchKey, n);
            }
            Host = new TestHost(consent ? TestHost.PastLaunch(store) : store, scene: 0, ads: Client);
            Host.Frames(2);
        }

        public Main Menu => Host.Engine.FindObjectOfType<Main>()!;

        public bool Shown(string name) => Host.Find(name).ActiveSelf;

        // A player never presses in the frame a panel opens; its lists lay out in that frame.
        public void Press(string name)
        {
            Host.Frames(1);
            Host.Tap(Host.Find(name));
        }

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
        Assert.NotNull(BannerAd.instance!.bannerView);
        Assert.Single(f.Client.OfUnit("test/Interstitial"));
    }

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
        Assert.All(f.Menu.ThemesWatchVideoImageArray, b => Assert.Equal(badges, b.ActiveSelf));
        f.Press("Next");
        Assert.True(f.Shown("GridPanel"));
        Assert.False(f.Shown("ThemePanel"));
        Assert.All(f.Menu.GridsWatchVideoImageArray, b => Assert.Equal(badges, b.ActiveSelf));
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
        Assert.Equal(4, f.Host.Store.GetInt("ThemeNo"));
        f.Host.Advance(0.15);
        Assert.True(f.Shown("ThemePanel"));
        f.Host.Advance(0.1);
        Assert.True(f.Shown("GridPanel"));
        Assert.False(f.Shown("ThemePanel"));

        f.Press("Grid2");
        Assert.Equal(2, f.Host.Store.GetInt("GridNo"));
        f.Host.Advance(0.45);
        Assert.Equal(0, f.Host.Engine.ActiveSceneIndex);
        f.Host.Advance(0.1);
        Assert.Equal(1, f.Host.Engine.ActiveSceneIndex);
        f.Host.Frames(2);
        Assert.Equal(16, f.Host.Board.BOARDDIMENSIONS);
        Assert.Null(RewardVideoForGrid.instance!.mainScript);
    }

    [Fact]
    public void WithVideosOnAPickAsksFirstAndTheVideoGrantsIt()
    {
        using var f = new Fixture(themeSwitch: 1, gridSwitch: 1);
        f.Press("Themes");
        f.Press("Theme3");
        Assert.True(f.Shown("ThemeConfirmPanel"));
        Assert.Equal(0, f.Host.Store.GetInt("ThemeNo"));
        f.Press("Watch");
        Assert.False(f.Shown("ThemeConfirmPanel"));
        var video = f.Client.OfUnit("test/Rewarded").Last();
        video.CompleteLoad();
        f.Host.Frames(2);
        Assert.Equal(1, video.Shows);
        video.Reward();
        video.Close();
        f.Host.Frames(2);
        Assert.Equal(3, f.Host.Store.GetInt("ThemeNo"));
        f.Host.Advance(0.3);
        Assert.True(f.Shown("GridPanel"));
    }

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
            f.Host.Frames(20);
            f.Press("Grid3");
        }
        finally
        {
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
        Assert.Null(RewardVideoForTheme.instance!.mainScript);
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
        var ad = f.Client.NativeLoaders[^1].Deliver();
        f.Host.Frames(1);
        f.Host.Press(Keys.Back);
        Assert.True(f.Shown("NativeAdPanel"));
        Assert.Equal(ad.Headline, f.Menu.adHeadline!.Content);
        Assert.Equal(ad.CallToAction, f.Menu.Text_adCallToActionButtonText!.Content);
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
        var drawer = f.Menu.settingAnim!;
        var home = drawer.Transform.LocalPosition;
        f.Press("Settings");
        f.Host.Advance(0.4);
        Assert.True(drawer.GetBool("Scroll"));
        Assert.True(f.Host.Find("Content").ActiveSelf);
        Assert.NotEqual(home, drawer.Transform.LocalPosition);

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
        f.Host.Frames(2);
        Assert.Equal("Theme1", focus.Focused?.GameObject.Name);
        f.Host.Press(Keys.Down);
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
        Assert.Equal([InfoPages.Current.PrivacyPolicy, InfoPages.Current.Terms], f.Host.Urls.Opened);

        f.Host.Press(Keys.Back);
        f.Press("Quit");
        var bridge = (DesktopHostBridge)f.Host.Engine.Host;
        Assert.True(bridge.CloseRequested);
    }
}
