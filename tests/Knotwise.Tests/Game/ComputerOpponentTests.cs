using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

public class ComputerOpponentTests
{
    private const int E = BoardManager.EmptyCell;
    private const int O = BoardManager.OCell;
    private const int X = BoardManager.XCell;

    public static TheoryData<int, int[], int, int[]> ScoreExamples => new()
    {
        // grid, board, side to move, expected score of every cell (the centre's coin flip fails)
        { 1, [X, X, E, E, O, E, E, E, E], O, [-1, -1, 11, 3, -1, 2, 3, 3, 3] },
        { 1, [O, O, E, X, X, E, X, E, E], O, [-1, -1, 29, -1, -1, 9, -1, 4, 4] },
        { 1, [X, E, E, E, O, E, E, E, X], O, [-1, 3, 4, 3, -1, 3, 4, 3, -1] },
    };

    [Theory]
    [MemberData(nameof(ScoreExamples))]
    public void CellsAreScoredForTheSideToMove(int grid, int[] board, int side, int[] expected)
    {
        using var host = TestHost.Game(grid);
        var scores = Enumerable.Range(0, board.Length).Select(i => host.Board.GetScoreFor(side, i, ref board)).ToArray();
        Assert.Equal(expected, scores);
    }

    [Fact]
    public void FourByFourWalksTheWholeRowNotAWindow()
    {
        using var host = TestHost.Game(2);
        // X, empty, O, X along the top: one friend (2) and two foes (9), though no three fit through cell 1.
        int[] board = [X, E, O, X, E, E, E, E, E, E, E, E, E, E, E, E];
        Assert.Equal(11, host.Board.GetScoreFor(O, 1, ref board));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void LargeBoardsScoreEveryEmptyCellZero(int grid)
    {
        using var host = TestHost.Game(grid);
        var n = WinLines.CellCount(grid);
        var board = new int[n];
        board[0] = X;
        board[7] = O;
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(board[i] == E ? 0 : -1, host.Board.GetScoreFor(O, i, ref board));
        }
    }

    [Fact]
    public void TheCentreScoresFiveWhenItsCoinFlipComesUp()
    {
        using var host = TestHost.Game(1);
        int[] board = [X, X, E, E, E, E, E, E, E];
        host.Random.Enqueue(0.75f);
        Assert.Equal(5, host.Board.GetScoreFor(O, 4, ref board));
        host.Random.Enqueue(0.5f);
        Assert.NotEqual(5, host.Board.GetScoreFor(O, 4, ref board));
    }

    [Theory]
    // Equal top scores at cells 2 and 6: a flip above one half moves the choice to the later cell.
    [InlineData(new float[] { 0f, 0f, 0f }, 2)]
    [InlineData(new float[] { 0f, 0f, 0.9f }, 6)]
    [InlineData(new float[] { 0f, 0.9f, 0f }, 2)]
    public void EqualScoresAreBrokenByCoinFlips(float[] flips, int expected)
    {
        using var host = TestHost.Game(1);
        host.Board.Scores = [-1, 3, 4, 3, -1, 3, 4, 3, -1];
        var before = host.Random.Draws;
        // Draws happen at cell 1 (3 > 0), cell 2 (4 > 3) and cell 6 (4 = 4); lower scores draw nothing.
        host.Random.Enqueue(flips);
        Assert.Equal(expected, host.Board.GetBestMove());
        Assert.Equal(3, host.Random.Draws - before);
    }

    [Fact]
    public void TieBreakingIsRandomAcrossRuns()
    {
        using var host = TestHost.Game(1);
        var picks = new Dictionary<int, int>();
        var random = new Random(1234);
        for (var run = 0; run < 400; run++)
        {
            host.Board.Scores = [-1, 3, 4, 3, -1, 3, 4, 3, -1];
            host.Random.Enqueue((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
            var pick = host.Board.GetBestMove();
            picks[pick] = picks.GetValueOrDefault(pick) + 1;
        }
        Assert.Equal([2, 6], picks.Keys.Order());
        Assert.InRange(picks[6], 150, 250);
    }

    [Theory]
    // X (the human) and O (the computer) set directly, then the computer moves for O.
    [InlineData(new[] { 0, 1 }, new[] { 4 }, 2, false)]
    [InlineData(new[] { 3, 4, 6 }, new[] { 0, 1 }, 2, true)]
    public void TheComputerBlocksOrCompletesItsLine(int[] xs, int[] os, int expected, bool wins)
    {
        using var host = TestHost.Game(1);
        foreach (var c in xs)
        {
            host.Board.Cells[c].State = GridCellScript.CellStates.X;
        }
        foreach (var c in os)
        {
            host.Board.Cells[c].State = GridCellScript.CellStates.O;
        }
        host.Screen.Computer!.PlayAIMove(pieces.O);
        host.Advance(0.6);
        Assert.Equal(GridCellScript.CellStates.O, host.Cell(expected));
        Assert.Equal(wins, host.Screen.Round.Info.State == GameInfo.GameStates.NotPlaying);
    }

    [Fact]
    public void WithNoCellChosenTheComputerTakesARandomEmptyCell()
    {
        using var host = TestHost.Game(3);
        host.Board.Cells[0].State = GridCellScript.CellStates.X;
        // Every score is 0 and every flip fails, so no cell is chosen: one flip per empty cell, then 0.5 picks the middle empty cell.
        Assert.Equal(-1, host.Board.GetBestMove());
        host.Screen.Computer = host.Engine.FindObjectOfType<AIPlayer>();
        host.Screen.Computer!.Board = host.Board;
        host.Random.Fallback = 0f;
        host.Random.Enqueue(Enumerable.Repeat(0f, 24).Append(0.5f).ToArray());
        host.Screen.Computer.PlayAIMove(pieces.O);
        host.Advance(0.6);
        // Empty cells are 1..24; index 12 of them is cell 13.
        Assert.Equal(GridCellScript.CellStates.O, host.Cell(13));
    }
}
