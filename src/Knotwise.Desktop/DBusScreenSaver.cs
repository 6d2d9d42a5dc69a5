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

    private readonly SessionBusClient _bus;

    // Caller's side, under the gate.
    private bool _wanted;

    // Worker's side: only the step running touches it.
    private uint? _cookie;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="address">The session bus's address; null or empty when there is none.</param>
    public DBusScreenSaver(Action<string> log, string? address) =>
        // The bus went away, and with it any inhibit it held: the next one connects afresh.
        _bus = new SessionBusClient(log, address, NoBusLine, "the screen saver is left alone", busLost: () => _cookie = null);

    /// <summary>One on the session bus that <see cref="AddressVariable"/> names.</summary>
    public static DBusScreenSaver ForSession(Action<string> log) =>
        new(log, Environment.GetEnvironmentVariable(AddressVariable));

    public void Inhibit()
    {
        lock (_bus.Gate)
        {
            if (_bus.Disposed || _wanted)
            {
                return;
            }
            _wanted = true;
            if (_bus.HasBus())
            {
                _bus.Then(InhibitOnWorker);
            }
        }
    }

    public void Release()
    {
        lock (_bus.Gate)
        {
            if (_bus.Disposed || !_wanted)
            {
                return;
            }
            _wanted = false;
            if (_bus.HasBus())
            {
                _bus.Then(ReleaseOnWorker);
            }
        }
    }

    /// <summary>Releases a held inhibit, waits a moment for the bus to take it, and closes the connection.</summary>
    // A bus that does not answer must not hold up the quit; closing the connection ends the
    // inhibit on the service's side anyway.
    public void Dispose() => _bus.Dispose(DisposeWait, () =>
    {
        if (_wanted)
        {
            _wanted = false;
            _bus.Then(ReleaseOnWorker);
        }
    });

    private async Task InhibitOnWorker()
    {
        if (_cookie is not null || await _bus.ConnectOnWorker() is not { } connection)
        {
            return;
        }
        try
        {
            _cookie = await connection.CallMethodAsync(InhibitCall(connection),
                static (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            _bus.Answered();
        }
        catch (Exception e)
        {
            _bus.Fault("The screen saver could not be asked to stay off", e, connection);
        }
    }

    private async Task ReleaseOnWorker()
    {
        if (_cookie is not uint cookie)
        {
            return;
        }
        _cookie = null;
        if (_bus.Open is not { } connection)
        {
            return;
        }
        try
        {
            await connection.CallMethodAsync(UnInhibitCall(connection, cookie)).ConfigureAwait(false);
            _bus.Answered();
        }
        catch (Exception e)
        {
            _bus.Fault("The screen saver could not be released", e, connection);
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
}
