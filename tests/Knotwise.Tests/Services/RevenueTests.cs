/*
 * Drives a headless game through paid ad impressions and checks two results: the analytics events
 * that reach the recording client, and the running sum left in the store under
 * StoredKeys.RevenueCache. Some tests call AdConventions.ReportRevenue directly; others pay
 * through scripted or simulated ads, so the payment travels the game's own callbacks. A host has
 * to be started first, because the analytics controller is found through its Persistent slot and
 * exists only while a game runs. Amounts go in as millionths of a currency unit, so 10000 is one
 * cent, the step the sum is measured against.
 */
using System.Globalization;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Analytics;
using Knotwise.Services;
using Knotwise.Tests.Ads;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Services;

/// <summary>Paid impressions and the running revenue sum, from the ad controllers' report to the analytics client.</summary>
public class RevenueTests
{
    /// <summary>
    /// An arbitrary label: it only has to come back unchanged as the adunitid parameter.
    /// </summary>
    private const string Unit = "unit/under-test";

    /// <summary>
    /// Looked up again on each use, since each test starts its own host. It throws when the
    /// controller is gone, so a test that expects its absence reads Persistent directly.
    /// </summary>
    private static FirebaseController Controller => Persistent<FirebaseController>.Current ?? throw new InvalidOperationException("no analytics controller");

    /// <summary>The menu, with the services check passed or failed as the test says.</summary>
    private static TestHost Menu(bool servicesAvailable, KeyValueStore? store = null, ScriptedAdClient? ads = null)
    {
        var host = new TestHostBuilder(store).PastLaunch().Scene(0).Ads(ads).Frames(2).Start();
        // Set only after the two frames, because the controller does not exist until the scene has
        // started. Impressions must be reported after this line to see the chosen value.
        Controller.ServicesAvailable = servicesAvailable;
        return host;
    }

    /// <summary>
    /// Micros are millionths: 2500 stands for 0.0025 of the currency.
    /// </summary>
    private static AdValue Paid(long micros, AdValuePrecision precision = AdValuePrecision.Estimated, string currency = "USD") =>
        new(micros, currency, precision);

    /// <summary>
    /// The filter is lazy and reads the live event list, so callers enumerate it only after the
    /// impressions they want counted.
    /// </summary>
    private static IEnumerable<(string Name, AnalyticsParameter[] Parameters)> Of(TestHost host, string name) =>
        host.Analytics.Events.Where(e => e.Name == name);

    /// <summary>
    /// In the second row four impressions bring the sum to 0.01f, which is not yet enough; the
    /// fifth makes 0.0125, which is reported whole, and the sum returns to 0. Nothing above the
    /// step is carried over. In the row "50000 2500" with the check failed, 0.05 is dropped
    /// unreported and the next 0.0025 is what stays stored.
    /// </summary>
    [Theory]
    // each impression in micro-units, the sum stored before, whether the services check passed,
    // the sums reported (as floats), and the sum left stored
    [InlineData("2500 2500 2500 2500", 0f, true, "", 0.01f)]
    [InlineData("2500 2500 2500 2500 2500", 0f, true, "0.0125", 0f)]
    // 0.01 as a float is just below the double 0.01: it waits for the next impression
    [InlineData("10000", 0f, true, "", 0.01f)]
    [InlineData("10000 10000", 0f, true, "0.02", 0f)]
    [InlineData("50000", 0f, true, "0.05", 0f)]
    [InlineData("50000 50000", 0f, true, "0.05 0.05", 0f)]
    // what an earlier run left behind counts
    [InlineData("2500", 0.009f, true, "0.0115", 0f)]
    [InlineData("2500", 0.0075f, true, "", 0.01f)]
    // the services check failed: nothing is reported, and the sum is still reset over the step
    [InlineData("50000 2500", 0f, false, "", 0.0025f)]
    [InlineData("2500 2500 2500 2500 2500", 0f, false, "", 0f)]
    public void TheSumIsReportedOnceItReachesACentAndThenStartsAgain(string impressions, float storedBefore, bool servicesAvailable,
        string reported, float storedAfter)
    {
        var store = new KeyValueStore();
        // A zero row leaves the key absent, as on a first run, instead of storing a 0.
        if (storedBefore != 0)
        {
            store.SetFloat(StoredKeys.RevenueCache, storedBefore);
        }
        using var host = Menu(servicesAvailable, store);
        var micros = impressions.Split(' ').Select(long.Parse).ToArray();
        foreach (var m in micros)
        {
            AdConventions.ReportRevenue(Paid(m), Unit);
        }

        var paid = Of(host, FirebaseController.PaidImpressionEvent).ToList();
        Assert.Equal(servicesAvailable ? micros.Length : 0, paid.Count);
        // With the services check failed paid.Count is 0, so Take empties the expected side too
        // and one assertion serves both cases.
        Assert.Equal(paid.Select(e => e.Parameters[0]), micros.Take(paid.Count).Select(m => new AnalyticsParameter("value", m / 1_000_000d)));
        // Empty entries are removed so that "" means no reports; otherwise float.Parse would throw
        // on it. Parsing as float and then widening matters: the sum is kept as a float, and
        // (double)0.0125f differs from the double 0.0125 in general rounding terms, as 0.0115f
        // does from 0.0115.
        var expected = reported.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(text => (double)float.Parse(text, CultureInfo.InvariantCulture));
        var reports = Of(host, FirebaseController.DailyAdsRevenueEvent).ToList();
        Assert.Equal(expected, reports.Select(e => e.Parameters[0].Number));
        // The value is compared with itself here, so this checks only the parameters' names, order
        // and currency; the amounts were checked just above.
        Assert.All(reports, e => Assert.Equal([new AnalyticsParameter("value", e.Parameters[0].Number), new AnalyticsParameter("currency", "USD")], e.Parameters));
        Assert.Equal(storedAfter, host.Store.GetFloat(StoredKeys.RevenueCache));
        // Screen events go to the client whatever the services check said.
        Assert.Equal("main_screen_view", host.Analytics.Names.First());
    }

