using System.Globalization;
using System.Text.Json;

namespace Knotwise.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers and floats under text keys, kept in one JSON
/// file. Reads see every earlier write at once; the file is written only by <see cref="Save"/>,
/// atomically (a temporary file flushed to disk, then renamed over the old one).
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;
    private Task _pendingWrite = Task.CompletedTask;
    private volatile bool _backgroundWriteFailed;
    // Why the file on disk must not be written this run (it could not be read); null when it may.
    private string? _keepFileReason;
    private int _skipReported;
    private readonly Action<string>? _report;

    /// <summary>A store kept only in memory.</summary>
    public KeyValueStore() { }

    private KeyValueStore(string path, Action<string> report)
    {
        _path = path;
        _report = report;
    }

    public string? FilePath => _path;

    /// <summary>
    /// Opens the store file in a folder. A missing file gives an empty store. A damaged file is
    /// renamed aside (never deleted) and the store starts empty. A file that cannot be read (no
    /// permission, a read error, far too large) or that is not a regular file (a pipe, a device, a folder) is
    /// left exactly where and as it is: the store starts empty and is not written this run, so
    /// the scores in it are not lost. Each reason goes to <paramref name="report"/> in one line.
    /// </summary>
    /// <param name="openRead">How the file is opened for reading; by default without ever waiting on it.</param>
    public static KeyValueStore Open(string folder, Action<string> report, Func<string, Stream>? openRead = null)
    {
        Directory.CreateDirectory(folder);
        var store = new KeyValueStore(Path.Combine(folder, FileName), report);
        byte[] bytes;
        try
        {
            using var stream = (openRead ?? RegularFile.OpenRead)(store._path!);
            bytes = RegularFile.ReadAll(stream, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException)
        {
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            store._keepFileReason = $"{store._path} could not be read ({e.Message})";
            report($"Stored preferences in {store._path} could not be read ({e.Message}); the file is left as it is, the game starts with empty preferences and saves nothing this time.");
            return store;
        }
        try
        {
            store.Load(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or ArgumentException)
        {
            store._ints.Clear();
            store._floats.Clear();
            var aside = store.SetAside();
            report(aside is null
                ? $"Stored preferences could not be read ({e.Message}) and could not be moved aside; starting with empty preferences."
                : $"Stored preferences could not be read ({e.Message}); the file was moved to {aside} and the game starts with empty preferences.");
        }
        return store;
    }

    // Far more than the game ever stores (a few KiB, reminders with their texts included); a file
    // beyond it is not the game's, and reading it would take many times its size in memory.
    private const int MaxFileBytes = 1024 * 1024;

    /// <summary>True when the file could not be read at the start, so this run never writes it.</summary>
    public bool SavesSkipped => _keepFileReason is not null;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>The integer under key, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (!_ints.TryGetValue(key, out var old) || old != value)
        {
            _ints[key] = value;
            _dirty = true;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (!_floats.TryGetValue(key, out var old) || !old.Equals(value))
        {
            _floats[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file when anything changed since the last write, and waits for it.</summary>
    public void Save()
    {
        WaitForWrites();
        if (_path is null || SkipSave(null) || !TakeChanges(out var values))
        {
            return;
        }
        try
        {
            WriteFile(_path, values.ToJson());
        }
        catch
        {
            _dirty = true;
            throw;
        }
    }

    /// <summary>
    /// Takes the values as they are now and writes them on a worker thread, so a save during
    /// play does not hold up a frame. Writes happen one after another, in order.
    /// </summary>
    public void SaveInBackground(Action<string> report)
    {
        if (_path is null || SkipSave(report) || !TakeChanges(out var values))
        {
            return;
        }
        var path = _path;
        var previous = _pendingWrite;
        _pendingWrite = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            try
            {
                // Sorted and encoded here too: the first save's JSON writer and sorting cost the
                // frame that asked for it several milliseconds of JIT compiling.
                WriteFile(path, values.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _backgroundWriteFailed = true;
                report("Preferences could not be saved: " + e.Message);
            }
        });
    }

    /// <summary>Waits until every background write has reached the disk.</summary>
    public void WaitForWrites() => _pendingWrite.Wait();

    // A file that could not be read is never written over; the first save with changes says so.
    private bool SkipSave(Action<string>? report)
    {
        if (_keepFileReason is null)
        {
            return false;
        }
        if (_dirty && Interlocked.Exchange(ref _skipReported, 1) == 0)
        {
            (report ?? _report)?.Invoke($"Preferences are not saved this time: {_keepFileReason}, and it is left as it is.");
        }
        return true;
    }

    private bool TakeChanges(out Snapshot values)
    {
        // A background write that failed leaves the values to be written again.
        if (_backgroundWriteFailed)
        {
            _backgroundWriteFailed = false;
            _dirty = true;
        }
        if (!_dirty)
        {
            values = default;
            return false;
        }
        values = new Snapshot(Copy(_ints), Copy(_floats));
        _dirty = false;
        return true;
    }

    private static Sorted<T> Copy<T>(Dictionary<string, T> values)
    {
        if (values.Count == 0)
        {
            // Not even an enumerator: for floats, which the game seldom keeps, its code would be JIT-compiled.
            return new Sorted<T>([], []);
        }
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        // The file lists its keys in order, so that a save of the same values writes the same bytes.
        // Sorting the keys alone runs the runtime's precompiled code for strings.
        Array.Sort(keys, StringComparer.Ordinal);
        var sorted = new T[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            sorted[i] = values[keys[i]];
        }
        return new Sorted<T>(keys, sorted);
    }

    private readonly record struct Sorted<T>(string[] Keys, T[] Values);

    /// <summary>The values as they were when a save was asked for, to be written as JSON later.</summary>
    private readonly record struct Snapshot(Sorted<int> Ints, Sorted<float> Floats)
    {
        public byte[] ToJson()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                Write(writer);
            }
            return buffer.ToArray();
        }

        private void Write(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            for (var i = 0; i < Ints.Keys.Length; i++)
            {
                writer.WriteNumber(Ints.Keys[i], Ints.Values[i]);
            }
            writer.WriteEndObject();
            writer.WriteStartObject("floats");
            for (var i = 0; i < Floats.Keys.Length; i++)
            {
                var key = Floats.Keys[i];
                var value = Floats.Values[i];
                // JSON numbers have no NaN or infinity; those are kept as their names.
                if (float.IsFinite(value))
                {
                    writer.WriteNumber(key, value);
                }
                else
                {
                    writer.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
    }

    private static void WriteFile(string path, byte[] bytes) => DataFile.WriteAtomically(path, bytes);

    // Read straight into the two tables, without a tree of the document in between: a file of
    // many keys takes little more memory than the keys themselves.
    private void Load(byte[] bytes)
    {
        // Some editors start a UTF-8 file with a byte-order mark; the JSON reader does not take one.
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException("not a JSON object");
        }
        var sections = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (!sections.Add(name))
            {
                throw new InvalidDataException($"\"{Shown(name)}\" is given twice");
            }
            reader.Read();
            if (name is not ("ints" or "floats") || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new InvalidDataException($"\"{name}\" is not an object");
            }
            if (name == "ints")
            {
                ReadInts(ref reader);
            }
            else
            {
                ReadFloats(ref reader);
            }
        }
        // Anything after the object is not the store's either.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            throw new InvalidDataException("more than one JSON object");
        }
    }

    private void ReadInts(ref Utf8JsonReader reader)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
            {
                throw new InvalidDataException($"{Shown(key)} is not a 32-bit whole number");
            }
            if (!_ints.TryAdd(key, value))
            {
                throw new InvalidDataException($"{Shown(key)} is given twice");
            }
        }
    }

    private void ReadFloats(ref Utf8JsonReader reader)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            var value = reader.TokenType switch
            {
                JsonTokenType.String => float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                JsonTokenType.Number when reader.TryGetSingle(out var number) => number,
                _ => throw new InvalidDataException($"no value for {Shown(key)}"),
            };
            if (!seen.Add(key))
            {
                throw new InvalidDataException($"{Shown(key)} is given twice");
            }
            // No stored sum or setting is meant to be NaN or infinite, and once read one never
            // becomes a number again (the revenue sum would never reach its step).
            if (!float.IsFinite(value))
            {
                _report?.Invoke($"Stored preference {Shown(key)} in {_path} is {value.ToString(CultureInfo.InvariantCulture)}, not a finite number; it is read as absent.");
                continue;
            }
            _floats[key] = value;
        }
    }

    // A key from the file on one plain line of the log.
    private static string Shown(string key)
    {
        var shown = new System.Text.StringBuilder(key.Length + 2).Append('"');
        foreach (var c in key.Length > 80 ? key[..80] + "…" : key)
        {
            shown.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c);
        }
        return shown.Append('"').ToString();
    }

    private string? SetAside() => DataFile.SetAside(_path!, "damaged");
}
