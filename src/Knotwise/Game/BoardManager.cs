using System.Numerics;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The model of one board: its cells as an integer board, the evaluation after every mark
/// (win, draw, or the score of every cell for the side to move), the strike line, and the
/// scoring the computer opponent plays from.
/// </summary>
public sealed class BoardManager : Component
{
    public enum Directions
    {
        North = 0,
        NorthEast = 1,
        East = 2,
        SouthEast = 3,
        South = 4,
        SouthWest = 5,
        West = 6,
        NorthWest = 7,
    }

    public int Width;
    public int Height;
    public int CellCount;
    public const float RandomFactor = 0.5f;
    public const int EmptyCell = 0;
    public const int OCell = 1;
    public const int XCell = 2;
    public GridCellScript[] Cells = [];
    public GameObject? XLine;
    public GameObject? OLine;
    /// <summary>The keyboard's cell cursor over this board, hidden until a key is used.</summary>
    public GameObject? Cursor;
    public int XLineSpacing = 300;
    /// <summary>The game screen the board reports its results to; the scene hands it over.</summary>
    public GameScreen? Screen;
    public bool IsInitialised;
    public int PieceToPlayNext;
    public int[]? Scores;
    public GridCellScript? LastComputerCell;

    protected internal override void Start()
    {
        Screen ??= Scene.FindObjectOfType<GameScreen>();
        if (Screen is null)
        {
            Log.Write("ERROR: Could not find GUIHandler script!");
        }
        Scores = new int[CellCount];
        InitScoreboard();
    }

    protected internal override void ReceiveMessage(string message)
    {
        if (message == GridCellScript.RefreshScoresMessage)
        {
            RefreshScores();
        }
    }

    public void ClearBoard()
    {
        Log.Write("clearing board");
        XLine?.SetActive(false);
        OLine?.SetActive(false);
        foreach (var cell in Cells)
        {
            cell.State = GridCellScript.CellStates.Empty;
        }
        InitScoreboard();
    }

    public void InitScoreboard()
    {
        Log.Write("intialiing score board");
        PieceToPlayNext = 0;
        if (Scores is null)
        {
            return;
        }
        Array.Clear(Scores);
        // Half the time the centre starts with a fixed score.
        if (GameRandom.Value >= RandomFactor)
        {
            Scores[4] = 5;
        }
        IsInitialised = true;
    }

    public int[] GetBoardAsInts()
    {
        var board = new int[CellCount];
        for (var i = 0; i < board.Length && i < Cells.Length; i++)
        {
            board[i] = (int)Cells[i].State;
        }
        PieceToPlayNext = Screen?.GetCurrentPlayerPieceAsInt() == XCell ? OCell : XCell;
        return board;
    }

    /// <summary>0 for no complete line, else the side (OCell or XCell) of the last complete line in table order.</summary>
    public int HasGameBeenWon(ref int[] board)
    {
        var outcome = Judge(board);
        return outcome is GameRound.Outcome.OWins or GameRound.Outcome.XWins ? (int)outcome : 0;
    }

    // Judges the board and puts the strike lines over the last complete line of each side.
    private GameRound.Outcome Judge(int[] board)
    {
        var grid = Prefs.GetInt(StoredKeys.Grid);
        var outcome = GameRound.Judge(board, grid, out var oLine, out var xLine);
        var lines = WinLines.For(grid);
        if (oLine >= 0)
        {
            PlaceLine(OLine, lines[oLine], grid, isX: false);
        }
        if (xLine >= 0)
        {
            PlaceLine(XLine, lines[xLine], grid, isX: true);
        }
        return outcome;
    }

    private void PlaceLine(GameObject? lineObject, in WinLine line, int grid, bool isX)
    {
        if (lineObject is null)
        {
            return;
        }
        // The 3 x 3 line only becomes visible with the win presentation.
        if (grid != 1)
        {
            lineObject.SetActive(true);
        }
        var position = line.Position;
        if (grid == 1 && isX)
        {
            position = position / 300f * XLineSpacing;
        }
        lineObject.Transform.LocalRotation = line.Rotation;
        lineObject.Transform.LocalPosition = position;
    }

    /// <summary>True when X placed the last mark.</summary>
    public bool WasWinnerX() => PieceToPlayNext == OCell;

    public void RefreshScores()
    {
        var board = GetBoardAsInts();
        var outcome = Judge(board);
        if (outcome == GameRound.Outcome.Drawn)
        {
            Screen?.EndOfGame.GameDrawn();
        }
        else if (outcome != GameRound.Outcome.On)
        {
            Screen?.EndOfGame.GameWon();
            return;
        }
        if (Scores is null)
        {
            return;
        }
        for (var i = 0; i < CellCount && i < Scores.Length; i++)
        {
            Scores[i] = GetScoreFor(PieceToPlayNext, i, ref board);
        }
    }

    // ---- the computer opponent ----

    public void AIPlayMoveAt(int cell, pieces piece)
    {
        LastComputerCell = Cells[cell];
        Screen?.RecordMark(LastComputerCell);
        LastComputerCell.State = piece == pieces.X ? GridCellScript.CellStates.X : GridCellScript.CellStates.O;
        Screen?.NextTurn();
    }

