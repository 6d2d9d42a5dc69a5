/*
 * Follows the game screen through whole turns: who may move, when the computer's mark lands, and
 * how modes, popups and keys hold up or restart play. The tests drive a test host by tapping cells
 * and tagged controls, moving the clock and then reading the board, the round's state and the
 * screen's panels. The computer first waits in real time to choose and then in game time to place,
 * so the tests stop the clock at points between these two steps. Others start from a prepared
 * store to check what the game reads from it and writes back.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

public class TurnFlowTests
{
    private static int Count(TestHost host, CellStates state) =>
        host.Board.Cells.Count(c => c.State == state);

    [Fact]
    public void TheComputerPicksAfterRealTimeAndPlacesAfterGameTime()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        Assert.Equal(CellStates.X, host.Cell(0));
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Screen.Player2Turn.ActiveSelf);
        Assert.False(host.Screen.Player1Turn.ActiveSelf);

        // Game time stands still: the choice still comes after 0.3 s of real time, the mark never.
        host.Engine.TimeScale = 0;
        // With game time frozen, 5 s pass the real-time wait for the choice but not the wait for
        // the mark, so the board must still hold no O.
        host.Advance(5.0);
        Assert.Equal(0, Count(host, CellStates.O));

        host.Engine.TimeScale = 1;
        // The choice is already made, so only the game-time delay is left. No mark after 0.45 s
        // and one after 0.55 s put that delay at about half a second.
        host.Advance(0.45);
        Assert.Equal(0, Count(host, CellStates.O));
        host.Advance(0.1);
        Assert.Equal(1, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Screen.Player1Turn.ActiveSelf);
        Assert.False(host.Screen.Player2Turn.ActiveSelf);
    }

    [Fact]
    public void TheChoiceComesAtThreeTenthsOfASecond()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        // The score table holds a clear best cell for O once we fix it; the choice is read when picked.
        host.Board.Scores = [-1, 0, 0, 0, 0, 0, 0, 0, 9];
        // The best cell changes at 0.25 s and again at 0.35 s: first 8, then 7, then 1. An O in
        // cell 7 shows that the table was read between those two moments, neither at the tap nor
        // when the mark was placed.
        host.Advance(0.25);
        host.Board.Scores = [-1, 0, 0, 0, 0, 0, 0, 9, 0];
        host.Advance(0.1);
        host.Board.Scores = [-1, 9, 0, 0, 0, 0, 0, 0, 0];
        host.Advance(0.6);
        Assert.Equal(CellStates.O, host.Cell(7));
    }

    [Fact]
    public void TouchesDuringTheComputersTurnAndOnTakenCellsDoNothing()
    {
        using var host = TestHost.Game(1);
        host.TapCell(4);
        host.TapCell(0);
        Assert.Equal(CellStates.Empty, host.Cell(0));
        // The refused tap must not replace the last played cell either; it stays cell 4 until the
        // computer's mark lands.
        Assert.Same(host.Board.Cells[4], host.Screen.LastPlayedCell);
        host.Advance(1.0);

        var o = Enumerable.Range(0, 9).Single(i => host.Cell(i) == CellStates.O);
        host.TapCell(o);
        Assert.Equal(CellStates.O, host.Cell(o));
        // Tapping the taken cell must not use up the human's turn.
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.Same(host.Board.Cells[o], host.Screen.LastPlayedCell);
    }

    [Fact]
    public void TwoPlayersAlternateAfterTheModeSwitch()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        Assert.Equal(beings.Human, host.Screen.Round.Info.Player2.PlayerIs);
        Assert.True(host.Screen.TwoPlayersTitle.ActiveSelf);
        Assert.False(host.Screen.VsComputerTitle.ActiveSelf);
        host.TapCell(0);
        host.TapCell(1);
        host.TapCell(2);
        Assert.Equal([CellStates.X, CellStates.O, CellStates.X], Enumerable.Range(0, 3).Select(host.Cell));
        // Long enough for a computer move, about 0.8 s, so an unwanted extra mark would show in
        // the counts.
        host.Advance(2.0);
        Assert.Equal(2, Count(host, CellStates.X));
        Assert.Equal(1, Count(host, CellStates.O));
    }

    [Fact]
    public void SwitchingBackToTheComputerRestartsAndDropsAPendingMove()
    {
        using var host = TestHost.Game(2);
        host.TapCell(5);
        host.Advance(0.35);
        // The computer has picked; a mode switch now must not let that mark land.
        host.TapTag("Twoplayers");
        // The switch clears the board at once, so the human's own X is gone before the clock moves
        // on.
        Assert.Equal(0, Count(host, CellStates.X));
        host.Advance(1.0);
        Assert.Equal(0, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        host.TapCell(0);
        host.Advance(1.0);
        // The reply shows that the new game is against the computer and that dropping the old move
        // did not stop later ones.
        Assert.Equal(1, Count(host, CellStates.O));
    }

    [Fact]
    public void ComputerModeOnALargeBoardOnlyShowsThePopup()
    {
        using var host = TestHost.Game(3);
        Assert.Equal(beings.Human, host.Screen.Round.Info.Player2.PlayerIs);
        // The request for computer mode is refused on this grid: the popup opens, player 2 stays
        // human, and cells ignore taps until it closes.
        host.TapTag("Twoplayers");
        Assert.True(host.Screen.ComputerOnlyPopup.ActiveSelf);
        host.TapCell(0);
        Assert.Equal(CellStates.Empty, host.Cell(0));
        // Still open at 1.9 s and closed at 2.1 s in total, which puts its life at about 2 s.
        host.Advance(1.9);
        Assert.True(host.Screen.ComputerOnlyPopup.ActiveSelf);
        host.Advance(0.2);
        Assert.False(host.Screen.ComputerOnlyPopup.ActiveSelf);
        Assert.Equal(beings.Human, host.Screen.Round.Info.Player2.PlayerIs);
        host.TapCell(0);
        Assert.Equal(CellStates.X, host.Cell(0));
    }

    [Fact]
    public void AFreshInstallStartsOnThreeByThreeAgainstTheComputer()
    {
        using var host = TestHost.Game(0);
        // Starting the game writes the missing settings as well as using them: grid 1 and theme 1
        // are in the store afterwards.
        Assert.Equal(1, host.Store.GetInt("GridNo"));
        Assert.Equal(1, host.Store.GetInt("ThemeNo"));
        Assert.True(host.Store.HasKey("TotalGames"));
        Assert.True(host.Store.HasKey("RateUs"));
        Assert.True(host.Screen.ThreeGrid.ActiveSelf);
        Assert.Equal(9, host.Board.CellCount);
        Assert.Equal(beings.AI, host.Screen.Round.Info.Player2.PlayerIs);
    }

    [Theory]
    [InlineData(1, "ThreeGrid", true)]
    [InlineData(2, "FourGrid", true)]
    [InlineData(3, "FiveGrid", false)]
    [InlineData(4, "SixGrid", false)]
    // A grid number the game does not know is played, and stored, as 3 x 3 against the computer.
    [InlineData(5, "ThreeGrid", true)]
    [InlineData(-1, "ThreeGrid", true)]
    [InlineData(int.MaxValue, "ThreeGrid", true)]
    public void TheStoredGridPicksTheBoardAndTheMode(int grid, string boardName, bool computer)
    {
        using var host = TestHost.Game(grid);
        Assert.Equal(boardName, host.Board.GameObject.Name);
        // Numbers from 1 to 4 are kept, and others are overwritten with 1: a stored 5 or -1 reads
        // back as 1 after the start.
        Assert.Equal(grid is >= 1 and <= 4 ? grid : 1, host.Store.GetInt("GridNo"));
        Assert.Equal(computer ? beings.AI : beings.Human, host.Screen.Round.Info.Player2.PlayerIs);
        // The pattern reads as "is 3 or is 4". These two grids start with two human players and
        // show that mode's title and score label.
        Assert.Equal(grid is 3 or 4, host.Screen.TwoPlayersTitle.ActiveSelf);
        Assert.Equal(grid is 3 or 4, host.Screen.Player1ScoreTwoPlayers.GameObject.ActiveSelf);
        Assert.Equal(grid is not (3 or 4), host.Screen.Player1ScoreVsComputer.GameObject.ActiveSelf);
    }

    [Fact]
    public void BackKeyTogglesTheConfirmationWhichBlocksTheBoard()
    {
        using var host = TestHost.Game(1);
        host.Press(Keys.Back);
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.TapCell(0);
        Assert.Equal(CellStates.Empty, host.Cell(0));
        host.Press(Keys.Back);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);

        // The back control opens it too; "stay" closes it without touching the board beneath.
        host.Tap(host.Find("Back"));
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        // Stay may lie over a cell, so the count of X below checks that the tap did not pass
        // through to the board.
        host.Tap(host.Find("Stay"));
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        Assert.Equal(0, Count(host, CellStates.X));
    }

    [Fact]
    public void BackKeyDoesNothingUnderTheLoadingOverlayOrWhileAResultIsShown()
    {
        using var host = TestHost.Game(1);
        // The two blocking cases are set up by hand and one at a time, so the second press is
        // stopped by the drawn label and not by the overlay.
        host.Screen.LoadingPanel!.SetActive(true);
        host.Press(Keys.Back);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Screen.LoadingPanel.SetActive(false);
        host.Screen.DrawnLabel!.SetActive(true);
        host.Press(Keys.Back);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
    }

    [Fact]
    public void KeyOTakesBackTheLastMarksWithoutEvaluating()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(1.0);
        var o = Enumerable.Range(0, 9).Single(i => host.Cell(i) == CellStates.O);
        host.Press(Keys.O);
        Assert.Equal(CellStates.Empty, host.Cell(0));
        Assert.Equal(CellStates.Empty, host.Cell(o));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        // The cells' states are empty straight after the key, but the displays are checked only
        // after two frames have run.
        host.Frames(2);
        Assert.DoesNotContain(host.Board.Cells[0].Displays, x => x.IsShown);
    }

    [Fact]
    public void ScoreLabelsShowTheStoredCounts()
    {
        var store = new KeyValueStore();
        store.SetInt("SingleXWins", 3);
        using var host = TestHost.Game(1, store);
        // The count is in the store before the game starts, and the label shows it with the prefix
        // "Score : ".
        Assert.Equal("Score : 3", host.Screen.Player1ScoreVsComputer.Content);
        // A count of 0 leaves the scene's text as it is.
        host.Screen.Player2ScoreVsComputer.Content = "0";
        // SingleOWins has not been stored yet, so its count is 0 and the label must keep "0" and
        // not become "Score : 0". Storing 4 changes it one frame later.
        host.Frames(1);
        Assert.Equal("0", host.Screen.Player2ScoreVsComputer.Content);
        host.Store.SetInt("SingleOWins", 4);
        host.Frames(1);
        Assert.Equal("Score : 4", host.Screen.Player2ScoreVsComputer.Content);
    }

    [Theory]
    [InlineData("player1_X", pieces.O, pieces.X, "player1_O")]
    [InlineData("player2_O", pieces.O, pieces.X, "player2_X")]
    public void PieceTogglesSwapBothPlayers(string tag, pieces p1, pieces p2, string nowShown)
    {
        using var host = TestHost.Game(1);
        host.TapTag(tag);
        // Player 1 starts as X and player 2 as O. Either player's toggle swaps both, so the two
        // never hold the same piece, and the tapped control gives way to the one for the new
        // piece.
        Assert.Equal((p1, p2), (host.Screen.Round.Info.Player1.PlayingAs, host.Screen.Round.Info.Player2.PlayingAs));
        Assert.True(host.Find(nowShown).ActiveSelf);
        Assert.False(host.Find(tag).ActiveSelf);
    }

    [Fact]
    public void KindTogglesFlipHumanAndComputer()
    {
        using var host = TestHost.Game(1);
        host.TapTag("player2_Computer");
        Assert.Equal(beings.Human, host.Screen.Round.Info.Player2.PlayerIs);
        // Each kind toggle carries the tag of the present kind, so tapping player2_Computer makes
        // player 2 human and also writes this line to the log.
        Assert.Contains("player_2_comp", host.Log.Lines);
        host.TapTag("player2_Human");
        Assert.Equal(beings.AI, host.Screen.Round.Info.Player2.PlayerIs);
        Assert.True(host.Find("player2_Computer").ActiveSelf);
    }

    [Fact]
    public void MarksAppearWithTheirEffectAndTheEffectSurvivesAClear()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        // A frame must run before the displays are read, both here after the tap and again after
        // ClearBoard.
        host.Frames(1);
        var cell = host.Board.Cells[0];
        var x = cell.Displays.Single(d => d.IsX);
        var o = cell.Displays.Single(d => !d.IsX);
        Assert.True(x.IsShown);
        Assert.False(o.IsShown);
        Assert.True(x.HitParticle!.ActiveSelf);
        host.Board.ClearBoard();
        host.Frames(1);
        Assert.False(x.IsShown);
        // Clearing hides the mark but leaves its effect object active, so the two cannot be
        // checked through one flag.
        Assert.True(x.HitParticle.ActiveSelf);
    }
}
