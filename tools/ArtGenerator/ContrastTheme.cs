/*
 * Renders the background, marks, winning lines and frame from flat strokes and fills, with no
 * texture or random numbers. The marks and lines pass a path to Outlined, which lays a wide white
 * stroke and then a narrower coloured one on top. Paint order therefore matters throughout:
 * whatever is drawn later covers the middle of what came before. Sizes are worked out from the
 * outside in, so that the white edge, not the colour, meets the intended bounds.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 2: bold flat colours on near-black with crisp white edges.</summary>
internal sealed class ContrastTheme : Theme
{
    private static readonly SKColor Red = new(255, 0, 0);
    private static readonly SKColor Blue = new(24, 138, 255);
    private static readonly SKColor Edge = SKColors.White;

    public override int Number => 2;
    public override SKColor PreviewTile => new(44, 44, 48);
    public override SKColor PreviewPanel => new(30, 30, 34);
    public override SKColor XInk => Red;
    public override SKColor OInk => Blue;

    public override SKImage Background()
    {
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height / 2f) / Height;
            // Runs from 15 at the centre to about 8 in the corners. So few levels over a whole
            // screen would show as rings, hence the dither.
            var v = 15 - 14 * (dx * dx + dy * dy);
            return (v, v, v + 1.5f);
        }, dither: true);
        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);

        // Thin white rule around the screen with heavier corner ticks: crisp, and far from the play area.
        const float inset = 22, tick = 70;
        using (var rule = Stroke(Edge.WithAlpha(70), 2))
        {
            rule.StrokeCap = SKStrokeCap.Butt;
            c.DrawRoundRect(new SKRect(inset, inset, Width - inset, Height - inset), 18, 18, rule);
        }
        using (var ticks = Stroke(Edge, 5))
        {
            // Each entry is a corner and the direction inwards from it. For the bottom-right one,
            // -1 and -1 make both 70 px arms run up and left.
            foreach (var (x, y, sx, sy) in new[] { (inset, inset, 1, 1), (Width - inset, inset, -1, 1), (inset, Height - inset, 1, -1), (Width - inset, Height - inset, -1, -1) })
            {
                using var p = Build(b =>
                {
                    b.MoveTo(x, y + sy * tick);
                    b.LineTo(x, y);
                    b.LineTo(x + sx * tick, y);
                });
                c.DrawPath(p, ticks);
            }
        }
        return surface.Snapshot();
    }

    /// <summary>A white outline under the coloured stroke keeps the mark's edge sharp on any tile tint.</summary>
    private static void Outlined(SKCanvas c, SKPath path, SKColor color, float width, float outline)
    {
        // The path must hold the whole mark: with both diagonals of an X whitened before either is
        // coloured, no white edge cuts across the crossing.
        using (var p = Stroke(Edge, width + 2 * outline)) c.DrawPath(path, p);
        using (var p = Stroke(color, width)) c.DrawPath(path, p);
    }

    public override void DrawX(SKCanvas c)
    {
        const float w = 44, o = 5;
        // Cross already allows for the coloured width, so only the outline is taken off here.
        // Centre to end is MarkBox / 2 - 27, and the 54 px white stroke adds 27 back, reaching the
        // box exactly.
        using var path = Cross(MarkCentre, MarkCentre, MarkBox - 2 * o, w);
        Outlined(c, path, Red, w, o);
    }

    public override void DrawO(SKCanvas c)
    {
        const float w = 40, o = 5;
        // Circle takes the radius of the stroke's middle, so half the width comes off as well:
        // MarkBox / 2 - 25, plus 25 of white stroke.
        using var path = Circle(MarkCentre, MarkCentre, MarkBox / 2 - o - w / 2);
        Outlined(c, path, Blue, w, o);
    }

    private static void Line(SKCanvas c, SKColor color)
    {
        const float w = 24, o = 5, y = LineHeight / 2f;
        // The Gfx prefix is needed because this class's own Line hides the imported one. The path
        // starts at x = 24; the white reaches back 17 to x = 7 and the 42 px black stroke 21 to x
        // = 3, so neither is clipped at the ends.
        using var path = Gfx.Line(w / 2 + o + 7, y, LineWidth - w / 2 - o - 7, y);
        // A black gap outside the white edge separates the line from a mark of the same colour beneath.
        using (var p = Stroke(new SKColor(0, 0, 0, 220), w + 2 * o + 8)) c.DrawPath(path, p);
        Outlined(c, path, color, w, o);
    }

    public override void DrawXLine(SKCanvas c) => Line(c, Red);
    public override void DrawOLine(SKCanvas c) => Line(c, Blue);

    public override void DrawFrame(SKCanvas c)
    {
        const float inset = 4;
        using (var band = FrameBand(inset))
        using (var p = Fill(new SKColor(34, 34, 38)))
            c.DrawPath(band, p);
        // White edges on both sides of the band.
        using var edge = Stroke(Edge, 5);
        edge.StrokeCap = SKStrokeCap.Butt;
        // A 5 px stroke centred 2.5 px inside the band's edge lies wholly within it. The inner
        // rectangle mirrors this, and both radii move by the same 2.5 to keep the curves parallel.
        var outer = new SKRect(inset + 2.5f, inset + 2.5f, FrameSize - inset - 2.5f, FrameSize - inset - 2.5f);
        c.DrawRoundRect(outer, FrameRadius - 2.5f, FrameRadius - 2.5f, edge);
        var inner = new SKRect(inset + FrameBorder - 2.5f, inset + FrameBorder - 2.5f, FrameSize - inset - FrameBorder + 2.5f, FrameSize - inset - FrameBorder + 2.5f);
        var ir = FrameRadius - FrameBorder + 2.5f;
        c.DrawRoundRect(inner, ir, ir, edge);
    }
}
