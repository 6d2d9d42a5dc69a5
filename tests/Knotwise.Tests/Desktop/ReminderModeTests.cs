/*
 * Runs ReminderMode.Run on a worker thread against a store in a temporary folder and a fake
 * systemd, adding a private bus and a fake notification service where a reminder must appear.
 * Tests that need a reminder call StorePending before RunMode, since the mode reads the store from
 * disk. RunMode hands back the running task, so a test can answer the notification while the mode
 * waits; Finished then limits the wait and gives the exit code. Other tests start the real program
 * as a process, or check flag parsing and the settings file directly.
 */
using System.Diagnostics;
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Tests.EndToEnd;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// The reminder mode the user timer runs: it shows the reminder pending in the game's store and
/// starts the game as its opener when activated; its flags and its setting.
/// </summary>
public sealed class ReminderModeTests : IDisposable
{
    private const string ReminderText = "Hey!Come and play will see who wins?";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder, the recorded
    /// calls and the log start fresh every time.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly FakeSystemd _systemd = new();
    private readonly ListLogSink _log = new();

    public void Dispose()
    {
        _systemd.Dispose();
        _data.Dispose();
    }

    private void StorePending()
    {
        var store = KeyValueStore.Open(_data.Path, m => Assert.Fail(m));
        new StoreNotificationScheduler(store, new ManualClock()).ScheduleRepeating(new RepeatingNotification(
            "Knotwise", ReminderText, TimeSpan.FromMinutes(30), TimeSpan.FromHours(8), null, null, "Daily Notification"));
        // Scheduling alone is not enough: the mode opens the store by its folder, so the reminder
        // has to be on disk first.
        store.Save();
    }

    private string[] Game => [_systemd.Game, "--data-dir", _data.Path];

    private Task<int> RunMode(string? busAddress, TimeSpan? wait = null)
    {
        // The mode looks variables up through _systemd.Get, so setting the address here leaves the
        // test process's own environment alone. Null stands for a session without a bus.
        _systemd.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        var options = new DesktopOptions { DataDir = _data.Path, ShowReminder = true };
        // Run blocks until the reminder is answered or the wait passes, so it gets its own task
        // and the test stays free to play the user.
        return Task.Run(() => ReminderMode.Run(options, _log, _systemd.Get, Game, static () => DateTime.UtcNow, wait ?? TimeSpan.FromSeconds(20)));
    }

    private static int Finished(Task<int> run)
    {
        // False means the time ran out; an exception inside the mode comes out of Wait as an
        // AggregateException instead.
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the reminder mode did not end");
        return run.Result;
    }

    [SkippableFact]
    public void ItShowsThePendingReminderAndStartsTheGameAsItsOpenerWhenActivated()
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        StorePending();
        var before = File.ReadAllBytes(Path.Combine(_data.Path, KeyValueStore.FileName));

        var run = RunMode(bus.Address);
        // Next blocks until the call is heard, so the reminder is up before the test activates it.
        // The 7 at the end is the id the fake replied with, and Invoke below has to use the same
        // one.
        Assert.Equal("Notify Knotwise replaces=0 icon='' 'Knotwise' 'Hey!Come and play will see who wins?' actions=[default,Play] hints=0 timeout=-1 -> 7",
            service.Next());
        // The mode must still be waiting here, or nothing would be left to hear the activation.
        Assert.False(run.IsCompleted);
        service.Invoke(7, "default");

        Assert.Equal(0, Finished(run));
        var call = Assert.Single(_systemd.Calls());
        // What follows "--" is the Game command with --opened-from-reminder added, which tells the
        // started game how it was opened.
        Assert.Equal(["systemd-run", "", "--user", "--collect", "--quiet", "--description=Knotwise", "--setenv=DBUS_SESSION_BUS_ADDRESS",
            "--", _systemd.Game, "--data-dir", _data.Path, "--opened-from-reminder"], call);
        // It only reads the store.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_data.Path, KeyValueStore.FileName)));
        Assert.Empty(_log.Errors);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReminderDismissedOrLeftAloneStartsNothing(bool dismissed)
    {
        using var bus = PrivateBus.Start();
        using var service = FakeNotificationService.Register(bus.Address);
        StorePending();

        // A dismissal keeps the long default wait, so the Closed signal is what should end the
        // mode. Left alone, half a second passes and the timeout ends it.
        var run = RunMode(bus.Address, wait: dismissed ? null : TimeSpan.FromSeconds(0.5));
        service.Next();
        if (dismissed)
        {
            // In the desktop notification specification, reason 2 means the user dismissed it.
            service.Closed(7, 2);
        }

        Assert.Equal(0, Finished(run));
        Assert.Empty(_systemd.Calls());
        if (!dismissed)
        {
            // Left alone, it is taken down as the mode ends: nobody would answer it now.
            Assert.Equal("Close 7", service.Next());
        }
    }

