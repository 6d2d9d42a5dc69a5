using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

public class DesktopGameTests
{
    private const double BoardCenterY = -20;

    private static (double x, double y) Cell3x3(int cell) =>
        ((cell % 3 - 1) * 300, BoardCenterY + (1 - cell / 3) * 300);

    [SkippableFact]
    public void ATwoPlayerWinIsShownOnTheGameOverScreenAndCountedAfterQuit()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(DesktopSession.FindOnPath("tesseract") is null, "'tesseract' is not installed (bash .ci/run installs it)");

        using var session = new DesktopSession("--grid", "1");
        session.Click(-265, -600); // 2 PLAYERS
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            var (x, y) = Cell3x3(cell);
            session.Click(x, y);
        }
        // 2.5 s of the winning line, 0.1 s to the loading, then the game-over scene.
        Thread.Sleep(4000);

        var shot = session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-gameover-{Environment.ProcessId}.png"));
        var text = ReadText(shot);
        Assert.True(text.Contains("player1wins", StringComparison.Ordinal) || text.Contains("playerlwins", StringComparison.Ordinal),
            $"the game-over screen should read 'player1 wins'; it read: {text}\n{session.Output}");

        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(session.DataDir, "prefs.json")))!;
        Assert.Equal(1, prefs["ints"]!["TotalGames"]!.GetValue<int>());
        Assert.Equal(1, prefs["ints"]!["TwoPlayerXWins"]!.GetValue<int>());
    }

    /// <summary>The screenshot's text, lower case without spaces, read by OCR on an enlarged, inverted copy.</summary>
    private static string ReadText(string png)
    {
        var prepared = Path.ChangeExtension(png, ".ocr.png");
        Run("convert", png, "-colorspace", "Gray", "-negate", "-resize", "200%", prepared);
        var text = Run("tesseract", prepared, "stdout");
        return new string(text.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
    }

    private static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} failed with {p.ExitCode}");
        return output;
    }
}
