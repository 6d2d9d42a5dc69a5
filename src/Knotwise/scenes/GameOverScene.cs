/*
 * Assembles the game-over screen in one pass: Build makes the long-lived controllers, then a
 * loadingnew component, then the canvas and its nodes. The buttons call that component's methods,
 * and the texts, ad images and panels it works with are handed to it through its fields. Later
 * nodes draw over earlier ones, so the order is controls, banner, native ad, rating dialog and
 * loading cover. Those last three start hidden.
 */
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Screens;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 2: the game-over screen with the result, play again, home, rating and the native ad.</summary>
public static class GameOverScene
{
    public const int BuildIndex = 2;

    public static void Build()
    {
        Persistent.Build();
        // Made before the canvas because the buttons below take its methods as handlers. Its
        // fields are filled only as the nodes come into being, the last of them at the end of
        // Build.
        var screen = new GameObject("GameOverScreen").AddComponent<loadingnew>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = Node("Canvas", null, 0, 0, 1080, 1920);
        var theme = Prefs.GetInt(GUIHandler.ThemeKey);
        var backdrop = Resources.LoadSprite(Themes.BackgroundFor(theme));
        // Without a picture the node is filled with Night; with one the tint is white, so the
        // picture keeps its own colours.
        AddImage(Node("Background", canvas, 0, 0, 1080, 1920), backdrop is null ? Night : Color.White, backdrop);
        Label(canvas, "Title", "GAME OVER", 0, 640, 1000, 160, 120, Themes.TitleColorFor(theme));
        var result = Node("Result", canvas, 0, 380, 960, 220);
        AddImage(result, Plate, PanelArt ?? Rounded);
        screen.GameOverText = Label(result, "GameOverText", "Well played!", 0, 0, 900, 160, 96, Ink);
        Button(canvas, "PlayAgain", "PLAY AGAIN", 0, 60, 600, 160, Accent, Night, screen.PlayAgain, 64);
        Button(canvas, "Home", "HOME", -160, -140, 280, 130, Plate, Ink, screen.Home, 56);
        // Home and Rate are 280 wide at -160 and 160, so they run from -300 to -20 and from 20 to
        // 300, lining up with the edges of the 600 wide button above.
        Button(canvas, "Rate", "RATE", 160, -140, 280, 130, Plate, Ink, screen.RateUs, 56);
        // The more-games list comes to this panel later.
        new GameObject("MoreGames", canvas) { Tag = "gameover" }.Transform.LocalPosition = new System.Numerics.Vector2(0, -500);

        BannerLayer(canvas);

        // The native ad, shown when the rate-us panel is closed with one ready.
        var native = Node("NativeAdPanel", canvas, 0, -520, 960, 420, active: false);
        AddImage(native, Panel, PopupArt ?? Rounded);
        screen.adMainImage = AddRaw(native, "AdImage", -230, 20, 440, 230);
        screen.adIcon = AddRaw(native, "AdIcon", 120, 90, 110, 110);
        screen.adChoices = AddRaw(native, "AdChoices", 440, 170, 40, 40);
        screen.adHeadline = Label(native, "AdHeadline", "", 280, 0, 420, 70, 44, Ink);
        var cta = Button(native, "AdCallToAction", "", 280, -110, 320, 100, Accent, Night, static () => { }, 44);
        // The panel is inactive at this point, so the search has to include inactive objects to
        // find the button's text.
        screen.adCallToAction = cta.GetComponentInChildren<Text>(includeInactive: true);
        Button(native, "CloseAd", "X", 430, -170, 80, 70, Plate, Ink, () => native.SetActive(false), 40);
        screen.NativeAdPanel = native;

        // Rating: asked for every seventh game until the player has rated.
        var rate = Blocker(canvas, "RateUsPanel", new Color(0, 0, 0, 0.65f), active: false);
        var dialog = Dialog(rate, 880, 560);
        Label(dialog, "Question", "Enjoying Knotwise?", 0, 150, 820, 100, 68, Ink);
        Label(dialog, "Note", "A rating helps a lot.", 0, 50, 820, 80, 46, Muted);
        Button(dialog, "RateNow", "RATE NOW", -200, -150, 340, 120, Accent, Night, screen.RateUs);
        Button(dialog, "Later", "LATER", 200, -150, 340, 120, Plate, Ink, screen.HideRateUsPanel);
        screen.RateUsPanel = rate;

        AddKeyboardFocus();
        var loading = Blocker(canvas, "LoadingScenePanel", Night, active: false);
        Label(loading, "Loading", "Loading...", 0, 0, 800, 120, 70, Ink);
        screen.LoadingScenePanel = loading;
    }

    private static RawImage AddRaw(GameObject parent, string name, float x, float y, float width, float height)
    {
        var raw = Node(name, parent, x, y, width, height).AddComponent<RawImage>();
        raw.Color = Color.White;
        return raw;
    }
}
