/*
 * Composes a mock game screen for one theme from the sprite PNGs on disk, so those files must be
 * written before Write runs. It draws from back to front on a full-size surface, then takes one
 * snapshot as the source of two outputs: a half-size preview of the whole screen and an unscaled
 * detail crop with a popup added. The small helpers place, tint and stretch the sprites. The
 * positions are fixed numbers that depend on one another.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>A mock game screen per theme, from the written files, for judging the art together. Not shipped.</summary>
internal static class Preview
{
    public static void Write(Theme t, string spriteDir, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var n = t.Number;
        // Names with a number belong to the theme; the rest, such as cell.png, are the same for
        // every theme and get their colour from a tint.
        SKImage Load(string name) => SKImage.FromEncodedData(Path.Combine(spriteDir, name));
        using var bg = Load($"bg_{n}.png");
        using var x = Load($"X{n}.png");
        using var o = Load($"O{n}.png");
        using var xl = Load($"XL{n}.png");
        using var ol = Load($"OL{n}.png");
        using var frame = Load($"PB{n}.png");
        using var cell = Load("cell.png");
        using var panel = Load("panel.png");
        using var button = Load("button.png");
        using var glow = Load("glow.png");
        using var popup = Load("popup.png");
        using var burst = Load("burst.png");
        using var back = Load("icon_back.png");

        using var surface = Surface(Theme.Width, Theme.Height);
        var c = surface.Canvas;
        Blit(c, bg);

        // Header: back button and two player panels, the first with its turn glow.
        Nine(c, button, 64, new SKRect(30, 52, 250, 148), t.PreviewPanel);
        Tinted(c, back, new SKRect(44, 64, 116, 136), SKColors.White);
        // Drawn before the panels: at 500 x 190 against 470 x 160, only a 15-unit rim shows around
        // the first one.
        Nine(c, glow, 64, Centred(275, 370, 500, 190), t.XInk.WithAlpha(220));
        foreach (var (cx, mark) in new[] { (275f, x), (805f, o) })
        {
            Nine(c, panel, 64, Centred(cx, 370, 470, 160), t.PreviewPanel);
            DrawImage(c, mark, Centred(cx - 165, 370, 100, 100));
        }

        // The 3 x 3 board: frame, tiles, marks, a strike line over the top row and a hit burst.
        const float bx = 540, by = 980;
        DrawImage(c, frame, Centred(bx, by, 1000, 1000));
        // One string per row, with a dot for an empty cell. The top row must be three X marks to
        // match the strike line drawn over it.
        var layout = new[] { "XXX", "O.O", ".OX" };
        for (var r = 0; r < 3; r++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Cell centres are 300 apart around the board's centre, giving x of 240, 540 and
                // 840; tiles of 280 leave gaps of 20.
                var cx = bx + (k - 1) * 300;
                var cy = by + (r - 1) * 300;
                Tinted(c, cell, Centred(cx, cy, 280, 280), t.PreviewTile);
                var ch = layout[r][k];
                if (ch != '.') DrawImage(c, ch == 'X' ? x : o, Centred(cx, cy, 174, 174));
            }
        }
        // Scales the height by the same factor as the width, so the line keeps its proportions;
        // 950f also avoids integer division.
        var lineH = 950f / Theme.LineWidth * Theme.LineHeight;
        DrawImage(c, xl, Centred(bx, by - 300, 950, lineH));
        Tinted(c, burst, Centred(bx + 300, by + 300, 280, 280), t.XInk.WithAlpha(204));

        // Bottom: two buttons, then O marks struck through, to see the O line on its own colour.
        Nine(c, button, 64, Centred(275, 1560, 470, 120), t.PreviewPanel);
        Nine(c, button, 64, Centred(805, 1560, 470, 120), t.PreviewPanel);
        foreach (var cx in new[] { 330f, 540f, 750f })
            DrawImage(c, o, Centred(cx, 1750, 150, 150));
        DrawImage(c, ol, Centred(540, 1750, 560, 560f / Theme.LineWidth * Theme.LineHeight));

        // Taken once the screen is complete, so the popup added to the crop later does not show in
        // the preview.
        using var full = surface.Snapshot();
        using var small = Surface(Theme.Width / 2, Theme.Height / 2);
        DrawImage(small.Canvas, full, new SKRect(0, 0, Theme.Width / 2f, Theme.Height / 2f));
        SavePng(small, Path.Combine(outDir, $"preview_{n}.png"));

        // Full-size crop of the top row and a popup sample, to judge detail.
        using var crop = Surface(1080, 620);
        // Source and target are both 1080 x 620, so pixels are copied one to one and nearest
        // sampling loses nothing.
        crop.Canvas.DrawImage(full, new SKRect(0, 380, 1080, 1000), new SKRect(0, 0, 1080, 620), new SKSamplingOptions(SKFilterMode.Nearest));
        Nine(crop.Canvas, popup, 64, new SKRect(700, 20, 1060, 200), t.PreviewPanel);
        SavePng(crop, Path.Combine(outDir, $"detail_{n}.png"));
    }

    private static SKRect Centred(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);

    /// <summary>
    /// Modulate multiplies each channel by the tint: white changes nothing, and a tint alpha of 204
    /// leaves 80% of the opacity.
    /// </summary>
    private static void Tinted(SKCanvas c, SKImage img, SKRect dest, SKColor tint)
    {
        using var p = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) };
        DrawImage(c, img, dest, p);
    }

    /// <summary>
    /// Corners of border x border pixels are kept apart and the middle is stretched. The image must
    /// be larger than twice the border each way, or the centre rectangle is empty.
    /// </summary>
    private static void Nine(SKCanvas c, SKImage img, int border, SKRect dest, SKColor tint)
    {
        using var p = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) };
        c.DrawImageNinePatch(img, new SKRectI(border, border, img.Width - border, img.Height - border), dest, SKFilterMode.Linear, p);
    }
}
