using System.Diagnostics.CodeAnalysis;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The first-launch screen: what the game keeps, the privacy policy and the terms, and PLAY.
/// Until PLAY has been pressed once the start-up stays switched off; afterwards the screen
/// hides itself before its first frame is drawn. Nothing about the player is asked for, written
/// or sent before PLAY: the ads, the configuration fetch and the analytics wait for <see cref="Given"/>.
/// </summary>
public sealed class ConsentHandler : Component
{
    public const int ConsentGiven = 1;

    /// <summary>The store key of the consent flag.</summary>
    public string ConsentKey = StoredKeys.Consent;
    public GameObject? LaunchAdCanvas;
    public GameObject? AppStartup;

    /// <summary>Whether the player has pressed PLAY on this screen, in this run or an earlier one.</summary>
    public static bool Given => Prefs.GetInt(StoredKeys.Consent) == ConsentGiven;

    /// <summary>
    /// Raised on the main thread when PLAY is pressed, after the flag is stored: what waited for
    /// the consent starts then. A subscriber leaves when its object is destroyed.
    /// </summary>
    public static event Action? Accepted;

    protected internal override void Awake()
    {
        if (Prefs.GetInt(ConsentKey) == ConsentGiven)
        {
            StartTheGame();
        }
    }

    public void PlayButtonClick()
    {
        // Written without a save of its own: the store is saved when the window goes or the game quits.
        Prefs.SetInt(ConsentKey, ConsentGiven);
        StartTheGame();
        Accepted?.Invoke();
        AdConventions.LogEvent("consent_screen_play_button_click");
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void OpenTermsOfServiceLink()
    {
        Application.OpenURL(InfoPages.Current.Terms);
        AdConventions.LogEvent("consent_screen_termsofservice_button_click");
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A control's handler, wired by the scene on this component like the others.")]
    public void OpenPrivacyPolicyLink()
    {
        Application.OpenURL(InfoPages.Current.PrivacyPolicy);
        AdConventions.LogEvent("consent_screen_privacypolicy_button_click");
    }

    private void StartTheGame()
    {
        LaunchAdCanvas?.SetActive(true);
        AppStartup?.SetActive(true);
        GameObject.SetActive(false);
    }
}
