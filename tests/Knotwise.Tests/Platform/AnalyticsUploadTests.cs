using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Knotwise.Platform.Analytics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>A real HTTP server on the loopback: Kestrel, answering posts as the test says and keeping what it got.</summary>
internal sealed class EventServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _requests;

    public sealed record Request(TimeSpan At, string[] Names, string[] Ids, int Status);

    private EventServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/events?key=secret");
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The status for the request of that number (from 1); 200 unless the test says otherwise.</summary>
    public Func<int, int> Answer { get; set; } = _ => 200;

    /// <summary>When set, no request is ever answered.</summary>
    public bool Silent { get; set; }

    public IEnumerable<string> DeliveredIds => Requests.Where(r => r.Status == 200).SelectMany(r => r.Ids);
    public IEnumerable<string> DeliveredNames => Requests.Where(r => r.Status == 200).SelectMany(r => r.Names);

    public static async Task<EventServer> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        port = port == 0 ? FreePort() : port;
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var server = new EventServer(app, port);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        return server;
    }

    /// <summary>A port nothing listens on (for now).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var number = Interlocked.Increment(ref _requests);
        if (Silent)
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default);
            return;
        }
        using var body = await JsonDocument.ParseAsync(context.Request.Body);
        var events = body.RootElement.GetProperty("events").EnumerateArray().ToArray();
        var status = context.Request.Method == "POST" && context.Request.ContentType == "application/json; charset=utf-8" ? Answer(number) : 400;
        Requests.Enqueue(new Request(_clock.Elapsed,
            events.Select(e => e.GetProperty("name").GetString()!).ToArray(),
            events.Select(e => e.GetProperty("id").GetString()!).ToArray(), status));
        context.Response.StatusCode = status;
    }

    /// <summary>Waits until the server has taken this many events, or the time is up.</summary>
    public bool WaitForDelivered(int count, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (DeliveredIds.Count() < count && clock.Elapsed < within)
        {
            Thread.Sleep(20);
        }
        return DeliveredIds.Count() >= count;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The real network handler, noting when each request leaves.</summary>
internal sealed class TimingHandler : DelegatingHandler
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public TimingHandler() => InnerHandler = new SocketsHttpHandler { AllowAutoRedirect = false };

    public ConcurrentQueue<TimeSpan> Sent { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Sent.Enqueue(_clock.Elapsed);
        return base.SendAsync(request, cancellationToken);
    }

    /// <summary>The time between each request and the one before.</summary>
    public TimeSpan[] Gaps
    {
        get
        {
            var sent = Sent.ToArray();
            return sent.Skip(1).Select((at, i) => at - sent[i]).ToArray();
        }
    }
}

/// <summary>The uploader against a real server: batches, their spacing, a server that is down or failing, and the queue on disk.</summary>
public class AnalyticsUploadTests
{
    private static readonly AnalyticsUploader.Timing Quick = new(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

    private sealed class Reports
    {
        private readonly List<string> _lines = new();
        public void Add(string line) { lock (_lines) { _lines.Add(line); } }
        public string[] Lines { get { lock (_lines) { return _lines.ToArray(); } } }
    }

    private static string[] RecordedIds(TempFolder folder) =>
        File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray();

    private static string[] QueuedLines(TempFolder folder) =>
        File.Exists(folder.File(AnalyticsUploader.QueueFileName)) ? File.ReadAllLines(folder.File(AnalyticsUploader.QueueFileName)) : [];

    private static void WaitUntil(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < within)
        {
            Thread.Sleep(20);
        }
        Assert.True(condition(), "not within " + within);
    }

