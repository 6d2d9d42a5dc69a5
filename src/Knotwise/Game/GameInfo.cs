using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>The state of the game in progress: whose turn it is and the two players.</summary>
public sealed class GameInfo
{
    public enum GameStates
    {
        inGUI = 0,
        playing_plr1 = 1,
        playing_plr2 = 2,
    }

    public const int _PLAYER1 = 0;
    public const int _PLAYER2 = 1;

    private const string InvalidPlayerLine = "ERROR: SetPlayer passed invalid player number: ";

    public GameStates _state = GameStates.inGUI;
    public Player player1;
    public Player player2;

    public GameInfo()
    {
        player1 = new Player { PlayerIs = beings.Human, PlayerName = "Player One", PlayingAs = pieces.O };
        player2 = new Player { PlayerIs = beings.AI, PlayerName = "Player Two", PlayingAs = pieces.X };
    }

    public GameStates state
    {
        get => _state;
        set => _state = value;
    }

    public Player? GetPlayer(int playerNum) => playerNum switch
    {
        _PLAYER1 => player1,
        _PLAYER2 => player2,
        _ => null,
    };

    public void StartPlaying() => _state = GameStates.playing_plr1;

    /// <summary>The player to move, or none outside a game.</summary>
    public Player? GetCurrentPlayer() => _state switch
    {
        GameStates.playing_plr1 => player1,
        GameStates.playing_plr2 => player2,
        _ => null,
    };

    public pieces GetPlayerPiece(int playerNum)
    {
        var player = GetPlayer(playerNum);
        if (player is null)
        {
            Log.Write("Invalid PlayerNum in GetPlayerPiece()");
            return pieces.X;
        }
        return player.PlayingAs;
    }

    public void SetPlayer(int playerNum, beings playeris, string playerName, pieces piece)
    {
        var player = GetPlayer(playerNum);
        if (player is null)
        {
            Log.Write(InvalidPlayerLine + playerNum);
            return;
        }
        player.PlayerIs = playeris;
        player.PlayerName = playerName;
        player.PlayingAs = piece;
    }

    internal void UpdatePlayerScore(int playerNum, int score)
    {
        var player = GetPlayer(playerNum);
        if (player is null)
        {
            Log.Write(InvalidPlayerLine + playerNum);
            return;
        }
        player.score = score;
    }

    public void GameWon(int playerNum)
    {
        var winner = GetPlayer(playerNum);
        if (winner is null)
        {
            Log.Write(InvalidPlayerLine + playerNum);
            return;
        }
        var loser = playerNum == _PLAYER1 ? player2 : player1;
        winner.won++;
        winner.totalGames++;
        UpdatePlayerScore(playerNum, 10);
        loser.lost++;
        loser.totalGames++;
    }

    public void GameDrawn()
    {
        player1.drawn++;
        player1.totalGames++;
        UpdatePlayerScore(_PLAYER1, 5);
        player2.drawn++;
        player2.totalGames++;
        UpdatePlayerScore(_PLAYER2, 5);
    }
}
