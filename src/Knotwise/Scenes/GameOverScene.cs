using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Promo;
using Knotwise.Platform;
using Knotwise.Screens;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 2: the game-over screen with the result, play again, home, rating and the native ad.</summary>
public static class GameOverScene
{
    public const int BuildIndex = SceneId.GameOver;

    public static void Build()
    {
        RunLongControllers.Build();
        var screen = new GameObject("GameOverScreen").AddComponent<GameOverScreen>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = SceneCanvas();
        var theme = Prefs.GetInt(StoredKeys.Theme);
        var backdrop = Resources.LoadSprite(Themes.BackgroundFor(theme));
        Backdrop(canvas, backdrop);
        Label(canvas, "Title", "GAME OVER", At(0, 640).Sized(1000, 160), textSize: 120, Themes.TitleColorFor(theme));
        var result = Node("Result", canvas, At(0, 380).Sized(960, 220));
        AddImage(result, Plate, PanelArt ?? Rounded);
        screen.GameOverText = Label(result, "GameOverText", "Well played!", At(0, 0).Sized(900, 160), textSize: 96, Ink);
        Button(canvas, "PlayAgain", "PLAY AGAIN", At(0, 60).Sized(600, 160), Accent, Night, screen.PlayAgain, textSize: 64);
        // One size for the row, at which its longest caption, MORE GAMES, keeps the label margin.
        Button(canvas, "Home", "HOME", At(-340, -140).Sized(320, 130), Plate, Ink, screen.Home, textSize: 38);
        Button(canvas, "Rate", "RATE", At(0, -140).Sized(320, 130), Plate, Ink, screen.RateUs, textSize: 38);
        StreamVideo? video = null;
        Button(canvas, "MoreGamesVideo", "MORE GAMES", At(340, -140).Sized(320, 130), Plate, Ink, () => video?.PlayCrossPromotionVideo(), textSize: 38);
        // One row between the buttons and the banner strip at the bottom; straight on the
        // background, its heading takes the theme's colour for words on it.
        MoreGamesList(canvas, "gameover", "Our other games", x: 0, y: -435, rows: 1, Themes.LabelColorFor(theme));

        BannerLayer(canvas);

        // The native ad, shown when the rate-us panel is closed with one ready.
        var native = Node("NativeAdPanel", canvas, At(0, -520).Sized(960, 420), active: false);
        AddImage(native, Panel, PopupArt ?? Rounded);
        screen.AdImage = Picture(native, "AdImage", At(-230, 20).Sized(440, 230));
        screen.AdIcon = Picture(native, "AdIcon", At(120, 90).Sized(110, 110));
        screen.AdChoices = Picture(native, "AdChoices", At(440, 170).Sized(40, 40));
        screen.AdHeadline = Label(native, "AdHeadline", "", At(280, 0).Sized(420, 70), textSize: 44, Ink);
        var cta = Button(native, "AdCallToAction", "", At(280, -110).Sized(320, 100), Accent, Night, static () => { }, textSize: 44);
        screen.AdCallToAction = cta.GetComponentInChildren<Text>(includeInactive: true);
        Button(native, "CloseAd", "X", At(430, -170).Sized(80, 70), Plate, Ink, () => native.SetActive(false), textSize: 40);
        screen.NativeAdPanel = native;

        // Rating: asked for every seventh game until the player has rated.
        var rate = Blocker(canvas, "RateUsPanel", Dim, active: false);
        var dialog = Dialog(rate, width: 880, height: 560);
        Label(dialog, "Question", "Enjoying Knotwise?", At(0, 150).Sized(820, 100), textSize: 68, Ink);
        Label(dialog, "Note", "A rating helps a lot.", At(0, 50).Sized(820, 80), textSize: 46, Muted);
        Button(dialog, "RateNow", "RATE NOW", At(-200, -150).Sized(340, 120), Accent, Night, screen.RateUs);
        Button(dialog, "Later", "LATER", At(200, -150).Sized(340, 120), Plate, Ink, screen.HideRateUsPanel);
        screen.RateUsPanel = rate;

        AddKeyboardFocus().MainControls = [ControlIn(canvas, "PlayAgain")];
        var loading = Blocker(canvas, "LoadingScenePanel", Night, active: false);
        Label(loading, "Loading", "Loading...", At(0, 0).Sized(800, 120), textSize: 70, Ink);
        screen.LoadingScenePanel = loading;

        // Last, so the video popup and its toast cover everything else on the screen.
        video = BuildVideoPopup(canvas);
    }

