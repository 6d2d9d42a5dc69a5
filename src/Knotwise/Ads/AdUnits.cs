/*
 * Holds one immutable set of ad unit names, starting from built-in defaults and optionally
 * overlaid with values from a settings document. Parsing returns a new set and leaves the shared
 * one alone, so a caller must assign the result to Current for it to take effect.
 */
using Knotwise.Platform;

namespace Knotwise.Ads;

/// <summary>The release units of every placement: build settings, with our own defaults.</summary>
public sealed record AdUnits
{
    /// <summary>
    /// Replaced as a whole, since the units are init-only; a string read from it earlier does not
    /// follow a later assignment.
    /// </summary>
    public static AdUnits Current { get; set; } = new();

    public string LaunchInterstitial { get; init; } = "knotwise/launch-interstitial";
    public string AppOpen { get; init; } = "knotwise/app-open";
    public string GameInterstitial { get; init; } = "knotwise/game-interstitial";
    public string HomeButtonInterstitial { get; init; } = "knotwise/home-button-interstitial";
    public string Banner { get; init; } = "knotwise/banner";
    public string GameNative { get; init; } = "knotwise/game-native";
    public string ExitPanelNative { get; init; } = "knotwise/exit-panel-native";
    public string GridRewarded { get; init; } = "knotwise/grid-rewarded";
    public string ThemeRewarded { get; init; } = "knotwise/theme-rewarded";

    /// <summary>
    /// The units under "release-units" in a settings document, each by its placement's name
    /// ("game-interstitial", "banner", ...); a missing or unusable one keeps its default.
    /// </summary>
    public static AdUnits FromSettings(string json, List<string> problems)
    {
        var values = SettingsDocument.Strings(json, "release-units", problems);
        // A default instance supplies the fallbacks, so the default names stay written once, in
        // the property initialisers.
        var units = new AdUnits();
        // Looks up by exact key: with only "banner" among the values, Banner changes and the other
        // eight keep their defaults. A new placement needs its own line below, or settings cannot
        // reach it.
        string Unit(string name, string fallback) => values.TryGetValue(name, out var unit) ? unit : fallback;
        return new AdUnits
        {
            LaunchInterstitial = Unit("launch-interstitial", units.LaunchInterstitial),
            AppOpen = Unit("app-open", units.AppOpen),
            GameInterstitial = Unit("game-interstitial", units.GameInterstitial),
            HomeButtonInterstitial = Unit("home-button-interstitial", units.HomeButtonInterstitial),
            Banner = Unit("banner", units.Banner),
            GameNative = Unit("game-native", units.GameNative),
            ExitPanelNative = Unit("exit-panel-native", units.ExitPanelNative),
            GridRewarded = Unit("grid-rewarded", units.GridRewarded),
            ThemeRewarded = Unit("theme-rewarded", units.ThemeRewarded),
        };
    }
}
