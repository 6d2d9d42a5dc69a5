using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>The menu of scene 0: for now, its play control.</summary>
public sealed class Main : Component
{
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
}
