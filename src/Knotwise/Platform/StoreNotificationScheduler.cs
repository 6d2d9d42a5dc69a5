using System.Text;

namespace Knotwise.Platform;

/// <summary>
/// The game's own notification scheduler. What it holds lives in the key-value store, so a
/// reminder still pending when the game quits can be shown by whatever takes it over (the
/// desktop's user timer runs the game's reminder mode, which reads it back). Deliveries are due on
/// the wall clock, so hours the machine spent asleep count; a presenter shows them. Everything
/// runs on the main thread except the presenter's activation news, which is handed over to it.
/// </summary>
/// <remarks>
/// The store holds only integers and floats, so each entry is kept in integers under
/// "LocalNotifications.N." (N from 0), with "LocalNotifications.Count" saying how many there are:
/// <list type="bullet">
/// <item>"Due.High" and "Due.Low": the next delivery in whole seconds since 1970-01-01 UTC, its
/// upper and lower 32 bits;</item>
/// <item>"Every": seconds between deliveries, 0 for a single one;</item>
/// <item>"Title", "Text" and "Data" (the custom data): each a text in UTF-8 under "X.Length"
/// (bytes), and four bytes to an integer, the first byte lowest, under "X.0", "X.1" and so on.</item>
/// </list>
/// The store never deletes a key: a count of 0 is "nothing pending", and keys past the count are
/// left over from earlier entries and never read.
/// </remarks>
public sealed class StoreNotificationScheduler : INotificationScheduler
{
    public const string KeyPrefix = "LocalNotifications.";
    public const string CountKey = KeyPrefix + "Count";

    // A text longer than this is not one of ours; it is cut there rather than filling the store.
    private const int MaxTextBytes = 4096;

    private readonly KeyValueStore _store;
    private readonly IClock _clock;
    private readonly INotificationPresenter? _presenter;
    private readonly INotificationHandOver? _handOver;
    private readonly Action<Action> _toMainThread;
    private readonly List<PendingNotification> _pending;
    private string? _openedWith;
    private bool _withdrawn;

    /// <param name="presenter">Shows deliveries; null shows nothing (they still move on).</param>
    /// <param name="handOver">Takes what is pending at quit; null keeps it all inside the running game.</param>
    /// <param name="openedFromPending">The game was started from the reminder that was pending in the store: the first <see cref="OpenedWith"/> tells its custom data.</param>
    /// <param name="toMainThread">How the presenter's news reaches the main thread; by default the running engine's hand-over.</param>
    public StoreNotificationScheduler(KeyValueStore store, IClock clock, INotificationPresenter? presenter = null,
        INotificationHandOver? handOver = null, bool openedFromPending = false, Action<Action>? toMainThread = null)
    {
        _store = store;
        _clock = clock;
        _presenter = presenter;
        _handOver = handOver;
        _toMainThread = toMainThread ?? (static work => Engine.Current?.Post(work));
        _pending = new List<PendingNotification>(ReadPending(store));
        // What an earlier run handed over is still in the store (the hand-over only reads it);
        // with nothing there, there is nothing to take back.
        _withdrawn = _pending.Count == 0;
        if (openedFromPending && Earliest() is { } opener)
        {
            _openedWith = opener.CustomData;
        }
        if (presenter is not null)
        {
            presenter.Activated += data => _toMainThread(() => NoteOpened(data));
        }
    }

    /// <summary>Raised on the main thread when the player activated one of the notifications shown.</summary>
    public event Action? Opened;

    /// <summary>What is pending now, in the order it was scheduled.</summary>
    public IReadOnlyList<PendingNotification> Pending => _pending;

    public void Initialize(bool cancelPending)
    {
        // A timer an earlier run left would show a second reminder beside this run's own.
        if (!_withdrawn)
        {
            _withdrawn = true;
            _handOver?.Withdraw();
        }
        if (cancelPending && _pending.Count > 0)
        {
            _pending.Clear();
            Write();
        }
    }

    public void ScheduleRepeating(RepeatingNotification notification)
    {
        // Icons are left to the notification service: the desktop shows the game's name instead.
        var delay = notification.Delay > TimeSpan.Zero ? notification.Delay : TimeSpan.Zero;
        var every = notification.RepeatInterval >= TimeSpan.FromSeconds(1) ? WholeSeconds(notification.RepeatInterval) : TimeSpan.Zero;
        var due = CeilingSecond(UtcNow + delay);
        _pending.Add(new PendingNotification(notification.Title, notification.Text, notification.CustomData, due, every));
        Write();
    }

