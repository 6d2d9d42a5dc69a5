using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Screens;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 0: the start-up and menu scene, where the controllers that live for the whole run are made.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    public static void Build()
    {
        Persistent.Build();
        // The exit panel's native ad belongs to the menu; made here, it then lives for the run.
        new GameObject("NativeAds").AddComponent<NativeAds>();
        var menu = new GameObject("Menu").AddComponent<Main>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = Node("Canvas", null, 0, 0, 1080, 1920);
        var theme = Prefs.GetInt(GUIHandler.ThemeKey);
        var backdrop = Resources.LoadSprite(Themes.BackgroundFor(theme));
        AddImage(Node("Background", canvas, 0, 0, 1080, 1920), backdrop is null ? Night : Color.White, backdrop);
        Label(canvas, "Title", "KNOTWISE", 0, 520, 1000, 180, 150, Themes.TitleColorFor(theme));
        Label(canvas, "Tagline", "noughts and crosses", 0, 390, 1000, 80, 56, Ink);
        var x = Resources.LoadSprite("X1");
        var o = Resources.LoadSprite("O1");
        AddImage(Node("X", canvas, -160, 120, 260, 260), x is null ? XColor : Color.White, x ?? Cross);
        AddImage(Node("O", canvas, 160, 120, 260, 260), o is null ? OColor : Color.White, o ?? Ring);
        Button(canvas, "Play", "PLAY", 0, -260, 560, 170, Accent, Night, menu.Play, 78);
        // The banner draws here: over the menu's controls, under panels built after it.
        BannerLayer(canvas);
        AddKeyboardFocus();
    }
}

/// <summary>The controllers that live for the whole run; each scene that may come first makes them, and copies remove themselves.</summary>
internal static class Persistent
{
    public static void Build()
    {
        var gameAds = new GameObject("GameAds").AddComponent<AdmobAds>();
        // The overlay while the game interstitial comes up.
        var cover = Blocker(gameAds.GameObject, "LoadingCanvas", Night, active: false);
        Label(cover, "Text", "Loading...", 0, 0, 800, 120, 70, Ink);
        gameAds.LoadingCanvas = cover;

        var homeAds = new GameObject("HomeButtonAds").AddComponent<InterstitialHomeButtonClickAd>();
        var wait = Blocker(homeAds.GameObject, "AdsLoadingCanvas", Night, active: false);
        wait.AddComponent<CanvasGroup>();
        Label(wait, "Text", "Loading ad...", 0, 0, 800, 120, 70, Ink);
        homeAds.AdsLoadingCanvas = wait;
        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        var manager = sound.AddComponent<SoundManager>();
        manager.gridcell.clip = Resources.LoadClip("gridcell");
        manager.lineconnect.clip = Resources.LoadClip("lineconnect");
        manager.Button.clip = Resources.LoadClip("Button");
        WithOverlay(new GameObject("GridRewardedAds").AddComponent<RewardVideoForGrid>());
        WithOverlay(new GameObject("ThemeRewardedAds").AddComponent<RewardVideoForTheme>());
        new GameObject("BannerAd").AddComponent<BannerAd>();
        new GameObject("GameAdds").AddComponent<GameAdds>();
    }

    /// <summary>The overlay a rewarded controller shows while the video the player asked for loads.</summary>
    private static void WithOverlay(RewardVideoController rewarded)
    {
        var wait = Blocker(rewarded.GameObject, "AdsLoadingCanvas", Night, active: false);
        wait.AddComponent<CanvasGroup>();
        Label(wait, "Text", "Loading video...", 0, 0, 800, 120, 70, Ink);
        rewarded.AdsLoadingCanvas = wait;
    }
}
