using Knotwise.Platform;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Knotwise.Ads;
using Knotwise.Platform.Analytics;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// A new player's first two starts in the real window: the consent screen, the launch ad behind
/// its countdown, the app-open ad on coming back to the minimised window, and a second start that
/// goes straight to the launch ad.
/// </summary>
[Collection(nameof(StartupJourneyTests))]
public partial class StartupJourneyTests
{
    private static readonly (double x, double y) ConsentPlay = (0, -620);
    private static readonly (double x, double y) AdClose = (0, -700);
    // QUIT on the plain exit panel, as tall as the one row of the four starter games.
    private static readonly (double x, double y) Quit = (-200, -70);

    // Long enough for a few readings of the countdown before the launch ad is there.
    private const string AdLatency = "6";
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public void ConsentLaunchAdAndAppOpenAdOnAFirstStartThenOnlyTheLaunchAdOnTheNext()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        foreach (var tool in new[] { "tesseract", "openbox", "xprop", "Xvfb" })
        {
            Skip.If(DesktopSession.FindOnPath(tool) is null, $"'{tool}' is not installed (bash .ci/run installs it)");
        }

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-startup-").FullName;
        try
        {
            using (var session = DesktopSession.Start(new() { WindowManager = "openbox", DataDir = data }, "--ad-latency", AdLatency, "--verbose"))
            {
                WaitForScreen(session, "first-consent", ["beforeyouplay", "privacypolicy", "termsofservice", "play"]);
                // Nothing of the start-up runs while the consent screen waits.
                Assert.DoesNotContain("launch ad requesting", session.Output);
                Assert.DoesNotContain("ActivateTimer", session.Output);
                // Nor is anything asked for, fetched or written about the player.
                Assert.DoesNotContain("Requesting App Open ad.", session.Output);
                Assert.DoesNotContain("Fetching data...", session.Output);
                Assert.False(File.Exists(Path.Combine(data, JsonLinesAnalytics.FileName)), "events were written before the consent");

                var beforePlay = session.Output.Length;
                session.Click(ConsentPlay.x, ConsentPlay.y);
                session.WaitForOutput("Requesting App Open ad.", ScreenTimeout, beforePlay);
                AssertCountdownRunsDown(session, "first");
                WaitForScreen(session, "first-launch-ad", ["interstitial", "close"]);
                Assert.Contains("Showing Ad....", session.Output);
                session.Click(AdClose.x, AdClose.y);
                var launchAdClosed = DateTime.UtcNow;
                WaitForMenu(session, "first-menu");
                Assert.Contains("Hiding Loading Canvas", session.Output);

                // Away and back: the app-open ad, loaded since the start, behind its short overlay.
                session.WaitForOutput("App open ad is loaded", ScreenTimeout);
                // No welcome-back ad comes within its quiet time after another ad: that time is the game's rule, not a guess.
                var quiet = launchAdClosed + TimeSpan.FromSeconds(AppOpenAds.QuietSecondsAfterAd + 1) - DateTime.UtcNow;
                if (quiet > TimeSpan.Zero)
                {
                    Thread.Sleep(quiet);
                }
                var mark = session.Output.Length;
                session.Minimise();
                // The game's loop stands still while its window is minimised, so nothing can be
                // waited for here; a player is away a moment at least.
                Thread.Sleep(1000);
                session.Restore();
                session.WaitForOutput("ShowAppOpenAdWithLoading", ScreenTimeout, mark);
                var overlay = ShotsUntil(session, "App Open ad opened.", mark, "first-welcome");
                Assert.True(overlay.Any(s => s.Contains("welcomeback", StringComparison.Ordinal)),
                    "no picture between the return and the app-open ad showed 'Welcome back':\n" + string.Join("\n", overlay));
                WaitForScreen(session, "first-app-open-ad", ["appopen", "close"]);
                session.Click(AdClose.x, AdClose.y);
                session.WaitForOutput("App Open ad dismissed.", ScreenTimeout, mark);
                WaitForMenu(session, "first-menu-again");

                session.Keys("Escape");
                WaitForScreen(session, "first-exit", ["leaveknotwise"]);
                session.Click(Quit.x, Quit.y);
                Assert.Equal(0, session.WaitForExit(ScreenTimeout));
            }
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
            Assert.Equal(ConsentHandler.ConsentGiven, prefs[StoredKeys.Consent]?.GetValue<int>());

            using (var again = DesktopSession.Start(new() { DataDir = data }, "--ad-latency", AdLatency, "--verbose"))
            {
                // Straight to the launch overlay: the consent is not asked again.
                var first = AssertCountdownRunsDown(again, "second");
                Assert.DoesNotContain("beforeyouplay", first);
                WaitForScreen(again, "second-launch-ad", ["interstitial", "close"]);
                again.Click(AdClose.x, AdClose.y);
                WaitForMenu(again, "second-menu");
                Assert.Equal(0, again.Quit(ScreenTimeout));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The launch overlay shows a number of seconds, at most the stored 15, which then goes down;
    /// what the window read where it first showed one. Reading a picture takes a while, and the
    /// overlay goes when the ad comes: the pictures are taken first, until the log has counted
    /// three more seconds (a picture may lag its second by a frame), and read afterwards.
    /// </summary>
    private static string AssertCountdownRunsDown(DesktopSession session, string step)
    {
        var shots = new List<string>();
        var deadline = DateTime.UtcNow + ScreenTimeout;
        var until = Ticks(session.Output) + 3;
        while (Ticks(session.Output) < until && !session.Output.Contains("Showing Ad....", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            shots.Add(session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-startup-{step}-countdown-{shots.Count}.png")));
            Thread.Sleep(300);
        }
        shots.Add(session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-startup-{step}-countdown-{shots.Count}.png")));

        // The first picture with a number, and the last one after it; those between need no reading.
        var readings = new List<string>();
        int? first = null, last = null;
        string firstText = "";
        var at = 0;
        for (; at < shots.Count && first is null; at++)
        {
            readings.Add(DesktopGameTests.ReadText(shots[at]));
            first = CountdownIn(readings[^1]);
            firstText = readings[^1];
        }
        for (var back = shots.Count - 1; back >= at && last is null; back--)
        {
            readings.Add(DesktopGameTests.ReadText(shots[back]));
            last = CountdownIn(readings[^1]);
        }
        var seen = $"({step}); it read:\n{string.Join("\n", readings)}\n{session.Output}";
        Assert.True(first is >= 1 and <= 15, "the launch overlay showed no countdown of at most 15 " + seen);
        Assert.True(last < first, "the launch overlay's countdown did not go down " + seen);
        return firstText;
    }

    private static int? CountdownIn(string text)
    {
        var number = Countdown().Match(text);
        return number.Success && int.TryParse(number.Groups[1].Value, out var n) ? n : null;
    }

    private static int Ticks(string output)
    {
        var count = 0;
        for (var i = output.IndexOf(TickLine, StringComparison.Ordinal); i >= 0; i = output.IndexOf(TickLine, i + 1, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private const string TickLine = "LaunchAdCountdownTimer ends in";

    // "Loading..." over the number, the hint under it; OCR may drop or add a dot.
    [GeneratedRegex(@"loading\.*(\d{1,2})thegame")]
    private static partial Regex Countdown();

    /// <summary>Reads the window until every word is on it and the word to be gone is not; what it read.</summary>
    private static string WaitForScreen(DesktopSession session, string step, string[] words, string? gone = null)
    {
        var deadline = DateTime.UtcNow + ScreenTimeout;
        var shot = 0;
        while (true)
        {
            var text = DesktopGameTests.Read(session, $"startup-{step}-{shot++}");
            if (words.All(w => text.Contains(w, StringComparison.Ordinal)) && (gone is null || !text.Contains(gone, StringComparison.Ordinal)))
            {
                return text;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException($"'{string.Join("', '", words)}' never came up{(gone is null ? "" : $" without '{gone}'")} ({step}); the window read: {text}\n{session.Output}");
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>The menu, with no test ad over it (the menu shows faintly through an ad's backdrop).</summary>
    private static void WaitForMenu(DesktopSession session, string step) => WaitForScreen(session, step, ["themes", "grids"], gone: "simulatedad");

    /// <summary>Screenshots as fast as they come until the game writes the line, then what each one read.</summary>
    private static List<string> ShotsUntil(DesktopSession session, string line, int from, string step)
    {
        var shots = new List<string>();
        var deadline = DateTime.UtcNow + ScreenTimeout;
        while (session.Output.IndexOf(line, from, StringComparison.Ordinal) < 0 && DateTime.UtcNow < deadline)
        {
            shots.Add(session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-startup-{step}-{shots.Count}.png")));
        }
        return shots.Select(DesktopGameTests.ReadText).ToList();
    }
}
