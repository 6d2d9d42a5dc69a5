namespace Knotwise.Platform.Ads;

/// <summary>
/// A scheduler whose time moves only when told to, for tests and headless runs. Due work still
/// runs on a worker thread (one per <see cref="Advance"/>), so it stays off the caller's thread.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    // Sums of decimal fractions are not exact; a due time this close counts as reached.
    private const double Slack = 1e-9;

    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private long _order;
    private double _seconds;

    public double Seconds
    {
        get { lock (_gate) { return _seconds; } }
    }

    public int PendingCount
    {
        get { lock (_gate) { return _queue.Count; } }
    }

    public void Schedule(double delaySeconds, Action work)
    {
        lock (_gate)
        {
            _queue.Enqueue(work, (_seconds + Math.Max(0, delaySeconds), _order++));
        }
    }

    /// <summary>
    /// Moves time forward and runs everything due by then, in order, on a worker thread; returns
    /// when it has run. Work scheduled meanwhile counts from its scheduler's moment.
    /// </summary>
    public void Advance(double seconds)
    {
        double target;
        lock (_gate)
        {
            target = _seconds + Math.Max(0, seconds);
        }
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            while (TakeDue(target, out var work))
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    failure ??= e;
                }
            }
        })
        {
            IsBackground = true,
            Name = "Manual ad scheduler",
        };
        worker.Start();
        if (!worker.Join(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("ad work did not finish");
        }
        lock (_gate)
        {
            _seconds = Math.Max(_seconds, target);
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("ad work failed: " + failure.Message, failure);
        }
    }

    /// <summary>Runs what is due now without moving time.</summary>
    public void RunDue() => Advance(0);

    private bool TakeDue(double target, out Action work)
    {
        lock (_gate)
        {
            if (_queue.TryPeek(out var next, out var key) && key.Due <= target + Slack)
            {
                _queue.Dequeue();
                _seconds = Math.Max(_seconds, key.Due);
                work = next;
                return true;
            }
        }
        work = null!;
        return false;
    }
}
