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
}
