namespace Knotwise.Desktop;

/// <summary>Where the game keeps its data (store, caches, analytics) and its settings.</summary>
public sealed record DataFolders(string Data, string Settings)
{
    private const string AppFolder = "knotwise";

    /// <summary>What the game keeps of its own that a player would not back up: its log, the window's place.</summary>
    public string StateFolder { get; init; } = Data;

    /// <summary>
    /// The XDG folders, or <paramref name="overrideDir"/> for all of them, so a test or a fresh-install
    /// run never touches a player's data.
    /// </summary>
    public static DataFolders Resolve(string? overrideDir, Func<string, string?> getEnv, string home)
    {
        if (overrideDir is not null)
        {
            return new DataFolders(overrideDir, overrideDir) { StateFolder = overrideDir };
        }
        return new DataFolders(
            Path.Combine(XdgBase(getEnv("XDG_DATA_HOME"), home, ".local/share"), AppFolder),
            Path.Combine(XdgBase(getEnv("XDG_CONFIG_HOME"), home, ".config"), AppFolder))
        {
            StateFolder = Path.Combine(XdgBase(getEnv("XDG_STATE_HOME"), home, ".local/state"), AppFolder),
        };
    }

    // XDG says a relative value is invalid and must be ignored.
    private static string XdgBase(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
}
