using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Whether this machine could have somewhere to play sound, judged from files alone: a sound
/// card's playback device, a sound server's socket, or a configuration that may route ALSA
/// elsewhere. Opening the device loads ALSA, PulseAudio and what they bring (3 MiB resident,
/// kept for the whole run), so a machine with none of these is not asked at all.
/// </summary>
public static partial class AudioOutputProbe
{
    public static bool MayHaveOutput() =>
        MayHaveOutput("/", Environment.GetEnvironmentVariable, (int)getuid());

    /// <param name="root">Where the machine's file system starts; "/" but in tests.</param>
    /// <param name="getEnv">The process's environment.</param>
    /// <param name="uid">The player's user number, for the sound servers' default folder.</param>
    public static bool MayHaveOutput(string root, Func<string, string?> getEnv, int uid)
    {
        // A named server or configuration is the player's own choice: always try it.
        foreach (var variable in (ReadOnlySpan<string>)["PULSE_SERVER", "JACK_DEFAULT_SERVER", "ALSA_CONFIG_PATH"])
        {
            if (!string.IsNullOrEmpty(getEnv(variable)))
            {
                return true;
            }
        }
        var runtime = getEnv("XDG_RUNTIME_DIR") is { Length: > 0 } named
            ? named
            : Path.Combine(root, "run", "user", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // PipeWire's own socket counts as well: its ALSA plugin plays through it.
        return Exists(Path.Combine(runtime, "pulse", "native"))
            || Exists(Path.Combine(runtime, "pipewire-0"))
            || Exists(Path.Combine(root, "run", "pulse", "native"))
            || AnyEntry(Path.Combine(root, "dev", "snd"), "pcm")
            || AnyEntry(Path.Combine(root, "dev", "shm"), "jack")
            || Exists(Path.Combine(root, "etc", "asound.conf"))
            || getEnv("HOME") is { Length: > 0 } home && Exists(Path.Combine(home, ".asoundrc"));
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static bool AnyEntry(string folder, string prefix)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(folder, prefix + "*").GetEnumerator();
            return entries.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read holds nothing this process could open either.
            return false;
        }
    }

    // The system's own C library: never looked for beside the program.
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [LibraryImport("libc")]
    private static partial uint getuid();
}
