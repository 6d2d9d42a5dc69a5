/*
 * Runs DBusNotifications against a private session bus on which FakeNotificationService takes the
 * place of the desktop's service. Calls travel from Show or ShowAsync over the bus to
 * HandleMethodAsync, which notes each as a line of text that the test takes with Next. Signals
 * travel back through Emit and surface as the Activated and Closed events, which Answers queues.
 * The two sides run concurrently, so a test waits for a call to be heard before it signals about
 * that notification. The last tests do without a service or a bus and check what is logged.
 */
using System.Collections.Concurrent;
using Knotwise.Desktop;
using Knotwise.Platform;
using Tmds.DBus.Protocol;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// The desktop's notification service, played on the private bus by a connection of the test's:
/// it writes down every notification and close it is asked for, numbers notifications from 7 up,
/// can hold its replies, and sends the signals a player's click or dismissal would.
/// </summary>
internal sealed class FakeNotificationService : FakeBusService
{
    /// <summary>
    /// The first notification of a service gets 7 and the second 8; the tests rely on these numbers
    /// in their signals and expected text.
    /// </summary>
    private uint _nextId = 7;

    private FakeNotificationService() : base(DBusNotifications.ObjectPath, "notification service")
    {
    }

    public static FakeNotificationService Register(string address) =>
        Register(new FakeNotificationService(), address, DBusNotifications.ServiceName);

    /// <summary>The player clicked the notification (or one of its actions).</summary>
    public void Invoke(uint id, string action) => Emit(Connection, "ActionInvoked", id, action);

    /// <summary>The notification went away: 1 expired, 2 dismissed by the player, 3 closed by a call.</summary>
    public void Closed(uint id, uint reason) => Emit(Connection, "NotificationClosed", id, reason);

    /// <summary>Sends the signal as the given connection would, and returns once the bus has passed it on.</summary>
    public static void Emit(DBusConnection from, string signal, uint id, object detail)
    {
        // The block disposes this writer before a second one is taken from the same connection for
        // the ping.
        using (var writer = from.GetMessageWriter())
        {
            // The signature must match what is written below: "us" for an id with an action name,
            // "uu" for an id with a reason.
            writer.WriteSignalHeader(null, DBusNotifications.ObjectPath, DBusNotifications.InterfaceName, signal, detail is string ? "us" : "uu");
            writer.WriteUInt32(id);
            if (detail is string text)
            {
                writer.WriteString(text);
            }
            else
            {
                // This unboxes, so detail must be a boxed uint. A plain int would throw, which is
                // why callers passing a literal write 2u.
                writer.WriteUInt32((uint)detail);
            }
            Assert.True(from.TrySendMessage(writer.CreateMessage()));
        }
        // The bus handles a connection's messages in order: once this is answered, the signal is on its way.
        using var ping = from.GetMessageWriter();
        // GetId is used only for its reply, which costs the bus nothing but an answer and changes
        // no state.
        ping.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetId");
        Assert.True(from.CallMethodAsync(ping.CreateMessage()).Wait(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Answers only the two methods the tests need. A call for another interface, member or
    /// signature is neither noted nor replied to here.
    /// </summary>
    public override ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusNotifications.InterfaceName)
        {
            return default;
        }
        // Matching the signature as well as the name means that a Notify with wrongly typed
        // arguments is not noted, and a test waiting for it fails.
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Notify", "susssasa{sv}i"):
            {
                // The reader only moves forward, so the fields have to be read in the order of the
                // signature "susssasa{sv}i", each with its own type.
                var body = request.GetBodyReader();
                var app = body.ReadString();
                var replaces = body.ReadUInt32();
                var icon = body.ReadString();
                var summary = body.ReadString();
                var text = body.ReadString();
                var actions = body.ReadArrayOfString();
                var hints = body.ReadDictionaryOfStringToVariantValue();
                var timeout = body.ReadInt32();
                // The number is taken before the reply is sent or held, so a held call uses one up
                // as well.
                var id = _nextId++;
                // Hints are noted by count only; everything else appears in full, so one string
                // comparison checks the whole call.
                var call = $"Notify {app} replaces={replaces} icon='{icon}' '{summary}' '{text}' actions=[{string.Join(",", actions)}] hints={hints.Count} timeout={timeout} -> {id}";
                ReplyUInt32(context, call, id);
                return default;
            }
            case ("CloseNotification", "u"):
            {
                ReplyEmpty(context, $"Close {request.GetBodyReader().ReadUInt32()}");
                return default;
            }
        }
        return default;
    }
}

/// <summary>
/// Reminders on the desktop through the session bus: what the notification service is asked to
/// show, which of its signals are believed, how an activation reaches the scheduler, and what
/// the log says when there is no bus or no service.
/// </summary>
public class DBusNotificationsTests
{
    private const string ReminderText = "Hey!Come and play will see who wins?";
    /// <summary>
    /// The full line expected for the first notification: it replaces none (0), offers the single
    /// action "default" labelled "Play", and leaves the timeout to the service (-1).
    /// </summary>
    private const string Shown7 = "Notify Knotwise replaces=0 icon='' 'Knotwise' 'Hey!Come and play will see who wins?' actions=[default,Play] hints=0 timeout=-1 -> 7";

