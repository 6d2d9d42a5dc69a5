/*
 * Paints a board background, the two marks, their winning-line strips and a frame so that they
 * look drawn in chalk. Background builds a noisy slate and lays faint strokes over it. The marks
 * and lines share one path: points go through Brush, with a radius from StickRadius, to make an
 * outline, which Chalk fills and then thins with a Grain mask. DrawFrame does the same
 * layer-and-mask step itself, because it mixes a fill with strokes. Randomness comes from fixed
 * salts, so changing a salt or the order of the draws changes the picture.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 4: dry chalk on a smudged green-grey slate.</summary>
internal sealed class ChalkTheme : Theme
{
    private static readonly SKColor XChalk = new(246, 246, 240);
    // Yellow chalk beside the white: apart for every eye, red-green and blue-yellow blind ones too.
    private static readonly SKColor OChalk = new(255, 192, 64);

    public override int Number => 4;
    public override SKColor PreviewTile => new(74, 92, 86);
    public override SKColor PreviewPanel => new(52, 66, 62);
    public override SKColor XInk => XChalk;
    public override SKColor OInk => OChalk;

    public override SKImage Background()
    {
        var s1 = Seed(1);
        var s2 = Seed(2);
        // Opaque calls this from several threads at once, so it may use only the stateless Noise
        // and never the sequential rng. Coarse noise adds up to 7 either way and fine noise up to
        // 2, while the shade falls from 0 at the centre to about -11 in a corner, where green
        // drops from 57 to 46 before noise.
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            var m = (Noise.Fbm(x / 280f, y / 280f, s1, 4) - 0.5f) * 14f;
            var n = (Noise.Fbm(x / 36f, y / 36f, s2, 2) - 0.5f) * 4f;
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height / 2f) / Height;
            var shade = -22f * (dx * dx + dy * dy);
            var v = m + n + shade;
            return (45 + v * 0.92f, 57 + v, 53 + v * 0.96f);
        });

        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);

        // Both loops below draw from this one sequence, so an added, removed or reordered Range
        // call shifts every later wipe and ghost.
        var rng = NewRng(5);
        // Wide, soft wipes where the board was rubbed clean.
        for (var i = 0; i < 14; i++)
        {
            var cx = rng.Range(-100, Width + 100);
            var cy = rng.Range(-100, Height + 100);
            var r = rng.Range(160, 420);
            var a0 = rng.Range(0, 360);
            var sweep = rng.Range(50, 150);
            using var wipe = Stroke(new SKColor(215, 228, 222, (byte)rng.Range(8, 17)), rng.Range(70, 190), rng.Range(22, 40));
            // AddArc takes degrees, unlike the radians used for the ghosts below.
            using var arc = Build(b => b.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), a0, sweep));
            c.DrawPath(arc, wipe);
        }
        // Faint ghosts of old chalk strokes.
        for (var i = 0; i < 18; i++)
        {
            var a = new SKPoint(rng.Range(0, Width), rng.Range(0, Height));
            var ang = rng.Range(0, MathF.Tau);
            var len = rng.Range(60, 260);
            var b = a + new SKPoint(MathF.Cos(ang) * len, MathF.Sin(ang) * len);
            using var ghost = Stroke(new SKColor(225, 232, 228, (byte)rng.Range(10, 22)), rng.Range(4, 10), 1.6f);
            // Wobbly divides by the segment's length, which the minimum of 60 above keeps clear of
            // zero. It also takes four more values from rng.
            var pts = Wobbly(a, b, rng.Range(-20, 20), 2, rng, 24);
            using var path = Build(pb => pb.AddPoly(pts.ToArray(), false));
            c.DrawPath(path, ghost);
        }
        // Chalk dust settled along the bottom edge.
        using (var dust = Fill(new SKColor(220, 228, 224, 22), 30))
            c.DrawRect(new SKRect(-40, Height - 70, Width + 40, Height + 40), dust);
        return surface.Snapshot();
    }

    /// <summary>
    /// Grain that streaks along the stroke direction, thresholded so the slate shows through as a dry stick does.
    /// </summary>
    private SKImage Grain(int w, int h, uint salt, Func<int, int, float> angle, float solidity = 0)
    {
        var s = Seed(salt);
        return AlphaImage(w, h, (x, y) =>
        {
            var a = angle(x, y);
            var ca = MathF.Cos(a);
            var sa = MathF.Sin(a);
            // Turns the pixel into stroke coordinates: u runs along the stroke and v across it.
            // Dividing u by 7 but v by only 1.2 stretches the noise into streaks along the stroke.
            var u = x * ca + y * sa;
            var v = -x * sa + y * ca;
            var g = 0.45f * Noise.Value(u / 7f, v / 1.2f, s)
                    + 0.35f * Noise.Value(x / 1.7f, y / 1.7f, s + 1)
                    + 0.2f * Noise.Value(u / 16f, v / 4f, s + 2);
            // The weights sum to 1, so g stays within 0 to 1 and the alpha within 0.12 to 1.
            // Solidity lowers both thresholds: g = 0.44 gives 0.56 at solidity 0, but about 0.95
            // at 0.1.
            return 0.12f + 0.88f * Smooth(0.3f - solidity, 0.58f - solidity, g);
        });
    }

    private void Chalk(SKCanvas c, int w, int h, SKColor color, uint salt, Func<int, int, float> angle, SKPath[] strokes, float solidity = 0)
    {
        // The layer keeps the strokes apart from the canvas, so the DstIn mask below multiplies
        // only their alpha. Without it the mask would also eat into whatever was drawn before.
        c.SaveLayer();
        using (var p = Fill(color))
            foreach (var s in strokes) c.DrawPath(s, p);
        using var grain = Grain(w, h, salt, angle, solidity);
        using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
        Blit(c, grain, mask);
        c.Restore();
    }

    /// <summary>
    /// Returns a radius for t from 0 to 1 along the stroke, as Brush asks for it. Before the noise
    /// of up to 11% either way, r = 15 gives 12.3 at the ends and 15 in the middle. Max guards the
    /// root, since the sine of a float pi can fall just below zero and would yield NaN.
    /// </summary>
    private Func<float, float> StickRadius(float r, uint salt)
    {
        var s = Seed(salt);
        // Rough edge from a fast-changing radius; the stick presses less at the very ends.
        return t => r * (0.82f + 0.18f * MathF.Sqrt(MathF.Max(0, MathF.Sin(MathF.PI * t))))
                      * (1 + 0.22f * (Noise.Value(t * 55f, 0.5f, s) - 0.5f));
    }

    public override void DrawX(SKCanvas c)
    {
        var rng = NewRng(21);
        const float r = 15;
        var half = MarkBox / 2 - r + 1;
        var a = new SKPoint(MarkCentre - half, MarkCentre - half);
        var b = new SKPoint(MarkCentre + half, MarkCentre + half);
        var d1 = new SKPoint(MarkCentre + half, MarkCentre - half);
        var d2 = new SKPoint(MarkCentre - half, MarkCentre + half);
        // The two strokes share rng, so building them in the other order would change the shape of
        // both.
        using var s1 = Brush(Wobbly(a, b, 3, 1, rng), StickRadius(r, 22));
        using var s2 = Brush(Wobbly(d1, d2, -2.5f, 1, rng), StickRadius(r, 23));
        // Each stroke gets grain along its own direction.
        Chalk(c, MarkSize, MarkSize, XChalk, 24, (_, _) => MathF.PI / 4, [s1]);
        Chalk(c, MarkSize, MarkSize, XChalk, 25, (_, _) => -MathF.PI / 4, [s2]);
    }

    public override void DrawO(SKCanvas c)
    {
        const float r = 14;
        var radius = MarkBox / 2 - r + 1;
        var pts = new List<SKPoint>();
        const int n = 260;
        var start = -1.7f;
        // The stroke starts just left of the top and runs anticlockwise, 0.35 radians (about 20
        // degrees) past a full turn, so its ends overlap as in a hand-drawn ring.
        var sweep = MathF.Tau + 0.35f;
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var th = start - sweep * t;
            // The sine makes the ring slightly uneven, and the last factor shrinks it by 4% over
            // the stroke, so the overlapping tail lies a little inside the start.
            var rr = radius * (1 + 0.02f * MathF.Sin(3 * th + 1)) * (1 - 0.04f * t);
            pts.Add(new SKPoint(MarkCentre + rr * MathF.Cos(th), MarkCentre + rr * 0.97f * MathF.Sin(th)));
        }
        using var s = Brush(pts, StickRadius(r, 32));
        // The angle from the centre plus a quarter turn is the ring's tangent, so the streaks
        // follow the curve.
        Chalk(c, MarkSize, MarkSize, OChalk, 33, (x, y) => MathF.Atan2(y - MarkCentre, x - MarkCentre) + MathF.PI / 2, [s]);
    }

    /// <summary>
    /// Uses salt, salt + 1 and salt + 2 for the bend, edge and grain, so callers must space their
    /// salts at least three apart, as 41 and 51 are.
    /// </summary>
    private void Line(SKCanvas c, SKColor color, uint salt)
    {
        var rng = NewRng(salt);
        const float r = 11.5f, y = LineHeight / 2f;
        var a = new SKPoint(r + 4, y);
        var b = new SKPoint(LineWidth - r - 4, y);
        using var s = Brush(Wobbly(a, b, rng.Range(-3, 3), 1.6f, rng, 160), StickRadius(r, salt + 1));
        // A soft slate-dark halo parts the line from chalk marks of the same white beneath it.
        using (var halo = Fill(new SKColor(18, 26, 24, 120), 5)) c.DrawPath(s, halo);
        // Pressed harder than the marks: a long line drawn dry reads as dashes.
        Chalk(c, LineWidth, LineHeight, color, salt + 2, (_, _) => 0, [s], 0.1f);
    }

    public override void DrawXLine(SKCanvas c) => Line(c, XChalk, 41);
    public override void DrawOLine(SKCanvas c) => Line(c, OChalk, 51);

    public override void DrawFrame(SKCanvas c)
    {
        const float inset = 7;
        // Each line is centred half its width inside the band's edge: the 10 px outer one starts
        // at inset, and the 7 px inner one ends at inset + FrameBorder. The radii shrink by the
        // same distances to keep the corners concentric.
        var outer = new SKRect(inset + 5, inset + 5, FrameSize - inset - 5, FrameSize - inset - 5);
        var inner = new SKRect(inset + FrameBorder - 3.5f, inset + FrameBorder - 3.5f, FrameSize - inset - FrameBorder + 3.5f, FrameSize - inset - FrameBorder + 3.5f);
        using var band = FrameBand(inset);
        using var outerLine = RoundRect(outer, FrameRadius - 5);
        var ir = FrameRadius - FrameBorder + 3.5f;
        using var innerLine = RoundRect(inner, ir);

        c.SaveLayer();
        // A light rubbed-in fill between two firm chalk lines.
        using (var p = Fill(XChalk.WithAlpha(46))) c.DrawPath(band, p);
        using (var p = Stroke(XChalk, 10)) c.DrawPath(outerLine, p);
        using (var p = Stroke(XChalk, 7)) c.DrawPath(innerLine, p);
        const float mid = FrameSize / 2f;
        // Left and right of the diagonals the grain runs vertically, elsewhere horizontally, so it
        // follows each side and turns at the corners.
        using var grain = Grain(FrameSize, FrameSize, 71, (x, y) =>
            MathF.Abs(x - mid) > MathF.Abs(y - mid) ? MathF.PI / 2 : 0);
        using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
        Blit(c, grain, mask);
        c.Restore();
    }
}
