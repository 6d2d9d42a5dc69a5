using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// A new player's first two starts in the real window: the consent screen, the launch ad behind
/// its countdown, the app-open ad on coming back to the minimised window, and a second start that
/// goes straight to the launch ad.
/// </summary>
public partial class StartupJourneyTests
{
    private static readonly (double x, double y) ConsentPlay = (0, -620);
    private static readonly (double x, double y) AdClose = (0, -700);
    private static readonly (double x, double y) Quit = (-200, -430);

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
                WaitForScreen(session, "first-consent", "beforeyouplay", "privacypolicy", "termsofservice", "play");
                // Nothing of the start-up runs while the consent screen waits.
                Assert.DoesNotContain("launch ad requesting", session.Output);
                Assert.DoesNotContain("ActivateTimer", session.Output);

                session.Click(ConsentPlay.x, ConsentPlay.y);
                AssertCountdownRunsDown(session, "first");
                WaitForScreen(session, "first-launch-ad", "interstitial", "close");
                Assert.Contains("Showing Ad....", session.Output);
                session.Click(AdClose.x, AdClose.y);
                WaitForScreen(session, "first-menu", "themes", "grids");
                Assert.Contains("Hiding Loading Canvas", session.Output);

                // Away and back: the app-open ad, loaded since the start, behind its short overlay.
                session.WaitForOutput("App open ad is loaded", ScreenTimeout);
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
                WaitForScreen(session, "first-app-open-ad", "appopen", "close");
                session.Click(AdClose.x, AdClose.y);
                session.WaitForOutput("App Open ad dismissed.", ScreenTimeout, mark);
                WaitForScreen(session, "first-menu-again", "themes", "grids");

                session.Keys("Escape");
                WaitForScreen(session, "first-exit", "leaveknotwise");
                session.Click(Quit.x, Quit.y);
                Assert.Equal(0, session.WaitForExit(ScreenTimeout));
            }
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["ints"]!;
            Assert.Equal(ConsentHandler.ConsentGiven, prefs[Main.ConsentKey]?.GetValue<int>());

            using (var again = DesktopSession.Start(new() { DataDir = data }, "--ad-latency", AdLatency, "--verbose"))
            {
                // Straight to the launch overlay: the consent is not asked again.
                var first = WaitForScreen(again, "second-overlay", "loading");
                Assert.DoesNotContain("beforeyouplay", first);
                AssertCountdownRunsDown(again, "second");
                WaitForScreen(again, "second-launch-ad", "interstitial", "close");
                again.Click(AdClose.x, AdClose.y);
                WaitForScreen(again, "second-menu", "themes", "grids");
                Assert.Equal(0, again.Quit(ScreenTimeout));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The launch overlay shows a number of seconds, at most the stored 15, which then goes down.</summary>
    private static void AssertCountdownRunsDown(DesktopSession session, string step)
    {
        var first = WaitForCountdown(session, step + "-countdown", _ => true);
        Assert.InRange(first, 1, 15);
        WaitForCountdown(session, step + "-countdown-later", n => n < first);
    }

    private static int WaitForCountdown(DesktopSession session, string step, Func<int, bool> wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(4);
        var text = "";
        var shot = 0;
        while (DateTime.UtcNow < deadline)
        {
            text = DesktopGameTests.Read(session, $"startup-{step}-{shot++}");
            var number = Countdown().Match(text);
            if (number.Success && int.TryParse(number.Groups[1].Value, out var n) && wanted(n))
            {
                return n;
            }
        }
        throw new Xunit.Sdk.XunitException($"the launch overlay did not show the countdown wanted ({step}); it read: {text}\n{session.Output}");
    }

    // "Loading..." over the number, the hint under it; OCR may drop or add a dot.
    [GeneratedRegex(@"loading\.*(\d{1,2})thegame")]
    private static partial Regex Countdown();

    /// <summary>Reads the window until every word is on it; what it read.</summary>
    private static string WaitForScreen(DesktopSession session, string step, params string[] words)
    {
        var deadline = DateTime.UtcNow + ScreenTimeout;
        var shot = 0;
        while (true)
        {
            var text = DesktopGameTests.Read(session, $"startup-{step}-{shot++}");
            if (words.All(w => text.Contains(w, StringComparison.Ordinal)))
            {
                return text;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException($"'{string.Join("', '", words)}' never came up ({step}); the window read: {text}\n{session.Output}");
            }
            Thread.Sleep(200);
        }
    }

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
