using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// One touchable cell of a board. Setting a mark tells the board at once, so the position is
/// evaluated before the assignment returns; the displays are redrawn after all updates.
/// </summary>
public sealed class GridCellScript : Component
{
    public const string RefreshScoresMessage = "RefreshScores";

    public enum CellStates
    {
        Empty = 0,
        O = 1,
        X = 2,
    }

    private CellStates _state;
    /// <summary>The cell's mark displays, found when it starts.</summary>
    public XOScript[] Displays = [];
    /// <summary>Set when the mark changed; the displays are redrawn after all updates.</summary>
    public bool NeedsRedraw;

    public CellStates State
    {
        get => _state;
        set
        {
            _state = value;
            NeedsRedraw = true;
            // Clearing never evaluates: only a placed mark can end a game.
            if (value != CellStates.Empty)
            {
                GameObject.SendMessageUpwards(RefreshScoresMessage);
            }
        }
    }

    /// <summary>Puts a mark in without telling the board, as for a board put back, where no mark may end the game; it is drawn as usual.</summary>
    public void PlaceWithoutEvaluation(CellStates value)
    {
        _state = value;
        NeedsRedraw = true;
    }

    protected internal override void Start()
    {
        var found = new List<XOScript>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        Displays = found.ToArray();
        if (Displays.Length == 0)
        {
            Log.Write("XO Scripts Array is EMPTY");
        }
        _state = CellStates.Empty;
        NeedsRedraw = true;
    }

    protected internal override void LateUpdate()
    {
        if (!NeedsRedraw)
        {
            return;
        }
        switch (_state)
        {
            case CellStates.Empty:
                foreach (var display in Displays)
                {
                    display.HideO();
                    display.HideX();
                }
                break;
            case CellStates.O:
                foreach (var display in Displays)
                {
                    display.ShowO();
                }
                break;
            case CellStates.X:
                foreach (var display in Displays)
                {
                    display.ShowX();
                }
                break;
        }
        NeedsRedraw = false;
    }
}
