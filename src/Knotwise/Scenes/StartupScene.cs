using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Screens;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 0: the start-up and menu scene, where the controllers that live for the whole run are made.</summary>
public static class StartupScene
{
    public const int BuildIndex = SceneId.Startup;

    public static void Build()
    {
        RunLongControllers.Build();
        // The exit panel's native ad belongs to the menu; made here, it then lives for the run.
        // Both wait, switched off, for the consent and the launch ad.
        var nativeAds = new GameObject("NativeAds");
        nativeAds.AddComponent<NativeAds>();
        nativeAds.SetActive(false);
        var menu = new GameObject("Menu").AddComponent<MenuScreen>();
        menu.GameObject.SetActive(false);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = SceneCanvas();
        var theme = Prefs.GetInt(StoredKeys.Theme);
        var backdrop = Resources.LoadSprite(Themes.BackgroundFor(theme));
        menu.Backdrop = Backdrop(canvas, backdrop);
        menu.TitleText = Label(canvas, "Title", "KNOTWISE", At(0, 700).Sized(1000, 180), textSize: 150, Themes.TitleColorFor(theme));
        menu.Title = menu.TitleText.GameObject;

        BuildHome(canvas, menu, theme);
        // The banner draws here: over the menu's controls, under the panels built after it.
        BannerLayer(canvas);
        BuildThemes(canvas, menu);
        BuildGrids(canvas, menu);
        BuildInfo(canvas, menu);
        BuildFeedback(canvas, menu);
        menu.ThemeConfirmPanel = Confirm(canvas, "ThemeConfirmPanel", "Watch a short video", "to use this theme?", menu.ThemeWatchVideo, menu.Back, out menu.ThemeConfirmPanelCanvasGroup);
        menu.GridConfirmPanel = Confirm(canvas, "GridConfirmPanel", "Watch a short video", "to play this board?", menu.GridWatchVideo, menu.Back, out menu.GridConfirmPanelCanvasGroup);
        BuildExitPanels(canvas, menu);
        var startup = BuildStartup(menu.GameObject, nativeAds);
        BuildConsent(startup);
        var focus = AddKeyboardFocus();
        // The first key goes to PLAY: the consent screen's while it is up, else the menu's.
        var consentScreen = Engine.Current!.Roots.FirstOrDefault(r => r.Name == "ConsentScreen");
        focus.MainControls = [ControlIn(consentScreen, "Play"), ControlIn(menu.HomePanel, "Play")];
    }

    /// <summary>The start-up with its launch overlay; off until the consent switches it on.</summary>
    private static GameStartup BuildStartup(params GameObject[] waiting)
    {
        var root = Stretch(new GameObject("GameStartup"));
        root.SetActive(false);
        var startup = root.AddComponent<GameStartup>();
        var overlay = Blocker(root, "LaunchAdCanvas", Night, active: false);
        overlay.AddComponent<CanvasGroup>();
        Label(overlay, "Title", "KNOTWISE", At(0, 420).Sized(1000, 180), textSize: 150, Accent);
        Label(overlay, "Text", "Loading...", At(0, 60).Sized(900, 110), textSize: 72, Ink);
        startup.CountdownText = Label(overlay, "Countdown", "", At(0, -120).Sized(400, 200), textSize: 160, Ink);
        Label(overlay, "Hint", "The game starts when the ad is done", At(0, -330).Sized(1000, 80), textSize: 44, Muted);
        startup.LoadingCanvas = overlay;
        startup.AdSceneObjects = waiting;
        return startup;
    }

