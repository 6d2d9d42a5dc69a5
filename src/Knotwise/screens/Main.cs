using System.Collections;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>The menu of scene 0: for now, its play control and what a granted grid or theme goes on with.</summary>
public sealed class Main : Component
{
    public GameObject? ThemePanel;
    public GameObject? GridPanel;
    /// <summary>The video badges on the grid entries.</summary>
    public GameObject[] GridsWatchVideoImageArray = [];

    private readonly WaitForSeconds _beforeGame = new(0.5f);
    private readonly WaitForSeconds _beforeGrids = new(0.2f);

    public void Play()
    {
        // A first game without a choice is the 3 x 3 board in theme 1.
        if (Prefs.GetInt(GUIHandler.GridKey) == 0)
        {
            Prefs.SetInt(GUIHandler.GridKey, 1);
            Prefs.Save();
        }
        if (Prefs.GetInt(GUIHandler.ThemeKey) == 0)
        {
            Prefs.SetInt(GUIHandler.ThemeKey, 1);
            Prefs.Save();
        }
        SceneManager.LoadScene(1);
    }

    /// <summary>
    /// Run once a pick is granted: a grid starts the game, a theme moves on to the grid list.
    /// It is the menu's own sequence, so it ends with the menu's scene.
    /// </summary>
    public IEnumerator okwaitnow()
    {
        if (IsShown(GridPanel))
        {
            yield return _beforeGame;
            SceneManager.LoadScene(1);
            RemoveMainScriptReferenceFromWatchVideoScript();
        }
        if (IsShown(ThemePanel))
        {
            yield return _beforeGrids;
            ThemePanel?.SetActive(false);
            GridPanel?.SetActive(true);
            CheckGridsVideoAdIconStatus();
        }
    }

    public void CheckGridsVideoAdIconStatus() => SetGridsVideoAdIconStatus(RewardVideoForGrid.SwitchValue == 1);

    private void SetGridsVideoAdIconStatus(bool status)
    {
        foreach (var badge in GridsWatchVideoImageArray)
        {
            if (badge is { IsDestroyed: false })
            {
                badge.SetActive(status);
            }
        }
    }

    private void RemoveMainScriptReferenceFromWatchVideoScript()
    {
        if (RewardVideoForTheme.instance is { mainScript: not null } theme)
        {
            theme.mainScript = null;
        }
        if (RewardVideoForGrid.instance is { mainScript: not null } grid)
        {
            grid.mainScript = null;
        }
    }

    // A panel of an unloaded scene counts as not shown.
    private static bool IsShown(GameObject? panel) => panel is { IsDestroyed: false, ActiveSelf: true };
}
