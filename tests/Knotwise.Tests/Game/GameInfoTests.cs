/*
 * Checks how GameInfo keeps scores, tells whose turn it is and treats values out of range. The
 * objects are built directly; a TestHost is needed only where log messages are read.
 */
using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

public class GameInfoTests
{
    [Fact]
    public void AWinCountsForBothPlayersAndScoresOnlyTheWinner()
    {
        var info = new GameInfo();
        // A score to start from shows that losing takes nothing away: player one stays at 7 while
        // player two goes from 0 to 10.
        info.Player1.Score = 7;
        info.GameWon(GameInfo.Player2Number);
        Assert.Equal((1, 1, 10), (info.Player2.Won, info.Player2.TotalGames, info.Player2.Score));
        Assert.Equal((1, 1, 7, 0), (info.Player1.Lost, info.Player1.TotalGames, info.Player1.Score, info.Player1.Won));
    }

    [Fact]
    public void ADrawGivesBothPlayersFive()
    {
        var info = new GameInfo();
        info.GameDrawn();
        // A draw is worth 5 points to each, half a win, and counts as a game for both.
        foreach (var p in new[] { info.Player1, info.Player2 })
        {
            Assert.Equal((1, 1, 5), (p.Drawn, p.TotalGames, p.Score));
        }
    }

    [Fact]
    public void ConstructionAndTurnStates()
    {
        var info = new GameInfo();
        Assert.Equal(("Player One", beings.Human, pieces.O), (info.Player1.PlayerName, info.Player1.PlayerIs, info.Player1.PlayingAs));
        Assert.Equal(("Player Two", beings.AI, pieces.X), (info.Player2.PlayerName, info.Player2.PlayerIs, info.Player2.PlayingAs));
        // Nobody is to move until StartPlaying, which gives player one the turn.
        Assert.Null(info.GetCurrentPlayer());
        info.StartPlaying();
        Assert.Same(info.Player1, info.GetCurrentPlayer());
        info.State = GameInfo.GameStates.Player2ToMove;
        Assert.Same(info.Player2, info.GetCurrentPlayer());
    }

    [Fact]
    public void InvalidValuesAreLoggedAndIgnored()
    {
        // GameInfo is given no log of its own; the messages arrive in this host's log, so it must
        // exist first.
        using var host = new TestHost();
        var info = new GameInfo();
        info.SetPlayer(2, beings.Human, "Nobody", pieces.X);
        info.GameWon(-1);
        // An unknown number gets X as its piece, but null as its player.
        Assert.Equal(pieces.X, info.GetPlayerPiece(5));
        Assert.Null(info.GetPlayer(2));
        Assert.Contains("ERROR: SetPlayer passed invalid player number: 2", host.Log.Lines);
        Assert.Contains("ERROR: SetPlayer passed invalid player number: -1", host.Log.Lines);
        Assert.Contains("Invalid PlayerNum in GetPlayerPiece()", host.Log.Lines);
        Assert.Equal(("Player One", 0, 0), (info.Player1.PlayerName, info.Player1.TotalGames, info.Player2.TotalGames));

        // Values outside the enumerations leave the piece and the kind in place.
        info.SetPlayer(0, (beings)7, "P", (pieces)9);
        Assert.Equal((beings.Human, pieces.O, "P"), (info.Player1.PlayerIs, info.Player1.PlayingAs, info.Player1.PlayerName));
    }
}
