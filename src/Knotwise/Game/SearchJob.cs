namespace Knotwise.Game;

/// <summary>
/// One hard move being searched off the main thread: a copy of the board, and the move once it
/// is found. The main thread only reads <see cref="IsDone"/> and then the result; a cancelled
/// job stops early and its result is never read.
/// </summary>
public sealed class SearchJob : IThreadPoolWorkItem
{
    private readonly int[] _cells = new int[16];
    private volatile bool _cancelled;
    private volatile bool _done;

    public SearchJob(ReadOnlySpan<int> cells, int side, int grid, double budgetSeconds)
    {
        cells[..Math.Min(cells.Length, _cells.Length)].CopyTo(_cells);
        Side = side;
        Grid = grid;
        BudgetSeconds = budgetSeconds;
    }

    public int Side { get; }
    public int Grid { get; }
    public double BudgetSeconds { get; }

    /// <summary>The cell chosen; -1 until the search is done, or when it found none or failed.</summary>
    public int Move { get; private set; } = -1;
    /// <summary>The deepest look-ahead the search finished, in moves.</summary>
    public int Depth { get; private set; }
    /// <summary>Why the search failed; null when it did not.</summary>
    public string? Failure { get; private set; }

    public bool IsCancelled => _cancelled;
    public bool IsDone => _done;

    public void Cancel() => _cancelled = true;

    /// <summary>Searches on the calling thread. Never throws: a failure leaves no move and says why.</summary>
    public void Run()
    {
        try
        {
            if (!_cancelled)
            {
                var result = ComputerSearch.ForThisThread.Choose(_cells, Side, Grid, BudgetSeconds, job: this);
                Move = result.Move;
                Depth = result.Depth;
            }
        }
        catch (Exception e)
        {
            Move = -1;
            Failure = e.Message;
        }
        finally
        {
            // Written last: whoever sees it done sees the move too.
            _done = true;
        }
    }

    void IThreadPoolWorkItem.Execute() => Run();

    /// <summary>Runs the job on a thread-pool worker, so no frame waits for it.</summary>
    public static void QueueOnWorker(SearchJob job) => ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
}