    [Theory]
    [InlineData(AdValuePrecision.Unknown, "Unknown")]
    [InlineData(AdValuePrecision.Estimated, "Estimated")]
    [InlineData(AdValuePrecision.PublisherProvided, "PublisherProvided")]
    [InlineData(AdValuePrecision.Precise, "Precise")]
    public void APaidImpressionCarriesItsFiveParametersInOrder(AdValuePrecision precision, string name)
    {
        using var host = Menu(servicesAvailable: true);
        AdConventions.ReportRevenue(Paid(1234, precision, "EUR"), Unit);
        var paid = Assert.Single(Of(host, FirebaseController.PaidImpressionEvent));
        // The order is part of the contract: other tests here read value, precision and adunitid
        // by index 0, 2 and 3. The value is 1234 / 1,000,000.
        Assert.Equal([
            new AnalyticsParameter("value", 0.001234),
            new AnalyticsParameter("currency", "EUR"),
            new AnalyticsParameter("precision", name),
            new AnalyticsParameter("adunitid", Unit),
            new AnalyticsParameter("network", "Admob"),
        ], paid.Parameters);
        Assert.Equal(AnalyticsValueKind.Double, paid.Parameters[0].Kind);
    }

    [Fact]
    public void TheReportNamesTheCurrencyOfTheImpressionThatCrossedTheStep()
    {
        // The first 6000 leaves 0.006, under the step; the second makes 0.012 and triggers the
        // single report. The amounts are added as they are, with no conversion between USD and
        // EUR.
        using var host = Menu(servicesAvailable: true);
        AdConventions.ReportRevenue(Paid(6000, currency: "USD"), Unit);
        AdConventions.ReportRevenue(Paid(6000, currency: "EUR"), Unit);
        var report = Assert.Single(Of(host, FirebaseController.DailyAdsRevenueEvent));
        Assert.Equal(new AnalyticsParameter("currency", "EUR"), report.Parameters[1]);
        Assert.Equal((double)0.012f, report.Parameters[0].Number);
    }

