/*
 * Drives the inspector inside a test host by feeding it keys, taps and frames, then reads back its
 * panel and its two text columns. Menu starts a host on scene 0 with a chosen store and remote
 * configuration, and Line turns a label into the value beside it. The recent events are static
 * state, so the list is emptied before a host starts; what is logged during that start stays in
 * it, and one test looks for it. The expected rows follow from the values put in the store and in
 * FixedRemoteConfig before F2 is pressed.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Config;
using Knotwise.Screens;
using Knotwise.Services;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>The maintainer's inspector: opened and closed by its keys, shut off from the game, and what it reads.</summary>
public class InspectorTests
{
    /// <summary>Active values as the test gives them; the fetch itself never comes back.</summary>
    private sealed class FixedRemoteConfig(Dictionary<string, string> values) : IRemoteConfigClient
    {
        /// <summary>
        /// The task comes from a completion source that nobody completes, so code awaiting the
        /// dependency check waits for good; the report expected below ends in "services not
        /// available".
        /// </summary>
        public Task<DependencyStatus> CheckDependenciesAsync() => new TaskCompletionSource<DependencyStatus>().Task;
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public Task<bool> ActivateAsync() => Task.FromResult(false);
        /// <summary>
        /// A name that was not given yields an empty string instead of throwing, so a test lists
        /// only the keys it cares about.
        /// </summary>
        public string GetValue(string name) => values.TryGetValue(name, out var v) ? v : "";
        /// <summary>
        /// The first date is expected back as the end of the throttling and the second as the time
        /// of the fetch, both word for word in the "Remote configuration" row.
        /// </summary>
        public ConfigInfo Info => new(LastFetchStatus.Failure, FetchFailureReason.Throttled, new DateTime(2030, 1, 1, 10, 0, 0), new DateTime(2026, 1, 1, 9, 30, 0));
        public IReadOnlyList<string> Keys => values.Keys.ToList();
        public IReadOnlyList<string> GetKeysByPrefix(string prefix) => [];
    }

    private static TestHost Menu(KeyValueStore store, IRemoteConfigClient? remote = null)
    {
        // The clearing has to come before the start: afterwards it would also drop the events of
        // this host's own launch, such as main_screen_view.
        RecentEvents.Clear();
        var host = new TestHostBuilder(store).PastLaunch().Scene(0).RemoteConfig(remote).Frames(3).Start();
        return host;
    }

    /// <summary>The value shown for a label, with the rows it goes on in put back together.</summary>
    private static string Line(TestHost host, string label)
    {
        // The two columns are separate texts that run in step: row i of the labels belongs to row
        // i of the values, so one index serves both.
        var labels = host.Find("Labels").GetComponent<Text>()!.Content.Split('\n');
        var values = host.Find("Values").GetComponent<Text>()!.Content.Split('\n');
        var i = Array.FindIndex(labels, l => l.Trim() == label);
        Assert.True(i >= 0, "no inspector line " + label);
        var value = values[i];
        // A row continues the one above when its label is blank and its value is not. With labels
        // "A", "", "B" and values "one", "two", "three", asking for "A" gives "one two"; the loop
        // stops at "B", and an empty value would stop it as well.
        for (var j = i + 1; j < labels.Length && labels[j].Trim().Length == 0 && values[j].Length > 0; j++)
        {
            value += " " + values[j].Trim();
        }
        return value;
    }

    /// <summary>
    /// The ad is raised while the inspector is already open, so the test proves that a newcomer
    /// takes neither the top place nor the input from it.
    /// </summary>
    [Fact]
    public void ItStaysOverAnAdThatComesUpWhileItIsOpenAndKeepsTheInput()
    {
        var scheduler = new ManualAdScheduler();
        using var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
        RecentEvents.Clear();
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: network);
        host.Frames(3);
        host.Press(Keys.F2);
        var inspector = Persistent<Inspector>.Current!.GameObject;

        var rewarded = Persistent<RewardVideoForGrid>.Current!;
        rewarded.UserSelectedGridNo = 2;
        rewarded.ShowRewardVideo();
        // Simulated loads run on the manual scheduler, so the ad arrives only when the test moves
        // that clock by the load latency; the frames after it let the game react.
        scheduler.Advance(network.Settings.LoadLatencySeconds);
        host.Frames(3);
        var ad = host.Find(TestAdScreens.CloseName);
        Assert.True(ad.ActiveInHierarchy);

        // The last active root is taken as the topmost one, and input ownership is checked apart
        // from it, since being drawn on top does not by itself keep presses from the ad.
        Assert.Same(inspector, host.Engine.Roots.Last(r => r.ActiveInHierarchy));
        Assert.Same(inspector, host.Engine.InputOwner);
        // A press where the ad's close control lies does not reach it under the inspector.
        host.Tap(ad);
        Assert.True(ad.ActiveInHierarchy);
        host.Press(Keys.F2);
        Assert.NotSame(inspector, host.Engine.InputOwner);
    }

    [Fact]
    public void ItsColumnsKeepClearOfTheEdgesAndALongValueGoesOnInTheRowsBelowUncut()
    {
        var longText = "a long remote value that no column holds on one row, word after word after word";
        var remote = new FixedRemoteConfig(new() { ["bannerad"] = longText });
        using var host = Menu(new KeyValueStore(), remote);
        Knotwise.Services.RecentEvents.Add(new DateTime(2026, 1, 1), "theme_selected",
            [new Knotwise.Platform.Analytics.AnalyticsParameter("value", longText)]);
        host.Press(Keys.F2);

        var labels = host.Find("Labels").GetComponent<Text>()!;
        var values = host.Find("Values").GetComponent<Text>()!;
        // Positions are centres measured from the middle of the canvas with Y pointing up, so an
        // edge is the centre plus or minus half the size, and the canvas runs from minus half to
        // plus half its width.
        float Left(Text t) => t.Transform.WorldCenter.X - t.Transform.RectSize.X / 2;
        float Right(Text t) => t.Transform.WorldCenter.X + t.Transform.RectSize.X / 2;
        float Top(Text t) => t.Transform.WorldCenter.Y + t.Transform.RectSize.Y / 2;
        const float margin = 40;
        Assert.True(Left(labels) >= -RectTransform.CanvasSize.X / 2 + margin, $"labels start at {Left(labels)}");
        Assert.True(Right(values) <= RectTransform.CanvasSize.X / 2 - margin, $"values end at {Right(values)}");
        Assert.True(Left(values) > Right(labels));
        Assert.True(Top(labels) <= RectTransform.CanvasSize.Y / 2 - margin);

        foreach (var column in new[] { labels, values })
        {
            // Each row fits its box at a generous glyph width for the sans-serif font, and the rows fill no more than the box.
            var holds = column.Transform.RectSize.X / (column.FontSize * 0.55f);
            var rows = column.Content.Split('\n');
            Assert.All(rows, r => Assert.True(r.Length <= holds, $"'{r}' is wider than its column"));
            Assert.True(rows.Length * column.FontSize * 1.15f <= column.Transform.RectSize.Y);
            Assert.DoesNotContain(rows, r => r.EndsWith('…'));
        }
        // The label of an event row has text before the event's name, so the row is found by its
        // ending and then passed to Line whole, trimmed as Line trims. Single also fails if the
        // event were listed twice.
        var eventRow = labels.Content.Split('\n').Single(l => l.EndsWith(" theme_selected", StringComparison.Ordinal)).Trim();
        Assert.Equal("value=\"" + longText + "\"", Line(host, eventRow));
    }

    [Fact]
    public void F2OpensItOverEverythingAndTheGameUnderItGetsNoInput()
    {
        using var host = Menu(new KeyValueStore());
        var panel = host.Find("InspectorPanel");
        Assert.False(panel.ActiveSelf);

        host.Press(Keys.F2);
        Assert.True(panel.ActiveSelf);
        // Escape would open the menu's exit panel; a press on PLAY would start a game.
        host.Press(Keys.Tab);
        // The control is reached by its place among the panel's children, so reordering the
        // children of HomePanel changes what is tapped here.
        host.Tap(host.Find("HomePanel").Transform.GetChild(3).GameObject);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        host.Press(Keys.Back);
        Assert.False(panel.ActiveSelf);
        Assert.False(host.Find("ExitPanel").ActiveSelf);

        host.Press(Keys.F2);
        host.Press(Keys.F2);
        Assert.False(panel.ActiveSelf);
        // Closed, the game has its keys back.
        host.Press(Keys.Back);
        Assert.True(host.Find("ExitPanel").ActiveSelf);
    }

    [Fact]
    public void ItShowsEachSwitchsSourceTheFetchThePlacementsTheRevenueAndTheLatestEvents()
    {
        // Three sources are set up side by side: keys that the remote configuration holds, one
        // only in the store (7, shown as the player's), and LaunchAdTimeout, which the test sets
        // nowhere and which shows its first value.
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.BannerAdSwitch, 0);
        store.SetInt(StoredKeys.HomeButtonAdSwitch, 7);
        store.SetFloat("Cache", 0.0042f);
        var remote = new FixedRemoteConfig(new() { ["bannerad"] = "0", ["nativead"] = "1" });
        using var host = Menu(store, remote);
        host.Press(Keys.F2);

        Assert.Equal("0  (remote)", Line(host, "BannerAd"));
        Assert.Equal("0  (remote)", Line(host, "NativeAd"));
        Assert.Equal("7  (player)", Line(host, "InterstitialHomeButtonClickAd"));
        Assert.Equal("15  (first value)", Line(host, "LaunchAdTimeout"));
        Assert.Equal("Failure (Throttled), throttled until 2030-01-01 10:00:00, fetched 2026-01-01 09:30:00, services not available",
            Line(host, "Remote configuration"));
        Assert.Equal("ended", Line(host, "launch"));
        // No ad client in this host: nothing was ever asked for.
        Assert.Equal("OnStart / no / no", Line(host, "game interstitial"));
        Assert.Equal("0.0042 (\"Cache\")", Line(host, "Revenue not yet reported"));
        Assert.Contains(host.Find("Labels").GetComponent<Text>()!.Content.Split('\n'), l => l.EndsWith(" main_screen_view", StringComparison.Ordinal));

        // It keeps up while open, on real time.
        Prefs.SetFloat("Cache", 0.005f);
        // The wait goes just past one refresh interval, so the changed value must come from a
        // refresh and not from reopening the panel.
        host.Advance(Inspector.RefreshSeconds + 0.05);
        Assert.Equal("0.005 (\"Cache\")", Line(host, "Revenue not yet reported"));
    }

    [Fact]
    public void TheLatestEventsKeepTheNewestTwentyOldestFirst()
    {
        RecentEvents.Clear();
        for (var i = 0; i < 25; i++)
        {
            // Even numbers carry a parameter and odd ones pass null. Of e0 to e24 the newest
            // twenty start at e5, so latest[0] is e5 with empty parameters and latest[1] is e6
            // with value="6".
            RecentEvents.Add(new DateTime(2026, 1, 1), "e" + i, i % 2 == 0 ? [new Knotwise.Platform.Analytics.AnalyticsParameter("value", i.ToString())] : null);
        }
        var latest = RecentEvents.Latest(InspectorReport.EventCount);
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "e" + i), latest.Select(e => e.Name));
        Assert.Equal("value=\"6\"", latest[1].Parameters);
        Assert.Equal("", latest[0].Parameters);
        Assert.Equal(["e23", "e24"], RecentEvents.Latest(2).Select(e => e.Name));
        // The list outlives the test, so the made-up events are removed again.
        RecentEvents.Clear();
    }
}
