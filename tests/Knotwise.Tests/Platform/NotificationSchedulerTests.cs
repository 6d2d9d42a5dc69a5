/*
 * Tests the notification scheduler that keeps its entries in a KeyValueStore, first alone and then
 * inside a running engine. Alone, it gets a ManualClock and is driven by calls to DeliverDue,
 * Initialize and OnQuit, while the recording presenter and hand-over write down what reaches them.
 * Several tests build a second scheduler or reader over the same store to play the next run of the
 * game. The engine tests at the end step a TestHost and check when it wakes, how often it asks the
 * scheduler and what is shown.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

/// <summary>A notification service that writes down what it was asked to show, and lets a test activate it.</summary>
internal sealed class RecordingPresenter : INotificationPresenter
{
    public List<string> Shown { get; } = new();

    /// <summary>
    /// Raised by Activate on whichever thread calls it, which lets a test play a click that arrives
    /// off the main thread.
    /// </summary>
    public event Action<string>? Activated;

    public void Show(string title, string text, string customData) => Shown.Add($"{title} | {text} | {customData}");

    public void Activate(string customData) => Activated?.Invoke(customData);
}

internal sealed class RecordingHandOver : INotificationHandOver
{
    public List<string> Calls { get; } = new();

    public void Withdraw() => Calls.Add("Withdraw");

    /// <summary>
    /// The due time and interval are written into the text, so one string comparison checks the
    /// entry and its schedule together.
    /// </summary>
    public void HandOver(PendingNotification next) => Calls.Add($"HandOver({next.CustomData} at {next.DueUtc:yyyy-MM-dd HH:mm:ss}, every {next.Every})");
}

/// <summary>The test host's clock, for a scheduler made before the host is.</summary>
internal sealed class LateClock : IClock
{
    /// <summary>
    /// Must be set before the clock is read, since both properties throw while it is null. The
    /// scheduler and the host are constructed before that, so neither constructor may ask for the
    /// time.
    /// </summary>
    public TestHost? Host { get; set; }

    public double Seconds => Host!.Clock.Seconds;

    public DateTime Now => Host!.Clock.Now;
}

/// <summary>Counts every question the engine asks of the scheduler it wraps.</summary>
internal sealed class CountingScheduler(INotificationScheduler inner) : INotificationScheduler
{
    /// <summary>
    /// Goes up on each read of NextDueUtc and each call of DeliverDue; the other three calls pass
    /// through uncounted.
    /// </summary>
    public int Asked { get; private set; }

    public void Initialize(bool cancelPending) => inner.Initialize(cancelPending);

    public void ScheduleRepeating(RepeatingNotification notification) => inner.ScheduleRepeating(notification);

    public string? OpenedWith() => inner.OpenedWith();

    public DateTime? NextDueUtc
    {
        get
        {
            Asked++;
            return inner.NextDueUtc;
        }
    }

    public void DeliverDue(DateTime utcNow)
    {
        Asked++;
        inner.DeliverDue(utcNow);
    }
}

/// <summary>
/// The game's own scheduler: what it keeps in the store, when deliveries come on the wall
/// clock, the opener, the hand-over at quit, and how the engine wakes for it.
/// </summary>
public class NotificationSchedulerTests
{
    /// <summary>
    /// First due 30 minutes after it is scheduled, then every 8 hours. Tests that need other values
    /// copy it using a with expression, so the shared instance stays as it is.
    /// </summary>
    private static readonly RepeatingNotification Reminder = new("Knotwise", "Hey!Come and play will see who wins?",
        TimeSpan.FromMinutes(30), TimeSpan.FromHours(8), null, null, "Daily Notification");

    /// <summary>
    /// Due times are kept in UTC, so the clock's time is converted before the two are compared.
    /// </summary>
    private static DateTime Utc(ManualClock clock) => clock.Now.ToUniversalTime();

    /// <summary>
    /// The texts cover the lengths around the four bytes that go into one stored integer: none,
    /// one, exactly four and five, as well as characters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "abcd")]
    [InlineData("abcde", "Hey!Come and play will see who wins?")]
    [InlineData("Grüße 🎲", "naïve — “quoted” ∑")]
    public void APendingReminderIsKeptInTheStoreAndReadBackByTheNextRun(string title, string text)
    {
        using var folder = new TempFolder();
        var clock = new ManualClock { Seconds = 12.25 };
        var store = KeyValueStore.Open(folder.Path, m => Assert.Fail(m));
        var scheduler = new StoreNotificationScheduler(store, clock);

        scheduler.ScheduleRepeating(Reminder with { Title = title, Text = text });
        // The next store is opened from the folder, so the entry has to be on disk first;
        // scheduling alone puts it only in this store.
        store.Save();

        var reopened = StoreNotificationScheduler.ReadPending(KeyValueStore.Open(folder.Path, m => Assert.Fail(m)));
        var entry = Assert.Single(reopened);
        Assert.Equal(title, entry.Title);
        Assert.Equal(text, entry.Text);
        Assert.Equal("Daily Notification", entry.CustomData);
        Assert.Equal(TimeSpan.FromHours(8), entry.Every);
        // Whole seconds, rounded up: never early.
        var due = Utc(clock).AddMinutes(30);
        Assert.Equal(DateTimeKind.Utc, entry.DueUtc.Kind);
        // The clock stands at 12.25 seconds, so the exact due time ends in a quarter second and
        // the kept one lies 0.75 later, on the next whole second.
        Assert.Equal(due.AddSeconds(0.75), entry.DueUtc);
        // A scheduler made over a saved store loads the pending entries itself. This entry comes
        // from a separate reading, so the two are equal by value.
        Assert.Equal(entry, Assert.Single(new StoreNotificationScheduler(KeyValueStore.Open(folder.Path, m => Assert.Fail(m)), clock).Pending));
    }

    [Fact]
    public void TheStoreHoldsTheDueTimeAsSecondsSinceTheEpochInTwoIntegers()
    {
        var clock = new ManualClock { Start = new DateTime(2106, 2, 7, 6, 0, 0, DateTimeKind.Utc) };
        var store = new KeyValueStore();

        new StoreNotificationScheduler(store, clock).ScheduleRepeating(Reminder);

        // Past 2^32 seconds, so the upper half is in use.
        var seconds = (long)(new DateTime(2106, 2, 7, 6, 30, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal(1, store.GetInt("LocalNotifications.Count"));
        // 2^32 seconds after the epoch is 06:28:16 on that day, so the due time of 06:30:00 is
        // 2^32 + 104: the upper integer holds 1 and the lower one 104.
        Assert.Equal((int)(seconds >> 32), store.GetInt("LocalNotifications.0.Due.High"));
        // The lower half is kept as raw bits, so a half above int.MaxValue would be stored as a
        // negative number; hence the unchecked cast.
        Assert.Equal(unchecked((int)seconds), store.GetInt("LocalNotifications.0.Due.Low"));
        Assert.Equal(8 * 3600, store.GetInt("LocalNotifications.0.Every"));
        Assert.Equal(8, store.GetInt("LocalNotifications.0.Title.Length"));
        // Text is packed four bytes to an integer, with the first character in the lowest byte.
        // "Knotwise" therefore begins with "Knot" in integer 0.
        Assert.Equal('K' | 'n' << 8 | 'o' << 16 | 't' << 24, store.GetInt("LocalNotifications.0.Title.0"));
    }

    [Theory]
    [InlineData("a count past the entries written", 1)]
    [InlineData("a due time before 1970", 0)]
    [InlineData("a text longer than any of ours", 0)]
    public void ADamagedEntryIsDroppedRatherThanShownWrong(string damage, int kept)
    {
        var store = new KeyValueStore();
        new StoreNotificationScheduler(store, new ManualClock()).ScheduleRepeating(Reminder);
        switch (damage)
        {
            case "a count past the entries written":
                // Only entry 0 was written, so the count now promises an entry 1 that has no
                // values. Entry 0 is sound and must survive.
                store.SetInt("LocalNotifications.Count", 2);
                break;
            case "a due time before 1970":
                // With -5 in the upper half the total is negative whatever the lower half holds,
                // which puts the due time before the epoch.
                store.SetInt("LocalNotifications.0.Due.High", -5);
                break;
            default:
                // This claims 1,048,576 for the length, which must be refused instead of being
                // read piece by piece.
                store.SetInt("LocalNotifications.0.Text.Length", 1 << 20);
                break;
        }

        Assert.Equal(kept, StoreNotificationScheduler.ReadPending(store).Count);
    }

    [Fact]
    public void DeliveriesComeOnTheWallClockEachOnceAndMissedOnesAsOne()
    {
        var clock = new ManualClock();
        var presenter = new RecordingPresenter();
        var store = new KeyValueStore();
        var scheduler = new StoreNotificationScheduler(store, clock, presenter);
        scheduler.ScheduleRepeating(Reminder);
        var first = scheduler.NextDueUtc!.Value;

        scheduler.DeliverDue(first.AddSeconds(-1));
        Assert.Empty(presenter.Shown);
        // The due moment itself counts as due. The call one second later shows nothing, because
        // the entry has already moved on by 8 hours.
        scheduler.DeliverDue(first);
        scheduler.DeliverDue(first.AddSeconds(1));
        Assert.Equal(["Knotwise | Hey!Come and play will see who wins? | Daily Notification"], presenter.Shown);
        Assert.Equal(first.AddHours(8), scheduler.NextDueUtc);

        scheduler.DeliverDue(first.AddHours(8));
        Assert.Equal(2, presenter.Shown.Count);
        // Asleep from before the third until after the fifth: one delivery, and the sixth keeps its time.
        scheduler.DeliverDue(first.AddHours(36));
        Assert.Equal(3, presenter.Shown.Count);
        // After the second delivery the entry was due at 16 hours, so the times at 16, 24 and 32
        // hours had passed by hour 36. The next one stays on the 8-hour steps from the first, at
        // 40, and is not counted from the late delivery, which would give 44.
        Assert.Equal(first.AddHours(40), scheduler.NextDueUtc);
        // The moved due time is in the store too, so a later run would not show the same delivery
        // again.
        Assert.Equal(first.AddHours(40), Assert.Single(StoreNotificationScheduler.ReadPending(store)).DueUtc);
    }

    [Fact]
    public void ANotificationWithoutAnIntervalComesOnceAndIsGone()
    {
        var clock = new ManualClock();
        var presenter = new RecordingPresenter();
        var store = new KeyValueStore();
        var scheduler = new StoreNotificationScheduler(store, clock, presenter);
        // The negative delay makes it due at the current time already, and the zero interval means
        // that it does not repeat.
        scheduler.ScheduleRepeating(Reminder with { RepeatInterval = TimeSpan.Zero, Delay = TimeSpan.FromSeconds(-5) });

        scheduler.DeliverDue(Utc(clock));
        scheduler.DeliverDue(Utc(clock).AddDays(1));

        Assert.Single(presenter.Shown);
        Assert.Null(scheduler.NextDueUtc);
        // The entry has left the store as well as the scheduler, so the next run finds nothing to
        // load.
        Assert.Equal(0, store.GetInt("LocalNotifications.Count"));
    }

    [Fact]
    public void InitialisingCancelsWhatIsPendingAndTakesBackAnEarlierHandOverOnce()
    {
        // What the last run left pending, and so handed over at its quit.
        var store = new KeyValueStore();
        new StoreNotificationScheduler(store, new ManualClock()).ScheduleRepeating(Reminder);
        var handOver = new RecordingHandOver();
        // The entry already in the store when the scheduler is made is its sign that an earlier
        // run may have handed something over.
        var scheduler = new StoreNotificationScheduler(store, new ManualClock(), handOver: handOver);

        scheduler.Initialize(cancelPending: false);
        Assert.Single(scheduler.Pending);
        scheduler.Initialize(cancelPending: true);
        scheduler.ScheduleRepeating(Reminder);
        scheduler.Initialize(cancelPending: true);

        Assert.Empty(scheduler.Pending);
        Assert.Null(scheduler.NextDueUtc);
        Assert.Equal(0, store.GetInt("LocalNotifications.Count"));
        // Three calls of Initialize lead to one Withdraw. The reminder cancelled by the last call
        // was scheduled in this run and never handed over, so dropping it from the store is
        // enough.
        Assert.Equal(["Withdraw"], handOver.Calls);
    }

    [Fact]
    public void WithNothingLeftPendingThereIsNothingToTakeBack()
    {
        var handOver = new RecordingHandOver();
        var scheduler = new StoreNotificationScheduler(new KeyValueStore(), new ManualClock(), handOver: handOver);

        // The store was empty when the scheduler was made and OnQuit has not run, so there is no
        // hand-over to withdraw, even when this run's own reminder is cancelled.
        scheduler.Initialize(cancelPending: true);
        scheduler.ScheduleRepeating(Reminder);
        scheduler.Initialize(cancelPending: true);

        Assert.Empty(handOver.Calls);
    }

    [Fact]
    public void QuittingHandsOverTheNextDeliveryOnlyWhenOneIsPending()
    {
        var clock = new ManualClock { Start = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc) };
        var handOver = new RecordingHandOver();
        var scheduler = new StoreNotificationScheduler(new KeyValueStore(), clock, handOver: handOver);
        scheduler.Initialize(cancelPending: true);

        scheduler.OnQuit();
        scheduler.ScheduleRepeating(Reminder);
        // The reminder was due at 09:30 and is delivered at 10:00, so the hand-over must carry the
        // following time, 09:30 plus 8 hours. The earlier OnQuit had nothing pending and must
        // leave no call.
        scheduler.DeliverDue(clock.Now.AddHours(1));
        scheduler.OnQuit();

        Assert.Equal(["HandOver(Daily Notification at 2026-03-01 17:30:00, every 08:00:00)"], handOver.Calls);
    }

    [Fact]
    public async Task AnActivatedNotificationIsTheOpenerOnceAndOnlyOnTheMainThread()
    {
        var presenter = new RecordingPresenter();
        var mainThread = new Queue<Action>();
        // Work for the main thread goes into a queue that the test empties by hand, so it can look
        // at the state between the activation and its handling.
        var scheduler = new StoreNotificationScheduler(new KeyValueStore(), new ManualClock(), presenter, toMainThread: mainThread.Enqueue);
        var opened = 0;
        scheduler.Opened += () => opened++;

        // The activation comes from a pool thread. Until the queued action runs, neither the
        // opener nor the Opened event may show it.
        await Task.Run(() => presenter.Activate("Daily Notification"));
        Assert.Null(scheduler.OpenedWith());
        Assert.Equal(0, opened);

        // Dequeue throws if nothing was queued, so this also proves that the activation was passed
        // on. OpenedWith then gives the opener once and clears it.
        mainThread.Dequeue()();
        Assert.Equal(1, opened);
        Assert.Equal("Daily Notification", scheduler.OpenedWith());
        Assert.Null(scheduler.OpenedWith());
    }

    [Theory]
    [InlineData(true, "Daily Notification")]
    [InlineData(false, null)]
    public void AGameStartedFromThePendingReminderReportsItAsTheOpener(bool openedFromPending, string? opener)
    {
        var store = new KeyValueStore();
        new StoreNotificationScheduler(store, new ManualClock()).ScheduleRepeating(Reminder);

        // The flag says only that a notification started the game; which one is told by the custom
        // data of the entry pending in the store.
        var next = new StoreNotificationScheduler(store, new ManualClock(), openedFromPending: openedFromPending);

        Assert.Equal(opener, next.OpenedWith());
        Assert.Null(next.OpenedWith());
        // With nothing pending there is nothing it could have been opened from.
        Assert.Null(new StoreNotificationScheduler(new KeyValueStore(), new ManualClock(), openedFromPending: true).OpenedWith());
    }

    [Fact]
    public void TheEngineSleepsUntilTheReminderIsDueAndShowsItOnTime()
    {
        var clock = new LateClock();
        var presenter = new RecordingPresenter();
        var store = new KeyValueStore();
        var scheduler = new CountingScheduler(new StoreNotificationScheduler(store, clock, presenter));
        using var host = new TestHost(store, scene: 0, scenes: new Dictionary<int, Action> { [0] = () => Node("Empty") },
            notifications: scheduler);
        // The scheduler needs a clock, the host needs the scheduler, and the clock is the host's.
        // Setting Host last closes that circle, and it must happen before the first frame.
        clock.Host = host;
        host.Frames(3);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());

        LocalNotifications.ScheduleRepeating(Reminder);

        // Due in 30 minutes; the host may sleep, waking every 5 minutes to look at the wall clock.
        var start = host.Clock.Seconds;
        var wakes = 0;
        // Sleeps of five minutes reach the due time in about six wakes. The limit of 20 makes a
        // reminder that never comes fail at the assertion below instead of looping forever.
        while (presenter.Shown.Count == 0 && wakes < 20)
        {
            var due = host.Engine.SecondsUntilDue();
            // The upper limit keeps the engine looking at the wall clock, and the lower one keeps
            // it from waking over and over just before the due time.
            Assert.InRange(due, 0.5, Engine.NotificationRecheckSeconds);
            host.Clock.Advance(due);
            host.Engine.Step(default, slept: true);
            wakes++;
        }
        Assert.Single(presenter.Shown);
        // The second of tolerance covers the rounding of the due time up to a whole second.
        Assert.InRange(host.Clock.Seconds - start, 30 * 60, 30 * 60 + 1);
        // The next delivery is 8 hours away, so the sleep is again cut to the recheck interval.
        Assert.Equal(Engine.NotificationRecheckSeconds, host.Engine.SecondsUntilDue(), 6);

        // Between those looks, frames ask the scheduler nothing.
        var asked = scheduler.Asked;
        host.Frames(600);
        Assert.Equal(asked, scheduler.Asked);
        Assert.Single(presenter.Shown);
    }

    [Fact]
    public void AMachineThatSleptPastTheDueTimeShowsItSoonAfterWaking()
    {
        var clock = new LateClock();
        var presenter = new RecordingPresenter();
        var store = new KeyValueStore();
        using var host = new TestHost(store, scene: 0, scenes: new Dictionary<int, Action> { [0] = () => Node("Empty") },
            notifications: new StoreNotificationScheduler(store, clock, presenter));
        clock.Host = host;
        host.Frames(3);
        LocalNotifications.ScheduleRepeating(Reminder);

        // Suspended for an hour: the wall clock moved, the engine's real-time clock did not.
        host.Clock.Start = host.Clock.Start.AddHours(1);
        // Moving Start changes Now but not Seconds, so the engine's planned wake does not come
        // closer. One recheck interval must pass before it looks at the wall clock and finds the
        // reminder overdue.
        host.Clock.Advance(Engine.NotificationRecheckSeconds);
        host.Engine.Step(default, slept: true);

        Assert.Single(presenter.Shown);
    }
}