    /// <summary>The first-launch screen over everything of the menu.</summary>
    private static void BuildConsent(GameStartup startup)
    {
        var screen = Stretch(Node("ConsentScreen", null, WholeCanvas));
        AddImage(screen, Night, blocksTouches: true);
        var consent = screen.AddComponent<ConsentHandler>();
        consent.ConsentKey = StoredKeys.Consent;
        consent.LaunchAdCanvas = startup.LoadingCanvas;
        consent.AppStartup = startup.GameObject;
        Label(screen, "Title", "KNOTWISE", At(0, 700).Sized(1000, 180), textSize: 150, Accent);
        Label(screen, "Heading", "Before you play", At(0, 500).Sized(1000, 110), textSize: 80, Ink);
        string[] lines =
        [
            "Knotwise keeps your scores, board,",
            "theme and sound choice on this computer.",
            "It shows ads, and counts which screens",
            "and buttons are used, to keep it free.",
            "The pages below say what is kept and why.",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            Label(screen, "Line" + (i + 1), lines[i], At(0, 330 - i * 72).Sized(1000, 70), textSize: 44, i == lines.Length - 1 ? Muted : Ink);
        }
        Button(screen, "Privacy", "PRIVACY POLICY", At(0, -150).Sized(600, 120), Tile, Ink, consent.OpenPrivacyPolicyLink, textSize: 48);
        Button(screen, "Terms", "TERMS OF SERVICE", At(0, -300).Sized(600, 120), Tile, Ink, consent.OpenTermsOfServiceLink, textSize: 48);
        Label(screen, "Agree", "By pressing PLAY you accept both.", At(0, -470).Sized(1000, 70), textSize: 42, Muted);
        Button(screen, "Play", "PLAY", At(0, -620).Sized(600, 170), Accent, Night, consent.PlayButtonClick, textSize: 78);
    }

    private static void BuildHome(GameObject canvas, MenuScreen menu, int theme)
    {
        var home = Node("HomePanel", canvas, WholeCanvas);
        menu.HomePanel = home;
        menu.Tagline = Label(home, "Tagline", "noughts and crosses", At(0, 570).Sized(1000, 80), textSize: 56, Themes.LabelColorFor(theme));
        var t = Themes.ThemeFor(theme);
        var x = Resources.LoadSprite("X" + t);
        var o = Resources.LoadSprite("O" + t);
        menu.HomeX = AddImage(Node("X", home, At(-160, 300).Sized(260, 260)), x is null ? XColor : Color.White, x ?? Cross);
        menu.HomeO = AddImage(Node("O", home, At(160, 300).Sized(260, 260)), o is null ? OColor : Color.White, o ?? Ring);
        var play = Button(home, "Play", MenuScreen.PlayText, At(0, -20).Sized(600, 170), Accent, Night, menu.Play, textSize: 78);
        menu.PlayCaption = play.GetComponentInChildren<Text>(includeInactive: true);
        Button(home, "Themes", "THEMES", At(0, -230).Sized(600, 140), Plate, Ink, menu.Theme, textSize: 60);
        Button(home, "Grids", "GRIDS", At(0, -410).Sized(600, 140), Plate, Ink, menu.Grid, textSize: 60);
        Button(home, "Settings", "SETTINGS", At(540 - ScreenMargin - 150, 860).Sized(300, 110), Plate, Ink, menu.Setting, textSize: 44);

        // The settings drawer slides in from the right edge, between the title and PLAY.
        var drawer = Node("SettingsDrawer", home, At(DrawerIn.X, DrawerIn.Y).Sized(DrawerWidth, DrawerHeight));
        var slide = drawer.AddComponent<SlideAnimator>();
        slide.InPosition = DrawerIn;
        slide.OutPosition = DrawerOut;
        menu.SettingsDrawer = slide;
        var content = Node("Content", drawer, At(0, 0).Sized(DrawerWidth, DrawerHeight), active: false);
        slide.HiddenWhileIn = content;
        AddImage(content, Panel, PopupArt ?? Rounded, blocksTouches: true);
        void Toggle()
        {
            menu.ToggleSound();
            menu.UpdateMuteButtons();
        }
        menu.SoundOnButton = Button(content, "SoundOn", "SOUND: ON", DrawerRow(0), Plate, Ink, Toggle, textSize: RowText);
        menu.SoundOffButton = Button(content, "SoundOff", "SOUND: OFF", DrawerRow(0), Plate, Muted, Toggle, textSize: RowText);
        menu.SoundOffButton.SetActive(false);
        menu.SoundNoDeviceButton = Button(content, "SoundNoDevice", "SOUND: OFF (NO DEVICE)", DrawerRow(0), Plate, Muted, menu.SoundButton, textSize: RowText);
        menu.SoundNoDeviceButton.SetActive(false);
        menu.ComputerNormalButton = Button(content, "ComputerNormal", "COMPUTER: NORMAL", DrawerRow(1), Plate, Ink, menu.ToggleDifficulty, textSize: RowText);
        menu.ComputerHardButton = Button(content, "ComputerHard", "COMPUTER: HARD", DrawerRow(1), Plate, Ink, menu.ToggleDifficulty, textSize: RowText);
        menu.ComputerHardButton.SetActive(false);
        Button(content, "Info", "INFORMATION", DrawerRow(2), Plate, Ink, menu.Info, textSize: RowText);
        Button(content, "Feedback", "FEEDBACK", DrawerRow(3), Plate, Ink, menu.Feedback, textSize: RowText);
        Button(content, "Privacy", "PRIVACY", DrawerRow(4), Plate, Ink, menu.PrivacyPolicy, textSize: RowText);
        Button(content, "Terms", "TERMS", DrawerRow(5), Plate, Ink, menu.TermsAndConditions, textSize: RowText);
    }

