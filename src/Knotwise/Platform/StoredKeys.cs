namespace Knotwise.Platform;

/// <summary>
/// The names under which the game keeps its values in the key-value store, in one place so that
/// no part of the game refers to another only to read a key. The texts are what players' stored
/// files hold; never change one.
/// </summary>
public static class StoredKeys
{
    // Board and look
    /// <summary>The board in use: 1 = 3 x 3, 2 = 4 x 4, 3 = 5 x 5, 4 = 6 x 6.</summary>
    public const string Grid = "GridNo";
    /// <summary>The theme in use, 1 to 6.</summary>
    public const string Theme = "ThemeNo";
    /// <summary>The computer's strength: 0 normal, 1 hard.</summary>
    public const string Difficulty = "AIDifficulty";

    // Counts and the rating prompt
    public const string TotalGames = "TotalGames";
    /// <summary>1 once the player was sent to rate the game; the prompt is not shown again.</summary>
    public const string RateUs = "RateUs";
    public const string SingleXWins = "SingleXWins";
    public const string SingleOWins = "SingleOWins";
    public const string TwoPlayerXWins = "TwoPlayerXWins";
    public const string TwoPlayerOWins = "TwoPlayerOWins";

    // Sound
    public const string Mute = "MutePreference";
    public const string Music = "MusicPreference";

    // The player's consent, and the daily reminder (kept under the game's own identifier, so a fresh install schedules again)
    public const string Consent = "knotwiseconcentpref";
    public const string ReminderScheduled = Application.identifier;

    // Switches the remote configuration writes
    public const string LaunchAdSwitch = "LaunchAdStatusInRemoteConfig";
    /// <summary>The launch ad's countdown in seconds; the home-button ad's wait reads it too.</summary>
    public const string LaunchAdTimeout = "LaunchAdTimeoutInRemoteConfig";
    public const string BannerAdSwitch = "BannerAdStatusInRemoteConfig";
    public const string HomeButtonAdSwitch = "InterstitialHomeButtonClickAdStatusInRemoteConfig";
    public const string NativeAdSwitch = "NativeAdStatusInRemoteConfig";
    public const string AppOpenAdSwitch = "AppResumeAppOpenAdStatusInRemoteConfig";
    public const string ThemeVideoSwitch = "rewarded_video_theme";
    public const string GridVideoSwitch = "rewarded_video_grid";

    // Revenue not yet reported, and the cross-promotion video's turn
    public const string RevenueCache = "Cache";
    public const string NextGameIndex = "NextGameIndex";
}
