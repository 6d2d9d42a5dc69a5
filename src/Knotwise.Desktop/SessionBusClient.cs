using Tmds.DBus.Protocol;

namespace Knotwise.Desktop;

/// <summary>
/// What a client of one session bus service needs around its own calls: the address, the steps
/// run off the caller's thread, one connection made on the first step that needs it, and a log
/// that says "no bus" once, an unreachable bus once, and one line for each run of faults.
/// </summary>
/// <remarks>
/// Without a bus the D-Bus library is never loaded (half a MiB for the whole run): only the
/// methods that run on the worker name its types, and the connection is held as what it is disposed as.
/// </remarks>
internal sealed class SessionBusClient
{
    private readonly string? _address;
    private readonly Action<string> _log;
    private readonly string _noBusLine;
    private readonly string _withoutBus;
    private readonly Action? _busLost;
    private readonly StepChain _steps = new();

    // Caller's side, under the gate.
    private bool _noBusLogged;

    // Worker's side: only the step running touches these, except the connection at the close.
    private IDisposable? _connection;
    private bool _unreachable;
    private bool _faultLogged;
    private volatile bool _closed;

    /// <param name="log">Takes one line per fault; it may be called from a worker thread.</param>
    /// <param name="address">The session bus's address; null or empty when there is none.</param>
    /// <param name="noBusLine">The line for no address at all.</param>
    /// <param name="withoutBus">What follows from a bus that cannot be reached, closing that line.</param>
    /// <param name="busLost">Runs on the worker when the connection is found gone.</param>
    public SessionBusClient(Action<string> log, string? address, string noBusLine, string withoutBus, Action? busLost = null)
    {
        _log = log;
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _noBusLine = noBusLine;
        _withoutBus = withoutBus;
        _busLost = busLost;
    }

    public object Gate => _steps.Gate;

    /// <summary>Under the gate: true once <see cref="Dispose"/> has begun.</summary>
    public bool Disposed => _steps.Closing;

    /// <summary>Under the gate: whether there is a bus to queue steps for; the first no logs the no-bus line.</summary>
    public bool HasBus()
    {
        if (_address is not null)
        {
            return true;
        }
        if (!_noBusLogged)
        {
            _noBusLogged = true;
            Write(_noBusLine);
        }
        return false;
    }

    /// <inheritdoc cref="StepChain.Then(Func{Task})"/>
    public Task Then(Func<Task> step) => _steps.Then(step);

    /// <inheritdoc cref="StepChain.Then(Func{Task})"/>
    public Task<T> Then<T>(Func<Task<T>> step) => _steps.Then(step);

    /// <summary>On the worker: the connection made so far, none once closed.</summary>
    public DBusConnection? Open
    {
        get
        {
            var connection = _connection;
            return _closed ? null : (DBusConnection?)connection;
        }
    }

    /// <summary>
    /// Queues <paramref name="lastSteps"/> (under the gate, only with a bus), waits at most
    /// <paramref name="wait"/> for the steps, then closes the connection; later calls do nothing.
    /// </summary>
    public void Dispose(TimeSpan wait, Action? lastSteps = null)
    {
        if (!_steps.Close(wait, _address is null ? null : lastSteps))
        {
            return;
        }
        IDisposable? connection;
        lock (Gate)
        {
            _closed = true;
            connection = _connection;
            _connection = null;
        }
        connection?.Dispose();
    }

    /// <summary>On the worker: the open connection, connecting first if there is none; null when the bus cannot be had.</summary>
    /// <param name="connected">Runs on a new connection before any call goes out on it.</param>
    public async Task<DBusConnection?> ConnectOnWorker(Func<DBusConnection, Task>? connected = null)
    {
        if (_closed || _unreachable)
        {
            return null;
        }
        if (_connection is DBusConnection open)
        {
            return open;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(_address!);
            await connection.ConnectAsync().ConfigureAwait(false);
            if (connected is not null)
            {
                await connected(connection).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            connection?.Dispose();
            if (!_closed)
            {
                // An address that leads nowhere will not start leading somewhere during this run.
                _unreachable = true;
                Write($"The session bus could not be reached ({OneLine(e)}): {_withoutBus}");
            }
            return null;
        }
        var kept = false;
        try
        {
            lock (Gate)
            {
                if (!_closed)
                {
                    _connection = connection;
                    kept = true;
                }
            }
        }
        finally
        {
            if (!kept)
            {
                connection.Dispose();
            }
        }
        return kept ? connection : null;
    }

    /// <summary>On the worker: a call was answered, so the next fault starts a new run.</summary>
    public void Answered() => _faultLogged = false;

    // One line for a run of faults: a missing service answers every later call the same way.
    public void Fault(string what, Exception e, DBusConnection connection)
    {
        if (_closed)
        {
            return;
        }
        if (e is DBusConnectionException or ObjectDisposedException)
        {
            // The bus went away: the next step connects afresh.
            _busLost?.Invoke();
            lock (Gate)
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

    public void Write(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A log that fails must not take the client's bookkeeping with it.
        }
    }

    public static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}