    [Fact]
    public void TheSumReachesTheDiskAfterEveryImpressionAndIsReadBackAtTheNextStart()
    {
        using var folder = new TempFolder();
        using (var host = Menu(servicesAvailable: true, KeyValueStore.Open(folder.Path, _ => { })))
        {
            AdConventions.ReportRevenue(Paid(2500), Unit);
            // Writes finish in the background, so the file may be read only after this wait.
            host.Store.WaitForWrites();
            // Read from the file, as a crash now would leave it.
            Assert.Equal(0.0025f, KeyValueStore.Open(folder.Path, _ => { }).GetFloat(StoredKeys.RevenueCache));
            AdConventions.ReportRevenue(Paid(2500), Unit);
            host.Store.WaitForWrites();
            Assert.Equal(0.005f, KeyValueStore.Open(folder.Path, _ => { }).GetFloat(StoredKeys.RevenueCache));
        }
        using (var next = Menu(servicesAvailable: true, KeyValueStore.Open(folder.Path, _ => { })))
        {
            // 0.006 alone would stay under the cent and report nothing. A report of 0.011
            // therefore proves that the 0.005 from the previous host was read back.
            AdConventions.ReportRevenue(Paid(6000), Unit);
            var report = Assert.Single(Of(next, FirebaseController.DailyAdsRevenueEvent));
            Assert.Equal((double)0.011f, report.Parameters[0].Number);
        }
    }

    [Fact]
    public void ASumStoredAsNotANumberStartsAgainFromNothingAndTheCentIsReportedAgain()
    {
        using var folder = new TempFolder();
        // The key is spelled out in the file and has to match StoredKeys.RevenueCache, or the bad
        // value would never be met.
        File.WriteAllText(Path.Combine(folder.Path, KeyValueStore.FileName), """{"ints":{},"floats":{"Cache":"NaN"}}""");
        var reports = new List<string>();
        using var host = Menu(servicesAvailable: true, KeyValueStore.Open(folder.Path, reports.Add));
        // NaN plus a number is still NaN and fails every ordered comparison, so a sum that kept it
        // could never cross the step. Starting from 0, the two impressions give 0.012.
        AdConventions.ReportRevenue(Paid(6000), Unit);
        AdConventions.ReportRevenue(Paid(6000), Unit);

        var report = Assert.Single(Of(host, FirebaseController.DailyAdsRevenueEvent));
        Assert.Equal((double)0.012f, report.Parameters[0].Number);
        // The default of -1 tells a stored 0 from a missing key, which would return -1.
        Assert.Equal(0f, host.Store.GetFloat(StoredKeys.RevenueCache, -1f));
        Assert.Contains(StoredKeys.RevenueCache, Assert.Single(reports));
    }

    [Fact]
    public void WithoutTheControllerAnImpressionIsNeitherReportedNorCounted()
    {
        var client = new ScriptedAdClient();
        using var host = Menu(servicesAvailable: true, ads: client);
        var banner = client.Banners[0];
        banner.CompleteLoad();
        // The banner is loaded while the controller still exists, and a frame passes after the
        // destroy, so only the payment itself happens without it.
        Controller.GameObject.Destroy();
        host.Step();
        // 0.05 is well over the step, so a working controller would have sent both events.
        banner.Pay(50_000);
        host.Step();
        Assert.Null(Persistent<FirebaseController>.Current);
        Assert.DoesNotContain(host.Analytics.Names, n => n is FirebaseController.PaidImpressionEvent or FirebaseController.DailyAdsRevenueEvent);
        // The key must be absent, not merely 0: the impression never touched the sum.
        Assert.False(host.Store.HasKey(StoredKeys.RevenueCache));
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("game interstitial")]
    public void TheSimulatedNetworksPaidImpressionsReachTheClientUnderTheReleaseUnit(string placement)
    {
        // Network callbacks wait on this scheduler, so loads and payments happen only when the
        // test runs it.
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: network);
        host.Frames(2);
        Controller.ServicesAvailable = true;
        // The menu's banner and game interstitial load; the banner is then on screen.
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        host.Frames(2);
        if (placement == "game interstitial")
        {
            Persistent<AdmobAds>.Current!.ShowInterstitialAd();
            host.Frames(1);
        }
        scheduler.RunDue();
        host.Frames(2);

