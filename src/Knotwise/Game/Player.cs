namespace Knotwise.Game;

/// <summary>One side of the game in progress, with its counters for this visit to the game screen.</summary>
public sealed class Player
{
    private bool _isX;
    private bool _isHuman;
    /// <summary>Points of the last finished game of this visit: 10 for a win, 5 for a draw.</summary>
    public int Score;
    public int Won;
    public int Lost;
    public int Drawn;
    public int TotalGames;

    public pieces PlayingAs
    {
        get => _isX ? pieces.X : pieces.O;
        set
        {
            if (value == pieces.X)
            {
                _isX = true;
            }
            else if (value == pieces.O)
            {
                _isX = false;
            }
        }
    }

    public beings PlayerIs
    {
        get => _isHuman ? beings.Human : beings.AI;
        set
        {
            if (value == beings.Human)
            {
                _isHuman = true;
            }
            else if (value == beings.AI)
            {
                _isHuman = false;
            }
        }
    }

    public string PlayerName { get; set; } = "";
}
