using System.Text.Json.Nodes;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

[Collection(nameof(DesktopGameTests))]
public class DesktopGameTests
{
    private const double BoardCenterY = -20;

    private static (double x, double y) Cell3x3(int cell) =>
        ((cell % 3 - 1) * 300, BoardCenterY + (1 - cell / 3) * 300);

    // Canvas points of the controls the player presses.
    private static readonly (double x, double y) MenuPlay = (0, -20);
    private static readonly (double x, double y) TwoPlayers = (-265, -600);
    private static readonly (double x, double y) TestAdClose = (0, -700);
    private static readonly (double x, double y) GameOverHome = (-330, -140);

    [SkippableFact]
    public void AWholeVisitFromTheMenuThroughAGameAndItsAdsBackToANewGame()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        // Ads load in a fifth of a second, so each one is ready when the game reaches it.
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--ad-latency", "0.2");
        Assert.Contains("themes", ReadWhenShown(session, "menu", "themes"));

        var events = session.EventMark();
        session.Click(MenuPlay.x, MenuPlay.y);
        session.WaitForEvent("gameplay_screen_view", TimeSpan.FromSeconds(20), events);
        session.WaitForSettled("the game screen coming up");
        session.Click(TwoPlayers.x, TwoPlayers.y);
        foreach (var cell in new[] { 0, 3, 1 })
        {
            var (x, y) = Cell3x3(cell);
            session.Click(x, y);
        }
        // The rest by keyboard: the keypad's 5 is the centre, then the cursor goes up and right, and Enter plays there.
        session.Keys("KP_5", "Up", "Right");
        session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-cursor.png"));
        session.Keys("Return");
        // 2.5 s of the winning line, 0.1 s to the loading, then the game-over scene and its interstitial.
        Assert.Contains("interstitial", ReadWhenShown(session, "game-interstitial", "interstitial"));

        var withAd = session.Capture();
        session.Click(TestAdClose.x, TestAdClose.y);
        session.WaitForChangeAndSettled(withAd, "the interstitial closing on the game-over screen");
        var result = Read(session, "game-over");
        Assert.True(result.Contains("player1wins", StringComparison.Ordinal) || result.Contains("playerlwins", StringComparison.Ordinal),
            $"the game-over screen should read 'player1 wins'; it read: {result}\n{session.Output}");

        // Home: the home-button interstitial, readied when the screen opened, then the menu.
        session.Click(GameOverHome.x, GameOverHome.y);
        Assert.Contains("interstitial", ReadWhenShown(session, "home-interstitial", "interstitial"));
        session.Click(TestAdClose.x, TestAdClose.y);
        Assert.Contains("themes", ReadWhenShown(session, "menu-again", "themes"));

        session.Click(MenuPlay.x, MenuPlay.y);
        Assert.Contains("vscomputer", ReadWhenShown(session, "new-game", "vscomputer"));

        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(session.DataDir, "prefs.json")))!;
        Assert.Equal(1, prefs["ints"]!["TotalGames"]!.GetValue<int>());
        Assert.Equal(1, prefs["ints"]!["TwoPlayerXWins"]!.GetValue<int>());
    }

    /// <summary>What the window shows, by OCR, lower case without spaces; the screenshot stays in the temp folder.</summary>
    internal static string Read(DesktopSession session, string step)
    {
        var shot = session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-{step}.png"));
        return ReadText(shot);
    }

    /// <summary>
    /// What the window shows once it reads <paramref name="word"/>, read again while it does not;
    /// after the time limit, the last reading, for the caller's assertion to show.
    /// </summary>
    internal static string ReadWhenShown(DesktopSession session, string step, string word, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var text = Read(session, step);
            if (text.Contains(word, StringComparison.Ordinal) || DateTime.UtcNow > deadline)
            {
                return text;
            }
            Thread.Sleep(100);
        }
    }

    // Light text on dark reads best inverted, dark text on a bright button as it is: read both.
    internal static string ReadText(string png)
    {
        var text = "";
        foreach (var (suffix, negate) in new[] { (".ocr.png", true), (".ocr-plain.png", false) })
        {
            var prepared = Path.ChangeExtension(png, suffix);
            // The banner strip along the bottom (150 of the canvas's 1920) is an ad, not the
            // screen, and with it in the picture tesseract misses words of the screen.
            var args = new List<string> { png, "-gravity", "South", "-chop", "0x8%", "+gravity", "-colorspace", "Gray" };
            if (negate)
            {
                args.Add("-negate");
            }
            args.AddRange(["-resize", "200%", prepared]);
            Run("convert", args.ToArray());
            // Sparse text: a screen is words scattered over pictures, not a page.
            text += Run("tesseract", prepared, "stdout", "--psm", "11") + "\n";
        }
        return new string(text.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
    }

    /// <summary>Runs a helper program to its end and gives its output; anything but exit code 0 fails the test.</summary>
    internal static string Run(string file, params string[] args)
    {
        var result = ToolRun.Run(file, args);
        Assert.True(result.Code == 0, $"{file} failed with {result.Code}: {result.Stderr.Trim()}");
        return result.Stdout;
    }
}
