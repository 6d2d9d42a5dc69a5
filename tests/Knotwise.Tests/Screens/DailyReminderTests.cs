using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Scenes;
using Knotwise.Screens;
using Knotwise.Tests.Ads;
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

/// <summary>The reminder: scheduled on each absence with none pending, withdrawn on each return, and counted when it brings the player back.</summary>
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

        /// <param name="firstStart">A first start, on the consent screen; otherwise past the consent, with no launch ad.</param>
        public Fixture(KeyValueStore? store = null, int scene = StartupScene.BuildIndex, string? openedWith = null,
            ScriptedAdClient? ads = null, bool firstStart = false)
        {
            var host = new TestHostBuilder(store).PastLaunch(!firstStart);
            Store = host.Store;
            Scheduler.Openers.Enqueue(openedWith);
            AdConventions.EventReceiver = Events.Add;
            Host = host.Scene(scene).Notifications(Scheduler).Ads(ads).Frames(3).Start();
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

    public static TheoryData<string, FrameInput> Absences() => new()
    {
        { "another window", new FrameInput { Unfocused = true } },
        { "the window minimised", new FrameInput { Unfocused = true, Minimized = true } },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void EveryAbsenceSchedulesTheReminderWhenNoneIsPendingAndEveryReturnWithdrawsIt(string absence, FrameInput away)
    {
        _ = absence; // names the case
        using var f = new Fixture();

        // The launch's focus gain asks what opened the game and readies the scheduler, as does the
        // first frame; nothing is scheduled.
        Assert.Equal(["OpenedWith", Cancel, Cancel], f.Scheduler.Calls);
        Assert.False(f.Store.HasKey(FlagKey));
        Assert.Empty(f.ReminderLines);

        f.Host.Step(away);
        Assert.Equal(["OpenedWith", Cancel, Cancel, Reminder], f.Scheduler.Calls);
        Assert.Equal(1, f.Store.GetInt(FlagKey));
        Assert.Equal(["SendRepeatNotification called!", "SendRepeatNotification called! IN"], f.ReminderLines);

        // Away a while: the one pending is enough.
        for (var i = 0; i < 300; i++)
        {
            f.Host.Step(away);
        }
        Assert.Single(f.Scheduler.Calls, c => c == Reminder);
        f.Scheduler.Calls.Clear();

        // Back, and away again: withdrawn, and scheduled afresh; so every time.
        f.GainFocus();
        f.Host.Step(away);
        f.GainFocus();
        f.Host.Step(away);
        Assert.Equal(["OpenedWith", Cancel, Reminder, "OpenedWith", Cancel, Reminder], f.Scheduler.Calls);
        Assert.Equal(1, f.Store.GetInt(FlagKey));
        Assert.Equal(6, f.ReminderLines.Length);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void MinimisingWhileTheFocusIsAlreadyGoneSchedulesItOnce()
    {
        using var f = new Fixture();
        f.LoseFocus();
        f.Host.Step(new FrameInput { Unfocused = true, Minimized = true });
        Assert.Single(f.Scheduler.Calls, c => c == Reminder);
    }

    [Fact]
    public void ACallWithTheFlagSetIsLoggedAndSchedulesNothing()
    {
        using var f = new Fixture();
        f.LoseFocus();
        f.Scheduler.Calls.Clear();

        Persistent<DailyReminderScript>.Current!.SendRepeatNotification();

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
        Assert.Equal(["OpenedWith", Cancel, Reminder, "OpenedWith", Cancel], f.Scheduler.Calls);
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
        var first = Persistent<DailyReminderScript>.Current;
        f.LoseFocus();
        f.Scheduler.Calls.Clear();

        // The scenes change while the player is away; the copy each makes removes itself at once.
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
        Assert.Same(first, Persistent<DailyReminderScript>.Current);
        Assert.Single(f.Host.Engine.Roots, r => r.Name == "DailyReminder");
    }

    [Fact]
    public void ALaterStartRemindsAPlayerWhoLeavesAsTheFirstDid()
    {
        var kept = new KeyValueStore();
        using (var firstStart = new Fixture(kept))
        {
            firstStart.LoseFocus();
            Assert.Contains(Reminder, firstStart.Scheduler.Calls);
        }

        // The flag is set, and the player who comes back once and leaves again is still reminded.
        using var nextStart = new Fixture(kept);
        nextStart.LoseFocus();
        nextStart.GainFocus();
        nextStart.LoseFocus();
        Assert.Equal(["OpenedWith", Cancel, Cancel, Reminder, "OpenedWith", Cancel, Reminder], nextStart.Scheduler.Calls);
        Assert.Equal(1, nextStart.Store.GetInt(FlagKey));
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

    /// <summary>Steps frames with the focus away, as the desktop does while one of the game's own ads is on screen.</summary>
    private static void UnderTheAd(Fixture f, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            f.LoseFocus();
        }
    }

    [Fact]
    public void NeitherTheConsentScreenNorTheLaunchAdSchedulesAReminder()
    {
        var ads = new ScriptedAdClient();
        using var f = new Fixture(ads: ads, firstStart: true);

        // Nothing is scheduled for a player who has not accepted yet.
        f.LoseFocus();
        f.GainFocus();
        Assert.DoesNotContain(Reminder, f.Scheduler.Calls);

        var consent = f.Host.Find("ConsentScreen").Transform;
        f.Host.Tap(Enumerable.Range(0, consent.ChildCount).Select(i => consent.GetChild(i).GameObject).Single(o => o.Name == "Play"));
        var launch = Assert.Single(ads.Created, a => a.Format == Knotwise.Platform.Ads.AdFormat.Interstitial);
        launch.CompleteLoad();
        f.Host.Step();
        Assert.Equal(1, launch.Shows);
        // The launch ad takes the focus while it is up; closed, it gives it back.
        UnderTheAd(f, 3);
        launch.Open();
        UnderTheAd(f, 3);
        launch.Close();
        f.GainFocus();
        f.Host.Frames(3);
        Assert.DoesNotContain(Reminder, f.Scheduler.Calls);
        Assert.False(f.Store.HasKey(FlagKey));

        // The first real absence is the first reminder.
        f.LoseFocus();
        Assert.Single(f.Scheduler.Calls, c => c == Reminder);
        Assert.Equal(1, f.Store.GetInt(FlagKey));
    }

    [Fact]
    public void AGameInterstitialSchedulesNothingButMinimisingUnderItDoes()
    {
        var ads = new ScriptedAdClient();
        using var f = new Fixture(ads: ads);
        var interstitial = Assert.Single(ads.Created, a => a.Format == Knotwise.Platform.Ads.AdFormat.Interstitial);
        interstitial.CompleteLoad();
        f.Host.Step();
        Persistent<AdmobAds>.Current!.ShowInterstitialAd();
        Assert.Equal(1, interstitial.Shows);

        UnderTheAd(f, 3);
        Assert.DoesNotContain(Reminder, f.Scheduler.Calls);

        // The player minimises the window with the ad up: that is leaving.
        f.Host.Step(new FrameInput { Unfocused = true, Minimized = true });
        Assert.Single(f.Scheduler.Calls, c => c == Reminder);
        // Restored, the ad still has the focus; closing it is the return, which withdraws the reminder.
        UnderTheAd(f, 2);
        interstitial.Close();
        f.Scheduler.Calls.Clear();
        f.GainFocus();
        Assert.Equal(["OpenedWith", Cancel], f.Scheduler.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuittingHandsTheReminderToTheUserTimerOncePastTheConsent(bool consented)
    {
        using var fake = new Knotwise.Tests.Desktop.FakeSystemd();
        var log = new Knotwise.Tests.Desktop.LineLog();
        var clock = new ManualClock();
        var store = consented ? TestHost.PastLaunch() : new KeyValueStore();
        if (consented)
        {
            // A later start: the flag of an earlier one is set.
            store.SetInt(FlagKey, 1);
        }
        var reminders = new Knotwise.Desktop.SystemdReminders(log.Add, ["/opt/knotwise/Knotwise.Desktop", "--show-reminder"], fake.Get,
            () => clock.Now.ToUniversalTime());
        var scheduler = new StoreNotificationScheduler(store, clock, handOver: reminders);
        using (var host = new TestHost(store, scene: StartupScene.BuildIndex, notifications: scheduler))
        {
            host.Frames(3);
            // Away, back and away again: the reminder is pending after the second absence too.
            host.Step(new FrameInput { Unfocused = true });
            host.Step();
            host.Step(new FrameInput { Unfocused = true });
            Assert.Equal(consented ? 1 : 0, scheduler.Pending.Count);
            // The last return withdraws it; the quit schedules it afresh.
            host.Step();
            Assert.Empty(scheduler.Pending);
            host.Engine.Quit();
        }
        reminders.Dispose();

        var runs = fake.Calls().Where(c => c[0] == "systemd-run").ToArray();
        Assert.Empty(log.Lines);
        if (!consented)
        {
            Assert.Empty(runs);
            Assert.Empty(StoreNotificationScheduler.ReadPending(store));
            return;
        }
        var run = Assert.Single(runs);
        var due = clock.Now.ToUniversalTime() + DailyReminderScript.FirstDelivery;
        Assert.Contains("--on-calendar=" + due.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " UTC", run);
        Assert.Contains("--on-unit-active=28800s", run);
    }
}
