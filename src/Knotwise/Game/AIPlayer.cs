using System.Collections;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Times and places the computer's move: chosen at once from the Board's scores, placed half a
/// second of game time later. Set to hard, it searches ahead on a worker instead, and the
/// move it finds is placed through the same wait.
/// </summary>
public sealed class AIPlayer : Component
{
    public BoardManager? Board;
    /// <summary>Starts a hard search; by default on a thread-pool worker, so no frame waits for it.</summary>
    public Action<SearchJob> RunSearch = SearchJob.QueueOnWorker;

    public const int Normal = 0;
    public const int Hard = 1;
    /// <summary>Wall time the hard search may take for one move.</summary>
    public const double HardBudgetSeconds = 0.05;

    // Game time, so the move waits while the game is paused.
    private readonly WaitForSeconds _moveDelay = new(0.5f);
    private readonly WaitUntil _searchDone;
    private SequenceHandle? _pendingMove;
    private SearchJob? _search;

    public AIPlayer()
    {
        _searchDone = new WaitUntil(SearchDone);
    }

    /// <summary>Whether the computer plays hard on this grid: chosen so, and a Board it can search.</summary>
    public static bool PlaysHard(int grid) => Prefs.GetInt(StoredKeys.Difficulty) == Hard && ComputerSearch.Plays(grid);

    /// <summary>The search of the move waiting to be placed; null when there is none.</summary>
    public SearchJob? PendingSearch => _search;

    protected internal override void Start()
    {
        Board = Scene.FindObjectOfType<BoardManager>();
        if (Board is null)
        {
            Log.Write("ERROR: Could not find BoardManager script!");
        }
    }

    // Leaving the scene stops the move's wait with the object; the worker is told to stop too.
    protected internal override void OnDisable() => CancelSearch();

    protected internal override void OnDestroy() => CancelSearch();

    public void PlayAIMove(pieces piece)
    {
        if (Board is null)
        {
            return;
        }
        var grid = Prefs.GetInt(StoredKeys.Grid);
        if (PlaysHard(grid) && Board.Cells.Length == WinLines.CellCount(grid))
        {
            StartSearch(grid, piece);
            return;
        }
        var move = Board.GetBestMove();
        if (move < 0 || Board.Cells[move].State != GridCellScript.CellStates.Empty)
        {
            move = AnyEmptyCell();
            if (move < 0)
            {
                return;
            }
        }
        _pendingMove = StartSequence(DoMove(move, piece));
    }

    // Every empty cell scored 0 and every coin flip failed, or the scores are older than the
    // Board: any empty cell will do.
    private int AnyEmptyCell()
    {
        var empty = Board!.CountEmptyCells();
        return empty == 0 ? -1 : Board.NthEmptyCell(GameRandom.Range(0, empty));
    }

    private void StartSearch(int grid, pieces piece)
    {
        // One move at a time: an earlier one still waiting is dropped with its search.
        CancelPendingMove();
        Span<int> cells = stackalloc int[16];
        var n = Math.Min(Board!.Cells.Length, cells.Length);
        for (var i = 0; i < n; i++)
        {
            cells[i] = (int)Board.Cells[i].State;
        }
        var side = piece == pieces.X ? BoardManager.XCell : BoardManager.OCell;
        var job = new SearchJob(cells[..n], side, grid, HardBudgetSeconds);
        _search = job;
        RunSearch(job);
        _pendingMove = StartSequence(DoHardMove(job, piece));
    }

    /// <summary>Drops a move that is waiting to be placed, and the search for it.</summary>
    public void CancelPendingMove()
    {
        _pendingMove?.Stop();
        _pendingMove = null;
        CancelSearch();
    }

    private void CancelSearch()
    {
        _search?.Cancel();
        _search = null;
    }

    private bool SearchDone() => _search is not { IsDone: false };

    private IEnumerator DoMove(int move, pieces piece)
    {
        yield return _moveDelay;
        _pendingMove = null;
        Place(move, piece);
    }

    // The search has the whole delay; it takes a small part of it, so the move is nearly always
    // there when the delay ends.
    private IEnumerator DoHardMove(SearchJob job, pieces piece)
    {
        yield return _moveDelay;
        if (!job.IsDone)
        {
            yield return _searchDone;
        }
        if (job.IsCancelled)
        {
            yield break;
        }
        _pendingMove = null;
        _search = null;
        var move = job.Move;
        if (move < 0 && Board is not null)
        {
            Log.Write("The hard computer found no move" + (job.Failure is null ? "" : ": " + job.Failure));
            move = AnyEmptyCell();
            if (move < 0)
            {
                yield break;
            }
        }
        Place(move, piece);
    }

    private void Place(int move, pieces piece)
    {
        if (Board is null)
        {
            return;
        }
        // Never over a mark placed while this one waited: the screen lets the computer choose again.
        if (Board.Cells[move].State != GridCellScript.CellStates.Empty)
        {
            Log.Write("The computer's cell was taken meanwhile");
            Board.Screen?.RestartTurn();
            return;
        }
        Board.AIPlayMoveAt(move, piece);
    }
}
