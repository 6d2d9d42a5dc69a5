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
        var store = new KeyValueStore();
        store.SetInt("GridNo", grid);
        store.SetInt("ThemeNo", theme);
        using var host = new TestHost(store, scene: 0);
        host.Frames(1);
        host.Tap(host.Find("Play"));
        Assert.Equal((expectedGrid, expectedTheme), (host.Store.GetInt("GridNo"), host.Store.GetInt("ThemeNo")));
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        host.Frames(2);
        Assert.Equal(Knotwise.Game.WinLines.CellCount(expectedGrid), host.Board.BOARDDIMENSIONS);
    }
}
