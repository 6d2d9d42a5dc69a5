/*
 * Keeps what callers asked for apart from what is on screen. Load, Show, Hide and Destroy only
 * change flags under a lock, then pass Refresh to SimulatedAdNetwork.OnMain, which compares those
 * flags with the strip and creates or destroys it. The strip needs both a finished load and a
 * Show, so the two may come in either order. Loaded and FailedToLoad are raised after the lock is
 * released, so a handler may call back into the banner.
 */
namespace Knotwise.Platform.Ads;

/// <summary>A test banner: a strip along the bottom of the canvas while it is loaded and shown.</summary>
internal sealed class SimulatedBannerAd : IBannerAd
{
    private readonly SimulatedAdNetwork _network;
    private readonly object _gate = new();
    private bool _loading;
    private bool _loaded;
    private bool _wanted;
    private bool _destroyed;
    // One paid impression per load, when it is first on screen.
    private bool _paidForLoad;
    /// <summary>
    /// The last engine Want found, kept so that a load finishing later knows where to send Refresh;
    /// null until then.
    /// </summary>
    private Engine? _engine;
    // Main thread only.
    private GameObject? _strip;

    public SimulatedBannerAd(SimulatedAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action<AdValue>? Paid;

    /// <summary>The strip on screen, for the main thread; null while none is.</summary>
    internal GameObject? Strip => _strip is { IsDestroyed: false } strip ? strip : null;

    public void Load()
    {
        lock (_gate)
        {
            // A call made during a pending load is dropped and gets no event of its own.
            if (_destroyed || _loading)
            {
                return;
            }
            _loading = true;
        }
        _network.SimulateLoad(error =>
        {
            Engine? engine;
            lock (_gate)
            {
                // Destroyed while loading: neither event is raised.
                if (_destroyed)
                {
                    return;
                }
                _loading = false;
                // A failed load leaves _loaded alone, so a banner from an earlier load stays up.
                if (error is null)
                {
                    _loaded = true;
                    _paidForLoad = false;
                }
                engine = _wanted ? _engine : null;
            }
            if (error is not null)
            {
                FailedToLoad?.Invoke(error);
                return;
            }
            Loaded?.Invoke();
            if (engine is not null)
            {
                SimulatedAdNetwork.OnMain(engine, Refresh);
            }
        });
    }

    public void Show() => Want(true);

    public void Hide() => Want(false);

    public void Destroy()
    {
        lock (_gate)
        {
            _destroyed = true;
        }
        Want(false);
    }

    private void Want(bool visible)
    {
        var engine = Engine.Current;
        lock (_gate)
        {
            // Once destroyed, a later Show cannot make the banner wanted again.
            _wanted = visible && !_destroyed;
            _engine = engine ?? _engine;
            engine = _engine;
        }
        if (engine is not null)
        {
            SimulatedAdNetwork.OnMain(engine, Refresh);
        }
    }

    // Brings the strip in line with the state: there while loaded and wanted, gone otherwise.
    private void Refresh()
    {
        bool visible, pay;
        lock (_gate)
        {
            visible = _wanted && _loaded && !_destroyed;
            pay = visible && !_paidForLoad;
            // Claimed under the lock, so load, show, hide, show pays once; a successful reload
            // while shown pays again.
            _paidForLoad |= pay;
        }
        // Tests Strip, not the field, so a strip destroyed elsewhere is rebuilt.
        if (visible && Strip is null)
        {
            _strip = TestAdScreens.Banner(UnitId);
            _network.KeepFullScreenInFront();
        }
        else if (!visible && _strip is not null)
        {
            _strip.Destroy();
            _strip = null;
        }
        if (pay)
        {
            var value = _network.NextPaidValue();
            _network.Scheduler.Schedule(0, () => Paid?.Invoke(value));
        }
    }
}
