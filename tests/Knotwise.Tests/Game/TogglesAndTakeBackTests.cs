/*
 * Plays short games through a test host to see what happens when something interferes with a turn:
 * a toggle, a cell filled from outside or the key O. A computer move has two steps, a choice about
 * 0.3 s after the human's mark and the computer's own mark about half a second later. Advancing
 * 0.35 s therefore stops between the two, and a further 1.0 s runs past the landing. Tapping
 * btn_PLAY starts a two-player game, in which both sides can be tapped.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>What a waiting computer move, the player toggles and the key O may and may not do to a game.</summary>
public class TogglesAndTakeBackTests
{
    private static int Count(TestHost host, CellStates state) =>
        host.Board.Cells.Count(c => c.State == state);

    /// <summary>
    /// Single throws when no cell or more than one cell has the state, so a call also asserts that
    /// there is exactly one.
    /// </summary>
    private static int OnlyCell(TestHost host, CellStates state) =>
        Enumerable.Range(0, host.Board.CellCount).Single(i => host.Cell(i) == state);

    [Fact]
    public void AComputerMoveDoesNotSurviveItsPlayerBecomingHuman()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(0.35);
        // The computer has chosen; player 2 is now a person, who plays where they like.
        host.TapTag("player2_Computer");
        // Long enough for the chosen mark to have landed if the toggle had not cancelled it; the
        // turn must still be player 2's.
        host.Advance(1.0);
        Assert.Equal(0, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        host.TapCell(8);
        host.Advance(1.0);
        Assert.Equal(8, OnlyCell(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void AComputerMoveChosenBeforeAPieceSwapIsPlayedWithTheNewPiece()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(0.35);
        // The swap makes player 2 the X player while its move is waiting. The mark must follow the
        // new piece, so the board ends with two X, the human's in cell 0 and the computer's, and
        // no O.
        host.TapTag("player1_X");
        host.Advance(1.0);
        Assert.Equal(pieces.X, host.Screen.Round.Info.Player2.PlayingAs);
        Assert.Equal(0, Count(host, CellStates.O));
        Assert.Equal(2, Count(host, CellStates.X));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void AComputerMoveNeverLandsOnACellTakenWhileItWaited()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        // The table is set after the tap and before the choice at 0.3 s, so the 9 makes cell 1 the
        // computer's pick.
        host.Board.Scores = [-1, 9, 0, 0, 0, 0, 0, 0, 0];
        host.Advance(0.35);
        // Cell 1 is chosen; something else fills it before the mark lands.
        host.Board.Cells[1].PlaceWithoutEvaluation(CellStates.X);
        // Longer than the usual 1.0 s, which leaves room for the first landing, due after about
        // 0.45 s, and for a full new move of about 0.8 s. The single O must then stand in some
        // other cell.
        host.Advance(1.5);
        Assert.Equal(CellStates.X, host.Cell(1));
        Assert.Equal(1, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void MakingThePlayerToMoveTheComputerStartsItsMove()
    {
        using var host = TestHost.Game(2);
        host.TapTag("btn_PLAY");
        // Player 1's mark hands the turn to player 2, who is still human here, so no computer move
        // is waiting when the toggle is tapped.
        host.TapCell(0);
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        host.TapTag("player2_Human");
        Assert.Equal(beings.AI, host.Screen.Round.Info.Player2.PlayerIs);
        host.Advance(1.0);
        Assert.Equal(1, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Theory]
    [InlineData(3, "player1_Human")]
    [InlineData(3, "player2_Human")]
    [InlineData(4, "player2_Human")]
    public void TheComputerIsRefusedWithThePopupWhereItCannotPlay(int grid, string toggle)
    {
        using var host = TestHost.Game(grid);
        host.TapTag(toggle);
        Assert.True(host.Screen.ComputerOnlyPopup.ActiveSelf);
        Assert.Equal((beings.Human, beings.Human), (host.Screen.Round.Info.Player1.PlayerIs, host.Screen.Round.Info.Player2.PlayerIs));
        // The popup closes itself after about 2 s. The taps come after that, because cells ignore
        // touches while it is open.
        host.Advance(2.1);
        Assert.False(host.Screen.ComputerOnlyPopup.ActiveSelf);
        host.TapCell(0);
        host.TapCell(1);
        Assert.Equal((CellStates.X, CellStates.O), (host.Cell(0), host.Cell(1)));
    }

    [Fact]
    public void TheBadgesShowTheMarkEachPlayerPlays()
    {
        using var host = TestHost.Game(1);
        // The badge is the panel's first child, so the order of the panel's children matters here.
        var badge1 = host.Find("Player1Panel").Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var badge2 = host.Find("Player2Panel").Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var (x, o) = (badge1.Sprite, badge2.Sprite);
        Assert.NotSame(x, o);
        host.TapTag("player1_X");
        // The badges are compared after one more frame, not straight after the tap.
        host.Frames(1);
        Assert.Same(o, badge1.Sprite);
        Assert.Same(x, badge2.Sprite);
        // Player 2 now plays X; its toggle gives it O again.
        host.TapTag("player2_X");
        host.Frames(1);
        Assert.Same(x, badge1.Sprite);
        Assert.Same(o, badge2.Sprite);
    }

    [Fact]
    public void KeyOAgainstTheComputerTakesBackOneRoundAtATimeDownToAFreshBoard()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(1.0);
        var reply1 = OnlyCell(host, CellStates.O);
        // The computer's reply is not fixed, so the second human cell is the first one still
        // empty: 1, or 2 if the reply went to 1. Three marks cannot finish the game before the
        // computer answers again.
        var mine2 = Enumerable.Range(0, 9).First(i => host.Cell(i) == CellStates.Empty);
        host.TapCell(mine2);
        host.Advance(1.0);
        var reply2 = Enumerable.Range(0, 9).Single(i => i != reply1 && host.Cell(i) == CellStates.O);

        // One press removes two marks, the computer's reply and the human mark before it, so the
        // turn stays with the human.
        host.Press(Keys.O);
        Assert.Equal((CellStates.Empty, CellStates.Empty), (host.Cell(mine2), host.Cell(reply2)));
        Assert.Equal((CellStates.X, CellStates.O), (host.Cell(0), host.Cell(reply1)));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);

        host.Press(Keys.O);
        Assert.Equal(9, Count(host, CellStates.Empty));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Screen.Player1Turn.ActiveSelf);

        // On a fresh board there is nothing to take back, and the game goes on as before.
        host.Press(Keys.O);
        host.Advance(1.0);
        Assert.Equal(9, Count(host, CellStates.Empty));
        host.TapCell(4);
        Assert.Equal(CellStates.X, host.Cell(4));
    }

    [Fact]
    public void KeyOWhileTheComputerWaitsTakesBackTheHumansMarkAndTheWaitingMove()
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(0.35);
        // Only the human's X is on the board at this point. The press must remove it and also drop
        // the waiting choice, or an O would land during the next second.
        host.Press(Keys.O);
        host.Advance(1.0);
        Assert.Equal(9, Count(host, CellStates.Empty));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Screen.Player1Turn.ActiveSelf);
        Assert.False(host.Screen.Player2Turn.ActiveSelf);
    }

    [Fact]
    public void KeyOBetweenTwoPlayersTakesBackTheLastMarkAndGivesTheTurnBack()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        host.TapCell(0);
        host.TapCell(1);
        host.Press(Keys.O);
        Assert.Equal((CellStates.X, CellStates.Empty), (host.Cell(0), host.Cell(1)));
        // Only the O in cell 1 is removed, so the turn goes back to player 2, and the next tap
        // places an O again.
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        host.TapCell(2);
        Assert.Equal(CellStates.O, host.Cell(2));
    }

    [Fact]
    public void KeyOTouchesOnlyMarksOfTheCurrentGame()
    {
        using var host = TestHost.Game(1);
        host.TapCell(4);
        host.Advance(1.0);
        var reply = OnlyCell(host, CellStates.O);
        // A new game in which the old cells are played again, the other way round.
        host.TapTag("btn_PLAY");
        host.TapCell(reply);
        host.TapCell(4);
        // Cells 4 and reply were both marked in the first game too. If that game's moves were
        // still remembered, the press could clear the X in reply as well as the O in 4.
        host.Press(Keys.O);
        Assert.Equal((CellStates.X, CellStates.Empty), (host.Cell(reply), host.Cell(4)));
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void KeyOLeavesAFinishedGameAlone()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        // X takes 0, 1 and 2, the top row, while O takes 3 and 4, so the fifth tap wins and ends
        // the game.
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
        host.Press(Keys.O);
        Assert.Equal(CellStates.X, host.Cell(2));
        Assert.Equal(GameInfo.GameStates.NotPlaying, host.Screen.Round.Info.State);
    }
}
