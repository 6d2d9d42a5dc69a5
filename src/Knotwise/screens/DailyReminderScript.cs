using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// Reminds the player of the game through the notification scheduler: scheduled once in the life
/// of the installation, the first time the game loses focus, and counted when the reminder is
/// what brought the player back. Lives for the whole run and exists once.
/// </summary>
public sealed class DailyReminderScript : Component
{
    public static DailyReminderScript? instance;

    public const string Title = "Knotwise";
    public const string Text = "Hey!Come and play will see who wins?";
    public const string CustomData = "Daily Notification";
    public const string ClickEvent = "daily_repeat_notification_click";
    public static readonly TimeSpan FirstDelivery = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan RepeatInterval = TimeSpan.FromHours(8);

    /// <summary>Set to 1 once the reminder is scheduled; kept under the game's own identifier, so a fresh install schedules again.</summary>
    public const string ScheduledKey = Application.identifier;

    protected internal override void Awake()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected internal override void Start()
    {
        // A copy made by a later scene gets its first frame before it is gone; it must not cancel anything.
        if (instance != this)
        {
            return;
        }
        LocalNotifications.Initialize(cancelPending: true);
    }

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (instance != this)
        {
            return;
        }
        if (hasFocus)
        {
            if (LocalNotifications.OpenedWith() == CustomData)
            {
                AdConventions.LogEvent(ClickEvent);
            }
            LocalNotifications.Initialize(cancelPending: true);
        }
        else if (Prefs.GetInt(ScheduledKey) == 0)
        {
            SendRepeatNotification();
        }
    }

    /// <summary>Schedules the reminder unless the stored flag says it was scheduled already.</summary>
    public void SendRepeatNotification()
    {
        Log.Write("SendRepeatNotification called!");
        if (Prefs.GetInt(ScheduledKey) != 0)
        {
            return;
        }
        Log.Write("SendRepeatNotification called! IN");
        LocalNotifications.ScheduleRepeating(new RepeatingNotification(Title, Text, FirstDelivery, RepeatInterval,
            SmallIcon: null, LargeIcon: null, CustomData));
        Prefs.SetInt(ScheduledKey, 1);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
