/*
 * Measures the board that TestHost lays out for grids 1 to 4, which are 3 to 6 cells wide. One
 * test compares the gaps between neighbouring cells and keeps the cells within the frame's border;
 * the other compares each strike line's position with the middle of the cells it crosses. Both
 * reach a cell by its index, counted row by row.
 */
using System.Numerics;
using Knotwise.Game;
using Xunit;

namespace Knotwise.Tests.Game;

public class BoardLayoutTests
{
    // The frame art's border is 28 px of its 1024; nothing of a cell may sit on it.
    private const float FrameBorderShare = 28f / 1024f;

    /// <summary>
    /// Only the width is read, so the tests take a cell to be square.
    /// </summary>
    private static (Vector2 Centre, float Size) CellOf(TestHost host, int i)
    {
        var t = host.Board.Cells[i].Transform;
        return (t.WorldCenter, t.RectSize.X);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    public void EveryGapBetweenCellsIsTheSameAndTheCellsStayInsideTheFrame(int grid, int width)
    {
        using var host = TestHost.Game(grid);
        var gaps = new List<(string Where, float Gap)>();
        for (var row = 0; row < width; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var (c, size) = CellOf(host, row * width + col);
                if (col + 1 < width)
                {
                    var (right, rightSize) = CellOf(host, row * width + col + 1);
                    // Edge to edge: centres 110 apart with cells of 100 leave a gap of 10.
                    gaps.Add(($"right of {row},{col}", right.X - rightSize / 2 - (c.X + size / 2)));
                    Assert.Equal(c.Y, right.Y, 3);
                }
                if (row + 1 < width)
                {
                    var (below, belowSize) = CellOf(host, (row + 1) * width + col);
                    // Y grows upwards, so the lower row has the smaller Y and its top edge is
                    // subtracted from this cell's bottom edge.
                    gaps.Add(($"below {row},{col}", c.Y - size / 2 - (below.Y + belowSize / 2)));
                    Assert.Equal(c.X, below.X, 3);
                }
            }
        }
        var first = gaps[0].Gap;
        // Equal gaps alone would also pass for touching or overlapping cells, whose gaps are zero
        // or negative.
        Assert.True(first > 4, $"cells {first} px apart");
        foreach (var (where, gap) in gaps)
        {
            Assert.True(MathF.Abs(gap - first) < 0.01f, $"the gap {where} is {gap} px, the first {first} px");
        }

        var frame = host.Find("BoardFrame").Transform;
        // Half the frame less one border: a frame 1024 wide leaves 512 - 28 = 484 from its centre.
        var inner = frame.RectSize.X * (0.5f - FrameBorderShare);
        for (var i = 0; i < width * width; i++)
        {
            var (c, size) = CellOf(host, i);
            var d = c - frame.WorldCenter;
            // The larger of the two offsets plus half the cell gives its farthest edge, so one
            // comparison covers all four sides.
            Assert.True(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) + size / 2 <= inner,
                $"cell {i} at {d} (size {size}) reaches past the frame's inner edge {inner}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryStrikeLineRunsThroughTheMiddleOfItsCells(int grid)
    {
        using var host = TestHost.Game(grid);
        foreach (var line in WinLines.For(grid))
        {
            var mean = Vector2.Zero;
            foreach (var cell in line.Cells)
            {
                // Local positions, because the line's position is given in the board's own
                // coordinates.
                mean += host.Board.Cells[cell].Transform.LocalPosition;
            }
            // Divides by the line's own length, which differs between grids; cells at -100, 0 and
            // 100 average 0.
            mean /= line.Cells.Length;
            var off = Vector2.Distance(mean, line.Position);
            Assert.True(off < 0.5f, $"the line over {string.Join("-", line.Cells)} sits at {line.Position}, its cells' middle at {mean}");
        }
    }
}
