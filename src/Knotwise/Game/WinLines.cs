/*
 * Builds the winning-line tables for four grids once, at type initialisation, and hands them out
 * as read-only spans by grid number. Each Build method lists cell indices, numbered row by row
 * from the top left, and passes them through Line, which folds them into a bit mask and attaches
 * the strike's angle and centre. Grid 1 needs three in a row, grid 2 three on a 4 x 4 board, grids
 * 3 and 4 four. Board masks compared with these must be made with Bit and the same cell count, or
 * the bits will not line up.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Knotwise.Game;

/// <summary>One winning line: its cells as a bit mask, and where its strike line goes.</summary>
[SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "the tables are built once and only read")]
public readonly record struct WinLine(int[] Cells, ulong Mask, float Rotation, Vector2 Position);

/// <summary>
/// The winning lines of each grid number, in the order that decides which line is shown when
/// one mark completes several: row windows, column windows, then the diagonals as listed.
/// Cell i of an N-cell board is bit N - 1 - i, so cell 0 is the most significant used bit.
/// </summary>
public static class WinLines
{
    /// <summary>
    /// Angles in degrees, counter-clockwise from horizontal with y pointing up: Falling runs from
    /// top left to bottom right, as cells 0, 4, 8 do.
    /// </summary>
    public const float Row = 0f;
    public const float Column = 90f;
    public const float Falling = -45f;
    public const float Rising = 45f;

    private static readonly WinLine[] Three = Build3x3();
    private static readonly WinLine[] Four = Build4x4();
    private static readonly WinLine[] Five = Build5x5();
    private static readonly WinLine[] Six = Build6x6();

    /// <summary>The table of a grid number; other numbers have no winning line at all.</summary>
    public static ReadOnlySpan<WinLine> For(int gridNo) => gridNo switch
    {
        1 => Three,
        2 => Four,
        3 => Five,
        4 => Six,
        _ => ReadOnlySpan<WinLine>.Empty,
    };

    /// <summary>
    /// These counts must match the first argument the Build methods give Line, since it fixes which
    /// bit a cell gets.
    /// </summary>
    public static int CellCount(int gridNo) => gridNo switch
    {
        1 => 9,
        2 => 16,
        3 => 25,
        4 => 36,
        _ => 0,
    };

    /// <summary>The bit of a cell on an N-cell board; cells past the board fall on bit 0.</summary>
    public static ulong Bit(int cell, int cellCount) => cell < cellCount ? 1UL << (cellCount - 1 - cell) : 1UL;

    /// <summary>
    /// Takes the board's cell count as n, not its width. The array is kept as passed, so a caller
    /// must not change it afterwards.
    /// </summary>
    private static WinLine Line(int n, float rotation, Vector2 position, params int[] cells)
    {
        ulong mask = 0;
        foreach (var c in cells)
        {
            // On the 3 x 3 board cells 0, 1, 2 give bits 8, 7, 6, so the mask is 448. An index of
            // n or more would silently set the last cell's bit.
            mask |= Bit(c, n);
        }
        return new WinLine(cells, mask, rotation, position);
    }

    /// <summary>
    /// Lists cells from start at a fixed step: 1 walks along a row, the board's width walks down a
    /// column. Start 6, step 4, length 3 gives 6, 10, 14.
    /// </summary>
    private static int[] Window(int width, int start, int step, int length)
    {
        var cells = new int[length];
        for (var k = 0; k < length; k++)
        {
            cells[k] = start + k * step;
        }
        return cells;
    }

    private static WinLine[] Build3x3()
    {
        var lines = new List<WinLine>();
        float[] offset = [300, 0, -300];
        for (var r = 0; r < 3; r++)
        {
            lines.Add(Line(9, Row, new Vector2(0, offset[r]), Window(3, r * 3, 1, 3)));
        }
        for (var c = 0; c < 3; c++)
        {
            // The offsets run from top to bottom; negated they run from left to right, so column 0
            // lies at x = -300.
            lines.Add(Line(9, Column, new Vector2(-offset[c], 0), Window(3, c, 3, 3)));
        }
        lines.Add(Line(9, Falling, Vector2.Zero, 0, 4, 8));
        lines.Add(Line(9, Rising, Vector2.Zero, 2, 4, 6));
        return lines.ToArray();
    }

    private static WinLine[] Build4x4()
    {
        // A 4 x 4 line sits on its middle cell.
        float[] col = [-330, -110, 110, 330];
        float[] row = [330, 110, -110, -330];
        Vector2 Middle(int cell) => new(col[cell % 4], row[cell / 4]);

        var lines = new List<WinLine>();
        for (var r = 0; r < 4; r++)
        {
            // Three cells fit in a row of four at two starts. Row 1 with s = 1 gives 5, 6, 7,
            // centred on cell 6 at (110, 110).
            for (var s = 0; s < 2; s++)
            {
                var cells = Window(4, r * 4 + s, 1, 3);
                lines.Add(Line(16, Row, Middle(cells[1]), cells));
            }
        }
        for (var c = 0; c < 4; c++)
        {
            for (var s = 0; s < 2; s++)
            {
                var cells = Window(4, s * 4 + c, 4, 3);
                lines.Add(Line(16, Column, Middle(cells[1]), cells));
            }
        }
        // The starts cover the top two rows and, for falling lines, the left two columns; any
        // other start would run off the board or wrap to another row.
        int[][] falling = [[4, 9, 14], [0, 5, 10], [5, 10, 15], [1, 6, 11]];
        int[][] rising = [[2, 5, 8], [3, 6, 9], [6, 9, 12], [7, 10, 13]];
        foreach (var cells in falling)
        {
            lines.Add(Line(16, Falling, Middle(cells[1]), cells));
        }
        foreach (var cells in rising)
        {
            lines.Add(Line(16, Rising, Middle(cells[1]), cells));
        }
        return lines.ToArray();
    }

    private static WinLine[] Build5x5()
    {
        float[] rowY = [350, 175, 0, -175, -350];
        float[] colX = [-350, -175, 0, 175, 350];
        // Four cells have no middle one, so the centre falls between two: columns 0 to 3 average
        // (-350 - 175 + 0 + 175) / 4 = -87.5.
        float[] windowX = [-87.5f, 87.5f];
        float[] windowY = [87.5f, -87.5f];

        var lines = new List<WinLine>();
        for (var r = 0; r < 5; r++)
        {
            for (var s = 0; s < 2; s++)
            {
                lines.Add(Line(25, Row, new Vector2(windowX[s], rowY[r]), Window(5, r * 5 + s, 1, 4)));
            }
        }
        for (var c = 0; c < 5; c++)
        {
            for (var s = 0; s < 2; s++)
            {
                lines.Add(Line(25, Column, new Vector2(colX[c], windowY[s]), Window(5, s * 5 + c, 5, 4)));
            }
        }
        lines.Add(Line(25, Falling, new Vector2(-87.5f, -87.5f), 5, 11, 17, 23));
        lines.Add(Line(25, Falling, new Vector2(-87.5f, 87.5f), 0, 6, 12, 18));
        lines.Add(Line(25, Falling, new Vector2(87.5f, -87.5f), 6, 12, 18, 24));
        lines.Add(Line(25, Falling, new Vector2(87.5f, 87.5f), 1, 7, 13, 19));
        lines.Add(Line(25, Rising, new Vector2(-87.5f, 87.5f), 3, 7, 11, 15));
        lines.Add(Line(25, Rising, new Vector2(87.5f, 87.5f), 4, 8, 12, 16));
        lines.Add(Line(25, Rising, new Vector2(-87.5f, -87.5f), 8, 12, 16, 20));
        lines.Add(Line(25, Rising, new Vector2(87.5f, -87.5f), 9, 13, 17, 21));
        return lines.ToArray();
    }

    private static WinLine[] Build6x6()
    {
        float[] rowY = [390, 234, 78, -78, -234, -390];
        float[] colX = [-390, -234, -78, 78, 234, 390];
        // Centres of the three four-cell windows along a side, indexed by the window's first
        // column; negated, by its top row, because y points up.
        float[] window = [-156, 0, 156];
        float[] rowWindowX = [-156, 0, 156];

        var lines = new List<WinLine>();
        for (var r = 0; r < 6; r++)
        {
            for (var s = 0; s < 3; s++)
            {
                lines.Add(Line(36, Row, new Vector2(rowWindowX[s], rowY[r]), Window(6, r * 6 + s, 1, 4)));
            }
        }
        for (var c = 0; c < 6; c++)
        {
            for (var s = 0; s < 3; s++)
            {
                lines.Add(Line(36, Column, new Vector2(colX[c], -window[s]), Window(6, s * 6 + c, 6, 4)));
            }
        }
        int[][] falling = [[12, 19, 26, 33], [6, 13, 20, 27], [13, 20, 27, 34], [0, 7, 14, 21], [7, 14, 21, 28], [14, 21, 28, 35], [1, 8, 15, 22], [8, 15, 22, 29], [2, 9, 16, 23]];
        int[][] rising = [[3, 8, 13, 18], [4, 9, 14, 19], [9, 14, 19, 24], [5, 10, 15, 20], [10, 15, 20, 25], [15, 20, 25, 30], [11, 16, 21, 26], [16, 21, 26, 31], [17, 22, 27, 32]];
        // Every diagonal window sits by its leftmost column and its top row.
        Vector2 DiagonalPosition(int[] cells) =>
            new(window[cells.Min(c => c % 6)], -window[cells.Min(c => c / 6)]);
        foreach (var cells in falling)
        {
            lines.Add(Line(36, Falling, DiagonalPosition(cells), cells));
        }
        foreach (var cells in rising)
        {
            lines.Add(Line(36, Rising, DiagonalPosition(cells), cells));
        }
        return lines.ToArray();
    }
}
