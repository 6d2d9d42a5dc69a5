using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// One full-screen ad placement: the request status, the ad asked for last, whether it is on
/// screen, and the client's events, each handed to the main thread (the client raises them on
/// threads of its own) and then to the owner's steps. The owner declares the format, the unit,
/// the gate a request must pass and what each event does.
/// </summary>
public sealed class FullScreenPlacement<TAd> where TAd : class, IFullScreenAd
{
    private readonly AdFormat _format;
    private readonly Func<string> _releaseUnit;
    private readonly Func<IMobileAdsClient, string, TAd> _create;
    // Whether the ad held has answered its load with an ad.
    private bool _loaded;

    /// <param name="format">The format whose published test unit is used under Testing.</param>
    /// <param name="releaseUnit">The release unit, read at each request; revenue is reported under it.</param>
    /// <param name="create">Makes the ad for a unit.</param>
    public FullScreenPlacement(AdFormat format, Func<string> releaseUnit, Func<IMobileAdsClient, string, TAd> create)
    {
        _format = format;
        _releaseUnit = releaseUnit;
        _create = create;
    }

    /// <summary>A request goes ahead only while this says so, and only with an ad client there.</summary>
    public Func<bool> Gate { get; init; } = static () => true;

    /// <summary>The log line of each request that goes ahead.</summary>
    public string RequestingLine { get; init; } = "";

    public StaleAdEvents Stale { get; init; }

    /// <summary>
    /// When given, an owner that may go before its ad does: once it is gone, or no engine runs,
    /// nothing reaches it any more (paid events still do while an engine runs).
    /// </summary>
    public Func<bool>? OwnerGone { get; init; }

    public Action<TAd>? Loaded { get; init; }
    public Action<TAd, AdError>? FailedToLoad { get; init; }
    public Action<TAd>? Opened { get; init; }
    public Action<TAd>? Closed { get; init; }
    public Action<TAd, AdError>? FailedToShow { get; init; }
    public Action<TAd>? EarnedReward { get; init; }
    public Action? Impression { get; init; }

    /// <summary>A paid impression; by default reported under the release unit.</summary>
    public Action<AdValue>? Paid { get; init; }

    public AdRequestStatus Status { get; set; } = AdRequestStatus.OnStart;

    /// <summary>The ad asked for last, from its request until it is dropped.</summary>
    public TAd? Ad { get; private set; }

    /// <summary>That ad once its load has answered with an ad; null while it loads, after a failure, after a drop.</summary>
    public TAd? Held => _loaded ? Ad : null;

    /// <summary>Whether the ad is loaded and not yet shown, as the client says.</summary>
    public bool IsLoaded => Ad is { } ad && ad.IsLoaded();

    /// <summary>From <see cref="Show"/> until an ad's close or failed show reaches the owner.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>The unit of the last request: the format's test unit under Testing, else the release unit.</summary>
    public string UnitId { get; private set; } = "";

    /// <summary>
    /// Asks for a new ad when the gate allows and a client is there: the ad before it (one that
    /// never loaded, or failed) is released. False when nothing was asked for.
    /// </summary>
    public bool Request(AdShowType showType)
    {
        if (!Gate() || AdConventions.Client is not { } client)
        {
            return false;
        }
        UnitId = AdConventions.UnitFor(showType, _format, _releaseUnit());
        var ad = _create(client, UnitId);
        Register(ad);
        Ad?.Destroy();
        Ad = ad;
        _loaded = false;
        Status = AdRequestStatus.AdRequested;
        Log.Write(RequestingLine);
        ad.Load();
        return true;
    }

    /// <summary>Shows the ad held and keeps in mind that it is on screen.</summary>
    public void Show()
    {
        if (Ad is { } ad)
        {
            OnScreen = true;
            AdConventions.Show(ad);
        }
    }

    /// <summary>Releases the ad held; its later events are stale.</summary>
    public void Drop()
    {
        var ad = Ad;
        Forget();
        ad?.Destroy();
    }

    /// <summary>Lets go of the ad held without releasing it (one whose load failed).</summary>
    public void Forget()
    {
        Ad = null;
        _loaded = false;
    }

    private void Register(TAd ad)
    {
        var dropLoads = Stale == StaleAdEvents.Dropped;
        var dropShows = Stale != StaleAdEvents.Kept;
        ad.Loaded += () => Deliver(ad, dropLoads, () => OnLoaded(ad, null));
        ad.FailedToLoad += error => Deliver(ad, dropLoads, () => OnLoaded(ad, error));
        if (Opened is { } opened)
        {
            ad.Opened += () => Deliver(ad, dropShows, () => opened(ad));
        }
        ad.Closed += () => Deliver(ad, dropShows, () => OnLeft(ad, null));
        ad.FailedToShow += error => Deliver(ad, dropShows, () => OnLeft(ad, error));
        if (EarnedReward is { } earned && ad is IRewardedAd rewarded)
        {
            rewarded.EarnedReward += (_, _) => Deliver(ad, dropShows, () => earned(ad));
        }
        if (Impression is { } impression)
        {
            ad.ImpressionRecorded += () => Deliver(ad, false, impression, anyOwner: true);
        }
        var paid = Paid ?? (value => AdConventions.ReportRevenue(value, _releaseUnit()));
        ad.Paid += value => Deliver(ad, false, () => paid(value), anyOwner: true);
    }

    private void Deliver(TAd ad, bool dropWhenStale, Action step, bool anyOwner = false)
    {
        void Run()
        {
            if ((dropWhenStale && !ReferenceEquals(ad, Ad)) || (!anyOwner && OwnerGone is { } gone && gone()))
            {
                return;
            }
            step();
        }
        if (OwnerGone is null)
        {
            MainThread.Post(Run);
        }
        else
        {
            Engine.Current?.Post(Run);
        }
    }

    private void OnLoaded(TAd ad, AdError? error)
    {
        Status = AdRequestStatus.AdRequestCompleted;
        if (error is null)
        {
            _loaded |= ReferenceEquals(ad, Ad);
            Loaded?.Invoke(ad);
        }
        else
        {
            FailedToLoad?.Invoke(ad, error);
        }
    }

    private void OnLeft(TAd ad, AdError? error)
    {
        OnScreen = false;
        if (error is null)
        {
            Closed?.Invoke(ad);
        }
        else
        {
            FailedToShow?.Invoke(ad, error);
        }
    }
}