    // Six controls 84 apart between the title's foot (y 610) and PLAY's top (y 65), one caption
    // size for all; the longest caption, "COMPUTER: NORMAL", keeps the label margin at that size.
    private const int DrawerRows = 6;
    private const float RowStep = 84;
    private const float RowHeight = 76;
    private const float RowText = 34;
    private const float DrawerHeight = (DrawerRows - 1) * RowStep + RowHeight + 24;
    private const float RowWidth = 440;
    private const float DrawerWidth = 480;
    private const float DrawerY = 595 - DrawerHeight / 2;
    private static readonly System.Numerics.Vector2 DrawerIn = new(540 + DrawerWidth / 2, DrawerY);
    // Shown, it ends the screen margin inside the right edge, under the settings control's edge.
    private static readonly System.Numerics.Vector2 DrawerOut = new(540 - ScreenMargin - DrawerWidth / 2, DrawerY);

    // A control's place in the drawer, counted from its top.
    private static Box DrawerRow(int row) => At(0, ((DrawerRows - 1) / 2f - row) * RowStep).Sized(RowWidth, RowHeight);

    /// <summary>A panel in place of the home panel: a heading, its content, and BACK at the foot.</summary>
    private static GameObject ListPanel(GameObject canvas, string name, string heading, Action back)
    {
        var panel = Stretch(Node(name, canvas, WholeCanvas, active: false));
        // Dark enough for light text on the paper and pastel backgrounds too.
        AddImage(panel, new Color(0, 0, 0, 0.6f), blocksTouches: true);
        Label(panel, "Heading", heading, At(0, 560).Sized(1000, 120), textSize: 90, Ink);
        Button(panel, "Back", "BACK", At(0, -680).Sized(400, 120), Plate, Ink, back, textSize: 52);
        return panel;
    }

    /// <summary>A grid of entries laid out by its flexible grid controller, in a box of the given size.</summary>
    private static GameObject EntryGrid(GameObject panel, int columns, Box box)
    {
        var entries = Node("Entries", panel, box);
        var grid = entries.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        var sizer = entries.AddComponent<UIFlexibleGridController>();
        sizer.Container = entries.Transform;
        sizer.Grid = grid;
        return entries;
    }

