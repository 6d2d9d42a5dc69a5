namespace Knotwise.Platform;

/// <summary>
/// Items handed from any thread to one worker, which takes them in batches, in the order they
/// came. A lock and two lists that swap places: the framework's channels would load a library of
/// their own, a quarter of a MiB resident for the whole run, for the game's two queues.
/// </summary>
internal sealed class WorkerQueue<T> : IDisposable
{
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private List<T> _pending = new();
    private List<T> _taken = new();
    private bool _complete;

    /// <summary>Queues <paramref name="item"/>; false once <see cref="Complete"/> was called, and the item is dropped.</summary>
    public bool TryAdd(T item)
    {
        lock (_gate)
        {
            if (_complete)
            {
                return false;
            }
            _pending.Add(item);
            if (_pending.Count > 1)
            {
                // The worker was woken for the first of them.
                return true;
            }
        }
        _wake.Release();
        return true;
    }

    /// <summary>No item is taken after this; the worker still gets those queued before it.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            if (_complete)
            {
                return;
            }
            _complete = true;
        }
        _wake.Release();
    }

    /// <summary>
    /// On the worker: the items queued since the last call, waiting for at least one; null once the
    /// queue is complete and all of it was taken. A batch is the worker's until its next call.
    /// </summary>
    public async Task<List<T>?> TakeAsync()
    {
        _taken.Clear();
        while (true)
        {
            lock (_gate)
            {
                if (_pending.Count > 0)
                {
                    (_pending, _taken) = (_taken, _pending);
                    return _taken;
                }
                if (_complete)
                {
                    return null;
                }
            }
            // A wake-up may be left from a batch already taken: the state is looked at again.
            await _wake.WaitAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => _wake.Dispose();
}