    [Fact]
    public async Task EventsGoInOrderInBatchesOfAtMost64AtLeastAnIntervalApartEachOnce()
    {
        await using var server = await EventServer.StartAsync();
        using var folder = new TempFolder();
        var reports = new Reports();
        using var timing = new TimingHandler();
        using (var analytics = new JsonLinesAnalytics(folder.Path, reports.Add,
            uploader: new AnalyticsUploader(server.Address, folder.Path, reports.Add, Quick, handler: timing)))
        {
            for (var i = 0; i < 150; i++)
            {
                analytics.LogEvent("e" + i);
            }
            Assert.True(server.WaitForDelivered(150, TimeSpan.FromSeconds(20)));
            WaitUntil(() => QueuedLines(folder).Length == 0, TimeSpan.FromSeconds(5));
        }
        var requests = server.Requests.ToArray();
        Assert.InRange(requests.Length, 3, 150);
        Assert.Equal(requests.Length, timing.Sent.Count);
        Assert.All(requests, r => Assert.InRange(r.Names.Length, 1, AnalyticsUploader.MaxBatchEvents));
        Assert.Contains(requests, r => r.Names.Length == AnalyticsUploader.MaxBatchEvents);
        Assert.Equal(Enumerable.Range(0, 150).Select(i => "e" + i), server.DeliveredNames);
        Assert.Equal(RecordedIds(folder), server.DeliveredIds);
        Assert.All(timing.Gaps, gap => Assert.True(gap >= Quick.Interval, $"a request went {gap.TotalMilliseconds} ms after the one before"));
        Assert.Empty(reports.Lines);
    }

    [Fact]
    public async Task WithTheServerDownTheEventsWaitOnDiskAndGoAtTheNextRun()
    {
        var port = EventServer.FreePort();
        var down = new Uri($"http://user:password@127.0.0.1:{port}/events?key=secret");
        using var folder = new TempFolder();
        var reports = new Reports();
        using (var analytics = new JsonLinesAnalytics(folder.Path, reports.Add,
            uploader: new AnalyticsUploader(down, folder.Path, reports.Add, Quick)))
        {
            for (var i = 0; i < 10; i++)
            {
                analytics.LogEvent("e" + i);
            }
            WaitUntil(() => reports.Lines.Length > 0, TimeSpan.FromSeconds(10));
        }
        var report = Assert.Single(reports.Lines);
        Assert.StartsWith($"Analytics events cannot be sent to http://127.0.0.1:{port}/events (", report);
        Assert.EndsWith("); they are kept and sent later.", report);
        Assert.DoesNotContain("password", report);
        Assert.DoesNotContain("secret", report);
        Assert.Equal(10, QueuedLines(folder).Length);

        // The next run, with the server up.
        await using var server = await EventServer.StartAsync(port);
        using (var uploader = new AnalyticsUploader(server.Address, folder.Path, reports.Add, Quick))
        {
            Assert.True(server.WaitForDelivered(10, TimeSpan.FromSeconds(10)));
            WaitUntil(() => uploader.Pending == 0, TimeSpan.FromSeconds(5));
        }
        Assert.Equal(RecordedIds(folder), server.DeliveredIds);
        Assert.Empty(QueuedLines(folder));
    }

    [Fact]
    public async Task AFailingServerIsTriedAgainAfterEverLongerWaitsAndLosesNothing()
    {
        await using var server = await EventServer.StartAsync();
        server.Answer = n => n <= 2 ? 503 : 200;
        using var folder = new TempFolder();
        var reports = new Reports();
        using var timing = new TimingHandler();
        using (var analytics = new JsonLinesAnalytics(folder.Path, reports.Add,
            uploader: new AnalyticsUploader(server.Address, folder.Path, reports.Add, Quick, handler: timing)))
        {
            for (var i = 0; i < 5; i++)
            {
                analytics.LogEvent("e" + i);
            }
            Assert.True(server.WaitForDelivered(5, TimeSpan.FromSeconds(20)));
        }
        var requests = server.Requests.ToArray();
        Assert.Equal([503, 503, 200], requests.Select(r => r.Status));
        // The oldest events each time, until the server took them; the first request went with the first event alone.
        var recorded = RecordedIds(folder);
        Assert.All(requests, r => Assert.Equal(recorded.Take(r.Ids.Length), r.Ids));
        Assert.Equal(recorded, server.DeliveredIds);
        // Twice the interval after the first failure, four times after the second.
        var gaps = timing.Gaps;
        Assert.True(gaps[0] >= 2 * Quick.Interval, $"{gaps[0]}");
        Assert.True(gaps[1] >= 4 * Quick.Interval, $"{gaps[1]}");
        Assert.Equal([
            $"Analytics events cannot be sent to {AnalyticsUploader.ShownAddress(server.Address)} (the server answered 503 Service Unavailable); they are kept and sent later.",
            $"Analytics events reach {AnalyticsUploader.ShownAddress(server.Address)} again.",
        ], reports.Lines);
    }