    private static void BuildThemes(GameObject canvas, MenuScreen menu)
    {
        var panel = ListPanel(canvas, "ThemePanel", "THEMES", menu.Back);
        menu.ThemePanel = panel;
        // Cells come out b / 1.25 by b - 13 with b a third of the height: 272 x 327.
        var entries = EntryGrid(panel, columns: 3, At(0, -20).Sized(836, 1020));
        var badges = new GameObject[Themes.ThemeCount];
        var marks = new GameObject[Themes.ThemeCount];
        for (var t = 1; t <= Themes.ThemeCount; t++)
        {
            var no = t;
            var entry = Button(entries, "Theme" + t, "", At(0, 0).Sized(272, 327), Plate, Ink, () => menu.ThemeNo(no));
            // Each theme as it looks: its background with its own marks on it.
            var art = Resources.LoadSprite(Themes.BackgroundFor(t));
            AddImage(Node("Picture", entry, At(0, 30).Sized(232, 232)), art is null ? Tile : Color.White, art ?? Rounded);
            var x = Resources.LoadSprite("X" + t);
            var o = Resources.LoadSprite("O" + t);
            AddImage(Node("X", entry, At(-55, 30).Sized(100, 100)), x is null ? XColor : Color.White, x ?? Cross);
            AddImage(Node("O", entry, At(55, 30).Sized(100, 100)), o is null ? OColor : Color.White, o ?? Ring);
            Label(entry, "Name", ThemeNames[t - 1], At(0, -125).Sized(272 - 2 * LabelMargin, 60), textSize: 36, Ink);
            badges[t - 1] = VideoBadge(entry, 95, 130);
            marks[t - 1] = CurrentMark(entry, 95, 130);
        }
        menu.ThemeVideoBadges = badges;
        menu.ThemeInUseMarks = marks;
        Button(panel, "Next", "GRIDS", At(0, -530).Sized(400, 120), Plate, Ink, menu.Done, textSize: 52);
    }

    private static readonly string[] ThemeNames = ["NEON", "CONTRAST", "PAPER", "CHALK", "PASTEL", "WOOD"];

    private static void BuildGrids(GameObject canvas, MenuScreen menu)
    {
        var panel = ListPanel(canvas, "GridPanel", "GRIDS", menu.Back);
        menu.GridPanel = panel;
        // b is half the height: cells of 360 x 437.
        var entries = EntryGrid(panel, columns: 2, At(0, 0).Sized(730, 900));
        var badges = new GameObject[4];
        var marks = new GameObject[4];
        for (var g = 1; g <= 4; g++)
        {
            var no = g;
            var size = g + 2;
            var entry = Button(entries, "Grid" + g, "", At(0, 0).Sized(360, 437), Plate, Ink, () => menu.GridNo(no));
            Label(entry, "Size", $"{size} x {size}", At(0, 60).Sized(360 - 2 * LabelMargin, 120), textSize: 96, Ink);
            Label(entry, "Mode", g <= 2 ? "vs computer" : "2 players", At(0, -70).Sized(360 - 2 * LabelMargin, 70), textSize: 48, Muted);
            badges[g - 1] = VideoBadge(entry, 130, 170);
            marks[g - 1] = CurrentMark(entry, 130, 170);
        }
        menu.GridVideoBadges = badges;
        menu.GridInUseMarks = marks;
    }

    /// <summary>The mark on an entry that a short video comes first.</summary>
    private static GameObject VideoBadge(GameObject entry, float x, float y)
    {
        var badge = Node("VideoBadge", entry, At(x, y).Sized(110, 60));
        AddImage(badge, Accent, Pill);
        Label(badge, "Text", "VIDEO", At(0, 0).Sized(100, 50), textSize: 30, Night);
        return badge;
    }

    /// <summary>The mark on the entry in use, where its video badge would be: that one needs no video.</summary>
    private static GameObject CurrentMark(GameObject entry, float x, float y)
    {
        var mark = Node("CurrentMark", entry, At(x, y).Sized(130, 60), active: false);
        AddImage(mark, Ink, Pill);
        Label(mark, "Text", "IN USE", At(0, 0).Sized(120, 50), textSize: 30, Night);
        return mark;
    }

    // The information panel, from the top: the name and version, the rules, the keys in two
    // columns and the credits; CONTINUE at the foot. Its smallest words, 36 units, are 18 pixels
    // in the default window.
    private const float InfoWidth = 960;
    private const float InfoHeight = 1580;
    private const float InfoLine = 50;
    private const float InfoText = 36;

