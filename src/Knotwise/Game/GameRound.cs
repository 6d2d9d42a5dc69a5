namespace Knotwise.Game;

/// <summary>
/// The game in progress as rules, without the engine: the players and whose turn it is, the
/// marks in the order they were placed (what the key O takes back), the result once there is
/// one, and the kept game it becomes between runs. Cells are numbers here; the screen shows them.
/// </summary>
public sealed class GameRound
{
    public const string Player1WinsResult = "player1 wins";
    public const string Player2WinsResult = "player2 wins";
    public const string DrawnResult = "GAME DRAWN!";

    /// <summary>How a board stands after a mark.</summary>
    public enum Outcome
    {
        On = 0,
        OWins = BoardManager.OCell,
        XWins = BoardManager.XCell,
        Drawn = 3,
    }

    /// <summary>One placed mark: its cell, the player number (0 or 1) who placed it, and whether a person did.</summary>
    public readonly record struct PlacedMark(int Cell, int Player, bool ByHuman);

    private readonly List<PlacedMark> _marks = new(36);
    private bool _handedOver;

    /// <summary>A game with no one set up yet; complaints about bad player numbers go to <paramref name="log"/>.</summary>
    public GameRound(Action<string> log)
    {
        Info = new GameInfo(log);
    }

    public GameInfo Info { get; }

    /// <summary>The marks of the game in progress, oldest first.</summary>
    public IReadOnlyList<PlacedMark> Marks => _marks;

    public bool IsOn => Info.State != GameInfo.GameStates.NotPlaying;

    /// <summary>The player number to move; player 1 once the game is over.</summary>
    public int ToMove => Info.State == GameInfo.GameStates.Player2ToMove ? GameInfo.Player2Number : GameInfo.Player1Number;

    /// <summary>
    /// What the game-over screen gets, fixed the moment the game is won or drawn, whatever the
    /// player does during the win display; null while there is none.
    /// </summary>
    public string? Result { get; private set; }

    /// <summary>Set once the player leaves for the game-over screen: the game is given up, nothing is kept.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>Whether an unfinished game of this grid number is a game the screen can show.</summary>
    public static bool IsKnownGrid(int grid) => grid is >= 1 and <= 4;

    /// <summary>The computer plays on 3 x 3 and 4 x 4 only.</summary>
    public static bool ComputerPlays(int grid) => grid is 1 or 2;