    /// <summary>
    /// Puts both events into one queue in order of arrival, so a test can check which came first as
    /// well as what came.
    /// </summary>
    private sealed class Answers
    {
        private readonly BlockingCollection<string> _seen = new();

        public Answers(DBusNotifications notifications)
        {
            notifications.Activated += data => _seen.Add("activated " + data);
            notifications.Closed += data => _seen.Add("closed " + data);
        }

        public string Next()
        {
            // Events are raised from the bus connection and not by the test's own calls, so the
            // test waits, with a limit that turns a missing event into a failure and not a hang.
            Assert.True(_seen.TryTake(out var answer, TimeSpan.FromSeconds(10)), "no answer in 10 s");
            return answer!;
        }

        public int Count => _seen.Count;
    }

    [SkippableFact]
    public async Task ANotificationNamesTheGameAndCarriesTheTextAndOneDefaultAction()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        var log = new LineLog();
        var notifications = new DBusNotifications(log.Add, bus.Address);

        Assert.True(await notifications.ShowAsync("Knotwise", ReminderText, "Daily Notification").WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Equal(Shown7, service.Next());
        // Disposed before the log is read, so that a line written while closing would be caught
        // too.
        notifications.Dispose();
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void OnlyTheServicesOwnClickOnTheDefaultActionCountsAndOnlyOnce()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        using var impostor = new DBusConnection(bus.Address);
        impostor.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        using var notifications = new DBusNotifications(_ => { }, bus.Address);
        var answers = new Answers(notifications);
        notifications.Show("Knotwise", ReminderText, "first");
        notifications.Show("Knotwise", ReminderText, "second");
        // Both calls must have been heard before any signal is sent. From here on 7 stands for
        // "first" and 8 for "second".
        service.Next();
        service.Next();

        // Anyone on the bus may send a signal by that name; only the service that showed it is
        // believed, so the first answer is the service's own dismissal.
        FakeNotificationService.Emit(impostor, "ActionInvoked", 7, "default");
        FakeNotificationService.Emit(impostor, "NotificationClosed", 7, 2u);
        service.Closed(8, 2);
        Assert.Equal("closed second", answers.Next());

        // Three signals that must pass without an event: an action that was not offered, an id
        // never given out, and 8, which was closed above. The fourth is valid, so "activated
        // first" being next shows that the others were dropped.
        service.Invoke(7, "some-other-action");
        service.Invoke(99, "default");
        service.Invoke(8, "default");
        service.Invoke(7, "default");
        Assert.Equal("activated first", answers.Next());

        // An activated notification is finished with, so neither a second click nor its closing
        // may raise an event. The pause gives a wrong event time to arrive, since there is nothing
        // to wait for.
        service.Invoke(7, "default");
        service.Closed(7, 3);
        Thread.Sleep(100);
        Assert.Equal(0, answers.Count);
    }

    [SkippableFact]
    public void AnActivatedReminderIsWhatTheSchedulerSaysOpenedTheGame()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        using var notifications = new DBusNotifications(_ => { }, bus.Address);
        // Plays the game's main thread. The scheduler hands work to this queue, and nothing
        // happens until the test takes it out and runs it.
        using var mainThread = new BlockingCollection<Action>();
        var clock = new ManualClock();
        var scheduler = new StoreNotificationScheduler(new KeyValueStore(), clock, notifications, toMainThread: mainThread.Add);
        scheduler.ScheduleRepeating(new RepeatingNotification("Knotwise", ReminderText, TimeSpan.FromMinutes(30), TimeSpan.FromHours(8),
            null, null, "Daily Notification"));

        // Passing the due time itself delivers the reminder at once, without moving the clock or
        // waiting half an hour.
        scheduler.DeliverDue(scheduler.NextDueUtc!.Value);
        Assert.Equal(Shown7, service.Next());
        // Being shown is not enough: until the player clicks, no reminder counts as having opened
        // the game.
        Assert.Null(scheduler.OpenedWith());

        service.Invoke(7, "default");
        Assert.True(mainThread.TryTake(out var work, TimeSpan.FromSeconds(10)), "the activation never reached the main thread");
        // The scheduler's state changes only here, on the test's thread.
        work!();

