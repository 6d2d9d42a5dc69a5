namespace Knotwise.Platform;

/// <summary>
/// The class names of the host's helpers, as a phone build would look them up; a real bridge
/// reads them from here, the desktop one only carries them.
/// </summary>
public sealed record HostSettings
{
    public static HostSettings Default { get; } = new();

    public string HostActivityClass { get; init; } = "com.knotwise.host.HostActivity";
    public string ToastHelperClass { get; init; } = "com.knotwise.host.ToastHelper";
    public string QuitHelperClass { get; init; } = "com.knotwise.host.QuitHelper";

    /// <summary>The class names under "host-classes" in the settings file; missing ones keep their defaults.</summary>
    public static HostSettings FromSettings(string json, List<string> problems) =>
        FromDocument(SettingsDocument.Parse(json, problems), problems);

    /// <summary>The class names under "host-classes" of a parsed settings document.</summary>
    public static HostSettings FromDocument(SettingsDocument document, List<string> problems)
    {
        var values = document.Strings("host-classes", problems);
        return new HostSettings
        {
            HostActivityClass = values.GetValueOrDefault("host-activity", Default.HostActivityClass),
            ToastHelperClass = values.GetValueOrDefault("toast-helper", Default.ToastHelperClass),
            QuitHelperClass = values.GetValueOrDefault("quit-helper", Default.QuitHelperClass),
        };
    }
}
