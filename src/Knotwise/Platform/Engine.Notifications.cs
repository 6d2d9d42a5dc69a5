namespace Knotwise.Platform;

// Notifications: the game's calls to the scheduler, guarded, and its deliveries, due on the wall
// clock. The engine keeps the next due time on its own real-time clock, so a frame costs one
// comparison and an idle host sleeps until then.
public sealed partial class Engine
{
    /// <summary>
    /// While something is pending the wall clock is read again at least this often (real seconds):
    /// a machine that slept past a due time, or a clock that was set, shows it soon after.
    /// </summary>
    public const double NotificationRecheckSeconds = 300;

    // On the UnscaledTime scale; infinity while nothing is pending.
    private double _notificationsDueAt = double.PositiveInfinity;

    public INotificationScheduler? Notifications => _services.Notifications;

    internal void InitializeNotifications(bool cancelPending)
    {
        if (_services.Notifications is not { } scheduler)
        {
            return;
        }
        try
        {
            scheduler.Initialize(cancelPending);
        }
        catch (Exception e)
        {
            ReportException("initialising the notifications", e);
        }
        ReviewNotificationsDue();
    }

    internal void ScheduleNotification(RepeatingNotification notification)
    {
        if (_services.Notifications is not { } scheduler)
        {
            return;
        }
        try
        {
            scheduler.ScheduleRepeating(notification);
        }
        catch (Exception e)
        {
            ReportException("scheduling a notification", e);
        }
        ReviewNotificationsDue();
    }

    internal string? NotificationOpenedWith()
    {
        try
        {
            return _services.Notifications?.OpenedWith();
        }
        catch (Exception e)
        {
            ReportException("asking which notification opened the game", e);
            return null;
        }
    }

    /// <summary>Real seconds after the last frame until the next delivery is due, or to look at the wall clock again.</summary>
    private double NotificationsDue => _notificationsDueAt - UnscaledTime;

    private void DeliverNotificationsWhenDue()
    {
        if (UnscaledTime < _notificationsDueAt || _services.Notifications is not { } scheduler)
        {
            return;
        }
        try
        {
            scheduler.DeliverDue(_services.Clock.Now.ToUniversalTime());
        }
        catch (Exception e)
        {
            ReportException("showing a notification", e);
        }
        ReviewNotificationsDue();
    }

    private void ReviewNotificationsDue()
    {
        _notificationsDueAt = double.PositiveInfinity;
        if (_services.Notifications is not { } scheduler)
        {
            return;
        }
        try
        {
            if (scheduler.NextDueUtc is DateTime next)
            {
                var seconds = (next - _services.Clock.Now.ToUniversalTime()).TotalSeconds;
                _notificationsDueAt = UnscaledTime + Math.Clamp(seconds, 0, NotificationRecheckSeconds);
            }
        }
        catch (Exception e)
        {
            ReportException("asking when a notification is due", e);
        }
    }

    private void QuitNotifications()
    {
        try
        {
            _services.Notifications?.OnQuit();
        }
        catch (Exception e)
        {
            ReportException("handing over the pending notifications", e);
        }
    }
}
