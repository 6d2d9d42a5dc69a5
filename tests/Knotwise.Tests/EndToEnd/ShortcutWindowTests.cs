using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>The desktop's shortcuts typed into the real window: F1, Ctrl+N on the menu and in a game, Ctrl+Z, and Ctrl+Q.</summary>
[Collection(nameof(ShortcutWindowTests))]
public class ShortcutWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public void F1CtrlNCtrlZAndCtrlQWorkInTheWindowAndCtrlQKeepsTheGame()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--no-ads", "--verbose", "--print-events", "--grid", "1");
        session.WaitForOutput("analytics: main_screen_view", TimeSpan.FromSeconds(20));

        // Each step waits for what the game says it did, from where the output stood before the keys.
        void Type(string keys, params string[] then)
        {
            var from = session.Output.Length;
            session.Keys(keys);
            foreach (var line in then)
            {
                session.WaitForOutput(line, Limit, from);
                from = session.Output.IndexOf(line, from, StringComparison.Ordinal) + line.Length;
            }
        }

        Type("F1", "analytics: settings_screen_info_button_click");
        session.Keys("Escape");
        Type("ctrl+n", "analytics: main_screen_play_button_click", "analytics: gameplay_screen_view");
        // The centre by the keypad, and the computer's answer.
        Type("KP_5", "next turn", "next turn");
        Type("ctrl+z", "Taken back to 0 marks, player 1 to move");
        Type("KP_5", "next turn", "next turn");
        // A new game against the computer, as VS COMPUTER starts it.
        Type("ctrl+n", "t ============= Twoplayers");
        Type("KP_5", "next turn", "next turn");

        var quitFrom = session.Output.Length;
        session.Keys("ctrl+q");
        Assert.Equal(0, session.WaitForExit(Limit));
        var output = session.Output[quitFrom..];
        Assert.Contains("Ctrl+Q: quitting", output);
        Assert.DoesNotContain("exit panel ad loaded?", output);
        var kept = KeptGame.Parse(File.ReadAllBytes(Path.Combine(session.DataDir, KeptGame.FileName)));
        Assert.Equal('X', kept.BoardText()[4]);
        Assert.Equal(1, kept.BoardText().Count(c => c == 'O'));
    }
}
