using System.Text.Json;
using System.Text.Json.Nodes;

namespace Knotwise.Platform;

/// <summary>Reads named text values from one section of the settings file's JSON.</summary>
public static class SettingsDocument
{
    /// <summary>
    /// The non-empty strings of a section, by key. A document that is not JSON, or a value that
    /// is not a non-empty string, is reported in <paramref name="problems"/> and left out.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Strings(string json, string section, List<string> problems)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonObject? node;
        try
        {
            node = JsonNode.Parse(json)?[section] as JsonObject;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add("not JSON: " + e.Message);
            return values;
        }
        if (node is null)
        {
            return values;
        }
        foreach (var (key, value) in node)
        {
            if (value is not null && value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() is { Length: > 0 } text)
            {
                values[key] = text;
            }
            else
            {
                problems.Add($"{section}.{key} must be a non-empty string");
            }
        }
        return values;
    }
}
