using System.Text.Json;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// window.json in the state folder: where the window was and whether it was maximised or full
/// screen. Anything could have been left there, so it is read with a cap, checked whole, and a
/// file that is not one such place is ignored with one log line.
/// </summary>
public static class WindowPlaceFile
{
    public const string FileName = "window.json";
    private const int MaxBytes = 4096;
    // Screens side by side reach far, but not this far.
    private const int MaxOffset = WindowGeometry.MaxSide * 4;

    /// <summary>The saved place, or null when there is none or it cannot be used (<paramref name="error"/> hears why once).</summary>
    public static WindowPlace? Read(string folder, Action<string> error)
    {
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            bytes = RegularFile.ReadAll(stream, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error($"The window's place in {path} cannot be read ({e.Message}); the window opens fitted to the screen.");
            return null;
        }
        var place = Parse(bytes, out var problem);
        if (place is null)
        {
            error($"The window's place in {path} is ignored: {problem}.");
        }
        return place;
    }

    /// <summary>A place from the file's bytes, or null with what is wrong.</summary>
    public static WindowPlace? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not one JSON object";
                return null;
            }
            if (!TryInt(root, "x", out var x, out problem) || !TryInt(root, "y", out var y, out problem)
                || !TryInt(root, "width", out var width, out problem) || !TryInt(root, "height", out var height, out problem)
                || !TryBool(root, "maximized", out var maximized, out problem) || !TryBool(root, "fullscreen", out var fullScreen, out problem))
            {
                return null;
            }
            if (width < WindowGeometry.MinWidth || height < WindowGeometry.MinHeight || width > WindowGeometry.MaxSide || height > WindowGeometry.MaxSide
                || x is < -MaxOffset or > MaxOffset || y is < -MaxOffset or > MaxOffset)
            {
                problem = $"{width} x {height} at {x}, {y} is no window's place";
                return null;
            }
            problem = "";
            return new WindowPlace(new PixelRect(x, y, width, height), maximized, fullScreen);
        }
        catch (JsonException e)
        {
            problem = "broken text (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Writes the place atomically; a failure is one log line, never a crash.</summary>
    public static void Write(string folder, WindowPlace place, Action<string> error)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            DataFile.WriteAtomically(path, Serialize(place));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error($"The window's place cannot be kept in {path} ({e.Message}).");
        }
    }

    public static byte[] Serialize(WindowPlace place)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("x", place.Rect.X);
            json.WriteNumber("y", place.Rect.Y);
            json.WriteNumber("width", place.Rect.Width);
            json.WriteNumber("height", place.Rect.Height);
            json.WriteBoolean("maximized", place.Maximized);
            json.WriteBoolean("fullscreen", place.FullScreen);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool TryInt(JsonElement root, string name, out int value, out string problem)
    {
        value = 0;
        if (root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value))
        {
            problem = "";
            return true;
        }
        problem = $"\"{name}\" is not a whole number";
        return false;
    }

    private static bool TryBool(JsonElement root, string name, out bool value, out string problem)
    {
        value = false;
        if (root.TryGetProperty(name, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = e.GetBoolean();
            problem = "";
            return true;
        }
        problem = $"\"{name}\" is not true or false";
        return false;
    }
}
