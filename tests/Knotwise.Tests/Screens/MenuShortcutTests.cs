/*
 * Presses the desktop shortcuts on the menu, the consent screen and the game-over screen, and
 * checks both what they do and where they must do nothing. Menu starts a host on scene 0; GameOver
 * goes on from there to scene 2. The outcome is read from the active scene, the panels shown, the
 * analytics names and the close request left on the host bridge. The last two tests check the
 * texts instead: the shortcuts and version in the information panel, and the credits against the
 * project files.
 */
using System.Xml.Linq;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;
using Knotwise.Tests.Ads;
using Xunit;
using static Knotwise.Tests.Game.ShortcutKeyTests;

namespace Knotwise.Tests.Screens;

/// <summary>
/// The desktop's shortcuts off the game screen: Ctrl+N as PLAY and PLAY AGAIN, F1 for the
/// information panel, Ctrl+Q from anywhere, and what the panel says about them.
/// </summary>
public class MenuShortcutTests
{
    private static TestHost Menu(ScriptedAdClient? ads = null, bool consent = true) =>
        new TestHostBuilder().PastLaunch(consent).Scene(0).Ads(ads ?? new ScriptedAdClient()).Frames(2).Start();

    private static bool Shown(TestHost host, string name) => host.Find(name).ActiveSelf;

    private static void Press(TestHost host, string control)
    {
        // A frame goes by before the tap, so a control on a panel that has just opened has been
        // laid out and can be hit.
        host.Frames(1);
        host.Tap(host.Find(control));
    }

    /// <summary>
    /// Quitting only raises a flag on the bridge, which is what lets a test watch it and go on
    /// running afterwards.
    /// </summary>
    private static bool QuitAsked(TestHost host) => ((DesktopHostBridge)host.Engine.Host).CloseRequested;

    [Fact]
    public void CtrlNOnTheHomePanelIsPlay()
    {
        using var host = Menu();
        host.Press(CtrlN);
        host.Frames(2);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        // The event shows that the key took the same way as the control, which the change of scene
        // alone would not.
        Assert.Contains("main_screen_play_button_click", host.Analytics.Names);
    }

    [Fact]
    public void F1OpensTheInformationPanelAsItsControlDoesAndClosesItAgain()
    {
        using var host = Menu();
        host.Press(Keys.F1);
        Assert.True(Shown(host, "InfoPanel"));
        Assert.False(Shown(host, "HomePanel"));
        Assert.Contains("settings_screen_info_button_click", host.Analytics.Names);
        host.Press(Keys.F1);
        Assert.False(Shown(host, "InfoPanel"));
        Assert.True(Shown(host, "HomePanel"));

        // From the open drawer too; Escape closes it as ever, and Ctrl+N under it starts nothing.
        Press(host, "Settings");
        // The drawer needs time to slide out before the key is pressed over it.
        host.Advance(0.4);
        host.Press(Keys.F1);
        Assert.True(Shown(host, "InfoPanel"));
        host.Press(CtrlN);
        host.Frames(2);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        host.Press(Keys.Back);
        Assert.False(Shown(host, "InfoPanel"));
        Assert.True(Shown(host, "HomePanel"));
    }

    /// <summary>
    /// Each pair runs as its own case. "Themes" and "Grids" are also the names of the controls that
    /// open those lists, so the test can press the cover by its name.
    /// </summary>
    public static TheoryData<string, Keys> CoveredHome => new()
    {
        // what covers the home panel's controls, the keys pressed over it
        { "Themes", CtrlN },
        { "Themes", Keys.F1 },
        { "Grids", CtrlN },
        { "Grids", Keys.F1 },
        { "Feedback", CtrlN },
        { "Feedback", Keys.F1 },
        { "exit panel", CtrlN },
        { "exit panel", Keys.F1 },
    };

    [Theory]
    [MemberData(nameof(CoveredHome))]
    public void OverAListADialogOrTheExitPanelCtrlNAndF1DoNothing(string cover, Keys keys)
    {
        using var host = Menu();
        if (cover == "exit panel")
        {
            host.Press(Keys.Back);
            Assert.True(Shown(host, "ExitPanel"));
        }
        else if (cover == "Feedback")
        {
            // The feedback dialog is reached through the settings drawer, so the drawer must be
            // open and at rest first.
            Press(host, "Settings");
            host.Advance(0.4);
            Press(host, "Feedback");
            Assert.True(Shown(host, "FeedbackPanel"));
        }
        else
        {
            Press(host, cover);
        }
        host.Press(keys);
        host.Frames(2);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        Assert.False(Shown(host, "InfoPanel"));
        Assert.DoesNotContain("main_screen_play_button_click", host.Analytics.Names);
    }

    [Theory]
    [InlineData(Keys.N)]
    [InlineData(Keys.Q)]
    [InlineData(Keys.Z)]
    [InlineData(Keys.Control)]
    public void PlainLettersOnTheMenuDoNothing(Keys keys)
    {
        using var host = Menu();
        host.Press(keys);
        host.Frames(2);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        Assert.True(Shown(host, "HomePanel"));
        Assert.False(Shown(host, "ExitPanel"));
        Assert.False(QuitAsked(host));
    }

    /// <summary>
    /// The stored consent is read before and after Ctrl+Q: no shortcut may stand in for accepting,
    /// and quitting must not store an answer either.
    /// </summary>
    [Fact]
    public void OnTheConsentScreenOnlyCtrlQDoesAnything()
    {
        using var host = Menu(consent: false);
        Assert.True(Shown(host, "ConsentScreen"));
        host.Press(CtrlN);
        host.Press(Keys.F1);
        host.Frames(2);
        Assert.True(Shown(host, "ConsentScreen"));
        Assert.Equal(0, host.Store.GetInt(StoredKeys.Consent));
        Assert.False(Shown(host, "InfoPanel"));
        host.Press(CtrlQ);
        Assert.True(QuitAsked(host));
        Assert.Equal(0, host.Store.GetInt(StoredKeys.Consent));
    }