    /// <summary>
    /// The promotion video popup: a title, the video with a tap on it for the store page, and two
    /// controls. Everything in it starts hidden; the popup shows and hides its parts itself.
    /// </summary>
    private static StreamVideo BuildVideoPopup(GameObject canvas)
    {
        var root = Stretch(Node("CrossPromotionVideo", canvas, WholeCanvas));
        var popup = root.AddComponent<StreamVideo>();
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        popup.DefaultVideoToPlay = Resources.LoadVideoClip("SkilletRally");
        popup.WatchVideoPanelImage = AddImage(root, new Color(0, 0, 0, 0.75f), blocksTouches: true);
        popup.WatchVideoPanelImage.Enabled = false;

        var frame = Node("Frame", root, At(0, 0).Sized(900, 1480));
        popup.WatchVideoPopupImage = AddImage(frame, Panel, Rounded, blocksTouches: true);
        popup.WatchVideoPopupImage.Enabled = false;
        popup.GameTitle = Label(frame, "GameTitle", popup.DefaultTitle, At(0, 630).Sized(840, 110), textSize: 68, Ink, active: false);

        // The video's box: a dark mat under it shows where a video narrower than the box ends.
        // It is a plain opaque rectangle, so nothing under it is drawn while the video plays.
        popup.MaskImage = AddImage(Node("Mask", frame, At(0, 30).Sized(560, 980), active: false), Night);
        var surface = Node("Video", frame, At(0, 30).Sized(540, 960), active: false).AddComponent<RawImage>();
        surface.Color = new Color(1, 1, 1, 0);
        popup.VideoSurface = surface;
        player.TargetRawImage = surface;
        // Decoded at the clip's own portrait size; drawing scales it to the window.
        player.Width = 360;
        player.Height = 640;
        var tap = Node("VideoPromoButton", frame, At(0, 30).Sized(540, 960), active: false);
        AddImage(tap, new Color(1, 1, 1, 0), blocksTouches: true);
        popup.VideoPromoButton = tap.AddComponent<Platform.Button>();

        var spinner = Node("LoadingIndicator", frame, At(0, 30).Sized(140, 140));
        popup.LoadingIndicatorImage = AddImage(spinner, new Color(1, 1, 1, 0), SpinnerArt);
        spinner.AddComponent<LoadingCircle>().Enabled = false;

        var noThanks = Button(frame, "NoThanks", "NO THANKS", At(-215, -600).Sized(380, 130), Plate, Ink, popup.CloseWithoutWatching, textSize: 50);
        noThanks.SetActive(false);
        popup.NoThanks = noThanks.GetComponent<Platform.Button>();
        var watch = Button(frame, "WatchNow", "GET IT", At(215, -600).Sized(380, 130), Accent, Night, popup.OpenStorePage, textSize: 50);
        watch.SetActive(false);
        popup.WatchNow = watch.GetComponent<Platform.Button>();

        // At the top of the window, clear of the popup's controls and of the host's own toasts.
        var toast = Node("iOSToastMsg", canvas, At(0, 840).Sized(1000, 110), active: false);
        AddImage(toast, new Color(0.12f, 0.12f, 0.12f, 0.9f), Pill);
        Label(toast, "Message", "", At(0, 0).Sized(960, 110), textSize: 40, Color.White);
        popup.Toast = toast;
        return popup;
    }
}
