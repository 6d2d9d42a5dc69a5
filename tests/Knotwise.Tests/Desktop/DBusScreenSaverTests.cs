/*
 * Plays both ends of the desktop's screen saver protocol over a private bus, with a fake service
 * on one connection and the client under test on another. The client's calls return before the bus
 * has answered, so the tests follow events through `service.Next()`, which yields the heard calls
 * in order, and `log.WaitFor`, which waits for a line to be logged. The bus has to be started
 * first, because the service and the client both need its address. Counts of heard calls and log
 * lines at the end show that nothing more was asked or reported.
 */
using Knotwise.Desktop;
using Tmds.DBus.Protocol;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// The desktop's screen saver service, played on the private bus by a second connection: it
/// writes down every inhibit and release, answers cookies from 9001 up, and can hold its replies.
/// </summary>
internal sealed class FakeScreenSaver : FakeBusService
{
    /// <summary>
    /// Goes up by one with each Inhibit taken and is never reset, so a release naming 9001 or 9002
    /// shows which inhibit it belongs to.
    /// </summary>
    private uint _nextCookie = 9001;

    private FakeScreenSaver() : base(DBusScreenSaver.ObjectPath, "screen saver")
    {
    }

    public static FakeScreenSaver Register(string address) => Register(new FakeScreenSaver(), address, DBusScreenSaver.ServiceName);

    public override ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusScreenSaver.InterfaceName)
        {
            return default;
        }
        // Member and signature must both match: an Inhibit with other argument types falls through
        // to the end, and this method neither notes it nor replies.
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Inhibit", "ss"):
            {
                var body = request.GetBodyReader();
                var application = body.ReadString();
                var reason = body.ReadString();
                // The cookie is taken when the call is handled, not when the client gets the
                // reply, so the heard line can already show 9001 while that reply is held back.
                var cookie = _nextCookie++;
                ReplyUInt32(context, $"Inhibit {application} ({reason}) -> {cookie}", cookie);
                return default;
            }
            case ("UnInhibit", "u"):
                ReplyEmpty(context, $"UnInhibit {request.GetBodyReader().ReadUInt32()}");
                return default;
        }
        return default;
    }
}

/// <summary>
/// The screen saver client against a real bus: what the service hears, in what order, with which
/// cookie, and what the log says when there is no bus or no service.
/// </summary>
public class DBusScreenSaverTests
{
    /// <summary>
    /// The doubled Inhibit and Release make only two bus calls, both about cookie 9001. The single
    /// pair after them makes two more with 9002, hence the count of four.
    /// </summary>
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
        // Must come before Inhibit: the client then has no cookie when Release is called, and has
        // to remember the release until AnswerHeld delivers 9001.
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

        // Next() shows only that the service heard the Inhibit. Its reply may still be on the way
        // when Dispose runs, and the cookie must be handed back either way.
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
        // Disposed on a worker below: that Dispose is what the test times.
#pragma warning disable CA2000
        var saver = new DBusScreenSaver(log.Add, bus.Address);
#pragma warning restore CA2000
        service.HoldReplies();
        saver.Inhibit();
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());

        // The bus would wait far longer for the reply than a quit may.
        Assert.True(Task.Run(saver.Dispose).Wait(TimeSpan.FromSeconds(10)), "Dispose waited for a service that never answers");

        // The cut-off call is the close's doing, not a fault to report.
        service.AnswerHeld();
        // Gives a late failure line time to arrive. Checked at once, the log could be empty merely
        // because nothing had been written yet.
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
        // Waits until the first failure is logged, so the two attempts that follow show that a
        // repeated failure adds no second line.
        log.WaitFor(1);
        saver.Release();
        saver.Inhibit();
        saver.Release();
        saver.Inhibit();
        saver.Release();

        using var service = FakeScreenSaver.Register(bus.Address);
        saver.Inhibit();
        // The first cookie, 9001, shows that no earlier attempt reached this service, and that its
        // absence did not switch the client off for good.
        Assert.Equal("Inhibit Knotwise (Playing a game) -> 9001", service.Next());
        saver.Dispose();
        Assert.Equal("UnInhibit 9001", service.Next());

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The screen saver could not be asked to stay off (", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Needs no private bus, so these cases are not skippable. Null, empty and blank addresses must
    /// all give the same single line, however many calls follow, even one after Dispose.
    /// </summary>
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

        // Connecting fails in the background, so the test waits for the line before it tries twice
        // more. Those attempts must stay silent.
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
