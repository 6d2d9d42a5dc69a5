/*
 * Checks work handed to the main thread through MainThread.Post, and the place of an overlay among
 * the engine's roots. Posted work waits in a queue until the host steps, and work posted by
 * running work waits for the step after that. The tests note what ran in a plain list, which needs
 * no lock because the posting threads only queue the closures that add to it.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class HandOverTests
{
    [Fact]
    public void WorkFromOtherThreadsRunsOnTheMainThreadInOrderNextFrame()
    {
        using var host = Host(() => Node("Empty"));
        var ran = new List<(int, bool)>();
        var posters = Enumerable.Range(0, 4).Select(t => (Action)(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                // The copy gives each closure its own number; a for loop's variable is shared, so
                // i would be read only when the work runs. Thread 2's item 7 becomes 207, and 207
                // / 100 gives the thread back below.
                var n = t * 100 + i;
                MainThread.Post(() => ran.Add((n, MainThread.IsCurrent)));
            }
        })).ToArray();
        Assert.True(OtherThreads.Run(TimeSpan.FromSeconds(10), posters));
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.True(r.Item2));
        // Each thread's work keeps its own order.
        for (var t = 0; t < 4; t++)
        {
            var mine = ran.Where(r => r.Item1 / 100 == t).Select(r => r.Item1).ToList();
            Assert.Equal(mine.Order(), mine);
        }
    }

    [Fact]
    public void WorkHandedOverWhileRunningWaitsAFrameAndAFaultStopsOnlyItself()
    {
        using var host = Host(() => Node("Empty"));
        var ran = new List<string>();
        MainThread.Post(() => { ran.Add("a"); MainThread.Post(() => ran.Add("later")); });
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        MainThread.Post(() => ran.Add("b"));
        host.Step();
        Assert.Equal(["a", "b"], ran);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
        host.Step();
        Assert.Equal(["a", "b", "later"], ran);
    }

    [Fact]
    public void AnOverlayStaysInFrontOfLaterScenesAndSurvivesThem()
    {
        using var host = Host(() => Node("Scene"), next: () => Node("Next"));
        var overlay = new GameObject("Overlay");
        overlay.MakeOverlay();
        // A root made after the overlay would be last if creation order alone decided.
        _ = new GameObject("Later");
        Assert.Same(overlay, host.Engine.Roots[^1]);
        host.Engine.LoadScene(1);
        host.Step();
        Assert.Same(overlay, host.Engine.Roots[^1]);
        Assert.False(overlay.IsDestroyed);
        Assert.Contains(host.Engine.Roots, r => r.Name == "Next");
    }
}
