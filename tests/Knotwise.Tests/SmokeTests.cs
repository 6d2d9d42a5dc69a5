/*
 * Plays one exchange on grid 1: a tap puts X in cell 0, and after a second of manual clock time
 * exactly one O stands and the state is playing_plr1.
 */
using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests;

public class SmokeTests
{
    [Fact]
    public void HumanMarkThenComputerReplies()
    {
        using var host = TestHost.Game(1);
        Assert.True(host.Board.isBoardInitialised);
        host.TapCell(0);
        Assert.Equal(GridCellScript.CellStates.X, host.Cell(0));
        host.Advance(1.0);
        var os = 0;
        for (var i = 0; i < 9; i++) if (host.Cell(i) == GridCellScript.CellStates.O) os++;
        Assert.Equal(1, os);
        Assert.Equal(GameInfo.GameStates.playing_plr1, host.Screen.gInfo.state);
    }
}
