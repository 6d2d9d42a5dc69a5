/*
 * Stands in for the ad network during a monkey run, with every chance drawn from the Random it is
 * given. MonkeyRun calls Tick once per event, and that count is the clock for all delays. An ad's
 * Load goes through Ask, which queues an answer, and Tick hands the answer over through OffThread
 * once it is due. Full-screen ads are also ticked themselves: Show only sets flags and puts up the
 * screen, and the next Tick raises the events that follow.
 */
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Tests.Ads;

namespace Knotwise.Tests.Monkey;

/// <summary>
/// An ad network whose every answer the monkey draws: a load succeeds or fails some events
/// later, or never answers at all; a show may fail; a shown ad is a full-window screen that
/// holds all input until its close control is pressed, as the desktop's test ads are. Events
/// come from another thread, as a real client's do.
/// </summary>
internal sealed class MonkeyAdClient(Random random, Func<bool> online) : IMobileAdsClient
{
    public const string CloseName = "MonkeyAdClose";

    private readonly List<MonkeyLoad> _loads = new();
    /// <summary>
    /// Holds full-screen ads only, as banners and native loaders are not added. A destroyed ad
    /// stays until the next one is created.
    /// </summary>
    private readonly List<MonkeyFullScreenAd> _ads = new();
    private long _event;

    public event Action<AppState>? AppStateChanged;

    /// <summary>The full-screen ads on screen now: shown, not yet closed, failed or destroyed.</summary>
    public IEnumerable<MonkeyFullScreenAd> Showing => _ads.Where(static a => a.IsShowing);

    public int ShowingCount
    {
        get
        {
            var n = 0;
            foreach (var ad in _ads)
            {
                if (ad.IsShowing)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public int LoadsAsked { get; private set; }
    public int LoadsNeverAnswered { get; private set; }
    public int Shows { get; private set; }

    public void Initialize(Action onComplete) => OffThread.Raise(onComplete);

    public IFullScreenAd CreateInterstitial(string unitId) => Add(new MonkeyFullScreenAd(this, unitId, AdFormat.Interstitial));
    public IRewardedAd CreateRewarded(string unitId) => Add(new MonkeyFullScreenAd(this, unitId, AdFormat.Rewarded));
    public IFullScreenAd CreateAppOpen(string unitId) => Add(new MonkeyFullScreenAd(this, unitId, AdFormat.AppOpen));
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new MonkeyBanner(this, unitId, size, position);
    public INativeAdLoader CreateNativeLoader(string unitId) => new MonkeyNativeLoader(this);
    public AdSize AnchoredAdaptiveBannerSize(float width) => new(width, 150);
    public string TestUnit(AdFormat format) => "monkey/" + format;

    public void RaiseAppState(AppState state) => OffThread.Raise(() => AppStateChanged?.Invoke(state));

    private MonkeyFullScreenAd Add(MonkeyFullScreenAd ad)
    {
        // Drops destroyed ads here, so that a long run does not tick an ever longer list.
        _ads.RemoveAll(static a => a.Destroyed && !a.IsShowing);
        _ads.Add(ad);
        return ad;
    }

    /// <summary>Draws what becomes of a load: an answer some events from now, or none ever.</summary>
    internal void Ask(Action<bool> answer)
    {
        LoadsAsked++;
        // One roll decides between three outcomes: below 0.12 there is no answer, from 0.12 up to
        // 0.75 the load fills, and from 0.75 it fails. A roll of 0.5 therefore fills, if the
        // network is on when the answer comes due.
        var roll = random.NextDouble();
        if (roll < 0.12)
        {
            // The answer is dropped for good, so the asking object's _loading stays true and its
            // later Load calls return at once.
            LoadsNeverAnswered++;
            return;
        }
        var fills = roll < 0.75;
        // Mostly within a second or two of play; now and then much later.
        var after = random.NextDouble() < 0.85 ? random.Next(1, 40) : random.Next(40, 600);
        // The delay is at least 1, so an answer waits for a later Tick. Asked at event 100 with a
        // delay of 5, it comes in the Tick that raises the count to 105.
        _loads.Add(new MonkeyLoad(_event + after, fills, answer));
    }

    internal bool DrawShowFails() => random.NextDouble() < 0.06;

    /// <summary>
    /// Gives 2 to 119 events, counted from the opening of the ad.
    /// </summary>
    internal int DrawRewardAfter() => random.Next(2, 120);

    internal void NoteShow() => Shows++;

    /// <summary>Runs, on the main thread between frames, what has come due by this monkey event.</summary>
    public void Tick()
    {
        _event++;
        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Due > _event)
            {
                continue;
            }
            // Stepping back after the removal keeps the load that moves into this place from being
            // skipped.
            _loads.RemoveAt(i--);
            // Offline, nothing fills, as on a phone.
            var fills = load.Fills && online();
            OffThread.Raise(() => load.Answer(fills));
        }
        // Goes over a copy, because creating an ad changes _ads and would break a running
        // enumeration.
        foreach (var ad in _ads.ToArray())
        {
            ad.Tick(_event);
        }
    }

    private sealed record MonkeyLoad(long Due, bool Fills, Action<bool> Answer);
}

/// <summary>
/// One class serves all three full-screen formats; only a rewarded one ever gets a reward time. An
/// ad goes from loading to loaded to showing, and a show uses up the load, so it must be loaded
/// again before the next.
/// </summary>
internal sealed class MonkeyFullScreenAd(MonkeyAdClient network, string unitId, AdFormat format) : IRewardedAd
{
    /// <summary>
    /// Guards the state flags, since load answers arrive on another thread while the game calls
    /// Show or Destroy.
    /// </summary>
    private readonly object _gate = new();
    private bool _loading;
    private bool _loaded;
    private bool _showing;
    private bool _opened;
    private bool _showFailed;
    /// <summary>
    /// The largest value means that no reward is due.
    /// </summary>
    private long _rewardAt = long.MaxValue;
    private long _event;
    private GameObject? _screen;

