using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knotwise.Platform;

/// <summary>
/// The settings file's JSON, parsed once. The file may hold comments and trailing commas. A key
/// given more than once (at the top or inside a section) is ignored with all its values, since
/// there is no telling which one was meant; its setting keeps its default. A key or text value
/// with broken text (a lone \u surrogate escape, bytes that are not UTF-8) is ignored the same way.
/// Each such problem is one line in the problems list, and nothing here throws.
/// </summary>
public sealed class SettingsDocument
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, JsonElement> _values;

    private SettingsDocument(Dictionary<string, JsonElement> values) => _values = values;

    /// <summary>A document with no settings in it.</summary>
    public static SettingsDocument Empty { get; } = new(new Dictionary<string, JsonElement>(StringComparer.Ordinal));

    public static SettingsDocument Parse(string json, List<string> problems) => Parse(Encoding.UTF8.GetBytes(json), problems);

    /// <summary>The document in UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static SettingsDocument Parse(ReadOnlyMemory<byte> utf8, List<string> problems)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        try
        {
            using var document = JsonDocument.Parse(utf8, s_options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the settings file must hold one JSON object");
                return Empty;
            }
            var values = Members(document.RootElement, "", problems);
            foreach (var key in values.Keys)
            {
                values[key] = values[key].Clone();
            }
            return new SettingsDocument(values);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problems.Add("the settings file is not valid JSON, so every setting keeps its default: " + OneLine(e.Message, 200));
            return Empty;
        }
    }

    /// <summary>
    /// The value under a top-level key, when the key was given once with readable text. A text
    /// value is read through <see cref="TryGetString"/>, never with GetString, whose broken text throws.
    /// </summary>
    public bool TryGet(string key, out JsonElement value) => _values.TryGetValue(key, out value);

    /// <summary>
    /// A top-level text setting: false when the key is missing; else true, with the text, or with
    /// null when the value is not a string or its text is broken (a lone \u surrogate escape, bytes
    /// that are not UTF-8). The caller reports a null with <see cref="Show"/> of the value.
    /// </summary>
    public bool TryGetString(string key, out JsonElement value, out string? text)
    {
        text = null;
        if (!_values.TryGetValue(key, out value))
        {
            return false;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            text = ReadString(value);
        }
        return true;
    }

    /// <summary>
    /// The non-empty strings of a section, by key. A section that is not an object, or a value
    /// that is not a non-empty string, is reported in <paramref name="problems"/> and left out.
    /// </summary>
    public IReadOnlyDictionary<string, string> Strings(string section, List<string> problems)
    {
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!_values.TryGetValue(section, out var node))
        {
            return strings;
        }
        if (node.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{section} must be an object of names and texts, not {Show(node)}");
            return strings;
        }
        foreach (var (key, value) in Members(node, section + ".", problems))
        {
            var text = value.ValueKind == JsonValueKind.String ? ReadString(value) : "";
            if (text is { Length: > 0 })
            {
                strings[key] = text;
            }
            else if (text is null)
            {
                problems.Add($"{section}.{key} has broken text (a lone \\u surrogate escape or bytes that are not UTF-8); it is ignored");
            }
            else
            {
                problems.Add($"{section}.{key} must be a non-empty string, not {Show(value)}");
            }
        }
        return strings;
    }

    /// <summary>
    /// The http or https address under a top-level key; a missing one gives the fallback, and a
    /// value that is no such address is reported in <paramref name="problems"/> and gives it too.
    /// </summary>
    public string WebAddress(string key, string fallback, List<string> problems)
    {
        if (!TryGetString(key, out var value, out var text))
        {
            return fallback;
        }
        if (text is not null
            && Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https" && uri.Host.Length > 0)
        {
            return uri.AbsoluteUri;
        }
        problems.Add($"{key} needs an http or https address, not {Show(value)}");
        return fallback;
    }

    /// <summary>The strings of one section of a settings text; see <see cref="Parse(string, List{string})"/>.</summary>
    public static IReadOnlyDictionary<string, string> Strings(string json, string section, List<string> problems) =>
        Parse(json, problems).Strings(section, problems);

    /// <summary>A value's JSON, cut short and on one line, for a problem report.</summary>
    public static string Show(JsonElement value)
    {
        string raw;
        try
        {
            raw = value.GetRawText();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            raw = "?";
        }
        return OneLine(raw);
    }

    // The members of an object, without the keys given twice or unreadable (each reported once).
    private static Dictionary<string, JsonElement> Members(JsonElement obj, string where, List<string> problems)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        HashSet<string>? repeated = null;
        foreach (var property in obj.EnumerateObject())
        {
            string name;
            try
            {
                name = property.Name;
            }
            catch (InvalidOperationException)
            {
                var inSection = where.Length > 0 ? " in " + where.TrimEnd('.') : "";
                problems.Add($"a key{inSection} has broken text (a lone \\u surrogate escape or bytes that are not UTF-8) and is ignored: {Shown(property)}");
                continue;
            }
            if (!members.TryAdd(name, property.Value) && (repeated ??= new(StringComparer.Ordinal)).Add(name))
            {
                problems.Add($"{where}{OneLine(name, escapeBreaks: true)} is given more than once; none of its values is used");
            }
        }
        if (repeated is not null)
        {
            foreach (var name in repeated)
            {
                members.Remove(name);
            }
        }
        return members;
    }

    // Bytes that are not UTF-8 cannot even be shown as text.
    private static string Shown(JsonProperty property)
    {
        try
        {
            return OneLine(property.ToString());
        }
        catch (InvalidOperationException)
        {
            return "its bytes are not UTF-8";
        }
    }

    private static string? ReadString(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Control and formatting characters are shown as escapes, so a report stays one plain line.
    private static string OneLine(string text, int longest = 60, bool escapeBreaks = false)
    {
        var shown = new StringBuilder();
        foreach (var c in text)
        {
            if (shown.Length >= longest)
            {
                shown.Append('…');
                break;
            }
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                shown.Append(c is '\n' or '\r' or '\t' && !escapeBreaks ? " " : $"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }
        return shown.ToString();
    }
}

/// <summary>
/// The one form of number the settings take, on the command line as in the settings file: a JSON
/// number ("5", "0.5", "-0", "1e-1"; not ".5", "5.", "+1" or hex), and a finite one.
/// </summary>
public static class SettingNumber
{
    public static bool TryParse(string text, out double value)
    {
        value = 0;
        if (!IsJsonNumber(text)
            || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
            || !double.IsFinite(parsed))
        {
            return false;
        }
        // Minus zero is zero: it would otherwise print and compare oddly later.
        value = parsed + 0.0;
        return true;
    }

    /// <summary>The number of a settings value, when it is a JSON number of the form above.</summary>
    public static bool TryRead(JsonElement element, out double value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && TryParse(element.GetRawText(), out value);
    }

    private static bool IsJsonNumber(string s)
    {
        var i = 0;
        if (i < s.Length && s[i] == '-')
        {
            i++;
        }
        if (i < s.Length && s[i] == '0')
        {
            i++;
        }
        else if (!Digits(s, ref i))
        {
            return false;
        }
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (!Digits(s, ref i))
            {
                return false;
            }
        }
        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '+' or '-')
            {
                i++;
            }
            if (!Digits(s, ref i))
            {
                return false;
            }
        }
        return i == s.Length;
    }

    // Only ASCII digits: char.IsDigit takes other scripts' digits too.
    private static bool Digits(string s, ref int i)
    {
        var start = i;
        while (i < s.Length && s[i] is >= '0' and <= '9')
        {
            i++;
        }
        return i > start;
    }
}
