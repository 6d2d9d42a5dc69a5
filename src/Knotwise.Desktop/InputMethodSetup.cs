using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// GLFW opens an X input method for every window, and Xlib's built-in one reads the locale's
/// whole compose table (some 6000 dead-key and compose-key sequences, a character at a time)
/// before the window exists: a good 20 ms of the start. The game reads keys, never typed text,
/// so it asks for an empty table unless the player has chosen one.
/// </summary>
public static partial class InputMethodSetup
{
    private const string ComposeFileVariable = "XCOMPOSEFILE";

    /// <summary>Call before any thread that might read the environment is started.</summary>
    public static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ComposeFileVariable) is not null)
        {
            return;
        }
        try
        {
            // Xlib reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
            setenv(ComposeFileVariable, "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
