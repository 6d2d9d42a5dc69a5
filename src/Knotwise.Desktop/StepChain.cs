namespace Knotwise.Desktop;

/// <summary>
/// Work that must not hold up its caller, run on the thread pool one step after another in the
/// order it was asked for. Its owner keeps its own state under <see cref="Gate"/>, so that what
/// it decides and the step it queues for it go together.
/// </summary>
internal sealed class StepChain
{
    private Task _last = Task.CompletedTask;

    public object Gate { get; } = new();

    /// <summary>Under the gate: true once <see cref="Close"/> has begun.</summary>
    public bool Closing { get; private set; }

    // Under the gate: the step runs on the thread pool after the one before it, never inline.
    public Task Then(Func<Task> step) =>
        _last = _last.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    /// <inheritdoc cref="Then(Func{Task})"/>
    public Task<T> Then<T>(Func<Task<T>> step)
    {
        var next = _last.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        _last = next;
        return next;
    }

    /// <summary>
    /// The first call marks the chain closing, queues <paramref name="lastSteps"/> (run under the
    /// gate), and waits at most <paramref name="wait"/> for all that is queued; false on later calls.
    /// </summary>
    public bool Close(TimeSpan wait, Action? lastSteps = null)
    {
        Task last;
        lock (Gate)
        {
            if (Closing)
            {
                return false;
            }
            Closing = true;
            lastSteps?.Invoke();
            last = _last;
        }
        try
        {
            last.Wait(wait);
        }
        catch (AggregateException)
        {
            // Steps catch their own faults; nothing to add here.
        }
        return true;
    }
}
