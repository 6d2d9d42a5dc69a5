using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// The game's reminder mode (--show-reminder), which the user timer runs while the game is not
/// running: it shows the reminder pending in the game's store as a desktop notification, with no
/// window, and when the player activates it, starts the game as the one the reminder opened. It
/// reads the store and never writes it. With nothing to show it stops its own timer.
/// </summary>
public static class ReminderMode
{
    public const string ShowFlag = "--show-reminder";
    public const string OpenedFlag = "--opened-from-reminder";
    public const string NothingPendingLine = "No reminder is pending: the reminder timer is stopped";
    public const string SwitchedOffLine = "Reminders are kept inside the game (\"system-reminders\": false): the reminder timer is stopped";

    /// <summary>The longest a shown reminder is waited on, so the mode has ended before the next is due.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromHours(8) - TimeSpan.FromMinutes(1);

    /// <summary>How to start this program again with the given flags, on the same folders as this run.</summary>
    public static List<string> GameCommand(DesktopOptions options, params string[] flags)
    {
        List<string> command = [];
        var process = Environment.ProcessPath;
        var assembly = typeof(ReminderMode).Assembly.Location;
        if (process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0)
        {
            // Run through the dotnet host: it needs the game's assembly.
            command.Add(process);
            command.Add(assembly);
        }
        else
        {
            command.Add(process ?? Path.Combine(AppContext.BaseDirectory, "Knotwise.Desktop"));
        }
        command.AddRange(flags);
        if (options.DataDir is { } dataDir)
        {
            command.Add("--data-dir");
            command.Add(dataDir);
        }
        return command;
    }

    public static int Run(DesktopOptions options) =>
        Run(options, new ConsoleLogSink(), Environment.GetEnvironmentVariable, GameCommand(options), static () => DateTime.UtcNow, LongestWait);

    /// <param name="game">How to start the game, without flags of its own.</param>
    /// <param name="longestWait">How long a shown reminder is waited on at most.</param>
    /// <returns>0 when the reminder was shown (or there was nothing to show), 1 when it could not be shown or its game not started.</returns>
    public static int Run(DesktopOptions options, ILogSink log, Func<string, string?> getEnv, IReadOnlyList<string> game,
        Func<DateTime> utcNow, TimeSpan longestWait)
    {
        var folders = DataFolders.Resolve(options.DataDir, getEnv, getEnv("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        var settings = SettingsFile.Read(folders.Settings, log);
        using var systemd = new SystemdReminders(log.Line, [.. game, ShowFlag], getEnv, utcNow);
        if (!settings.SystemReminders)
        {
            log.Line(SwitchedOffLine);
            systemd.Withdraw();
            return 0;
        }
        var pending = StoreNotificationScheduler.ReadPending(OpenStore(folders.Data, log));
        if (pending.MinBy(static p => p.DueUtc) is not { } reminder)
        {
            log.Line(NothingPendingLine);
            systemd.Withdraw();
            return 0;
        }

        using var notifications = new DBusNotifications(log.Line, getEnv(DBusScreenSaver.AddressVariable));
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        notifications.Activated += _ => answer.TrySetResult(true);
        notifications.Closed += _ => answer.TrySetResult(false);
        if (!notifications.ShowAsync(reminder.Title, reminder.Text, reminder.CustomData).GetAwaiter().GetResult())
        {
            return 1;
        }
        // Not answered in time: the notification is taken down with the mode.
        if (!answer.Task.Wait(longestWait) || !answer.Task.Result)
        {
            return 0;
        }
        return systemd.StartGame([.. game, OpenedFlag]).GetAwaiter().GetResult() ? 0 : 1;
    }

    private static KeyValueStore OpenStore(string folder, ILogSink log)
    {
        try
        {
            return KeyValueStore.Open(folder, log.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The data folder {folder} cannot be used ({e.Message}); there is no reminder to show.");
            return new KeyValueStore();
        }
    }
}