    private static void BuildInfo(GameObject canvas, MenuScreen menu)
    {
        var info = Blocker(canvas, "InfoPanel", Dim, active: false);
        menu.InfoPanel = info;
        var dialog = Dialog(info, InfoWidth, InfoHeight);
        var y = InfoHeight / 2 - 90;
        Label(dialog, "Heading", "Knotwise", At(0, y).Sized(880, 110), textSize: 80, Accent);
        y -= 80;
        Label(dialog, "Version", InfoTexts.Version, At(0, y).Sized(880, 60), textSize: 40, Muted);
        y -= 75;
        string[] rules = ["Three in a row on 3 x 3 and 4 x 4,", "four in a row on 5 x 5 and 6 x 6.", "Play the computer or a friend."];
        for (var i = 0; i < rules.Length; i++, y -= InfoLine)
        {
            Label(dialog, "Rule" + (i + 1), rules[i], At(0, y).Sized(880, InfoLine), textSize: 38, Ink);
        }
        y -= 30;
        Label(dialog, "KeysHeading", "KEYS", At(0, y).Sized(880, 60), textSize: 40, Muted);
        y -= 62;
        var keys = InfoTexts.Shortcuts;
        for (var i = 0; i < keys.Length; i++, y -= 52)
        {
            // The keys end short of the middle, what they do starts just past it: the two
            // columns together sit about the middle.
            Label(dialog, "Key" + (i + 1), keys[i].Keys, At(-195, y).Sized(330, InfoLine), InfoText, Accent).Alignment = TextAlignment.Left;
            Label(dialog, "Does" + (i + 1), keys[i].Does, At(240, y).Sized(420, InfoLine), InfoText, Ink).Alignment = TextAlignment.Left;
        }
        y -= 30;
        Label(dialog, "CreditsHeading", "CREDITS", At(0, y).Sized(880, 60), textSize: 40, Muted);
        y -= 62;
        for (var i = 0; i < InfoTexts.Credits.Length; i++, y -= InfoLine)
        {
            Label(dialog, "Credit" + (i + 1), InfoTexts.Credits[i], At(0, y).Sized(880, InfoLine), InfoText, Ink);
        }
        Button(dialog, "Continue", "CONTINUE", At(0, -InfoHeight / 2 + 110).Sized(440, 120), Accent, Night, menu.Continue, textSize: 52);
    }

    private static void BuildFeedback(GameObject canvas, MenuScreen menu)
    {
        var panel = Blocker(canvas, "FeedbackPanel", Dim, active: false);
        menu.FeedbackPanel = panel;
        var mail = panel.AddComponent<SendMail>();
        var social = panel.AddComponent<FacebookAndTwitter>();
        var dialog = Dialog(panel, width: 880, height: 900);
        Label(dialog, "Heading", "Tell us what you think", At(0, 330).Sized(820, 100), textSize: 62, Ink);
        Button(dialog, "WriteToUs", "WRITE TO US", At(0, 160).Sized(560, 120), Accent, Night, mail.EmailUs, textSize: 52);
        Button(dialog, "Rate", "RATE", At(0, 10).Sized(560, 120), Accent, Night, mail.GiveStar, textSize: 52);
        Button(dialog, "Twitter", "TWITTER", At(-200, -140).Sized(360, 120), Plate, Ink, social.Twitter, textSize: 52);
        Button(dialog, "Facebook", "FACEBOOK", At(200, -140).Sized(360, 120), Plate, Ink, social.FacebookLike, textSize: 52);
        Button(dialog, "FeedbackClose", "CLOSE", At(0, -320).Sized(400, 120), Plate, Ink, mail.HidePanel, textSize: 52);
    }

