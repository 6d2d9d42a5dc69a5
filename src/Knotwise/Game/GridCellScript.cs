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
        empty = 0,
        O = 1,
        X = 2,
    }

    public CellStates _state;
    public XOScript[] xoScripts = [];
    public bool stateHasChanged;

    public CellStates state
    {
        get => _state;
        set
        {
            _state = value;
            stateHasChanged = true;
            // Clearing never evaluates: only a placed mark can end a game.
            if (value != CellStates.empty)
            {
                GameObject.SendMessageUpwards(RefreshScoresMessage);
            }
        }
    }

    protected internal override void Start()
    {
        var found = new List<XOScript>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        xoScripts = found.ToArray();
        if (xoScripts.Length == 0)
        {
            Log.Write("XO Scripts Array is EMPTY");
        }
        _state = CellStates.empty;
        stateHasChanged = true;
    }

    protected internal override void LateUpdate()
    {
        if (!stateHasChanged)
        {
            return;
        }
        switch (_state)
        {
            case CellStates.empty:
                foreach (var display in xoScripts)
                {
                    display.HideO();
                    display.HideX();
                }
                break;
            case CellStates.O:
                foreach (var display in xoScripts)
                {
                    display.ShowO();
                }
                break;
            case CellStates.X:
                foreach (var display in xoScripts)
                {
                    display.ShowX();
                }
                break;
        }
        stateHasChanged = false;
    }
}
