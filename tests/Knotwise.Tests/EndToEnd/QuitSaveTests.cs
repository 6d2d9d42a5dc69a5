using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

[Collection(nameof(QuitSaveTests))]
public class QuitSaveTests
{
    [SkippableFact]
    public void AFailedSaveAtQuitIsReportedAndTheProgramExitsWithAFailure()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        using var data = new TempFolder();
        // A folder where the temporary file goes makes every write of the store fail, even for root.
        Directory.CreateDirectory(data.File(KeyValueStore.FileName + ".tmp"));

        // The later --data-dir wins; the board choice gives the store something to save.
        using var session = new DesktopSession("--data-dir", data.Path, "--grid", "2");
        var code = session.Quit(TimeSpan.FromSeconds(15));

        Assert.NotEqual(0, code);
        Assert.Contains("Preferences could not be saved", session.Output);
        Assert.False(File.Exists(data.File(KeyValueStore.FileName)));
    }

    private static readonly (double x, double y) MenuPlay = (0, -20);
    private static readonly (double x, double y) CentreCell = (0, -20);

    [SkippableFact]
    public void AGameLeftByClosingTheWindowIsContinuedFromTheMenuOfTheNextStart()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        foreach (var tool in new[] { "openbox", "xprop", "Xvfb", "tesseract" })
        {
            Skip.If(DesktopSession.FindOnPath(tool) is null, $"'{tool}' is not installed (bash .ci/run installs what the window tests need)");
        }
        using var data = new TempFolder();
        DesktopSession.StorePastStartup(data.Path);

        // The window manager's close keys end the first run, as its close button would.
        using (var session = DesktopSession.Start(new() { WindowManager = "openbox", DataDir = data.Path }, "--no-ads", "--grid", "1"))
        {
            var events = session.EventMark();
            session.Click(MenuPlay.x, MenuPlay.y);
            session.WaitForEvent("gameplay_screen_view", TimeSpan.FromSeconds(20), events);
            session.WaitForSettled("the game screen coming up");
            var log = session.LogMark();
            session.Click(CentreCell.x, CentreCell.y);
            // The computer answers within 0.8 s; its turn over, the first player's comes back.
            session.WaitForLog("\nplayer1\n", TimeSpan.FromSeconds(20), log);
            Assert.Equal(0, session.CloseWindow(TimeSpan.FromSeconds(15)));
        }
        var file = JsonNode.Parse(File.ReadAllText(data.File(KeptGame.FileName)))!;
        var board = new char[9];
        Array.Fill(board, '.');
        foreach (var mark in file["marks"]!.AsArray())
        {
            board[mark!["cell"]!.GetValue<int>()] = mark["mark"]!.GetValue<string>()[0];
        }
        var kept = new string(board);
        Assert.Equal('X', kept[4]);
        Assert.Equal(1, kept.Count(c => c == 'O'));

        using (var again = DesktopSession.Start(new() { DataDir = data.Path }, "--no-ads", "--verbose"))
        {
            Assert.Equal("continue", ReadPlayButton(again, "kept-menu"));
            again.Click(MenuPlay.x, MenuPlay.y);
            again.WaitForOutput($"Unfinished game back on grid 1: {kept}, player 1 to move", TimeSpan.FromSeconds(10));
            Assert.Contains("resign", DesktopGameTests.Read(again, "kept-game"));
            Assert.Equal(0, again.Quit(TimeSpan.FromSeconds(15)));
        }
        // Still unfinished, so still kept.
        Assert.True(File.Exists(data.File(KeptGame.FileName)));
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_game_ended_by_a_quit_signal_or_its_terminal_closing_is_saved_and_kept(string signal)
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        using var data = new TempFolder();
        DesktopSession.StorePastStartup(data.Path);
        using var session = DesktopSession.Start(new() { DataDir = data.Path }, "--no-ads", "--verbose", "--grid", "1", "--start-scene", "1");
        session.WaitForOutput("GUIHandler Start called!", TimeSpan.FromSeconds(20));
        var from = session.Output.Length;
        session.Click(CentreCell.x, CentreCell.y);
        // The player's move passes the turn, and the computer's passes it back.
        session.WaitForOutput("next turn", TimeSpan.FromSeconds(10), from);
        session.WaitForOutput("next turn", TimeSpan.FromSeconds(10), session.Output.IndexOf("next turn", from, StringComparison.Ordinal) + 1);

        Assert.Equal(0, session.Signal(signal, TimeSpan.FromSeconds(15)));
        var marks = JsonNode.Parse(File.ReadAllText(data.File(KeptGame.FileName)))!["marks"]!.AsArray();
        Assert.Equal(["O", "X"], marks.Select(m => m!["mark"]!.GetValue<string>()).Order());
        Assert.Contains(marks, m => m!["cell"]!.GetValue<int>() == 4 && m["mark"]!.GetValue<string>() == "X");
    }

    /// <summary>
    /// The caption of the menu's play button, by OCR of that button alone, lower case: among
    /// the rest of the menu, tesseract passes over dark text on the bright button.
    /// </summary>
    private static string ReadPlayButton(DesktopSession session, string step)
    {
        var shot = session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-{step}.png"));
        var (width, height) = session.WindowSize();
        var scale = Math.Min(width / 1080, height / 1920);
        // The button is 600 x 170 of the canvas, centred at (0, -20).
        var (w, h) = (600 * scale, 170 * scale);
        var (x, y) = (width / 2 - w / 2, height / 2 + 20 * scale - h / 2);
        string N(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);
        var crop = Path.ChangeExtension(shot, ".button.png");
        DesktopGameTests.Run("convert", shot, "-crop", $"{N(w)}x{N(h)}+{N(x)}+{N(y)}", "+repage", "-colorspace", "Gray", "-resize", "200%", crop);
        return DesktopGameTests.Run("tesseract", crop, "stdout", "--psm", "7").Trim().ToLowerInvariant();
    }
}
