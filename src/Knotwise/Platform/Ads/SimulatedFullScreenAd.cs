namespace Knotwise.Platform.Ads;

/// <summary>An interstitial or app-open test ad: a full-window overlay with a close control.</summary>
internal class SimulatedFullScreenAd : IFullScreenAd
{
    protected readonly SimulatedAdNetwork Network;
    protected readonly object Gate = new();
    private readonly AdFormat _format;
    private bool _loading;
    private bool _loaded;
    private bool _showing;
    private bool _destroyed;
    // Grows with every show and close, so late work of an earlier show does nothing.
    private int _showToken;
    private Engine? _engine;
    // Main thread only.
    private GameObject? _overlay;

    public SimulatedFullScreenAd(SimulatedAdNetwork network, AdFormat format, string unitId)
    {
        Network = network;
        _format = format;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;

    /// <summary>The shown overlay's root, for the main thread; null while none is shown.</summary>
    internal GameObject? Overlay => _overlay;

    public void Load()
    {
        lock (Gate)
        {
            if (_destroyed || _loading)
            {
                return;
            }
            _loading = true;
        }
        Network.SimulateLoad(error =>
        {
            lock (Gate)
            {
                if (_destroyed)
                {
                    return;
                }
                _loading = false;
                _loaded |= error is null;
            }
            if (error is null)
            {
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke(error);
            }
        });
    }

    public bool IsLoaded()
    {
        lock (Gate)
        {
            return _loaded;
        }
    }

    public bool IsShowing
    {
        get
        {
            lock (Gate)
            {
                return _showing;
            }
        }
    }

    public void Show()
    {
        var engine = Engine.Current;
        AdError? failure = null;
        int token;
        lock (Gate)
        {
            if (_destroyed)
            {
                failure = new AdError("The ad was destroyed");
            }
            else if (_showing)
            {
                failure = new AdError("The ad is already showing");
            }
            else if (!_loaded)
            {
                failure = new AdError("The ad is not loaded");
            }
            else if (Network.Settings.ShowFails)
            {
                // A failed show uses the ad up, as on a phone: the caller loads another.
                _loaded = false;
                failure = new AdError("The ad could not be shown (show failures are switched on)");
            }
            else if (engine is null)
            {
                failure = new AdError("There is no window to show the ad in");
            }
            else
            {
                _loaded = false;
                _showing = true;
                _engine = engine;
            }
            token = ++_showToken;
        }
        if (failure is not null)
        {
            Network.Scheduler.Schedule(0, () => FailedToShow?.Invoke(failure));
            return;
        }
        Network.Cover(+1);
        SimulatedAdNetwork.OnMain(engine!, () => Present(engine!, token));
    }

    public void Destroy()
    {
        bool wasShowing;
        Engine? engine;
        lock (Gate)
        {
            if (_destroyed)
            {
                return;
            }
            _destroyed = true;
            _loaded = false;
            wasShowing = _showing;
            _showing = false;
            _showToken++;
            engine = _engine;
        }
        if (wasShowing)
        {
            Network.Cover(-1);
            if (engine is not null)
            {
                SimulatedAdNetwork.OnMain(engine, RemoveOverlay);
            }
        }
    }

    /// <summary>Seconds of the countdown drawn on the overlay; null draws none.</summary>
    protected virtual double? CountdownSeconds => null;

    /// <summary>Called on the main thread once the overlay is up.</summary>
    protected virtual void OnPresented(Engine engine, TestAdScreen screen, int token)
    {
    }

    /// <summary>Whether the show with this token is still on screen; call under <see cref="Gate"/>.</summary>
    protected bool IsCurrentShowLocked(int token) => _showing && token == _showToken;

    private void Present(Engine engine, int token)
    {
        lock (Gate)
        {
            if (!IsCurrentShowLocked(token))
            {
                return;
            }
        }
        var screen = TestAdScreens.FullScreen(_format, UnitId, CountdownSeconds, () => Close(token));
        _overlay = screen.Root;
        Network.AddFullScreenRoot(screen.Root);
        // As on a phone, the ad's own screen has every key and touch; only its close control ends it.
        engine.TakeInput(screen.Root);
        var value = Network.NextPaidValue();
        Network.Scheduler.Schedule(0, () =>
        {
            Opened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(value);
        });
        OnPresented(engine, screen, token);
    }

    private void Close(int token)
    {
        lock (Gate)
        {
            if (!IsCurrentShowLocked(token))
            {
                return;
            }
            _showing = false;
            _showToken++;
        }
        RemoveOverlay();
        Network.Cover(-1);
        Network.Scheduler.Schedule(0, () => Closed?.Invoke());
    }

    private void RemoveOverlay()
    {
        if (_overlay is { } overlay)
        {
            overlay.Engine.ReleaseInput(overlay);
        }
        _overlay?.Destroy();
        _overlay = null;
    }
}
