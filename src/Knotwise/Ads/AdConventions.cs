using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;
using Knotwise.Services;

namespace Knotwise.Ads;

public enum AdShowType
{
    Testing = 0,
    Release = 1,
}

public enum AdRequestStatus
{
    OnStart = 0,
    AdRequested = 1,
    // The rewarded controllers' name for a load in flight.
    AdRequesting = AdRequested,
    AdRequestCompleted = 2,
}

public enum NativeAdRequestStatus
{
    NativeAdOnStart = 0,
    NativeAdRequested = 1,
    NativeAdRequestCompleted = 2,
}

public enum CurrentAppState
{
    Foreground = 0,
    Background = 1,
}

/// <summary>What every ad controller shares: the client, the unit choice, the connectivity gate, the revenue report.</summary>
public static class AdConventions
{
    /// <summary>
    /// The running engine's ad client, or null when there is none, and null as well until the
    /// player has pressed PLAY on the consent screen: no ad of any kind is asked for before.
    /// </summary>
    public static IMobileAdsClient? Client => ConsentHandler.Given ? Engine.Current?.Services.Ads : null;

    /// <summary>The published test unit of the format under Testing, else the placement's release unit.</summary>
    public static string UnitFor(AdShowType showType, AdFormat format, string releaseUnit) =>
        showType == AdShowType.Testing && Client is { } client ? client.TestUnit(format) : releaseUnit;

    /// <summary>The network counts as reachable on carrier data or a local network; the game's one answer.</summary>
    public static bool NetworkReachable => Network.IsReachable;

    /// <summary>
    /// True when there is no ad network to ask: no client, or one switched off for the run (the
    /// desktop's --no-ads). What needs a watched video is then granted without one.
    /// </summary>
    public static bool AdNetworkOff => Engine.Current?.Services.Ads is not { } client || client.AdsOff;

    // Every event goes to the analytics controller, and only while there is one. The receivers
    // hear what reached it (tests listen there); they never stand in for it.

    /// <summary>Hears each event without parameters that reached the analytics controller.</summary>
    public static Action<string>? EventReceiver { get; set; }

    /// <summary>Logs an analytics event when the analytics controller is there; otherwise nothing.</summary>
    public static void LogEvent(string name)
    {
        if (Persistent<FirebaseController>.Current is { } analytics)
        {
            analytics.LogFirebaseEvent(name);
            EventReceiver?.Invoke(name);
        }
    }

    /// <summary>Hears each event with its one text parameter ("value") that reached the analytics controller.</summary>
    public static Action<string, string>? ParameterEventReceiver { get; set; }

    /// <summary>Logs an analytics event with a "value" parameter when the analytics controller is there.</summary>
    public static void LogEvent(string name, string value)
    {
        if (Persistent<FirebaseController>.Current is { } analytics)
        {
            analytics.LogFirebaseEventWithParameters(name, value);
            ParameterEventReceiver?.Invoke(name, value);
        }
    }

    /// <summary>Hears each paid impression that reached the analytics controller, with the unit it was reported under.</summary>
    public static Action<AdValue, string>? RevenueReceiver { get; set; }

    /// <summary>
    /// Reports a paid impression under the placement's release unit, whatever units are in use:
    /// the impression event, then the running revenue sum. Without the analytics controller the
    /// impression is neither reported nor counted.
    /// </summary>
    public static void ReportRevenue(AdValue value, string releaseUnit)
    {
        if (Persistent<FirebaseController>.Current is { } analytics)
        {
            analytics.Paid_Ad_Impression(value, releaseUnit);
            analytics.Daily_Ads_Revenue(value);
            RevenueReceiver?.Invoke(value, releaseUnit);
        }
    }

    /// <summary>
    /// The fade form of hiding a loading overlay: gone at once, every time, with any fade left
    /// from before stopped; a fade then runs on the hidden overlay and leaves it clear, so it is
    /// shown again at alpha 1 by whoever shows it.
    /// </summary>
    public static void HidePanel(GameObject? overlay, ref CanvasGroup? group)
    {
        Log.Write("HidePanel called");
        if (overlay is null)
        {
            return;
        }
        var fading = OverlayGroup(overlay, ref group);
        Tween.Kill(fading);
        Tween.Alpha(fading, 0f, 0.5f, 1.5f, onComplete: () => overlay.SetActive(false));
        overlay.SetActive(false);
    }

    /// <summary>The overlay's canvas group, kept once found, added when it has none.</summary>
    public static CanvasGroup OverlayGroup(GameObject overlay, ref CanvasGroup? group) =>
        group ??= overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();

    // The full-screen ads shown on the running engine, until they are off the screen again.
    private static readonly List<IFullScreenAd> s_shown = new();
    private static Engine? s_shownOn;
    // When the last of them left the screen, in real seconds of that engine.
    private static double s_lastLeftAt = double.NegativeInfinity;

    /// <summary>Shows a full-screen ad and keeps it in mind while it is on screen (see <see cref="FullScreenAdOnScreen"/>).</summary>
    public static void Show(IFullScreenAd ad)
    {
        var engine = Engine.Current;
        Shown().Add(ad);
        // Closed and failed both end its time on screen; the client raises them on its own threads.
        void Left() => engine?.Post(() =>
        {
            if (Engine.Current == engine && s_shownOn == engine)
            {
                s_lastLeftAt = engine!.UnscaledTime;
            }
        });
        ad.Closed += Left;
        ad.FailedToShow += _ => Left();
        ad.Show();
    }

    /// <summary>
    /// Real seconds since a full-screen ad the game showed last left the screen; 0 while one is
    /// up, infinity when none has been shown.
    /// </summary>
    public static double SecondsSinceFullScreenAd =>
        FullScreenAdOnScreen ? 0 : Engine.Current is { } engine ? engine.UnscaledTime - s_lastLeftAt : double.PositiveInfinity;

    /// <summary>
    /// Whether a full-screen ad the game showed is still on screen. On a phone the game stops
    /// under an ad's own screen; this desktop runs it on, so an ad that comes up by itself (a
    /// load that answers, the return to the window) must not be put over the one up.
    /// </summary>
    public static bool FullScreenAdOnScreen
    {
        get
        {
            var shown = Shown();
            shown.RemoveAll(static a => !a.IsShowing);
            return shown.Count > 0;
        }
    }

    private static List<IFullScreenAd> Shown()
    {
        if (s_shownOn != Engine.Current)
        {
            s_shown.Clear();
            s_shownOn = Engine.Current;
            s_lastLeftAt = double.NegativeInfinity;
        }
        return s_shown;
    }

    /// <summary>The after-ad resume step's host call.</summary>
    public static void ResumeHost() => Engine.Current?.Services.Host?.ResumeHost();
}
