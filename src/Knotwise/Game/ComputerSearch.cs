using System.Diagnostics;
using System.Numerics;

namespace Knotwise.Game;

/// <summary>
/// The hard computer's look-ahead: negamax with alpha-beta over two bit boards, a
/// transposition table and iterative deepening. On 3 x 3 it always searches to the end of the
/// game, so it plays perfectly; on 4 x 4 it deepens until its time is up and plays the best move
/// of the deepest search it finished. Scores are for the side to move: a win after p moves from
/// the root is worth <see cref="Win"/> - p, so the quickest win and the longest loss score best.
/// One instance per thread: it keeps its tables between searches, and nothing in it is shared.
/// </summary>
public sealed class ComputerSearch
{
    public const int Win = 1000;
    /// <summary>Scores beyond this are won or lost games, not estimates.</summary>
    public const int Proven = Win - 100;

    private const int Infinity = Win + 1;
    private const int TableBits = 17;
    private const int TableMask = (1 << TableBits) - 1;
    private const byte Exact = 1, Lower = 2, Upper = 3;
    // The clock is read every this many nodes; a node costs well under a microsecond.
    private const int ClockInterval = 63;

    private struct Entry
    {
        public uint Key;
        public ushort Generation;
        public short Score;
        public sbyte Depth;
        public byte Flag;
        public sbyte Move;
    }

    [ThreadStatic]
    private static ComputerSearch? t_current;

    /// <summary>The calling thread's own search.</summary>
    public static ComputerSearch ForThisThread => t_current ??= new ComputerSearch();

    private readonly Entry[] _table = new Entry[1 << TableBits];
    // Move lists per ply; a game has at most 16 moves.
    private readonly int[][] _moves = CreateMoveLists();
    private ushort _generation;
    private Geometry _g = Geometry.Three;
    private long _deadline;
    private bool _clockOn;
    private bool _aborted;
    private SearchJob? _job;
    private long _nodes;

