using System.Globalization;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// The window normally draws only what changed. Whatever way a frame reaches the screen, the
/// picture must be the one drawing everything would give, through moves, turn changes and a resize.
/// </summary>
[Collection(nameof(PartialRedrawTests))]
public class PartialRedrawTests
{
    private static readonly (double x, double y) MenuPlay = (0, -20);
    private static readonly (double x, double y) TwoPlayers = (-265, -600);

    [SkippableFact]
    public void EveryWayOfShowingFramesEndsOnThePictureOfAFullRedraw()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        var whole = Play("whole");
        foreach (var mode in new[] { "region", "offscreen" })
        {
            var shots = Play(mode);
            for (var i = 0; i < whole.Length; i++)
            {
                // Outlines drawn once into a picture of their own round a channel by a level or two.
                var peak = PeakDifference(whole[i], shots[i]);
                Assert.True(peak <= 3, $"--present {mode} differs from a full redraw by up to {peak} levels in {shots[i]} (against {whole[i]})");
            }
        }
    }

    /// <summary>A two-player game played with real clicks; screenshots once the marks have settled.</summary>
    private static string[] Play(string presentation)
    {
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--present", presentation, "--no-ads");
        var shots = new List<string>();
        void Shot(string step)
        {
            // Pop-in and burst over: the same picture three times in a row.
            session.WaitForSettled(step, pictures: 3);
            shots.Add(session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-redraw-{Environment.ProcessId}-{presentation}-{step}.png")));
        }

        var events = session.EventMark();
        session.Click(MenuPlay.x, MenuPlay.y);
        session.WaitForEvent("gameplay_screen_view", TimeSpan.FromSeconds(20), events);
        session.WaitForSettled("the game screen coming up");
        session.Click(TwoPlayers.x, TwoPlayers.y);
        session.Click(-300, 280);
        session.Click(0, -20);
        Shot("two-marks");
        session.Click(300, -320);
        session.Resize(700, 820);
        Shot("resized");
        session.Click(-300, -320);
        Shot("after-resize");
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        return shots.ToArray();
    }

    /// <summary>The largest difference of any channel of any pixel, in levels of 255.</summary>
    internal static int PeakDifference(string a, string b)
    {
        var compare = ToolRun.Run("compare", ["-metric", "PAE", a, b, "null:"]);
        // Prints "<difference> (<fraction>)" on standard error; exit code 1 only says they differ.
        var report = compare.Stderr.Trim();
        Assert.True(compare.Code is 0 or 1, $"compare failed: {report}");
        var open = report.IndexOf('(');
        var fraction = double.Parse(report[(open + 1)..report.IndexOf(')')], CultureInfo.InvariantCulture);
        return (int)Math.Round(fraction * 255);
    }
}
