using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// Reminds the player of the game through the notification scheduler: scheduled each time the
/// player leaves (another window, the window minimised, the game quit) with none pending,
/// withdrawn on each return, and counted when the reminder is what brought the player back.
/// The game's own ads take the focus too, but a player watching one has not left. Nothing is
/// scheduled before the consent. Lives for the whole run and exists once.
/// </summary>
public sealed class DailyReminderScript : Component
{
    public const string Title = "Knotwise";
    public const string Text = "Hey!Come and play will see who wins?";
    public const string CustomData = "Daily Notification";
    public const string ClickEvent = "daily_repeat_notification_click";
    public static readonly TimeSpan FirstDelivery = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan RepeatInterval = TimeSpan.FromHours(8);

    // Set from a scheduling until a return withdraws what is pending.
    private bool _pending;

    protected internal override void Awake()
    {
        Persistent<DailyReminderScript>.Claim(this);
    }

    protected internal override void Start()
    {
        LocalNotifications.Initialize(cancelPending: true);
        _pending = false;
    }

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            if (LocalNotifications.OpenedWith() == CustomData)
            {
                AdConventions.LogEvent(ClickEvent);
            }
            LocalNotifications.Initialize(cancelPending: true);
            _pending = false;
        }
        // An ad of the game's own on screen has the focus: the player is still here.
        else if (!AdConventions.FullScreenAdOnScreen)
        {
            Left();
        }
    }

    // Minimised is away, even with an ad up.
    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Left();
        }
    }

    // Scheduled here, the reminder is what the scheduler hands on when the game is gone.
    protected internal override void OnApplicationQuit()
    {
        Left();
    }

    private void Left()
    {
        if (_pending || !ConsentHandler.Given)
        {
            return;
        }
        Log.Write("SendRepeatNotification called!");
        Schedule();
    }

    /// <summary>Schedules the reminder unless the stored flag says it was scheduled already.</summary>
    public void SendRepeatNotification()
    {
        Log.Write("SendRepeatNotification called!");
        if (Prefs.GetInt(StoredKeys.ReminderScheduled) != 0)
        {
            return;
        }
        Schedule();
    }

    private void Schedule()
    {
        Log.Write("SendRepeatNotification called! IN");
        LocalNotifications.ScheduleRepeating(new RepeatingNotification(Title, Text, FirstDelivery, RepeatInterval,
            SmallIcon: null, LargeIcon: null, CustomData));
        _pending = true;
        Prefs.SetInt(StoredKeys.ReminderScheduled, 1);
    }

    protected internal override void OnDestroy() => Persistent<DailyReminderScript>.Release(this);
}
