using System.Text.Json;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Analytics;
using Knotwise.Platform.Config;
using Knotwise.Services;
using Knotwise.Tests.Ads;
using Knotwise.Tests.Platform;
using Knotwise.Tests.Services;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// A first start waits on the consent screen. Until PLAY nothing is asked of the ad network or
/// the configuration server, and no event reaches the analytics file or its server: the screen's
/// own events wait in memory and are recorded, in order, once PLAY is pressed.
/// </summary>
public class NothingBeforeConsentTests
{
    private const string Privacy = "consent_screen_privacypolicy_button_click";
    private const string Terms = "consent_screen_termsofservice_button_click";
    private const string PlayClick = "consent_screen_play_button_click";

    /// <summary>A first start with the real analytics file, its uploader and the configuration client, both against one local server.</summary>
    private sealed class FirstStart : IDisposable
    {
        private bool _quit;

        public FirstStart()
        {
            Server.Answer = seen => seen.PathAndQuery.StartsWith("/events", StringComparison.Ordinal)
                ? new Reply(200)
                : new Reply(200, """{ "bannerad": "0" }""");
            Remote = new RemoteConfigClient(RemoteConfigSource.Parse(Server.Address.AbsoluteUri), Data.Path, Reports.Add, TimeSpan.FromSeconds(10));
            // The analytics client closes its uploader.
#pragma warning disable CA2000
            Analytics = new JsonLinesAnalytics(Data.Path, Reports.Add,
                uploader: new AnalyticsUploader(new Uri(Server.Address, "/events"), Data.Path, Reports.Add));
#pragma warning restore CA2000
            Host = new TestHostBuilder(Store).Scene(0).Ads(Ads).RemoteConfig(Remote).Analytics(Analytics).DataFolder(Data.Path).Frames(2).Start();
        }

        public ConfigServer Server { get; } = new();
        public TempFolder Data { get; } = new();
        public KeyValueStore Store { get; } = new();
        public ScriptedAdClient Ads { get; } = new();
        public RemoteConfigClient Remote { get; }
        public JsonLinesAnalytics Analytics { get; }
        public TestHost Host { get; }
        public List<string> Reports { get; } = new();

        public string EventsFile => Data.File(JsonLinesAnalytics.FileName);
        public string QueueFile => Data.File(AnalyticsUploader.QueueFileName);

        /// <summary>A control of the consent screen (the menu has its own PLAY).</summary>
        public void Tap(string control)
        {
            var screen = Host.Find("ConsentScreen").Transform;
            for (var i = 0; i < screen.ChildCount; i++)
            {
                if (screen.GetChild(i).GameObject.Name == control)
                {
                    Host.Tap(screen.GetChild(i).GameObject);
                    return;
                }
            }
            throw new InvalidOperationException("no consent control " + control);
        }

        /// <summary>The player closes the window: the game quits, and every client writes what it still holds.</summary>
        public void Quit()
        {
            Host.Engine.Quit();
            Host.Dispose();
            Analytics.Dispose();
            Remote.Dispose();
            _quit = true;
        }

        public string[] RecordedNames() => File.ReadAllLines(EventsFile)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

        public void Dispose()
        {
            if (!_quit)
            {
                Quit();
            }
            Server.Dispose();
            Data.Dispose();
        }
    }

    [Fact]
    public void AMinuteOnTheConsentScreenAndAQuitLeaveNoEventsNoAdRequestAndNoFetch()
    {
        using var f = new FirstStart();

        // The player reads both pages, away in the browser for a while each time, and then closes the game.
        f.Tap("Privacy");
        f.Host.Step(new FrameInput { Unfocused = true });
        f.Host.Advance(20);
        f.Host.Step();
        f.Tap("Terms");
        f.Host.Advance(40);
        Assert.True(f.Host.Find("ConsentScreen").ActiveSelf);
        Assert.Null(Persistent<FirebaseController>.Current?.FetchCompletion);
        f.Quit();

        Assert.False(File.Exists(f.EventsFile), "events were written before the consent");
        Assert.False(File.Exists(f.QueueFile), "events were queued for the server before the consent");
        Assert.Empty(f.Server.Requests);
        Assert.Equal(0, f.Ads.Initializations);
        Assert.Empty(f.Ads.Created);
        Assert.Empty(f.Ads.Banners);
        Assert.Empty(f.Ads.NativeLoaders);
        Assert.DoesNotContain("Fetching data...", f.Host.Log.Lines);
        Assert.False(f.Store.HasKey(StoredKeys.RevenueCache));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void PlayRecordsTheHeldEventsInOrderAndStartsTheFetchAndTheAds()
    {
        using var f = new FirstStart();
        f.Tap("Privacy");
        f.Host.Advance(5);
        f.Tap("Terms");
        f.Host.Advance(5);
        Assert.Empty(f.Server.Requests);
        Assert.Empty(f.Ads.Created);

        f.Tap("Play");
        // The fetch goes out and its values are stored; the held events reach the server.
        RemoteKit.StepUntil(f.Host, () => f.Store.GetInt(StoredKeys.BannerAdSwitch, -1) == 0, "the fetched banner switch");
        RemoteKit.StepUntil(f.Host, () => f.Server.Requests.Any(r => r.PathAndQuery.StartsWith("/events", StringComparison.Ordinal)), "the events' post");
        Assert.Contains(f.Server.Requests, r => r.PathAndQuery == f.Server.Address.PathAndQuery);

        // The launch interstitial behind the overlay, and the app-open ad kept for the first return.
        Assert.Contains(f.Ads.Created, a => a.Format == AdFormat.Interstitial && a == Persistent<GameStartup>.Current?.interstitial);
        Assert.Single(f.Ads.Created, a => a.Format == AdFormat.AppOpen);
        Assert.True(Persistent<AppOpenAds>.Current?.adRequestStatus == AdRequestStatus.AdRequested);
        f.Quit();

        Assert.Equal([Privacy, Terms, PlayClick], f.RecordedNames());
        Assert.Empty(f.Reports);
    }
}