    private static GameObject Confirm(GameObject canvas, string name, string line1, string line2, Action watch, Action back, out CanvasGroup group)
    {
        var panel = Blocker(canvas, name, Dim, active: false);
        group = panel.AddComponent<CanvasGroup>();
        var dialog = Dialog(panel, width: 880, height: 540);
        Label(dialog, "Line1", line1, At(0, 150).Sized(820, 90), textSize: 60, Ink);
        Label(dialog, "Line2", line2, At(0, 60).Sized(820, 80), textSize: 52, Ink);
        // The prompt goes as the video is asked for: what follows is the video, then the list.
        Button(dialog, "Watch", "WATCH", At(-200, -150).Sized(340, 120), Accent, Night, () =>
        {
            panel.SetActive(false);
            watch();
        });
        Button(dialog, "NotNow", "BACK", At(200, -150).Sized(340, 120), Plate, Ink, back);
        return panel;
    }

    private static void BuildExitPanels(GameObject canvas, MenuScreen menu)
    {
        var exit = Blocker(canvas, "ExitPanel", Dim, active: false);
        menu.ExitPanel = exit;
        // Built for two rows of games and their arrows; with no ad to make room for, the panel is
        // then as tall as the rows it shows need, and its top edge stays the native panel's, so
        // the one close control sits on the corner of either.
        var dialog = Dialog(exit, width: 900, height: ExitTop * 2);
        AtTop(Label(dialog, "Question", "Leave Knotwise?", At(0, 0).Sized(840, 100), textSize: 72, Ink).GameObject, 120);
        var games = MoreGamesList(dialog, "gamequit", "More games", x: 0, y: 0, rows: 2);
        AtTop(games, 185 + games.Transform.Size.Y / 2);
        AtBottom(Button(dialog, "Quit", "QUIT", At(-200, 0).Sized(340, 120), Leaving, Night, menu.Quit), 120);
        AtBottom(Button(dialog, "KeepPlaying", "PLAY ON", At(200, 0).Sized(340, 120), Accent, Night, menu.PlayMoreGames), 120);
        var art = dialog.Children.Where(static c => c.Name == "Art").ToArray();
        foreach (var plate in art)
        {
            AtTop(plate, dialog.Transform.Size.Y / 2);
        }
        var fit = dialog.AddComponent<Knotwise.Promo.PromoPanelFit>();
        fit.Pager = games.GetComponent<Knotwise.Promo.PromoPager>();
        fit.Grown = [dialog, .. art, games, fit.Pager!.Content!];
        fit.RowStep = GameCell.Y + GameSpacing.Y;
        fit.PagingStrip = ArrowsStrip;
        fit.BuiltRows = 2;
        fit.BuiltPaged = true;

        var native = Blocker(canvas, "NativeAdPanel", Dim, active: false);
        menu.NativeAdPanel = native;
        var ad = Dialog(native, width: 900, height: ExitTop * 2);
        Label(ad, "Question", "Leave Knotwise?", At(0, 430).Sized(840, 100), textSize: 72, Ink);
        menu.AdImage = Picture(ad, "AdImage", At(0, 150).Sized(800, 400));
        menu.AdIcon = Picture(ad, "AdIcon", At(-340, -120).Sized(110, 110));
        menu.AdChoices = Picture(ad, "AdChoices", At(410, 330).Sized(40, 40));
        menu.AdHeadline = Label(ad, "AdHeadline", "", At(60, -120).Sized(640, 80), textSize: 46, Ink);
        var cta = Button(ad, "AdCallToAction", "", At(0, -260).Sized(500, 110), Accent, Night, static () => { }, textSize: 46);
        menu.AdCallToAction = cta.GetComponentInChildren<Text>(includeInactive: true);
        menu.AdCallToActionCaption = menu.AdCallToAction;
        Button(ad, "Quit", "QUIT", At(0, -430).Sized(340, 120), Leaving, Night, menu.Quit);

        // The one close control of both exit panels, over whichever is open.
        var close = Button(canvas, "ExitPanelClose", "X", At(390, ExitTop - 50).Sized(110, 110), Plate, Ink, menu.CloseExitPanel, textSize: 56);
        close.SetActive(false);
        menu.ExitPanelCloseButton = close;
    }

    // The top edge of both exit dialogs.
    private const float ExitTop = 550;
}

