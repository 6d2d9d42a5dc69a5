using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Screens;

namespace Knotwise.Ads;

/// <summary>The menu's exit panel with a native ad, as its scene has it.</summary>
public sealed class NativeAdExitPanel
{
    public GameObject? NativeAdPanel;
    public RawImage? adMainImage;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;
    /// <summary>The call-to-action control; taps on it count as ad clicks.</summary>
    public Text? adCallToAction;
    /// <summary>The label on that control.</summary>
    public Text? Text_adCallToActionButtonText;
}

/// <summary>
/// Holds one native ad for the menu's exit panel. With an ad held and native ads on, the back key
/// shows the panel filled from it; otherwise the plain panel, and a request for the next time.
/// </summary>
public sealed class NativeAds : Component
{
    public AdShowType adShowType = AdShowType.Testing;
    private readonly NativeAdSlot _slot = new(static () => AdUnits.Current.ExitPanelNative,
        new("RequestNativeAd...exit panel", "Native ad loaded. exit panel", "Native ad ImageTexturesCount exit panel", "Native ad failed to load: exit panel"));

    public INativeAd? nativeAd => _slot.Ad;

    /// <summary>An ad is held and has not been put on screen.</summary>
    public bool nativeAdLoaded => _slot.Loaded;

    public NativeAdRequestStatus nativeAdRequestStatus => _slot.Status;

    protected internal override void Awake()
    {
        // A copy goes at the end of the frame, not at once as other controllers' copies do.
        if (Persistent<NativeAds>.Current is { } kept && kept != this)
        {
            GameObject.Destroy();
            return;
        }
        Persistent<NativeAds>.Claim(this);
        AdConventions.Client?.Initialize(static () => { });
        if (!Prefs.HasKey(StoredKeys.NativeAdSwitch))
        {
            Prefs.SetInt(StoredKeys.NativeAdSwitch, 0);
        }
        RequestNativeAd();
    }

    protected internal override void OnDestroy() => Persistent<NativeAds>.Release(this);

    /// <summary>Whether the back key shows the native-ad exit panel: an ad is held undisplayed and native ads are on.</summary>
    public bool ReadyForExitPanel => nativeAdLoaded && nativeAd is not null && NativeAdSlot.SwitchOn;

    /// <summary>Loads an ad when native ads are on, none is loading and none is held undisplayed; a displayed one is released here.</summary>
    public void RequestNativeAd() => _slot.Request(adShowType);

    /// <summary>
    /// Puts the held ad into the exit panel: the ad is used up, its pictures and texts fill the
    /// widgets, four of them are registered as its views, the panel is shown and the pictures
    /// fitted. Nothing happens without an ad.
    /// </summary>
    public void ShowInExitPanel(NativeAdExitPanel panel)
    {
        if (nativeAd is not { } ad)
        {
            return;
        }
        _slot.Loaded = false;
        if (panel.adMainImage is { } main)
        {
            main.Texture = ad.ImageTextures.Count > 0 ? ad.ImageTextures[0] : null;
        }
        if (panel.adIcon is { } icon)
        {
            icon.Texture = ad.IconTexture;
        }
        if (panel.adChoices is { } choices)
        {
            choices.Texture = ad.AdChoicesLogoTexture;
        }
        if (panel.adHeadline is { } headline)
        {
            headline.Content = ad.Headline;
        }
        if (panel.Text_adCallToActionButtonText is { } label)
        {
            label.Content = ad.CallToAction;
        }
        if (panel.adIcon is { } iconView)
        {
            ad.RegisterIconImageGameObject(iconView.GameObject);
        }
        if (panel.adChoices is { } choicesView)
        {
            ad.RegisterAdChoicesLogoGameObject(choicesView.GameObject);
        }
        if (panel.adHeadline is { } headlineView)
        {
            ad.RegisterHeadlineTextGameObject(headlineView.GameObject);
        }
        if (panel.adCallToAction is { } callToAction)
        {
            ad.RegisterCallToActionGameObject(callToAction.GameObject);
        }
        panel.NativeAdPanel?.SetActive(true);
        foreach (var image in new[] { panel.adMainImage, panel.adIcon, panel.adChoices })
        {
            if (image is not null)
            {
                CanvasExtensions.SizeToParent(image, 0);
            }
        }
    }

    /// <summary>
    /// The back key's exit panel: the native-ad version when the controller is ready for it, else
    /// the plain panel and a request, so the next exit may have an ad. True when the ad was shown.
    /// </summary>
    public static bool OpenExitPanel(GameObject? plainExitPanel, NativeAdExitPanel nativePanel)
    {
        if (Persistent<NativeAds>.Current is not { } ads)
        {
            plainExitPanel?.SetActive(true);
            return false;
        }
        if (ads.ReadyForExitPanel)
        {
            ads.ShowInExitPanel(nativePanel);
            return true;
        }
        plainExitPanel?.SetActive(true);
        ads.RequestNativeAd();
        return false;
    }
}