    public string UnitId { get; } = unitId;
    public AdFormat Format { get; } = format;
    public bool Destroyed { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;
    public event Action<string, double>? EarnedReward;
    public event Action? ImpressionRecorded;

    public void Load()
    {
        lock (_gate)
        {
            if (Destroyed || _loading || _loaded)
            {
                return;
            }
            _loading = true;
        }
        network.Ask(fills =>
        {
            lock (_gate)
            {
                _loading = false;
                // An ad destroyed while its load was under way stays silent: neither Loaded nor
                // FailedToLoad is raised.
                if (Destroyed)
                {
                    return;
                }
                _loaded = fills;
            }
            // The events are raised after the lock is released, so a handler does not run while
            // holding it.
            if (fills)
            {
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke(new AdError("no fill"));
            }
        });
    }

    public bool IsLoaded()
    {
        lock (_gate)
        {
            return _loaded;
        }
    }

    public bool IsShowing
    {
        get
        {
            lock (_gate)
            {
                return _showing;
            }
        }
    }

    public void Show()
    {
        lock (_gate)
        {
            // A show that cannot happen is only noted here; FailedToShow follows at the next Tick.
            if (Destroyed || !_loaded || _showing)
            {
                _showFailed = true;
                return;
            }
            // Shown or not, an ad is used up by its show.
            _loaded = false;
            if (network.DrawShowFails())
            {
                _showFailed = true;
                return;
            }
            _showing = true;
            _opened = false;
        }
        network.NoteShow();
        // The screen goes up at once, as a phone's ad activity does; it opens at the next event.
        _screen = BuildScreen();
        Engine.Current!.TakeInput(_screen);
    }

    /// <summary>
    /// Takes the ad off the screen without raising Closed.
    /// </summary>
    public void Destroy()
    {
        lock (_gate)
        {
            Destroyed = true;
            _loaded = false;
            _showing = false;
        }
        RemoveScreen();
    }

    internal void Tick(long now)
    {
        _event = now;
        bool failed, open;
        // Reads and resets the flags in one step, so a failed show and an opening are each
        // reported once.
        lock (_gate)
        {
            failed = _showFailed;
            _showFailed = false;
            open = _showing && !_opened;
            _opened |= open;
        }
        if (failed)
        {
            OffThread.Raise(() => FailedToShow?.Invoke(new AdError("cannot show")));
        }
        if (open)
        {
            if (Format == AdFormat.Rewarded)
            {
                // Opened at event 50 with a draw of 10, the reward comes at event 60. The draw is
                // at least 2, so it cannot fall in the same Tick as the opening.
                _rewardAt = now + network.DrawRewardAfter();
            }
            OffThread.Raise(() =>
            {
                Opened?.Invoke();
                ImpressionRecorded?.Invoke();
                Paid?.Invoke(new AdValue(1200, "USD", AdValuePrecision.Estimated));
            });
        }
        // An ad closed before its time is no longer showing and gives no reward; the next opening
        // sets a new time.
        if (IsShowing && now >= _rewardAt)
        {
            _rewardAt = long.MaxValue;
            OffThread.Raise(() => EarnedReward?.Invoke("coins", 1));
        }
    }

    /// <summary>
    /// The root covers the whole canvas and catches presses, so that only the close control does
    /// anything.
    /// </summary>
    private GameObject BuildScreen()
    {
        var root = new GameObject("MonkeyAd " + Format);
        root.MakeOverlay();
        root.Transform.Size = RectTransform.CanvasSize;
        root.AddComponent<Image>().RaycastTarget = true;
        var close = new GameObject(MonkeyAdClient.CloseName, root);
        close.Transform.LocalPosition = new System.Numerics.Vector2(0, -700);
        close.Transform.Size = new System.Numerics.Vector2(440, 150);
        close.AddComponent<Image>().RaycastTarget = true;
        close.AddComponent<Button>().OnClick = Close;
        return root;
    }

    private void Close()
    {
        lock (_gate)
        {
            // Lets Closed be raised only once for a show, and not at all after Destroy.
            if (!_showing)
            {
                return;
            }
            _showing = false;
        }
        RemoveScreen();
        OffThread.Raise(() => Closed?.Invoke());
    }

    private void RemoveScreen()
    {
        if (_screen is { } screen)
        {
            // Cleared first, so a second call finds nothing to remove.
            _screen = null;
            if (!screen.IsDestroyed)
            {
                screen.Engine.ReleaseInput(screen);
                screen.Destroy();
            }
        }
    }

    public override string ToString() => $"{Format} {UnitId}";
}

/// <summary>
/// Keeps no loaded state, unlike a full-screen ad: once an answer has come, the next Load asks
/// again.
/// </summary>
internal sealed class MonkeyBanner(MonkeyAdClient network, string unitId, AdSize size, AdPosition position) : IBannerAd
{
    private bool _destroyed;
    private bool _loading;

    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    // A press on a banner is not part of this monkey's play.
#pragma warning disable CS0067
    public event Action? Opened;
    public event Action? Closed;
#pragma warning restore CS0067
    public event Action<AdValue>? Paid;

