using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Knotwise.Platform.Analytics;

/// <summary>
/// Posts recorded events to an analytics address in batches: at most 64 events a request and at
/// most one request every 30 seconds, as {"events":[…]} in JSON. Events wait in a queue kept on
/// disk (analytics-queue.jsonl in the data folder) until the server has answered with success,
/// so a network that is down, a server that fails or a quit loses none of them. A failed request
/// is tried again after 60 s, then twice as long each time up to 15 minutes (or later when the
/// server says so). The queue holds 10,000 events at most; beyond that the oldest are dropped.
/// Everything runs on workers: nothing here waits for the network on the caller's thread.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string QueueFileName = "analytics-queue.jsonl";
    public const int MaxBatchEvents = 64;
    public const int DefaultMaxQueued = 10_000;

    /// <summary>The spacing of requests, the longest wait after failures, and how long one request may take.</summary>
    public sealed record Timing(TimeSpan Interval, TimeSpan MaxBackoff, TimeSpan RequestTimeout)
    {
        public static Timing Default { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(15), TimeSpan.FromSeconds(20));
    }

    // A queue file far beyond what the queue ever holds is not ours.
    private const int MaxQueueFileBytes = 64 * 1024 * 1024;
    // An event is a few hundred bytes; a line far longer is not one of ours.
    private const int MaxLineBytes = 16 * 1024;
    // What the events read back from the file may take, whatever their number: the newest are kept.
    private const int MaxQueuedBytes = 8 * 1024 * 1024;

    private readonly Uri _endpoint;
    private readonly string _folder;
    private readonly string _queuePath;
    private readonly Action<string> _report;
    private readonly Timing _timing;
    private readonly int _maxQueued;
    private readonly HttpMessageHandler? _handler;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _paused;
    private volatile bool _disposed;

    // Under _gate.
    private readonly object _gate = new();
    private readonly List<Queued> _queue = new();
    private long _nextSeq;
    private bool _loaded;
    // Set when the queue file could not be read: it is left as it is, and the queue is kept in memory only.
    private bool _fileLeftAlone;
    private FileStream? _file;
    private bool _fileFailureReported;
    private bool _fullReported;

    private readonly record struct Queued(long Seq, string Line);

    /// <summary>
    /// One with the standard client. Its signature names no HTTP type, so a caller compiled
    /// just in time does not load the HTTP stack for a game that uploads nothing.
    /// </summary>
    public static AnalyticsUploader Create(Uri endpoint, string folder, Action<string> report) => new(endpoint, folder, report);

    /// <param name="endpoint">An http or https address.</param>
    /// <param name="folder">The data folder, where the queue is kept.</param>
    /// <param name="report">Where problems go, one line each; called on workers.</param>
    public AnalyticsUploader(Uri endpoint, string folder, Action<string> report, Timing? timing = null,
        int maxQueued = DefaultMaxQueued, HttpMessageHandler? handler = null)
    {
        _endpoint = endpoint;
        _folder = folder;
        _queuePath = Path.Combine(folder, QueueFileName);
        _report = report;
        _timing = timing ?? Timing.Default;
        _maxQueued = Math.Max(1, maxQueued);
        _handler = handler;
        Shown = ShownAddress(endpoint);
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>The address as it may be written to the log: no user name, password, query or fragment.</summary>
    public string Shown { get; }

    public string QueuePath => _queuePath;

    /// <summary>While set, nothing is sent; the queue still takes events.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            if (!value)
            {
                Wake();
            }
        }
    }

    /// <summary>Events the server has not yet taken.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                Load();
                return _queue.Count;
            }
        }
    }

    public static string ShownAddress(Uri endpoint) =>
        endpoint.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    /// <summary>Takes one recorded event, a JSON object on one line; it stays on disk until the server has it.</summary>
    public void Add(string line)
    {
        if (_disposed)
        {
            return;
        }
        lock (_gate)
        {
            Load();
            _queue.Add(new Queued(_nextSeq++, line));
            if (_queue.Count > _maxQueued)
            {
                DropOldest();
                Rewrite();
            }
            else
            {
                AppendToFile(line);
            }
        }
        Wake();
    }

    /// <summary>Stops sending at once (a request under way is abandoned); the queue stays on disk for the next run.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop reports its own failures; a quit goes on regardless.
        }
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            _wake.Release();
        }
    }

    private bool HasWork
    {
        get
        {
            lock (_gate)
            {
                return !_paused && _queue.Count > 0;
            }
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        lock (_gate)
        {
            Load();
        }
        var handler = _handler ?? new SocketsHttpHandler
        {
            // A redirect would turn the post into something else; it counts as a failure.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        using var http = new HttpClient(handler, disposeHandler: _handler is null) { Timeout = _timing.RequestTimeout };
        var clock = Stopwatch.StartNew();
        var nextAllowed = TimeSpan.Zero;
        var failures = 0;
        try
        {
            while (true)
            {
                while (!HasWork)
                {
                    await _wake.WaitAsync(stop).ConfigureAwait(false);
                }
                // A delay counts whole milliseconds and may end a fraction early: wait out the rest.
                for (var wait = nextAllowed - clock.Elapsed; wait > TimeSpan.Zero; wait = nextAllowed - clock.Elapsed)
                {
                    await Task.Delay(wait + TimeSpan.FromMilliseconds(1), stop).ConfigureAwait(false);
                }
                if (!TakeBatch(out var lines, out var lastSeq))
                {
                    continue;
                }
                var (failure, retryAfter) = await SendAsync(http, lines, stop).ConfigureAwait(false);
                // Counted from the answer: two requests are never closer than that.
                var answered = clock.Elapsed;
                if (failure is null)
                {
                    lock (_gate)
                    {
                        Confirm(lastSeq);
                    }
                    if (failures > 0)
                    {
                        _report($"Analytics events reach {Shown} again.");
                    }
                    failures = 0;
                    nextAllowed = answered + _timing.Interval;
                    continue;
                }
                failures++;
                var backoff = Backoff(failures);
                if (retryAfter is { } asked && asked > backoff)
                {
                    backoff = asked < _timing.MaxBackoff ? asked : _timing.MaxBackoff;
                }
                nextAllowed = answered + backoff;
                if (failures == 1)
                {
                    _report($"Analytics events cannot be sent to {Shown} ({failure}); they are kept and sent later.");
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Closing: the queue is on disk.
        }
    }

    // 60 s after the first failure, doubling each time, never above the longest wait.
    private TimeSpan Backoff(int failures)
    {
        var factor = Math.Pow(2, Math.Min(failures, 30));
        var ticks = Math.Min(_timing.Interval.Ticks * factor, _timing.MaxBackoff.Ticks);
        return TimeSpan.FromTicks((long)Math.Max(ticks, _timing.Interval.Ticks));
    }

    private bool TakeBatch(out List<string> lines, out long lastSeq)
    {
        lock (_gate)
        {
            var count = Math.Min(MaxBatchEvents, _queue.Count);
            lines = new List<string>(count);
            lastSeq = -1;
            if (_paused || count == 0)
            {
                return false;
            }
            for (var i = 0; i < count; i++)
            {
                lines.Add(_queue[i].Line);
            }
            lastSeq = _queue[count - 1].Seq;
            return true;
        }
    }

    private async Task<(string? Failure, TimeSpan? RetryAfter)> SendAsync(HttpClient http, List<string> lines, CancellationToken stop)
    {
        var body = new StringBuilder("{\"events\":[");
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0)
            {
                body.Append(',');
            }
            body.Append(lines[i]);
        }
        body.Append("]}");
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToString()));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await http.PostAsync(_endpoint, content, stop).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return (null, null);
            }
            var retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => (TimeSpan?)null,
            };
            return ($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", retryAfter);
        }
        catch (HttpRequestException e)
        {
            return (e.Message, null);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return ($"no answer within {_timing.RequestTimeout.TotalSeconds:0} s", null);
        }
    }

    // ---- the queue and its file; all under _gate ----

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        var kept = new Queue<string>();
        int torn, damaged, dropped;
        bool endsWithNewline;
        try
        {
            using var stream = RegularFile.OpenRead(_queuePath);
            (torn, damaged, dropped, endsWithNewline) = ReadQueue(stream, kept);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _fileLeftAlone = true;
            _report($"The analytics upload queue {_queuePath} cannot be read ({e.Message}); it is left as it is, and this run's events are kept in memory only.");
            return;
        }
        foreach (var line in kept)
        {
            _queue.Add(new Queued(_nextSeq++, line));
        }
        if (dropped > 0)
        {
            DropOldest(dropped);
        }
        if (damaged > 0)
        {
            // Lines in the middle that are no events: the file is kept beside for a look, and
            // the events that could be read go on in a new one.
            var aside = DataFile.SetAside(_queuePath, "damaged");
            _report(aside is null
                ? $"The analytics upload queue {_queuePath} has {damaged} damaged lines and could not be moved aside; they are dropped and the rest is kept."
                : $"The analytics upload queue {_queuePath} has {damaged} damaged lines; it was moved to {aside} and its {_queue.Count} readable events are kept.");
        }
        if (torn > 0 || dropped > 0 || _queue.Count > 0 && !endsWithNewline)
        {
            Rewrite();
        }
    }

    // Read as a stream in two passes: the first only notes where the newest events the queue can
    // hold lie, the second reads just those. A line far longer than any event is no event.
    // Torn counts every line that is no event; damaged those of them a crash cannot explain (all but a last line cut short).
    private (int Torn, int Damaged, int Dropped, bool EndsWithNewline) ReadQueue(Stream stream, Queue<string> kept)
    {
        if (!stream.CanSeek)
        {
            throw new NotSupportedException("it cannot be read twice");
        }
        var ring = new (long Start, int Length)[_maxQueued];
        int first = 0, count = 0, torn = 0, damaged = 0, dropped = 0;
        long keptBytes = 0, offset = 0, lineStart = 0;
        byte firstByte = 0, lastByte = (byte)'\n';
        var chunk = new byte[64 * 1024];
        void EndLine(long end, bool lastCutShort = false)
        {
            var length = end - lineStart;
            if (length == 0)
            {
                return;
            }
            // A line cut short by a crash is no event.
            if (length > MaxLineBytes || firstByte != '{' || lastByte != '}')
            {
                torn++;
                damaged += lastCutShort ? 0 : 1;
                return;
            }
            if (count == ring.Length)
            {
                keptBytes -= ring[first].Length;
                first = (first + 1) % ring.Length;
                count--;
                dropped++;
            }
            ring[(first + count) % ring.Length] = (lineStart, (int)length);
            count++;
            keptBytes += length;
            while (keptBytes > MaxQueuedBytes)
            {
                keptBytes -= ring[first].Length;
                first = (first + 1) % ring.Length;
                count--;
                dropped++;
            }
        }
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (offset + n > MaxQueueFileBytes)
            {
                throw new IOException($"it is larger than {MaxQueueFileBytes / (1024 * 1024)} MiB");
            }
            for (var i = 0; i < n; i++)
            {
                var b = chunk[i];
                if (b == '\n')
                {
                    EndLine(offset + i);
                    lineStart = offset + i + 1;
                }
                else if (offset + i == lineStart)
                {
                    firstByte = b;
                }
                lastByte = b;
            }
            offset += n;
        }
        var endsWithNewline = lastByte == '\n';
        EndLine(offset, lastCutShort: !endsWithNewline);
        var line = new byte[MaxLineBytes];
        for (var k = 0; k < count; k++)
        {
            var (start, length) = ring[(first + k) % ring.Length];
            stream.Seek(start, SeekOrigin.Begin);
            stream.ReadExactly(line, 0, length);
            kept.Enqueue(Encoding.UTF8.GetString(line, 0, length));
        }
        return (torn, damaged, dropped, endsWithNewline);
    }

    private void DropOldest(int alreadyDropped = 0)
    {
        // A tenth more than needed goes, so a full queue is not rewritten for every new event.
        var keep = _maxQueued - _maxQueued / 10;
        var drop = Math.Max(0, _queue.Count - Math.Max(1, keep));
        if (drop > 0)
        {
            _queue.RemoveRange(0, drop);
        }
        drop += alreadyDropped;
        if (drop <= 0)
        {
            return;
        }
        if (!_fullReported)
        {
            _fullReported = true;
            _report($"The analytics upload queue is full ({_maxQueued} events): the oldest {drop} were dropped.");
        }
    }

    private void Confirm(long lastSeq)
    {
        var delivered = 0;
        while (delivered < _queue.Count && _queue[delivered].Seq <= lastSeq)
        {
            delivered++;
        }
        if (delivered == 0)
        {
            return;
        }
        _queue.RemoveRange(0, delivered);
        Rewrite();
    }

    private void AppendToFile(string line)
    {
        if (_fileLeftAlone)
        {
            return;
        }
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(_folder);
                _file = RegularFile.OpenAppend(_queuePath);
            }
            _file.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _file?.Dispose();
            _file = null;
            ReportFileFailure(e);
        }
    }

    // The whole queue into a new file, renamed over the old one: a crash leaves one or the other.
    private void Rewrite()
    {
        if (_fileLeftAlone)
        {
            return;
        }
        _file?.Dispose();
        _file = null;
        var temp = _queuePath + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = RegularFile.CreateNew(temp))
            {
                var text = new StringBuilder();
                foreach (var queued in _queue)
                {
                    text.Append(queued.Line).Append('\n');
                }
                stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _queuePath, overwrite: true);
            _fileFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportFileFailure(e);
        }
    }

    private void ReportFileFailure(Exception e)
    {
        if (!_fileFailureReported)
        {
            _fileFailureReported = true;
            _report($"The analytics upload queue {_queuePath} cannot be written ({e.Message}); its events are kept in memory until they are sent.");
        }
    }
}
