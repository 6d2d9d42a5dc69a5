using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// A new player's first start in the real window, through the consent screen to the launch ad:
/// the game's log goes to its file, and the terminal says only what the player must know.
/// </summary>
[Collection(nameof(QuietTerminalTests))]
public class QuietTerminalTests
{
    private static readonly (double x, double y) ConsentPlay = (0, -620);
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private const string NoSoundLine = "No audio device: the game runs silent.";

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstStartLogsToItsFileAndTheTerminalGetsTheLinesOnlyWithVerbose(bool verbose)
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        using var session = new DesktopSession(verbose ? ["--ad-latency", "0.2", "--verbose"] : ["--ad-latency", "0.2"]);
        session.WaitForLog("First frame on screen", Wait);
        // PLAY on the consent screen starts everything a first start prints: the remote
        // configuration (no remote-config.json was ever written), the services, the launch ad.
        for (var tries = 0; !session.LogText().Contains("launch ad requesting", StringComparison.Ordinal); tries++)
        {
            Assert.True(tries < 3, "PLAY on the consent screen was not taken\n" + session.LogText());
            session.Click(ConsentPlay.x, ConsentPlay.y);
            var clicked = DateTime.UtcNow;
            while (!session.LogText().Contains("launch ad requesting", StringComparison.Ordinal) && DateTime.UtcNow - clicked < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(50);
            }
        }
        session.WaitForLog("Fetch completed successfully!", Wait);
        session.WaitForLog("Showing Ad....", Wait);
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));

        var logged = Lines(session.LogText()).Where(static l => !l.StartsWith("---- Knotwise started", StringComparison.Ordinal)).ToArray();
        var seen = $"\nstdout:\n{session.Stdout}\nstderr:\n{session.Stderr}\nlog:\n{string.Join('\n', logged)}";
        // The game's own lines, as they are.
        Assert.Contains("FirebaseInitialized !!!!!!!!!!!!!", logged);
        Assert.Contains("HandleOnAdLoaded LaunchAdCountdownTimer Stoped!", logged);
        // A default configuration file nobody wrote is nothing to report.
        Assert.DoesNotContain(logged, l => l.Contains("Fetch error", StringComparison.Ordinal) || l.Contains("remote-config.json", StringComparison.Ordinal));
        Assert.True(session.Stderr.Length == 0, "something was written to standard error" + seen);
        var printed = Lines(session.Stdout);
        if (verbose)
        {
            // Every line, once; lines from two threads may take turns differently in the two.
            Assert.True(logged.Order(StringComparer.Ordinal).SequenceEqual(printed.Order(StringComparer.Ordinal)), "--verbose printed other lines than the log has" + seen);
        }
        else
        {
            Assert.True(printed.All(static l => l == NoSoundLine) && printed.Length <= 1, "a normal start printed more than a player must know" + seen);
            Assert.Equal(printed.Length == 1, logged.Contains(NoSoundLine));
        }
    }
}
