using System.Collections.Concurrent;
using System.Diagnostics;
using Knotwise.Desktop;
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
        Skip.If(program is null, "dbus-daemon is not installed (Debian's dbus-daemon package): there is no bus to test the screen saver client on");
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
/// The desktop's screen saver service, played on the private bus by a second connection: it
/// writes down every inhibit and release, answers cookies from 9001 up, and can hold its replies.
/// </summary>
internal sealed class FakeScreenSaver : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private readonly BlockingCollection<string> _heard = new();
    private readonly ManualResetEventSlim _answering = new(initialState: true);
    private uint _nextCookie = 9001;

    private FakeScreenSaver(DBusConnection connection) => _connection = connection;

    public string Path => DBusScreenSaver.ObjectPath;
    public bool HandlesChildPaths => false;

    /// <summary>Everything heard so far, in order.</summary>
    public ConcurrentQueue<string> Heard { get; } = new();

    public static FakeScreenSaver Register(string address)
    {
        var connection = new DBusConnection(address);
        var fake = new FakeScreenSaver(connection);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        connection.AddMethodHandler(fake);
        Assert.True(connection.RequestNameAsync(DBusScreenSaver.ServiceName, RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10)),
            "the fake screen saver could not take its name");
        return fake;
    }

    /// <summary>Inhibits from now on get their reply only at <see cref="AnswerHeld"/>.</summary>
    public void HoldReplies() => _answering.Reset();

    public void AnswerHeld() => _answering.Set();

    /// <summary>The next call heard, waiting for it a while.</summary>
    public string Next()
    {
        Assert.True(_heard.TryTake(out var call, TimeSpan.FromSeconds(10)), "the screen saver heard nothing in 10 s");
        return call!;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusScreenSaver.InterfaceName)
        {
            return default;
        }
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Inhibit", "ss"):
            {
                var body = request.GetBodyReader();
                var application = body.ReadString();
                var reason = body.ReadString();
                var cookie = _nextCookie++;
                Hear($"Inhibit {application} ({reason}) -> {cookie}");
                if (_answering.IsSet)
                {
                    ReplyCookie(context, cookie);
                    return default;
                }
                context.DisposesAsynchronously = true;
                _ = Task.Run(() =>
                {
                    using (context)
                    {
                        _answering.Wait();
                        ReplyCookie(context, cookie);
                    }
                });
                return default;
            }
            case ("UnInhibit", "u"):
            {
                Hear($"UnInhibit {request.GetBodyReader().ReadUInt32()}");
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                return default;
            }
        }
        return default;
    }

    private void Hear(string call)
    {
        Heard.Enqueue(call);
        _heard.Add(call);
    }

    private static void ReplyCookie(MethodContext context, uint cookie)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(cookie);
        context.Reply(writer.CreateMessage());
    }

    public void Dispose()
    {
        _answering.Set();
        _connection.Dispose();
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

/// <summary>
/// The screen saver client against a real bus: what the service hears, in what order, with which
/// cookie, and what the log says when there is no bus or no service.
/// </summary>
public class DBusScreenSaverTests
{
    [SkippableFact]
    public void AnInhibitNamesTheGameAndItsReleaseHandsBackThatCookie()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeScreenSaver.Register(bus.Address);
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, bus.Address);

        saver.Inhibit();
        saver.Inhibit();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());
        saver.Release();
        saver.Release();
        Assert.Equal("UnInhibit 9001", service.Next());
        saver.Inhibit();
        saver.Release();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9002", service.Next());
        Assert.Equal("UnInhibit 9002", service.Next());
        saver.Dispose();

        // The repeated calls asked nothing more of the service.
        Assert.Equal(4, service.Heard.Count);
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void AReleaseBeforeTheInhibitIsAnsweredStillReleasesItsCookie()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeScreenSaver.Register(bus.Address);
        using var saver = new DBusScreenSaver(_ => { }, bus.Address);
        service.HoldReplies();

        // Neither call waits for the bus: both return while the reply is still held.
        Assert.True(Task.Run(() =>
        {
            saver.Inhibit();
            saver.Release();
        }).Wait(TimeSpan.FromSeconds(10)), "the calls waited for the bus");
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());
        service.AnswerHeld();

        Assert.Equal("UnInhibit 9001", service.Next());
    }

    [SkippableFact]
    public void DisposeReleasesAHeldInhibitAndThenAsksNothingMore()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeScreenSaver.Register(bus.Address);
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, bus.Address);
        saver.Inhibit();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());

        saver.Dispose();
        Assert.Equal("UnInhibit 9001", service.Next());

        saver.Inhibit();
        saver.Release();
        saver.Dispose();
        Assert.Equal(2, service.Heard.Count);
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void DisposeDoesNotHangOnAServiceThatNeverAnswers()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeScreenSaver.Register(bus.Address);
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, bus.Address);
        service.HoldReplies();
        saver.Inhibit();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());

        // The bus would wait far longer for the reply than a quit may.
        Assert.True(Task.Run(saver.Dispose).Wait(TimeSpan.FromSeconds(10)), "Dispose waited for a service that never answers");

        // The cut-off call is the close's doing, not a fault to report.
        service.AnswerHeld();
        Thread.Sleep(100);
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void ABusWithoutTheServiceIsOneLineAndAServiceThatComesLaterIsAsked()
    {
        using var bus = PrivateBus.Start();
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, bus.Address);

        saver.Inhibit();
        log.WaitFor(1);
        saver.Release();
        saver.Inhibit();
        saver.Release();
        saver.Inhibit();
        saver.Release();

        using var service = FakeScreenSaver.Register(bus.Address);
        saver.Inhibit();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());
        saver.Dispose();
        Assert.Equal("UnInhibit 9001", service.Next());

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The screen saver could not be asked to stay off (", line);
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void NoSessionBusIsOneLineAndEveryCallANoOp(string? address)
    {
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, address);

        saver.Inhibit();
        saver.Release();
        saver.Inhibit();
        saver.Inhibit();
        saver.Release();
        saver.Dispose();
        saver.Inhibit();

        Assert.Equal([DBusScreenSaver.NoBusLine], log.Lines);
    }

    [Fact]
    public void ABusThatCannotBeReachedIsOneLineAndNoCrash()
    {
        var log = new LineLog();
        var saver = new DBusScreenSaver(log.Add, "unix:path=/nonexistent/knotwise-test-bus");

        saver.Inhibit();
        log.WaitFor(1);
        saver.Release();
        saver.Inhibit();
        saver.Release();
        saver.Inhibit();
        saver.Dispose();

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The session bus could not be reached (", line);
        Assert.EndsWith("): the screen saver is left alone", line);
    }
}