    private static int[][] CreateMoveLists()
    {
        var lists = new int[18][];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new int[16];
        }
        return lists;
    }

    /// <summary>Whether the hard computer knows this grid: 3 x 3 and 4 x 4.</summary>
    public static bool Plays(int grid) => grid is 1 or 2;

    /// <summary>What one search found.</summary>
    public readonly record struct Result(int Move, int Score, int Depth, long Nodes);

    /// <summary>
    /// The move for side (XCell or OCell) on board (cell values in cell order). On 4 x 4 the
    /// search stops at budgetSeconds of wall time, or at maxDepth plies, or when job is
    /// cancelled; -1 when the board is full, already won, or the grid is not played.
    /// </summary>
    public Result Choose(ReadOnlySpan<int> board, int side, int grid, double budgetSeconds, int maxDepth = 99, SearchJob? job = null)
    {
        var start = Stopwatch.GetTimestamp();
        if (!Plays(grid) || board.Length < WinLines.CellCount(grid))
        {
            return new Result(-1, 0, 0, 0);
        }
        _g = grid == 1 ? Geometry.Three : Geometry.Four;
        var foeSide = side == BoardManager.XCell ? BoardManager.OCell : BoardManager.XCell;
        uint own = 0, foe = 0;
        for (var i = 0; i < _g.Cells; i++)
        {
            if (board[i] == side)
            {
                own |= 1u << i;
            }
            else if (board[i] == foeSide)
            {
                foe |= 1u << i;
            }
        }
        _nodes = 0;
        _aborted = false;
        _clockOn = false;
        // The whole 3 x 3 tree takes well under a millisecond: it is never cut short.
        _deadline = grid == 1 || double.IsPositiveInfinity(budgetSeconds)
            ? long.MaxValue
            : start + (long)(Math.Max(0, budgetSeconds) * Stopwatch.Frequency);
        if (++_generation == 0)
        {
            Array.Clear(_table);
            _generation = 1;
        }
        var empty = _g.Full & ~(own | foe);
        if (empty == 0 || _g.HasLine(own) || _g.HasLine(foe))
        {
            return new Result(-1, 0, 0, 0);
        }

        // A win now, or the one block that does not lose at once, needs no look-ahead.
        var wins = _g.Threats(own, foe);
        if (wins != 0)
        {
            return new Result(FirstInOrder(wins), Win - 1, 1, 1);
        }
        var losses = _g.Threats(foe, own);
        if (losses != 0)
        {
            // Against two threats every move loses at the next one: block one all the same.
            var lost = BitOperations.PopCount(losses) > 1;
            return new Result(FirstInOrder(losses), lost ? -(Win - 2) : 0, 1, 1);
        }

        _job = job;
        var bestMove = -1;
        var bestScore = -Infinity;
        var completed = 0;
        var cells = BitOperations.PopCount(empty);
        // 3 x 3 goes to the end of the game at once: only the full tree gives the quickest win
        // and the longest loss for certain.
        var lastDepth = grid == 1 ? cells : Math.Min(cells, Math.Max(1, maxDepth));
        for (var depth = grid == 1 ? cells : 1; depth <= lastDepth; depth++)
        {
            // The first iteration always finishes, so there is always a move.
            _clockOn = depth > 1;
            var (move, score) = Root(own, foe, depth, bestMove);
            if (_aborted)
            {
                break;
            }
            bestMove = move;
            bestScore = score;
            completed = depth;
            // A won game needs no more look-ahead; a lost one is searched on for the longest
            // defence, which a player who is not perfect may not see through.
            if (score >= Proven)
            {
                break;
            }
        }
        // Only a game searched to its end is known to be lost whatever is played.
        if (bestScore <= -Proven && completed == cells && !_aborted)
        {
            bestMove = Swindle(own, foe, completed, bestMove, bestScore);
        }
        _aborted = false;
        _job = null;
        return new Result(bestMove, bestScore, completed, _nodes);
    }

    private int FirstInOrder(uint cells)
    {
        foreach (var c in _g.Order)
        {
            if ((cells & (1u << c)) != 0)
            {
                return c;
            }
        }
        return -1;
    }

    private (int Move, int Score) Root(uint own, uint foe, int depth, int previousBest)
    {
        var moves = _moves[0];
        var count = OrderMoves(moves, own, foe, TableMove(own, foe) is var t and >= 0 ? t : previousBest);
        var alpha = -Infinity;
        var best = -1;
        for (var k = 0; k < count; k++)
        {
            var m = moves[k];
            var score = Child(own | (1u << m), foe, depth - 1, alpha, Infinity, 1);
            if (_aborted)
            {
                return (-1, 0);
            }
            if (score > alpha)
            {
                alpha = score;
                best = m;
            }
        }
        Store(own, foe, depth, alpha, Exact, best, 0);
        return (best, alpha);
    }

    /// <summary>
    /// Every move loses against the best defence: of the moves that lose as late as the best,
    /// the one that leaves the other side the fewest winning replies, so a player who is not
    /// perfect is the likeliest to miss the win. Out of time, the longest loss stands.
    /// </summary>
    private int Swindle(uint own, uint foe, int depth, int bestMove, int bestScore)
    {
        _clockOn = true;
        var moves = _moves[0];
        var count = OrderMoves(moves, own, foe, bestMove);
        var chosen = bestMove;
        var fewest = int.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var m = moves[k];
            var afterMove = own | (1u << m);
            if (Child(afterMove, foe, depth - 1, bestScore - 1, bestScore + 1, 1) != bestScore || _aborted)
            {
                if (_aborted)
                {
                    return bestMove;
                }
                continue;
            }
            var winning = 0;
            var replies = _g.Full & ~(afterMove | foe);
            for (var rest = replies; rest != 0 && winning < fewest; rest &= rest - 1)
            {
                var reply = foe | (1u << BitOperations.TrailingZeroCount(rest));
                if (_g.HasLine(reply) || (Negamax(afterMove, reply, depth - 2, -Infinity, -Proven + 1, 2) <= -Proven))
                {
                    winning++;
                }
                if (_aborted)
                {
                    return bestMove;
                }
            }
            if (winning < fewest)
            {
                fewest = winning;
                chosen = m;
            }
        }
        return chosen;
    }

    // The score of the position after the mover played into newOwn, for the mover.
    private int Child(uint newOwn, uint foe, int depth, int alpha, int beta, int ply)
    {
        if ((newOwn | foe) == _g.Full)
        {
            // The mover had no line to complete, so a full board is a draw.
            return 0;
        }
        return -Negamax(foe, newOwn, depth, -beta, -alpha, ply);
    }

    private int Negamax(uint own, uint foe, int depth, int alpha, int beta, int ply)
    {
        if ((++_nodes & ClockInterval) == 0 && _clockOn && TimeIsUp())
        {
            _aborted = true;
        }
        if (_aborted || (own | foe) == _g.Full)
        {
            return 0;
        }
        if (_g.Threats(own, foe) != 0)
        {
            return Win - (ply + 1);
        }
        var losses = _g.Threats(foe, own);
        if (BitOperations.PopCount(losses) > 1)
        {
            return -(Win - (ply + 2));
        }
        // A forced block does not use up depth, so a line of threats is followed to its end.
        if (depth <= 0 && losses == 0)
        {
            return Evaluate(own, foe);
        }

        var alphaAtStart = alpha;
        var key = own | (foe << 16);
        ref var entry = ref _table[Hash(key)];
        var tableMove = -1;
        if (entry.Key == key && entry.Generation == _generation)
        {
            tableMove = entry.Move;
            if (entry.Depth >= depth)
            {
                var stored = FromTable(entry.Score, ply);
                if (entry.Flag == Exact
                    || (entry.Flag == Lower && stored >= beta)
                    || (entry.Flag == Upper && stored <= alpha))
                {
                    return stored;
                }
            }
        }

        var best = -Infinity;
        var bestMove = -1;
        if (losses != 0)
        {
            bestMove = BitOperations.TrailingZeroCount(losses);
            best = Child(own | losses, foe, depth, alpha, beta, ply + 1);
        }
        else
        {
            var moves = _moves[ply];
            var count = OrderMoves(moves, own, foe, tableMove);
            for (var k = 0; k < count; k++)
            {
                var m = moves[k];
                var score = Child(own | (1u << m), foe, depth - 1, alpha, beta, ply + 1);
                if (_aborted)
                {
                    return 0;
                }
                if (score > best)
                {
                    best = score;
                    bestMove = m;
                    if (score > alpha)
                    {
                        alpha = score;
                        if (alpha >= beta)
                        {
                            break;
                        }
                    }
                }
            }
        }
        if (_aborted)
        {
            return 0;
        }
        var flag = best <= alphaAtStart ? Upper : best >= beta ? Lower : Exact;
        Store(own, foe, depth, best, flag, bestMove, ply);
        return best;
    }

    private bool TimeIsUp() =>
        _job is { IsCancelled: true } || Stopwatch.GetTimestamp() >= _deadline;

    /// <summary>
    /// A quiet position (no two-in-a-row with its third cell free, for either side) from the
    /// side to move's view: its open lines, and the cells where one mark would make two threats
    /// at once, which the side to move can take first.
    /// </summary>
    private int Evaluate(uint own, uint foe)
    {
        var score = 0;
        foreach (var line in _g.Lines)
        {
            var o = (own & line) != 0;
            var f = (foe & line) != 0;
            if (o && !f)
            {
                score += 4;
            }
            else if (f && !o)
            {
                score -= 4;
            }
        }
        var empty = _g.Full & ~(own | foe);
        var ownForks = 0;
        var foeForks = 0;
        for (var rest = empty; rest != 0; rest &= rest - 1)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            var ownThreats = 0;
            var foeThreats = 0;
            foreach (var line in _g.Through[c])
            {
                if ((foe & line) == 0 && BitOperations.PopCount(own & line) == 1)
                {
                    ownThreats++;
                }
                else if ((own & line) == 0 && BitOperations.PopCount(foe & line) == 1)
                {
                    foeThreats++;
                }
            }
            if (ownThreats >= 2)
            {
                ownForks++;
            }
            if (foeThreats >= 2)
            {
                foeForks++;
            }
        }
        // The side to move plays its fork first; the other side's forks it must defuse one by one.
        if (ownForks > 0)
        {
            score += 300;
        }
        score -= foeForks > 1 ? 150 + 20 * foeForks : 40 * foeForks;
        return score;
    }

    private int OrderMoves(int[] moves, uint own, uint foe, int first)
    {
        var empty = _g.Full & ~(own | foe);
        var count = 0;
        if (first >= 0 && (empty & (1u << first)) != 0)
        {
            moves[count++] = first;
        }
        foreach (var c in _g.Order)
        {
            if (c != first && (empty & (1u << c)) != 0)
            {
                moves[count++] = c;
            }
        }
        return count;
    }

    private int TableMove(uint own, uint foe)
    {
        var key = own | (foe << 16);
        ref var entry = ref _table[Hash(key)];
        return entry.Key == key && entry.Generation == _generation ? entry.Move : -1;
    }

    private void Store(uint own, uint foe, int depth, int score, byte flag, int move, int ply)
    {
        var key = own | (foe << 16);
        ref var entry = ref _table[Hash(key)];
        entry.Key = key;
        entry.Generation = _generation;
        entry.Score = (short)ToTable(score, ply);
        entry.Depth = (sbyte)Math.Clamp(depth, 0, 100);
        entry.Flag = flag;
        entry.Move = (sbyte)move;
    }

    // Won and lost scores are kept as distances from the stored position, not from the root.
    private static int ToTable(int score, int ply) => score >= Proven ? score + ply : score <= -Proven ? score - ply : score;

    private static int FromTable(int score, int ply) => score >= Proven ? score - ply : score <= -Proven ? score + ply : score;

    private static int Hash(uint key) => (int)((key * 2654435761u) >> (32 - TableBits)) & TableMask;

    /// <summary>The winning lines of one board as bit masks (cell i is bit i), and the order moves are tried in.</summary>
    private sealed class Geometry
    {
        public static readonly Geometry Three = new(1);
        public static readonly Geometry Four = new(2);

        public readonly int Cells;
        public readonly uint Full;
        public readonly uint[] Lines;
        public readonly uint[][] Through;
        /// <summary>Cells by the number of lines through them, most first, then by number: the centre first.</summary>
        public readonly int[] Order;

        private Geometry(int grid)
        {
            Cells = WinLines.CellCount(grid);
            Full = (1u << Cells) - 1;
            var table = WinLines.For(grid);
            Lines = new uint[table.Length];
            for (var i = 0; i < table.Length; i++)
            {
                foreach (var c in table[i].Cells)
                {
                    Lines[i] |= 1u << c;
                }
            }
            Through = new uint[Cells][];
            for (var c = 0; c < Cells; c++)
            {
                var cell = 1u << c;
                Through[c] = Array.FindAll(Lines, l => (l & cell) != 0);
            }
            Order = Enumerable.Range(0, Cells).OrderByDescending(c => Through[c].Length).ThenBy(c => c).ToArray();
        }

        public bool HasLine(uint marks)
        {
            foreach (var line in Lines)
            {
                if ((marks & line) == line)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>The free cells that would complete a line of marks: two of the side's own and the third free.</summary>
        public uint Threats(uint marks, uint other)
        {
            uint cells = 0;
            foreach (var line in Lines)
            {
                if ((other & line) == 0)
                {
                    var missing = line & ~marks;
                    if ((missing & (missing - 1)) == 0 && missing != 0)
                    {
                        cells |= missing;
                    }
                }
            }
            return cells;
        }
    }
}
