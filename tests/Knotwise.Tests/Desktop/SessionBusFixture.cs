using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>A session bus of the test's own: a dbus-daemon started for it and killed afterwards.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var program = FindDaemon();
        Skip.If(program is null, "dbus-daemon is not installed (Debian's dbus-daemon package): there is no bus to test the session bus clients on");
        var info = new ProcessStartInfo(program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--session");
        info.ArgumentList.Add("--nofork");
        info.ArgumentList.Add("--print-address");
        var daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Its complaints (it may not raise its file limit here) are no concern of the tests; read so they never fill the pipe.
        daemon.ErrorDataReceived += static (_, _) => { };
        daemon.BeginErrorReadLine();
        var reading = daemon.StandardOutput.ReadLineAsync();
        if (!reading.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(reading.Result))
        {
            Stop(daemon);
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        return new PrivateBus(daemon, reading.Result.Trim());
    }

    private static string? FindDaemon()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin"))
        {
            var path = Path.Combine(folder, "dbus-daemon");
            if (folder.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static void Stop(Process daemon)
    {
        try
        {
            daemon.Kill(entireProcessTree: true);
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        daemon.Dispose();
    }

    public void Dispose() => Stop(_daemon);
}

/// <summary>
/// A desktop service played on the private bus by a second connection: it writes down every call
/// it hears, in order, and can hold its replies until the test lets them go.
/// </summary>
internal abstract class FakeBusService : IPathMethodHandler, IDisposable
{
    private readonly BlockingCollection<string> _heard = new();
    private readonly ManualResetEventSlim _answering = new(initialState: true);
    private readonly string _what;

    /// <param name="path">The object path it serves.</param>
    /// <param name="what">What it is, for the messages of failed waits.</param>
    protected FakeBusService(string path, string what)
    {
        Path = path;
        _what = what;
    }

    public string Path { get; }
    public bool HandlesChildPaths => false;

    /// <summary>Everything heard so far, in order.</summary>
    public ConcurrentQueue<string> Heard { get; } = new();

    protected DBusConnection Connection { get; private set; } = null!;

    /// <summary>Connects the fake to the bus at that address and gives it the service's name.</summary>
    protected static T Register<T>(T fake, string address, string serviceName) where T : FakeBusService
    {
        var connection = new DBusConnection(address);
        fake.Connection = connection;
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        connection.AddMethodHandler(fake);
        Assert.True(connection.RequestNameAsync(serviceName, RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10)),
            $"the fake {fake._what} could not take its name");
        return fake;
    }

    /// <summary>Calls from now on that reply with <see cref="ReplyUInt32"/> get their reply only at <see cref="AnswerHeld"/>.</summary>
    public void HoldReplies() => _answering.Reset();

    public void AnswerHeld() => _answering.Set();

    /// <summary>The next call heard, waiting for it a while.</summary>
    public string Next()
    {
        Assert.True(_heard.TryTake(out var call, TimeSpan.FromSeconds(10)), $"the {_what} heard nothing in 10 s");
        return call!;
    }

    public abstract ValueTask HandleMethodAsync(MethodContext context);

    protected void Hear(string call)
    {
        Heard.Enqueue(call);
        _heard.Add(call);
    }

    /// <summary>
    /// Writes the call down and replies with one number. A reply not held goes out first, so a
    /// test that has heard the call knows its reply is on the way; a held one waits for <see cref="AnswerHeld"/>.
    /// </summary>
    protected void ReplyUInt32(MethodContext context, string call, uint value)
    {
        if (_answering.IsSet)
        {
            Reply(context, value);
            Hear(call);
            return;
        }
        Hear(call);
        context.DisposesAsynchronously = true;
        _ = Task.Run(() =>
        {
            using (context)
            {
                _answering.Wait();
                Reply(context, value);
            }
        });
    }

    /// <summary>Replies with nothing, then writes the call down.</summary>
    protected void ReplyEmpty(MethodContext context, string call)
    {
        using (var writer = context.CreateReplyWriter(null))
        {
            context.Reply(writer.CreateMessage());
        }
        Hear(call);
    }

    private static void Reply(MethodContext context, uint value)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(value);
        context.Reply(writer.CreateMessage());
    }

    public void Dispose()
    {
        _answering.Set();
        Connection.Dispose();
    }
}

/// <summary>Lines from any thread.</summary>
internal sealed class LineLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public void Add(string line) => _lines.Enqueue(line);

    public string[] Lines => _lines.ToArray();

    /// <summary>Waits a while for at least this many lines.</summary>
    public void WaitFor(int count)
    {
        var clock = Stopwatch.StartNew();
        while (_lines.Count < count && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }
        Assert.True(_lines.Count >= count, $"{_lines.Count} log lines, waited for {count}");
    }
}
