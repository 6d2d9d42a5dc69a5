/*
 * Keeps the two players of a game and a state that says whose turn it is. Players are looked up by
 * number, 0 or 1, and the setters and counters go through that lookup, logging a bad number
 * instead of throwing. Recording a win or a draw moves the counters but leaves the state alone, so
 * GameRound sets NotPlaying itself right afterwards.
 */
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>The state of the game in progress: whose turn it is and the two players.</summary>
public sealed class GameInfo
{
    public enum GameStates
    {
        /// <summary>No game is on: before the first one, or once one has ended.</summary>
        NotPlaying = 0,
        Player1ToMove = 1,
        Player2ToMove = 2,
    }

    /// <summary>
    /// Player numbers start at 0 while the to-move states start at 1, so the two can't be cast into
    /// each other.
    /// </summary>
    public const int Player1Number = 0;
    public const int Player2Number = 1;

    private const string InvalidPlayerLine = "ERROR: SetPlayer passed invalid player number: ";

    private readonly Action<string> _log;

    public Player Player1 { get; }
    public Player Player2 { get; }

    public GameStates State { get; set; } = GameStates.NotPlaying;

    public GameInfo()
        : this(Log.Write)
    {
    }

    /// <summary>A game that writes its complaints about bad player numbers to <paramref name="log"/>.</summary>
    public GameInfo(Action<string> log)
    {
        _log = log;
        // These pieces hold until SetPlayer replaces them; GameRound.SetPlayers gives player 1 X
        // and player 2 O.
        Player1 = new Player { PlayerIs = beings.Human, PlayerName = "Player One", PlayingAs = pieces.O };
        Player2 = new Player { PlayerIs = beings.AI, PlayerName = "Player Two", PlayingAs = pieces.X };
    }

    /// <summary>
    /// Any number but 0 or 1 gives null, which callers have to check.
    /// </summary>
    public Player? GetPlayer(int playerNum) => playerNum switch
    {
        Player1Number => Player1,
        Player2Number => Player2,
        _ => null,
    };

    public void StartPlaying() => State = GameStates.Player1ToMove;

    /// <summary>The player to move, or none outside a game.</summary>
    public Player? GetCurrentPlayer() => State switch
    {
        GameStates.Player1ToMove => Player1,
        GameStates.Player2ToMove => Player2,
        _ => null,
    };

    public pieces GetPlayerPiece(int playerNum)
    {
        var player = GetPlayer(playerNum);
        if (player is null)
        {
            // X is also a valid player's answer, so only this log line tells a bad number apart.
            _log("Invalid PlayerNum in GetPlayerPiece()");
            return pieces.X;
        }
        return player.PlayingAs;
    }

    public void SetPlayer(int playerNum, beings playeris, string playerName, pieces piece)
    {
        var player = GetPlayer(playerNum);
        if (player is null)
        {
            _log(InvalidPlayerLine + playerNum);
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
            _log(InvalidPlayerLine + playerNum);
            return;
        }
        // Assigned, not added: a second win sets 10 again.
        player.Score = score;
    }

    /// <summary>
    /// Each call counts one more game, so call it once per finished game. The loser's score is left
    /// as it was.
    /// </summary>
    public void GameWon(int playerNum)
    {
        var winner = GetPlayer(playerNum);
        if (winner is null)
        {
            _log(InvalidPlayerLine + playerNum);
            return;
        }
        // The null check has left only 0 and 1, so a winner of 1 makes Player1 the loser.
        var loser = playerNum == Player1Number ? Player2 : Player1;
        winner.Won++;
        winner.TotalGames++;
        UpdatePlayerScore(playerNum, 10);
        loser.Lost++;
        loser.TotalGames++;
    }

    public void GameDrawn()
    {
        Player1.Drawn++;
        Player1.TotalGames++;
        UpdatePlayerScore(Player1Number, 5);
        Player2.Drawn++;
        Player2.TotalGames++;
        UpdatePlayerScore(Player2Number, 5);
    }
}
