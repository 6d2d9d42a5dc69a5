using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>Faults a player sees in the themes' art, read from the pictures the game ships.</summary>
public class ThemeArtTests
{
    private static StbImageSharp.ImageResult Sprite(string name) =>
        Resources.DecodeFile(Path.Combine(Resources.DefaultFolder, "Sprites", name + ".png"));

    [Fact]
    public void ThePaperMarginRunsLeftOfEveryBoardsFirstColumn()
    {
        var bg = Sprite("bg_3");
        // The margin is the only red ink on the page: the paper and its rules are not red.
        var rightmost = -1;
        var rowsWithMargin = 0;
        for (var y = 0; y < bg.Height; y += 37)
        {
            var found = false;
            for (var x = 0; x < bg.Width; x++)
            {
                var p = (y * bg.Width + x) * 4;
                int r = bg.Data[p], g = bg.Data[p + 1], b = bg.Data[p + 2];
                if (r - g > 30 && r - b > 30)
                {
                    rightmost = Math.Max(rightmost, x);
                    found = true;
                }
            }
            rowsWithMargin += found ? 1 : 0;
        }
        // The page still has its margin, top to bottom.
        Assert.True(rowsWithMargin >= bg.Height / 37 - 1, $"a red margin on only {rowsWithMargin} of the rows looked at");

        // The background is drawn over the 1080-wide canvas, from its left edge.
        var scale = bg.Width / RectTransform.CanvasSize.X;
        foreach (var grid in new[] { 1, 2, 3, 4 })
        {
            using var host = TestHost.Game(grid);
            var frame = host.Find("BoardFrame").Transform;
            var frameLeft = frame.WorldCenter.X - frame.RectSize.X / 2 + RectTransform.CanvasSize.X / 2;
            var cell = host.Board.Cells[0].Transform;
            var firstColumnLeft = cell.WorldCenter.X - cell.RectSize.X / 2 + RectTransform.CanvasSize.X / 2;
            Assert.True(rightmost < firstColumnLeft * scale, $"grid {grid}: the margin reaches x {rightmost}, the first column starts at {firstColumnLeft}");
            Assert.True(rightmost < frameLeft * scale, $"grid {grid}: the margin reaches x {rightmost}, under the board frame from {frameLeft}");
        }
    }

    [Fact]
    public void NoPlankSeamCrossesATileOfTheWoodBoard()
    {
        var bg = Sprite("bg_6");
        var scale = bg.Width / RectTransform.CanvasSize.X;
        using var host = TestHost.Game(1);
        var faults = new List<string>();
        // A seam is a dark line nearly the length of the tile: the grain's dark rings are short and lighter.
        bool Dark(int x, int y)
        {
            var p = (y * bg.Width + x) * 4;
            return Math.Max(bg.Data[p], Math.Max(bg.Data[p + 1], bg.Data[p + 2])) < 34;
        }
        foreach (var cell in host.Board.Cells)
        {
            var t = cell.Transform;
            // The tile's inside, clear of its rounded corners; canvas y runs up from the centre.
            var x0 = (int)((t.WorldCenter.X - t.RectSize.X * 0.4f + RectTransform.CanvasSize.X / 2) * scale);
            var x1 = (int)((t.WorldCenter.X + t.RectSize.X * 0.4f + RectTransform.CanvasSize.X / 2) * scale);
            var y0 = (int)((RectTransform.CanvasSize.Y / 2 - t.WorldCenter.Y - t.RectSize.Y * 0.4f) * scale);
            var y1 = (int)((RectTransform.CanvasSize.Y / 2 - t.WorldCenter.Y + t.RectSize.Y * 0.4f) * scale);
            for (var x = x0; x < x1; x++)
            {
                var dark = 0;
                for (var y = y0; y < y1; y++) dark += Dark(x, y) ? 1 : 0;
                if (dark > (y1 - y0) * 0.8) faults.Add($"{cell.GameObject.Name}: a seam down column {x}");
            }
            for (var y = y0; y < y1; y++)
            {
                var dark = 0;
                for (var x = x0; x < x1; x++) dark += Dark(x, y) ? 1 : 0;
                if (dark > (x1 - x0) * 0.8) faults.Add($"{cell.GameObject.Name}: a joint along row {y}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
    }

    [Fact]
    public void ThePastelXIsEvenWhereItsStrokesCross()
    {
        var x = Sprite("X5");
        // The mark is centred; its gradient runs top to bottom, so each row of the crossing
        // is one colour unless an edge of one stroke shows through the other.
        var cx = x.Width / 2;
        var cy = x.Height / 2;
        const int reach = 16;
        var worst = 0;
        var where = "";
        for (var y = cy - reach; y <= cy + reach; y++)
        {
            int min = 255, max = 0;
            for (var px = cx - reach; px <= cx + reach; px++)
            {
                var p = (y * x.Width + px) * 4;
                Assert.Equal(255, x.Data[p + 3]);
                var light = x.Data[p] + x.Data[p + 1] + x.Data[p + 2];
                min = Math.Min(min, light / 3);
                max = Math.Max(max, light / 3);
            }
            if (max - min > worst)
            {
                worst = max - min;
                where = $"row {y}";
            }
        }
        Assert.True(worst <= 4, $"the crossing of X5 is lighter in places: {worst} levels across {where}");
    }
}
