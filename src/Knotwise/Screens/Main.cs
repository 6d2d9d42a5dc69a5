using System.Collections;
using System.Globalization;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The menu of scene 0: play, the theme and grid lists (a pick goes through its rewarded video),
/// the settings drawer with sound, the computer's strength, information and the two pages, and the back key's walk back
/// through the panels to the exit panel, which shows a native ad when one is ready.
/// </summary>
public sealed class Main : Component
{
    public SlideAnimator? settingAnim;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    /// <summary>Shown in place of both while there is no sound device; the stored choice stays as it is.</summary>
    public GameObject? soundNoDeviceBtn;
    /// <summary>The drawer's computer control, one object for each choice; the one of the stored choice shows.</summary>
    public GameObject? computerNormalBtn;
    public GameObject? computerHardBtn;
    public GameObject? HomePanel;
    public GameObject? ExitPanel;
    public GameObject? ThemePanel;
    public GameObject? GridPanel;
    public GameObject? InfoPanel;
    public GameObject? FeedbackPanel;
    public GameObject? title;
    public GameObject? ExitPanelCloseButton;
    public GameObject? ThemeConfirmPanel;
    public GameObject? GridConfirmPanel;
    public GameObject? NativeAdPanel;
    public RawImage? adMainImage;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;
    public Text? adCallToAction;
    public Text? Text_adCallToActionButtonText;
    /// <summary>The video badges on the theme entries.</summary>
    public GameObject[] ThemesWatchVideoImageArray = [];
    /// <summary>The video badges on the grid entries.</summary>
    public GameObject[] GridsWatchVideoImageArray = [];
    public GameObject? PrototypeButton;
    public GameObject? PrototypeContent;
    public GameObject? PrototypeLoading;
    public CanvasGroup? ThemeConfirmPanelCanvasGroup;
    public CanvasGroup? GridConfirmPanelCanvasGroup;
    /// <summary>The caption of the play control: it says CONTINUE while an unfinished game is kept.</summary>
    public Text? PlayCaption;
    /// <summary>The mark on each theme and grid entry that it is the one in use; only the current one shows.</summary>
    public GameObject[] ThemesCurrentMarkArray = [];
    public GameObject[] GridsCurrentMarkArray = [];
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
        StartSequence(RequestGameAdsOnebyOne());
        LogEvent("main_screen_view");
    }

    private IEnumerator RequestGameAdsOnebyOne()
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
    }

    // The grid the game screen will show: what is stored, with none or an unknown one as 3 x 3.
    private static int GridForPlay() => Prefs.GetInt(StoredKeys.Grid) is var grid && GUIHandler.IsKnownGrid(grid) ? grid : 1;

    // ---- the controls ----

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
        MarkCurrent(ThemesCurrentMarkArray, ThemesWatchVideoImageArray, CurrentTheme);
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
        if (settingAnim is { } drawer && drawer.GetBool(SlideAnimator.ScrollParameter))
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
        var scroll = settingAnim?.GetBool(SlideAnimator.ScrollParameter) ?? false;
        Log.Write("Scroll ---->>> " + scroll);
        settingAnim?.SetBool(SlideAnimator.ScrollParameter, !scroll);
        LogEvent("main_screen_settings_button_click");
    }

    public void PlayMoreGames()
    {
        Click();
        ExitPanelCloseButton?.SetActive(false);
        ExitPanel?.SetActive(false);
        HomePanel?.SetActive(true);
    }

    /// <summary>A theme pick: through its rewarded video when that switch is 1, else granted (or not) at once.</summary>
    public void ThemeNo(int no)
    {
        if (_leavingList)
        {
            return;
        }
        LogEvent("theme_selected", no);
        Click();
        // The theme in use needs no video: picking it again only closes the list.
        if (no == CurrentTheme)
        {
            CloseList(ThemePanel, ThemeConfirmPanel);
            return;
        }
        if (Persistent<RewardVideoForTheme>.Current is { } rewarded)
        {
            rewarded.UserSelectedThemeNo = no;
        }
        if (RewardVideoForTheme.SwitchValue == 1)
        {
            ThemeConfirmPanel?.SetActive(true);
            if (ThemeConfirmPanelCanvasGroup is not null)
            {
                ThemeConfirmPanelCanvasGroup.Alpha = 1;
            }
            return;
        }
        ThemeWatchVideo();
    }

    public void ThemeWatchVideo()
    {
        SetMainScriptReferenceToWatchVideoScript();
        Persistent<RewardVideoForTheme>.Current?.ShowRewardVideo();
    }

    /// <summary>A grid pick, the same way as a theme's.</summary>
    public void GridNo(int no)
    {
        if (_leavingList)
        {
            return;
        }
        LogEvent("grid_selected", no);
        Click();
        if (no == GridForPlay())
        {
            CloseList(GridPanel, GridConfirmPanel);
            return;
        }
        if (Persistent<RewardVideoForGrid>.Current is { } rewarded)
        {
            rewarded.UserSelectedGridNo = no;
        }
        if (RewardVideoForGrid.SwitchValue == 1)
        {
            GridConfirmPanel?.SetActive(true);
            if (GridConfirmPanelCanvasGroup is not null)
            {
                GridConfirmPanelCanvasGroup.Alpha = 1;
            }
            return;
        }
        GridWatchVideo();
    }

    public void GridWatchVideo()
    {
        SetMainScriptReferenceToWatchVideoScript();
        Persistent<RewardVideoForGrid>.Current?.ShowRewardVideo();
    }

    public void SoundButton() => Click();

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

    public void Quit()
    {
        LogEvent("exit_screen_quit_button_click");
        Click();
        // The host saves the store as the window closes.
        Engine.Current?.Host.Quit();
    }

    public void PrivacyPolicy()
    {
        Application.OpenURL(InfoPages.Current.PrivacyPolicy);
        LogEvent("main_screen_privacypolicy_button_click");
    }

    public void TermsAndConditions()
    {
        Application.OpenURL(InfoPages.Current.Terms);
        LogEvent("main_screen_termsofservice_button_click");
    }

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
        adMainImage = adMainImage,
        adIcon = adIcon,
        adChoices = adChoices,
        adHeadline = adHeadline,
        adCallToAction = adCallToAction,
        Text_adCallToActionButtonText = Text_adCallToActionButtonText,
    };

    public void CheckThemesVideoAdIconStatus() => SetBadges(ThemesWatchVideoImageArray, RewardVideoForTheme.SwitchValue == 1);

    public void CheckGridsVideoAdIconStatus() => SetBadges(GridsWatchVideoImageArray, RewardVideoForGrid.SwitchValue == 1);

    /// <summary>
    /// Run once a pick is granted: a grid starts the game, a theme moves on to the grid list.
    /// It is the menu's own sequence, so it ends with the menu's scene.
    /// </summary>
    public IEnumerator okwaitnow()
    {
        ShowStoredTheme();
        if (IsShown(GridPanel))
        {
            // The list is on its way out: its prompt goes with it and it takes nothing more.
            _leavingList = true;
            GridConfirmPanel?.SetActive(false);
            yield return _beforeGame;
            // Another board is a new game: the unfinished one goes. The same board continues it.
            if (_keptGrid is int kept && kept != GridForPlay())
            {
                Log.Write($"A new game on grid {GridForPlay()}; the unfinished one on grid {kept} is dropped");
                KeptGame.Remove();
                _keptGrid = null;
            }
            SceneManager.LoadScene(SceneId.Game);
            RemoveMainScriptReferenceFromWatchVideoScript();
        }
        if (IsShown(ThemePanel))
        {
            _leavingList = true;
            ThemeConfirmPanel?.SetActive(false);
            yield return _beforeGrids;
            _leavingList = false;
            ThemePanel?.SetActive(false);
            GridPanel?.SetActive(true);
            ShowGridMarks();
        }
    }

    // ---- the back key ----

    private void BackKey()
    {
        // Not before the consent is given, nor over the launch ad's overlay or any wait for an ad,
        // nor while a granted pick moves the player on.
        if (Prefs.GetInt(StoredKeys.Consent) == 0 || LaunchOverlayShown() || AdWaitShown() || _leavingList)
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

    private static bool LaunchOverlayShown() =>
        Persistent<GameStartup>.Current?.LoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true };

    // The overlays of the ads the menu may wait for: the videos and the welcome-back ad.
    private static bool AdWaitShown() =>
        Persistent<RewardVideoForTheme>.Current?.AdsLoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true }
        || Persistent<RewardVideoForGrid>.Current?.AdsLoadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true }
        || Persistent<AppOpenAds>.Current?.loadingCanvas is { IsDestroyed: false, ActiveInHierarchy: true };

    // ---- the current picks ----

    // The theme the game shows: what is stored, with none or an unknown one as theme 1.
    private static int CurrentTheme => Themes.ThemeFor(Prefs.GetInt(StoredKeys.Theme));

    private void ShowGridMarks()
    {
        CheckGridsVideoAdIconStatus();
        MarkCurrent(GridsCurrentMarkArray, GridsWatchVideoImageArray, GridForPlay());
    }

    // The current entry shows its mark, and no video badge: picking it asks for no video.
    private static void MarkCurrent(GameObject[] marks, GameObject[] badges, int current)
    {
        for (var i = 0; i < marks.Length; i++)
        {
            if (marks[i] is { IsDestroyed: false } mark)
            {
                mark.SetActive(i + 1 == current);
            }
        }
        if (current >= 1 && current <= badges.Length && badges[current - 1] is { IsDestroyed: false } badge)
        {
            badge.SetActive(false);
        }
    }

    private void CloseList(GameObject? list, GameObject? prompt)
    {
        RemoveMainScriptReferenceFromWatchVideoScript();
        prompt?.SetActive(false);
        list?.SetActive(false);
        HomePanel?.SetActive(true);
    }

    /// <summary>Restyles the menu's own backdrop, title and marks in the stored theme.</summary>
    public void ShowStoredTheme()
    {
        var stored = Prefs.GetInt(StoredKeys.Theme);
        var theme = Themes.ThemeFor(stored);
        if (Resources.LoadSprite(Themes.BackgroundFor(stored)) is { } backdrop && Backdrop is { Destroyed: false })
        {
            Backdrop.Sprite = backdrop;
        }
        if (TitleText is { Destroyed: false })
        {
            TitleText.Color = Themes.TitleColorFor(stored);
        }
        if (Tagline is { Destroyed: false })
        {
            Tagline.Color = Themes.LabelColorFor(stored);
        }
        if (Resources.LoadSprite("X" + theme) is { } x && HomeX is { Destroyed: false })
        {
            HomeX.Sprite = x;
        }
        if (Resources.LoadSprite("O" + theme) is { } o && HomeO is { Destroyed: false })
        {
            HomeO.Sprite = o;
        }
    }

    // ---- helpers ----

    private void ShowMuteButtons()
    {
        var muted = SoundManager.Instance?.IsMuted() ?? false;
        // Without a device nothing is heard whatever is chosen: the drawer says so and offers no toggle.
        var device = Engine.Current?.Services.Audio.HasDevice ?? true;
        soundOnBtn?.SetActive(device && !muted);
        soundOffBtn?.SetActive(device && muted);
        soundNoDeviceBtn?.SetActive(!device);
    }

    private void ShowDifficultyButtons()
    {
        var hard = Prefs.GetInt(StoredKeys.Difficulty) == AIPlayer.Hard;
        computerNormalBtn?.SetActive(!hard);
        computerHardBtn?.SetActive(hard);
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

    private static void SetBadges(GameObject[] badges, bool status)
    {
        foreach (var badge in badges)
        {
            if (badge is { IsDestroyed: false })
            {
                badge.SetActive(status);
            }
        }
    }

    private void SetMainScriptReferenceToWatchVideoScript()
    {
        if (Persistent<RewardVideoForTheme>.Current is { mainScript: null } theme)
        {
            theme.mainScript = this;
        }
        if (Persistent<RewardVideoForGrid>.Current is { mainScript: null } grid)
        {
            grid.mainScript = this;
        }
    }

    private void RemoveMainScriptReferenceFromWatchVideoScript()
    {
        if (Persistent<RewardVideoForTheme>.Current is { mainScript: not null } theme)
        {
            theme.mainScript = null;
        }
        if (Persistent<RewardVideoForGrid>.Current is { mainScript: not null } grid)
        {
            grid.mainScript = null;
        }
    }

    // A panel of an unloaded scene counts as not shown.
    private static bool IsShown(GameObject? panel) => panel is { IsDestroyed: false, ActiveSelf: true };
}
