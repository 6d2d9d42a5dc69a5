using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Knotwise.Platform;
using Knotwise.Platform.Config;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Knotwise.Tests.Services;

/// <summary>What the configuration server answers to one request.</summary>
public sealed record Reply(int Status, string? Body = null, string? ETag = null, string? RetryAfter = null,
    bool Stall = false, bool Chunked = false);

/// <summary>A request as the configuration server saw it.</summary>
public sealed record Seen(string PathAndQuery, string? IfNoneMatch);

/// <summary>
/// A configuration server on localhost (Kestrel): every request is recorded and answered by
/// <see cref="Answer"/>. A stalled answer sends nothing until the client gives up.
/// </summary>
public sealed class ConfigServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Seen> _requests = new();

    public ConfigServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(bound.TrimEnd('/') + "/knotwise/config.json");
    }

    public Uri Address { get; }

    public Func<Seen, Reply> Answer { get; set; } = _ => new Reply(404);

    /// <summary>Sets one answer for every request.</summary>
    public Reply Always { set => Answer = _ => value; }

    public IReadOnlyList<Seen> Requests => _requests.ToArray();

    private async Task HandleAsync(HttpContext context)
    {
        var seen = new Seen(context.Request.Path + context.Request.QueryString,
            context.Request.Headers.IfNoneMatch.Count > 0 ? context.Request.Headers.IfNoneMatch.ToString() : null);
        _requests.Enqueue(seen);
        var reply = Answer(seen);
        if (reply.Stall)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        context.Response.StatusCode = reply.Status;
        if (reply.ETag is not null)
        {
            context.Response.Headers.ETag = reply.ETag;
        }
        if (reply.RetryAfter is not null)
        {
            context.Response.Headers.RetryAfter = reply.RetryAfter;
        }
        if (reply.Body is null)
        {
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        context.Response.ContentType = "application/json";
        if (!reply.Chunked)
        {
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        // No length given: the body comes in pieces, and only its end tells how long it is.
        for (var at = 0; at < bytes.Length; at += 8192)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(8192, bytes.Length - at)));
            await context.Response.Body.FlushAsync();
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>A wall clock the test moves.</summary>
public sealed class FakeTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    public DateTime UtcNow => Now.UtcDateTime;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A data folder of its own, a server, a clock and the client's reports, for one test.</summary>
public sealed class RemoteKit : IDisposable
{
    public static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(300);

    private readonly List<RemoteConfigClient> _clients = new();

    public RemoteKit()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "knotwise-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
    }

    public string DataFolder { get; }
    public ConfigServer Server => _server ??= new ConfigServer();
    private ConfigServer? _server;
    public FakeTime Time { get; } = new();
    public ConcurrentQueue<string> Reports { get; } = new();

    public string StatePath => Path.Combine(DataFolder, RemoteConfigClient.StateFileName);

    /// <summary>A client of the server (or of another source), as a new run of the game makes one.</summary>
    public RemoteConfigClient Client(RemoteConfigSource? source = null, TimeSpan? timeout = null)
    {
        var client = new RemoteConfigClient(source ?? RemoteConfigSource.Parse(Server.Address.AbsoluteUri), DataFolder,
            Reports.Enqueue, timeout ?? ShortTimeout, Time);
        _clients.Add(client);
        return client;
    }

    /// <summary>Waits for a task of the client; it ends on a worker, so no engine needs to step.</summary>
    public static void Settle(Task task)
    {
        try
        {
            task.Wait(TimeSpan.FromSeconds(20));
        }
        catch (AggregateException)
        {
            // Its state is what the test reads.
        }
        Assert.True(task.IsCompleted, "the task did not end");
    }

    /// <summary>The result of a task of the client, waited for.</summary>
    public static T Result<T>(Task<T> task)
    {
        Settle(task);
        return task.Result;
    }

    /// <summary>A run of the client before this one: fetched and activated, then closed.</summary>
    public void EarlierRun(Reply reply)
    {
        Server.Always = reply;
        using var client = Client();
        Settle(client.FetchAsync(TimeSpan.Zero));
        Assert.True(client.Info.LastFetchStatus == LastFetchStatus.Success, "the earlier run's fetch failed");
        Settle(client.ActivateAsync());
    }

    /// <summary>A JSON object of the given names and texts.</summary>
    public static string Json(IEnumerable<KeyValuePair<string, string>> values) =>
        JsonSerializer.Serialize(values.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>Steps the engine, without moving its clock, until the condition holds.</summary>
    public static void StepUntil(TestHost host, Func<bool> done, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("waited in vain for " + what);
            }
            Thread.Sleep(1);
            host.Engine.Step(new FrameInput());
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }
        _server?.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
