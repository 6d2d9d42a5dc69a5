/*
 * Pairs each scene's build index with the method that builds it.
 */
namespace Knotwise.Scenes;

/// <summary>The game's scenes by build index.</summary>
public static class SceneList
{
    /// <summary>
    /// Entries are set by indexer, so a repeated index silently replaces the earlier scene.
    /// </summary>
    public static IReadOnlyDictionary<int, Action> All { get; } = new Dictionary<int, Action>
    {
        [StartupScene.BuildIndex] = StartupScene.Build,
        [GameScene.BuildIndex] = GameScene.Build,
        [GameOverScene.BuildIndex] = GameOverScene.Build,
    };
}