    public void Load()
    {
        if (_destroyed || _loading)
        {
            return;
        }
        _loading = true;
        network.Ask(fills =>
        {
            _loading = false;
            if (_destroyed)
            {
                return;
            }
            if (fills)
            {
                Loaded?.Invoke();
                Paid?.Invoke(new AdValue(300, "USD", AdValuePrecision.Estimated));
            }
            else
            {
                FailedToLoad?.Invoke(new AdError("no fill"));
            }
        });
    }

    /// <summary>
    /// Showing and hiding have no effect, and a banner does not count among the ads on screen.
    /// </summary>
    public void Show() { }
    public void Hide() { }
    public void Destroy() => _destroyed = true;
}

internal sealed class MonkeyNativeLoader(MonkeyAdClient network) : INativeAdLoader
{
    private bool _loading;

    public event Action<INativeAd>? Loaded;
    public event Action<AdError>? FailedToLoad;

    public void Load()
    {
        if (_loading)
        {
            return;
        }
        _loading = true;
        network.Ask(fills =>
        {
            // Reset before the event is raised, so that a handler can ask for the next ad straight
            // away.
            _loading = false;
            if (fills)
            {
                Loaded?.Invoke(new ScriptedNativeAd());
            }
            else
            {
                FailedToLoad?.Invoke(new AdError("no fill"));
            }
        });
    }
}
