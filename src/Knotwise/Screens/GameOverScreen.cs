/*
 * Runs the screen after a finished game: Start asks the shared AdmobAds object for its
 * interstitial, then starts the ReloadLevel sequence, which puts up the result and, when due, the
 * rating question. AdmobAds outlives this screen's own state and carries the result text and
 * one-shot flags, which are cleared here as they are used. Closing the rating question leads to
 * the native ad, if one is loaded. LoadingScenePanel doubles as a lock: while it is active, Update
 * ignores both Ctrl+N and the back key.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The game-over screen (once called loadingnew): shows the game interstitial, the result, the rate-us panel when due,
/// and leads on to a new game, home (through the home-button interstitial) or the store page.
/// </summary>
public sealed class GameOverScreen : Component
{
    public const string StorePage = "market://details?id=" + Application.identifier;

    public GameObject? RateUsPanel;
    public GameObject? NativeAdPanel;
    public GameObject? LoadingScenePanel;
    public Text GameOverText = null!;
    public RawImage? AdImage;
    public RawImage? AdIcon;
    public RawImage? AdChoices;
    public Text? AdHeadline;
    public Text? AdCallToAction;

    /// <summary>
    /// Counts real time, so a paused game clock cannot hold up the scene change in GoToScene.
    /// </summary>
    private readonly WaitForSecondsRealtime _beforeLoad = new(0.01f);

    protected internal override void Start()
    {
        Log.Write("loadingnew Start begin");
        if (Persistent<AdmobAds>.Current is { } holder)
        {
            Log.Write("GameOverStatusString:- " + holder.GameOverStatusString);
            Log.Write("isGameOver:- " + holder.isGameOver);
            holder.ShowInterstitialAd();
        }
        else
        {
            // With no ad object no interstitial will come, so the cover is taken down; this also
            // lets Update accept keys again.
            LoadingScenePanel?.SetActive(false);
        }
        StartSequence(ReloadLevel());
        AdConventions.LogEvent("gameover_screen_view");
        Log.Write("loadingnew Start end");
    }

    protected internal override void Update()
    {
        // Ctrl+N is PLAY AGAIN, while nothing covers it: the rating question, the way to the next
        // screen, or the cover the game interstitial comes up behind.
        if (Input.GetShortcut(Keys.N) && RateUsPanel is not { ActiveSelf: true } && LoadingScenePanel is not { ActiveSelf: true }
            && Persistent<AdmobAds>.Current?.LoadingCanvas is not { IsDestroyed: false, ActiveInHierarchy: true })
        {
            PlayAgain();
            return;
        }
        if (!Input.GetKeyDown(Keys.Back))
        {
            return;
        }
        // Back peels off one layer per press: with the rating question open the first press only
        // closes it, and a second one goes home.
        if (RateUsPanel is { ActiveSelf: true })
        {
            HideRateUsPanel();
        }
        else if (LoadingScenePanel is not { ActiveSelf: true })
        {
            Home();
        }
    }

    private IEnumerator ReloadLevel()
    {
        // Needs both the object and its flag. Clearing the flag makes the result one-shot:
        // entering again without a newly finished game leaves the text and window title alone and
        // asks for no rating.
        if (Persistent<AdmobAds>.Current is { isGameOver: true } holder)
        {
            holder.isGameOver = false;
            GameOverText.Content = holder.GameOverStatusString;
            Application.SetTitle(Knotwise.Game.WindowTitles.ForResult(holder.GameOverStatusString));
            if (holder.isRateUsShow)
            {
                holder.isRateUsShow = false;
                RateUsPanel?.SetActive(true);
            }
        }
        else
        {
            Log.Write("AdmobAds instance is NULL: ");
        }
        // Lets the frame with the result finish before the next ad is requested.
        yield return WaitForEndOfFrame.Instance;
        // Ready the home-button ad ahead, so it is there when the player goes home.
        Persistent<InterstitialHomeButtonClickAd>.Current?.RequestInterstitial(false);
    }

    public void PlayAgain()
    {
        Log.Write("PlayAgain");
        AdConventions.LogEvent("gameover_screen_view_playagain_button_click");
        // Goes up before the sequence starts, so a second Ctrl+N or a back press during the wait
        // does nothing.
        LoadingScenePanel?.SetActive(true);
        Persistent<AdmobAds>.Current?.RequestInterstitial();
        StartSequence(GoToScene(SceneId.Game));
    }

    public void Home()
    {
        Log.Write("Home");
        AdConventions.LogEvent("gameover_screen_view_home_button_click");
        if (Persistent<InterstitialHomeButtonClickAd>.Current is { } homeAd)
        {
            Log.Write("Home Button Pressed: ");
            LoadingScenePanel?.SetActive(true);
            // No scene is loaded here; what follows is left to the home-button ad object.
            homeAd.ShowInterstitial();
        }
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void RateUs()
    {
        Log.Write("RateUs");
        AdConventions.LogEvent("gameover_screen_view_rateus_button_click");
        // Only a store page that something opened counts as rated; else the player is told and asked again later.
        if (Application.OpenURL(StorePage))
        {
            Prefs.SetInt(StoredKeys.RateUs, 1);
        }
    }

    public void HideRateUsPanel()
    {
        RateUsPanel?.SetActive(false);
        CheckNativeAdOnCloseRateusPanel();
        Log.Write("HideRateUsPanel");
        AdConventions.LogEvent("gameover_screen_view_rateus_close_button_click");
    }

    /// <summary>
    /// Sizing comes after ShowNativeAd, when the images have been given their textures. Image
    /// fields left unset are skipped.
    /// </summary>
    public void CheckNativeAdOnCloseRateusPanel()
    {
        if (Persistent<AdmobAds>.Current is { nativeAdLoaded: true })
        {
            ShowNativeAd();
            foreach (var image in new[] { AdImage, AdIcon, AdChoices })
            {
                if (image is not null)
                {
                    CanvasExtensions.SizeToParent(image, 0);
                }
            }
        }
    }

    public void ShowNativeAd()
    {
        if (Persistent<AdmobAds>.Current is not { nativeAd: { } ad } holder)
        {
            return;
        }
        // Marks the ad as used, so closing the rating question again does not fill the panel a
        // second time from the same load.
        holder.nativeAdLoaded = false;
        if (AdImage is not null)
        {
            // An ad without pictures clears the texture instead of indexing an empty list.
            AdImage.Texture = ad.ImageTextures.Count > 0 ? ad.ImageTextures[0] : null;
        }
        if (AdIcon is not null)
        {
            AdIcon.Texture = ad.IconTexture;
            ad.RegisterIconImageGameObject(AdIcon.GameObject);
        }
        if (AdChoices is not null)
        {
            AdChoices.Texture = ad.AdChoicesLogoTexture;
            ad.RegisterAdChoicesLogoGameObject(AdChoices.GameObject);
        }
        if (AdHeadline is not null)
        {
            AdHeadline.Content = ad.Headline;
            ad.RegisterHeadlineTextGameObject(AdHeadline.GameObject);
        }
        if (AdCallToAction is not null)
        {
            AdCallToAction.Content = ad.CallToAction;
            ad.RegisterCallToActionGameObject(AdCallToAction.GameObject);
        }
        // Shown last, so the panel never appears half filled.
        NativeAdPanel?.SetActive(true);
    }

    /// <summary>
    /// Frees memory first, then yields briefly so the engine can run before the load, and only then
    /// changes scene.
    /// </summary>
    private IEnumerator GoToScene(int sceneNo)
    {
        App.UnloadUnusedAssets();
        App.CollectGarbage();
        App.ClearDownloadCache();
        yield return _beforeLoad;
        SceneManager.LoadScene(sceneNo);
    }
}