/// <summary>The controllers that live for the whole run; each scene that may come first makes them, and copies remove themselves.</summary>
internal static class RunLongControllers
{
    public static void Build()
    {
        new GameObject("FirebaseController").AddComponent<Knotwise.Services.FirebaseController>();
        // Those with an overlay span the window, so their overlay does too.
        var gameAds = Stretch(new GameObject("GameAds")).AddComponent<AdmobAds>();
        // The overlay while the game interstitial comes up.
        var cover = Blocker(gameAds.GameObject, "LoadingCanvas", Night, active: false);
        Label(cover, "Text", "Loading...", At(0, 0).Sized(800, 120), textSize: 70, Ink);
        gameAds.LoadingCanvas = cover;

        var homeAds = Stretch(new GameObject("HomeButtonAds")).AddComponent<InterstitialHomeButtonClickAd>();
        var wait = Blocker(homeAds.GameObject, "AdsLoadingCanvas", Night, active: false);
        wait.AddComponent<CanvasGroup>();
        Label(wait, "Text", "Loading ad...", At(0, 0).Sized(800, 120), textSize: 70, Ink);
        homeAds.AdsLoadingCanvas = wait;
        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        var manager = sound.AddComponent<SoundManager>();
        manager.gridcell.clip = Resources.LoadClip("gridcell");
        manager.lineconnect.clip = Resources.LoadClip("lineconnect");
        manager.Button.clip = Resources.LoadClip("Button");
        WithOverlay(Stretch(new GameObject("GridRewardedAds")).AddComponent<RewardVideoForGrid>());
        WithOverlay(Stretch(new GameObject("ThemeRewardedAds")).AddComponent<RewardVideoForTheme>());
        new GameObject("BannerAd").AddComponent<BannerAd>();
        new GameObject("GameAdds").AddComponent<AdsRunHolder>();
        new GameObject("DailyReminder").AddComponent<DailyReminderScript>();
        new GameObject("CrossPromotionAds").AddComponent<Knotwise.Promo.CrossPromotionAds>();
        new GameObject("QuitKey").AddComponent<QuitKey>();

        BuildInspector();

        var appOpen = Stretch(new GameObject("AppOpenAds")).AddComponent<AppOpenAds>();
        var resume = Blocker(appOpen.GameObject, "LoadingCanvas", Night, active: false);
        resume.AddComponent<CanvasGroup>();
        Label(resume, "Text", "Welcome back", At(0, 60).Sized(900, 120), textSize: 80, Ink);
        Label(resume, "Hint", "Loading ad...", At(0, -80).Sized(900, 90), textSize: 56, Muted);
        appOpen.loadingCanvas = resume;
    }

    /// <summary>The maintainer's inspector: two columns of small text over a dark sheet, shut until F2.</summary>
    private static void BuildInspector()
    {
        var inspector = Stretch(new GameObject("Inspector")).AddComponent<Inspector>();
        var panel = Blocker(inspector.GameObject, "InspectorPanel", new Color(0.02f, 0.03f, 0.06f, 0.97f), active: false);
        // 48 units clear of every edge; the value column starts 32 units after the labels end.
        var labels = Label(panel, "Labels", "", At(-232, 0).Sized(520, 1800), textSize: 27, Ink);
        labels.Alignment = TextAlignment.Left;
        var values = Label(panel, "Values", "", At(272, 0).Sized(440, 1800), textSize: 27, Accent);
        values.Alignment = TextAlignment.Left;
        inspector.Panel = panel;
        inspector.Labels = labels;
        inspector.Values = values;
    }

    /// <summary>The overlay a rewarded controller shows while the video the player asked for loads.</summary>
    private static void WithOverlay(RewardVideoController rewarded)
    {
        var wait = Blocker(rewarded.GameObject, "AdsLoadingCanvas", Night, active: false);
        wait.AddComponent<CanvasGroup>();
        Label(wait, "Text", "Loading video...", At(0, 0).Sized(800, 120), textSize: 70, Ink);
        rewarded.AdsLoadingCanvas = wait;
    }
}