        Assert.Equal("Daily Notification", scheduler.OpenedWith());
        // Reading the answer uses it up, so one click cannot be counted twice.
        Assert.Null(scheduler.OpenedWith());
    }

    [SkippableFact]
    public void DisposeTakesDownWhatIsStillShown()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        var log = new LineLog();
        var notifications = new DBusNotifications(log.Add, bus.Address);
        var answers = new Answers(notifications);
        notifications.Show("Knotwise", ReminderText, "first");
        notifications.Show("Knotwise", ReminderText, "second");
        service.Next();
        service.Next();
        service.Invoke(7, "default");
        // Waits until the activation has been handled; otherwise Dispose could still count 7 as
        // shown and close it too.
        Assert.Equal("activated first", answers.Next());

        notifications.Dispose();

        // The activated one is the service's to take down; the other would answer nobody now.
        Assert.Equal("Close 8", service.Next());
        // After Dispose, Show must send and log nothing, and a second Dispose must do no harm.
        notifications.Show("Knotwise", ReminderText, "late");
        notifications.Dispose();
        Thread.Sleep(100);
        // The three calls are two Notify and one Close 8. Heard still counts those already taken
        // with Next.
        Assert.Equal(3, service.Heard.Count);
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public async Task DisposeDoesNotHangOnAServiceThatNeverAnswers()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        var log = new LineLog();
        // Disposed on a worker below: that Dispose is what the test times.
#pragma warning disable CA2000
        var notifications = new DBusNotifications(log.Add, bus.Address);
#pragma warning restore CA2000
        service.HoldReplies();
        var shown = notifications.ShowAsync("Knotwise", ReminderText, "Daily Notification");
        // Makes sure the call has reached the service, so Dispose meets a request that is truly
        // waiting for its reply.
        service.Next();

        // The bus would wait far longer for the reply than a quit may.
        await Task.Run(notifications.Dispose).WaitAsync(TimeSpan.FromSeconds(10));
        // The pending call ends as not shown, with no exception reaching its caller.
        Assert.False(await shown.WaitAsync(TimeSpan.FromSeconds(10)));

        // The reply now comes after Dispose and must be dropped without a line in the log.
        service.AnswerHeld();
        await Task.Delay(100);
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public async Task ABusWithoutTheServiceIsOneLineAndAServiceThatComesLaterShowsTheNext()
    {
        using var bus = PrivateBus.Start();
        var log = new LineLog();
        using var notifications = new DBusNotifications(log.Add, bus.Address);

        // Three attempts fail, by both ShowAsync and Show, yet the log may hold only one line at
        // the end.
        Assert.False(await notifications.ShowAsync("Knotwise", ReminderText, "a").WaitAsync(TimeSpan.FromSeconds(10)));
#pragma warning disable CA1849 // Show itself is under test: the call the game makes and does not wait on
        notifications.Show("Knotwise", ReminderText, "b");
#pragma warning restore CA1849
        Assert.False(await notifications.ShowAsync("Knotwise", ReminderText, "c").WaitAsync(TimeSpan.FromSeconds(10)));

        // The same DBusNotifications object is used on, so the earlier failures must not have made
        // it give up. The id is 7 because this service heard none of the failed calls.
        using var service = FakeNotificationService.Register(bus.Address);
        Assert.True(await notifications.ShowAsync("Knotwise", ReminderText, "d").WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(Shown7, service.Next());

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("A reminder could not be shown (", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// A missing address and a blank one are treated alike: no connection is tried and the fixed
    /// line is logged once.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public async Task NoSessionBusIsOneLineAndNothingShown(string? address)
    {
        var log = new LineLog();
        var notifications = new DBusNotifications(log.Add, address);

        Assert.False(await notifications.ShowAsync("Knotwise", ReminderText, "a").WaitAsync(TimeSpan.FromSeconds(10)));
#pragma warning disable CA1849 // Show itself is under test: the call the game makes and does not wait on
        notifications.Show("Knotwise", ReminderText, "b");
        notifications.Dispose();
        notifications.Show("Knotwise", ReminderText, "c");
#pragma warning restore CA1849

        // Comparing the whole list shows that neither the later calls nor Dispose added a line.
        Assert.Equal([DBusNotifications.NoBusLine], log.Lines);
    }

    [Fact]
    public async Task ABusThatCannotBeReachedIsOneLine()
    {
        var log = new LineLog();
        // The address is well formed but nothing listens there, so the failure comes from
        // connecting, unlike the case of no address.
        var notifications = new DBusNotifications(log.Add, "unix:path=/nonexistent/knotwise-test-bus");

        Assert.False(await notifications.ShowAsync("Knotwise", ReminderText, "a").WaitAsync(TimeSpan.FromSeconds(10)));
#pragma warning disable CA1849 // Show itself is under test: the call the game makes and does not wait on
        notifications.Show("Knotwise", ReminderText, "b");
#pragma warning restore CA1849
        Assert.False(await notifications.ShowAsync("Knotwise", ReminderText, "c").WaitAsync(TimeSpan.FromSeconds(10)));
        notifications.Dispose();

        // The reason in brackets depends on the system, so only the text on either side of it is
        // fixed.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("The session bus could not be reached (", line);
        Assert.EndsWith("): reminders are not shown on the desktop", line);
    }
}
