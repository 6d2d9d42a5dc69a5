using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>Settings for Mesa's software rasterizer, which draws the picture on machines without a GPU.</summary>
internal static partial class SoftwareRenderer
{
    /// <summary>
    /// One rasterizer thread: for a window this size, handing each frame to many threads costs
    /// far more CPU than it saves. A player's own setting wins; GPU drivers ignore it.
    /// </summary>
    public static void PreferOneThread()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
        {
            // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change.
            _ = setenv("LP_NUM_THREADS", "1", 0);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
