using System.Text.Json.Nodes;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>The menu in the real window: a theme and a grid bought with their rewarded test videos, then quitting from the exit panel.</summary>
[Collection(nameof(MenuJourneyTests))]
public class MenuJourneyTests
{
    // Canvas points of what the player presses.
    private static readonly (double x, double y) Themes = (0, -230);
    private static readonly (double x, double y) Theme4 = (-282, -10);
    private static readonly (double x, double y) Grid2 = (185, 231);
    private static readonly (double x, double y) Watch = (-200, -150);
    private static readonly (double x, double y) AdClose = (0, -700);
    private static readonly (double x, double y) Leave = (-200, -150);
    // QUIT on the plain exit panel, as tall as the one row of the four starter games.
    private static readonly (double x, double y) Quit = (-200, -70);
    private static readonly (double x, double y) Play = (0, -20);
    private static readonly (double x, double y) Settings = (370, 860);

    // The rewarded test video counts down 5 s before its reward; that and its loading, with room for a loaded machine.
    private static readonly TimeSpan VideoWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private const string RewardLine = "HandleUserEarnedReward";

    [SkippableFact]
    public void AQuickShiftTabGoesBackToPlayWhereTheFirstTabLanded()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-shift-tab-").FullName;
        try
        {
            DesktopSession.StorePastStartup(data);
            using var session = DesktopSession.WithData(data, "--no-ads", "--print-events");
            session.WaitForOutput("analytics: main_screen_view", TimeSpan.FromSeconds(20));
            // xdotool presses and lets go of Shift around the Tab at once: the game reads Shift
            // with the key, not after the poll that brought both.
            session.Keys("Tab", "Tab", "shift+Tab", "Return");
            session.WaitForOutput("analytics: main_screen_play_button_click", TimeSpan.FromSeconds(10));
            session.WaitForOutput("analytics: gameplay_screen_view", TimeSpan.FromSeconds(10));
            Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void TheSameJourneyWithTheKeyboardOnly()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-keys-").FullName;
        try
        {
            DesktopSession.StorePastStartup(data);
            using (var session = DesktopSession.WithData(data, "--ad-latency", "0.2"))
            {
                session.WaitForEvent("main_screen_view", Wait);
                session.WaitForSettled("the menu coming up");
                // The first Tab lands on PLAY, the next on THEMES below it; THEMES opens the list
                // and the ring moves on to its first theme.
                var events = session.EventMark();
                session.Keys("Tab", "Tab", "Return");
                session.WaitForEvent("main_screen_themes_button_click", Wait, events);
                session.WaitForSettled("the theme list opening");
                // Theme 4 is below theme 1; its prompt takes the ring to WATCH, and the video's
                // close control is then the only one it can reach.
                events = session.EventMark();
                session.Keys("Down", "Return");
                session.WaitForEvent("theme_selected", Wait, events);
                session.WaitForSettled("the theme's prompt opening");
                var log = session.LogMark();
                session.Keys("Return");
                session.WaitForLog(RewardLine, VideoWait, log);
                Assert.Contains("rewardearned", DesktopGameTests.ReadWhenShown(session, "keys-theme-video", "rewardearned"));
                session.Keys("Return");
                Assert.Contains("grids", DesktopGameTests.ReadWhenShown(session, "keys-grids", "grids"));
                events = session.EventMark();
                session.Keys("Right", "Return");
                session.WaitForEvent("grid_selected", Wait, events);
                session.WaitForSettled("the grid's prompt opening");
                log = session.LogMark();
                session.Keys("Return");
                session.WaitForLog(RewardLine, VideoWait, log);
                session.WaitForSettled("the grid's video at its reward");
                session.Keys("Return");
                Assert.Contains("resign", DesktopGameTests.ReadWhenShown(session, "keys-game", "resign"));

                // Leave the game (the question's first control is LEAVE; the first key shows the
                // ring): no mark was played, so it is straight back to the menu, and quit from the
                // exit panel.
                session.Keys("Escape", "Return", "Return");
                Assert.Contains("themes", DesktopGameTests.ReadWhenShown(session, "keys-menu-again", "themes"));
                session.Keys("Escape");
                Assert.Contains("leaveknotwise", DesktopGameTests.ReadWhenShown(session, "keys-exit", "leaveknotwise"));
                session.WaitForSettled("the exit panel opening");
                // The panel's close control comes first, then the four starter games, then QUIT.
                session.Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
                Assert.Equal(0, session.WaitForExit(TimeSpan.FromSeconds(15)));
            }
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
            Assert.Equal((4, 2), (prefs["ThemeNo"]!.GetValue<int>(), prefs["GridNo"]!.GetValue<int>()));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void ATheme4AndGrid2BoughtWithVideosOpenTheGameAndStayChosenAfterQuitting()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-menu-").FullName;
        try
        {
            // Past the consent screen and the launch ad, so the menu is up and the back key opens the exit panel.
            DesktopSession.StorePastStartup(data);
            using (var session = DesktopSession.WithData(data, "--ad-latency", "0.2"))
            {
                Assert.Contains("themes", DesktopGameTests.ReadWhenShown(session, "journey-menu", "themes"));
                OpenTheme4Prompt(session);
                var log = session.LogMark();
                session.Click(Watch.x, Watch.y);
                session.WaitForLog(RewardLine, VideoWait, log);
                Assert.Contains("rewardearned", DesktopGameTests.ReadWhenShown(session, "journey-theme-video", "rewardearned"));
                session.Click(AdClose.x, AdClose.y);
                Assert.Contains("grids", DesktopGameTests.ReadWhenShown(session, "journey-grids", "grids"));
                session.WaitForSettled("the grid list opening");

                var events = session.EventMark();
                session.Click(Grid2.x, Grid2.y);
                session.WaitForEvent("grid_selected", Wait, events);
                session.WaitForSettled("the grid's prompt opening");
                log = session.LogMark();
                session.Click(Watch.x, Watch.y);
                session.WaitForLog(RewardLine, VideoWait, log);
                session.WaitForSettled("the grid's video at its reward");
                session.Click(AdClose.x, AdClose.y);
                Assert.Contains("resign", DesktopGameTests.ReadWhenShown(session, "journey-game", "resign"));

                // Back out: leave the game, with no mark played straight back to the menu, then quit.
                session.WaitForSettled("the game screen coming up");
                var game = session.Capture();
                session.Keys("Escape");
                session.WaitForChangeAndSettled(game, "the leave question opening");
                session.Click(Leave.x, Leave.y);
                Assert.Contains("themes", DesktopGameTests.ReadWhenShown(session, "journey-menu-again", "themes"));
                session.Keys("Escape");
                Assert.Contains("leaveknotwise", DesktopGameTests.ReadWhenShown(session, "journey-exit", "leaveknotwise"));
                session.WaitForSettled("the exit panel opening");
                session.Click(Quit.x, Quit.y);
                Assert.Equal(0, session.WaitForExit(TimeSpan.FromSeconds(15)));
            }
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
            Assert.Equal((4, 2), (prefs["ThemeNo"]!.GetValue<int>(), prefs["GridNo"]!.GetValue<int>()));

            // The next start plays the chosen board against the computer.
            using (var again = DesktopSession.WithData(data, "--no-ads"))
            {
                again.WaitForEvent("main_screen_view", Wait);
                again.WaitForSettled("the menu coming up");
                again.Click(Play.x, Play.y);
                Assert.Contains("vscomputer", DesktopGameTests.ReadWhenShown(again, "journey-again", "vscomputer"));
                Assert.Equal(0, again.Quit(TimeSpan.FromSeconds(15)));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
    [SkippableFact]
    public void TheInspectorStaysOverATestVideoThatComesUpWhileItIsOpen()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        // The video takes a while to load, so the inspector is open before it comes.
        using var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--ad-latency", "3", "--verbose");
        Assert.Contains("themes", DesktopGameTests.ReadWhenShown(session, "inspector-menu", "themes"));
        OpenTheme4Prompt(session);
        var from = session.Output.Length;
        session.Click(Watch.x, Watch.y);
        session.Keys("F2");
        session.WaitForOutput("Video Ad Loaded", TimeSpan.FromSeconds(15), from);
        session.WaitForOutput("HandleRewardedAdOpening", TimeSpan.FromSeconds(15), from);
        var over = DesktopGameTests.Read(session, "inspector-over-video");
        Assert.Contains("inspector", over);
        Assert.DoesNotContain("ca-app-pub", over);

        // Closed, it shows the video that played under it (the ad names its unit; the inspector never does).
        session.Keys("F2");
        Assert.Contains("ca-app-pub", DesktopGameTests.ReadWhenShown(session, "inspector-closed", "ca-app-pub"));
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheDrawerSaysSo()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        using var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--no-ads");
        Assert.Contains("themes", DesktopGameTests.ReadWhenShown(session, "no-device-menu", "themes"));
        Skip.IfNot(session.Output.Contains("No audio device", StringComparison.Ordinal), "this machine has a sound device");
        session.WaitForSettled("the menu coming up");
        var menu = session.Capture();
        var events = session.EventMark();
        session.Click(Settings.x, Settings.y);
        session.WaitForEvent("main_screen_settings_button_click", Wait, events);
        session.WaitForChangeAndSettled(menu, "the settings drawer opening");
        var drawer = DesktopGameTests.Read(session, "no-device-drawer");
        Assert.Contains("nodevice", drawer);
        Assert.DoesNotContain("sound:on", drawer);
    }

    // From the menu at rest: THEMES, then theme 4, up to its watch-a-video prompt at rest.
    private static void OpenTheme4Prompt(DesktopSession session)
    {
        session.WaitForSettled("the menu coming up");
        var events = session.EventMark();
        session.Click(Themes.x, Themes.y);
        session.WaitForEvent("main_screen_themes_button_click", Wait, events);
        session.WaitForSettled("the theme list opening");
        events = session.EventMark();
        session.Click(Theme4.x, Theme4.y);
        session.WaitForEvent("theme_selected", Wait, events);
        session.WaitForSettled("the theme's prompt opening");
    }
}
