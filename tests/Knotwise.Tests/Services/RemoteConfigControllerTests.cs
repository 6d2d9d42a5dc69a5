/*
 * Tests the remote configuration controller in a running game, with its log, the key-value store
 * and the requests seen by a local HTTP server as evidence. A test takes a RemoteKit for server,
 * clock and data folder, fills a store, sets the server's answer, and then builds a Run, which
 * starts the menu scene with a client. The controller works across engine frames, so the tests
 * step the engine until its fetch task has ended and only then compare. Expected log lines and
 * stored numbers come from one table of switches, whose order the parallel arrays follow by index.
 */
using System.Globalization;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Config;
using Knotwise.Screens;
using Knotwise.Services;
using Knotwise.Tests.Ads;
using Xunit;

namespace Knotwise.Tests.Services;

/// <summary>The controller on the real menu scene: the check, the one fetch, and the switches it stores.</summary>
public class RemoteConfigControllerTests
{
    /// <summary>
    /// Looked up again at each use, so it follows whichever game is running; before a Run has
    /// started the scene there is no current controller and it throws.
    /// </summary>
    private static FirebaseController Controller => Persistent<FirebaseController>.Current ?? throw new InvalidOperationException("no controller");

    // Parameter, log label, stored key: as the service and the ad controllers know them.
    private static readonly (string Parameter, string Label, string Key)[] s_switches =
    [
        ("launchad", "Launch String Value = ", "LaunchAdStatusInRemoteConfig"),
        ("app_resume_appopenad", "app_resume_appopenad String Value = ", "AppResumeAppOpenAdStatusInRemoteConfig"),
        ("interstitial_home_button_click", "InterstitialHomeButtonClickAdStatusInRemoteConfig = ", "InterstitialHomeButtonClickAdStatusInRemoteConfig"),
        ("rewarded_video_theme", "rewarded_video_theme = ", "rewarded_video_theme"),
        ("rewarded_video_grid", "rewarded_video_grid = ", "rewarded_video_grid"),
        ("LaunchAdTimeoutInSeconds", "launchAdTimeout String Value = ", "LaunchAdTimeoutInRemoteConfig"),
        ("bannerad", "BannerAd String Value = ", "BannerAdStatusInRemoteConfig"),
        ("nativead", "NativeAd String Value = ", "NativeAdStatusInRemoteConfig"),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this one and the tables
    /// below must stay after s_switches; moved above it, they would read null.
    /// </summary>
    private static readonly string[] s_keys = s_switches.Select(s => s.Key).ToArray();

    // What the service held at the last run, what it says now, and what the store had before.
    private static readonly Dictionary<string, string> s_earlier = Parameters("0", "0", "0", "0", "0", "20", "0", "1");
    /// <summary>
    /// Differs from the earlier set in five of the eight places (25 against 20 for the timeout, for
    /// one), so the log and the store show which of the two sets was applied.
    /// </summary>
    private static readonly Dictionary<string, string> s_now = Parameters("0", "1", "1", "1", "0", "25", "1", "1");
    /// <summary>
    /// Mostly 2 and 22, numbers neither fetched set contains, so a switch that was not written can
    /// be told from one that was. The last entry, the native switch, is 1 because a write turns it
    /// into 0.
    /// </summary>
    private static readonly int[] s_storedBefore = [0, 2, 2, 2, 2, 22, 2, 1];
    /// <summary>
    /// The numbers of s_earlier as the controller stores them: the same, except that the native
    /// switch arrives as "1" and is stored as 0.
    /// </summary>
    private static readonly int[] s_earlierStored = [0, 0, 0, 0, 0, 20, 0, 0];
    /// <summary>
    /// The numbers of s_now after storing, again with 0 in the last place although "1" was fetched.
    /// </summary>
    private static readonly int[] s_nowStored = [0, 1, 1, 1, 0, 25, 1, 0];

    /// <summary>
    /// Pairs texts with parameters by position, so they must be given in the order of s_switches.
    /// Fewer than eight texts fail with an index error; extra ones are ignored.
    /// </summary>
    private static Dictionary<string, string> Parameters(params string[] texts) =>
        s_switches.Select((s, i) => (s.Parameter, Text: texts[i])).ToDictionary(p => p.Parameter, p => p.Text);

    /// <summary>
    /// Builds a new store on each call, so a test that writes to it does not disturb another.
    /// </summary>
    private static KeyValueStore StoreBefore()
    {
        var store = TestHost.PastLaunch();
        for (var i = 0; i < s_keys.Length; i++)
        {
            store.SetInt(s_keys[i], s_storedBefore[i]);
        }
        return store;
    }

    /// <summary>
    /// Reads the keys in table order. A missing key gives -99, which no expected array contains, so
    /// it cannot pass for a switch stored as 0.
    /// </summary>
    private static int[] Stored(KeyValueStore store) => s_keys.Select(k => store.GetInt(k, -99)).ToArray();

    /// <summary>
    /// Recognises the controller's lines by their beginnings, among them the label of each switch.
    /// A new kind of message from the controller has to be added here, or FetchLines drops it and
    /// the exact comparisons never see it.
    /// </summary>
    private static bool IsFetchLine(string line) =>
        line.StartsWith("Fetch", StringComparison.Ordinal) || line == "AssignRemoteConfigValues"
        || line.StartsWith("Remote ", StringComparison.Ordinal) || line.StartsWith("Latest Fetch", StringComparison.Ordinal)
        || s_switches.Any(s => line.StartsWith(s.Label, StringComparison.Ordinal));

    /// <summary>The controller's lines from its fetch on, without the other components' lines between them.</summary>
    private static List<string> FetchLines(TestHost host) =>
        host.Log.Lines.SkipWhile(l => l != "Fetching data...").Skip(1).Where(IsFetchLine).ToList();

    /// <summary>
    /// The block logged when values are assigned: the heading, then one line per switch in table
    /// order. A parameter missing from the values leaves its label with nothing after it.
    /// </summary>
    private static IEnumerable<string> Assignment(Dictionary<string, string> values) =>
        s_switches.Select(s => s.Label + values.GetValueOrDefault(s.Parameter, "")).Prepend("AssignRemoteConfigValues");

    /// <summary>
    /// The expected lines carry local time, so the fake clock's UTC is converted here and the tests
    /// hold in any time zone.
    /// </summary>
    private static string Local(DateTime utc) =>
        utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>One run of the game on the menu scene with a client of the kit.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The host is started first because the controller exists only once the scene is up. Both
        /// handlers are then attached before the test steps the engine any further, which is what
        /// lets them see the check and the fetch end.
        /// </summary>
        public Run(RemoteKit kit, KeyValueStore store, IRemoteConfigClient? client, ScriptedAdClient? ads = null)
        {
            Client = client;
            Host = new TestHostBuilder(store).Scene(0).Ads(ads).RemoteConfig(client).Start();
            Controller.CollectionEnabled += () => Interlocked.Increment(ref _collection);
            Controller.RemoteConfigSuccess.Add(() => OnMainThread.Add(MainThread.IsCurrent));
        }

        /// <summary>
        /// Counted with Interlocked and read with Volatile, so the number is right whichever thread
        /// raises the event.
        /// </summary>
        private int _collection;
        public int CollectionSwitches => Volatile.Read(ref _collection);
        /// <summary>
        /// Gets one entry each time the success handlers run, true if that was on the main thread;
        /// its length therefore tells how often values were applied.
        /// </summary>
        public List<bool> OnMainThread { get; } = new();
        public IRemoteConfigClient? Client { get; }
        public TestHost Host { get; }

        /// <summary>
        /// The completion is null until a fetch has begun, and that counts as not finished. A
        /// failed or cancelled task also ends the wait; if nothing ends within 20 seconds,
        /// StepUntil throws.
        /// </summary>
        public void UntilFetched() =>
            RemoteKit.StepUntil(Host, () => Persistent<FirebaseController>.Current?.FetchCompletion?.IsCompleted == true, "the fetch's completion");

        /// <summary>
        /// Closes only the game. The client belongs to the kit, which is declared before the run in
        /// the tests and so is disposed after it.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Lines takes the clock because the expected times are known only once the test has moved it.
    /// For a case that applies nothing, Stored must be the s_storedBefore array itself: the test
    /// compares references, and an equal copy would count as applied.
    /// </summary>
    public sealed record Case(Reply Reply, IReadOnlyList<int> Stored, Func<FakeTime, IEnumerable<string>> Lines, bool CloseDuringFetch = false);

    /// <summary>
    /// The quotes are part of an HTTP entity tag and come back in If-None-Match, so they belong to
    /// the compared text.
    /// </summary>
    private const string EarlierTag = "\"earlier\"";

    /// <summary>
    /// Three outcomes are covered. A good or unchanged answer logs success and then assigns the new
    /// or the earlier values. A failed, timed-out or closed fetch assigns the earlier values first
    /// and then logs the failure. A throttled, oversized or unreadable answer still logs a
    /// completed fetch but leaves the store alone. The order of lines within a case is compared
    /// too. The 0.3 s of the stalled case is the kit's ShortTimeout of 300 ms, so the two must
    /// change together.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["completed"] = new(new Reply(200, RemoteKit.Json(s_now), ETag: "\"now\""), s_nowStored,
            t => ["Fetch completed successfully!", .. Assignment(s_now), $"Remote data loaded and ready (last fetch time {Local(t.UtcNow)})."]),
        ["unchanged"] = new(new Reply(304), s_earlierStored,
            t => ["Fetch completed successfully!", .. Assignment(s_earlier), $"Remote data loaded and ready (last fetch time {Local(t.UtcNow)})."]),
        ["throttled"] = new(new Reply(429, RetryAfter: "120"), s_storedBefore,
            t => ["Fetch completed successfully!", "Fetch throttled until " + Local(t.UtcNow.AddSeconds(120))]),
        ["server error"] = new(new Reply(500), s_earlierStored,
            _ => [.. Assignment(s_earlier), "Fetch encountered an error.", "Fetch error: the server answered 500 Internal Server Error", "Fetch failed for unknown reason"]),
        ["stalled"] = new(new Reply(200, Stall: true), s_earlierStored,
            _ => [.. Assignment(s_earlier), "Fetch encountered an error.", "Fetch error: no answer within 0.3 s", "Fetch failed for unknown reason"]),
        ["closed during the fetch"] = new(new Reply(200, Stall: true), s_earlierStored,
            _ => [.. Assignment(s_earlier), "Fetch canceled.", "Fetch failed for unknown reason"], CloseDuringFetch: true),
        ["too large"] = new(new Reply(200, "{\"bannerad\":\"" + new string('1', 70_000) + "\"}", Chunked: true), s_storedBefore,
            _ => ["Fetch completed successfully!"]),
        ["not JSON"] = new(new Reply(200, "<html>Service Unavailable</html>"), s_storedBefore,
            _ => ["Fetch completed successfully!"]),
    };

    /// <summary>
    /// Hands out only the names, which keeps the test cases readable in a test list; the delegates
    /// stay in the table.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    /// <summary>
    /// Two runs share one data folder: the first leaves s_earlier behind as the active values, the
    /// second gets the case's reply. A case that falls back to earlier values can pass only if the
    /// second client reads what the first one saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void OneFetchAStartAndTheSwitchesGetWhatTheClientHoldsAtItsEnd(string name)
    {
        var c = s_cases[name];
        using var kit = new RemoteKit();
        // EarlierRun installs its own reply on the server, so the case's answer has to be set
        // after this call or it would be overwritten.
        kit.EarlierRun(new Reply(200, RemoteKit.Json(s_earlier), ETag: EarlierTag));
        // Moves the clock well away from the earlier fetch, so a log line showing that fetch's
        // time instead of this one's would not match.
        kit.Time.Advance(TimeSpan.FromHours(20));
        // An unchanged answer only for the tag of the earlier run.
        kit.Server.Answer = seen => c.Reply.Status == 304 && seen.IfNoneMatch != EarlierTag ? new Reply(200, "{}") : c.Reply;
        var store = StoreBefore();
        using var run = new Run(kit, store, kit.Client());

        if (c.CloseDuringFetch)
        {
            // Request one was the earlier run's. The server records a request before it stalls, so
            // at a count of two the client is surely waiting for the answer, and closing it now
            // interrupts a fetch in progress. This must happen within the 300 ms timeout, or the
            // case would end as a stalled one.
            RemoteKit.StepUntil(run.Host, () => kit.Server.Requests.Count == 2, "the request");
            ((IDisposable)run.Client!).Dispose();
        }
        run.UntilFetched();

        Assert.Equal(c.Lines(kit.Time), FetchLines(run.Host));
        Assert.Equal(c.Stored, Stored(store));
        // One request from the earlier run and one from this start; a retry or a second fetch
        // would make it three.
        Assert.Equal(2, kit.Server.Requests.Count);
        Assert.True(Controller.ServicesAvailable);
        Assert.Equal(1, run.CollectionSwitches);
        Assert.Contains("FirebaseInitialized !!!!!!!!!!!!!", run.Host.Log.Lines);
        // The handlers, and so every store write, ran on the main thread, once.
        var applied = c.Stored != s_storedBefore;
        // Exactly one true when values were applied, and no entry at all when the store was left
        // alone.
        Assert.Equal(applied ? [true] : [], run.OnMainThread);
        Assert.Empty(run.Host.Log.Errors);
    }

    /// <summary>
    /// A null text removes the parameter from the answer; it is then expected to be logged as an
    /// empty text between the quotes.
    /// </summary>
    [Theory]
    [InlineData("launchad", "yes")]
    [InlineData("LaunchAdTimeoutInSeconds", "30s")]
    [InlineData("bannerad", "1.5")]
    [InlineData("rewarded_video_theme", null)]
    // A line break from the server stays inside its line.
    [InlineData("rewarded_video_grid", "1\nFetch canceled.", "1\\u000aFetch canceled.")]
    public void AValueThatIsNotAWholeNumberIsSkippedAndTheOthersAreStillStored(string parameter, string? text, string? shown = null)
    {
        using var kit = new RemoteKit();
        var values = new Dictionary<string, string>(s_now);
        if (text is null)
        {
            values.Remove(parameter);
        }
        else
        {
            values[parameter] = text;
        }
        kit.Server.Always = new Reply(200, RemoteKit.Json(values));
        var store = StoreBefore();
        using var run = new Run(kit, store, kit.Client());
        run.UntilFetched();

        var bad = Array.FindIndex(s_switches, s => s.Parameter == parameter);
        // Copied because s_nowStored is shared by the tests. For "30s" as the timeout, index 5
        // keeps the earlier 22 while the other seven places take the new numbers.
        var expected = (int[])s_nowStored.Clone();
        expected[bad] = s_storedBefore[bad];
        Assert.Equal(expected, Stored(store));
        var lines = FetchLines(run.Host);
        shown ??= text;
        Assert.Contains($"Remote parameter {parameter} = \"{shown}\" is not a whole number; {s_keys[bad]} keeps its stored value", lines);
        Assert.Contains(s_switches[bad].Label + shown, lines);
        // If the line break had been written as it came, the text after it would stand as a log
        // line of its own and look like a cancelled fetch.
        Assert.DoesNotContain("Fetch canceled.", run.Host.Log.Lines);
        Assert.StartsWith("Remote data loaded and ready", lines[^1]);
    }

    /// <summary>
    /// "on" is not a whole number, yet here it too ends as 0 where another switch would keep its
    /// stored value. The log still shows the text as received.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("on")]
    public void TheNativeSwitchIsAlwaysStoredAsZero(string text)
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(200, RemoteKit.Json(new Dictionary<string, string>(s_now) { ["nativead"] = text }));
        var store = StoreBefore();
        // Starts from 1, so the 0 read at the end cannot be a value left over from before.
        store.SetInt(StoredKeys.NativeAdSwitch, 1);
        using var run = new Run(kit, store, kit.Client());
        run.UntilFetched();
        Assert.Equal(0, store.GetInt(StoredKeys.NativeAdSwitch));
        Assert.Contains("NativeAd String Value = " + text, run.Host.Log.Lines);
    }

    [Theory]
    [InlineData("", "MissingSource")]
    [InlineData("ftp://config.example.com/knotwise.json", "InvalidAddress")]
    [InlineData(null, "NoClient")]
    public void WithoutASourceNothingIsFetchedOrWrittenThatRun(string? source, string status)
    {
        using var kit = new RemoteKit();
        var store = StoreBefore();
        // With a source given, the kit never asks for its server's address, and since the server
        // is created on first use none is started here.
        var client = source is null ? null : kit.Client(RemoteConfigSource.Parse(source));
        using var run = new Run(kit, store, client);
        // A missing client is the host's choice and a source switched off the player's; a bad source is a fault.
        var line = client is null
            ? "Could not resolve all Firebase dependencies: " + status
            : $"Remote configuration is off ({status}): nothing is fetched; analytics and revenue reports go on.";
        var lines = source is null or "" ? run.Host.Log.Lines : run.Host.Log.Errors;
        RemoteKit.StepUntil(run.Host, () => lines.Contains(line), "the check's line");
        // That something does not happen cannot be waited for, so a mistaken fetch gets 50 ms and
        // five frames to show itself before the checks.
        Thread.Sleep(50);
        run.Host.Frames(5);

        Assert.Null(Controller.FetchCompletion);
        Assert.DoesNotContain("Fetching data...", run.Host.Log.Lines);
        Assert.Equal(s_storedBefore, Stored(store));
        Assert.Empty(run.OnMainThread);
        Assert.False(File.Exists(kit.StatePath));
        // The analytics side does not depend on where the configuration comes from.
        Assert.Equal(client is not null, Controller.ServicesAvailable);
        Assert.Equal(client is null ? 0 : 1, run.CollectionSwitches);
    }

    [Fact]
    public void WithTheRemoteConfigurationSwitchedOffPaidImpressionsAndRevenueAreStillReported()
    {
        using var kit = new RemoteKit();
        using var run = new Run(kit, StoreBefore(), kit.Client(RemoteConfigSource.Parse("")));
        RemoteKit.StepUntil(run.Host, () => Controller.ServicesAvailable, "the analytics side");

        // Two values of 6000 millionths make 0.006 + 0.006 = 0.012. Each gives a paid-impression
        // event, but there is one daily revenue event, and it carries the sum.
        AdConventions.ReportRevenue(new AdValue(6000, "USD", AdValuePrecision.Precise), "unit/1");
        AdConventions.ReportRevenue(new AdValue(6000, "USD", AdValuePrecision.Precise), "unit/1");

        Assert.Equal(2, run.Host.Analytics.Names.Count(n => n == FirebaseController.PaidImpressionEvent));
        var report = Assert.Single(run.Host.Analytics.Events, e => e.Name == FirebaseController.DailyAdsRevenueEvent);
        // The expected number is a float widened to double, which is not the same as the double
        // 0.012, so the cast has to stay.
        Assert.Equal((double)0.012f, report.Parameters[0].Number);
    }

    [Fact]
    public void ALaunchSwitchOfTwoTakesEffectAtTheNextStartOnly()
    {
        using var kit = new RemoteKit();
        // The resume switch is 1 in s_now; it is set to 0 here so that the fetch does not turn on
        // a second source of app-open ads.
        kit.Server.Always = new Reply(200, RemoteKit.Json(new Dictionary<string, string>(s_now) { ["launchad"] = "2", ["app_resume_appopenad"] = "0" }));
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.Consent, 1);
        // Only the launch ad: no resume ad in the way.
        store.SetInt(StoredKeys.AppOpenAdSwitch, 0);
        var ads = new ScriptedAdClient();
        ScriptedAd launch;
        // The block closes the first game before the next one starts. Both use the same store and
        // data folder, as a restart would.
        using (var run = new Run(kit, store, kit.Client(), ads))
        {
            run.UntilFetched();
            Assert.Equal(2, store.GetInt(StoredKeys.LaunchAdSwitch));
            // This start decided on the interstitial before the fetch; it goes on with it.
            Assert.DoesNotContain(ads.Created, a => a.Format == AdFormat.AppOpen);
            // AdmobAds holds an interstitial of its own, so it is excluded by reference and the
            // one left is the launch ad.
            launch = Assert.Single(ads.Created, a => a.Format == AdFormat.Interstitial && a != Persistent<AdmobAds>.Current?.interstitial);
            launch.CompleteLoad();
            run.Host.Step();
            Assert.Equal(1, launch.Shows);
        }

        var next = new ScriptedAdClient();
        using (var run = new Run(kit, store, kit.Client(), next))
        {
            // The launch ad is chosen from the stored 2, so a single step is enough and the fetch
            // of this run need not have ended.
            run.Host.Step();
            Assert.Contains("Requesting App Open ad.", run.Host.Log.Lines);
            Assert.Single(next.Created, a => a.Format == AdFormat.AppOpen);
            Assert.DoesNotContain(next.Created, a => a.Format == AdFormat.Interstitial && a != Persistent<AdmobAds>.Current?.interstitial);
            run.UntilFetched();
        }
    }

    /// <summary>
    /// The fetched 30 is checked on both sides of its end: after 29.5 s the countdown still holds,
    /// and after 0.6 s more, at 30.1 s, it is over. The first run tests the wait for the home
    /// button, the second the launch countdown read from the store.
    /// </summary>
    [Fact]
    public void ATimeoutOfThirtyLengthensTheLaterCountdownsThisRunAndTheNext()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(200, RemoteKit.Json(new Dictionary<string, string>(s_now)
        {
            ["launchad"] = "1",
            ["app_resume_appopenad"] = "0",
            ["interstitial_home_button_click"] = "1",
            ["LaunchAdTimeoutInSeconds"] = "30",
        }));
        var store = TestHost.PastLaunch();
        var ads = new ScriptedAdClient();
        using (var run = new Run(kit, store, kit.Client(), ads))
        {
            run.UntilFetched();
            Assert.Equal(30, store.GetInt(StoredKeys.LaunchAdTimeout));
            // To the game-over screen; its early home-button request fails, so home waits for a new ad.
            Persistent<AdmobAds>.Current!.GameOverStatusString = "failed!";
            Persistent<AdmobAds>.Current.isGameOver = true;
            run.Host.Engine.LoadScene(2);
            run.Host.Frames(4);
            ((ScriptedAd)Persistent<InterstitialHomeButtonClickAd>.Current!.interstitial!).FailLoad();
            run.Host.Step();
            run.Host.Engine.FindObjectOfType<GameOverScreen>()!.Home();
            run.Host.Advance(29.5);
            Assert.Equal(2, run.Host.Engine.ActiveSceneIndex);
            run.Host.Advance(0.6);
            run.Host.Frames(1);
            Assert.Equal(0, run.Host.Engine.ActiveSceneIndex);
        }

        using (var run = new Run(kit, store, kit.Client(), new ScriptedAdClient()))
        {
            // The overlay is looked up while it is showing, and the same object is asked again
            // after it has been hidden.
            var overlay = run.Host.Find("LaunchAdCanvas");
            Assert.Equal("30", run.Host.Find("Countdown").GetComponent<Text>()!.Content);
            run.Host.Advance(29.5);
            Assert.True(overlay.ActiveInHierarchy);
            run.Host.Advance(0.6);
            Assert.False(overlay.ActiveInHierarchy);
            run.UntilFetched();
        }
    }

    [Fact]
    public void ASecondControllerFromTheMenuSceneLoadedAgainRemovesItselfAndChangesNothing()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(200, RemoteKit.Json(s_now));
        var store = StoreBefore();
        using var run = new Run(kit, store, kit.Client());
        run.UntilFetched();
        var first = Controller;
        // The player changed something since; a second pass would overwrite it.
        store.SetInt(StoredKeys.BannerAdSwitch, 7);

        SceneManager.LoadScene(0);
        run.Host.Step();
        // Gives a second controller's check and fetch time to appear, since the assertions below
        // are about things that must not happen.
        Thread.Sleep(100);
        run.Host.Frames(5);

        Assert.Same(first, Persistent<FirebaseController>.Current);
        Assert.Single(run.Host.Engine.Roots, r => r.Name == "FirebaseController");
        // One of the two is the handler added by Run; a larger number would mean that loading the
        // scene again had registered handlers on the surviving controller.
        Assert.Equal(2, first.RemoteConfigSuccess.Count);
        Assert.Single(first.FirebaseInitialized);
        Assert.Single(kit.Server.Requests);
        Assert.Single(run.Host.Log.Lines, "Fetching data...");
        Assert.Equal(7, store.GetInt(StoredKeys.BannerAdSwitch));
    }

    /// <summary>
    /// The answer names its keys out of order and the listing is expected sorted, with "s1" before
    /// "string". "config_test_x" is in the full list but not under the prefix "config_test_s". One
    /// value is a JSON number, and its key is listed like the rest.
    /// </summary>
    [Fact]
    public void TheKeysAreListedAllAndByTheTestPrefix()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(200, "{\"launchad\":\"0\",\"config_test_string\":\"a\",\"config_test_s1\":1,\"config_test_x\":\"b\"}");
        using var run = new Run(kit, StoreBefore(), kit.Client());
        run.UntilFetched();
        // Remembers where the log stood, so only the lines written by DisplayAllKeys are compared.
        var from = run.Host.Log.Lines.Count;
        Controller.DisplayAllKeys();
        Assert.Equal(
        [
            "Current Keys:",
            " key:   config_test_s1", " key:   config_test_string", " key:   config_test_x", " key:   launchad",
            "GetKeysByPrefix(\"config_test_s\"):",
            "    config_test_s1", "    config_test_string",
        ], run.Host.Log.Lines.Skip(from));
    }

    /// <summary>A client whose check and fetch end as the test says.</summary>
    private sealed class ScriptedRemoteConfig(Task<DependencyStatus> check, ConfigInfo info) : IRemoteConfigClient
    {
        /// <summary>
        /// Lets a test tell a fetch that applied nothing from one that was never started.
        /// </summary>
        public int Fetches { get; private set; }
        public Task<DependencyStatus> CheckDependenciesAsync() => check;
        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Fetches++;
            return Task.CompletedTask;
        }
        public Task<bool> ActivateAsync() => Task.FromResult(false);
        /// <summary>
        /// Any name yields "1", so values applied by mistake would replace the 2s in the store and
        /// be noticed.
        /// </summary>
        public string GetValue(string name) => "1";
        public ConfigInfo Info => info;
        public IReadOnlyList<string> Keys => [];
        public IReadOnlyList<string> GetKeysByPrefix(string prefix) => [];
    }

    /// <summary>
    /// The fetch task ends successfully while Info still says Pending. The controller has to go by
    /// the reported status, not by the task alone, and so assigns nothing.
    /// </summary>
    [Fact]
    public void AFetchStillPendingAppliesNothing()
    {
        using var kit = new RemoteKit();
        var store = StoreBefore();
        var client = new ScriptedRemoteConfig(Task.FromResult(DependencyStatus.Available),
            new ConfigInfo(LastFetchStatus.Pending, default, DateTime.MinValue, DateTime.MinValue));
        using var run = new Run(kit, store, client);
        run.UntilFetched();
        Assert.Equal(["Fetch completed successfully!", "Latest Fetch call still pending."], FetchLines(run.Host));
        Assert.Equal(s_storedBefore, Stored(store));
        Assert.Equal(1, client.Fetches);
    }

    /// <summary>
    /// The check's task is already faulted. The controller is expected to turn that into the status
    /// CheckFailed, log it as an error and not start a fetch.
    /// </summary>
    [Fact]
    public void ACheckThatBreaksCountsAsServicesUnavailable()
    {
        using var kit = new RemoteKit();
        var store = StoreBefore();
        var client = new ScriptedRemoteConfig(Task.FromException<DependencyStatus>(new InvalidOperationException("no")), default);
        using var run = new Run(kit, store, client);
        RemoteKit.StepUntil(run.Host, () => run.Host.Log.Errors.Contains("Could not resolve all Firebase dependencies: CheckFailed"), "the check's line");
        Assert.Equal(0, client.Fetches);
        Assert.False(Controller.ServicesAvailable);
    }
}
