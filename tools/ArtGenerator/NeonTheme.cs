/*
 * Paints the neon look: a night background returned as an image, and the marks, strike lines and
 * board frame drawn onto canvases the caller passes in. Each glowing shape takes the same route: a
 * draw method builds a path and hands it to Tube, which strokes it four times from a soft halo up
 * to a bright core. The background instead starts from a colour computed per pixel, then gets a
 * grid and stars drawn on top before the snapshot.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 1: glowing tubes on a dark navy night.</summary>
internal sealed class NeonTheme : Theme
{
    private static readonly SKColor Pink = new(255, 0, 108);
    private static readonly SKColor Cyan = new(0, 252, 255);
    private static readonly SKColor Violet = new(150, 96, 255);

    public override int Number => 1;
    public override SKColor PreviewTile => new(40, 48, 78);
    public override SKColor PreviewPanel => new(31, 37, 60);
    public override SKColor XInk => Pink;
    public override SKColor OInk => Cyan;

    public override SKImage Background()
    {
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            var t = y / Height;
            float r = Lerp(14, 6, t), g = Lerp(18, 8, t), b = Lerp(50, 26, t);
            // Faint coloured haze in the corners, kept dim so the marks stay the brightest thing.
            var (pr, pg, pb) = Blob(x, y, 120, 260, 560, 70, 0, 48);
            var (cr, cg, cb) = Blob(x, y, 1000, 1700, 640, 0, 46, 66);
            var (vr, vg, vb) = Blob(x, y, 980, 420, 420, 30, 12, 60);
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height / 2f) / Height;
            // dx and dy run from -0.5 to 0.5, so the factor is 1 at the centre, 0.775 at the
            // middle of an edge and 0.55 in a corner.
            var vignette = 1 - 0.9f * (dx * dx + dy * dy);
            return ((r + pr + cr + vr) * vignette, (g + pg + cg + vg) * vignette, (b + pb + cb + vb) * vignette);
        }, dither: true);

        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);

        // A faint floor grid receding towards the bottom, like a city seen at night.
        using (var grid = Stroke(new SKColor(120, 80, 255, 34), 2f))
        {
            const float horizon = 1380, vanishX = Width / 2f;
            for (var i = -12; i <= 12; i++)
            {
                var xb = vanishX + i * 150;
                c.DrawLine(vanishX + i * 18, horizon, xb, Height + 40, grid);
            }
            for (var k = 0; k < 9; k++)
            {
                // The power bunches the lines near the horizon: k = 4 covers only about 29% of the
                // way down, and k = 8 lands 40 below the canvas.
                var yy = horizon + MathF.Pow(k / 8f, 1.8f) * (Height - horizon + 40);
                grid.Color = new SKColor(120, 80, 255, (byte)(14 + k * 3));
                c.DrawLine(0, yy, Width, yy, grid);
            }
        }

        // Small stars, dense at the top and thinning out.
        var rng = NewRng(11);
        using var star = Fill(SKColors.White);
        for (var i = 0; i < 140; i++)
        {
            // Every star takes its values from one generator in this order, so an added or moved
            // draw shifts all later stars.
            var x = rng.Range(0, Width);
            // The power pulls stars upwards: a draw of 0.5 gives about 429, not 650.
            var y = MathF.Pow(rng.Range(0, 1), 1.6f) * 1300;
            var r = rng.Range(0.7f, 1.9f);
            var a = rng.Range(40, 150);
            star.Color = Mix(new SKColor(200, 220, 255), new SKColor(255, 200, 235), rng.Range(0, 1)).WithAlpha((byte)a);
            c.DrawCircle(x, y, r, star);
        }
        return surface.Snapshot();
    }

    /// <summary>
    /// Gaussian falloff: full colour at the centre, about 37% at one radius and 2% at two. There is
    /// no hard edge, so the blobs add up without visible rims.
    /// </summary>
    private static (float, float, float) Blob(float x, float y, float cx, float cy, float radius, float r, float g, float b)
    {
        var dx = x - cx;
        var dy = y - cy;
        var w = MathF.Exp(-(dx * dx + dy * dy) / (radius * radius));
        return (r * w, g * w, b * w);
    }

    /// <summary>A neon tube: wide dim halo, tighter glow, the coloured tube and a near-white hot core.</summary>
    private static void Tube(SKCanvas c, SKPath path, SKColor color, float width, float halo)
    {
        // The passes must run from wide to narrow, as each is painted over the last. A width of 22
        // gives strokes of 41.8, 27.5, 22 and 8.8.
        using (var p = Stroke(color.WithAlpha(100), width * 1.9f, halo)) c.DrawPath(path, p);
        using (var p = Stroke(color.WithAlpha(200), width * 1.25f, halo * 0.38f)) c.DrawPath(path, p);
        using (var p = Stroke(color, width)) c.DrawPath(path, p);
        using (var p = Stroke(Mix(color, SKColors.White, 0.72f), width * 0.4f, 0.8f)) c.DrawPath(path, p);
    }

    public override void DrawX(SKCanvas c)
    {
        const float w = 22;
        using var path = Cross(MarkCentre, MarkCentre, MarkBox, w);
        Tube(c, path, Pink, w, 9);
    }

    public override void DrawO(SKCanvas c)
    {
        const float w = 22;
        // Half the stroke lies outside the path, so taking off w / 2 puts the tube's outer edge on
        // MarkBox; only the halo spills past it.
        using var path = Circle(MarkCentre, MarkCentre, MarkBox / 2 - w / 2);
        Tube(c, path, Cyan, w, 9);
    }

    private static void Line(SKCanvas c, SKColor color)
    {
        const float w = 14, y = LineHeight / 2f;
        // Gfx must be spelled out, because this class's own Line hides the statically imported
        // one.
        using var path = Gfx.Line(34, y, LineWidth - 34, y);
        // A darker underlay first so the line still reads where it crosses a glowing mark of the same colour.
        using (var p = Stroke(new SKColor(6, 8, 26, 170), w + 10, 2)) c.DrawPath(path, p);
        Tube(c, path, color, w, 6);
    }

    public override void DrawXLine(SKCanvas c) => Line(c, Pink);
    public override void DrawOLine(SKCanvas c) => Line(c, Cyan);

    public override void DrawFrame(SKCanvas c)
    {
        const float inset = 8;
        using (var band = FrameBand(inset))
        using (var p = Fill(new SKColor(10, 12, 40, 150)))
            c.DrawPath(band, p);
        var rect = FrameCentreRect(inset);
        // The path follows the middle of the border, so its corner radius is half a border smaller
        // than the outer one. Band and rectangle must share the same inset to stay aligned.
        using var path = RoundRect(rect, FrameRadius - FrameBorder / 2);
        Tube(c, path, Violet, 9, 7);
    }
}
