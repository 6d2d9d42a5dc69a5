using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>The hard computer's move choice, against whole game trees and a plain solver of its own.</summary>
public class HardSearchTests
{
    private const int E = BoardManager.EmptyCell;
    private const int O = BoardManager.OCell;
    private const int X = BoardManager.XCell;
    private const double Budget = AIPlayer.HardBudgetSeconds;

    private static int Other(int side) => side == X ? O : X;

    private static int[][] Lines(int grid) => WinLines.For(grid).ToArray().Select(l => l.Cells).ToArray();

    private static bool HasLine(int[][] lines, int[] board, int side) =>
        lines.Any(l => l.All(c => board[c] == side));

    // The cells where one mark of side completes a line.
    private static HashSet<int> Completing(int[][] lines, int[] board, int side)
    {
        var cells = new HashSet<int>();
        foreach (var l in lines)
        {
            if (l.Count(c => board[c] == side) == l.Length - 1 && l.Count(c => board[c] == E) == 1)
            {
                cells.Add(l.First(c => board[c] == E));
            }
        }
        return cells;
    }

    private static int Choose(int[] board, int side, int grid) =>
        ComputerSearch.ForThisThread.Choose(board, side, grid, Budget).Move;

    /// <summary>Plays every reply of the other side to every move of the hard side, to the end of each game.</summary>
    private static (int Games, int HardWins) WalkEveryGame(int[] board, int toMove, int hard, int[][] lines)
    {
        if (board.All(c => c != E))
        {
            return (1, 0);
        }
        if (toMove == hard)
        {
            var move = Choose(board, hard, 1);
            Assert.True(move >= 0 && board[move] == E, $"hard chose {move} on {string.Join("", board)}");
            board[move] = hard;
            try
            {
                return HasLine(lines, board, hard) ? (1, 1) : WalkEveryGame(board, Other(toMove), hard, lines);
            }
            finally
            {
                board[move] = E;
            }
        }
        var games = 0;
        var wins = 0;
        for (var c = 0; c < board.Length; c++)
        {
            if (board[c] != E)
            {
                continue;
            }
            board[c] = toMove;
            Assert.False(HasLine(lines, board, toMove), $"the other side won with {c} on {string.Join("", board)}");
            var (g, w) = WalkEveryGame(board, hard, hard, lines);
            games += g;
            wins += w;
            board[c] = E;
        }
        return (games, wins);
    }

    [Theory]
    // the hard side's mark, and whether it moves first
    [InlineData(X, true)]
    [InlineData(X, false)]
    [InlineData(O, true)]
    [InlineData(O, false)]
    public void OnThreeByThreeHardLosesNoGameWhateverTheOtherSidePlays(int hard, bool hardStarts)
    {
        var lines = Lines(1);
        var (games, wins) = WalkEveryGame(new int[9], hardStarts ? hard : Other(hard), hard, lines);
        // Every opening of the other side is answered; some of its games are lost to its own mistakes.
        Assert.True(games > (hardStarts ? 8 : 100), $"{games} games");
        Assert.InRange(wins, 1, games - 1);
    }

    // A plain full minimax: a win after n more moves is worth 10 - n, a loss -(10 - n), a draw 0.
    private static int Value(int[] board, int side, int[][] lines, Dictionary<string, int> memo)
    {
        var key = string.Concat(board) + side;
        if (memo.TryGetValue(key, out var known))
        {
            return known;
        }
        var best = int.MinValue;
        var any = false;
        for (var c = 0; c < board.Length; c++)
        {
            if (board[c] != E)
            {
                continue;
            }
            any = true;
            best = Math.Max(best, MoveValue(board, side, c, lines, memo));
        }
        best = any ? best : 0;
        memo[key] = best;
        return best;
    }

    private static int MoveValue(int[] board, int side, int c, int[][] lines, Dictionary<string, int> memo)
    {
        board[c] = side;
        int v;
        if (HasLine(lines, board, side))
        {
            v = 9;
        }
        else if (board.All(x => x != E))
        {
            v = 0;
        }
        else
        {
            var reply = Value(board, Other(side), lines, memo);
            // One move further away: a win of the other side a move later is a later loss.
            v = reply > 0 ? -(reply - 1) : reply < 0 ? -(reply + 1) : 0;
        }
        board[c] = E;
        return v;
    }