    /// <summary>
    /// The status and flags are set on the persistent ads object before scene 2 is loaded, because
    /// that object outlives the change of scene and carries them over.
    /// </summary>
    private static (TestHost Host, ScriptedAdClient Ads) GameOver(bool rateUs)
    {
        var ads = new ScriptedAdClient();
        var host = Menu(ads);
        Persistent<AdmobAds>.Current!.GameOverStatusString = "player1 wins";
        Persistent<AdmobAds>.Current.isGameOver = true;
        Persistent<AdmobAds>.Current.isRateUsShow = rateUs;
        host.Engine.LoadScene(2);
        host.Frames(2);
        // The first ad the client made is failed here, so that request is no longer open when a
        // test takes over.
        ads.Created[0].FailLoad();
        host.Step();
        return (host, ads);
    }

    [Fact]
    public void CtrlNOnTheGameOverScreenIsPlayAgain()
    {
        // The ad client is not needed here and is discarded; the host gets a local of its own so
        // that it is disposed at the end.
        var (host, _) = GameOver(rateUs: false);
        using var _h = host;
        host.Press(CtrlN);
        Assert.Contains("gameover_screen_view_playagain_button_click", host.Analytics.Names);
        host.Advance(0.1);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
    }

    [Theory]
    [InlineData("RateUsPanel")]
    [InlineData("LoadingScenePanel")]
    [InlineData("the game interstitial's cover")]
    public void CtrlNUnderACoverStaysOnTheGameOverScreen(string cover)
    {
        // The rate-us panel comes with its flag already set, and the other two covers are simply
        // switched on. In each case the key must neither change the scene nor send the event.
        var (host, _) = GameOver(rateUs: cover == "RateUsPanel");
        using var _h = host;
        (cover == "the game interstitial's cover" ? Persistent<AdmobAds>.Current!.LoadingCanvas! : host.Find(cover)).SetActive(true);
        host.Press(CtrlN);
        host.Advance(0.1);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.DoesNotContain("gameover_screen_view_playagain_button_click", host.Analytics.Names);
    }

    private static TestHost Start(string where)
    {
        if (where == "the game-over screen")
        {
            return GameOver(rateUs: true).Host;
        }
        return Menu();
    }

    [Theory]
    [InlineData("the menu")]
    [InlineData("the exit panel")]
    [InlineData("the game-over screen")]
    [InlineData("an ad that holds the input")]
    public void CtrlQQuitsFromEveryScreenWithoutTheExitPanel(string where)
    {
        using var host = Start(where);
        if (where == "the exit panel")
        {
            host.Press(Keys.Back);
            Assert.True(Shown(host, "ExitPanel"));
        }
        if (where == "an ad that holds the input")
        {
            // A bare object takes the input in place of an ad, which is enough to show that Ctrl+Q
            // gets through whoever owns the input.
            host.Engine.TakeInput(new GameObject("Ad"));
        }
        var exitShown = false;
        host.Press(CtrlQ);
        Assert.True(QuitAsked(host));
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            // The panel is looked for in each of the five steps, since one that opened for a
            // single frame would be missed at the end. It may be absent from the scene, hence the
            // null-tolerant lookup, and the case that starts with it open is left out.
            exitShown |= host.FindByName("ExitPanel") is { ActiveSelf: true } && where != "the exit panel";
        }
        Assert.False(exitShown);
        // Ctrl+Q must not pass for a press on the exit panel's quit control, so that control's
        // event may not appear.
        Assert.DoesNotContain("exit_screen_quit_button_click", host.Analytics.Names);
    }

    [Fact]
    public void TheInformationPanelListsEveryShortcutAndTheVersion()
    {
        using var host = Menu();
        host.Press(Keys.F1);
        var texts = new List<Text>();
        host.Find("InfoPanel").GetComponentsInChildren(texts);
        var words = texts.Select(t => t.Content).ToList();
        Assert.Contains("Version " + Application.version, words);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.version);
        foreach (var key in new[] { "Tab", "Shift+Tab", "Arrows", "Enter", "Space", "Escape", "O", "1 to 9", "Ctrl+N", "Ctrl+Z", "Ctrl+Q", "F1", "F11" })
        {
            // One text can name several keys, such as "Tab, Shift+Tab", so it is split and matched
            // whole; a plain search for "Tab" would also be satisfied by "Shift+Tab".
            Assert.Contains(words, w => w.Split(", ").Contains(key));
        }
    }

    [Fact]
    public void TheCreditsNameEveryLibraryTheGameShipsWith()
    {
        // The tests run from a build folder, so the repository is found by climbing until the
        // solution file turns up; at the top of the drive there is no parent and the test fails
        // with a clear message.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Knotwise.slnx")))
        {
            root = root.Parent ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
        // The list comes from the project files themselves, so a package added under src without a
        // credit fails this test.
        var libraries = Directory.GetFiles(Path.Combine(root.FullName, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(p => XDocument.Load(p).Descendants("PackageReference"))
            .Select(r => (string)r.Attribute("Include")!)
            .Distinct()
            .ToList();
        // Without this check an empty scan would let the loop below pass while testing next to
        // nothing.
        Assert.NotEmpty(libraries);
        var credits = string.Join(' ', InfoTexts.Credits);
        // These two are added by hand because the scan sees nothing but package references.
        foreach (var library in libraries.Append(".NET").Append("DejaVu"))
        {
            Assert.Contains(library, credits, StringComparison.Ordinal);
        }
    }
}
