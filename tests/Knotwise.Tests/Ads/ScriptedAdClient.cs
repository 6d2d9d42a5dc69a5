/*
 * Plays the part of the ad network in tests and keeps a record of what the game asks of it. Load,
 * Show and Destroy calls only change counters and flags here; an outcome happens when the test
 * calls a method such as CompleteLoad, FailLoad or Close on the recorded object. That method
 * updates any state first, then raises its event through OffThread, which runs the handlers on a
 * worker thread while the test's thread waits. Game code that defers its reaction to the main loop
 * therefore needs a frame stepped before the test can see the effect.
 */
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Tests.Ads;

/// <summary>
/// An ad client whose loads finish when the test says so, raising every event from another
/// thread, as a real client does.
/// </summary>
public sealed class ScriptedAdClient : IMobileAdsClient
{
    /// <summary>
    /// Kept in order of creation. Interstitial, rewarded and app-open ads share this list, so a
    /// test picks one out by its Format or UnitId.
    /// </summary>
    public List<ScriptedAd> Created { get; } = new();
    public List<ScriptedNativeLoader> NativeLoaders { get; } = new();
    public List<ScriptedBanner> Banners { get; } = new();
    public int Initializations { get; private set; }

    public event Action<AppState>? AppStateChanged;

    public void Initialize(Action onComplete)
    {
        // Counted before the callback runs, so code inside the callback already sees the new
        // number.
        Initializations++;
        OffThread.Raise(onComplete);
    }

    public IFullScreenAd CreateInterstitial(string unitId) => Add(new ScriptedAd(unitId, AdFormat.Interstitial));
    public IRewardedAd CreateRewarded(string unitId) => Add(new ScriptedAd(unitId, AdFormat.Rewarded));
    public IFullScreenAd CreateAppOpen(string unitId) => Add(new ScriptedAd(unitId, AdFormat.AppOpen));
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        // The initializer runs before the banner joins the list, so Banners[^1] is still the one
        // before it. The first banner has no predecessor and counts as true.
        var banner = new ScriptedBanner(unitId, size, position)
        {
            PreviousDestroyedFirst = Banners.Count == 0 || Banners[^1].Destroyed,
        };
        Banners.Add(banner);
        return banner;
    }

    /// <summary>Half the width, so a test sees the controller pass the size on rather than make one up.</summary>
    public AdSize AnchoredAdaptiveBannerSize(float width) => new(width, (width == AdSize.FullWidth ? 1080 : width) / 2);

    public INativeAdLoader CreateNativeLoader(string unitId)
    {
        var loader = new ScriptedNativeLoader(unitId);
        NativeLoaders.Add(loader);
        return loader;
    }

    public string TestUnit(AdFormat format) => "test/" + format;

    /// <summary>Ads switched off for the run, as the desktop's --no-ads does.</summary>
    public bool AdsOff { get; set; }

    public void RaiseAppState(AppState state) => OffThread.Raise(() => AppStateChanged?.Invoke(state));

    /// <summary>
    /// The query is lazy: each enumeration filters Created afresh and includes ads made since the
    /// call.
    /// </summary>
    public IEnumerable<ScriptedAd> OfUnit(string unit) => Created.Where(a => a.UnitId == unit);

    /// <summary>
    /// Returns the concrete type so that one helper serves both the IFullScreenAd and the
    /// IRewardedAd factories.
    /// </summary>
    private ScriptedAd Add(ScriptedAd ad)
    {
        Created.Add(ad);
        return ad;
    }
}

