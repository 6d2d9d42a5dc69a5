/*
 * Checks that tapping Play replaces a stored grid or theme of 0 with 1 and opens scene 1, and that
 * ad units and host class names read from JSON fall back to their defaults entry by entry. Both
 * settings readers add a message to the caller's list for a bad entry and still return a usable
 * object.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Ads;

public class MenuPlayTests
{
    [Theory]
    // stored grid and theme, then what the game starts with
    [InlineData(0, 0, 1, 1)]
    [InlineData(3, 0, 3, 1)]
    [InlineData(0, 5, 1, 5)]
    public void PlayFillsInOnlyMissingChoicesThenOpensTheGame(int grid, int theme, int expectedGrid, int expectedTheme)
    {
        // Seeded before the host starts; 0 counts as a choice not made, so the row (3, 0) keeps
        // grid 3 and gets theme 1.
        var store = new KeyValueStore();
        store.SetInt("GridNo", grid);
        store.SetInt("ThemeNo", theme);
        using var host = new TestHost(TestHost.PastLaunch(store), scene: 0);
        host.Frames(1);
        host.Tap(host.Find("Play"));
        Assert.Equal((expectedGrid, expectedTheme), (host.Store.GetInt("GridNo"), host.Store.GetInt("ThemeNo")));
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        host.Frames(2);
        Assert.Equal(Knotwise.Game.WinLines.CellCount(expectedGrid), host.Board.CellCount);
    }
}

public class AdUnitSettingsTests
{
    [Fact]
    public void ReleaseUnitsComeFromTheSettingsAndBadOnesKeepTheirDefaults()
    {
        var problems = new List<string>();
        var units = Knotwise.Ads.AdUnits.FromSettings(
            """{ "ad-latency": 1, "release-units": { "game-interstitial": "unit/7", "banner": 5, "grid-rewarded": "" } }""", problems);
        var defaults = new Knotwise.Ads.AdUnits();
        Assert.Equal("unit/7", units.GameInterstitial);
        Assert.Equal(defaults.Banner, units.Banner);
        Assert.Equal(defaults.GridRewarded, units.GridRewarded);
        Assert.Equal(defaults.HomeButtonInterstitial, units.HomeButtonInterstitial);
        // The two rejected units are reported; the ad-latency key and the absent home-button unit
        // are not.
        Assert.Equal(2, problems.Count);

        // The list is appended to, not cleared: unparsable text adds one message, 2 + 1 = 3.
        Assert.Equal(defaults, Knotwise.Ads.AdUnits.FromSettings("{ nope", problems));
        Assert.Equal(3, problems.Count);
    }
}

public class HostSettingsTests
{
    [Fact]
    public void HostClassNamesComeFromTheSettingsWithDefaults()
    {
        var problems = new List<string>();
        var settings = HostSettings.FromSettings("""{ "host-classes": { "toast-helper": "org.example.Toast", "quit-helper": [] } }""", problems);
        Assert.Equal("org.example.Toast", settings.ToastHelperClass);
        Assert.Equal(HostSettings.Default.QuitHelperClass, settings.QuitHelperClass);
        Assert.Equal(HostSettings.Default.HostActivityClass, settings.HostActivityClass);
        // The array given for quit-helper is the one problem; the missing activity key just takes
        // its default.
        Assert.Single(problems);
    }
}
