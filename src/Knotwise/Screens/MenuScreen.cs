using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The menu of scene 0 (once called Main): play, the theme and grid lists (a pick goes through its rewarded video),
/// the settings drawer with sound, the computer's strength, information and the two pages, and the back key's walk back
/// through the panels to the exit panel, which shows a native ad when one is ready.
/// </summary>
public sealed partial class MenuScreen : Component
{
    public SlideAnimator? SettingsDrawer;
    public GameObject? SoundOnButton;
    public GameObject? SoundOffButton;
    /// <summary>Shown in place of both while there is no sound device; the stored choice stays as it is.</summary>
    public GameObject? SoundNoDeviceButton;
    /// <summary>The drawer's computer control, one object for each choice; the one of the stored choice shows.</summary>
    public GameObject? ComputerNormalButton;
    public GameObject? ComputerHardButton;
    public GameObject? HomePanel;
    public GameObject? ExitPanel;
    public GameObject? ThemePanel;
    public GameObject? GridPanel;
    public GameObject? InfoPanel;
    public GameObject? FeedbackPanel;
    public GameObject? Title;
    public GameObject? ExitPanelCloseButton;
    public GameObject? ThemeConfirmPanel;
    public GameObject? GridConfirmPanel;
    public GameObject? NativeAdPanel;
    public RawImage? AdImage;
    public RawImage? AdIcon;
    public RawImage? AdChoices;
    public Text? AdHeadline;
    public Text? AdCallToAction;
    public Text? AdCallToActionCaption;
    /// <summary>The video badges on the theme entries.</summary>
    public GameObject[] ThemeVideoBadges = [];
    /// <summary>The video badges on the grid entries.</summary>
    public GameObject[] GridVideoBadges = [];
    public CanvasGroup? ThemeConfirmPanelCanvasGroup;
    public CanvasGroup? GridConfirmPanelCanvasGroup;
    /// <summary>The caption of the play control: it says CONTINUE while an unfinished game is kept.</summary>
    public Text? PlayCaption;
    /// <summary>The mark on each theme and grid entry that it is the one in use; only the current one shows.</summary>
    public GameObject[] ThemeInUseMarks = [];
    public GameObject[] GridInUseMarks = [];
    /// <summary>What of the menu shows the theme: restyled as soon as a new theme is granted.</summary>
    public Image? Backdrop;
    public Text? TitleText;
    public Text? Tagline;
    public Image? HomeX;
    public Image? HomeO;

    public const string PlayText = "PLAY";
    public const string ContinueText = "CONTINUE";

    private readonly WaitForSeconds _beforeGame = new(0.5f);
    private readonly WaitForSeconds _beforeGrids = new(0.2f);

    // The grid of the unfinished game that play continues, if one is kept.
    private int? _keptGrid;
    // Set while a granted pick moves the player on: the list being left takes no more picks or keys.
    private bool _leavingList;

    protected internal override void Start()
    {
        ShowMuteButtons();
        _keptGrid = KeptGame.Load(GridForPlay())?.Grid;
        if (PlayCaption is not null)
        {
            PlayCaption.Content = _keptGrid is null ? PlayText : ContinueText;
        }
        ShowDifficultyButtons();
        StartSequence(RequestGameAdsOneByOne());
        LogEvent("main_screen_view");
    }

