/*
 * Checks the win tables in WinLines and the board check HasGameBeenWon, which returns the winning
 * side's cell value, or 0 for no win. Boards are flat arrays, numbered row by row, where 0 is
 * empty, 1 is O and 2 is X. AllRuns works out the straight runs a second way, so the tables are
 * compared with something not derived from them. HasGameBeenWon also places the strike line of the
 * winning side, so the later tests call it first and then read XLine or OLine from the host's
 * board.
 */
using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

public class WinDetectionTests
{
    /// <summary>Every straight run of a length on a square board, found by walking it, independent of the tables.</summary>
    private static HashSet<string> AllRuns(int side, int length)
    {
        var runs = new HashSet<string>();
        (int dr, int dc)[] directions = [(0, 1), (1, 0), (1, 1), (1, -1)];
        for (var r = 0; r < side; r++)
        {
            for (var c = 0; c < side; c++)
            {
                foreach (var (dr, dc) in directions)
                {
                    // Only the far end needs a bounds check: a straight run between two cells on
                    // the board stays on it. With side 3 and length 3, going down-left from (0, 2)
                    // ends at (2, 0) and counts, while from (0, 0) it would end at column -2 and
                    // is skipped.
                    var endR = r + dr * (length - 1);
                    var endC = c + dc * (length - 1);
                    if (endR < 0 || endR >= side || endC < 0 || endC >= side)
                    {
                        continue;
                    }
                    // Sorting gives a run one spelling whatever its direction. On side 4, the
                    // down-left run of three from (0, 3) becomes "3-6-9".
                    var cells = Enumerable.Range(0, length).Select(k => (r + dr * k) * side + c + dc * k).Order();
                    runs.Add(string.Join("-", cells));
                }
            }
        }
        return runs;
    }

