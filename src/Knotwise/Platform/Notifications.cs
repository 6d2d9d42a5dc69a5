namespace Knotwise.Platform;

/// <summary>A notification shown after a delay and then again at a fixed interval, as the game hands it to the scheduler.</summary>
/// <param name="SmallIcon">An icon name, or null for the scheduler's own.</param>
/// <param name="LargeIcon">An icon name, or null for the scheduler's own.</param>
/// <param name="CustomData">Comes back from <see cref="INotificationScheduler.OpenedWith"/> when this notification opens the game.</param>
public sealed record RepeatingNotification(string Title, string Text, TimeSpan Delay, TimeSpan RepeatInterval,
    string? SmallIcon, string? LargeIcon, string CustomData);

/// <summary>
/// The local-notification scheduler. The game calls it on the main thread; no call blocks or
/// throws. The last three members are the engine's: it reads when the next delivery is due after
/// every change (never per frame), delivers when that time comes and tells it when the game quits.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>Gets the scheduler ready; with <paramref name="cancelPending"/>, whatever is scheduled and not yet shown is dropped.</summary>
    void Initialize(bool cancelPending);

    void ScheduleRepeating(RepeatingNotification notification);

    /// <summary>
    /// The custom data of the notification that the player opened the game with, or null when
    /// none did. Each opening is told once: the next call answers null until another comes.
    /// </summary>
    string? OpenedWith();

    /// <summary>When the next delivery is due, in UTC; null when nothing is pending.</summary>
    DateTime? NextDueUtc => null;

    /// <summary>Shows whatever is due at <paramref name="utcNow"/> and moves repeating ones on.</summary>
    void DeliverDue(DateTime utcNow) { }

    /// <summary>The game is quitting: what is still pending is handed to whatever outlives the game, if anything does.</summary>
    void OnQuit() { }
}

/// <summary>Puts a notification in front of the player; on the desktop, the session's notification service.</summary>
public interface INotificationPresenter
{
    /// <summary>Shows one notification. Never blocks the caller and never throws.</summary>
    void Show(string title, string text, string customData);

    /// <summary>Raised, on any thread, with the custom data of a shown notification the player activated.</summary>
    event Action<string>? Activated;
}

/// <summary>Something that shows pending notifications while the game is not running (on the desktop, a user timer).</summary>
public interface INotificationHandOver
{
    /// <summary>Takes back what an earlier run handed over (asked when the store still holds it); the running game shows its own now.</summary>
    void Withdraw();

    /// <summary>The game is quitting with this one pending: have it shown at its time, and again at its interval.</summary>
    void HandOver(PendingNotification next);
}

/// <summary>One notification the scheduler is holding: what it shows and when it is next due.</summary>
public sealed record PendingNotification(string Title, string Text, string CustomData, DateTime DueUtc, TimeSpan Every);

/// <summary>The running engine's notification scheduler, as the game calls it; with none, nothing is scheduled.</summary>
public static class LocalNotifications
{
    public static void Initialize(bool cancelPending) => Engine.Current?.InitializeNotifications(cancelPending);

    public static void ScheduleRepeating(RepeatingNotification notification) => Engine.Current?.ScheduleNotification(notification);

    /// <summary>See <see cref="INotificationScheduler.OpenedWith"/>.</summary>
    public static string? OpenedWith() => Engine.Current?.NotificationOpenedWith();
}