    private static IEnumerator RequestGameAdsOneByOne()
    {
        Persistent<BannerAd>.Current?.RequestBanner();
        yield return WaitForEndOfFrame.Instance;
        Persistent<AdmobAds>.Current?.RequestInterstitial();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Keys.Back))
        {
            BackKey();
        }
        Shortcuts();
    }

    // The grid the game screen will show: what is stored, with none or an unknown one as 3 x 3.
    private static int GridForPlay() => Prefs.GetInt(StoredKeys.Grid) is var grid && GameRound.IsKnownGrid(grid) ? grid : 1;

    // ---- the controls ----

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void Play()
    {
        // A first game without a choice is the 3 x 3 board in theme 1.
        if (Prefs.GetInt(StoredKeys.Grid) == 0)
        {
            Prefs.SetInt(StoredKeys.Grid, 1);
            Prefs.Save();
        }
        if (Prefs.GetInt(StoredKeys.Theme) == 0)
        {
            Prefs.SetInt(StoredKeys.Theme, 1);
            Prefs.Save();
        }
        SceneManager.LoadScene(SceneId.Game);
        LogEvent("main_screen_play_button_click");
    }

    public void Theme()
    {
        Click();
        ThemePanel?.SetActive(true);
        HomePanel?.SetActive(false);
        CheckThemesVideoAdIconStatus();
        MarkCurrent(ThemeInUseMarks, ThemeVideoBadges, CurrentTheme);
        LogEvent("main_screen_themes_button_click");
    }

    public void Grid()
    {
        Click();
        GridPanel?.SetActive(true);
        HomePanel?.SetActive(false);
        ShowGridMarks();
        LogEvent("main_screen_grids_button_click");
    }

    public void Info()
    {
        Click();
        InfoPanel?.SetActive(true);
        HomePanel?.SetActive(false);
        LogEvent("settings_screen_info_button_click");
    }

    /// <summary>
    /// The feedback panel opens over the home panel, which stays behind it, and the drawer it was
    /// opened from slides back in. It has no analytics event.
    /// </summary>
    public void Feedback()
    {
        Click();
        if (SettingsDrawer is { } drawer && drawer.GetBool(SlideAnimator.ScrollParameter))
        {
            drawer.SetBool(SlideAnimator.ScrollParameter, false);
        }
        FeedbackPanel?.SetActive(true);
    }

    public void Continue()
    {
        Click();
        InfoPanel?.SetActive(false);
        HomePanel?.SetActive(true);
    }

    public void Done()
    {
        if (_leavingList)
        {
            return;
        }
        Click();
        ThemePanel?.SetActive(false);
        ThemeConfirmPanel?.SetActive(false);
        GridPanel?.SetActive(true);
        ShowGridMarks();
    }

    public void Back()
    {
        if (_leavingList)
        {
            return;
        }
        Click();
        if (IsShown(GridConfirmPanel))
        {
            RemoveMainScriptReferenceFromWatchVideoScript();
            GridConfirmPanel!.SetActive(false);
        }
        else if (IsShown(ThemeConfirmPanel))
        {
            RemoveMainScriptReferenceFromWatchVideoScript();
            ThemeConfirmPanel!.SetActive(false);
        }
        else if (IsShown(ThemePanel))
        {
            RemoveMainScriptReferenceFromWatchVideoScript();
            ThemePanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
        else if (IsShown(GridPanel))
        {
            RemoveMainScriptReferenceFromWatchVideoScript();
            GridPanel!.SetActive(false);
            HomePanel?.SetActive(true);
        }
    }

    public void Setting()
    {
        if (SoundManager.Instance is not null)
        {
            Click();
        }
        var scroll = SettingsDrawer?.GetBool(SlideAnimator.ScrollParameter) ?? false;
        Log.Write("Scroll ---->>> " + scroll);
        SettingsDrawer?.SetBool(SlideAnimator.ScrollParameter, !scroll);
        LogEvent("main_screen_settings_button_click");
    }

    public void PlayMoreGames()
    {
        Click();
        ExitPanelCloseButton?.SetActive(false);
        ExitPanel?.SetActive(false);
        HomePanel?.SetActive(true);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void SoundButton() => Click();

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void ToggleSound() => SoundManager.Instance?.ToggleMute();

    public void UpdateMuteButtons()
    {
        Click();
        ShowMuteButtons();
    }

    /// <summary>The drawer's computer control: normal becomes hard, hard (or anything else stored) becomes normal.</summary>
    public void ToggleDifficulty()
    {
        Click();
        var hard = Prefs.GetInt(StoredKeys.Difficulty) == AIPlayer.Hard;
        Prefs.SetInt(StoredKeys.Difficulty, hard ? AIPlayer.Normal : AIPlayer.Hard);
        Prefs.Save();
        ShowDifficultyButtons();
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void Quit()
    {
        LogEvent("exit_screen_quit_button_click");
        Click();
        // The host saves the store as the window closes.
        Engine.Current?.Host.Quit();
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void PrivacyPolicy()
    {
        Application.OpenURL(InfoPages.Current.PrivacyPolicy);
        LogEvent("main_screen_privacypolicy_button_click");
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void TermsAndConditions()
    {
        Application.OpenURL(InfoPages.Current.Terms);
        LogEvent("main_screen_termsofservice_button_click");
    }

    // ---- helpers ----

    private void ShowMuteButtons()
    {
        var muted = SoundManager.Instance?.IsMuted() ?? false;
        // Without a device nothing is heard whatever is chosen: the drawer says so and offers no toggle.
        var device = Engine.Current?.Services.Audio.HasDevice ?? true;
        SoundOnButton?.SetActive(device && !muted);
        SoundOffButton?.SetActive(device && muted);
        SoundNoDeviceButton?.SetActive(!device);
    }

    private void ShowDifficultyButtons()
    {
        var hard = Prefs.GetInt(StoredKeys.Difficulty) == AIPlayer.Hard;
        ComputerNormalButton?.SetActive(!hard);
        ComputerHardButton?.SetActive(hard);
    }

    private static void Click()
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlaySound(sound.Button);
        }
    }

    private static void LogEvent(string name) => AdConventions.LogEvent(name);

    // A pick's event carries its number as decimal text.
    private static void LogEvent(string name, int value) => AdConventions.LogEvent(name, value.ToString(CultureInfo.InvariantCulture));

    // A panel of an unloaded scene counts as not shown.
    private static bool IsShown(GameObject? panel) => panel is { IsDestroyed: false, ActiveSelf: true };
}
