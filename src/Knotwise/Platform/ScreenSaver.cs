namespace Knotwise.Platform;

/// <summary>
/// Asks the desktop's screen saver to stay off, as a phone keeps its display awake for a game.
/// Calls never block the caller and never throw; a second <see cref="Inhibit"/> while held, or a
/// <see cref="Release"/> while not held, does nothing.
/// </summary>
public interface IScreenSaverInhibitor
{
    void Inhibit();
    void Release();
}

/// <summary>The display of the running engine.</summary>
public static class Screen
{
    /// <summary>
    /// Keeps the screen from dimming or locking while the game's window is focused and not
    /// minimised; false by default. With no engine running it reads false and a write does nothing.
    /// </summary>
    public static bool NeverSleep
    {
        get => Engine.Current?.NeverSleep ?? false;
        set { if (Engine.Current is { } e) { e.NeverSleep = value; } }
    }
}
