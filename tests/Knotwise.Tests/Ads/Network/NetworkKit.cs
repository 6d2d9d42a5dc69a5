/*
 * Holds the shared pieces for testing ads against the simulated network. NetworkRig joins a
 * TestHost to a SimulatedAdNetwork on a manual scheduler, so ad time and engine frames move apart:
 * the scheduler's Advance moves only the clock, the rig's Advance also steps a frame. AdEvents
 * records events as they are raised, so Watch must come before the Load or Show whose events
 * matter. SceneButton.Build can be given to the rig as its scene, to see whether touches reach it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

/// <summary>Every event an ad raised, in order, with whether it arrived on the main thread.</summary>
internal sealed class AdEvents
{
    /// <summary>
    /// Handlers may run on a worker thread while a test reads, so the queue is a concurrent one
    /// that keeps the order of adding.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, bool OnMain)> _events = new();

    public ConcurrentQueue<AdValue> Paid { get; } = new();

    /// <summary>
    /// The thread is tested here, inside the handler, because asked later it would be the reader's
    /// thread.
    /// </summary>
    public void Add(string name) => _events.Enqueue((name, MainThread.IsCurrent));

    public string[] Names => _events.Select(e => e.Name).ToArray();

    public bool AnyOnMain => _events.Any(e => e.OnMain);

    public int Count => _events.Count;

    /// <summary>
    /// Several ads may share one recorder, but the names do not say which ad raised them: two
    /// watched ads that load give two "Loaded" entries.
    /// </summary>
    public AdEvents Watch(IFullScreenAd ad)
    {
        ad.Loaded += () => Add("Loaded");
        ad.FailedToLoad += e => Add("FailedToLoad:" + e.Message);
        ad.Opened += () => Add("Opened");
        ad.Closed += () => Add("Closed");
        ad.FailedToShow += e => Add("FailedToShow:" + e.Message);
        // The value goes in before the name, so a reader who sees "Paid" also finds its value.
        ad.Paid += v => { Paid.Enqueue(v); Add("Paid"); };
        if (ad is IRewardedAd rewarded)
        {
            rewarded.EarnedReward += (type, amount) => Add($"EarnedReward:{type}:{amount}");
        }
        return this;
    }

    public AdEvents Watch(IBannerAd ad)
    {
        ad.Loaded += () => Add("Loaded");
        ad.FailedToLoad += e => Add("FailedToLoad:" + e.Message);
        ad.Paid += v => { Paid.Enqueue(v); Add("Paid"); };
        return this;
    }
}

/// <summary>A headless engine on an empty scene plus a simulated network on a manual scheduler.</summary>
internal sealed class NetworkRig : IDisposable
{
    public NetworkRig(SimulatedAdSettings? settings = null, Action? scene = null)
    {
        Host = new TestHost(scenes: new Dictionary<int, Action> { [0] = scene ?? (() => _ = new GameObject("Scene")) }, scene: 0);
        // Scheduler has a property initializer, which runs before this constructor body, so it is
        // ready to be handed over here.
        Network = new SimulatedAdNetwork(settings ?? new SimulatedAdSettings(), Scheduler);
    }

    public TestHost Host { get; }
    public ManualAdScheduler Scheduler { get; } = new();
    public SimulatedAdNetwork Network { get; }

    /// <summary>Moves the network's clock, then steps a frame so work handed to the main thread runs.</summary>
    public void Advance(double seconds)
    {
        Scheduler.Advance(seconds);
        Host.Step();
    }

    /// <summary>
    /// Advances the clock without a frame, so work waiting for the main thread has not run on
    /// return. Use it only with settings that let the load fill, or the assertion fails the test.
    /// </summary>
    public T Loaded<T>(T ad) where T : IFullScreenAd
    {
        ad.Load();
        Scheduler.Advance(Network.Settings.LoadLatencySeconds);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// A destroyed object counts as absent even if the lookup by name still returns it.
    /// </summary>
    public GameObject? Find(string name) => Host.FindByName(name) is { IsDestroyed: false } o ? o : null;

    public static List<string> Texts(GameObject root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        return texts.Select(t => t.Content).ToList();
    }

    public void Dispose()
    {
        // The host ends first, so none of its frames can run against a disposed network.
        Host.Dispose();
        Network.Dispose();
    }
}

/// <summary>A scene with one interface button under the middle of the canvas, counting its presses.</summary>
internal sealed class SceneButton
{
    public int Presses;

    public void Build()
    {
        var o = new GameObject("SceneButton");
        o.Transform.LocalPosition = Vector2.Zero;
        o.Transform.Size = new Vector2(400, 200);
        o.AddComponent<Image>().RaycastTarget = true;
        o.AddComponent<Button>().OnClick = () => Presses++;
    }
}