        var release = placement == "banner" ? AdUnits.Current.Banner : AdUnits.Current.GameInterstitial;
        // The banner is on screen in both cases and may have paid as well, so the event is picked
        // by its unit.
        var paid = Assert.Single(Of(host, FirebaseController.PaidImpressionEvent), e => e.Parameters[3].Text == release);
        // The simulated network picks the amount, so only a range can be checked.
        Assert.InRange(paid.Parameters[0].Number, 0.0005, 0.02);
        Assert.Equal(new AnalyticsParameter("precision", "Estimated"), paid.Parameters[2]);
    }

    /// <summary>Each placement that is paid: how to make its ad, and the release unit it reports.</summary>
    public static TheoryData<string> Placements => new()
    {
        "launch interstitial", "launch app-open", "resume app-open", "game interstitial", "home-button interstitial",
        "banner", "grid rewarded", "theme rewarded",
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void EveryPaidPlacementReachesPaidAdImpressionUnderItsReleaseUnit(string placement)
    {
        // The store is filled before the host is built, because the start-up it steers runs inside
        // the constructor and the first frames.
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.Consent, 1);
        // Only the ad under test at start-up: the launch switch picks the launch format, the
        // resume switch is on only for the resume ad.
        store.SetInt(StoredKeys.LaunchAdSwitch, placement switch { "launch interstitial" => 1, "launch app-open" => 2, _ => 0 });
        store.SetInt(StoredKeys.AppOpenAdSwitch, placement == "resume app-open" ? 1 : 0);
        var client = new ScriptedAdClient();
        using var host = new TestHost(store, scene: 0, ads: client);
        host.Frames(2);
        Controller.ServicesAvailable = true;
        var units = AdUnits.Current;
        // Only the matching arm runs, so its setup happens for that placement alone; it yields the
        // delegate that pays the ad and the unit expected in the event. A new placement needs an
        // arm here as well as an entry in Placements, or the default arm throws. The banner lambda
        // is cast because it has no type of its own for the tuple.
        var (pay, release) = placement switch
        {
            "launch interstitial" => (Full(Persistent<GameStartup>.Current!.interstitial), units.LaunchInterstitial),
            "launch app-open" => (Full(Assert.Single(client.Created, a => a.Format == AdFormat.AppOpen)), units.AppOpen),
            "resume app-open" => (ResumeAd(), units.AppOpen),
            "game interstitial" => (Full(Persistent<AdmobAds>.Current!.interstitial), units.GameInterstitial),
            "home-button interstitial" => (HomeButton(), units.HomeButtonInterstitial),
            "banner" => ((Action<long>)(m => client.Banners[^1].Pay(m)), units.Banner),
            "grid rewarded" => (Rewarded(Persistent<RewardVideoForGrid>.Current!), units.GridRewarded),
            "theme rewarded" => (Rewarded(Persistent<RewardVideoForTheme>.Current!), units.ThemeRewarded),
            _ => throw new ArgumentOutOfRangeException(nameof(placement)),
        };
        // 3000 is 0.003, under the cent, so the amount is still in the store at the end instead of
        // being reported and reset.
        pay(3000);
        host.Step();

        var paid = Assert.Single(Of(host, FirebaseController.PaidImpressionEvent));
        Assert.Equal(new AnalyticsParameter("adunitid", release), paid.Parameters[3]);
        Assert.Equal(new AnalyticsParameter("value", 0.003), paid.Parameters[0]);
        // Under Testing the ad itself came from the network's test unit.
        Assert.DoesNotContain(client.Created, a => a.UnitId == release);
        Assert.Equal(0.003f, host.Store.GetFloat(StoredKeys.RevenueCache));

        // Returns Pay bound to this very ad, and fails with a clear message when the placement
        // made none.
        static Action<long> Full(IFullScreenAd? ad) => ((ScriptedAd)(ad ?? throw new InvalidOperationException("no ad"))).Pay;

        // The resume ad hears its paid events once it is shown: on the return from the home button.
        Action<long> ResumeAd()
        {
            var ad = Assert.Single(client.Created, a => a.Format == AdFormat.AppOpen);
            ad.CompleteLoad();
            host.Step();
            // One frame away and one frame back imitate leaving and returning; the ad must then
            // have been shown exactly once by the time 1.05 seconds more have passed.
            host.Step(new FrameInput { Unfocused = true, Minimized = true });
            host.Step();
            host.Advance(1.05);
            Assert.Equal(1, ad.Shows);
            return ad.Pay;
        }

        Action<long> HomeButton()
        {
            // This ad is requested on demand, so the field is read only after the request has
            // filled it.
            Persistent<InterstitialHomeButtonClickAd>.Current!.RequestInterstitial(false);
            return Full(Persistent<InterstitialHomeButtonClickAd>.Current.interstitial);
        }

        Action<long> Rewarded(RewardVideoController controller)
        {
            // As with the home button, the request comes first and rewardedAd is read afterwards.
            controller.RequestRewardBasedVideo();
            return Full(controller.rewardedAd);
        }
    }
}