    /// <summary>
    /// Judges a board of cells (<see cref="BoardManager.EmptyCell"/>, OCell, XCell) on a grid
    /// number: the side of the last complete line in table order wins, a full board without one
    /// is drawn. The last complete O and X lines (indexes into <see cref="WinLines.For"/>, -1 for
    /// none) are where the strike lines go.
    /// </summary>
    public static Outcome Judge(ReadOnlySpan<int> cells, int grid, out int oLine, out int xLine)
    {
        oLine = xLine = -1;
        var lines = WinLines.For(grid);
        var n = WinLines.CellCount(grid);
        ulong oBits = 0, xBits = 0;
        var empty = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == BoardManager.OCell)
            {
                oBits |= WinLines.Bit(i, n);
            }
            else if (cells[i] == BoardManager.XCell)
            {
                xBits |= WinLines.Bit(i, n);
            }
            else if (cells[i] == BoardManager.EmptyCell)
            {
                empty++;
            }
        }
        var result = Outcome.On;
        for (var i = 0; i < lines.Length; i++)
        {
            var mask = lines[i].Mask;
            if ((oBits & mask) == mask)
            {
                result = Outcome.OWins;
                oLine = i;
            }
            if ((xBits & mask) == mask)
            {
                result = Outcome.XWins;
                xLine = i;
            }
        }
        return result == Outcome.On && empty == 0 ? Outcome.Drawn : result;
    }

    /// <summary>A new game on a grid, player 1 (a person, X) to move against the computer where it plays, else against player 2.</summary>
    public void Begin(int grid)
    {
        SetPlayers(twoPlayers: !ComputerPlays(grid));
        Info.State = GameInfo.GameStates.Player1ToMove;
    }

    /// <summary>The players of a mode: player 1 a person with X, player 2 a person or the computer with O.</summary>
    public void SetPlayers(bool twoPlayers)
    {
        Info.SetPlayer(GameInfo.Player1Number, beings.Human, "Player 1", pieces.X);
        Info.SetPlayer(GameInfo.Player2Number, twoPlayers ? beings.Human : beings.AI, "Player 2", pieces.O);
    }

    /// <summary>Player 1 plays <paramref name="player1"/>, player 2 the other piece.</summary>
    public void SetPieces(pieces player1)
    {
        Info.Player1.PlayingAs = player1;
        Info.Player2.PlayingAs = player1 == pieces.X ? pieces.O : pieces.X;
    }

    /// <summary>A new game after a mode switch: no marks, player 1 to move.</summary>
    public void Restart()
    {
        _marks.Clear();
        Info.State = GameInfo.GameStates.Player1ToMove;
    }

    public void ClearMarks() => _marks.Clear();

    /// <summary>Notes a mark about to be placed by the player to move, for the key O.</summary>
    public void Record(int cell) =>
        _marks.Add(new PlacedMark(cell, ToMove, Info.GetCurrentPlayer() is { PlayerIs: beings.Human }));

    public void GiveTurnTo(int player) =>
        Info.State = player == GameInfo.Player1Number ? GameInfo.GameStates.Player1ToMove : GameInfo.GameStates.Player2ToMove;

    /// <summary>Passes the turn to the other player: the player number now to move, or -1 when the game has just ended.</summary>
    public int PassTurn()
    {
        if (!IsOn)
        {
            return -1;
        }
        var next = ToMove == GameInfo.Player1Number ? GameInfo.Player2Number : GameInfo.Player1Number;
        GiveTurnTo(next);
        return next;
    }

    /// <summary>Whether the key O would take anything back: a game is on and a person has made a mark in it.</summary>
    public bool CanTakeBack => IsOn && _marks.Exists(static m => m.ByHuman);

    /// <summary>
    /// Takes marks back, newest first, down to and including the last one a person made, and
    /// gives the turn back to that player: against the computer the computer's reply and the
    /// person's mark before it, between two players the last mark. The emptied cells go into
    /// <paramref name="emptied"/>, newest first. False, with nothing changed, when there is nothing to take back.
    /// </summary>
    public bool TakeBack(List<int> emptied)
    {
        emptied.Clear();
        if (!CanTakeBack)
        {
            return false;
        }
        PlacedMark mark;
        do
        {
            mark = _marks[^1];
            _marks.RemoveAt(_marks.Count - 1);
            emptied.Add(mark.Cell);
        }
        while (!mark.ByHuman);
        GiveTurnTo(mark.Player);
        return true;
    }

    /// <summary>The winning player number when X (or O) placed the last mark.</summary>
    public int WinnerFor(bool xPlacedLast) =>
        Info.GetPlayerPiece(GameInfo.Player1Number) == (xPlacedLast ? pieces.X : pieces.O)
            ? GameInfo.Player1Number
            : GameInfo.Player2Number;

    /// <summary>Who resigns with RESIGN: against the computer the person, whoever is to move; otherwise the player to move.</summary>
    public int Resigner()
    {
        var toMove = ToMove;
        var other = toMove == GameInfo.Player1Number ? GameInfo.Player2Number : GameInfo.Player1Number;
        return Info.GetPlayer(toMove)!.PlayerIs == beings.AI && Info.GetPlayer(other)!.PlayerIs == beings.Human
            ? other
            : toMove;
    }

    /// <summary>The game is won by that player number: its result is fixed, the counters move, no one is to move.</summary>
    public void Win(int winner)
    {
        Result = winner == GameInfo.Player1Number ? Player1WinsResult : Player2WinsResult;
        Info.GameWon(winner);
        Info.State = GameInfo.GameStates.NotPlaying;
    }

    public void Draw()
    {
        Result = DrawnResult;
        Info.GameDrawn();
        Info.State = GameInfo.GameStates.NotPlaying;
    }

    public void Leave() => HasLeft = true;

    /// <summary>True the first time only: the result goes over once, by the win display or by leaving early.</summary>
    public bool ClaimHandOver()
    {
        if (_handedOver)
        {
            return false;
        }
        _handedOver = true;
        return true;
    }

    /// <summary>Whether the game is one to continue in a later run: on, with a mark, not finished and not left.</summary>
    public bool IsWorthKeeping => !HasLeft && Result is null && IsOn && _marks.Count > 0;

    /// <summary>The game as the file keeps it; a mark whose cell is empty on <paramref name="cells"/> is left out.</summary>
    public KeptGame Snapshot(int grid, bool twoPlayers, IReadOnlyList<GridCellScript.CellStates> cells)
    {
        var marks = new List<KeptGame.Mark>(_marks.Count);
        foreach (var m in _marks)
        {
            if (m.Cell >= 0 && m.Cell < cells.Count && cells[m.Cell] != GridCellScript.CellStates.Empty)
            {
                marks.Add(new KeptGame.Mark(m.Cell, cells[m.Cell], m.Player, m.ByHuman));
            }
        }
        return new KeptGame
        {
            Grid = grid,
            TwoPlayers = twoPlayers,
            ToMove = ToMove,
            Player1 = Side(Info.Player1),
            Player2 = Side(Info.Player2),
            Marks = marks,
        };
    }

    /// <summary>Puts a kept game's players, marks (the take-back history) and turn back; the cells are the screen's to fill.</summary>
    public void Restore(KeptGame kept)
    {
        Put(GameInfo.Player1Number, kept.Player1);
        Put(GameInfo.Player2Number, kept.Player2);
        _marks.Clear();
        foreach (var m in kept.Marks)
        {
            _marks.Add(new PlacedMark(m.Cell, m.Player, m.ByHuman));
        }
        GiveTurnTo(kept.ToMove);
    }

    private static KeptGame.Side Side(Player p) =>
        new(p.PlayerName, p.PlayerIs, p.PlayingAs, p.Score, p.Won, p.Lost, p.Drawn, p.TotalGames);

    private void Put(int playerNum, KeptGame.Side side)
    {
        Info.SetPlayer(playerNum, side.Kind, side.Name, side.Piece);
        var p = Info.GetPlayer(playerNum)!;
        p.Score = side.Score;
        p.Won = side.Won;
        p.Lost = side.Lost;
        p.Drawn = side.Drawn;
        p.TotalGames = side.TotalGames;
    }
}
