namespace Knotwise.Ads;

/// <summary>The log lines the game and home-button interstitials share.</summary>
internal static class InterstitialLines
{
    public const string Requesting = "interstitial ad requesting...";
    public const string Loaded = "interstitial ad loaded.";
    public const string LoadFailed = "interstitial ad request failed.";
}
