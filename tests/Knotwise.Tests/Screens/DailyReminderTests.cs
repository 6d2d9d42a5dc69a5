using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Scenes;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>A scheduler that writes down every call and answers the opener question from a script.</summary>
internal sealed class ScriptedScheduler : INotificationScheduler
{
    public List<string> Calls { get; } = new();

    /// <summary>The answers to the opener question, one per call; null once they run out.</summary>
    public Queue<string?> Openers { get; } = new();

    public bool FailScheduling { get; set; }

    public void Initialize(bool cancelPending) => Calls.Add($"Initialize(cancel: {cancelPending})");

    public void ScheduleRepeating(RepeatingNotification n)
    {
        Calls.Add($"Schedule({n.Title} | {n.Text} | {n.Delay} | {n.RepeatInterval} | {n.SmallIcon ?? "none"} | {n.LargeIcon ?? "none"} | {n.CustomData})");
        if (FailScheduling)
        {
            throw new InvalidOperationException("the scheduler is broken");
        }
    }

    public string? OpenedWith()
    {
        Calls.Add("OpenedWith");
        return Openers.Count > 0 ? Openers.Dequeue() : null;
    }
}

/// <summary>The reminder: scheduled once, on the first loss of focus, and counted when it brings the player back.</summary>
public class DailyReminderTests
{
    private const string Reminder = "Schedule(Knotwise | Hey!Come and play will see who wins? | 00:30:00 | 08:00:00 | none | none | Daily Notification)";
    private const string Cancel = "Initialize(cancel: True)";
    // The game's package identifier: where the flag has always been kept.
    private const string FlagKey = "vir.erizivaveravidivez.aruduzozazid";

    private sealed class Fixture : IDisposable
    {
        public ScriptedScheduler Scheduler { get; } = new();
        public List<string> Events { get; } = new();
        public KeyValueStore Store { get; }
        public TestHost Host { get; }

        public Fixture(KeyValueStore? store = null, int scene = StartupScene.BuildIndex, string? openedWith = null)
        {
            Store = TestHost.PastLaunch(store);
            Scheduler.Openers.Enqueue(openedWith);
            AdConventions.EventReceiver = Events.Add;
            Host = new TestHost(Store, scene: scene, notifications: Scheduler);
            Host.Frames(3);
        }

        public void LoseFocus() => Host.Step(new FrameInput { Unfocused = true });

        public void GainFocus() => Host.Step();

        /// <summary>The reminder's analytics events; the screens send their own besides.</summary>
        public string[] Clicks => Events.Where(e => e == DailyReminderScript.ClickEvent).ToArray();

        public string[] ReminderLines => Host.Log.Lines.Where(l => l.StartsWith("SendRepeatNotification", StringComparison.Ordinal)).ToArray();

        public void Dispose()
        {
            AdConventions.EventReceiver = null;
            Host.Dispose();
        }
    }

    [Fact]
    public void AGameStartedFromTheReminderCountsItOnItsFirstFrame()
    {
        using var f = new Fixture(openedWith: "Daily Notification");
        Assert.Equal([DailyReminderScript.ClickEvent], f.Clicks);
    }

