using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Reads the board's input for the game screen: a press of the pointer on a cell, and the
/// keyboard's cell cursor. The arrows move the cursor and stop at the board's edges; Enter and
/// Space play its cell; on 3 x 3 the digits play the cells. A move goes to the screen, which
/// decides whether it may be made.
/// </summary>
public sealed class BoardInput
{
    private const Keys CursorKeys = Keys.Up | Keys.Down | Keys.Left | Keys.Right | Keys.Enter | Keys.Space;
    private const Keys PressKeys = Keys.Enter | Keys.Space;
    private const Keys DigitKeys = Keys.Digit1 | Keys.Digit2 | Keys.Digit3 | Keys.Digit4 | Keys.Digit5
        | Keys.Digit6 | Keys.Digit7 | Keys.Digit8 | Keys.Digit9;
    private const Keys KeypadKeys = Keys.Keypad1 | Keys.Keypad2 | Keys.Keypad3 | Keys.Keypad4 | Keys.Keypad5
        | Keys.Keypad6 | Keys.Keypad7 | Keys.Keypad8 | Keys.Keypad9;

    private readonly GameScreen _screen;

    // The cell the cursor is on, and whether a key has shown it since the last press of the pointer.
    private int _cursorCell;
    private bool _cursorShown;

    public BoardInput(GameScreen screen)
    {
        _screen = screen;
    }

    /// <summary>The cell the keyboard's cursor is on.</summary>
    public int CursorCell => _cursorCell;

    /// <summary>Whether the keyboard's cursor is on screen.</summary>
    public bool CursorShown => _cursorShown && _screen.Board?.Cursor is { ActiveInHierarchy: true };

    /// <summary>This frame's keys, then the pointer; only once the board is up.</summary>
    public void Read()
    {
        ReadBoardKeys();
        if (PointerWentDown())
        {
            // The player went back to the pointer.
            ShowCursor(false);
        }
        if (!Input.GetPointerDown())
        {
            return;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }
        var hit = Physics2D.Raycast(camera.ScreenToWorldPoint(Input.PointerPosition));
        if (hit is null || _screen.IsBoardCovered)
        {
            return;
        }
        var tag = hit.GameObject.Tag;
        if (_screen.Round.IsOn)
        {
            Log.Write("t ============= " + tag);
            if (tag == "gridCell")
            {
                Log.Write("GRID CELL");
                if (hit.GetComponent<GridCellScript>() is { } cell)
                {
                    _screen.PlayCell(cell);
                }
            }
        }
    }

    // Any press of the pointer, a control's too, hides the cursor.
    private static bool PointerWentDown() => Engine.Current is { Input.PointerDown: true };

    /// <summary>
    /// A key given while the cursor is hidden only shows it where it is, so no key acts on a cell
    /// the player cannot see. The top row's digits play as on a phone (1 at the top left), the
    /// numeric keypad's as the keypad lies (7 at the top left).
    /// </summary>
    private void ReadBoardKeys()
    {
        var board = _screen.Board!;
        if (board.Cursor is null || board.Cells.Length == 0)
        {
            return;
        }
        if (board.Width == 3 && DigitCell() is var cell and >= 0)
        {
            PlaceCursor(cell);
            ShowCursor(true);
            _screen.PlayCell(board.Cells[cell]);
            return;
        }
        // While a control has the keyboard focus, Enter and Space press it, not the cell.
        var keys = KeyboardFocus.IsShown ? CursorKeys & ~PressKeys : CursorKeys;
        if (!Input.GetKeyDown(keys))
        {
            return;
        }
        if (!_cursorShown)
        {
            ShowCursor(true);
            return;
        }
        var width = board.Width;
        var row = _cursorCell / width;
        var column = _cursorCell % width;
        row += (Input.GetKeyDown(Keys.Down) ? 1 : 0) - (Input.GetKeyDown(Keys.Up) ? 1 : 0);
        column += (Input.GetKeyDown(Keys.Right) ? 1 : 0) - (Input.GetKeyDown(Keys.Left) ? 1 : 0);
        PlaceCursor(Math.Clamp(row, 0, width - 1) * width + Math.Clamp(column, 0, width - 1));
        if (Input.GetKeyDown(keys & PressKeys))
        {
            _screen.PlayCell(board.Cells[_cursorCell]);
        }
    }

    // The 3 x 3 cell of the lowest digit given this frame, the top row's first; -1 for none.
    private static int DigitCell()
    {
        if (LowestDigit(Keys.Digit1, DigitKeys) is var digit and > 0)
        {
            // 1 2 3 are the top row, as on a phone.
            return digit - 1;
        }
        if (LowestDigit(Keys.Keypad1, KeypadKeys) is var key and > 0)
        {
            // 7 8 9 are the top row, 1 2 3 the bottom one, as the keypad lies.
            return (3 - (key + 2) / 3) * 3 + (key - 1) % 3;
        }
        return -1;
    }

    private static int LowestDigit(Keys one, Keys all)
    {
        if (!Input.GetKeyDown(all))
        {
            return 0;
        }
        for (var digit = 1; digit <= 9; digit++)
        {
            if (Input.GetKeyDown((Keys)((int)one << (digit - 1))))
            {
                return digit;
            }
        }
        return 0;
    }

    /// <summary>Puts the cursor on the middle cell, or on an even board the upper left of the middle four.</summary>
    public void PlaceCursorInMiddle()
    {
        var width = _screen.Board?.Width ?? 0;
        var middle = (width - 1) / 2;
        PlaceCursor(middle * width + middle);
    }

    private void PlaceCursor(int cell)
    {
        var board = _screen.Board;
        if (board?.Cursor is not { } cursor || cell < 0 || cell >= board.Cells.Length)
        {
            return;
        }
        _cursorCell = cell;
        cursor.Transform.LocalPosition = board.Cells[cell].GameObject.Transform.LocalPosition;
    }

    private void ShowCursor(bool shown)
    {
        _cursorShown = shown;
        _screen.Board?.Cursor?.SetActive(shown);
    }
}
