using System.Collections.Concurrent;
using Knotwise.Platform;
using Tmds.DBus.Protocol;

namespace Knotwise.Desktop;

/// <summary>
/// Shows notifications through the session bus's standard notification service, with one
/// "default" action, and reports the ones the player activates. All bus work runs on a worker,
/// one step after another, so no frame waits for the bus. Only the service that answered a
/// notification is believed about it: signals from anyone else are ignored. Faults go to the log,
/// one line for a run of them, never to the caller.
/// </summary>
public sealed class DBusNotifications : INotificationPresenter, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";
    public const string ApplicationName = "Knotwise";
    public const string DefaultAction = "default";
    public const string DefaultActionLabel = "Play";
    public const string NoBusLine = "No session bus: reminders are not shown on the desktop";

    /// <summary>How long <see cref="Dispose"/> waits for the notifications still shown to be taken down.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(1);

    private readonly SessionBusClient _bus;
    // Shown and not yet activated or closed, by the id the service gave: their custom data.
    private readonly ConcurrentDictionary<uint, string> _shown = new();

    // The unique bus name of the service that answered; its signals are the only ones believed.
    private volatile string? _service;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="address">The session bus's address; null or empty when there is none.</param>
    public DBusNotifications(Action<string> log, string? address) =>
        _bus = new SessionBusClient(log, address, NoBusLine, "reminders are not shown on the desktop");

    /// <summary>One on the session bus that <see cref="DBusScreenSaver.AddressVariable"/> names.</summary>
    public static DBusNotifications ForSession(Action<string> log) =>
        new(log, Environment.GetEnvironmentVariable(DBusScreenSaver.AddressVariable));

    /// <summary>Raised on a worker thread with the custom data of a notification the player activated.</summary>
    public event Action<string>? Activated;

    /// <summary>Raised on a worker thread with the custom data of a notification that went away unused.</summary>
    public event Action<string>? Closed;

    public void Show(string title, string text, string customData) => _ = ShowAsync(title, text, customData);

    /// <summary>Like <see cref="Show"/>; the task says whether the service took the notification.</summary>
    public Task<bool> ShowAsync(string title, string text, string customData)
    {
        lock (_bus.Gate)
        {
            if (_bus.Disposed || !_bus.HasBus())
            {
                return Task.FromResult(false);
            }
            return _bus.Then(() => NotifyOnWorker(title, text, customData));
        }
    }

    /// <summary>Takes down the notifications still shown (nobody would hear them now), waits a moment for that, and closes the connection.</summary>
    // A bus that does not answer must not hold up the quit.
    public void Dispose() => _bus.Dispose(DisposeWait, () => _bus.Then(CloseShownOnWorker));

    private async Task<bool> NotifyOnWorker(string title, string text, string customData)
    {
        if (await _bus.ConnectOnWorker(WatchSignals).ConfigureAwait(false) is not { } connection)
        {
            return false;
        }
        try
        {
            // Read while the reply is handled, before any signal about the new id can be.
            await connection.CallMethodAsync(NotifyCall(connection, title, text), (message, _) =>
            {
                var id = message.GetBodyReader().ReadUInt32();
                _service = message.SenderAsString;
                _shown[id] = customData;
                return id;
            }, null).ConfigureAwait(false);
            _bus.Answered();
            return true;
        }
        catch (Exception e)
        {
            _bus.Fault("A reminder could not be shown", e, connection);
            return false;
        }
    }

    private async Task CloseShownOnWorker()
    {
        if (_shown.IsEmpty || _bus.Open is not { } connection)
        {
            return;
        }
        foreach (var id in _shown.Keys)
        {
            _shown.TryRemove(id, out _);
            try
            {
                await connection.CallMethodAsync(CloseCall(connection, id)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _bus.Fault("A reminder could not be taken down", e, connection);
            }
        }
    }

    // Listening before the first notification, so no answer to it can be missed.
    private async Task WatchSignals(DBusConnection connection)
    {
        await connection.WatchSignalAsync(null, ObjectPath, InterfaceName, "ActionInvoked",
            static (message, _) => ReadSignal(message, "us"), OnActionInvoked, ObserverFlags.None, false, null).ConfigureAwait(false);
        await connection.WatchSignalAsync(null, ObjectPath, InterfaceName, "NotificationClosed",
            static (message, _) => ReadSignal(message, "uu"), OnNotificationClosed, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    private readonly record struct Signal(string Sender, uint Id, string Text);

    // Anyone may send a signal by these names: one of another shape is read as nobody's.
    private static Signal ReadSignal(Message message, string signature)
    {
        if (message.SignatureAsString != signature)
        {
            return default;
        }
        var body = message.GetBodyReader();
        var id = body.ReadUInt32();
        return new Signal(message.SenderAsString ?? "", id, signature == "us" ? body.ReadString() : "");
    }

    // A throwing handler would take the connection down: nothing leaves these.
    private void OnActionInvoked(Notification<Signal> news)
    {
        if (!news.HasValue || news.Value is not { Sender: { Length: > 0 } sender } signal || sender != _service
            || signal.Text != DefaultAction || !_shown.TryRemove(signal.Id, out var data))
        {
            return;
        }
        Raise(Activated, data);
    }

    private void OnNotificationClosed(Notification<Signal> news)
    {
        if (!news.HasValue || news.Value is not { Sender: { Length: > 0 } sender } signal || sender != _service
            || !_shown.TryRemove(signal.Id, out var data))
        {
            return;
        }
        Raise(Closed, data);
    }

    private void Raise(Action<string>? handler, string data)
    {
        try
        {
            handler?.Invoke(data);
        }
        catch (Exception e)
        {
            _bus.Write($"A reminder's answer could not be handled ({SessionBusClient.OneLine(e)})");
        }
    }

    private static MessageBuffer NotifyCall(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
            member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(ApplicationName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(new[] { DefaultAction, DefaultActionLabel });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        // The service's own timeout.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseCall(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
            member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }
}
