using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Knotwise.Platform.Analytics;

/// <summary>
/// The game's own analytics client. Each event becomes one JSON line in analytics.jsonl in the
/// data folder: its time (UTC), an id, its name and its parameters in order, each with its type.
/// The caller only queues the event; a worker writes, flushes and mirrors it, and hands it to
/// the uploader when there is one. At 1 MiB the file is renamed to analytics.jsonl.1 (the one
/// old file kept, an older one replaced) and a new one is started.
/// <para>
/// Collection starts on, as the analytics service's own default; the game switches it on again
/// once its services check has passed. While it is off, events handed over are dropped: not
/// written, not queued for upload, only mirrored (marked as not recorded); the uploader sends
/// nothing, and what it already holds stays on disk until collection is on again.
/// </para>
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = FileName + ".1";
    public const long RotateBytes = 1024 * 1024;

    // How long closing waits for the worker to write what is still queued.
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(10);

    private static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _path;
    private readonly string _oldPath;
    private readonly string _folder;
    private readonly Action<string> _report;
    private readonly TextWriter? _mirror;
    private readonly AnalyticsUploader? _uploader;
    private readonly TimeProvider _time;
    private readonly long _rotateBytes;
    private readonly WorkerQueue<Pending> _pending = new();
    private readonly Task _worker;
    private volatile bool _collecting = true;
    private int _disposed;

    // The worker's own.
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private readonly StringBuilder _readable = new(256);
    private FileStream? _file;
    private long _length;
    private bool _writeFailureReported;

    private readonly record struct Pending(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters, bool Collected);

    /// <param name="folder">The data folder; made when the first event is written.</param>
    /// <param name="report">Where a failure to write goes, in one line; called on the worker.</param>
    /// <param name="mirror">When given, each event is also written there as one readable line, as it is sent.</param>
    /// <param name="uploader">When given, every recorded event is handed to it; it is closed with this client.</param>
    public JsonLinesAnalytics(string folder, Action<string> report, TextWriter? mirror = null, AnalyticsUploader? uploader = null,
        TimeProvider? time = null, long rotateBytes = RotateBytes)
    {
        _folder = folder;
        _path = Path.Combine(folder, FileName);
        _oldPath = Path.Combine(folder, OldFileName);
        _report = report;
        _mirror = mirror;
        _uploader = uploader;
        _time = time ?? TimeProvider.System;
        _rotateBytes = rotateBytes;
        _worker = Task.Run(WriteAsync);
    }

    public string FilePath => _path;

    public bool CollectionEnabled => _collecting;

    public void LogEvent(string name) => Queue(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Queue(name, parameters);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        if (_uploader is not null)
        {
            _uploader.Paused = !enabled;
        }
    }

    private void Queue(string name, AnalyticsParameter[] parameters)
    {
        var collected = _collecting;
        if (!collected && _mirror is null)
        {
            return;
        }
        // Fails only once closed: an event after the end of the run is dropped.
        _pending.TryAdd(new Pending(_time.GetUtcNow(), name, parameters, collected));
    }

    /// <summary>Writes what is still queued, flushes the file to disk and closes the uploader.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _pending.Complete();
        try
        {
            if (!_worker.Wait(DrainTimeout))
            {
                _report($"Some analytics events could not be written to {_path} before the game closed.");
            }
        }
        catch (AggregateException e)
        {
            _report($"Analytics events stopped being written to {_path}: {e.InnerException?.Message}");
        }
        if (_worker.IsCompleted)
        {
            _pending.Dispose();
        }
        _uploader?.Dispose();
    }

    private async Task WriteAsync()
    {
        try
        {
            while (await _pending.TakeAsync().ConfigureAwait(false) is { } batch)
            {
                foreach (var e in batch)
                {
                    try
                    {
                        Write(e);
                    }
                    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                    {
                        // Text JSON cannot hold (a lone surrogate): that one event is lost, the rest go on.
                        _report($"The analytics event {e.Name} could not be recorded: {ex.Message}");
                    }
                }
            }
        }
        finally
        {
            Close();
        }
    }

    private void Write(in Pending e)
    {
        if (e.Collected)
        {
            var line = Format(e);
            Append(line);
            _uploader?.Add(Encoding.UTF8.GetString(line[..^1]));
        }
        Mirror(e);
    }

    // One line: {"time":…,"id":…,"name":…,"parameters":[{"name":…,"type":"text"|"double","value":…},…]} and a line feed.
    private ReadOnlySpan<byte> Format(in Pending e)
    {
        _line.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_line, s_json))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.UtcDateTime);
            // Lets a receiver drop an event it already has: a batch whose answer was lost is sent again.
            json.WriteString("id", Guid.NewGuid().ToString("N"));
            json.WriteString("name", e.Name);
            json.WriteStartArray("parameters");
            foreach (var p in e.Parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                if (p.Kind == AnalyticsValueKind.Text)
                {
                    json.WriteString("type", "text");
                    json.WriteString("value", p.Text);
                }
                else
                {
                    json.WriteString("type", "double");
                    // JSON has no NaN or infinity; those are kept as their names.
                    if (double.IsFinite(p.Number))
                    {
                        json.WriteNumber("value", p.Number);
                    }
                    else
                    {
                        json.WriteString("value", p.Number.ToString(CultureInfo.InvariantCulture));
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        return _line.WrittenSpan;
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(_folder);
                _file = RegularFile.OpenAppend(_path);
                _length = _file.Length;
            }
            if (_length > 0 && _length + line.Length > _rotateBytes)
            {
                _file.Dispose();
                _file = null;
                File.Move(_path, _oldPath, overwrite: true);
                _file = RegularFile.OpenAppend(_path);
                _length = _file.Length;
            }
            // Unbuffered: the line is with the system once this returns, so a quit cannot lose it.
            _file.Write(line);
            _length += line.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _file?.Dispose();
            _file = null;
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                _report($"Analytics events cannot be written to {_path} ({ex.Message}); the game goes on without keeping them.");
            }
        }
    }

    // One readable line per event: "analytics: theme_selected value=\"4\"".
    private void Mirror(in Pending e)
    {
        if (_mirror is null)
        {
            return;
        }
        var text = _readable.Clear().Append("analytics: ").Append(Escaped(e.Name));
        foreach (var p in e.Parameters)
        {
            text.Append(' ').Append(Escaped(p.Name)).Append('=');
            if (p.Kind == AnalyticsValueKind.Text)
            {
                text.Append('"').Append(Escaped(p.Text ?? "")).Append('"');
            }
            else
            {
                text.Append(p.Number.ToString("R", CultureInfo.InvariantCulture));
            }
        }
        if (!e.Collected)
        {
            text.Append("  (collection is off: not recorded)");
        }
        try
        {
            _mirror.WriteLine(text.ToString());
            _mirror.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Nobody reads it any more; the events are still recorded.
        }
    }

    // Quotes, backslashes and control characters as JSON writes them, so a line stays one line.
    private static string Escaped(string text) => JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();

    private void Close()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Written to the system already; only the wait for the disk failed.
        }
        _file.Dispose();
        _file = null;
    }
}
