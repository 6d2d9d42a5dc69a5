/*
 * Checks on which thread and in which order the ad network's callbacks run. Two tests use a manual
 * scheduler, whose work waits for the test; the other two run in real time, one on
 * WorkerAdScheduler itself and one on the scheduler the network takes when it is given none. The
 * real-time tests wait on signals with a five-second limit, so a callback that never comes fails
 * the test instead of hanging it.
 */
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

public class ThreadTests
{
    [Fact]
    public void EveryEventArrivesOffTheMainThread()
    {
        using var rig = new NetworkRig(new SimulatedAdSettings { RewardSeconds = 1 });
        var n = rig.Network;
        var events = new AdEvents();
        n.Initialize(() => events.Add("Initialized"));
        n.AppStateChanged += s => events.Add("AppState:" + s);
        var rewarded = n.CreateRewarded(n.TestUnit(AdFormat.Rewarded));
        events.Watch(rewarded);
        var banner = n.CreateBanner(n.TestUnit(AdFormat.Banner), new AdSize(1080, 150), AdPosition.Bottom);
        events.Watch(banner);
        var loader = n.CreateNativeLoader(n.TestUnit(AdFormat.Native));
        loader.Loaded += _ => events.Add("NativeLoaded");
        var missing = n.CreateInterstitial(n.TestUnit(AdFormat.Interstitial));
        events.Watch(missing);

        rewarded.Load();
        banner.Load();
        loader.Load();
        n.SetAppState(AppState.Background);
        rig.Advance(1.0);
        banner.Show();
        rewarded.Show();
        // This ad was never loaded, so its Show supplies the FailedToShow entry. The rewarded ad
        // and the banner had the second above to load.
        missing.Show();
        // This second equals RewardSeconds, so the reward is earned before the close control is
        // tapped.
        rig.Advance(1.0);
        rig.Host.Tap(rig.Find("TestAdClose")!);
        // The close is reported through the scheduler; without this run "Closed" would be missing
        // from the list.
        rig.Scheduler.RunDue();

        string[] expected =
        [
            "Initialized", "AppState:Background", "Loaded", "EarnedReward:coins:1", "NativeLoaded",
            "Opened", "Paid", "FailedToShow:The ad is not loaded", "Closed",
        ];
        // The rewarded ad and the banner both record "Loaded", and order is not at issue here, so
        // distinct names are sorted and compared.
        Assert.Equal(expected.Order(), events.Names.Distinct().Order());
        Assert.False(events.AnyOnMain);
    }

    [Fact]
    public void TheRealTimeSchedulerRunsWorkByDueTimeAndThenInTheOrderGiven()
    {
        using var scheduler = new WorkerAdScheduler();
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The count must match the number of Add calls below, or the wait ends too early or runs
        // out.
        using var done = new CountdownEvent(4);
        // The name is queued before the signal, so all four are in the list when the wait ends.
        void Add(double delay, string name) => scheduler.Schedule(delay, () => { ran.Enqueue(name); done.Signal(); });

        // Given longest delay first, so the expected result cannot come from call order alone.
        // Only the two zero delays tie, and those keep the order in which they were given.
        Add(0.08, "late");
        Add(0.04, "soon");
        Add(0, "now 1");
        Add(0, "now 2");

        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(["now 1", "now 2", "soon", "late"], ran);
    }

    [Fact]
    public void TheRealTimeSchedulerRaisesEventsOnItsOwnThreadAfterTheLatency()
    {
        // The network fills only online; the host's reachability says so whatever the machine's is.
        using var host = new TestHost(scenes: new Dictionary<int, Action> { [0] = static () => { } }, scene: 0);
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings { LoadLatencySeconds = 0.005, InitializeSeconds = 0.001 });
        var testThread = Environment.CurrentManagedThreadId;
        var ad = network.CreateInterstitial(network.TestUnit(AdFormat.Interstitial));
        var loadedOn = -1;
        using var loaded = new ManualResetEventSlim();
        using var initialized = new ManualResetEventSlim();
        // The thread id is written before Set, so the test reads the final value once its wait
        // returns. The starting -1 is no real thread's id.
        ad.Loaded += () => { loadedOn = Environment.CurrentManagedThreadId; loaded.Set(); };
        // Started before Load, so the measured time covers the whole 5 ms latency.
        var started = System.Diagnostics.Stopwatch.StartNew();
        network.Initialize(initialized.Set);
        ad.Load();
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(5));
        Assert.True(initialized.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(testThread, loadedOn);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void AppStateChangesAreRaisedOnlyWhenTheStateChanges()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(scheduler: scheduler);
        var seen = new List<AppState>();
        network.AppStateChanged += seen.Add;
        // The network starts out in the foreground, so this first call raises nothing. The
        // repeated Background is dropped as well: four calls give two events, seen once the
        // scheduler runs.
        network.SetAppState(AppState.Foreground);
        network.SetAppState(AppState.Background);
        network.SetAppState(AppState.Background);
        network.SetAppState(AppState.Foreground);
        scheduler.RunDue();
        Assert.Equal([AppState.Background, AppState.Foreground], seen);
    }
}
