using System.Diagnostics;
using System.Globalization;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// Hands a reminder still pending at quit to a transient timer of the systemd user session,
/// which runs the game's reminder mode at its time and again at its interval; the next start
/// stops that timer, since the running game shows its own. The timer and its service share one
/// fixed unit name, so there is never more than one. Programs are started with argument lists,
/// never through a shell, one after another on a worker; no caller waits for them, and
/// <see cref="Dispose"/> waits a short, bounded time for the last. Faults are one log line each.
/// </summary>
public sealed class SystemdReminders : INotificationHandOver, IDisposable
{
    public const string UnitName = "knotwise-reminder";
    public const string NoSessionLine = "No systemd user session: the reminder is shown only while the game runs";
    public const string NoSystemdRunLine = "systemd-run is not installed: the reminder is shown only while the game runs";

    /// <summary>What the reminder's service needs from the game's environment to reach the display, the bus and the game's folders.</summary>
    public static readonly string[] PassedEnvironment =
        ["DISPLAY", "WAYLAND_DISPLAY", "XAUTHORITY", "DBUS_SESSION_BUS_ADDRESS", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME"];

    /// <summary>How long <see cref="Dispose"/> waits for a hand-over to reach systemd.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    /// <summary>A program that has not finished by then is stopped and reported.</summary>
    public static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(10);

    // A delivery closer than this is timed from now rather than by the calendar.
    private static readonly TimeSpan CalendarMargin = TimeSpan.FromMinutes(1);

    private readonly Action<string> _log;
    private readonly IReadOnlyList<string> _reminderCommand;
    private readonly Func<string, string?> _getEnv;
    private readonly Func<DateTime> _utcNow;
    private readonly StepChain _steps = new();
    private int _skipLogged;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="reminderCommand">The program and arguments that show the reminder (the game's reminder mode).</param>
    /// <param name="getEnv">The environment: PATH finds the programs, XDG_RUNTIME_DIR the user session.</param>
    /// <param name="utcNow">The wall clock, for how far away a delivery is.</param>
    public SystemdReminders(Action<string> log, IReadOnlyList<string> reminderCommand, Func<string, string?> getEnv, Func<DateTime> utcNow)
    {
        _log = log;
        _reminderCommand = reminderCommand;
        _getEnv = getEnv;
        _utcNow = utcNow;
    }

    /// <summary>Stops the timer an earlier run left, and its service if a reminder is still up; nothing when there is no user session to have one.</summary>
    public void Withdraw() => Then(async () =>
    {
        if (!HasSession() || Find("systemctl") is not { } systemctl)
        {
            return true;
        }
        var result = await Run(systemctl, ["--user", "stop", UnitName + ".timer", UnitName + ".service"]).ConfigureAwait(false);
        // 5: nothing by that name is loaded, the usual case.
        if (result.Code is not (0 or 5))
        {
            Write($"The reminder timer could not be stopped ({result.Problem("systemctl")})");
        }
        return result.Code is 0 or 5;
    });

    public void HandOver(PendingNotification next)
    {
        var now = _utcNow();
        Then(async () =>
        {
            if (SystemdRun() is not { } systemdRun)
            {
                return false;
            }
            var result = await Run(systemdRun, TimerArguments(next, now)).ConfigureAwait(false);
            if (result.Code != 0)
            {
                Write($"The reminder could not be handed to a user timer ({result.Problem("systemd-run")})");
            }
            return result.Code == 0;
        });
    }

    /// <summary>
    /// Starts the game outside the caller's own service, so it outlives the reminder that started
    /// it: as a service of the user session, or, with none, as a plain child process.
    /// True when it started.
    /// </summary>
    public Task<bool> StartGame(IReadOnlyList<string> command)
    {
        lock (_steps.Gate)
        {
            if (_steps.Closing)
            {
                return Task.FromResult(false);
            }
            return Next(async () =>
            {
                if (HasSession() && Find("systemd-run") is { } systemdRun)
                {
                    List<string> arguments = ["--user", "--collect", "--quiet", "--description=Knotwise", .. PassedVariables()];
                    arguments.Add("--");
                    arguments.AddRange(command.Select(EscapeForExec));
                    var result = await Run(systemdRun, arguments).ConfigureAwait(false);
                    if (result.Code != 0)
                    {
                        Write($"The game could not be started ({result.Problem("systemd-run")})");
                    }
                    return result.Code == 0;
                }
                return StartDirectly(command);
            });
        }
    }

    /// <summary>Waits at most <see cref="QuitWait"/> for what was asked to reach systemd; later calls do nothing.</summary>
    public void Dispose() => _steps.Close(QuitWait);

    /// <summary>The arguments of systemd-run for a timer that shows this reminder at its time, then at its interval.</summary>
    public List<string> TimerArguments(PendingNotification next, DateTime utcNow)
    {
        List<string> arguments = ["--user", "--unit=" + UnitName, "--description=Knotwise reminder", "--collect", "--quiet"];
        var wait = next.DueUtc - utcNow;
        if (wait >= CalendarMargin)
        {
            arguments.Add("--on-calendar=" + next.DueUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        }
        else
        {
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            arguments.Add("--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s");
        }
        if (next.Every > TimeSpan.Zero)
        {
            arguments.Add("--on-unit-active=" + ((long)next.Every.TotalSeconds).ToString(CultureInfo.InvariantCulture) + "s");
        }
        arguments.AddRange(PassedVariables());
        arguments.Add("--");
        arguments.AddRange(_reminderCommand.Select(EscapeForExec));
        return arguments;
    }

    // systemd expands $NAME in a service's command line; $$ is its literal dollar.
    private static string EscapeForExec(string argument) => argument.Replace("$", "$$", StringComparison.Ordinal);

    // Named only: systemd-run takes each value from its own environment, which is ours.
    private IEnumerable<string> PassedVariables() =>
        PassedEnvironment.Where(name => !string.IsNullOrEmpty(_getEnv(name))).Select(name => "--setenv=" + name);

    private string? SystemdRun()
    {
        if (!HasSession())
        {
            WriteSkip(NoSessionLine);
            return null;
        }
        if (Find("systemd-run") is not { } program)
        {
            WriteSkip(NoSystemdRunLine);
            return null;
        }
        return program;
    }

    /// <summary>A user manager runs when its private socket is in the session's runtime folder.</summary>
    private bool HasSession() =>
        _getEnv("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathRooted(runtime)
        && File.Exists(Path.Combine(runtime, "systemd", "private"));

    // Only absolute PATH entries: a relative one would find programs in whatever folder we run from.
    private string? Find(string program)
    {
        foreach (var folder in (_getEnv("PATH") ?? "").Split(':'))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue;
            }
            var path = Path.Combine(folder, program);
            if (!OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
            {
                return path;
            }
        }
        return null;
    }

    private readonly record struct Result(int? Code, string Error)
    {
        public string Problem(string program) => Code is int code
            ? $"{program} exit {code}{(Error.Length > 0 ? ": " + Error : "")}"
            : Error;
    }

    private async Task<Result> Run(string program, IReadOnlyList<string> arguments)
    {
        var info = StartInfo(program, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return new Result(null, $"{Path.GetFileName(program)} could not be started: {OneLine(e.Message)}");
        }
        if (process is null)
        {
            return new Result(null, $"{Path.GetFileName(program)} could not be started");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(ProcessTimeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended meanwhile.
                }
                return new Result(null, $"{Path.GetFileName(program)} did not finish in {ProcessTimeout.TotalSeconds:0} s");
            }
            await output.ConfigureAwait(false);
            return new Result(process.ExitCode, FirstLine(await error.ConfigureAwait(false)));
        }
    }

    private bool StartDirectly(IReadOnlyList<string> command)
    {
        try
        {
            using var process = Process.Start(StartInfo(command[0], command.Skip(1).ToList()));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Write($"The game could not be started ({OneLine(e.Message)})");
            return false;
        }
    }

    private ProcessStartInfo StartInfo(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        // The environment as given, so what the programs find is what was checked here.
        foreach (var name in PassedEnvironment.Append("PATH").Append("XDG_RUNTIME_DIR"))
        {
            if (_getEnv(name) is { } value)
            {
                info.Environment[name] = value;
            }
            else
            {
                info.Environment.Remove(name);
            }
        }
        return info;
    }

    private void Then(Func<Task<bool>> step)
    {
        lock (_steps.Gate)
        {
            if (!_steps.Closing)
            {
                Next(step);
            }
        }
    }

    // Under the gate.
    private Task<bool> Next(Func<Task<bool>> step) => _steps.Then(() => Guarded(step));

    private async Task<bool> Guarded(Func<Task<bool>> step)
    {
        try
        {
            return await step().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Write($"The reminder's user timer failed ({OneLine(e.Message)})");
            return false;
        }
    }

    private void WriteSkip(string line)
    {
        if (Interlocked.Exchange(ref _skipLogged, 1) == 0)
        {
            Write(line);
        }
    }

    private void Write(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A log that fails must not stop the hand-over.
        }
    }

    private static string FirstLine(string text)
    {
        var trimmed = text.Trim();
        var end = trimmed.IndexOfAny(['\r', '\n']);
        return OneLine(end < 0 ? trimmed : trimmed[..end]);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
