using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Settings for the libraries that open the window, which read them from the environment. Each
/// is set only when the player has not set it, and before any thread that might read the
/// environment is started.
/// </summary>
public static partial class DisplayEnvironment
{
    /// <summary>
    /// GLFW opens an X input method for every window, and Xlib's built-in one reads the locale's
    /// whole compose table (some 6000 dead-key and compose-key sequences, a character at a time)
    /// before the window exists: a good 20 ms of the start. The game reads keys, never typed
    /// text, so it asks for an empty table.
    /// </summary>
    public static void SkipComposeTable() => SetUnlessSet("XCOMPOSEFILE", "/dev/null");

    /// <summary>
    /// Mesa offers 10-bit colour framebuffers too, about a third of its 1200 GLX configs, and GLFW
    /// compares the attributes of every config against every other while choosing one. The game
    /// asks for 8 bits a channel, as before, from the shorter list.
    /// </summary>
    public static void SkipTenBitConfigs()
    {
        if (SetUnlessSet("allow_rgb10_configs", "false"))
        {
            // Mesa announces on stderr every option it finds in the environment, as if the player
            // had set it; "silent" stops only such notices (a release build prints no others).
            SetUnlessSet("MESA_DEBUG", "silent");
        }
    }

    private static bool SetUnlessSet(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is not null)
        {
            return false;
        }
        try
        {
            // The libraries read the C environment, which Environment.SetEnvironmentVariable leaves alone.
            return setenv(name, value, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
