/*
 * Paints the notebook look by imitating a hand: the background is mottled paper with printed
 * rules, and the marks and strike lines are brush outlines built from slightly irregular points.
 * Those outlines go through Ink, which fills them in a separate layer and thins them with noise.
 * The frame takes its own route, with clipped hatching and two traced outlines under a grain mask.
 * Random shapes come from generators and noise seeds picked by small salt numbers, so the order of
 * random draws and the choice of salts both decide the result.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 3: ruled notebook paper, red and blue ballpoint, pencil frame.</summary>
internal sealed class PaperTheme : Theme
{
    private static readonly SKColor RedInk = new(204, 30, 44);
    private static readonly SKColor BlueInk = new(28, 66, 186);
    private static readonly SKColor Graphite = new(72, 74, 86);

    public override int Number => 3;
    public override SKColor PreviewTile => new(255, 253, 246);
    public override SKColor PreviewPanel => new(255, 255, 255);
    public override SKColor XInk => RedInk;
    public override SKColor OInk => BlueInk;

    public override SKImage Background()
    {
        var s1 = Seed(1);
        var s2 = Seed(2);
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            // Slow mottling only: fine grain would cost a lot of PNG bytes for little gain.
            var m = (Noise.Fbm(x / 320f, y / 320f, s1, 4) - 0.5f) * 9f;
            // Taking off 0.5 centres the noise on zero, so it lightens as well as darkens.
            var n = (Noise.Fbm(x / 60f, y / 60f, s2, 2) - 0.5f) * 2.5f;
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height / 2f) / Height;
            // Zero at the centre and -5 in the corners, where both squares reach 0.25.
            var shade = -10f * (dx * dx + dy * dy);
            var v = m + n + shade;
            // With noise between 0 and 1, v peaks at 4.5 + 1.25 = 5.75, which takes red to 254.75,
            // just inside the range.
            return (249 + v, 243 + v, 225 + v * 1.1f);
        });

        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);

        // Printed blue rules, a heavier header rule and the red margin.
        using (var rule = Stroke(new SKColor(128, 176, 222, 150), 2.2f))
        {
            rule.StrokeCap = SKStrokeCap.Butt;
            // The first rule sits one 68-unit step below the header rule at 168, so the header
            // keeps the same rhythm.
            for (float y = 236; y < Height - 40; y += 68)
                c.DrawLine(0, y, Width, y, rule);
            rule.StrokeWidth = 3.2f;
            rule.Color = new SKColor(110, 160, 215, 170);
            c.DrawLine(0, 168, Width, 168, rule);
        }
        // The margin runs left of the board frame (x 40) and the players' badges (x 25), so no
        // cell and no word sits on it.
        using (var margin = Stroke(new SKColor(226, 74, 84, 190), 2.6f))
        {
            margin.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(14, 0, 14, Height, margin);
            margin.StrokeWidth = 1.6f;
            margin.Color = new SKColor(226, 74, 84, 150);
            c.DrawLine(20, 0, 20, Height, margin);
        }

        return surface.Snapshot();
    }

    /// <summary>Ballpoint: slightly transparent ink, so crossings come out darker, with an uneven flow.</summary>
    private void Ink(SKCanvas c, int w, int h, SKColor ink, uint salt, params SKPath[] strokes)
    {
        // The layer keeps the mask below to this ink; without it, DstIn would also thin whatever
        // the canvas already held.
        c.SaveLayer();
        // Each stroke is its own draw call, so alpha builds up where they cross: 228 is about 89%
        // cover, and two layers give about 99%. Merging the paths would lose that.
        using (var p = Fill(ink.WithAlpha(228)))
            foreach (var s in strokes) c.DrawPath(s, p);
        var seed = Seed(salt);
        using var flow = AlphaImage(w, h, (x, y) => 0.8f + 0.2f * Noise.Fbm(x / 3.2f, y / 3.2f, seed, 2));
        // DstIn multiplies what is in the layer by the image's alpha. Ink outside the w by h image
        // is left unthinned, so callers pass the size of the whole sprite.
        using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
        Blit(c, flow, mask);
        c.Restore();
    }

    /// <summary>
    /// Returns the pen radius as a function of t, the position along the stroke from 0 to 1. Before
    /// the 5% ripple, the factor is about 0.89 at the start, 1.04 at t = 0.15 and 0.94 at the end.
    /// The phase is drawn once here, so each call uses one random number and gives its stroke its
    /// own ripple.
    /// </summary>
    private static Func<float, float> PenRadius(float r, Rng rng)
    {
        var phase = rng.Range(0, MathF.Tau);
        // Swells just after the pen lands, thins as it lifts off.
        return t => r * (0.84f + 0.16f * Smooth(0, 0.15f, t))
                      * (1.06f - 0.12f * t) * (1 + 0.05f * MathF.Sin(9 * t + phase));
    }

    public override void DrawX(SKCanvas c)
    {
        var rng = NewRng(21);
        const float r = 10.5f;
        // Keeps the pen's radius and one spare unit inside MarkBox, before the jitter is added.
        var half = MarkBox / 2 - r - 1;
        // Each call takes two random numbers, so the order of the four corners below is part of
        // the drawing.
        SKPoint J() => new(rng.Range(-3.5f, 3.5f), rng.Range(-3.5f, 3.5f));
        var a = new SKPoint(MarkCentre - half, MarkCentre - half) + J();
        var b = new SKPoint(MarkCentre + half, MarkCentre + half) + J();
        var c2 = new SKPoint(MarkCentre + half, MarkCentre - half) + J();
        var d = new SKPoint(MarkCentre - half, MarkCentre + half) + J();
        // Arguments are evaluated left to right: Wobbly gets the generator before PenRadius does,
        // and the first stroke before the second. Reordering them changes the shapes.
        using var s1 = Brush(Wobbly(a, b, 4.5f, 1.2f, rng), PenRadius(r, rng));
        using var s2 = Brush(Wobbly(c2, d, -3.5f, 1.2f, rng), PenRadius(r * 0.95f, rng));
        Ink(c, MarkSize, MarkSize, RedInk, 22, s1, s2);
    }

    public override void DrawO(SKCanvas c)
    {
        var rng = NewRng(31);
        const float r = 10f;
        var cx = MarkCentre + rng.Range(-2, 2);
        var cy = MarkCentre + rng.Range(-2, 2);
        var radius = MarkBox / 2 - r + 1;
        var start = -2.0f;
        // More than a full turn: the last 0.55 radians, about 31 degrees, run past the starting
        // point so that the ends overlap.
        var sweep = MathF.Tau + 0.55f;
        var tilt = 0.35f;
        var phase = rng.Range(0, MathF.Tau);
        var pts = new List<SKPoint>();
        const int n = 240;
        // Running to n inclusive gives 241 points and lets t reach exactly 1.
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            // The angle falls while y points down, so the loop is drawn anticlockwise on screen.
            // When it passes its start again, at t of about 0.92, the radius has shrunk by some
            // 5.5%.
            var th = start - sweep * t;
            // The loop closes a little inside where it began, as a quick hand does.
            var rr = radius * (1 + 0.03f * MathF.Sin(2 * th + phase)) * (1 - 0.06f * t);
            var ex = rr * MathF.Cos(th);
            // Flattens the loop to 95% height; the next step turns it by tilt, about 20 degrees,
            // so the oval leans.
            var ey = rr * 0.95f * MathF.Sin(th);
            pts.Add(new SKPoint(cx + ex * MathF.Cos(tilt) - ey * MathF.Sin(tilt), cy + ex * MathF.Sin(tilt) + ey * MathF.Cos(tilt)));
        }
        using var s = Brush(pts, PenRadius(r, rng));
        Ink(c, MarkSize, MarkSize, BlueInk, 32, s);
    }

    private void Line(SKCanvas c, SKColor ink, uint salt)
    {
        var rng = NewRng(salt);
        const float r = 9.5f, y = LineHeight / 2f;
        // The ends stay a pen radius plus 3 inside the sprite, so the rounded stroke is not cut
        // off.
        var a = new SKPoint(r + 3, y + rng.Range(-2, 2));
        var b = new SKPoint(LineWidth - r - 3, y + rng.Range(-2, 2));
        using var s = Brush(Wobbly(a, b, rng.Range(-4, 4), 2.2f, rng, 160), PenRadius(r, rng));
        // Deeper ink than the marks, so the stroke stays visible where it runs over them.
        Ink(c, LineWidth, LineHeight, Mix(ink, SKColors.Black, 0.28f), salt + 1, s);
    }

    public override void DrawXLine(SKCanvas c) => Line(c, RedInk, 41);
    public override void DrawOLine(SKCanvas c) => Line(c, BlueInk, 51);

    /// <summary>A rounded rectangle traced by hand: points nudged along their normals by smooth noise.</summary>
    private SKPath HandRoundRect(SKRect rect, float radius, float wobble, uint salt)
    {
        // The last point is taken to repeat the first, which is why the loop stops one short and
        // wraps by Count - 1.
        var pts = RoundRectPoints(rect, radius, 3f);
        var seed = Seed(salt);
        using var p = new SKPathBuilder();
        for (var i = 0; i < pts.Count - 1; i++)
        {
            // With 101 points, i = 0 looks back to point 99, skipping the repeated point 100.
            var prev = pts[(i - 1 + pts.Count - 1) % (pts.Count - 1)];
            var next = pts[i + 1];
            var tx = next.X - prev.X;
            var ty = next.Y - prev.Y;
            var len = MathF.Sqrt(tx * tx + ty * ty);
            // Noise between 0 and 1 gives an offset within plus or minus wobble. The 3 matches the
            // point spacing asked for above, so one noise step spans about 90 units of outline.
            var off = (Noise.Fbm(i * 3f / 90f, 0.5f, seed, 3) - 0.5f) * 2 * wobble;
            // (-ty, tx) / len is the unit normal, so a point moves only across the outline. The
            // two neighbours must differ, as len is the divisor.
            var q = new SKPoint(pts[i].X - ty / len * off, pts[i].Y + tx / len * off);
            if (i == 0) p.MoveTo(q); else p.LineTo(q);
        }
        p.Close();
        // Ownership of the path passes to the caller, who disposes it.
        return p.Detach();
    }

    public override void DrawFrame(SKCanvas c)
    {
        const float inset = 7;
        using var band = FrameBand(inset);
        // Pencil hatching between two traced lines.
        c.Save();
        // The clip must end at Restore, before the outlines are drawn, or it would cut the strokes
        // where they wander off the band.
        c.ClipPath(band, antialias: true);
        using (var hatch = Stroke(Graphite.WithAlpha(70), 1.4f))
        {
            // Each line falls to the left at 45 degrees. The one with k = 2 * FrameSize would pass
            // through the bottom right corner, so k has to run that far to fill the square.
            for (float k = -FrameSize; k < FrameSize * 2; k += 9)
                c.DrawLine(k, 0, k - FrameSize, FrameSize, hatch);
        }
        c.Restore();

        var outer = new SKRect(inset + 3, inset + 3, FrameSize - inset - 3, FrameSize - inset - 3);
        var inner = new SKRect(inset + FrameBorder - 2, inset + FrameBorder - 2, FrameSize - inset - FrameBorder + 2, FrameSize - inset - FrameBorder + 2);
        // The rectangle is moved in by 3 and the radius cut by 3, which keeps the corners
        // concentric; the inner outline follows the same rule.
        using var outerPath = HandRoundRect(outer, FrameRadius - 3, 1.2f, 61);
        using var innerPath = HandRoundRect(inner, FrameRadius - FrameBorder + 2, 1.0f, 62);
        using (var pencil = Stroke(Graphite.WithAlpha(215), 5)) c.DrawPath(outerPath, pencil);
        using (var pencil = Stroke(Graphite.WithAlpha(200), 3.4f)) c.DrawPath(innerPath, pencil);
        var seed = Seed(63);
        // Graphite is grainy: thin it out with fine noise.
        using var grain = AlphaImage(FrameSize, FrameSize, (x, y) => 0.55f + 0.45f * Noise.Value(x / 1.6f, y / 1.6f, seed));
        // No layer is opened here, unlike in Ink, so the grain thins everything already on the
        // canvas. The frame therefore needs a canvas of its own.
        using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
        Blit(c, grain, mask);
    }
}
