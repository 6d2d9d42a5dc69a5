/*
 * Each back press undoes one layer of the menu, and on a bare home panel it opens the exit panel.
 * Update calls BackKey, which first asks KeysWait whether the menu accepts keys, then closes the
 * first shown panel in a fixed order. No history is stored: the panels' active flags are the only
 * record of where the player is, so code that hides the home panel must see that it is shown
 * again.
 */
using System.Collections;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

// The back key's walk back through the panels, and the exit panel it ends on, with the native
// ad when one is ready.
public sealed partial class MenuScreen
{
    /// <summary>
    /// Either panel may be the one up, so both are tested; with neither shown, only the close
    /// button is hidden and the home panel stays as it is.
    /// </summary>
    public void CloseExitPanel()
    {
        ExitPanelCloseButton?.SetActive(false);
        if (IsShown(ExitPanel))
        {
            ExitPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
        else if (IsShown(NativeAdPanel))
        {
            NativeAdPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
    }

    /// <summary>Fills the native-ad exit panel from the held ad and shows it.</summary>
    public void ShowNativeAd() => Persistent<NativeAds>.Current?.ShowInExitPanel(NativeViews());

    private NativeAdExitPanel NativeViews() => new()
    {
        NativeAdPanel = NativeAdPanel,
        adMainImage = AdImage,
        adIcon = AdIcon,
        adChoices = AdChoices,
        adHeadline = AdHeadline,
        adCallToAction = AdCallToAction,
        Text_adCallToActionButtonText = AdCallToActionCaption,
    };

    /// <summary>
    /// The order of the tests matters: a prompt opens over a list that stays active, so prompts are
    /// tested before lists. From a grid prompt, the first press closes the prompt, the second
    /// closes the list and shows home, and the third opens the exit panel.
    /// </summary>
    private void BackKey()
    {
        if (KeysWait())
        {
            return;
        }
        // The feedback dialog lies over the home panel: it goes first.
        if (IsShown(FeedbackPanel))
        {
            FeedbackPanel!.SetActive(false);
        }
        else if (IsShown(ExitPanel))
        {
            ExitPanelCloseButton?.SetActive(false);
            ExitPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
        else if (IsShown(GridConfirmPanel) || IsShown(ThemeConfirmPanel))
        {
            // Clears mainScript on both reward objects; the setter fills it only while null, so
            // the next video request can set it again.
            RemoveMainScriptReferenceFromWatchVideoScript();
            (IsShown(GridConfirmPanel) ? GridConfirmPanel : ThemeConfirmPanel)!.SetActive(false);
        }
        else if (IsShown(NativeAdPanel))
        {
            ExitPanelCloseButton?.SetActive(false);
            NativeAdPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
        else if (IsShown(HomePanel) && !IsShown(ThemePanel) && !IsShown(GridPanel) && !IsShown(InfoPanel))
        {
            OpenExitPanel();
        }
        else if (IsShown(InfoPanel))
        {
            InfoPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
        else if (IsShown(GridPanel) || IsShown(ThemePanel))
        {
            RemoveMainScriptReferenceFromWatchVideoScript();
            (IsShown(GridPanel) ? GridPanel : ThemePanel)!.SetActive(false);
            HomePanel?.SetActive(true);
        }
    }

    private void OpenExitPanel()
    {
        HomePanel?.SetActive(false);
        ExitPanelCloseButton?.SetActive(true);
        Log.Write("exit panel ad loaded? : " + (Persistent<NativeAds>.Current?.nativeAdLoaded ?? false));
        NativeAds.OpenExitPanel(ExitPanel, NativeViews());
    }

    /// <summary>
    /// A missing object or canvas fails the pattern and gives false, so it doesn't block the keys.
    /// </summary>
    private static bool LaunchOverlayShown() =>
        Persistent<GameStartup>.Current?.LoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true };

    // The overlays of the ads the menu may wait for: the videos and the welcome-back ad.
    private static bool AdWaitShown() =>
        Persistent<RewardVideoForTheme>.Current?.AdsLoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true }
        || Persistent<RewardVideoForGrid>.Current?.AdsLoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true }
        || Persistent<AppOpenAds>.Current?.loadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true };
}