internal static class OffThread
{
    /// <summary>Runs the event on a worker thread and waits, so the test knows it has been raised.</summary>
    public static void Raise(Action raise)
    {
        // Taken before the task starts, because inside the task the current thread is the worker.
        var caller = Environment.CurrentManagedThreadId;
        var ran = Task.Run(() =>
        {
            if (Environment.CurrentManagedThreadId == caller)
            {
                throw new InvalidOperationException("the event must come from another thread");
            }
            raise();
        });
        // An exception thrown by a handler, or by the thread check, comes out of this wait as an
        // AggregateException, so it fails the test at the call that raised the event.
        ran.Wait(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// One class covers the three full-screen formats, since a rewarded ad is also a full-screen ad.
/// Format alone tells them apart.
/// </summary>
public sealed class ScriptedAd(string unitId, AdFormat format) : IRewardedAd
{
    /// <summary>
    /// Set by CompleteLoad and cleared by Show, so one load is good for one show. FailLoad and
    /// Destroy leave it as it was.
    /// </summary>
    private bool _loaded;

    public string UnitId { get; } = unitId;
    public AdFormat Format { get; } = format;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;
    public event Action<string, double>? EarnedReward;
    public event Action? ImpressionRecorded;

    public void Load() => Loads++;
    public bool IsLoaded() => _loaded;

    /// <summary>
    /// Raises no event and does not look at _loaded, so a show that comes too early is still
    /// counted. The test decides what follows with Open, Close or FailShow.
    /// </summary>
    public void Show()
    {
        Shows++;
        _loaded = false;
        IsShowing = true;
    }

    public bool IsShowing { get; private set; }

    public void Destroy() => Destroyed = true;

    public void CompleteLoad()
    {
        // Must come before the event, or a handler that asks IsLoaded would be told no.
        _loaded = true;
        OffThread.Raise(() => Loaded?.Invoke());
    }

    public void FailLoad() => OffThread.Raise(() => FailedToLoad?.Invoke(new AdError("no fill")));
    public void Open() => OffThread.Raise(() => Opened?.Invoke());
    public void Close()
    {
        // Cleared before the event, so a handler for Closed finds the ad no longer showing.
        IsShowing = false;
        OffThread.Raise(() => Closed?.Invoke());
    }
    public void Impression() => OffThread.Raise(() => ImpressionRecorded?.Invoke());
    public void FailShow()
    {
        IsShowing = false;
        OffThread.Raise(() => FailedToShow?.Invoke(new AdError("cannot show")));
    }
    public void Pay(long micros) => OffThread.Raise(() => Paid?.Invoke(new AdValue(micros, "USD", AdValuePrecision.Estimated)));
    /// <summary>
    /// Only grants the reward. The ad stays showing until Close, so the test chooses which of the
    /// two comes first.
    /// </summary>
    public void Reward() => OffThread.Raise(() => EarnedReward?.Invoke("coins", 1));
}

public sealed class ScriptedBanner(string unitId, AdSize size, AdPosition position) : IBannerAd
{
    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int Loads { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>Whether the banner before this one was destroyed by the time this one was made.</summary>
    public bool PreviousDestroyedFirst { get; init; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    public void Load() => Loads++;
    /// <summary>
    /// Showing and hiding leave no record, so a test cannot observe them through this class.
    /// </summary>
    public void Show() { }
    public void Hide() { }
    public void Destroy() => Destroyed = true;

    public void CompleteLoad() => OffThread.Raise(() => Loaded?.Invoke());
    public void FailLoad(string message = "no fill") => OffThread.Raise(() => FailedToLoad?.Invoke(new AdError(message)));
    public void Open() => OffThread.Raise(() => Opened?.Invoke());
    public void Close() => OffThread.Raise(() => Closed?.Invoke());
    public void Pay(long micros) => OffThread.Raise(() => Paid?.Invoke(new AdValue(micros, "USD", AdValuePrecision.Estimated)));
}

public sealed class ScriptedNativeLoader(string unitId) : INativeAdLoader
{
    public string UnitId { get; } = unitId;
    public int Loads { get; private set; }

    public event Action<INativeAd>? Loaded;
    public event Action<AdError>? FailedToLoad;

    public void Load() => Loads++;

    /// <summary>
    /// Each call makes a separate ad and returns it after the handlers have been given it, so the
    /// test can inspect the same object the game received.
    /// </summary>
    public ScriptedNativeAd Deliver()
    {
        var ad = new ScriptedNativeAd();
        OffThread.Raise(() => Loaded?.Invoke(ad));
        return ad;
    }

    public void Fail() => OffThread.Raise(() => FailedToLoad?.Invoke(new AdError("no fill")));
}

public sealed class ScriptedNativeAd : INativeAd
{
    /// <summary>
    /// The buffers hold four bytes a pixel: 200 x 100 x 4 here, 10 x 10 x 4 = 400 for the icon and
    /// 4 x 4 x 4 = 64 for the logo. A changed size needs its buffer changed with it.
    /// </summary>
    public IReadOnlyList<Sprite> ImageTextures { get; } = [Sprite.FromPixels("main", 200, 100, new byte[200 * 100 * 4])];
    public Sprite? IconTexture { get; } = Sprite.FromPixels("icon", 10, 10, new byte[400]);
    public Sprite? AdChoicesLogoTexture { get; } = Sprite.FromPixels("choices", 4, 4, new byte[64]);
    public string Headline => "A headline";
    public string CallToAction => "Install";
    public List<string> Registered { get; } = new();
    public bool Destroyed { get; private set; }
    public int Clicks => 0;

    public bool RegisterIconImageGameObject(GameObject view) => Register("icon", view);
    public bool RegisterAdChoicesLogoGameObject(GameObject view) => Register("choices", view);
    public bool RegisterHeadlineTextGameObject(GameObject view) => Register("headline", view);
    public bool RegisterCallToActionGameObject(GameObject view) => Register("cta", view);
    public void Destroy() => Destroyed = true;

    private bool Register(string what, GameObject view)
    {
        // Entries such as "icon:" plus the view's name are kept in call order, repeats included,
        // so a test can check which view was registered for which part.
        Registered.Add(what + ":" + view.Name);
        return true;
    }
}
