/*
 * Checks how SystemdReminders drives systemd-run and systemctl without touching the real ones.
 * Make joins a SystemdReminders to a FakeSystemd's environment lookup, a log and a fixed clock;
 * the scripts it then starts append their calls to one file, which the tests read back through
 * WaitForCalls or Calls. The programs run behind the caller's back, so the tests dispose the
 * reminders before they look at the log after a hand-over or withdrawal.
 */
using System.Diagnostics;
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// Stand-ins for systemd-run, systemctl and the game, as shell scripts in a folder the test puts
/// on the PATH it gives: each writes down its name, the DISPLAY it sees and every argument
/// exactly, then answers with the exit code (and error line) the test chose.
/// </summary>
internal sealed class FakeSystemd : IDisposable
{
    private readonly TempFolder _folder = new();

    public FakeSystemd(bool session = true)
    {
        // Both folders exist even without a session, so what marks a missing user manager is the
        // absent socket file alone.
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Path.Combine(Runtime, "systemd"));
        if (session)
        {
            // The user manager's socket; a plain file is as good for finding it.
            File.WriteAllText(Path.Combine(Runtime, "systemd", "private"), "");
        }
        Program("systemd-run");
        Program("systemctl");
        Program("knotwise-game");
    }

    public string Bin => Path.Combine(_folder.Path, "bin");
    public string Runtime => Path.Combine(_folder.Path, "runtime");
    public string Game => Path.Combine(Bin, "knotwise-game");
    private string CallsFile => Path.Combine(_folder.Path, "calls");

    public Dictionary<string, string?> Environment { get; } = new();

    /// <summary>
    /// The real environment is never consulted: a name that is neither overridden nor one of the
    /// two with a fallback gives null.
    /// </summary>
    public string? Get(string name) => name switch
    {
        "PATH" => Environment.TryGetValue(name, out var path) ? path : Bin,
        "XDG_RUNTIME_DIR" => Environment.TryGetValue(name, out var runtime) ? runtime : Runtime,
        _ => Environment.GetValueOrDefault(name),
    };

    /// <summary>(Re)writes a stand-in: its exit code, a line on its error output, and how long it takes.</summary>
    public void Program(string name, int exit = 0, string? error = null, double seconds = 0, string? folder = null)
    {
        var path = Path.Combine(folder ?? Bin, name);
        // A call is written as fields with byte 0x1F between them and 0x1E at the end, so spaces,
        // quotes and empty arguments survive. It is written before the sleep, so a program that
        // hangs still shows up as called. The probe leaves before that and is not counted. The
        // name, the error and the path stand in single quotes in the script and must not contain
        // one. The invariant culture keeps 0.5 from becoming "0,5", which the shell could not use.
        var script = "#!/bin/sh\n"
            + "[ -n \"$KNOTWISE_FAKE_PROBE\" ] && exit 0\n"
            + $"{{ printf '%s\\037%s' '{name}' \"$DISPLAY\"; for a in \"$@\"; do printf '\\037%s' \"$a\"; done; printf '\\036'; }} >> '{CallsFile}'\n"
            + (seconds > 0 ? $"/bin/sleep {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" : "")
            + (error is null ? "" : $"echo '{error}' >&2\n")
            + $"exit {exit}\n";
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows())
        {
            // A file written by WriteAllText is not executable until the mode is set.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            WaitUntilRunnable(path);
        }
    }

    // A process that another test forks while this file is open for writing holds it open until
    // that child execs, and meanwhile running the file fails with "Text file busy". Once one run
    // gets through, no process can still hold it open for writing.
    private static void WaitUntilRunnable(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The variable makes the script exit before it records anything, and setting it
                // requires UseShellExecute to be off.
                var probe = new ProcessStartInfo(path) { UseShellExecute = false };
                probe.Environment["KNOTWISE_FAKE_PROBE"] = "1";
                using var run = Process.Start(probe)!;
                run.WaitForExit();
                return;
            }
            catch (System.ComponentModel.Win32Exception) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Tries again until ten seconds are over; after that the exception filter no
                // longer matches and the error fails the test.
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>Every call so far: the program's name, the DISPLAY it saw, then its arguments.</summary>
    public List<string[]> Calls() => File.Exists(CallsFile)
        ? File.ReadAllText(CallsFile).Split('\u001e', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split('\u001f')).ToList()
        : [];

    /// <summary>Waits a while for at least this many calls.</summary>
    public List<string[]> WaitForCalls(int count)
    {
        var clock = Stopwatch.StartNew();
        // Stops after ten seconds even if calls are missing, and the assertion below then reports
        // how many came. More calls than asked for also pass, so tests that want an exact number
        // check it on the returned list.
        while (Calls().Count < count && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }
        var calls = Calls();
        Assert.True(calls.Count >= count, $"{calls.Count} calls, waited for {count}");
        return calls;
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// The hand-over of a pending reminder to a transient user timer, and its withdrawal, against
/// stand-in systemd programs: the exact argument lists, the order, what is skipped without a
/// session, and that nothing waits on them for long.
/// </summary>
public class SystemdReminderTests
{
    /// <summary>
    /// Fixed so that the times in the expected arguments can be written out.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 4, 21, 15, 30, DateTimeKind.Utc);
    private static readonly string[] ReminderCommand = ["/opt/knotwise/Knotwise.Desktop", "--show-reminder", "--data-dir", "/home/a b/it's $HOME; `x`"];
    /// <summary>
    /// systemd expands $ in a command line and reads $$ as a plain dollar sign, so only that
    /// character is doubled. The space, quote, semicolon and backticks stay as they are because the
    /// arguments go over as a list, with no shell to split them.
    /// </summary>
    private static readonly string[] EscapedCommand = ["/opt/knotwise/Knotwise.Desktop", "--show-reminder", "--data-dir", "/home/a b/it's $$HOME; `x`"];

    /// <summary>
    /// An interval of zero means a reminder that does not repeat.
    /// </summary>
    private static PendingNotification Reminder(TimeSpan fromNow, TimeSpan every) =>
        new("Knotwise", "Hey!Come and play will see who wins?", "Daily Notification", Now + fromNow, every);

    private static SystemdReminders Make(FakeSystemd fake, LineLog log, IReadOnlyList<string>? command = null) =>
        new(log.Add, command ?? ReminderCommand, fake.Get, () => Now);

    /// <summary>
    /// From 21:15:30, 1800 seconds lead to the calendar time 21:45:30. A near reminder gets a delay
    /// instead: 19.2 seconds are rounded up to 20s, and one that is 90 seconds late gets 1s, not a
    /// negative delay. Without an interval there is no --on-unit-active.
    /// </summary>
    public static TheoryData<string, double, double, string[]> Timings() => new()
    {
        { "half an hour away, every 8 hours", 1800, 8 * 3600, ["--on-calendar=2026-05-04 21:45:30 UTC", "--on-unit-active=28800s"] },
        { "twenty seconds away", 19.2, 8 * 3600, ["--on-active=20s", "--on-unit-active=28800s"] },
        { "already due", -90, 3600, ["--on-active=1s", "--on-unit-active=3600s"] },
        { "once only", 7200, 0, ["--on-calendar=2026-05-04 23:15:30 UTC"] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void TheHandOverIsOneTransientTimerRunningTheReminderModeWithItsArgumentsAsGiven(string when, double dueSeconds, double everySeconds, string[] timing)
    {
        _ = when; // names the case
        using var fake = new FakeSystemd();
        fake.Environment["DISPLAY"] = ":42";
        fake.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus";
        var log = new LineLog();
        // Leaving the block disposes the reminders, which gives the queued program time to finish
        // before the log is checked.
        using (var reminders = Make(fake, log))
        {
            reminders.HandOver(Reminder(TimeSpan.FromSeconds(dueSeconds), TimeSpan.FromSeconds(everySeconds)));
        }

        var call = Assert.Single(fake.WaitForCalls(1));
        // First the program's name and the DISPLAY it saw, then its arguments in exact order.
        // --setenv with a bare name makes systemd-run pass on the value from its own environment,
        // so the program must be started with those variables set.
        string[] expected =
        [
            "systemd-run", ":42",
            "--user", "--unit=knotwise-reminder", "--description=Knotwise reminder", "--collect", "--quiet",
            .. timing,
            "--setenv=DISPLAY", "--setenv=DBUS_SESSION_BUS_ADDRESS",
            "--", .. EscapedCommand,
        ];
        Assert.Equal(expected, call);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(5, null)]
    [InlineData(1, "The reminder timer could not be stopped (systemctl exit 1: Access denied)")]
    public void WithdrawingStopsTheTimerAndItsServiceAndNothingToStopIsNoFault(int exit, string? line)
    {
        using var fake = new FakeSystemd();
        // Exit 5 comes with an error text here too, so the test shows that it is the code that
        // keeps the log quiet, not an empty error output.
        fake.Program("systemctl", exit, exit == 0 ? null : exit == 5 ? "Unit knotwise-reminder.timer not loaded." : "Access denied");
        var log = new LineLog();
        using (var reminders = Make(fake, log))
        {
            reminders.Withdraw();
        }

        var call = Assert.Single(fake.WaitForCalls(1));
        // The empty second field is DISPLAY, which this test leaves unset.
        Assert.Equal(["systemctl", "", "--user", "stop", "knotwise-reminder.timer", "knotwise-reminder.service"], call);
        Assert.Equal(line is null ? [] : [line], log.Lines);
    }

    [Fact]
    public void AFailedHandOverIsOneLineWithSystemdsReason()
    {
        using var fake = new FakeSystemd();
        fake.Program("systemd-run", 1, "Failed to start transient timer unit: Unit knotwise-reminder.timer already exists.");
        var log = new LineLog();
        using (var reminders = Make(fake, log))
        {
            reminders.HandOver(Reminder(TimeSpan.FromHours(1), TimeSpan.FromHours(8)));
        }

        // The log line joins the program's name, its exit code and the text from its error output.
        Assert.Equal(["The reminder could not be handed to a user timer (systemd-run exit 1: Failed to start transient timer unit: Unit knotwise-reminder.timer already exists.)"],
            log.Lines);
    }

    [Theory]
    [InlineData("no runtime folder", SystemdReminders.NoSessionLine)]
    [InlineData("no user manager", SystemdReminders.NoSessionLine)]
    [InlineData("a relative runtime folder", SystemdReminders.NoSessionLine)]
    [InlineData("no systemd-run", SystemdReminders.NoSystemdRunLine)]
    [InlineData("systemd-run only on a relative PATH entry", SystemdReminders.NoSystemdRunLine)]
    public void WithoutAUserSessionOrSystemdRunNothingIsRunAndTheSkipIsOneLine(string missing, string line)
    {
        using var fake = new FakeSystemd(session: missing != "no user manager");
        switch (missing)
        {
            case "no runtime folder":
                fake.Environment["XDG_RUNTIME_DIR"] = null;
                break;
            case "a relative runtime folder":
                fake.Environment["XDG_RUNTIME_DIR"] = Path.GetRelativePath(Environment.CurrentDirectory, fake.Runtime);
                break;
            case "no systemd-run":
                File.Delete(Path.Combine(fake.Bin, "systemd-run"));
                break;
            case "systemd-run only on a relative PATH entry":
                // systemd-run can be found through the relative entry, so the skip shows that such
                // entries are passed over.
                fake.Environment["PATH"] = Path.GetRelativePath(Environment.CurrentDirectory, fake.Bin) + ":/nonexistent";
                break;
        }
        var log = new LineLog();
        using (var reminders = Make(fake, log))
        {
            reminders.HandOver(Reminder(TimeSpan.FromHours(1), TimeSpan.FromHours(8)));
            // Asks a second time to show that the reason is logged once, not once for each
            // hand-over.
            reminders.HandOver(Reminder(TimeSpan.FromHours(2), TimeSpan.FromHours(8)));
        }

        Assert.Equal([line], log.Lines);
        // Reads the calls without waiting, since none is expected and the reminders are already
        // disposed.
        Assert.DoesNotContain(fake.Calls(), c => c[0] == "systemd-run");
    }

    [Fact]
    public void TheProgramsRunInTheOrderAskedAndNoCallerWaitsForThem()
    {
        using var fake = new FakeSystemd();
        fake.Program("systemctl", seconds: 0.5);
        var log = new LineLog();
        var reminders = Make(fake, log);

        var asking = Stopwatch.StartNew();
        reminders.Withdraw();
        reminders.HandOver(Reminder(TimeSpan.FromHours(1), TimeSpan.FromHours(8)));
        Assert.True(asking.Elapsed < TimeSpan.FromSeconds(0.4), $"the calls took {asking.Elapsed.TotalSeconds:0.00} s");
        // Disposed by hand, after the timing, so that both queued programs can run before the
        // calls are read.
        reminders.Dispose();

        // The timer from the last run is gone before this run's is made.
        Assert.Equal(["systemctl", "systemd-run"], fake.WaitForCalls(2).Select(c => c[0]));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void QuittingWaitsOnlyAShortBoundedTimeForASystemdThatHangs()
    {
        using var fake = new FakeSystemd();
        // Far longer than the wait allowed below, so Dispose can only return in time by giving up
        // on the program.
        fake.Program("systemd-run", seconds: 30);
        var log = new LineLog();
        var reminders = Make(fake, log);
        reminders.HandOver(Reminder(TimeSpan.FromHours(1), TimeSpan.FromHours(8)));

        var quitting = Stopwatch.StartNew();
        reminders.Dispose();

        Assert.Empty(log.Lines);
        // The lower limit shows that Dispose really gives the program its time, and the upper one
        // that it stops waiting. The 3 seconds leave room for a slow machine.
        Assert.InRange(quitting.Elapsed, SystemdReminders.QuitWait - TimeSpan.FromSeconds(0.2), SystemdReminders.QuitWait + TimeSpan.FromSeconds(3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheGameIsStartedAsAServiceOfTheSessionOrWithoutOneDirectly(bool session)
    {
        using var fake = new FakeSystemd(session);
        fake.Environment["DISPLAY"] = ":7";
        var log = new LineLog();
        using var reminders = Make(fake, log);

        // The time limit turns a start that never completes into a failure. True is expected on
        // both ways of starting the game.
        Assert.True(await reminders.StartGame([fake.Game, "--opened-from-reminder", "--data-dir", "/tmp/$dir"]).WaitAsync(TimeSpan.FromSeconds(10)));

        var call = Assert.Single(fake.WaitForCalls(1));
        // The dollar sign is doubled only on the way through systemd-run. Started directly, the
        // game must get /tmp/$dir unchanged, since nothing would turn $$ back into $.
        Assert.Equal(session
            ? ["systemd-run", ":7", "--user", "--collect", "--quiet", "--description=Knotwise", "--setenv=DISPLAY", "--", fake.Game, "--opened-from-reminder", "--data-dir", "/tmp/$$dir"]
            : ["knotwise-game", ":7", "--opened-from-reminder", "--data-dir", "/tmp/$dir"],
            call);
        Assert.Empty(log.Lines);
    }
}
