using System.Diagnostics;

namespace Knotwise.Platform.Ads;

/// <summary>
/// Real time on one background thread, like an ad client's own callback thread: work runs in
/// order of its due time, one item at a time, so a network's events never overtake each other.
/// </summary>
public sealed class WorkerAdScheduler : IAdScheduler, IDisposable
{
    private readonly object _gate = new();
    // Keyed by a class rather than a (due, order) tuple: the queue's code for a struct key is not
    // precompiled, and the JIT would compile it on the game's thread at start-up.
    private readonly PriorityQueue<Action, DueTime> _queue = new();
    private readonly Action<Exception> _report;
    private Thread? _thread;
    private long _order;
    private bool _stopped;

    /// <param name="report">Told about a handler that threw; the thread carries on.</param>
    public WorkerAdScheduler(Action<Exception>? report = null) =>
        _report = report ?? (static e => Console.Error.WriteLine("An ad event handler failed: " + e));

    public void Schedule(double delaySeconds, Action work)
    {
        var due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }
            _queue.Enqueue(work, new DueTime(due, _order++));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Simulated ad network" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Drops whatever is still waiting and lets the thread end.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.Pulse(_gate);
        }
    }

    private sealed class DueTime(long due, long order) : IComparable<DueTime>
    {
        public long Due { get; } = due;
        public long Order { get; } = order;

        public int CompareTo(DueTime? other) =>
            other is null ? 1 : Due != other.Due ? Due.CompareTo(other.Due) : Order.CompareTo(other.Order);
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped)
                    {
                        return;
                    }
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var ticks = key.Due - Stopwatch.GetTimestamp();
                        if (ticks <= 0)
                        {
                            work = _queue.Dequeue();
                            break;
                        }
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(1.0, (double)ticks / Stopwatch.Frequency)));
                    }
                    else
                    {
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
                    }
                }
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                _report(e);
            }
        }
    }
}
