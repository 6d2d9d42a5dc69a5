using System.Globalization;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Analytics;
using Knotwise.Screens;

namespace Knotwise.Services;

/// <summary>
/// The analytics side of the controller: screen and button events, every paid impression, and
/// the running revenue sum that is reported once it reaches a cent.
/// </summary>
public sealed partial class FirebaseController
{
    public const string PaidImpressionEvent = "paid_ad_impression";
    public const string DailyAdsRevenueEvent = "Daily_Ads_Revenue";
    public const string AdNetworkName = "Admob";

    // Revenue is reported in steps of at least this many currency units.
    private const double ReportStep = 0.01;
    private const double MicrosPerUnit = 1_000_000;

    // The consent screen's own events wait here until PLAY; a player who quits there leaves none behind.
    private const int MostHeld = 64;

    /// <summary>The analytics client the game runs with, or null when it has none.</summary>
    private static IAnalyticsClient? AnalyticsClient => Engine.Current?.Services.Analytics;

    // Events from before the consent, in order; null parameters: an event sent without any.
    private readonly List<(string Name, AnalyticsParameter[]? Parameters)> _held = new();
    private bool _heldOverflowReported;

    /// <summary>Sends an event without parameters, whether or not the services check has passed.</summary>
    public void LogFirebaseEvent(string EventName)
    {
        RecentEvents.Add(Time.Now, EventName);
        Hand(EventName, null);
    }

    /// <summary>Sends an event with one text parameter, "value".</summary>
    public void LogFirebaseEventWithParameters(string EventName, string parameter) =>
        Send(EventName, new AnalyticsParameter("value", parameter));

    // Every event with parameters leaves here; the inspector keeps the latest.
    private void Send(string name, params AnalyticsParameter[] parameters)
    {
        RecentEvents.Add(Time.Now, name, parameters);
        Hand(name, parameters);
    }

    // To the client once the player has pressed PLAY, after whatever waited for that; held until then.
    private void Hand(string name, AnalyticsParameter[]? parameters)
    {
        if (!ConsentHandler.Given)
        {
            if (_held.Count < MostHeld)
            {
                _held.Add((name, parameters));
            }
            else if (!_heldOverflowReported)
            {
                _heldOverflowReported = true;
                Log.Write($"More than {MostHeld} events came before the consent; the later ones are dropped");
            }
            return;
        }
        RecordHeldEvents();
        HandToClient(name, parameters);
    }

    /// <summary>Hands the events that came before the consent to the client, in their order.</summary>
    private void RecordHeldEvents()
    {
        if (_held.Count == 0)
        {
            return;
        }
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (name, parameters) in held)
        {
            HandToClient(name, parameters);
        }
    }

    private static void HandToClient(string name, AnalyticsParameter[]? parameters)
    {
        if (parameters is null)
        {
            AnalyticsClient?.LogEvent(name);
        }
        else
        {
            AnalyticsClient?.LogEvent(name, parameters);
        }
    }

    /// <summary>
    /// Switches the client's collection on. Called once the services check has passed, from
    /// whatever thread that check finishes on; the client's switch takes any thread.
    /// </summary>
    public static void EnableAnalyticsCollection() => AnalyticsClient?.SetAnalyticsCollectionEnabled(true);

    /// <summary>Sends "paid_ad_impression" for one paid impression; nothing before the services check has passed.</summary>
    public void Paid_Ad_Impression(AdValue adValue, string adUnitId)
    {
        if (Persistent<FirebaseController>.Current is null || !ServicesAvailable)
        {
            return;
        }
        Send(PaidImpressionEvent,
            new AnalyticsParameter("value", adValue.Value / MicrosPerUnit),
            new AnalyticsParameter("currency", adValue.CurrencyCode),
            new AnalyticsParameter("precision", PrecisionName(adValue.Precision)),
            new AnalyticsParameter("adunitid", adUnitId),
            new AnalyticsParameter("network", AdNetworkName));
    }

    /// <summary>
    /// Adds an impression to the stored sum and reports the sum once it reaches a cent. The sum
    /// is a float in the store: added in double, rounded to float, and compared widened back to
    /// double, so a lone 0.01 (just below it as a float) waits for the next impression. Over the
    /// step the sum starts again from 0, reported or not.
    /// </summary>
    public void Daily_Ads_Revenue(AdValue adValue)
    {
        var value = adValue.Value / MicrosPerUnit;
        double stored = Prefs.GetFloat(StoredKeys.RevenueCache, 0f);
        var sum = (float)(value + stored);
        var next = sum;
        if ((double)sum >= ReportStep)
        {
            LogFirebaseAdRevenueEvent(sum, adValue);
            next = 0f;
        }
        Prefs.SetFloat(StoredKeys.RevenueCache, next);
        Prefs.Save();
    }

    /// <summary>Sends "Daily_Ads_Revenue" with the sum, in the currency of the impression that crossed the step.</summary>
    internal void LogFirebaseAdRevenueEvent(float sum, AdValue adValue)
    {
        if (Persistent<FirebaseController>.Current is null || !ServicesAvailable)
        {
            return;
        }
        Send(DailyAdsRevenueEvent,
            new AnalyticsParameter("value", (double)sum),
            new AnalyticsParameter("currency", adValue.CurrencyCode));
    }

    private static string PrecisionName(AdValuePrecision precision) => precision switch
    {
        AdValuePrecision.Unknown => "Unknown",
        AdValuePrecision.Estimated => "Estimated",
        AdValuePrecision.PublisherProvided => "PublisherProvided",
        AdValuePrecision.Precise => "Precise",
        _ => ((int)precision).ToString(CultureInfo.InvariantCulture),
    };
}