    public string? OpenedWith()
    {
        var data = _openedWith;
        _openedWith = null;
        return data;
    }

    /// <summary>On the main thread: the player activated a notification with this custom data.</summary>
    public void NoteOpened(string customData)
    {
        _openedWith = customData;
        Opened?.Invoke();
    }

    public DateTime? NextDueUtc => Earliest()?.DueUtc;

    public void DeliverDue(DateTime utcNow)
    {
        var changed = false;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var entry = _pending[i];
            if (entry.DueUtc > utcNow)
            {
                continue;
            }
            changed = true;
            // Deliveries missed while the machine slept come as one, and the next keeps to the interval.
            _presenter?.Show(entry.Title, entry.Text, entry.CustomData);
            if (entry.Every <= TimeSpan.Zero)
            {
                _pending.RemoveAt(i);
                continue;
            }
            var missed = (long)((utcNow - entry.DueUtc).Ticks / entry.Every.Ticks);
            _pending[i] = entry with { DueUtc = entry.DueUtc + entry.Every * (missed + 1) };
        }
        if (changed)
        {
            Write();
        }
    }

    public void OnQuit()
    {
        if (_handOver is not null && Earliest() is { } next)
        {
            _handOver.HandOver(next);
        }
    }

    /// <summary>The entries a store holds; a damaged or partial entry ends the list there.</summary>
    public static IReadOnlyList<PendingNotification> ReadPending(KeyValueStore store)
    {
        var count = store.GetInt(CountKey);
        var entries = new List<PendingNotification>();
        for (var i = 0; i < count && i < 1000; i++)
        {
            var key = KeyPrefix + i + ".";
            var seconds = ((long)store.GetInt(key + "Due.High") << 32) | (uint)store.GetInt(key + "Due.Low");
            var every = store.GetInt(key + "Every");
            if (seconds < 0 || seconds > MaxEpochSeconds || every < 0
                || ReadText(store, key + "Title") is not { } title
                || ReadText(store, key + "Text") is not { } text
                || ReadText(store, key + "Data") is not { } data)
            {
                break;
            }
            entries.Add(new PendingNotification(title, text, data, DateTime.UnixEpoch.AddSeconds(seconds), TimeSpan.FromSeconds(every)));
        }
        return entries;
    }

    private static readonly long MaxEpochSeconds = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalSeconds - 1;

    private void Write()
    {
        _store.SetInt(CountKey, _pending.Count);
        for (var i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            var key = KeyPrefix + i + ".";
            var seconds = (long)(entry.DueUtc - DateTime.UnixEpoch).TotalSeconds;
            _store.SetInt(key + "Due.High", (int)(seconds >> 32));
            _store.SetInt(key + "Due.Low", unchecked((int)seconds));
            _store.SetInt(key + "Every", (int)Math.Min(int.MaxValue, entry.Every.TotalSeconds));
            WriteText(key + "Title", entry.Title);
            WriteText(key + "Text", entry.Text);
            WriteText(key + "Data", entry.CustomData);
        }
    }

    private void WriteText(string key, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var length = Math.Min(bytes.Length, MaxTextBytes);
        _store.SetInt(key + ".Length", length);
        for (var word = 0; word * 4 < length; word++)
        {
            var value = 0;
            for (var b = 0; b < 4 && word * 4 + b < length; b++)
            {
                value |= bytes[word * 4 + b] << (8 * b);
            }
            _store.SetInt(key + "." + word, value);
        }
    }

    private static string? ReadText(KeyValueStore store, string key)
    {
        var length = store.GetInt(key + ".Length", -1);
        if (length < 0 || length > MaxTextBytes)
        {
            return null;
        }
        var bytes = new byte[length];
        for (var word = 0; word * 4 < length; word++)
        {
            var value = store.GetInt(key + "." + word);
            for (var b = 0; b < 4 && word * 4 + b < length; b++)
            {
                bytes[word * 4 + b] = (byte)(value >> (8 * b));
            }
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private PendingNotification? Earliest()
    {
        PendingNotification? earliest = null;
        foreach (var entry in _pending)
        {
            if (earliest is null || entry.DueUtc < earliest.DueUtc)
            {
                earliest = entry;
            }
        }
        return earliest;
    }

    private DateTime UtcNow => _clock.Now.ToUniversalTime();

    // Kept in whole seconds: rounded up, a delivery never comes early.
    private static DateTime CeilingSecond(DateTime utc)
    {
        var ticks = (utc.Ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static TimeSpan WholeSeconds(TimeSpan span) => TimeSpan.FromSeconds(Math.Min(int.MaxValue, Math.Floor(span.TotalSeconds)));
}
