using System.Text.Json;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>What the settings file gave: ad settings, release ad units, host class names, the information pages, the feedback addresses and the remote configuration's source, each defaulted where it was missing or bad.</summary>
/// <param name="SystemReminders">Whether a reminder pending at quit is handed to a user timer of the session; false keeps reminders inside the running game.</param>
public sealed record Settings(SimulatedAdOptions Ads, Knotwise.Ads.AdUnits ReleaseUnits, HostSettings HostClasses, Knotwise.Screens.InfoPages Pages,
    Knotwise.Screens.FeedbackLinks Feedback, bool SystemReminders = true)
{
    public static Settings Defaults { get; } = new(new SimulatedAdOptions(), new Knotwise.Ads.AdUnits(), HostSettings.Default,
        Knotwise.Screens.InfoPages.Shipped(Resources.DefaultFolder), Knotwise.Screens.FeedbackLinks.Defaults);

    /// <summary>Where the remote configuration comes from; a relative file path is taken from the settings folder.</summary>
    public Knotwise.Platform.Config.RemoteConfigSource RemoteConfig { get; init; } = Knotwise.Platform.Config.RemoteConfigSource.Default;
    /// <summary>Where recorded analytics events are posted ("analytics-url"); null keeps them on this machine only.</summary>
    public string? AnalyticsUrl { get; init; }
    /// <summary>The cross-promotion server's base address ("promo-host"); null shows the starter games only.</summary>
    public Uri? PromoHost { get; init; }
}

/// <summary>
/// The settings file, settings.json in the settings folder: read and parsed once, each problem
/// reported once in one line naming the file, and whatever could not be read keeps its default.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    // A settings file is a few hundred bytes; anything near this is not one.
    private const int MaxFileBytes = 1024 * 1024;

    public const string ReleaseUnitsSection = "release-units";
    public const string SystemRemindersKey = "system-reminders";

    public const string AnalyticsUrlKey = "analytics-url";

    /// <summary>The settings in a folder's settings file; a missing file is the usual case and gives the defaults quietly.</summary>
    public static Settings Read(string settingsFolder, ILogSink log)
    {
        var path = Path.Combine(settingsFolder, FileName);
        byte[] bytes;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            bytes = RegularFile.ReadAll(stream, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Settings.Defaults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"The settings file {path} cannot be read ({e.Message}); every setting keeps its default.");
            return Settings.Defaults;
        }
        var problems = new List<string>();
        var settings = FromDocument(SettingsDocument.Parse(bytes, problems), problems);
        foreach (var problem in problems)
        {
            log.Error($"{path}: {problem}");
        }
        return settings;
    }

    /// <summary>Every setting from one parsed document.</summary>
    public static Settings FromDocument(SettingsDocument document, List<string> problems) => new(
        SimulatedAdOptions.FromDocument(document, problems),
        ReleaseUnits(document, problems),
        HostSettings.FromDocument(document, problems),
        Knotwise.Screens.InfoPages.FromDocument(document, problems, Resources.DefaultFolder),
        Knotwise.Screens.FeedbackLinks.FromDocument(document, problems),
        SystemReminders(document, problems))
    {
        RemoteConfig = Knotwise.Platform.Config.RemoteConfigSource.FromDocument(document, problems),
        AnalyticsUrl = document.WebAddress(AnalyticsUrlKey, "", problems) is { Length: > 0 } url ? url : null,
        PromoHost = PromoHost(document, problems),
    };

    private static Uri? PromoHost(SettingsDocument document, List<string> problems)
    {
        if (!document.TryGetString(Knotwise.Promo.PromoServer.HostKey, out var value, out var text))
        {
            return null;
        }
        if (text is null && value.ValueKind == JsonValueKind.String)
        {
            problems.Add($"{Knotwise.Promo.PromoServer.HostKey} has broken text (a lone \\u surrogate escape or bytes that are not UTF-8) and is ignored: {SettingsDocument.Show(value)}");
            return null;
        }
        var host = Knotwise.Promo.PromoServer.ParseHost(text, out var problem);
        if (problem is not null)
        {
            problems.Add(problem);
        }
        return host;
    }

    private static bool SystemReminders(SettingsDocument document, List<string> problems)
    {
        if (!document.TryGet(SystemRemindersKey, out var value))
        {
            return true;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        problems.Add($"{SystemRemindersKey} needs true or false, not {SettingsDocument.Show(value)}");
        return true;
    }

    // The ad units know their placements' names; they are handed the section already checked,
    // as a clean object of non-empty texts, so nothing in it is reported a second time.
    private static Knotwise.Ads.AdUnits ReleaseUnits(SettingsDocument document, List<string> problems)
    {
        var units = document.Strings(ReleaseUnitsSection, problems);
        if (units.Count == 0)
        {
            return new Knotwise.Ads.AdUnits();
        }
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(ReleaseUnitsSection);
            foreach (var (name, unit) in units)
            {
                writer.WriteString(name, unit);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Knotwise.Ads.AdUnits.FromSettings(System.Text.Encoding.UTF8.GetString(buffer.ToArray()), new List<string>());
    }
}
