namespace Knotwise.Game;

/// <summary>
/// The window's title during and after a game, in the words the board uses: whose turn it is,
/// then who won. Constant texts, so a screen can name its title every frame without allocating.
/// </summary>
public static class WindowTitles
{
    public const string Plain = "Knotwise";
    public const string YourTurn = "Knotwise - Your turn";
    public const string ComputersTurn = "Knotwise - Computer's turn";
    public const string Player1Turn = "Knotwise - Player 1's turn";
    public const string Player2Turn = "Knotwise - Player 2's turn";
    public const string Player1Wins = "Knotwise - Player 1 wins";
    public const string Player2Wins = "Knotwise - Player 2 wins";
    public const string Drawn = "Knotwise - Game drawn";

    /// <summary>The title for a game as it stands: its result once there is one, else the player to move.</summary>
    public static string For(GameRound round)
    {
        if (round.Result is { } result)
        {
            return ForResult(result);
        }
        if (!round.IsOn || round.HasLeft || round.Info.GetCurrentPlayer() is not { } toMove)
        {
            return Plain;
        }
        // Against the computer the person is "you", as the board's title has it.
        var vsComputer = round.Info.Player1.PlayerIs == beings.AI || round.Info.Player2.PlayerIs == beings.AI;
        if (vsComputer)
        {
            return toMove.PlayerIs == beings.AI ? ComputersTurn : YourTurn;
        }
        return round.ToMove == GameInfo.Player1Number ? Player1Turn : Player2Turn;
    }

    /// <summary>The title for a result the game-over screen shows; a game given up before its end has none.</summary>
    public static string ForResult(string? result) => result switch
    {
        GameRound.Player1WinsResult => Player1Wins,
        GameRound.Player2WinsResult => Player2Wins,
        GameRound.DrawnResult => Drawn,
        _ => Plain,
    };
}
