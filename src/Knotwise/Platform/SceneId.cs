namespace Knotwise.Platform;

/// <summary>The game's scenes by build index, as the engine loads them.</summary>
public static class SceneId
{
    /// <summary>Consent, the launch overlay and the menu.</summary>
    public const int Startup = 0;
    /// <summary>The board.</summary>
    public const int Game = 1;
    /// <summary>The game-over screen with its counts and other games.</summary>
    public const int GameOver = 2;
}