    [Fact]
    public async Task AServerThatNeverAnswersHoldsUpNeitherTheGameNorItsQuit()
    {
        await using var server = await EventServer.StartAsync();
        server.Silent = true;
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalytics(folder.Path, _ => { },
            uploader: new AnalyticsUploader(server.Address, folder.Path, _ => { }, Quick with { RequestTimeout = TimeSpan.FromMinutes(5) }));
        analytics.LogEvent("first");
        WaitUntil(() => QueuedLines(folder).Length == 1, TimeSpan.FromSeconds(10));
        // Give the request time to be under way.
        await Task.Delay(200);
        var closing = Stopwatch.StartNew();
        analytics.LogEvent("second");
        analytics.Dispose();
        Assert.True(closing.Elapsed < TimeSpan.FromSeconds(4), $"closing took {closing.Elapsed}");
        Assert.Equal(2, QueuedLines(folder).Length);
    }

    [Fact]
    public async Task WhileCollectionIsOffNothingIsSentAndWhatIsQueuedWaits()
    {
        await using var server = await EventServer.StartAsync();
        using var folder = new TempFolder();
        using var analytics = new JsonLinesAnalytics(folder.Path, _ => { },
            uploader: new AnalyticsUploader(server.Address, folder.Path, _ => { }, Quick));
        analytics.LogEvent("first");
        Assert.True(server.WaitForDelivered(1, TimeSpan.FromSeconds(10)));
        // Recorded while on, then collection goes off before the next request is due.
        analytics.LogEvent("second");
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("while off");
        await Task.Delay(5 * (int)Quick.Interval.TotalMilliseconds);
        Assert.Single(server.Requests);
        Assert.Single(QueuedLines(folder));
        analytics.SetAnalyticsCollectionEnabled(true);
        Assert.True(server.WaitForDelivered(2, TimeSpan.FromSeconds(10)));
        Assert.Equal(["first", "second"], server.DeliveredNames);
    }

    [Fact]
    public void AFullQueueDropsItsOldestEventsAndSaysSoOnce()
    {
        using var folder = new TempFolder();
        var reports = new Reports();
        var down = new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events");
        using (var uploader = new AnalyticsUploader(down, folder.Path, reports.Add, Quick with { Interval = TimeSpan.FromMinutes(1) }, maxQueued: 20))
        {
            for (var i = 0; i < 45; i++)
            {
                uploader.Add($$"""{"name":"e{{i}}"}""");
            }
            Assert.InRange(uploader.Pending, 18, 20);
        }
        var kept = QueuedLines(folder);
        Assert.Equal($$"""{"name":"e44"}""", kept[^1]);
        Assert.InRange(kept.Length, 18, 20);
        Assert.Single(reports.Lines, l => l.StartsWith("The analytics upload queue is full (20 events): the oldest", StringComparison.Ordinal));
    }

