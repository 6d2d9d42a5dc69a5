using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>
/// Neutral white and grey art with alpha, shared by all themes: the game tints it, so it carries no hue.
/// Nine-slice pieces keep every gradient inside their fixed borders so the middle can stretch.
/// </summary>
internal static class SharedUi
{
    public static void Write(string dir)
    {
        Save(dir, "cell.png", 256, 256, Cell);
        Save(dir, "panel.png", 192, 192, Panel);
        Save(dir, "button.png", 192, 192, Button);
        Save(dir, "glow.png", 192, 192, Glow);
        Save(dir, "popup.png", 192, 192, Popup);
        Save(dir, "burst.png", 256, 256, Burst);
        Save(dir, "icon_back.png", 96, 96, Back);
        Save(dir, "turn_pointer.png", 96, 96, TurnPointer);
    }

    private static void Save(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = Surface(w, h);
        draw(surface.Canvas);
        SavePng(surface, Path.Combine(dir, name));
    }

    private static void Cell(SKCanvas c)
    {
        var rect = new SKRect(6, 6, 250, 250);
        const float r = 40;
        // A light body under a firm edge: a tint then reads as coloured tile lines with the
        // background showing through, and a mark in the tint's own colour stays readable.
        using (var p = Fill(SKColors.White))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                [new SKColor(255, 255, 255, 96), new SKColor(238, 238, 238, 64)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, r, r, p);
        }
        var edge = rect;
        edge.Inflate(-4, -4);
        using (var p = Stroke(SKColors.White, 8)) c.DrawRoundRect(edge, r - 4, r - 4, p);
    }

    private static void Panel(SKCanvas c)
    {
        var rect = new SKRect(2, 2, 190, 190);
        const float r = 56;
        using (var p = Fill(new SKColor(236, 236, 236, 235))) c.DrawRoundRect(rect, r, r, p);
        var edge = rect;
        edge.Inflate(-1, -1);
        using (var p = Stroke(SKColors.White, 2)) c.DrawRoundRect(edge, r - 1, r - 1, p);
    }

    private static void Button(SKCanvas c)
    {
        var rect = new SKRect(2, 2, 190, 190);
        const float r = 64;
        using var shape = RoundRect(rect, r);
        using (var p = Fill(new SKColor(232, 232, 232))) c.DrawPath(shape, p);
        c.Save();
        c.ClipPath(shape, antialias: true);
        // Highlight and shade stay inside the 64 px top and bottom borders.
        using (var p = Fill(SKColors.White))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 56),
                [new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, 192, 58), p);
        }
        using (var p = Fill(SKColors.Black))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 140), new SKPoint(0, 190),
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 40)], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 136, 192, 192), p);
        }
        c.Restore();
        var edge = rect;
        edge.Inflate(-1, -1);
        using (var p = Stroke(SKColors.White, 2))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 64),
                [new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(edge, r - 1, r - 1, p);
        }
    }

    private static void Glow(SKCanvas c)
    {
        // Half strength 14 px in, full by about 32 px: a panel laid over it leaves a soft halo.
        var rect = new SKRect(14, 14, 178, 178);
        using var p = Fill(SKColors.White, 6);
        c.DrawRoundRect(rect, 48, 48, p);
    }

    private static void Popup(SKCanvas c)
    {
        var rect = new SKRect(2, 2, 190, 190);
        const float r = 56;
        using (var p = Fill(new SKColor(244, 244, 244, 248))) c.DrawRoundRect(rect, r, r, p);
        var edge = rect;
        edge.Inflate(-2.5f, -2.5f);
        using (var p = Stroke(SKColors.White, 5)) c.DrawRoundRect(edge, r - 2.5f, r - 2.5f, p);
        var rim = rect;
        rim.Inflate(-0.75f, -0.75f);
        using (var p = Stroke(new SKColor(110, 110, 110, 170), 1.5f)) c.DrawRoundRect(rim, r, r, p);
    }

    private static void Burst(SKCanvas c)
    {
        const float r = 112;
        using (var p = Stroke(SKColors.White.WithAlpha(140), 10, 5)) c.DrawCircle(128, 128, r, p);
        using (var p = Stroke(SKColors.White, 4, 0.8f)) c.DrawCircle(128, 128, r, p);
    }

    private static void Back(SKCanvas c)
    {
        using var path = Build(b =>
        {
            b.MoveTo(58, 20);
            b.LineTo(30, 48);
            b.LineTo(58, 76);
        });
        using var p = Stroke(SKColors.White, 11);
        c.DrawPath(path, p);
    }

    /// <summary>A solid triangle pointing right, with rounded corners: it points at the name of the player to move.</summary>
    private static void TurnPointer(SKCanvas c)
    {
        using var path = Build(b =>
        {
            b.MoveTo(22, 14);
            b.LineTo(80, 48);
            b.LineTo(22, 82);
            b.Close();
        });
        using (var p = Fill(SKColors.White)) c.DrawPath(path, p);
        using (var p = Stroke(SKColors.White, 12)) c.DrawPath(path, p);
    }
}
