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
        if (move < 0)
        {
            // Every empty cell scored 0 and every coin flip failed: any empty cell will do.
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
        board?.AIPlayMoveAt(move, piece);
    }
}
