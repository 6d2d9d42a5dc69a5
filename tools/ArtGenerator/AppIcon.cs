using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>
/// The game's own icon for desktop menus, in the neon night look: a dark tile with a pink X and a cyan O.
/// Every size is drawn at its own pixels, not scaled down from the largest, so that small icons keep firm
/// strokes; from 48 px up the marks sit on a glowing violet board.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes of the freedesktop hicolor theme that applications usually ship.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private static readonly SKColor Pink = new(255, 0, 108);
    private static readonly SKColor Cyan = new(0, 252, 255);
    private static readonly SKColor Violet = new(150, 96, 255);

    /// <summary>Writes <c>hicolor/NxN/apps/knotwise.png</c> under the folder for every size.</summary>
    public static void Write(string folder)
    {
        foreach (var size in Sizes)
            Save(Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", "knotwise.png"), size);
    }

    private static void Save(string path, int size)
    {
        using var surface = Surface(size, size);
        Draw(surface.Canvas, size);
        SavePng(surface, path);
    }

    private static void Draw(SKCanvas c, int size)
    {
        // Large icons leave the usual margin round the tile; small ones use every pixel.
        var margin = size >= 64 ? size / 16f : size >= 32 ? 1 : 0;
        var tile = new SKRect(margin, margin, size - margin, size - margin);
        var radius = tile.Width * 0.22f;
        Tile(c, tile, radius);
        if (size >= 48) Board(c, tile, size);
        else Pair(c, tile, size);
    }

    private static void Tile(SKCanvas c, SKRect tile, float radius)
    {
        // The menu's sky: violet at the top deepening into navy.
        using (var p = Fill(SKColors.White))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                [new SKColor(58, 22, 96), new SKColor(22, 20, 70), new SKColor(8, 12, 38)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(tile, radius, radius, p);
        }
        // A thin light rim so the dark tile still shows its edge on a dark panel.
        var rim = tile;
        var w = MathF.Max(1, tile.Width / 96f);
        rim.Inflate(-w / 2, -w / 2);
        using (var p = Stroke(new SKColor(190, 160, 255, 70), w)) c.DrawRoundRect(rim, radius - w / 2, radius - w / 2, p);
    }

    /// <summary>A neon tube as the game draws its marks, with the glow kept in proportion to the icon.</summary>
    private static void Tube(SKCanvas c, SKPath path, SKColor color, float width, float halo, bool core)
    {
        if (halo > 0)
        {
            using (var p = Stroke(color.WithAlpha(110), width * 1.9f, halo)) c.DrawPath(path, p);
            using (var p = Stroke(color.WithAlpha(200), width * 1.25f, halo * 0.38f)) c.DrawPath(path, p);
        }
        using (var p = Stroke(color, width)) c.DrawPath(path, p);
        if (core)
        {
            using var p = Stroke(Mix(color, SKColors.White, 0.72f), width * 0.4f, width * 0.04f);
            c.DrawPath(path, p);
        }
    }

    /// <summary>From 48 px: a 3 x 3 board of violet lines, an X in the top-left corner, an O in the middle
    /// and an X in the bottom-right, the first moves of a game.</summary>
    private static void Board(SKCanvas c, SKRect tile, int size)
    {
        var inset = tile.Width * 0.11f;
        var board = new SKRect(tile.Left + inset, tile.Top + inset, tile.Right - inset, tile.Bottom - inset);
        var cell = board.Width / 3;
        var glow = size >= 128;
        var lineWidth = glow ? board.Width * 0.03f : 1.6f;
        using (var grid = Build(b =>
        {
            for (var i = 1; i <= 2; i++)
            {
                b.MoveTo(board.Left + cell * i, board.Top);
                b.LineTo(board.Left + cell * i, board.Bottom);
                b.MoveTo(board.Left, board.Top + cell * i);
                b.LineTo(board.Right, board.Top + cell * i);
            }
        }))
        {
            // Without the glow the lines are toned down, so the marks stay the brightest thing.
            Tube(c, grid, glow ? Violet : Violet.WithAlpha(200), lineWidth, glow ? lineWidth * 0.9f : 0, glow);
        }

        var markWidth = MathF.Max(3, cell * 0.16f);
        var markBox = cell * (glow ? 0.68f : 0.8f);
        var halo = glow ? markWidth * 0.45f : 0;
        SKPoint Centre(int column, int row) => new(board.Left + cell * (column + 0.5f), board.Top + cell * (row + 0.5f));
        foreach (var (column, row) in new[] { (0, 0), (2, 2) })
        {
            var at = Centre(column, row);
            using var x = Cross(at.X, at.Y, markBox, markWidth);
            Tube(c, x, Pink, markWidth, halo, glow);
        }
        var middle = Centre(1, 1);
        using var o = Circle(middle.X, middle.Y, markBox / 2 - markWidth / 2);
        Tube(c, o, Cyan, markWidth, halo, glow);
    }

    /// <summary>Below 48 px a board would blur into a grey square: a bold X above and left of a bold O.</summary>
    private static void Pair(SKCanvas c, SKRect tile, int size)
    {
        var markWidth = size <= 16 ? 2.4f : size <= 24 ? 3f : 3.6f;
        var box = tile.Width * 0.46f;
        var pad = tile.Width * 0.06f;
        var x0 = tile.Left + pad + box / 2;
        var x1 = tile.Right - pad - box / 2;
        using (var x = Cross(x0, x0, box, markWidth)) Tube(c, x, Pink, markWidth, 0, false);
        using var o = Circle(x1, x1, box / 2 - markWidth / 2);
        Tube(c, o, Cyan, markWidth, 0, false);
    }
}