    /// <summary>The best-scored cell, with coin flips between equal scores; -1 when none scores above 0 and every flip failed.</summary>
    public int GetBestMove()
    {
        var best = -1;
        var top = 0;
        if (Scores is null)
        {
            return best;
        }
        for (var i = 0; i < Scores.Length; i++)
        {
            var s = Scores[i];
            if (s < top)
            {
                continue;
            }
            if (s > top)
            {
                best = i;
                top = s;
            }
            if (GameRandom.Value > RandomFactor)
            {
                best = i;
            }
        }
        return best;
    }

    public int GetScoreFor(int nextPlayer, int i, ref int[] board)
    {
        if (board[i] != EmptyCell)
        {
            return -1;
        }
        if (i == 4 && GameRandom.Value > RandomFactor)
        {
            return 5;
        }
        var score = 0;
        score += LineScore(nextPlayer, i, ref board, Directions.North, Directions.South);
        score += LineScore(nextPlayer, i, ref board, Directions.NorthEast, Directions.SouthWest);
        score += LineScore(nextPlayer, i, ref board, Directions.East, Directions.West);
        score += LineScore(nextPlayer, i, ref board, Directions.SouthEast, Directions.NorthWest);
        return score;
    }

    private int LineScore(int nextPlayer, int i, ref int[] board, Directions one, Directions other)
    {
        var friends = 0;
        var foes = 0;
        SetCellsCountersFor(nextPlayer, i, ref friends, ref foes, ref board, one);
        SetCellsCountersFor(nextPlayer, i, ref friends, ref foes, ref board, other);
        return CalcScore(friends, foes);
    }

    /// <summary>Walks from pos in one direction to the edge of the board, counting every mark on the way.</summary>
    public void SetCellsCountersFor(int friendPiece, int pos, ref int friendCounter, ref int foeCounter, ref int[] board, Directions dir)
    {
        var foePiece = friendPiece == XCell ? OCell : XCell;
        while (true)
        {
            if (pos < 0 || pos >= CellCount)
            {
                Log.Write("ERROR: SetCellsCountersFor() - pos out of bounds!");
                return;
            }
            if (board[pos] == friendPiece)
            {
                friendCounter++;
            }
            else if (board[pos] == foePiece)
            {
                foeCounter++;
            }
            var grid = Prefs.GetInt(StoredKeys.Grid);
            if ((grid == 1 || grid == 2) && CanStep(grid, dir, pos))
            {
                pos += Step(dir);
            }
            else
            {
                return;
            }
        }
    }

    private int Step(Directions dir) => dir switch
    {
        Directions.North => -Width,
        Directions.South => Width,
        Directions.East => 1,
        Directions.West => -1,
        Directions.NorthEast => -Width + 1,
        Directions.SouthWest => Width - 1,
        Directions.SouthEast => Width + 1,
        _ => -Width - 1,
    };

    // The cells from which a step may be taken. Diagonals are walked only along lines of
    // three cells or more, so the short corner diagonals of 4 x 4 are never walked.
    private bool CanStep(int grid, Directions dir, int pos)
    {
        if (grid == 1)
        {
            return dir switch
            {
                Directions.North => pos - Width >= 0,
                Directions.South => pos <= 5,
                Directions.East => pos is not (2 or 5 or 8),
                Directions.West => pos is not (0 or 3 or 6),
                Directions.NorthEast => pos is 4 or 6,
                Directions.SouthWest => pos is 2 or 4,
                Directions.SouthEast => pos is 0 or 4,
                _ => pos is 4 or 8,
            };
        }
        return dir switch
        {
            Directions.North => pos - Width >= 0,
            Directions.South => pos <= 11,
            Directions.East => pos is not (3 or 7 or 11 or 15),
            Directions.West => pos is not (0 or 4 or 8 or 12),
            Directions.NorthEast => pos is 5 or 6 or 8 or 9 or 10 or 12 or 13,
            Directions.SouthWest => pos is 2 or 3 or 5 or 6 or 7 or 9 or 10,
            Directions.SouthEast => pos is 0 or 1 or 4 or 5 or 6 or 9 or 10,
            _ => pos is 5 or 6 or 9 or 10 or 11 or 14 or 15,
        };
    }

    /// <summary>The score of one line from the mover's marks f and the opponent's marks e on it.</summary>
    public static int CalcScore(int friendCellsCount, int foeCellsCount)
    {
        var own = friendCellsCount switch
        {
            <= 0 => 0,
            1 => 2,
            _ => 20,
        };
        var block = foeCellsCount switch
        {
            <= 0 => 0,
            1 => 1,
            _ => 9,
        };
        return own + block;
    }

    /// <summary>Empty cells, for the computer when no cell is chosen by score.</summary>
    internal int CountEmptyCells()
    {
        var count = 0;
        foreach (var cell in Cells)
        {
            if (cell.State == GridCellScript.CellStates.Empty)
            {
                count++;
            }
        }
        return count;
    }

    internal int NthEmptyCell(int n)
    {
        for (var i = 0; i < Cells.Length; i++)
        {
            if (Cells[i].State == GridCellScript.CellStates.Empty && n-- == 0)
            {
                return i;
            }
        }
        return -1;
    }
}
