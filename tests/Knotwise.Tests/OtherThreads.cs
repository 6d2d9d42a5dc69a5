namespace Knotwise.Tests;

/// <summary>
/// Work done on a thread of its own while the test's thread, which is the game's main thread,
/// waits for it. The test must not await here: it would carry on on another thread and the
/// frames it steps afterwards would no longer run on the main one.
/// </summary>
public static class OtherThreads
{
    /// <summary>Runs each action on a thread of its own, all at once; true when all ended within the limit.</summary>
    public static bool Run(TimeSpan limit, params Action[] actions)
    {
        var threads = actions.Select(static a => new Thread(() => a()) { IsBackground = true }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        var until = DateTime.UtcNow + limit;
        return threads.All(t => t.Join(Max(until - DateTime.UtcNow, TimeSpan.Zero)));
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
