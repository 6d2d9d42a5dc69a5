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

    private readonly string? _address;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    // Shown and not yet activated or closed, by the id the service gave: their custom data.
    private readonly ConcurrentDictionary<uint, string> _shown = new();

    // Caller's side, under the gate.
    private Task _chain = Task.CompletedTask;
    private bool _disposed;
    private bool _noBusLogged;

    // Worker's side: only the step running touches these, except the connection at the close.
    private DBusConnection? _connection;
    private bool _unreachable;
    private bool _faultLogged;
    private volatile bool _closed;
    // The unique bus name of the service that answered; its signals are the only ones believed.
    private volatile string? _service;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="address">The session bus's address; null or empty when there is none.</param>
    public DBusNotifications(Action<string> log, string? address)
    {
        _log = log;
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
    }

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
        lock (_gate)
        {
            if (_disposed)
            {
                return Task.FromResult(false);
            }
            if (_address is null)
            {
                if (!_noBusLogged)
                {
                    _noBusLogged = true;
                    Write(NoBusLine);
                }
                return Task.FromResult(false);
            }
            var step = Then(() => NotifyOnWorker(title, text, customData));
            _chain = step;
            return step;
        }
    }

    /// <summary>Takes down the notifications still shown (nobody would hear them now), waits a moment for that, and closes the connection.</summary>
    public void Dispose()
    {
        Task chain;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (_address is not null)
            {
                _chain = Then(async () =>
                {
                    await CloseShownOnWorker().ConfigureAwait(false);
                    return true;
                });
            }
            chain = _chain;
        }
        // A bus that does not answer must not hold up the quit.
        try
        {
            chain.Wait(DisposeWait);
        }
        catch (AggregateException)
        {
            // Steps catch their own faults; nothing to add here.
        }
        DBusConnection? connection;
        lock (_gate)
        {
            _closed = true;
            connection = _connection;
            _connection = null;
        }
        connection?.Dispose();
    }

    // Under the gate: the step runs on the thread pool after the one before it, never inline.
    private Task<bool> Then(Func<Task<bool>> step) =>
        _chain.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private async Task<bool> NotifyOnWorker(string title, string text, string customData)
    {
        if (await ConnectOnWorker().ConfigureAwait(false) is not { } connection)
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
            _faultLogged = false;
            return true;
        }
        catch (Exception e)
        {
            Fault("A reminder could not be shown", e, connection);
            return false;
        }
    }

    private async Task CloseShownOnWorker()
    {
        if (_shown.IsEmpty || _connection is not { } connection || _closed)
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
                Fault("A reminder could not be taken down", e, connection);
            }
        }
    }

    private async Task<DBusConnection?> ConnectOnWorker()
    {
        if (_closed || _unreachable)
        {
            return null;
        }
        if (_connection is { } open)
        {
            return open;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(_address!);
            await connection.ConnectAsync().ConfigureAwait(false);
            // Listening before the first notification, so no answer to it can be missed.
            await connection.WatchSignalAsync(null, ObjectPath, InterfaceName, "ActionInvoked",
                static (message, _) => ReadSignal(message, "us"), OnActionInvoked, ObserverFlags.None, false, null).ConfigureAwait(false);
            await connection.WatchSignalAsync(null, ObjectPath, InterfaceName, "NotificationClosed",
                static (message, _) => ReadSignal(message, "uu"), OnNotificationClosed, ObserverFlags.None, false, null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            connection?.Dispose();
            if (!_closed)
            {
                // An address that leads nowhere will not start leading somewhere during this run.
                _unreachable = true;
                Write($"The session bus could not be reached ({OneLine(e)}): reminders are not shown on the desktop");
            }
            return null;
        }
        lock (_gate)
        {
            if (!_closed)
            {
                _connection = connection;
                return connection;
            }
        }
        connection.Dispose();
        return null;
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
            Write($"A reminder's answer could not be handled ({OneLine(e)})");
        }
    }

    // One line for a run of faults: a missing service answers every later call the same way.
    private void Fault(string what, Exception e, DBusConnection connection)
    {
        if (_closed)
        {
            return;
        }
        if (e is DBusConnectionException or ObjectDisposedException)
        {
            // The bus went away: the next notification connects afresh.
            lock (_gate)
            {
                if (_connection == connection)
                {
                    _connection = null;
                }
            }
            connection.Dispose();
        }
        if (!_faultLogged)
        {
            _faultLogged = true;
            Write($"{what} ({OneLine(e)})");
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

    private void Write(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A log that fails must not take the notifications' bookkeeping with it.
        }
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}
