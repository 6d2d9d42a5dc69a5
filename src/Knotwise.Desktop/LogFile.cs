using System.Globalization;
using System.Text;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// The game's log: every line goes to <c>knotwise.log</c> in the state folder, written by a worker
/// a few times a second so the frame loop never waits on the disk. Past 1 MiB the file becomes
/// <c>knotwise.log.1</c> (replacing the one before) and a new one starts. The terminal gets the
/// lines a player must see and the errors; every other line only with <c>--verbose</c>.
/// A folder that cannot be written costs one line on standard error, never the game.
/// </summary>
public sealed class LogFile : ILogSink, IDisposable
{
    public const string FileName = "knotwise.log";
    public const string OldFileName = FileName + ".1";
    public const long RotateBytes = 1024 * 1024;

    // Lines that come together are written together, at most this often.
    private static readonly TimeSpan WriteEvery = TimeSpan.FromMilliseconds(200);
    // How long closing waits for the worker to write what is still queued.
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _folder;
    private readonly string _path;
    private readonly string _oldPath;
    private readonly TextWriter _terminal;
    private readonly TextWriter? _mirror;
    private readonly TextWriter _errors;
    private readonly long _rotateBytes;
    private readonly WorkerQueue<string> _pending = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly CancellationToken _closed;
    private readonly Task _worker;
    private int _disposed;

    // The worker's own.
    private StreamWriter? _file;
    private long _length;
    private bool _failed;

    /// <param name="stateFolder">Where the log file is kept; made when the first line is written.</param>
    /// <param name="verbose">Every line also goes to <paramref name="terminal"/>, not only the ones a player must see.</param>
    /// <param name="terminal">Standard output.</param>
    /// <param name="errors">Standard error: errors, and the one line saying the file cannot be written.</param>
    /// <param name="rotateBytes">The size past which the file is rotated; smaller only in tests.</param>
    public LogFile(string stateFolder, bool verbose, TextWriter terminal, TextWriter errors, long rotateBytes = RotateBytes)
    {
        _folder = stateFolder;
        _path = Path.Combine(stateFolder, FileName);
        _oldPath = Path.Combine(stateFolder, OldFileName);
        _terminal = terminal;
        _mirror = verbose ? terminal : null;
        _errors = errors;
        _rotateBytes = rotateBytes;
        _closed = _closing.Token;
        // Tells one run from the next in the file; no line of the game's.
        _pending.TryAdd(string.Create(CultureInfo.InvariantCulture, $"---- Knotwise started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC ----"));
        _worker = Task.Run(WriteAsync);
    }

    /// <summary>The game's log for this run, with standard output and standard error as its terminal.</summary>
    public static LogFile ForConsole(string stateFolder, bool verbose) => new(stateFolder, verbose, Console.Out, Console.Error);

    public string FilePath => _path;

    public void Line(string line)
    {
        _mirror?.WriteLine(line);
        Queue(line);
    }

    public void Notice(string line)
    {
        _terminal.WriteLine(line);
        Queue(line);
    }

    public void Error(string line)
    {
        _errors.WriteLine(line);
        Queue(line);
    }

    /// <summary>
    /// The game is going down on an error nothing caught: the error goes to the file (the runtime
    /// writes it on standard error itself) and every line still queued is written.
    /// </summary>
    public void Crashed(object error)
    {
        Queue("The game stopped on an error: " + error);
        Dispose();
    }

    // Fails only once closed: a line after the end of the run is dropped.
    private void Queue(string line) => _pending.TryAdd(line);

    /// <summary>Writes what is still queued and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _pending.Complete();
        _closing.Cancel();
        try
        {
            if (!_worker.Wait(DrainTimeout))
            {
                _errors.WriteLine($"The last lines of the log could not be written to {_path} before the game closed.");
            }
        }
        catch (AggregateException e)
        {
            _errors.WriteLine($"The log stopped being written to {_path}: {e.InnerException?.Message}");
        }
        if (_worker.IsCompleted)
        {
            _closing.Dispose();
            _pending.Dispose();
        }
    }

    private async Task WriteAsync()
    {
        try
        {
            while (await _pending.TakeAsync().ConfigureAwait(false) is { } lines)
            {
                foreach (var line in lines)
                {
                    Append(line);
                }
                Flush();
                try
                {
                    await Task.Delay(WriteEvery, _closed).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Closing: what is left is written at once.
                }
            }
        }
        finally
        {
            Close();
        }
    }

    private void Append(string line)
    {
        if (_failed)
        {
            return;
        }
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(_folder);
                Open();
            }
            var bytes = s_utf8.GetByteCount(line) + 1;
            if (_length > 0 && _length + bytes > _rotateBytes)
            {
                _file!.Dispose();
                _file = null;
                File.Move(_path, _oldPath, overwrite: true);
                Open();
            }
            _file!.Write(line);
            _file.Write('\n');
            _length += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
        }
    }

    private void Open()
    {
        var stream = RegularFile.OpenAppend(_path);
        _length = stream.Length;
        _file = new StreamWriter(stream, s_utf8, bufferSize: 16 * 1024);
    }

    private void Flush()
    {
        try
        {
            _file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        _errors.WriteLine($"The log cannot be written to {_path} ({e.Message}); the game goes on without it.");
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The line above already said the file is lost.
        }
        _file = null;
    }

    private void Close()
    {
        Flush();
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
        _file = null;
    }
}
