/*
 * Checks WorkerQueue, where writers add single items and a worker takes what is waiting as a
 * batch. After Complete, TryAdd answers false, while TakeAsync hands out what is left and then
 * null, which ends the worker's loop. The waits have time limits, so a queue that hangs fails the
 * test.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class WorkerQueueTests
{
    // The worker takes batches while four writers add; it ends when the queue is complete and empty.
    [Fact]
    public async Task EveryItemReachesTheWorkerOnceInEachWritersOrderThenItEnds()
    {
        const int writers = 4, each = 5000;
        using var queue = new WorkerQueue<(int Writer, int Index)>();
        var received = new List<(int Writer, int Index)>();
        var batches = 0;
        var worker = Task.Run(async () =>
        {
            while (await queue.TakeAsync() is { } batch)
            {
                batches++;
                received.AddRange(batch);
            }
        });

        var wrote = OtherThreads.Run(TimeSpan.FromSeconds(30), Enumerable.Range(0, writers).Select(w => (Action)(() =>
        {
            for (var i = 0; i < each; i++)
            {
                Assert.True(queue.TryAdd((w, i)));
            }
        })).ToArray());
        // Comes before the checks because the worker's loop ends only on null, and null needs a
        // completed queue.
        queue.Complete();

        Assert.True(wrote);
        await worker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(writers * each, received.Count);
        for (var w = 0; w < writers; w++)
        {
            Assert.Equal(Enumerable.Range(0, each), received.Where(r => r.Writer == w).Select(r => r.Index));
        }
        // Grouping depends on timing: anything from one batch of 20,000 items to 20,000 batches of
        // one.
        Assert.InRange(batches, 1, writers * each);
    }

    [Fact]
    public async Task WhatWasQueuedBeforeTheEndIsStillTakenAndNothingAfterIt()
    {
        using var queue = new WorkerQueue<string>();
        Assert.True(queue.TryAdd("a"));
        Assert.True(queue.TryAdd("b"));
        queue.Complete();
        // Completing twice must be harmless.
        queue.Complete();

        Assert.False(queue.TryAdd("late"));
        Assert.Equal(["a", "b"], (await queue.TakeAsync().WaitAsync(TimeSpan.FromSeconds(10)))!);
        Assert.Null(await queue.TakeAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task AWorkerWaitsForTheFirstItem()
    {
        using var queue = new WorkerQueue<int>();
        var waiting = queue.TakeAsync();
        // Nothing has been added, so the take must still be pending; the add below completes this
        // same task.
        Assert.False(waiting.IsCompleted);

        queue.TryAdd(7);

        Assert.Equal([7], (await waiting.WaitAsync(TimeSpan.FromSeconds(10)))!);
    }
}