    [Fact]
    public void ALineCutShortByACrashIsDroppedFromTheQueueAndTheRestIsKept()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(AnalyticsUploader.QueueFileName), "{\"name\":\"a\"}\n{\"name\":\"b\"}\n{\"name\":\"c");
        var down = new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events");
        using (var uploader = new AnalyticsUploader(down, folder.Path, _ => { }, Quick with { Interval = TimeSpan.FromMinutes(1) }))
        {
            uploader.Add("{\"name\":\"d\"}");
            Assert.Equal(3, uploader.Pending);
        }
        Assert.Equal(["{\"name\":\"a\"}", "{\"name\":\"b\"}", "{\"name\":\"d\"}"], QueuedLines(folder));
    }

    [Fact]
    public void AQueueFileOfMoreEventsThanTheCapKeepsTheNewestAndSaysSoOnce()
    {
        using var folder = new TempFolder();
        File.WriteAllLines(folder.File(AnalyticsUploader.QueueFileName), Enumerable.Range(0, 50).Select(i => $$"""{"name":"e{{i}}"}"""));
        var reports = new Reports();
        var down = new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events");
        using (var uploader = new AnalyticsUploader(down, folder.Path, reports.Add, Quick with { Interval = TimeSpan.FromMinutes(1) }, maxQueued: 20))
        {
            Assert.InRange(uploader.Pending, 18, 20);
        }
        var kept = QueuedLines(folder);
        Assert.InRange(kept.Length, 18, 20);
        Assert.Equal(Enumerable.Range(50 - kept.Length, kept.Length).Select(i => $$"""{"name":"e{{i}}"}"""), kept);
        var line = Assert.Single(reports.Lines);
        Assert.StartsWith($"The analytics upload queue is full (20 events): the oldest {50 - kept.Length} were dropped", line);
    }

    [Theory]
    [InlineData("many events")]
    [InlineData("one endless line")]
    [InlineData("long lines")]
    public void ALargeQueueFileIsReadWithoutHoldingItAllInMemory(string shape)
    {
        using var folder = new TempFolder();
        var path = folder.File(AnalyticsUploader.QueueFileName);
        const int Size = 48 * 1024 * 1024;
        var line = shape switch
        {
            "many events" => """{"name":"paid_ad_impression","parameters":[{"name":"value","type":"double","value":0.0025}]}""" + "\n",
            "one endless line" => "{" + new string('x', Size),
            _ => "{\"name\":\"" + new string('y', 200_000) + "\"}\n",
        };
        using (var file = new StreamWriter(path))
        {
            for (var written = 0; written < Size; written += line.Length)
            {
                file.Write(line);
            }
            file.Write("\n" + """{"name":"last"}""" + "\n");
        }
        var reports = new Reports();
        var down = new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events");
        int pending;
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using (var uploader = new AnalyticsUploader(down, folder.Path, reports.Add, Quick with { Interval = TimeSpan.FromMinutes(1) }))
        {
            pending = uploader.Pending;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            // The file is 48 MiB; what is kept is at most the cap of events, a few MiB.
            Assert.InRange(allocated, 0, 24L * 1024 * 1024);
        }
        Assert.InRange(pending, 1, AnalyticsUploader.DefaultMaxQueued);
        var kept = QueuedLines(folder);
        Assert.Equal("""{"name":"last"}""", kept[^1]);
        Assert.Equal(pending, kept.Length);
        Assert.All(reports.Lines, l => Assert.DoesNotContain('\n', l));
    }

    [Fact]
    public void DamagedLinesInTheMiddleSetTheQueueAsideAndItsReadableEventsGoOn()
    {
        using var folder = new TempFolder();
        var path = folder.File(AnalyticsUploader.QueueFileName);
        const string Damaged = "{\"name\":\"a\"}\nnot an event\n{\"name\":\"b\"}\n{\"name\":\"c";
        File.WriteAllText(path, Damaged);
        var reports = new Reports();
        var down = new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events");
        using (var uploader = new AnalyticsUploader(down, folder.Path, reports.Add, Quick with { Interval = TimeSpan.FromMinutes(1) }))
        {
            Assert.Equal(2, uploader.Pending);
        }
        Assert.Equal(["{\"name\":\"a\"}", "{\"name\":\"b\"}"], QueuedLines(folder));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, AnalyticsUploader.QueueFileName + ".damaged-*"));
        Assert.Equal(Damaged, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(reports.Lines));
    }
}
