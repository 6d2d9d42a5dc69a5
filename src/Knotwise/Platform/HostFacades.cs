using System.Reflection;

namespace Knotwise.Platform;

// Static facades over the running engine's platform clients, named as the game calls them.

public static class Network
{
    /// <summary>
    /// Whether a network is reachable now: the engine's answer (the host's setting when given,
    /// else the machine's own interfaces), and the machine's when no engine runs. The whole game asks here.
    /// </summary>
    public static NetworkReachability Reachability =>
        (Engine.Current?.Network ?? MachineNetworkReachability.Shared).Current;

    /// <summary>Carrier data or a local network counts as reachable.</summary>
    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;
}

public static class Application
{
    // Two short lines: a toast is at most 1000 units wide.
    public const string CannotOpenToast = "Could not open the link:\nno program here can open it.";

    /// <summary>The opener itself is missing: the player is told the package that brings it.</summary>
    public const string NoOpenerToast = "Could not open the link:\ninstall " + DesktopUrlOpener.OpenerPackage + " to open links.";

    public static string productName => "Knotwise";

    /// <summary>The game's package identifier, as its store page and its stored reminder flag name it.</summary>
    public const string identifier = "vir.erizivaveravidivez.aruduzozazid";

    /// <summary>The frame rate the game asks of the host; 60 unless changed.</summary>
    public static int targetFrameRate
    {
        get => Engine.Current?.TargetFrameRate ?? 60;
        set { if (Engine.Current is { } e && value > 0) { e.TargetFrameRate = value; } }
    }

    /// <summary>Sets the window's title; a screen calls it with the same text every frame at no cost.</summary>
    public static void SetTitle(string title)
    {
        if (Engine.Current is { } e)
        {
            e.WindowTitle = title;
        }
    }

    /// <summary>
    /// The game's version, e.g. "1.0.0": Directory.Build.props' &lt;Version&gt;, which the build
    /// writes into the assembly. The feedback mail, --version and the package all take it from there.
    /// </summary>
    public static string version { get; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("the game's assembly states no version");

    /// <summary>
    /// Opens a web, mail or store address; anything else is refused and logged. True when a program
    /// took it; otherwise the player is told in the window, besides the log line.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (Engine.Current is not { } engine)
        {
            return false;
        }
        if (engine.Urls.TryOpen(url))
        {
            return true;
        }
        engine.Host.MakeToast(engine.Urls.CannotOpenMessage, 1);
        return false;
    }
}

/// <summary>The host activity's static calls.</summary>
public static class HostActivity
{
    public static void StartHomeButtonListner() => Engine.Current?.Host.StartHomeButtonListner();

    public static bool GetIsHomeButtonPressed() => Engine.Current?.Host.GetIsHomeButtonPressed() ?? false;

    public static void ResetIsHomeButtonPressed() => Engine.Current?.Host.ResetIsHomeButtonPressed();

    public static void ResumeHost() => Engine.Current?.Host.ResumeHost();
}

public static class ToastHelper
{
    /// <summary>Shows a short message at the bottom of the window; length 1 is the short toast.</summary>
    public static void makeToast(string message, int length) => Engine.Current?.Host.MakeToast(message, length);
}

public sealed class QuitHelper
{
    private static readonly QuitHelper s_instance = new();

    private QuitHelper() { }

    public static QuitHelper Instance() => s_instance;

    /// <summary>Saves the store and closes the game.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Called through Instance(), the shape the game calls it in.")]
    public void AN_Exit() => Engine.Current?.Host.Quit();
}
