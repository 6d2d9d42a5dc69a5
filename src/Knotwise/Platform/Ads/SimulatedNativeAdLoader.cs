/*
 * Turns each Load into one wait on the network's SimulateLoad, whose callback raises Loaded with a
 * new SimulatedNativeAd or FailedToLoad with the error; a Load that arrives during the wait is
 * dropped and raises nothing.
 */
namespace Knotwise.Platform.Ads;

/// <summary>Loads one test native ad at a time; its assets are made on the worker, as a download would be.</summary>
internal sealed class SimulatedNativeAdLoader : INativeAdLoader
{
    private readonly SimulatedAdNetwork _network;
    private readonly object _gate = new();
    private bool _loading;

    public SimulatedNativeAdLoader(SimulatedAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action<INativeAd>? Loaded;
    public event Action<AdError>? FailedToLoad;

    public void Load()
    {
        lock (_gate)
        {
            if (_loading)
            {
                return;
            }
            _loading = true;
        }
        _network.SimulateLoad(error =>
        {
            lock (_gate)
            {
                // Cleared before either event is raised, and the events run outside the lock, so a
                // handler may call Load again.
                _loading = false;
            }
            if (error is null)
            {
                Loaded?.Invoke(new SimulatedNativeAd(UnitId));
            }
            else
            {
                FailedToLoad?.Invoke(error);
            }
        });
    }
}