    /// <summary>
    /// The counts follow from the geometry. For 4 x 4 with runs of three: 2 starts in each of 4
    /// rows make 8, the columns make 8, and the two diagonal directions have 2 x 2 starts each, so
    /// 8 more, 24 in all.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 8)]
    [InlineData(2, 4, 3, 24)]
    [InlineData(3, 5, 4, 28)]
    [InlineData(4, 6, 4, 54)]
    public void TablesHoldEveryStraightRunAndNothingElse(int grid, int side, int length, int count)
    {
        var table = WinLines.For(grid).ToArray().Select(l => string.Join("-", l.Cells.Order())).ToList();
        Assert.Equal(count, table.Count);
        // Both sides are sorted, so the order of the table does not matter here, but a missing,
        // extra or repeated line fails.
        Assert.Equal(AllRuns(side, length).Order(), table.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryTableLineWinsForEitherSide(int grid)
    {
        using var host = TestHost.Game(grid);
        var n = WinLines.CellCount(grid);
        foreach (var line in WinLines.For(grid).ToArray())
        {
            foreach (var side in new[] { BoardManager.OCell, BoardManager.XCell })
            {
                // A fresh board for each side and line, so that no mark from an earlier round can
                // complete another line.
                var board = new int[n];
                foreach (var c in line.Cells)
                {
                    board[c] = side;
                }
                Assert.Equal(side, host.Board.HasGameBeenWon(ref board));
            }
        }
    }

    /// <summary>
    /// Each length is one less than the grid needs to win: 3 where the table has 4, and 2 where it
    /// has 3.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(4, 6, 3)]
    [InlineData(2, 4, 2)]
    public void ShorterRunsNeverWin(int grid, int side, int length)
    {
        // Also covers the two-cell corner diagonals of 4 x 4 (1-4, 11-14, 2-7, 8-13).
        using var host = TestHost.Game(grid);
        foreach (var run in AllRuns(side, length))
        {
            // All cells outside the run stay empty, so a win reported here could only come from
            // the short run itself.
            var board = new int[side * side];
            foreach (var c in run.Split('-').Select(int.Parse))
            {
                board[c] = BoardManager.XCell;
            }
            Assert.Equal(0, host.Board.HasGameBeenWon(ref board));
        }
    }

    [Fact]
    public void FourByFourWinsWithTheFourthCellHeldByTheOpponent()
    {
        using var host = TestHost.Game(2);
        // X holds 0, 1 and 2 and O holds 3, so row 0 is not X's alone; three in a row still win on
        // this grid.
        int[] board = [2, 2, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(BoardManager.XCell, host.Board.HasGameBeenWon(ref board));
    }

    [Fact]
    public void GridOutsideOneToFourNeverWins()
    {
        using var host = TestHost.Game(1);
        // The stored grid number is changed after the host has started, and the check goes by the
        // new value. Row 0 is complete for X and would win on grid 1, so the 0 comes from the grid
        // number alone.
        host.Store.SetInt("GridNo", 5);
        int[] board = [2, 2, 2, 1, 1, 0, 0, 0, 0];
        Assert.Equal(0, host.Board.HasGameBeenWon(ref board));
    }

    [Fact]
    public void ADoubleLineReportsOnceWithTheLaterLinePlaced()
    {
        using var host = TestHost.Game(1);
        // Row 0 and the falling diagonal: the diagonal comes later in the table.
        int[] board = [2, 2, 2, 1, 2, 1, 1, 0, 2];
        Assert.Equal(BoardManager.XCell, host.Board.HasGameBeenWon(ref board));
        // Row 0 would have given a rotation of 0; -45 at the centre shows that the diagonal 0-4-8
        // was placed last.
        Assert.Equal(-45f, host.Board.XLine!.Transform.LocalRotation);
        Assert.Equal(System.Numerics.Vector2.Zero, host.Board.XLine.Transform.LocalPosition);
    }

    [Fact]
    public void TheLastCompleteLineInTableOrderDecidesTheSide()
    {
        using var host = TestHost.Game(1);
        // X completes row 0, O completes row 2, which comes later.
        int[] board = [2, 2, 2, 0, 0, 0, 1, 1, 1];
        Assert.Equal(BoardManager.OCell, host.Board.HasGameBeenWon(ref board));
    }

    /// <summary>
    /// The expected position is the middle of the line's cells, with y growing upwards. On grid 2
    /// the columns lie at -330, -110, 110 and 330, so 0-1-2 centres on x = -110. On grid 3 they are
    /// 175 apart, so 1-2-3-4 centres between -175 and 350, at 87.5.
    /// </summary>
    [Theory]
    // grid, cells of the line, rotation, x, y
    [InlineData(1, "0-1-2", 0f, 0f, 300f)]
    [InlineData(1, "6-7-8", 0f, 0f, -300f)]
    [InlineData(1, "0-3-6", 90f, -300f, 0f)]
    [InlineData(1, "2-5-8", 90f, 300f, 0f)]
    [InlineData(1, "0-4-8", -45f, 0f, 0f)]
    [InlineData(1, "2-4-6", 45f, 0f, 0f)]
    [InlineData(2, "0-1-2", 0f, -110f, 330f)]
    [InlineData(2, "13-14-15", 0f, 110f, -330f)]
    [InlineData(2, "3-7-11", 90f, 330f, 110f)]
    [InlineData(2, "4-9-14", -45f, -110f, -110f)]
    [InlineData(2, "7-10-13", 45f, 110f, -110f)]
    [InlineData(3, "1-2-3-4", 0f, 87.5f, 350f)]
    [InlineData(3, "20-21-22-23", 0f, -87.5f, -350f)]
    [InlineData(3, "6-11-16-21", 90f, -175f, -87.5f)]
    [InlineData(3, "5-11-17-23", -45f, -87.5f, -87.5f)]
    [InlineData(3, "9-13-17-21", 45f, 87.5f, -87.5f)]
    [InlineData(4, "2-3-4-5", 0f, 156f, 390f)]
    [InlineData(4, "31-32-33-34", 0f, 0f, -390f)]
    [InlineData(4, "17-23-29-35", 90f, 390f, -156f)]
    [InlineData(4, "14-21-28-35", -45f, 156f, -156f)]
    [InlineData(4, "17-22-27-32", 45f, 156f, -156f)]
    [InlineData(4, "3-8-13-18", 45f, -156f, 156f)]
    public void StrikeLinesArePlacedAndRotatedOverTheirLine(int grid, string cells, float rotation, float x, float y)
    {
        using var host = TestHost.Game(grid);
        var board = new int[WinLines.CellCount(grid)];
        foreach (var c in cells.Split('-').Select(int.Parse))
        {
            // O is used, so it is OLine that gets placed and is read below.
            board[c] = BoardManager.OCell;
        }
        Assert.Equal(BoardManager.OCell, host.Board.HasGameBeenWon(ref board));
        var line = host.Board.OLine!.Transform;
        Assert.Equal(rotation, line.LocalRotation);
        Assert.Equal(new System.Numerics.Vector2(x, y), line.LocalPosition);
    }

    [Fact]
    public void ThreeByThreeXLineUsesItsOwnOffsetAndStaysHiddenUntilThePresentation()
    {
        using var host = TestHost.Game(1);
        // A value other than the 300 that O's rows have in the cases above shows that X's line
        // takes its offset from this field.
        host.Board.XLineSpacing = 280;
        int[] board = [2, 2, 2, 0, 0, 0, 0, 0, 0];
        host.Board.HasGameBeenWon(ref board);
        Assert.Equal(new System.Numerics.Vector2(0, 280), host.Board.XLine!.Transform.LocalPosition);
        Assert.False(host.Board.XLine.ActiveSelf);
    }

    [Fact]
    public void LargerBoardsShowTheirOwnLineAtOnce()
    {
        using var host = TestHost.Game(3);
        var board = new int[25];
        board[0] = board[1] = board[2] = board[3] = BoardManager.XCell;
        host.Board.HasGameBeenWon(ref board);
        // No frame has run since the check, so the line was activated within the call itself.
        Assert.True(host.Board.XLine!.ActiveSelf);
        Assert.False(host.Board.OLine!.ActiveSelf);
    }
}