    [Fact]
    public void NothingIsScheduledUntilTheGameFirstLosesFocusAndThenOnlyOnce()
    {
        using var f = new Fixture();

        // The launch's focus gain asks what opened the game and readies the scheduler, as does the
        // first frame; nothing is scheduled.
        Assert.Equal(["OpenedWith", Cancel, Cancel], f.Scheduler.Calls);
        Assert.False(f.Store.HasKey(FlagKey));
        Assert.Empty(f.ReminderLines);

        f.LoseFocus();
        Assert.Equal(["OpenedWith", Cancel, Cancel, Reminder], f.Scheduler.Calls);
        Assert.Equal(1, f.Store.GetInt(FlagKey));
        Assert.Equal(["SendRepeatNotification called!", "SendRepeatNotification called! IN"], f.ReminderLines);

        // Every return cancels what is pending; later absences schedule nothing.
        f.GainFocus();
        f.LoseFocus();
        f.GainFocus();
        f.LoseFocus();
        Assert.Equal(["OpenedWith", Cancel, Cancel, Reminder, "OpenedWith", Cancel, "OpenedWith", Cancel], f.Scheduler.Calls);
        Assert.Equal(2, f.ReminderLines.Length);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void ACallWithTheFlagSetIsLoggedAndSchedulesNothing()
    {
        using var f = new Fixture();
        f.LoseFocus();
        f.Scheduler.Calls.Clear();

        DailyReminderScript.instance!.SendRepeatNotification();

        Assert.Empty(f.Scheduler.Calls);
        Assert.Equal(["SendRepeatNotification called!", "SendRepeatNotification called! IN", "SendRepeatNotification called!"], f.ReminderLines);
    }

    [Theory]
    [InlineData("Daily Notification", 1)]
    [InlineData(null, 0)]
    [InlineData("daily notification", 0)]
    [InlineData("Some other notification", 0)]
    public void AReturnIsCountedOnlyWhenTheReminderOpenedTheGame(string? opener, int counted)
    {
        using var f = new Fixture();
        f.LoseFocus();
        f.Scheduler.Calls.Clear();
        f.Scheduler.Openers.Enqueue(opener);

        f.GainFocus();
        // The next return was not the reminder's doing.
        f.LoseFocus();
        f.GainFocus();

        Assert.Equal(Enumerable.Repeat("daily_repeat_notification_click", counted), f.Clicks);
        Assert.Equal(["OpenedWith", Cancel, "OpenedWith", Cancel], f.Scheduler.Calls);
    }

    [Fact]
    public void EveryReturnFromTheReminderIsCountedOnce()
    {
        using var f = new Fixture();
        f.LoseFocus();
        f.Scheduler.Openers.Enqueue("Daily Notification");
        f.GainFocus();
        f.LoseFocus();
        f.Scheduler.Openers.Enqueue("Daily Notification");
        f.GainFocus();

        Assert.Equal(["daily_repeat_notification_click", "daily_repeat_notification_click"], f.Clicks);
    }

    [Fact]
    public void TheCopyALaterSceneMakesRemovesItselfAndTouchesNothing()
    {
        using var f = new Fixture();
        var first = DailyReminderScript.instance;
        f.LoseFocus();
        f.Scheduler.Calls.Clear();

        // The scenes change while the player is away; the copy each makes lives for one frame.
        foreach (var scene in new[] { GameScene.BuildIndex, GameOverScene.BuildIndex, StartupScene.BuildIndex })
        {
            f.Host.Engine.LoadScene(scene);
            f.LoseFocus();
            f.LoseFocus();
        }
        Assert.Empty(f.Scheduler.Calls);

        // A return in the very frame after a load reaches the copy too, which must stay out of it.
        f.Host.Engine.LoadScene(GameScene.BuildIndex);
        f.LoseFocus();
        f.Scheduler.Openers.Enqueue("Daily Notification");
        f.GainFocus();

        Assert.Equal(["OpenedWith", Cancel], f.Scheduler.Calls);
        Assert.Equal(["daily_repeat_notification_click"], f.Clicks);
        Assert.Same(first, DailyReminderScript.instance);
        Assert.Single(f.Host.Engine.Roots, r => r.Name == "DailyReminder");
    }

    [Fact]
    public void AFreshInstallIsRemindedAgainAndAReturningOneIsNot()
    {
        var kept = new KeyValueStore();
        using (var firstInstall = new Fixture(kept))
        {
            firstInstall.LoseFocus();
            Assert.Contains(Reminder, firstInstall.Scheduler.Calls);
        }

        using (var nextStart = new Fixture(kept))
        {
            nextStart.LoseFocus();
            Assert.DoesNotContain(Reminder, nextStart.Scheduler.Calls);
            Assert.Empty(nextStart.ReminderLines);
        }

        // Reinstalled: the store starts empty, and with it the flag.
        using var reinstalled = new Fixture(new KeyValueStore());
        reinstalled.LoseFocus();
        Assert.Equal(["OpenedWith", Cancel, Cancel, Reminder], reinstalled.Scheduler.Calls);
        Assert.Equal(1, reinstalled.Store.GetInt(FlagKey));
    }

    [Fact]
    public void AFailingSchedulerIsReportedAndTheFlagIsStillWritten()
    {
        using var f = new Fixture();
        f.Scheduler.FailScheduling = true;

        f.LoseFocus();
        f.GainFocus();

        Assert.Equal(1, f.Store.GetInt(FlagKey));
        var error = Assert.Single(f.Host.Log.Errors);
        Assert.Contains("the scheduler is broken", error);
        // The game carries on: the return still cancels.
        Assert.Equal(Cancel, f.Scheduler.Calls[^1]);
    }

    [Fact]
    public void WithNoSchedulerTheFlagIsWrittenAndNothingBreaks()
    {
        var store = TestHost.PastLaunch();
        using var host = new TestHost(store, scene: StartupScene.BuildIndex);
        host.Frames(3);

        host.Step(new FrameInput { Unfocused = true });
        host.Step();

        Assert.Equal(1, store.GetInt(FlagKey));
        Assert.Empty(host.Log.Errors);
    }
}
