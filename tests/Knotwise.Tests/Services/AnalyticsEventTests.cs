/*
 * Plays the real scenes through a TestHost, by taps, key presses and frames, and compares the
 * event names that host.Analytics collected with a full expected list, so a missing, extra or
 * misplaced event fails the test. Each test prepares its store before it builds the host on it.
 * Handlers on Sent are attached before the first frames run, because the screen views are sent
 * there; they note the state at the moment of sending, which the list of names cannot show.
 * PlayTwoPlayerGame and PlayAgain move between the gameplay scene, index 1, and the game-over
 * scene, index 2, so they are called in turn.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Analytics;
using Knotwise.Services;
using Knotwise.Tests.Ads;
using Xunit;

namespace Knotwise.Tests.Services;

/// <summary>The screen and button events, as the analytics client receives them from the real scenes.</summary>
public class AnalyticsEventTests
{
    // Two players on 3 x 3: X takes the top row.
    private static readonly int[] XWins = [0, 3, 1, 4, 2];
    // X O X / X O O / O X X: the board fills without a line.
    private static readonly int[] Draw = [0, 1, 2, 4, 3, 5, 7, 6, 8];

    /// <summary>The object of that name somewhere under the named one: names repeat across panels.</summary>
    private static GameObject Child(TestHost host, string parent, string name) =>
        Under(host.Find(parent), name) ?? throw new InvalidOperationException($"{parent} has no {name}");

    /// <summary>
    /// Searches depth first and returns the first match in child order, so a match deep under an
    /// earlier child wins over a direct child further on. The starting object itself is not
    /// compared, and null means that nothing below it has the name.
    /// </summary>
    private static GameObject? Under(GameObject o, string name)
    {
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).GameObject;
            if ((child.Name == name ? child : Under(child, name)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Needs the gameplay scene waiting for its PLAY button, and a list of cells that finishes the
    /// game, as the two players mark in turn with X first. A list that stops short would not bring
    /// up the game-over scene, and the last check would fail.
    /// </summary>
    private static void PlayTwoPlayerGame(TestHost host, int[] cells)
    {
        host.TapTag("btn_PLAY");
        foreach (var cell in cells)
        {
            host.TapCell(cell);
        }
        // The end display, the hand-over and the load of the game-over scene.
        host.Advance(2.7);
        host.Frames(2);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
    }

    /// <summary>
    /// Needs the game-over scene, and leaves the gameplay scene active but its PLAY button
    /// untouched, so the caller decides how the next game starts.
    /// </summary>
    private static void PlayAgain(TestHost host)
    {
        host.Tap(host.Find("PlayAgain"));
        host.Advance(0.1);
        host.Frames(2);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void AWalkThroughThreeGamesSendsEveryScreenEventInOrderAtItsMoment()
    {
        var store = TestHost.PastLaunch();
        // Home goes straight to the menu, without its interstitial.
        store.SetInt(StoredKeys.HomeButtonAdSwitch, 0);
        var client = new ScriptedAdClient();
        using var host = new TestHost(store, scene: 0, ads: client);
        var atGameplayView = new List<string>();
        // Stays null if the quit event is never sent, and Assert.False rejects null as well as
        // true, so the check at the end also proves that the handler ran.
        bool? quitAlreadyAsked = null;
        host.Analytics.Sent += name =>
        {
            if (name == "gameplay_screen_view")
            {
                var screen = host.Screen;
                // The state is kept as text, so a view sent too early shows what was not ready,
                // for instance board:False, when the entries are compared after the walk.
                atGameplayView.Add($"board:{host.Screen.Board is { GameObject.ActiveInHierarchy: true }} players:{screen.Round.Info.GetPlayerPiece(0)}/{screen.Round.Info.GetPlayerPiece(1)}");
            }
            if (name == "exit_screen_quit_button_click")
            {
                quitAlreadyAsked = ((DesktopHostBridge)host.Engine.Host).CloseRequested;
            }
        };

        host.Frames(2);
        host.Tap(host.Find("Play"));
        host.Frames(2);
        PlayTwoPlayerGame(host, XWins);
        PlayAgain(host);
        PlayTwoPlayerGame(host, Draw);
        PlayAgain(host);
        // The third game is left, after a mark, with the back control and its question's LEAVE.
        host.TapCell(4);
        host.Tap(host.Find("Back"));
        host.Tap(host.Find("Leave"));
        host.Advance(0.2);
        host.Frames(2);
        // Leaving the third game leads to the game-over scene too, but with neither gamewon nor
        // gamedrawn before its view, since nobody finished the board.
        host.Tap(host.Find("Home"));
        host.Frames(3);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        host.Press(Keys.Back);
        host.Frames(1);
        host.Tap(Child(host, "ExitPanel", "Quit"));

        Assert.Equal([
            "main_screen_view",
            "main_screen_play_button_click",
            "gameplay_screen_view",
            "gamewon",
            "gameover_screen_view",
            "gameover_screen_view_playagain_button_click",
            "gameplay_screen_view",
            "gamedrawn",
            "gameover_screen_view",
            "gameover_screen_view_playagain_button_click",
            "gameplay_screen_view",
            "gameplay_screen_view_back_button_click",
            "gameover_screen_view",
            "gameover_screen_view_home_button_click",
            "main_screen_view",
            "exit_screen_quit_button_click",
        ], host.Analytics.Names);
        // None of these events carries a parameter; the names alone make up the record.
        Assert.All(host.Analytics.Events, e => Assert.Empty(e.Parameters));
        Assert.Equal(3, atGameplayView.Count);
        Assert.All(atGameplayView, moment => Assert.Equal("board:True players:X/O", moment));
        // Sent before the quit was asked for, which the tap then did.
        Assert.False(quitAlreadyAsked);
        Assert.True(((DesktopHostBridge)host.Engine.Host).CloseRequested);
    }

    [Fact]
    public void TheGameplayViewComesOnTheFirstFrameAfterTheBoardThePlayersAndTheThreeAdRequests()
    {
        var store = TestHost.PastLaunch();
        store.SetInt("GridNo", 1);
        // With the native ad switched on, all three kinds of request, interstitial, native and
        // banner, can be looked for at the moment of the view.
        store.SetInt(StoredKeys.NativeAdSwitch, 1);
        var client = new ScriptedAdClient();
        string? moment = null;
        using var host = new TestHost(store, ads: client);
        // The banner asked for when its controller was made fails, so the game screen's own request makes a second one.
        client.Banners[0].FailLoad();
        host.Analytics.Sent += name =>
        {
            if (name == "gameplay_screen_view")
            {
                var lines = host.Log.Lines;
                // Everything is read inside the handler, because after three frames it would no
                // longer be clear whether the requests came before the event or after it.
                moment = $"frame:{host.Engine.FrameCount} board:{host.Screen.Board is { GameObject.ActiveInHierarchy: true }} " +
                    $"first:{host.Screen.Round.Info.Player1.PlayerName}/{host.Screen.Round.Info.Player1.PlayingAs} " +
                    $"interstitial:{lines.Contains("interstitial ad requesting...")} native:{client.NativeLoaders.Count} banners:{client.Banners.Count}";
            }
        };
        host.Frames(3);
        Assert.Equal("frame:1 board:True first:Player 1/X interstitial:True native:1 banners:2", moment);
        // The same counts as at the event: the later frames asked for no further native ad or
        // banner.
        Assert.Equal((1, 2), (client.NativeLoaders.Count, client.Banners.Count));
        Assert.Equal(["gameplay_screen_view"], host.Analytics.Names);
    }

    [Fact]
    public void TheRateUsPanelsButtonsSendTheirEvents()
    {
        // Six games finished before: the seventh asks for the rate-us panel.
        var store = TestHost.PastLaunch();
        store.SetInt("TotalGames", 6);
        store.SetInt("GridNo", 1);
        using var host = new TestHost(store);
        host.Frames(2);
        // This host starts without naming a scene and is already at gameplay, so the game can be
        // played at once. Its end raises TotalGames from 6 to 7.
        PlayTwoPlayerGame(host, XWins);
        Assert.True(host.Find("RateUsPanel").ActiveSelf);
        host.Tap(host.Find("RateNow"));
        host.Tap(host.Find("Later"));
        Assert.Equal(["gameplay_screen_view", "gamewon", "gameover_screen_view",
            "gameover_screen_view_rateus_button_click", "gameover_screen_view_rateus_close_button_click"], host.Analytics.Names);
    }

    [Fact]
    public void ThemeFourSendsThemeSelectedWithTheTextFourBeforeItsVideo()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: new ScriptedAdClient());
        host.Frames(2);
        host.Tap(host.Find("Themes"));
        host.Frames(1);
        host.Tap(host.Find("Theme4"));
        var selected = Assert.Single(host.Analytics.Events, e => e.Name == "theme_selected");
        Assert.Equal([new AnalyticsParameter("value", "4")], selected.Parameters);
        // The theme number must travel as text: a numeric 4 would be another kind of value to the
        // analytics client, even though it prints the same.
        Assert.Equal(AnalyticsValueKind.Text, selected.Parameters[0].Kind);
        // The switch is on: the pick waits behind its video's prompt.
        Assert.True(host.Find("ThemeConfirmPanel").ActiveSelf);
        Assert.Equal(["main_screen_view", "main_screen_themes_button_click", "theme_selected"], host.Analytics.Names);
    }

    [Fact]
    public void TheSettingsDrawerSendsOnlyTheEventsOfItsControls()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Frames(2);
        // Eight taps give only five events after the main view: Feedback, FeedbackClose and
        // Continue are silent, and Settings sends its event both times.
        foreach (var control in new[] { "Settings", "Feedback", "FeedbackClose", "Privacy", "Terms", "Info", "Continue", "Settings" })
        {
            host.Frames(1);
            // These four are looked up under Content, because a search of the whole scene by name
            // could meet an object of the same name elsewhere.
            host.Tap(control is "Privacy" or "Terms" or "Info" or "Feedback" ? Child(host, "Content", control) : host.Find(control));
        }
        // The feedback panel has no event of its own.
        Assert.Equal([
            "main_screen_view",
            "main_screen_settings_button_click",
            "main_screen_privacypolicy_button_click",
            "main_screen_termsofservice_button_click",
            "settings_screen_info_button_click",
            "main_screen_settings_button_click",
        ], host.Analytics.Names);
    }

    [Fact]
    public void TheControllerSwitchesCollectionOnFromWhateverThreadAsksIt()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Frames(1);
        // Null means that nobody has set collection either way yet, so the true below can only
        // come from the call in between.
        Assert.Null(host.Analytics.Collecting);
        // As the services check's continuation does, off the main thread.
        Assert.True(OtherThreads.Run(TimeSpan.FromSeconds(10), static () => FirebaseController.EnableAnalyticsCollection()));
        Assert.True(host.Analytics.Collecting);
    }

    [Fact]
    public void WithoutTheAnalyticsControllerNoEventIsSentAndNoListenerHearsOne()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Frames(2);
        var heard = new List<string>();
        // The receiver is static and would outlive this test, so the finally block clears it even
        // when a step throws. It is attached after the main view was sent, which is why it should
        // hear nothing at all.
        AdConventions.EventReceiver = heard.Add;
        try
        {
            Persistent<FirebaseController>.Current!.GameObject.Destroy();
            // A frame has to pass before Current is checked and the buttons are tapped.
            host.Frames(1);
            Assert.Null(Persistent<FirebaseController>.Current);
            host.Tap(host.Find("Themes"));
            host.Frames(1);
            host.Tap(host.Find("Theme2"));
        }
        finally
        {
            AdConventions.EventReceiver = null;
        }
        // The open panel proves that the tap on Themes did its work, so the missing events are not
        // due to a tap that went nowhere.
        Assert.True(host.Find("ThemePanel").ActiveSelf);
        Assert.Equal(["main_screen_view"], host.Analytics.Names);
        Assert.Empty(heard);
    }
}
