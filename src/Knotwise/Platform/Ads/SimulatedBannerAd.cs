namespace Knotwise.Platform.Ads;

/// <summary>
/// A test banner: a strip at its edge of the canvas from its load until it is hidden or
/// destroyed. The strip sits in the scene's banner layer and follows the banner into each new
/// scene's layer; full-screen ads stay in front of it.
/// </summary>
internal sealed class SimulatedBannerAd : IBannerAd
{
    private readonly SimulatedAdNetwork _network;
    private readonly object _gate = new();
    private bool _loading;
    private bool _loaded;
    // A banner view goes on screen when it loads, unless it was hidden.
    private bool _wanted = true;
    private bool _destroyed;
    // One paid impression per load, when it is first on screen.
    private bool _paidForLoad;
    private Engine? _engine;
    // Main thread only.
    private GameObject? _strip;

    public SimulatedBannerAd(SimulatedAdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        _engine = Engine.Current;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    /// <summary>The strip on screen, for the main thread; null while none is.</summary>
    internal GameObject? Strip => _strip is { IsDestroyed: false } strip ? strip : null;

    public void Load()
    {
        lock (_gate)
        {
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
                if (_destroyed)
                {
                    return;
                }
                _loading = false;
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
            _wanted = visible && !_destroyed;
            _engine = engine ?? _engine;
            engine = _engine;
        }
        if (engine is not null)
        {
            SimulatedAdNetwork.OnMain(engine, Refresh);
        }
    }

    // A test ad has no advertiser's page: the player is there and back at once.
    private void Press() => _network.Scheduler.Schedule(0, () =>
    {
        Opened?.Invoke();
        Closed?.Invoke();
    });

    // Brings the strip in line with the state: there while loaded and wanted, gone otherwise.
    private void Refresh()
    {
        bool visible, pay;
        lock (_gate)
        {
            visible = _wanted && _loaded && !_destroyed;
            pay = visible && !_paidForLoad;
            _paidForLoad |= pay;
        }
        if (visible && Strip is null && _engine is { } engine)
        {
            var layer = engine.FindObjectOfType<BannerLayer>()?.GameObject;
            _strip = TestAdScreens.Banner(UnitId, Size, Position, layer, Press);
            // Gone with its scene: back in the next scene's layer.
            _strip.AddComponent<BannerStrip>().Lost = Refresh;
            _network.KeepFullScreenInFront();
        }
        else if (!visible && _strip is not null)
        {
            if (_strip.GetComponent<BannerStrip>() is { } strip)
            {
                strip.Lost = null;
            }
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
