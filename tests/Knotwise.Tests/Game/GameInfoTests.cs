using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

public class GameInfoTests
{
    [Fact]
    public void AWinCountsForBothPlayersAndScoresOnlyTheWinner()
    {
        var info = new GameInfo();
        info.player1.score = 7;
        info.GameWon(GameInfo._PLAYER2);
        Assert.Equal((1, 1, 10), (info.player2.won, info.player2.totalGames, info.player2.score));
        Assert.Equal((1, 1, 7, 0), (info.player1.lost, info.player1.totalGames, info.player1.score, info.player1.won));
    }

    [Fact]
    public void ADrawGivesBothPlayersFive()
    {
        var info = new GameInfo();
        info.GameDrawn();
        foreach (var p in new[] { info.player1, info.player2 })
        {
            Assert.Equal((1, 1, 5), (p.drawn, p.totalGames, p.score));
        }
    }

    [Fact]
    public void ConstructionAndTurnStates()
    {
        var info = new GameInfo();
        Assert.Equal(("Player One", beings.Human, pieces.O), (info.player1.PlayerName, info.player1.PlayerIs, info.player1.PlayingAs));
        Assert.Equal(("Player Two", beings.AI, pieces.X), (info.player2.PlayerName, info.player2.PlayerIs, info.player2.PlayingAs));
        Assert.Null(info.GetCurrentPlayer());
        info.StartPlaying();
        Assert.Same(info.player1, info.GetCurrentPlayer());
        info.state = GameInfo.GameStates.playing_plr2;
        Assert.Same(info.player2, info.GetCurrentPlayer());
    }

    [Fact]
    public void InvalidValuesAreLoggedAndIgnored()
    {
        using var host = new TestHost();
        var info = new GameInfo();
        info.SetPlayer(2, beings.Human, "Nobody", pieces.X);
        info.GameWon(-1);
        Assert.Equal(pieces.X, info.GetPlayerPiece(5));
        Assert.Null(info.GetPlayer(2));
        Assert.Contains("ERROR: SetPlayer passed invalid player number: 2", host.Log.Lines);
        Assert.Contains("ERROR: SetPlayer passed invalid player number: -1", host.Log.Lines);
        Assert.Contains("Invalid PlayerNum in GetPlayerPiece()", host.Log.Lines);
        Assert.Equal(("Player One", 0, 0), (info.player1.PlayerName, info.player1.totalGames, info.player2.totalGames));

        // Values outside the enumerations leave the piece and the kind in place.
        info.SetPlayer(0, (beings)7, "P", (pieces)9);
        Assert.Equal((beings.Human, pieces.O, "P"), (info.player1.PlayerIs, info.player1.PlayingAs, info.player1.PlayerName));
    }
}
