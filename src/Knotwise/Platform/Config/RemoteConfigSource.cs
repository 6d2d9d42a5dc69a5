using System.Text.Json;

namespace Knotwise.Platform.Config;

/// <summary>
/// Where the remote configuration comes from: the "remote-config" setting, an http or https
/// address or a file path (relative to the settings folder). By default the file
/// remote-config.json in the settings folder.
/// </summary>
public sealed record RemoteConfigSource
{
    public const string SettingKey = "remote-config";
    public const string DefaultFileName = "remote-config.json";

    private RemoteConfigSource(DependencyStatus status, Uri? address, string? filePath, bool isDefault = false)
    {
        Status = status;
        Address = address;
        FilePath = filePath;
        IsDefault = isDefault;
    }

    /// <summary><see cref="DependencyStatus.Available"/> for a usable source, else why it is not one.</summary>
    public DependencyStatus Status { get; }

    /// <summary>The http or https address, for a web source.</summary>
    public Uri? Address { get; }

    /// <summary>The file, for a file source; relative until <see cref="In"/> resolves it.</summary>
    public string? FilePath { get; }

    /// <summary>The default file, which no player ever wrote unless they meant to: its absence is no fault.</summary>
    public bool IsDefault { get; }

    public static RemoteConfigSource Default { get; } = new(DependencyStatus.Available, null, DefaultFileName, isDefault: true);

    public static RemoteConfigSource Missing { get; } = new(DependencyStatus.MissingSource, null, null);

    public static RemoteConfigSource Invalid { get; } = new(DependencyStatus.InvalidAddress, null, null);

    /// <summary>
    /// A source from its text: empty is none; anything that names a scheme ("x://", "http:") must
    /// be an http or https address with a host; anything else is a file path.
    /// </summary>
    public static RemoteConfigSource Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Missing;
        }
        if (text.Contains("://", StringComparison.Ordinal)
            || text.StartsWith("http:", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(text, UriKind.Absolute, out var uri)
                && uri.Scheme is "http" or "https" && uri.Host.Length > 0
                ? new RemoteConfigSource(DependencyStatus.Available, uri, null)
                : Invalid;
        }
        return text.Contains('\0') ? Invalid : new RemoteConfigSource(DependencyStatus.Available, null, text);
    }

    /// <summary>The source with a relative file path taken from <paramref name="settingsFolder"/>.</summary>
    public RemoteConfigSource In(string settingsFolder)
    {
        if (FilePath is not { } path || Path.IsPathRooted(path))
        {
            return this;
        }
        try
        {
            return new RemoteConfigSource(Status, null, Path.GetFullPath(Path.Combine(settingsFolder, path)), IsDefault);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Invalid;
        }
    }

    /// <summary>
    /// The source a settings document gives. Missing, it is the default file; an empty text or
    /// null switches remote configuration off; anything unusable is reported and makes the
    /// dependency check fail, rather than quietly reading another source than the one asked for.
    /// </summary>
    public static RemoteConfigSource FromDocument(SettingsDocument document, List<string> problems)
    {
        if (!document.TryGetString(SettingKey, out var value, out var text))
        {
            return Default;
        }
        if (value.ValueKind == JsonValueKind.Null)
        {
            return Missing;
        }
        var source = text is null ? Invalid : Parse(text);
        if (source.Status == DependencyStatus.InvalidAddress)
        {
            problems.Add($"{SettingKey} needs an http or https address or a file path, not {SettingsDocument.Show(value)}; remote configuration is off");
        }
        return source;
    }

    /// <summary>The source as text, to tell whether a saved state belongs to it.</summary>
    public override string ToString() => Address?.AbsoluteUri ?? FilePath ?? Status.ToString();
}
