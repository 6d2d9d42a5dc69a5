using Knotwise.Platform;
using Knotwise.Screens;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 2: the game-over screen with the result line and play again.</summary>
public static class GameOverScene
{
    public const int BuildIndex = 2;

    public static void Build()
    {
        var screen = new GameObject("GameOverScreen").AddComponent<loadingnew>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = Node("Canvas", null, 0, 0, 1080, 1920);
        AddImage(Node("Background", canvas, 0, 0, 1080, 1920), Night);
        Label(canvas, "Title", "GAME OVER", 0, 560, 1000, 160, 120, Accent);
        var result = Node("Result", canvas, 0, 260, 960, 220);
        AddImage(result, Panel, Rounded);
        screen.GameOverText = Label(result, "GameOverText", "Well played!", 0, 0, 900, 160, 96, Ink);
        Button(canvas, "PlayAgain", "PLAY AGAIN", 0, -220, 600, 160, Accent, Night, screen.PlayAgain, 64);

        var loading = Blocker(canvas, "LoadingScenePanel", Night, active: false);
        Label(loading, "Loading", "Loading...", 0, 0, 800, 120, 70, Ink);
        screen.LoadingScenePanel = loading;
    }
}