    /// <summary>Every position of a game that is still going, with each side that can be the one to move.</summary>
    private static IEnumerable<(int[] Board, int Side)> Positions(int cells, int maxMarks, int[][] lines)
    {
        var board = new int[cells];
        foreach (var p in Fill(board, 0, 0, 0, maxMarks, lines))
        {
            yield return p;
        }
    }

    private static IEnumerable<(int[] Board, int Side)> Fill(int[] board, int at, int xs, int os, int maxMarks, int[][] lines)
    {
        if (at == board.Length)
        {
            if (HasLine(lines, board, X) || HasLine(lines, board, O) || xs + os == board.Length)
            {
                yield break;
            }
            // Either side may have started: equal counts leave either to move.
            if (xs == os || xs == os - 1)
            {
                yield return ((int[])board.Clone(), X);
            }
            if (xs == os || os == xs - 1)
            {
                yield return ((int[])board.Clone(), O);
            }
            yield break;
        }
        foreach (var v in new[] { E, X, O })
        {
            var nx = xs + (v == X ? 1 : 0);
            var no = os + (v == O ? 1 : 0);
            if (nx + no > maxMarks || Math.Abs(nx - no) > 1 + (board.Length - at - 1))
            {
                continue;
            }
            board[at] = v;
            foreach (var p in Fill(board, at + 1, nx, no, maxMarks, lines))
            {
                yield return p;
            }
        }
        board[at] = E;
    }

    [Fact]
    public void OnThreeByThreeEveryMoveIsTheQuickestWinOrTheLongestLossThereIs()
    {
        var lines = Lines(1);
        var memo = new Dictionary<string, int>();
        var positions = 0;
        var lost = 0;
        foreach (var (board, side) in Positions(9, 9, lines))
        {
            positions++;
            var best = Value(board, side, lines, memo);
            var move = Choose(board, side, 1);
            Assert.True(move >= 0 && board[move] == E);
            Assert.True(best == MoveValue(board, side, move, lines, memo),
                $"{string.Concat(board)}, {side} to move: cell {move} is worth {MoveValue(board, side, move, lines, memo)}, the best {best}");
            lost += best < 0 ? 1 : 0;
        }
        // Both sides to move, lost positions among them, so the longest loss is tried too.
        Assert.True(positions > 5000, $"{positions} positions");
        Assert.True(lost > 100, $"{lost} lost positions");
    }

    [Theory]
    // grid, the most marks on the board
    [InlineData(1, 9)]
    [InlineData(2, 7)]
    public void HardTakesAWinAtOnceAndOtherwiseBlocksTheOtherSidesLine(int grid, int maxMarks)
    {
        var lines = Lines(grid);
        var wins = 0;
        var blocks = 0;
        foreach (var (board, side) in Positions(WinLines.CellCount(grid), maxMarks, lines))
        {
            Check(board, side, grid, lines, ref wins, ref blocks);
        }
        Assert.True(wins > (grid == 1 ? 1000 : 100_000), $"{wins} wins");
        Assert.True(blocks > (grid == 1 ? 500 : 50_000), $"{blocks} blocks");
    }

    [Fact]
    public void OnFourByFourLaterPositionsOfPlayedGamesAreWonAndBlockedToo()
    {
        var lines = Lines(2);
        var random = new Random(2024);
        var wins = 0;
        var blocks = 0;
        for (var game = 0; game < 20_000; game++)
        {
            // Random games, checked from the eighth mark on, where the enumeration stops.
            var board = new int[16];
            var side = game % 2 == 0 ? X : O;
            for (var marks = 0; marks < 16; marks++)
            {
                if (marks >= 8)
                {
                    Check(board, side, 2, lines, ref wins, ref blocks);
                }
                var empty = Enumerable.Range(0, 16).Where(c => board[c] == E).ToArray();
                board[empty[random.Next(empty.Length)]] = side;
                if (HasLine(lines, board, side))
                {
                    break;
                }
                side = Other(side);
            }
        }
        Assert.True(wins > 10_000 && blocks > 1_000, $"{wins} wins, {blocks} blocks");
    }

