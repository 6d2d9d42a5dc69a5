namespace Knotwise.Platform.Ads;

/// <summary>How exact a paid-impression value is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What one paid impression earned: micro-units of a currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

public sealed record AdError(string Message);

/// <summary>Whether the app is in front of the player.</summary>
public enum AppState
{
    Foreground = 0,
    Background = 1,
}

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>As a width: the whole width of the screen, whatever shape the window takes.</summary>
    public const float FullWidth = -1f;

    public bool IsFullWidth => Width == FullWidth;
}

/// <summary>Where on the screen a banner is anchored.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

public enum AdFormat
{
    Interstitial,
    Rewarded,
    AppOpen,
    Banner,
    Native,
}

/// <summary>
/// The ad network as the controllers see it. Every event may arrive on any thread, as a real
/// ad client's do: handlers hand their work to the main thread before touching the game.
/// </summary>
public interface IMobileAdsClient
{
    void Initialize(Action onComplete);

    IFullScreenAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
    IFullScreenAd CreateAppOpen(string unitId);
    /// <summary>A banner view for the unit, of that size, anchored there; it goes on screen when it loads.</summary>
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    INativeAdLoader CreateNativeLoader(string unitId);

    /// <summary>Raised when the app goes to the background or comes back.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>The network's own published test unit for a format.</summary>
    string TestUnit(AdFormat format);

    /// <summary>Whether ads are switched off for the whole run: every load fails, so nothing should wait for one.</summary>
    bool AdsOff => false;

    /// <summary>The anchored adaptive banner size for the current orientation at that width (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize AnchoredAdaptiveBannerSize(float width);
}

/// <summary>An interstitial or app-open ad: load it, show it once, destroy it.</summary>
public interface IFullScreenAd
{
    string UnitId { get; }

    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action<AdError>? FailedToShow;
    event Action<AdValue>? Paid;
    /// <summary>Raised once the shown ad has counted as seen.</summary>
    event Action? ImpressionRecorded;

    void Load();

    /// <summary>True from its load until it is shown.</summary>
    bool IsLoaded();

    /// <summary>True while it is on screen: from its show until it is closed or fails to show.</summary>
    bool IsShowing => false;

    void Show();
    void Destroy();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Raised when the player has watched long enough to earn the reward.</summary>
    event Action<string, double>? EarnedReward;
}

/// <summary>A banner view: on screen from its load until it is hidden or destroyed.</summary>
public interface IBannerAd
{
    string UnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }

    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    /// <summary>Raised when a press on the banner takes the player to the advertiser, and when they come back.</summary>
    event Action? Opened;
    event Action? Closed;
    event Action<AdValue>? Paid;

    void Load();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>Loads one native ad at a time and hands it over when it arrives.</summary>
public interface INativeAdLoader
{
    event Action<INativeAd>? Loaded;
    event Action<AdError>? FailedToLoad;

    void Load();
}

/// <summary>A native ad's assets and the views registered to count taps on them.</summary>
public interface INativeAd
{
    IReadOnlyList<Sprite> ImageTextures { get; }
    Sprite? IconTexture { get; }
    Sprite? AdChoicesLogoTexture { get; }
    string Headline { get; }
    string CallToAction { get; }

    bool RegisterIconImageGameObject(GameObject view);
    bool RegisterAdChoicesLogoGameObject(GameObject view);
    bool RegisterHeadlineTextGameObject(GameObject view);
    bool RegisterCallToActionGameObject(GameObject view);

    int Clicks { get; }

    void Destroy();
}
