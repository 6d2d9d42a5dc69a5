/*
 * Starts a round on a simulated host, taps cells, gives the game up or leaves it, and checks the
 * label, the turn pointer, the stored counts and the scene that follows. Time moves only when a
 * test advances it, so assertions can be placed inside the end display or after it. Scene 1 is the
 * game, 2 the game-over screen and 0 the menu. A resignation is counted at once, before the scene
 * changes, while leaving an empty board counts nothing. The pointer is also followed through
 * ordinary wins.
 */
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>How a game ends other than by a line or a full board: given up with RESIGN, or left.</summary>
public class ResignAndLeaveTests
{
    /// <summary>
    /// The stored GridNo picks the board and the mode it opens in: here 1 and 2 start against the
    /// computer, 3 and 4 between two people.
    /// </summary>
    private static TestHost Started(int grid)
    {
        return new TestHostBuilder().PastLaunch().Set("GridNo", grid).Frames(2).Start();
    }

    /// <summary>
    /// Between two people the one to move resigns, so the number of taps decides: after [0, 1] it
    /// is player 1 again, after [0] player 2. Against the computer it is player 1, even with the
    /// reply to cell 5 still pending.
    /// </summary>
    public static TheoryData<string, int, int[], string, string, string> Resignations => new()
    {
        // how, grid, cells tapped first, who resigns, the result, the win count that grows
        { "against the computer, on the person's turn", 1, [], "PLAYER 1 RESIGNS", "player2 wins", "SingleOWins" },
        { "against the computer, while it thinks", 2, [5], "PLAYER 1 RESIGNS", "player2 wins", "SingleOWins" },
        { "two players, the first to move", 3, [0, 1], "PLAYER 1 RESIGNS", "player2 wins", "TwoPlayerOWins" },
        { "two players, the second to move", 4, [0], "PLAYER 2 RESIGNS", "player1 wins", "TwoPlayerXWins" },
    };

    [Theory]
    [MemberData(nameof(Resignations))]
    public void ResigningLosesTheGameShowsItAndHandsTheResultToTheGameOverScreen(
        string how, int grid, int[] taps, string shown, string result, string winCount)
    {
        using var host = Started(grid);
        foreach (var cell in taps)
        {
            host.TapCell(cell);
        }
        var marks = host.Board.Cells.Count(c => c.State != CellStates.Empty);
        host.TapTag("btn_RESIGN");

        var screen = host.Screen;
        Assert.Equal(GameInfo.GameStates.NotPlaying, screen.Round.Info.State);
        Assert.True(screen.ResignedLabel!.GameObject.ActiveInHierarchy, how);
        Assert.Equal(shown, screen.ResignedLabel.Content);
        Assert.Equal(1, host.Analytics.Names.Count(n => n == "gameresigned"));
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
        Assert.Equal(1, host.Store.GetInt(winCount));
        var player1Lost = result == "player2 wins";
        Assert.Equal(player1Lost ? (1, 0) : (0, 1), (screen.Round.Info.Player1.Lost, screen.Round.Info.Player2.Lost));
        // The pointer names the winner, and no line is drawn for a game nobody completed.
        Assert.Equal((!player1Lost, player1Lost), (screen.Player1Turn.ActiveSelf, screen.Player2Turn.ActiveSelf));
        Assert.False(screen.XLine.ActiveSelf || screen.OLine.ActiveSelf);

        // The board stays as it was through the display, and takes no more marks.
        host.Advance(1.0);
        var free = host.Board.Cells.First(c => c.State == CellStates.Empty);
        host.Tap(free.GameObject);
        Assert.Equal(marks, host.Board.Cells.Count(c => c.State != CellStates.Empty));
        Assert.Equal(1, host.Engine.ActiveSceneIndex);

        // With the second above this makes about 2.6 seconds since the resignation: the scene was
        // still 1 after 1.0 and must be 2 by now.
        host.Advance(1.6);
        host.Frames(1);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal(result, host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
        // Counted again here because the change of screen must not add the same game a second
        // time.
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
    }

    [Fact]
    public void LeavingDuringTheResignationDisplayKeepsItsResult()
    {
        // Leave cuts the display short, so 0.2 seconds are enough to reach the next screen. The
        // result must stay "player2 wins" rather than turn into the "failed!" of an abandoned
        // game, and be counted once.
        using var host = Started(1);
        host.TapCell(4);
        host.TapTag("btn_RESIGN");
        host.Screen.EndOfGame.Leave();
        host.Advance(0.2);
        host.Frames(1);
        Assert.Equal("player2 wins", host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
        Assert.Equal((1, 1), (host.Store.GetInt("TotalGames"), host.Store.GetInt("SingleOWins")));
    }

    /// <summary>
    /// Between two people the taps alternate, so in the first row player 1 gets 0, 1, 2, 3 and
    /// player 2 gets 5, 6, 7. In the last row X takes 0 and the computer completes 3, 4, 5 with its
    /// reply.
    /// </summary>
    public static TheoryData<string, int, int[], bool> Wins => new()
    {
        // who, grid, cells tapped (O holds 4 and 5 beforehand when the computer wins), player 1 won
        { "player 1 between two people", 3, [0, 5, 1, 6, 2, 7, 3], true },
        { "player 2 between two people", 3, [0, 5, 1, 6, 2, 7, 10, 8, 20, 9], false },
        { "the computer", 1, [0], false },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void ThroughTheWinDisplayThePointerStaysOnTheWinner(string who, int grid, int[] taps, bool player1Won)
    {
        using var host = Started(grid);
        if (grid == 1)
        {
            host.Board.Cells[4].State = CellStates.O;
            host.Board.Cells[5].State = CellStates.O;
        }
        foreach (var cell in taps)
        {
            host.TapCell(cell);
        }
        host.Advance(1.0);
        var screen = host.Screen;
        Assert.True(screen.Round.Info.State == GameInfo.GameStates.NotPlaying, who + " has not won");
        // Fourteen checks, 0.1 seconds apart, cover 1.0 to 2.3 seconds after the last tap, while
        // the game screen is still up.
        for (var t = 0; t < 14; t++)
        {
            Assert.Equal((player1Won, !player1Won), (screen.Player1Turn.ActiveSelf, screen.Player2Turn.ActiveSelf));
            host.Advance(0.1);
        }
    }

    [Fact]
    public void LeavingAGameWithNoMarkGoesStraightToTheMenu()
    {
        using var host = Started(1);
        // A mark taken back leaves the board as empty as one never played.
        host.TapCell(4);
        // The second lets the computer answer, so the one press of O has to take back two marks.
        host.Advance(1.0);
        host.Press(Keys.O);
        Assert.All(host.Board.Cells, c => Assert.Equal(CellStates.Empty, c.State));
        host.Tap(host.Find("Back"));
        host.Tap(host.Find("Leave"));
        host.Advance(0.2);
        host.Frames(2);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        Assert.False(Persistent<AdmobAds>.Current!.isGameOver);
        Assert.DoesNotContain("gameover_screen_view", host.Analytics.Names);
        Assert.Equal(0, host.Store.GetInt("TotalGames"));
        Assert.True(host.Find("Play").ActiveInHierarchy);
    }

    [Fact]
    public void LeavingAGameWithAMarkStillSaysFailed()
    {
        using var host = Started(1);
        // One mark is enough to make leaving a failed game, even before the computer has replied.
        host.TapCell(4);
        host.Tap(host.Find("Back"));
        host.Tap(host.Find("Leave"));
        host.Advance(0.2);
        host.Frames(1);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal("failed!", host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
    }
}
