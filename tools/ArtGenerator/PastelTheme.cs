using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>Theme 5: a soft mint, peach and lavender wash with rounded, deeper pastel marks.</summary>
internal sealed class PastelTheme : Theme
{
    // A warm rose: a bluer pink greys towards the teal for a red-blind eye.
    private static readonly SKColor Rose = new(222, 96, 108);
    private static readonly SKColor Teal = new(52, 140, 190);
    private static readonly SKColor Shadow = new(96, 70, 130);

    public override int Number => 5;
    public override SKColor PreviewTile => new(255, 255, 255);
    public override SKColor PreviewPanel => new(255, 255, 255);
    public override SKColor XInk => Rose;
    public override SKColor OInk => Teal;

    public override SKImage Background()
    {
        (float, float, float) peach = (255, 221, 204), mint = (204, 241, 224), lavender = (226, 214, 248);
        var s1 = Seed(1);
        var baseImage = Opaque(Width, Height, (x, y) =>
        {
            var u = x / Width;
            var v = y / Height;
            var t = 0.3f * u + 0.7f * v + 0.07f * MathF.Sin(u * MathF.Tau * 0.9f + v * 4f)
                    + 0.08f * (Noise.Fbm(u * 2.2f, v * 2.2f, s1, 3) - 0.5f);
            // Peach at the top, mint through the middle, lavender at the bottom.
            var (a, b, k) = t < 0.5f ? (peach, mint, Smooth(0, 0.5f, t)) : (mint, lavender, Smooth(0.5f, 1, t));
            return (Lerp(a.Item1, b.Item1, k), Lerp(a.Item2, b.Item2, k), Lerp(a.Item3, b.Item3, k));
        });
        using var surface = Surface(Width, Height);
        var c = surface.Canvas;
        Blit(c, baseImage);

        // Soft light bubbles, mostly near the edges so the board area stays calm.
        var rng = NewRng(5);
        for (var i = 0; i < 16; i++)
        {
            var side = rng.Range(0, 1) < 0.5f ? rng.Range(-80, 200) : rng.Range(880, Width + 80);
            var x = i % 3 == 0 ? rng.Range(0, Width) : side;
            var y = rng.Range(-60, Height + 60);
            var r = rng.Range(40, 190);
            using var bubble = Fill(SKColors.White.WithAlpha((byte)rng.Range(34, 70)), r * 0.35f);
            c.DrawCircle(x, y, r, bubble);
        }
        return surface.Snapshot();
    }

    /// <summary>A rounded stroke with a soft drop shadow, a top-lit gradient and a light rim on its upper edge.</summary>
    private static void Soft(SKCanvas c, SKPath path, SKColor color, float width, float top, float bottom, float shadowDy = 5)
    {
        c.Save();
        c.Translate(0, shadowDy);
        using (var p = Stroke(Shadow.WithAlpha(70), width, 5)) c.DrawPath(path, p);
        c.Restore();
        using (var p = Stroke(color, width))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
                [Mix(color, SKColors.White, 0.18f), Mix(color, SKColors.Black, 0.08f)], SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
        }
        // Rim light: the outline nudged down, kept only inside the stroke, lights its upper edges.
        // The outline of the strokes' union, so where two strokes cross no edge runs through them.
        using var outline = Stroke(color, width);
        using var strokes = outline.GetFillPath(path);
        using var fill = strokes.Simplify();
        c.Save();
        c.ClipPath(fill, antialias: true);
        c.Translate(0, 3);
        using (var p = Stroke(SKColors.White.WithAlpha(90), 3, 1.2f)) c.DrawPath(fill, p);
        c.Restore();
    }

    public override void DrawX(SKCanvas c)
    {
        const float w = 40;
        using var path = Cross(MarkCentre, MarkCentre, MarkBox, w);
        Soft(c, path, Rose, w, MarkCentre - MarkBox / 2, MarkCentre + MarkBox / 2);
    }

    public override void DrawO(SKCanvas c)
    {
        const float w = 38;
        using var path = Circle(MarkCentre, MarkCentre, MarkBox / 2 - w / 2);
        Soft(c, path, Teal, w, MarkCentre - MarkBox / 2, MarkCentre + MarkBox / 2);
    }

    private static void Line(SKCanvas c, SKColor color)
    {
        const float w = 22, y = LineHeight / 2f;
        using var path = Gfx.Line(w / 2 + 12, y, LineWidth - w / 2 - 12, y);
        // A white casing keeps the line readable on top of marks of its own colour.
        using (var p = Stroke(SKColors.White.WithAlpha(235), w + 8)) c.DrawPath(path, p);
        Soft(c, path, Mix(color, SKColors.Black, 0.12f), w, y - w / 2, y + w / 2, 0);
        c.Save();
        c.Translate(0, 4);
        using (var p = Stroke(Shadow.WithAlpha(60), w + 8, 4))
        {
            p.BlendMode = SKBlendMode.DstOver;
            c.DrawPath(path, p);
        }
        c.Restore();
    }

    public override void DrawXLine(SKCanvas c) => Line(c, Rose);
    public override void DrawOLine(SKCanvas c) => Line(c, Teal);

    public override void DrawFrame(SKCanvas c)
    {
        const float inset = 10;
        using var band = FrameBand(inset);
        c.Save();
        c.Translate(0, 5);
        using (var p = Fill(Shadow.WithAlpha(60), 7)) c.DrawPath(band, p);
        c.Restore();
        using (var p = Fill(SKColors.White.WithAlpha(200))) c.DrawPath(band, p);
        using (var p = Stroke(SKColors.White, 2.5f))
        {
            var outer = new SKRect(inset + 1.25f, inset + 1.25f, FrameSize - inset - 1.25f, FrameSize - inset - 1.25f);
            c.DrawRoundRect(outer, FrameRadius - 1.25f, FrameRadius - 1.25f, p);
        }
        using (var p = Stroke(new SKColor(176, 150, 220, 170), 2.5f))
        {
            var d = inset + FrameBorder - 1.25f;
            var inner = new SKRect(d, d, FrameSize - d, FrameSize - d);
            var ir = FrameRadius - FrameBorder + 1.25f;
            c.DrawRoundRect(inner, ir, ir, p);
        }
    }
}