    public static TheoryData<int[], int> QuietFourByFour => new()
    {
        // positions with no line to complete or to block, and the side to move
        { new int[16], X },
        { new int[16], O },
        // lost for X: it is searched on for the longest defence
        { [E, E, E, E, E, O, E, E, E, E, E, E, E, E, E, E], X },
        { [X, E, E, O, E, E, E, E, E, E, E, E, O, E, E, X], O },
    };

    [Theory]
    [MemberData(nameof(QuietFourByFour))]
    public void ASearchCutShortByItsClockPlaysTheMoveOfTheDeepestLookAheadItFinished(int[] board, int side)
    {
        var search = ComputerSearch.ForThisThread;
        foreach (var budget in new[] { 0.0, 0.0005, 0.002 })
        {
            var cut = search.Choose(board, side, 2, budget);
            Assert.True(cut.Depth >= 1, "no look-ahead finished");
            Assert.Equal(E, board[cut.Move]);
            // The same depth without a clock gives the same move: the search is deterministic.
            var limited = search.Choose(board, side, 2, double.PositiveInfinity, maxDepth: cut.Depth);
            Assert.Equal(cut.Depth, limited.Depth);
            Assert.Equal(limited.Move, cut.Move);
        }
    }

    private static void Check(int[] board, int side, int grid, int[][] lines, ref int wins, ref int blocks)
    {
        var winning = Completing(lines, board, side);
        var losing = Completing(lines, board, Other(side));
        if (winning.Count == 0 && losing.Count == 0)
        {
            return;
        }
        var move = Choose(board, side, grid);
        if (winning.Count > 0)
        {
            Assert.True(winning.Contains(move), $"{string.Concat(board)}, {side} to move: {move} misses the win at {string.Join(",", winning)}");
            wins++;
        }
        else
        {
            Assert.True(losing.Contains(move), $"{string.Concat(board)}, {side} to move: {move} leaves the line at {string.Join(",", losing)}");
            blocks++;
        }
    }

    public static TheoryData<string, int, string, int, int[]> Tactics => new()
    {
        // what the position is, grid, the board by rows (. empty), the side to move, the moves that are right
        { "4 x 4, a block in one: the diagonal 5-10 with 15 free", 2, "O... .X.. ..X. ....", O, [15] },
        { "4 x 4, a forced loss: two lines to block, every move loses, the longest loss blocks one", 2, ".... .XO. ..X. ....", O, [0, 15] },
        { "4 x 4, a win in one rather than a block", 2, "OO.. XX.. .... ....", O, [2] },
        { "4 x 4, two wins in one, either is the quickest", 2, "OO.X X..X .X.. OO..", O, [2, 14] },
        { "4 x 4, a win in one rather than the win two moves later", 2, "OX.. O.X. .XX. ..O.", O, [8] },
        { "3 x 3, a block in one", 1, "XX. .O. ...", O, [2] },
        { "3 x 3, a win in one over a block", 1, "OO. XX. X..", O, [2] },
        { "3 x 3, the quickest win: a mark that makes two lines at once", 1, "XOX O.. ...", X, [4, 8] },
        { "3 x 3, a forced loss for O: it blocks one of the two lines", 1, "XOX OX. ...", O, [6, 8] },
    };

    private static int[] Parse(string rows)
    {
        var cells = rows.Where(c => c != ' ').Select(c => c switch { 'X' => X, 'O' => O, _ => E }).ToArray();
        return cells;
    }

    [Theory]
    [MemberData(nameof(Tactics))]
    public void HardTakesTheQuickestWinAndAgainstAForcedLossTheLongestDefence(string what, int grid, string rows, int side, int[] right)
    {
        var board = Parse(rows);
        Assert.Equal(WinLines.CellCount(grid), board.Length);
        var move = Choose(board, side, grid);
        Assert.True(right.Contains(move), $"{what}: cell {move}");
        // With few enough empty cells the plain minimax says what each move is worth: the chosen
        // one is worth the most there is, the quickest win or the latest loss.
        if (board.Count(c => c == E) <= 10)
        {
            var lines = Lines(grid);
            var memo = new Dictionary<string, int>();
            Assert.Equal(Value(board, side, lines, memo), MoveValue(board, side, move, lines, memo));
        }
    }
}
