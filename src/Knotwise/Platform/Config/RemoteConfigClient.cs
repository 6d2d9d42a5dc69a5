using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knotwise.Platform.Config;

/// <summary>A fetch that got no answer: the fetch task faults with it.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>
/// The game's own configuration client. The source (<see cref="RemoteConfigSource"/>) holds one
/// JSON object of names and values, each a JSON string or number; the client hands out the text
/// (for a number, its literal text). Over http: a GET with a time limit and a size limit, the
/// ETag sent back as If-None-Match, and a server's Retry-After on 429 or 503 respected, this run
/// and the next. The fetched and the active values, the ETag, the last fetch time and any throttle
/// end are kept in the data folder, so a later run starts with what this one activated.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfigClient, IDisposable
{
    public const string StateFileName = "remote-config-state.json";
    public const int MaxBodyBytes = 64 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest pause a server may ask for, so a wrong header cannot switch the configuration off for good.</summary>
    public static readonly TimeSpan LongestThrottle = TimeSpan.FromDays(1);

    // The state is two sets of values, each at most an answer's size, written out again: far
    // more is not ours.
    private const int MaxStateBytes = 1024 * 1024;
    private const int LongestEtag = 256;

    private static readonly JsonDocumentOptions s_strictJson = new() { AllowDuplicateProperties = false };

    private readonly object _gate = new();
    private readonly RemoteConfigSource _source;
    private readonly string? _statePath;
    private readonly Action<string> _report;
    private readonly TimeSpan _timeout;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _closing = new();
    private HttpClient? _http;

    // All below under _gate.
    private bool _loaded;
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private string? _etag;
    private DateTime _fetchTime = DateTime.MinValue;
    private DateTime _throttledUntil = DateTime.MinValue;
    private LastFetchStatus _status = LastFetchStatus.Pending;
    private FetchFailureReason _reason = FetchFailureReason.Error;
    private Task _writing = Task.CompletedTask;
    private bool _writeFailureReported;

    /// <param name="source">Where the values come from; a relative file path must be resolved already.</param>
    /// <param name="dataFolder">Where the state is kept; null keeps it in memory only.</param>
    /// <param name="report">One line for each problem with the state file; may be called from any thread.</param>
    /// <param name="timeout">How long a request may take, body and all.</param>
    /// <param name="time">The wall clock, for throttle ends and fetch times.</param>
    public RemoteConfigClient(RemoteConfigSource source, string? dataFolder, Action<string> report,
        TimeSpan? timeout = null, TimeProvider? time = null)
    {
        _source = source;
        _statePath = dataFolder is null ? null : Path.Combine(dataFolder, StateFileName);
        _report = report;
        _timeout = timeout ?? DefaultTimeout;
        _time = time ?? TimeProvider.System;
    }

    public string? StatePath => _statePath;

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    // The first call from a worker reads the state there, off the main thread.
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() =>
    {
        EnsureLoaded();
        return _source.Status;
    });

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var closing = _closing.Token;
        return Task.Run(() => FetchCoreAsync(cacheExpiration, closing), closing);
    }

    public Task<bool> ActivateAsync()
    {
        EnsureLoaded();
        lock (_gate)
        {
            if (SameValues(_active, _fetched))
            {
                return Task.FromResult(false);
            }
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            SaveLocked();
            return Task.FromResult(true);
        }
    }

    public string GetValue(string name)
    {
        EnsureLoaded();
        lock (_gate)
        {
            return _active.TryGetValue(name, out var text) ? text : "";
        }
    }

    public ConfigInfo Info
    {
        get
        {
            lock (_gate)
            {
                return new ConfigInfo(_status, _reason, _throttledUntil, _fetchTime);
            }
        }
    }

    public IReadOnlyList<string> Keys => GetKeysByPrefix("");

    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        EnsureLoaded();
        lock (_gate)
        {
            var keys = _active.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>Stops a fetch in flight (its task ends cancelled) and waits for the state to reach the disk.</summary>
    public void Dispose()
    {
        _closing.Cancel();
        Task writing;
        lock (_gate)
        {
            writing = _writing;
        }
        try
        {
            writing.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            _report("The remote configuration state could not be saved: " + e.GetBaseException().Message);
        }
        _http?.Dispose();
    }

    // ---- fetching ----

    private abstract record Outcome
    {
        public sealed record Fresh(Dictionary<string, string> Values, string? Etag) : Outcome;
        public sealed record NotModified : Outcome;
        public sealed record Throttled(DateTime Until) : Outcome;
        public sealed record Invalid : Outcome;
    }

    private async Task FetchCoreAsync(TimeSpan cacheExpiration, CancellationToken closing)
    {
        EnsureLoaded();
        var now = Now;
        lock (_gate)
        {
            if (now < _throttledUntil)
            {
                // The server asked for quiet until then: no request, not even in a later run.
                SetResultLocked(LastFetchStatus.Failure, FetchFailureReason.Throttled);
                return;
            }
            if (cacheExpiration > TimeSpan.Zero && _fetchTime <= now && now - _fetchTime < cacheExpiration)
            {
                SetResultLocked(LastFetchStatus.Success, default);
                return;
            }
            _status = LastFetchStatus.Pending;
        }
        Outcome outcome;
        try
        {
            if (_source.Status != DependencyStatus.Available)
            {
                throw new RemoteConfigException("there is no usable source (" + _source.Status + ")");
            }
            outcome = _source.Address is { } address
                ? await FetchWebAsync(address, closing).ConfigureAwait(false)
                : ReadFile(_source.FilePath!);
        }
        catch (Exception e) when (e is RemoteConfigException or OperationCanceledException)
        {
            lock (_gate)
            {
                SetResultLocked(LastFetchStatus.Failure, FetchFailureReason.Error);
            }
            throw;
        }
        lock (_gate)
        {
            now = Now;
            switch (outcome)
            {
                case Outcome.Fresh fresh:
                    _fetched = fresh.Values;
                    _etag = fresh.Etag;
                    _fetchTime = now;
                    _throttledUntil = DateTime.MinValue;
                    SetResultLocked(LastFetchStatus.Success, default);
                    SaveLocked();
                    break;
                case Outcome.NotModified:
                    _fetchTime = now;
                    _throttledUntil = DateTime.MinValue;
                    SetResultLocked(LastFetchStatus.Success, default);
                    SaveLocked();
                    break;
                case Outcome.Throttled throttled:
                    _throttledUntil = throttled.Until;
                    SetResultLocked(LastFetchStatus.Failure, FetchFailureReason.Throttled);
                    SaveLocked();
                    break;
                default:
                    SetResultLocked(LastFetchStatus.Failure, FetchFailureReason.Invalid);
                    break;
            }
        }
    }

    private void SetResultLocked(LastFetchStatus status, FetchFailureReason reason)
    {
        _status = status;
        _reason = reason;
    }

    private HttpClient Http
    {
        get
        {
            lock (_gate)
            {
                // The time limit is ours, around the body too: the client's own covers the headers only.
                return _http ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    private async Task<Outcome> FetchWebAsync(Uri address, CancellationToken closing)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
        limit.CancelAfter(_timeout);
        string? etag;
        lock (_gate)
        {
            etag = _etag;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.ParseAdd("application/json");
        if (etag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }
        try
        {
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code == 200)
            {
                var body = await ReadCappedAsync(response.Content, limit.Token).ConfigureAwait(false);
                var values = Checked(body);
                return values is null
                    ? new Outcome.Invalid()
                    : new Outcome.Fresh(values, response.Headers.TryGetValues("ETag", out var tags) ? UsableEtag(tags.FirstOrDefault()) : null);
            }
            if (code == 304 && etag is not null)
            {
                return new Outcome.NotModified();
            }
            if (code is 429 or 503 && ThrottleEnd(response) is { } until)
            {
                return new Outcome.Throttled(until);
            }
            throw new RemoteConfigException($"the server answered {code} {response.ReasonPhrase}");
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
        {
            closing.ThrowIfCancellationRequested();
            if (limit.IsCancellationRequested)
            {
                throw new RemoteConfigException($"no answer within {_timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
            }
            throw new RemoteConfigException("the server could not be reached: " + e.Message);
        }
    }

    private DateTime? ThrottleEnd(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter is not { } retry)
        {
            return null;
        }
        var now = Now;
        DateTime until;
        if (retry.Delta is { } delta)
        {
            until = delta >= LongestThrottle ? now + LongestThrottle : now + delta;
        }
        else if (retry.Date is { } date)
        {
            until = date.UtcDateTime;
        }
        else
        {
            return null;
        }
        if (until > now + LongestThrottle)
        {
            until = now + LongestThrottle;
        }
        return until < now ? now : until;
    }

    // Null when the body is over the limit; a declared length over it is not even read.
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk.AsSpan(0, n));
        }
        return buffer.ToArray();
    }

    private Outcome ReadFile(string path)
    {
        byte[]? body;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            body = ReadCapped(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (_source.IsDefault)
            {
                // Nobody wrote one: there are no remote values, and nothing went wrong.
                return new Outcome.Fresh(new Dictionary<string, string>(StringComparer.Ordinal), null);
            }
            _report($"The remote configuration file {path} does not exist; the values held before stay.");
            throw new RemoteConfigException(path + " does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new RemoteConfigException($"{path} cannot be read ({e.Message})");
        }
        var values = Checked(body);
        return values is null ? new Outcome.Invalid() : new Outcome.Fresh(values, null);
    }

    // The values of an answer, each problem with it in one line: why it was rejected, or each
    // parameter that was skipped. Null when it was rejected (null bytes: over the size limit).
    private Dictionary<string, string>? Checked(byte[]? body)
    {
        var skipped = new List<string>();
        string? rejected = null;
        var values = body is null ? null : ParseValues(body, skipped, out rejected);
        if (body is null)
        {
            rejected = $"it is larger than {MaxBodyBytes / 1024} KiB";
        }
        foreach (var line in skipped)
        {
            _report($"The remote configuration from {_source}: {line}");
        }
        if (values is null)
        {
            _report($"The remote configuration from {_source} was rejected: {rejected}; the values held before stay.");
        }
        return values;
    }

    private static byte[]? ReadCapped(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// One JSON object of names and strings or numbers. Anything else (not JSON, not an object, a
    /// name given twice) is rejected as a whole: null, with the reason. A parameter of another type
    /// or with broken text is left out alone, with a line in <paramref name="skipped"/>.
    /// </summary>
    internal static Dictionary<string, string>? ParseValues(ReadOnlyMemory<byte> utf8, List<string> skipped, out string? rejected)
    {
        rejected = null;
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        try
        {
            using var document = JsonDocument.Parse(utf8, s_strictJson);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                rejected = $"it is {Kind(document.RootElement.ValueKind)}, not one JSON object of parameters";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!TryRead(() => property.Name, out var name))
                {
                    skipped.Add("a parameter's name has broken text (a lone surrogate or bytes that are not UTF-8); it is skipped");
                    continue;
                }
                string? text = null;
                var kind = property.Value.ValueKind;
                if (kind == JsonValueKind.Number)
                {
                    text = property.Value.GetRawText();
                }
                else if (kind == JsonValueKind.String && !TryRead(() => property.Value.GetString()!, out text))
                {
                    skipped.Add($"parameter \"{Shown(name)}\" has broken text (a lone surrogate or bytes that are not UTF-8); it is skipped");
                    continue;
                }
                if (text is null)
                {
                    skipped.Add($"parameter \"{Shown(name)}\" is {Kind(kind)}, not a text or a number; it is skipped");
                    continue;
                }
                values.Add(name, text);
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, a repeated name, bytes that are not UTF-8.
            rejected = "it is not a valid JSON object (" + Shown(e.Message) + ")";
            return null;
        }
    }

    private static bool TryRead(Func<string> read, out string text)
    {
        try
        {
            text = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Text from outside on one plain, short line.
    private static string Shown(string text)
    {
        var shown = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (shown.Length >= 120)
            {
                shown.Append('…');
                break;
            }
            shown.Append(char.IsControl(c) || char.IsSurrogate(c) ? (c is '\n' or '\r' or '\t' ? " " : $"\\u{(int)c:x4}") : c.ToString());
        }
        return shown.ToString();
    }

    // An ETag goes back in a header: nothing that could break the header or run long.
    private static string? UsableEtag(string? etag) =>
        etag is { Length: > 0 and <= LongestEtag } && etag.All(c => c is >= ' ' and <= '~') ? etag : null;

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || other != value)
            {
                return false;
            }
        }
        return true;
    }

    // ---- the state file ----

    private void EnsureLoaded()
    {
        lock (_gate)
        {
            if (_loaded)
            {
                return;
            }
            _loaded = true;
            if (_statePath is not null)
            {
                LoadLocked(_statePath);
            }
        }
    }

    private void LoadLocked(string path)
    {
        byte[]? bytes;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            // Far larger than any state this client writes: damaged, not unreadable.
            bytes = stream.Length > MaxStateBytes ? null : RegularFile.ReadAll(stream, MaxStateBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _report($"The remote configuration state {path} cannot be read ({e.Message}); this run starts without it.");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes ?? throw new InvalidDataException($"it is larger than {MaxStateBytes / 1024} KiB"), s_strictJson);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"it is {Kind(root.ValueKind)}, not a JSON object");
            }
            var fetched = Values(root, "fetched");
            var active = Values(root, "active");
            var sameSource = Text(root, "source") == _source.ToString();
            var fetchTime = Time(root, "fetch-time");
            var etag = Text(root, "etag");
            var until = Time(root, "throttled-until");
            _fetched = fetched;
            _active = active;
            _fetchTime = fetchTime;
            // The ETag and a pause belong to the server that gave them.
            if (sameSource)
            {
                _etag = UsableEtag(etag);
                // A clock set back since must not make the pause longer than any server may ask.
                var longest = Now + LongestThrottle;
                _throttledUntil = until > longest ? longest : until;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            _fetched = new(StringComparer.Ordinal);
            _active = new(StringComparer.Ordinal);
            _etag = null;
            _fetchTime = _throttledUntil = DateTime.MinValue;
            // Moved aside, never written over: what was in it can still be looked at.
            var aside = DataFile.SetAside(path, "damaged");
            _report(aside is null
                ? $"The remote configuration state {path} is damaged ({Shown(e.Message)}) and could not be moved aside; this run starts without it."
                : $"The remote configuration state {path} is damaged ({Shown(e.Message)}); it was moved to {aside} and this run starts without it.");
        }
    }

    private static Dictionary<string, string> Values(JsonElement root, string name)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(name, out var section))
        {
            return values;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"\"{name}\" is not an object");
        }
        foreach (var property in section.EnumerateObject())
        {
            values[property.Name] = property.Value.ValueKind == JsonValueKind.String
                ? property.Value.GetString()!
                : throw new InvalidDataException($"\"{name}\" holds {Kind(property.Value.ValueKind)}, not a text");
        }
        return values;
    }

    // A field the state may leave out; when it is there, it is a text.
    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new InvalidDataException($"\"{name}\" is {Kind(value.ValueKind)}, not a text");
    }

    private static DateTime Time(JsonElement root, string name) =>
        Text(root, name) is { } text
            ? DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)
            : DateTime.MinValue;

    // The values as they are now, written on a worker after any write before it.
    private void SaveLocked()
    {
        if (_statePath is not { } path)
        {
            return;
        }
        var bytes = StateJson();
        _writing = _writing.ContinueWith(_ => Write(path, bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private byte[] StateJson()
    {
        using var buffer = new MemoryStream();
        // Values are the server's text; kept readable, since the file is ours alone and never part of a page.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("source", _source.ToString());
            if (_etag is not null)
            {
                writer.WriteString("etag", _etag);
            }
            if (_fetchTime != DateTime.MinValue)
            {
                writer.WriteString("fetch-time", _fetchTime.ToString("O", CultureInfo.InvariantCulture));
            }
            if (_throttledUntil != DateTime.MinValue)
            {
                writer.WriteString("throttled-until", _throttledUntil.ToString("O", CultureInfo.InvariantCulture));
            }
            WriteValues(writer, "fetched", _fetched);
            WriteValues(writer, "active", _active);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteValues(Utf8JsonWriter writer, string name, Dictionary<string, string> values)
    {
        writer.WriteStartObject(name);
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            writer.WriteString(key, values[key]);
        }
        writer.WriteEndObject();
    }

    // A half-written temporary file is of no use; the old state file is as it was either way.
    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temp);
            bool first;
            lock (_gate)
            {
                first = !_writeFailureReported;
                _writeFailureReported = true;
            }
            if (first)
            {
                _report($"The remote configuration state could not be saved to {path} ({e.Message}); the next run starts with the values it had before.");
            }
        }
    }
}
