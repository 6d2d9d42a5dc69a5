using System.Diagnostics;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Scenes;

namespace Knotwise.Bench;

/// <summary>
/// The hard computer against the normal one, on 3 x 3 and 4 x 4. The normal side is the game's
/// own scoring on a real board of the headless game scene; the hard side is the search with its
/// 50 ms budget, timed around each call on this thread, as the game's worker runs it.
/// </summary>
internal static class AiBench
{
    public const int GamesPerBoard = 200;
    private const double Frame = 1.0 / 60.0;

    public sealed record Result(int Grid, int Games, int HardWins, int Draws, int HardLosses, int LostFromTheStart, double[] MoveMilliseconds, int[] Depths, double[] CutMilliseconds);

    /// <summary>A budget far below what the positions need, to see the clock stop the search.</summary>
    public const double ShortBudgetSeconds = 0.0005;

    private sealed class NullLog : ILogSink
    {
        public void Line(string line) { }
        public void Error(string line) { }
    }

    public static Result Run(int grid, int seed)
    {
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.Grid, grid);
        var clock = new ManualClock();
        var engine = new Engine(new EngineServices
        {
            Clock = clock,
            Store = store,
            Scenes = SceneList.All,
            Log = new NullLog(),
            Random = new SystemRandomSource(new Random(seed)),
        });
        try
        {
            engine.Start(GameScene.BuildIndex);
            for (var i = 0; i < 2; i++)
            {
                clock.Advance(Frame);
                engine.Step(default);
            }
            var normal = engine.FindObjectOfType<BoardManager>() ?? throw new InvalidOperationException("no board on the game scene");
            var cells = WinLines.CellCount(grid);
            var lines = WinLines.For(grid).ToArray();
            var search = ComputerSearch.ForThisThread;
            WarmUp(search, grid, cells);

            var times = new List<double>();
            var cutTimes = new List<double>();
            var depths = new List<int>();
            int wins = 0, draws = 0, losses = 0, lostFromTheStart = 0;
            for (var game = 0; game < GamesPerBoard; game++)
            {
                // X moves first; the hard side takes X in every other game.
                var hard = game % 2 == 0 ? BoardManager.XCell : BoardManager.OCell;
                var board = new int[cells];
                normal.InitScoreboard();
                var toMove = BoardManager.XCell;
                var winner = 0;
                var moves = new List<string>();
                // Whether the search proved the game lost at the hard side's first move.
                bool? lostAtFirst = null;
                for (var ply = 0; ply < cells && winner == 0; ply++)
                {
                    int move;
                    if (toMove == hard)
                    {
                        var start = Stopwatch.GetTimestamp();
                        var r = search.Choose(board, hard, grid, ComputerOpponentBudget);
                        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        depths.Add(r.Depth);
                        lostAtFirst ??= r.Score <= -ComputerSearch.Proven;
                        // The same position again on a short budget: how far past it the clock lets the search run.
                        start = Stopwatch.GetTimestamp();
                        search.Choose(board, hard, grid, ShortBudgetSeconds);
                        cutTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        move = r.Move;
                    }
                    else
                    {
                        move = NormalMove(normal, board, toMove, ply);
                    }
                    if (move < 0 || board[move] != BoardManager.EmptyCell)
                    {
                        throw new InvalidOperationException($"grid {grid}, game {game}: {(toMove == hard ? "hard" : "normal")} chose cell {move}");
                    }
                    board[move] = toMove;
                    moves.Add((toMove == hard ? "hard " : "normal ") + move);
                    if (Completes(lines, board, move, toMove))
                    {
                        winner = toMove;
                    }
                    toMove = toMove == BoardManager.XCell ? BoardManager.OCell : BoardManager.XCell;
                }
                if (winner == 0)
                {
                    draws++;
                }
                else if (winner == hard)
                {
                    wins++;
                }
                else
                {
                    losses++;
                    lostFromTheStart += lostAtFirst == true ? 1 : 0;
                    Console.WriteLine($"ai: grid {grid}, game {game}: hard lost as {(hard == BoardManager.XCell ? "X, moving first" : "O, moving second")}: {string.Join(" ", moves)}" +
                        (lostAtFirst == true ? " (every reply to the first mark loses)" : ""));
                }
            }
            return new Result(grid, GamesPerBoard, wins, draws, losses, lostFromTheStart, times.ToArray(), depths.ToArray(), cutTimes.ToArray());
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private const double ComputerOpponentBudget = AIPlayer.HardBudgetSeconds;

    // Unmeasured searches for a third of a second first, on the budgets the bench uses, so the
    // JIT has compiled every path of the search (and recompiled the hot ones) before any is timed.
    private static void WarmUp(ComputerSearch search, int grid, int cells)
    {
        var start = Stopwatch.GetTimestamp();
        var board = new int[cells];
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 0.3)
        {
            for (var c = 0; c < cells; c++)
            {
                Array.Clear(board);
                board[c] = BoardManager.XCell;
                search.Choose(board, BoardManager.OCell, grid, ComputerOpponentBudget);
                search.Choose(board, BoardManager.OCell, grid, ShortBudgetSeconds);
            }
        }
    }

    // The normal computer as the game plays it: the board's scores for the side to move after
    // every mark (the start-of-game table before the first), the best-scored cell, and a random
    // empty cell when none is chosen.
    private static int NormalMove(BoardManager normal, int[] board, int side, int ply)
    {
        if (ply > 0)
        {
            for (var i = 0; i < board.Length; i++)
            {
                normal.Scores![i] = normal.GetScoreFor(side, i, ref board);
            }
        }
        var move = normal.GetBestMove();
        if (move < 0 || board[move] != BoardManager.EmptyCell)
        {
            var empty = board.Count(c => c == BoardManager.EmptyCell);
            var n = GameRandom.Range(0, empty);
            for (move = 0; move < board.Length; move++)
            {
                if (board[move] == BoardManager.EmptyCell && n-- == 0)
                {
                    break;
                }
            }
        }
        return move;
    }

    private static bool Completes(WinLine[] lines, int[] board, int move, int side)
    {
        foreach (var line in lines)
        {
            if (Array.IndexOf(line.Cells, move) >= 0 && line.Cells.All(c => board[c] == side))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The first search of the process, before anything of the search is compiled: what the
    /// game's first hard move costs. O to answer X's mark on 5, which is lost, so the search
    /// goes to the end of the game and then looks for the hardest defence.
    /// </summary>
    public static double ColdSearchMilliseconds()
    {
        var board = new int[16];
        board[5] = BoardManager.XCell;
        var start = Stopwatch.GetTimestamp();
        new ComputerSearch().Choose(board, BoardManager.OCell, 2, ComputerOpponentBudget);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Median(double[] values)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
