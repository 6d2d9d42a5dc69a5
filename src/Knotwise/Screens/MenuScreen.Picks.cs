using System.Collections;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

// The theme and grid lists: a pick, its rewarded video, the marks of the entry in use and what
// happens once a pick is granted.
public sealed partial class MenuScreen
{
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

    public void CheckThemesVideoAdIconStatus() => SetBadges(ThemeVideoBadges, RewardVideoForTheme.SwitchValue == 1);

    public void CheckGridsVideoAdIconStatus() => SetBadges(GridVideoBadges, RewardVideoForGrid.SwitchValue == 1);

    /// <summary>
    /// Run once a pick is granted: a grid starts the game, a theme moves on to the grid list.
    /// It is the menu's own sequence, so it ends with the menu's scene.
    /// </summary>
    public IEnumerator AfterPickGranted()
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

    // The theme the game shows: what is stored, with none or an unknown one as theme 1.
    private static int CurrentTheme => Themes.ThemeFor(Prefs.GetInt(StoredKeys.Theme));

    private void ShowGridMarks()
    {
        CheckGridsVideoAdIconStatus();
        MarkCurrent(GridInUseMarks, GridVideoBadges, GridForPlay());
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

    private static void RemoveMainScriptReferenceFromWatchVideoScript()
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
}
