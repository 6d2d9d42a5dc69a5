using Knotwise.Platform;

namespace Knotwise.Screens;

// The menu's shortcuts: Ctrl+N is PLAY (CONTINUE while a game is kept) and F1 the information
// panel, each only while the home panel is up with nothing over it, as its control is then;
// F1 on the information panel closes it again.
public sealed partial class MenuScreen
{
    private void Shortcuts()
    {
        if (KeysWait())
        {
            return;
        }
        if (Input.GetShortcut(Keys.N) && HomeUncovered())
        {
            Play();
        }
        else if (Input.GetKeyDown(Keys.F1))
        {
            if (IsShown(InfoPanel))
            {
                Continue();
            }
            else if (HomeUncovered())
            {
                Info();
            }
        }
    }

    // Not before the consent is given, nor over the launch ad's overlay or any wait for an ad,
    // nor while a granted pick moves the player on.
    private bool KeysWait() =>
        Prefs.GetInt(StoredKeys.Consent) == 0 || LaunchOverlayShown() || AdWaitShown() || _leavingList;

    private bool HomeUncovered() =>
        IsShown(HomePanel) && !IsShown(FeedbackPanel) && !IsShown(InfoPanel) && !IsShown(ExitPanel) && !IsShown(NativeAdPanel)
        && !IsShown(ThemePanel) && !IsShown(GridPanel) && !IsShown(ThemeConfirmPanel) && !IsShown(GridConfirmPanel);
}