    [Theory]
    [InlineData(false, ReminderMode.NothingPendingLine)]
    [InlineData(true, ReminderMode.SwitchedOffLine)]
    public void WithNothingToShowItStopsItsOwnTimer(bool pendingButSwitchedOff, string line)
    {
        if (pendingButSwitchedOff)
        {
            // The second case has a reminder waiting as well, which shows that the setting wins
            // over a pending reminder.
            StorePending();
            File.WriteAllText(Path.Combine(_data.Path, SettingsFile.FileName), """{ "system-reminders": false }""");
        }

        // The bus address leads nowhere, so the mode has to find out that there is nothing to show
        // without help from the bus, and still end with 0.
        Assert.Equal(0, Finished(RunMode("unix:path=/nonexistent/knotwise-test-bus")));

        Assert.Equal([line], _log.Lines);
        Assert.Equal(["systemctl", "", "--user", "stop", "knotwise-reminder.timer", "knotwise-reminder.service"], Assert.Single(_systemd.Calls()));
    }

    [Fact]
    public void WithoutASessionBusItSaysSoAndEndsAsFailed()
    {
        StorePending();

        // A reminder is pending but cannot be shown, so the exit code is 1. No systemctl call is
        // made either, which leaves the timer as it was.
        Assert.Equal(1, Finished(RunMode(null)));

        Assert.Equal([DBusNotifications.NoBusLine], _log.Lines);
        Assert.Empty(_systemd.Calls());
    }

    [Fact]
    public async Task TheProgramRunsTheReminderModeWithNoWindow()
    {
        // No display, no bus, no session: the game itself would fail on the window.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopSession.DesktopAssembly());
        start.ArgumentList.Add("--show-reminder");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data.Path);
        start.Environment["DISPLAY"] = "";
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment.Remove("XDG_RUNTIME_DIR");
        using var program = Process.Start(start)!;
        // Both reads start before the wait for the exit. If nobody drained the pipes, a full one
        // would block the program and it would never end.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await program.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the process, so it is killed with its children
            // before the test fails.
            program.Kill(entireProcessTree: true);
            throw new TimeoutException("the reminder mode did not end");
        }

        Assert.Equal(0, program.ExitCode);
        // Nothing was stored in the data folder, so the program reports that on standard output
        // and keeps standard error empty.
        Assert.Equal(ReminderMode.NothingPendingLine, (await output).Trim());
        Assert.Equal("", await errors);
    }

    [Theory]
    [InlineData("--show-reminder", true, false)]
    [InlineData("--opened-from-reminder", false, true)]
    public void TheReminderFlagsTakeNoValue(string flag, bool show, bool opened)
    {
        // "--grid 2" comes right after the flag: a flag that took a value would swallow "--grid"
        // and leave the "2" stray.
        var options = CommandLine.Parse([flag, "--grid", "2"], out var error);
        Assert.Null(error);
        Assert.Equal((show, opened), (options!.ShowReminder, options.OpenedFromReminder));
        Assert.False(CommandLine.Parse([], out _)!.ShowReminder);

        Assert.Null(CommandLine.Parse([flag + "=yes"], out error));
        Assert.Equal(flag + " takes no value", error);
        // The help must list the flag at the start of an indented line, with whitespace after it.
        Assert.Matches("\n +" + flag + "\\s", CommandLine.HelpText);
    }

    /// <summary>
    /// Only a literal false turns system reminders off. A missing entry keeps them on silently,
    /// while a wrong type such as 0 or "no" keeps them on and logs one problem.
    /// </summary>
    [Theory]
    [InlineData("{}", true, 0)]
    [InlineData("""{ "system-reminders": false }""", false, 0)]
    [InlineData("""{ "system-reminders": true }""", true, 0)]
    [InlineData("""{ "system-reminders": "no" }""", true, 1)]
    [InlineData("""{ "system-reminders": 0 }""", true, 1)]
    public void TheSettingKeepsRemindersInsideTheGameOnlyWhenFalse(string json, bool system, int problems)
    {
        File.WriteAllText(Path.Combine(_data.Path, SettingsFile.FileName), json);

        var settings = SettingsFile.Read(_data.Path, _log);

        Assert.Equal(system, settings.SystemReminders);
        Assert.Equal(problems, _log.Errors.Count);
        // Assert.All passes on an empty list, so for the valid settings it is the count above that
        // proves no error was logged.
        Assert.All(_log.Errors, e => Assert.Contains("system-reminders needs true or false, not ", e));
    }
}
