using Knotwise.Platform;
using Tmds.DBus.Protocol;

namespace Knotwise.Desktop;

/// <summary>
/// Keeps the desktop's screen saver off through the session bus's standard inhibit call, keeping
/// the cookie it answers and handing it back on release. All bus work runs on a worker, one step
/// after another, so no frame waits for the bus; a release that comes before the inhibit's reply
/// waits for that reply and releases its cookie. Faults go to the log, never to the caller.
/// </summary>
public sealed class DBusScreenSaver : IScreenSaverInhibitor, IDisposable
{
    public const string AddressVariable = "DBUS_SESSION_BUS_ADDRESS";
    public const string ServiceName = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public const string InterfaceName = "org.freedesktop.ScreenSaver";
    public const string ApplicationName = "Knotwise";
    public const string Reason = "Playing a game";
    public const string NoBusLine = "No session bus: the screen saver is left alone";

    /// <summary>How long <see cref="Dispose"/> waits for a held inhibit to be released.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(1);

    private readonly string? _address;
    private readonly Action<string> _log;
    private readonly object _gate = new();

    // Caller's side, under the gate.
    private Task _chain = Task.CompletedTask;
    private bool _wanted;
    private bool _disposed;
    private bool _noBusLogged;

    // Worker's side: only the step running touches these, except the connection at the close.
    private DBusConnection? _connection;
    private uint? _cookie;
    private bool _unreachable;
    private bool _faultLogged;
    private volatile bool _closed;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="address">The session bus's address; null or empty when there is none.</param>
    public DBusScreenSaver(Action<string> log, string? address)
    {
        _log = log;
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
    }

    /// <summary>One on the session bus that <see cref="AddressVariable"/> names.</summary>
    public static DBusScreenSaver ForSession(Action<string> log) =>
        new(log, Environment.GetEnvironmentVariable(AddressVariable));

    public void Inhibit()
    {
        lock (_gate)
        {
            if (_disposed || _wanted)
            {
                return;
            }
            _wanted = true;
            if (_address is null)
            {
                if (!_noBusLogged)
                {
                    _noBusLogged = true;
                    Write(NoBusLine);
                }
                return;
            }
            Then(InhibitOnWorker);
        }
    }

    public void Release()
    {
        lock (_gate)
        {
            if (_disposed || !_wanted)
            {
                return;
            }
            _wanted = false;
            if (_address is not null)
            {
                Then(ReleaseOnWorker);
            }
        }
    }

    /// <summary>Releases a held inhibit, waits a moment for the bus to take it, and closes the connection.</summary>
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
            if (_wanted && _address is not null)
            {
                _wanted = false;
                Then(ReleaseOnWorker);
            }
            chain = _chain;
        }
        // A bus that does not answer must not hold up the quit; closing the connection ends the
        // inhibit on the service's side anyway.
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
    private void Then(Func<Task> step) =>
        _chain = _chain.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private async Task InhibitOnWorker()
    {
        if (_cookie is not null || await ConnectOnWorker() is not { } connection)
        {
            return;
        }
        try
        {
            _cookie = await connection.CallMethodAsync(InhibitCall(connection),
                static (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            _faultLogged = false;
        }
        catch (Exception e)
        {
            Fault("The screen saver could not be asked to stay off", e, connection);
        }
    }

    private async Task ReleaseOnWorker()
    {
        if (_cookie is not uint cookie)
        {
            return;
        }
        _cookie = null;
        if (_connection is not { } connection || _closed)
        {
            return;
        }
        try
        {
            await connection.CallMethodAsync(UnInhibitCall(connection, cookie)).ConfigureAwait(false);
            _faultLogged = false;
        }
        catch (Exception e)
        {
            Fault("The screen saver could not be released", e, connection);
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
        }
        catch (Exception e)
        {
            connection?.Dispose();
            if (!_closed)
            {
                // An address that leads nowhere will not start leading somewhere during this run.
                _unreachable = true;
                Write($"The session bus could not be reached ({OneLine(e)}): the screen saver is left alone");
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

    // One line for a run of faults: a missing service answers every later call the same way.
    private void Fault(string what, Exception e, DBusConnection connection)
    {
        if (_closed)
        {
            return;
        }
        if (e is DBusConnectionException or ObjectDisposedException)
        {
            // The bus went away, and with it any inhibit it held: the next one connects afresh.
            _cookie = null;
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

    private static MessageBuffer InhibitCall(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
            member: "Inhibit", signature: "ss");
        writer.WriteString(ApplicationName);
        writer.WriteString(Reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitCall(DBusConnection connection, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: InterfaceName,
            member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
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
            // A log that fails must not take the screen saver's bookkeeping with it.
        }
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}
