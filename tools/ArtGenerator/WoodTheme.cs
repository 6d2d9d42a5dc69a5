/*
 * Draws the wood look. Background computes plank grain pixel by pixel and strokes the seams over
 * it; the mark and strike-line methods each build a centre path and hand it to Inlay; DrawFrame
 * fills a band with grain that turns at the corners. Layers are painted from the shadow up, so the
 * drawing steps must keep their order. Noise and random values come from fixed salts, so the
 * drawing methods share no mutable state and can run in any order.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 6: dark walnut planks with light inlaid marks and a mitred frame.</summary>
internal sealed class WoodTheme : Theme
{
    private static readonly SKColor Maple = new(240, 224, 188);
    private static readonly SKColor Padauk = new(204, 104, 64);
    private static readonly SKColor Groove = new(22, 11, 5);

    public override int Number => 6;
    public override SKColor PreviewTile => new(150, 104, 70);
    public override SKColor PreviewPanel => new(70, 44, 28);
    public override SKColor XInk => Maple;
    public override SKColor OInk => Padauk;

    // Seams fall in the gaps between the 3 x 3 board's columns (canvas x 390 and 690), and the
    // boards' end joints above and below the board, so no seam crosses a tile of the board.
    private const int PlankWidth = 300;
    /// <summary>
    /// Plank p starts at p * 300 + 90 - 300, so plank 0 begins off canvas at -210 and seams show at
    /// 90, 390, 690 and 990. The pixel code and both seam loops repeat this formula and must agree.
    /// </summary>
    private const int SeamOffset = 90;
    private const float BoardTop = 470, BoardBottom = 1490;

    public override SKImage Background()
    {
        var rng = NewRng(3);
        // Integer division gives 1290 / 300 = 4, plus one for five planks; x = 1079 falls in plank
        // 4, so joints[p] stays in range.
        var planks = (Width + PlankWidth - SeamOffset) / PlankWidth + 1;
        var joints = new float[planks];
        var tones = new float[planks * 2];
        // Even planks are cut above the board (220 to 440), odd ones below it (1520 to 1760), so
        // neighbouring joints never line up. Joints take their values from rng before tones do;
        // swapping the loops changes the picture.
        for (var i = 0; i < planks; i++) joints[i] = i % 2 == 0 ? rng.Range(220, BoardTop - 30) : rng.Range(BoardBottom + 30, 1760);
        for (var i = 0; i < tones.Length; i++) tones[i] = rng.Range(0.86f, 1.1f);
        var seed = Seed(1);

        (float r, float g, float b) light = (108, 64, 37), dark = (50, 27, 14);
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            var p = (int)((x + PlankWidth - SeamOffset) / PlankWidth);
            // Plank 3 holds piece 6 above its joint and piece 7 below. The number selects tone,
            // noise seed and ring shift, so the grain breaks at the joint.
            var piece = p * 2 + (y > joints[p] ? 1 : 0);
            var s = seed + (uint)piece * 31u;
            var lx = x - (p * PlankWidth + SeamOffset - PlankWidth);
            // Rings bent by slow noise; grain runs down the planks, which the PNG filters like.
            var warp = 70f * (Noise.Fbm(lx / 260f, y / 900f, s, 3) - 0.5f) + 12f * (Noise.Value(lx / 45f, y / 240f, s + 7) - 0.5f);
            var ring = (lx + warp + piece * 37f) / 19f;
            var band = 0.5f + 0.5f * MathF.Cos(MathF.Tau * ring);
            // The fifth power leaves thin dark lines between wide light gaps: a band of 0.5 drops
            // to about 0.03.
            var late = MathF.Pow(band, 5);
            var fibre = Noise.Value(x / 3f, y / 70f, s + 3) - 0.5f;
            var figure = Noise.Fbm(lx / 90f, y / 420f, s + 5, 2);
            var k = Math.Clamp(0.25f + 0.45f * late + 0.35f * (figure - 0.5f) + 0.35f * fibre, 0, 1);
            var tone = tones[piece];
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height / 2f) / Height;
            // Brightness falls from 1 at the centre to 0.625 in the corners, where dx and dy are
            // both 0.5 in size.
            var vignette = 1 - 0.75f * (dx * dx + dy * dy);
            var f = tone * vignette;
            return (Lerp(light.r, dark.r, k) * f, Lerp(light.g, dark.g, k) * f, Lerp(light.b, dark.b, k) * f);
        });

        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);
        // Seams between planks and the butt joints where boards meet end to end.
        using var seam = Stroke(new SKColor(16, 8, 3, 230), 3);
        seam.StrokeCap = SKStrokeCap.Butt;
        using var lip = Stroke(new SKColor(150, 100, 64, 70), 1.2f);
        lip.StrokeCap = SKStrokeCap.Butt;
        // Starts at 1 because plank 0 has no visible left edge. The seam covers 1.5 px either side
        // of x, and the lip, from 2.0 to 3.2, catches light just right of it.
        for (var p = 1; p < planks; p++)
        {
            float x = p * PlankWidth + SeamOffset - PlankWidth;
            c.DrawLine(x, 0, x, Height, seam);
            c.DrawLine(x + 2.6f, 0, x + 2.6f, Height, lip);
        }
        for (var p = 0; p < planks; p++)
        {
            // Ends are pulled in by half the seam's width, since both strokes are translucent and
            // an overlap would show darker.
            float x0 = MathF.Max(p * PlankWidth + SeamOffset - PlankWidth + 1.5f, 0), x1 = MathF.Min((p + 1) * PlankWidth + SeamOffset - PlankWidth - 1.5f, Width);
            c.DrawLine(x0, joints[p], x1, joints[p], seam);
            c.DrawLine(x0, joints[p] + 2.6f, x1, joints[p] + 2.6f, lip);
        }
        return surface.Snapshot();
    }

    /// <summary>Fine streaks of a darker tone for a light wood, as an overlay.</summary>
    private SKImage Streaks(int w, int h, SKColor tone, float angle, uint salt)
    {
        var s = Seed(salt);
        var ca = MathF.Cos(angle);
        var sa = MathF.Sin(angle);
        return AlphaImage(w, h, (x, y) =>
        {
            // Turns the pixel into grain axes, u along and v across; the finer noise is then
            // stretched 25 times (40 to 1.6) along u.
            var u = x * ca + y * sa;
            var v = -x * sa + y * ca;
            var g = Noise.Value(u / 40f, v / 1.6f, s) * 0.6f + Noise.Fbm(u / 120f, v / 8f, s + 1, 2) * 0.4f;
            return Smooth(0.45f, 0.9f, g) * 0.42f;
        }, tone);
    }

    /// <summary>
    /// An inlay: a dark groove around the piece, the light wood with its own grain, and a bevel
    /// lit from the top left so it reads as a separate, raised piece.
    /// </summary>
    private void Inlay(SKCanvas c, int w, int h, SKPath centre, float width, SKColor wood, float grainAngle, uint salt, float shadow = 4)
    {
        c.Save();
        c.Translate(shadow * 0.6f, shadow);
        using (var p = Stroke(new SKColor(0, 0, 0, 150), width + 8, shadow)) c.DrawPath(centre, p);
        c.Restore();
        // Being 7 px wider than the wood, the groove shows as a 3.5 px rim on each side.
        using (var p = Stroke(Groove.WithAlpha(235), width + 7)) c.DrawPath(centre, p);
        using (var p = Stroke(wood, width)) c.DrawPath(centre, p);

        using var outline = Stroke(wood, width);
        // The stroke becomes an outline, so it can both clip the streaks and be stroked itself for
        // the bevel.
        using var shape = outline.GetFillPath(centre);
        c.Save();
        c.ClipPath(shape, antialias: true);
        using (var streaks = Streaks(w, h, Mix(wood, new SKColor(90, 40, 15), 0.55f), grainAngle, salt))
            Blit(c, streaks);
        c.Save();
        // Moved down and right, the light stroke stays inside the clip along upper left edges and
        // is mostly cut away along lower right ones; the dark stroke below does the reverse.
        c.Translate(2.2f, 2.2f);
        using (var p = Stroke(SKColors.White.WithAlpha(120), 4, 1.2f)) c.DrawPath(shape, p);
        c.Restore();
        c.Save();
        c.Translate(-2.2f, -2.2f);
        using (var p = Stroke(new SKColor(60, 25, 10, 130), 4, 1.2f)) c.DrawPath(shape, p);
        c.Restore();
        c.Restore();
    }

    public override void DrawX(SKCanvas c)
    {
        const float w = 40;
        using var path = Cross(MarkCentre, MarkCentre, MarkBox - 6, w);
        Inlay(c, MarkSize, MarkSize, path, w, Maple, 0.35f, 21);
    }

    public override void DrawO(SKCanvas c)
    {
        const float w = 38;
        // The wood's outer edge lands 3 px inside the mark box, leaving about enough for the
        // groove.
        using var path = Circle(MarkCentre, MarkCentre, MarkBox / 2 - w / 2 - 3);
        Inlay(c, MarkSize, MarkSize, path, w, Padauk, 0.35f, 31);
    }

    private void Line(SKCanvas c, SKColor wood, uint salt)
    {
        const float w = 22, y = LineHeight / 2f;
        // Qualified because this class's own Line hides the imported one. The w / 2 terms leave
        // room for end caps.
        using var path = Gfx.Line(w / 2 + 8, y, LineWidth - w / 2 - 10, y);
        Inlay(c, LineWidth, LineHeight, path, w, wood, 0.02f, salt, 3);
    }

    public override void DrawXLine(SKCanvas c) => Line(c, Maple, 41);
    public override void DrawOLine(SKCanvas c) => Line(c, Padauk, 51);

    public override void DrawFrame(SKCanvas c)
    {
        // Leaves a margin for the shadow, which still has 4 px below it after its shift.
        const float inset = 8;
        using var band = FrameBand(inset);
        // Drop shadow, so the frame sits on the planks.
        c.Save();
        c.Translate(2, 4);
        using (var p = Fill(new SKColor(0, 0, 0, 140), 4)) c.DrawPath(band, p);
        c.Restore();

        // Mitred rails: grain runs along each side, as in a picture frame.
        var s = Seed(81);
        const float mid = FrameSize / 2f;
        (float r, float g, float b) light = (182, 124, 76), dark = (128, 80, 44);
        using var wood = Rgba(FrameSize, FrameSize, (x, y) =>
        {
            // The diagonals split the square into four rails: (512, 20) is in the top one, so its
            // grain follows x.
            var horizontal = MathF.Abs(y - mid) >= MathF.Abs(x - mid);
            float along = horizontal ? x : y, across = horizontal ? y : x;
            var side = horizontal ? (y < mid ? 0u : 1u) : (x < mid ? 2u : 3u);
            var ss = s + side * 17u;
            var ring = (across + 9f * (Noise.Fbm(along / 180f, across / 60f, ss, 2) - 0.5f) * 2) / 7.5f;
            var late = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * ring), 4);
            var fibre = Noise.Value(along / 60f, across / 1.5f, ss + 3) - 0.5f;
            var k = Math.Clamp(0.3f + 0.45f * late + 0.4f * fibre, 0, 1);
            // Rgba takes channels from 0 to 1, unlike the 0 to 255 values given to Opaque.
            return (Lerp(light.r, dark.r, k) / 255f, Lerp(light.g, dark.g, k) / 255f, Lerp(light.b, dark.b, k) / 255f, 1f);
        });
        c.Save();
        c.ClipPath(band, antialias: true);
        Blit(c, wood);
        // Mitre joints along the diagonals of each corner.
        using (var joint = Stroke(new SKColor(40, 20, 8, 170), 1.6f))
        {
            // Outer and inner corner arcs share this centre: 8 + 60 and 36 + 32 are both 68.
            var cIn = inset + FrameRadius;
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                var cx = sx > 0 ? cIn : FrameSize - cIn;
                var cy = sy > 0 ? cIn : FrameSize - cIn;
                // Each joint overshoots the band by 2 px at both ends, and the clip trims it
                // flush.
                var d0 = FrameRadius / MathF.Sqrt(2) + 2;
                var d1 = (FrameRadius - FrameBorder) / MathF.Sqrt(2) - 2;
                c.DrawLine(cx - sx * d0, cy - sy * d0, cx - sx * d1, cy - sy * d1, joint);
            }
        }
        // Bevel: light on the upper left of the outer edge, the inner edge lit from the other side.
        var outer = new SKRect(inset, inset, FrameSize - inset, FrameSize - inset);
        var inner = outer;
        inner.Inflate(-FrameBorder, -FrameBorder);
        // The clip is still active, so only the 3 px of each stroke lying on the band remain.
        using (var p = Stroke(SKColors.White, 6))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(FrameSize, FrameSize),
                [new SKColor(255, 240, 210, 130), new SKColor(0, 0, 0, 120)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(outer, FrameRadius, FrameRadius, p);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(FrameSize, FrameSize),
                [new SKColor(0, 0, 0, 130), new SKColor(255, 240, 210, 110)], SKShaderTileMode.Clamp);
            var ir = FrameRadius - FrameBorder;
            c.DrawRoundRect(inner, ir, ir, p);
        }
        c.Restore();
        // Drawn after the clip is lifted, so these outlines keep their full width and cover the
        // band's edges.
        using (var p = Stroke(Groove.WithAlpha(200), 1.6f))
        {
            c.DrawRoundRect(outer, FrameRadius, FrameRadius, p);
            var ir = FrameRadius - FrameBorder;
            c.DrawRoundRect(inner, ir, ir, p);
        }
    }
}
