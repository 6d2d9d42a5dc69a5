namespace Knotwise.Game;

/// <summary>One side of the game in progress, with its counters for this visit to the game screen.</summary>
public sealed class Player
{
    public bool _isX;
    public string _name = "";
    public bool _isHuman;
    /// <summary>Points of the last finished game of this visit: 10 for a win, 5 for a draw.</summary>
    public int score;
    public int won;
    public int lost;
    public int drawn;
    public int totalGames;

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

    public string PlayerName
    {
        get => _name;
        set => _name = value;
    }
}
