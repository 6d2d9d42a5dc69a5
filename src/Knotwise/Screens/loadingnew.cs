/*
 * Runs the screen shown after a finished game, working mostly from state carried on the live
 * AdmobAds holder. Start asks the holder for its interstitial, then the ReloadLevel sequence takes
 * over the result text and rate-us flag and requests the home-button ad. From there the player
 * leaves through PlayAgain or Home, and the Back key reaches Home or closes the rate-us panel.
 * Closing that panel is also what brings up a loaded native ad, whose images CanvasExtensions then
 * fits to their boxes.
 */
using System.Collections;
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The game-over screen: shows the game interstitial, the result, the rate-us panel when due,
/// and leads on to a new game, home (through the home-button interstitial) or the store page.
/// </summary>
public sealed class loadingnew : Component
{
    public const string StorePage = "market://details?id=" + Application.identifier;

    public GameObject? RateUsPanel;
    public GameObject? NativeAdPanel;
    public GameObject? LoadingScenePanel;
    public Text GameOverText = null!;
    public RawImage? adMainImage;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;
    public Text? adCallToAction;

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
            LoadingScenePanel?.SetActive(false);
        }
        StartSequence(ReloadLevel());
        AdConventions.LogEvent("gameover_screen_view");
        Log.Write("loadingnew Start end");
    }

    /// <summary>
    /// Back closes the rate-us panel first, and only a further press goes home. An active loading
    /// panel means the player is already leaving, so Back is ignored; a screen without that panel
    /// counts as not leaving.
    /// </summary>
    protected internal override void Update()
    {
        if (!Input.GetKeyDown(Keys.Back))
        {
            return;
        }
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
        if (Persistent<AdmobAds>.Current is { isGameOver: true } holder)
        {
            // The flags live on the holder, which this screen only borrows, so each is cleared as
            // it is used and the same result is not taken twice. Without a holder, or with
            // isGameOver false, the text and the rate-us panel stay as they are.
            holder.isGameOver = false;
            GameOverText.Content = holder.GameOverStatusString;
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
        yield return WaitForEndOfFrame.Instance;
        // Ready the home-button ad ahead, so it is there when the player goes home.
        Persistent<InterstitialHomeButtonClickAd>.Current?.RequestInterstitial(false);
    }

    public void PlayAgain()
    {
        Log.Write("PlayAgain");
        AdConventions.LogEvent("gameover_screen_view_playagain_button_click");
        // Shown before the sequence starts, so Update ignores Back while the scene change is
        // pending.
        LoadingScenePanel?.SetActive(true);
        Persistent<AdmobAds>.Current?.RequestInterstitial();
        StartSequence(GoToScene(SceneId.Game));
    }

    public void Home()
    {
        Log.Write("Home");
        AdConventions.LogEvent("gameover_screen_view_home_button_click");
        // No scene is loaded here: without a live home-button ad object the press is only logged
        // and the screen stays.
        if (Persistent<InterstitialHomeButtonClickAd>.Current is { } homeAd)
        {
            Log.Write("Home Button Pressed: ");
            LoadingScenePanel?.SetActive(true);
            homeAd.ShowInterstitial();
        }
    }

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

    public void CheckNativeAdOnCloseRateusPanel()
    {
        // ShowNativeAd must run before the loop, because SizeToParent reads the texture it
        // assigns. It also clears nativeAdLoaded, so closing the panel again does not show the
        // same ad twice.
        if (Persistent<AdmobAds>.Current is { nativeAdLoaded: true })
        {
            ShowNativeAd();
            foreach (var image in new[] { adMainImage, adIcon, adChoices })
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
        holder.nativeAdLoaded = false;
        if (adMainImage is not null)
        {
            // An ad without images leaves a null texture, which SizeToParent turns into a zero
            // size.
            adMainImage.Texture = ad.ImageTextures.Count > 0 ? ad.ImageTextures[0] : null;
        }
        if (adIcon is not null)
        {
            adIcon.Texture = ad.IconTexture;
            ad.RegisterIconImageGameObject(adIcon.GameObject);
        }
        if (adChoices is not null)
        {
            adChoices.Texture = ad.AdChoicesLogoTexture;
            ad.RegisterAdChoicesLogoGameObject(adChoices.GameObject);
        }
        if (adHeadline is not null)
        {
            adHeadline.Content = ad.Headline;
            ad.RegisterHeadlineTextGameObject(adHeadline.GameObject);
        }
        if (adCallToAction is not null)
        {
            adCallToAction.Content = ad.CallToAction;
            ad.RegisterCallToActionGameObject(adCallToAction.GameObject);
        }
        NativeAdPanel?.SetActive(true);
    }

    private IEnumerator GoToScene(int sceneNo)
    {
        App.UnloadUnusedAssets();
        App.CollectGarbage();
        App.ClearDownloadCache();
        yield return _beforeLoad;
        SceneManager.LoadScene(sceneNo);
    }
}

public static class CanvasExtensions
{
    /// <summary>Fits an image into its own box keeping the texture's shape; without a texture it shrinks to nothing.</summary>
    public static Vector2 SizeToParent(RawImage image, float padding)
    {
        float width = 0, height = 0;
        // The height test also guards the division below; when it fails, both sizes stay 0.
        if (image.Texture is { } texture && texture.Height > 0)
        {
            var box = image.Transform.Size;
            // Brings the angle into 0 to 360 before rounding: -90 becomes 270, and 270 % 180 is
            // 90, so a quarter turn either way swaps the box's sides.
            var rotation = (int)Math.Round(((image.Transform.LocalRotation % 360) + 360) % 360, MidpointRounding.ToEven);
            if (rotation % 180 == 90)
            {
                box = new Vector2(box.Y, box.X);
            }
            // Padding is a fraction of the box, not pixels: 0.1 leaves 90 percent of each side.
            var f = 1 - padding;
            var aspect = (float)texture.Width / texture.Height;
            height = f * box.Y;
            width = height * aspect;
            // Height is filled first and width only limits it. A 1600x800 texture in a 300x200 box
            // gives 400x200, too wide, so it becomes 300x150.
            if (width > f * box.X)
            {
                width = f * box.X;
                height = width / aspect;
            }
        }
        image.Transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        image.Transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        return image.Transform.Size;
    }
}
