using System.Collections;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>Times and places the computer's move: chosen at once from the board's scores, placed half a second of game time later.</summary>
public sealed class AIPlayer : Component
{
    public BoardManager? board;

    // Game time, so the move waits while the game is paused.
    private readonly WaitForSeconds _moveDelay = new(0.5f);
    private SequenceHandle? _pendingMove;

    protected internal override void Start()
    {
        board = Scene.FindObjectOfType<BoardManager>();
        if (board is null)
        {
            Log.Write("ERROR: Could not find BoardManager script!");
        }
    }

    public void PlayAIMove(pieces piece)
    {
        if (board is null)
        {
            return;
        }
        var move = board.GetBestMove();
        if (move < 0 || board.gridCells[move].state != GridCellScript.CellStates.empty)
        {
            // Every empty cell scored 0 and every coin flip failed, or the scores are older than
            // the board: any empty cell will do.
            var empty = board.CountEmptyCells();
            if (empty == 0)
            {
                return;
            }
            move = board.NthEmptyCell(GameRandom.Range(0, empty));
        }
        _pendingMove = StartSequence(DoMove(move, piece));
    }

    /// <summary>Drops a move that is waiting to be placed.</summary>
    public void CancelPendingMove()
    {
        _pendingMove?.Stop();
        _pendingMove = null;
    }

    private IEnumerator DoMove(int move, pieces piece)
    {
        yield return _moveDelay;
        _pendingMove = null;
        if (board is null)
        {
            yield break;
        }
        // Never over a mark placed while this one waited: the screen lets the computer choose again.
        if (board.gridCells[move].state != GridCellScript.CellStates.empty)
        {
            Log.Write("The computer's cell was taken meanwhile");
            board.gHandler?.RestartTurn();
            yield break;
        }
        board.AIPlayMoveAt(move, piece);
    }
}
