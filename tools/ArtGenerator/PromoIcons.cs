/*
 * Draws four small game icons from plain shapes and writes them as JPEG files. Write pairs each
 * file name with two background colours and a drawing method; Save makes the surface, paints the
 * gradient, calls that method and encodes the result. The drawing methods only paint, in
 * coordinates from 0 to 300, and rely on the order of their calls for what covers what.
 */
using SkiaSharp;
using static ArtGenerator.Gfx;

namespace ArtGenerator;

/// <summary>The starter icons of the more-games list: 300 x 300 JPEGs, one picture per invented game.</summary>
public static class PromoIcons
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(folder, "skilletrally", new SKColor(255, 140, 40), new SKColor(200, 60, 20), SkilletRally);
        Save(folder, "lanternlane", new SKColor(30, 40, 90), new SKColor(10, 14, 40), LanternLane);
        Save(folder, "pebbleport", new SKColor(40, 150, 190), new SKColor(20, 80, 130), PebblePort);
        Save(folder, "cloudkite", new SKColor(130, 200, 255), new SKColor(70, 140, 230), CloudKite);
    }

    /// <summary>
    /// An existing file of the same name is overwritten. JPEG has no alpha, so the gradient has to
    /// cover the full square before draw runs.
    /// </summary>
    private static void Save(string folder, string name, SKColor top, SKColor bottom, Action<SKCanvas> draw)
    {
        using var surface = Surface(300, 300);
        var c = surface.Canvas;
        using (var p = Fill(SKColors.White))
        {
            // The shader supplies the colours in place of the white; the fill only needs to be
            // opaque.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 300), [top, bottom], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, 300, 300), p);
        }
        draw(c);
        using var image = surface.Snapshot();
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(Path.Combine(folder, name + ".jpg"), jpeg.ToArray());
    }

    private static void SkilletRally(SKCanvas c)
    {
        // The handle goes first so the pan hides its inner end: (190, 190) is about 71 from the
        // pan's centre, well inside the radius of 92.
        using (var p = Stroke(new SKColor(60, 40, 30), 26)) c.DrawLine(190, 190, 270, 270, p);
        using (var p = Fill(new SKColor(50, 50, 58))) c.DrawCircle(140, 140, 92, p);
        using (var p = Fill(new SKColor(90, 90, 100))) c.DrawCircle(140, 140, 74, p);
        using (var p = Fill(new SKColor(255, 250, 235))) c.DrawCircle(130, 135, 40, p);
        using (var p = Fill(new SKColor(255, 190, 30))) c.DrawCircle(135, 140, 18, p);
    }

    private static void LanternLane(SKCanvas c)
    {
        // The blurred glow lies under the lantern, so only the part beyond the body shows as
        // light.
        using (var p = Fill(new SKColor(255, 200, 80, 90), 30)) c.DrawCircle(150, 160, 90, p);
        using (var p = Stroke(new SKColor(40, 30, 20), 8)) c.DrawLine(150, 40, 150, 80, p);
        using (var p = Fill(new SKColor(60, 45, 30))) c.DrawRect(new SKRect(105, 80, 195, 100), p);
        // The glass spans y 100 to 220, exactly between the top cap and the base.
        using (var p = Fill(new SKColor(255, 205, 90))) c.DrawRoundRect(new SKRect(112, 100, 188, 220), 20, 20, p);
        using (var p = Fill(new SKColor(60, 45, 30))) c.DrawRect(new SKRect(105, 220, 195, 240), p);
        using (var p = Fill(new SKColor(255, 250, 220))) c.DrawOval(150, 165, 14, 26, p);
    }

    private static void PebblePort(SKCanvas c)
    {
        using (var p = Fill(new SKColor(235, 215, 170))) c.DrawRect(new SKRect(0, 210, 300, 300), p);
        var stones = new (float x, float y, float rx, float ry, byte shade)[]
        {
            (90, 230, 50, 30, 150), (190, 240, 60, 34, 120), (140, 200, 40, 26, 180), (240, 205, 30, 20, 160),
        };
        // Stones are painted in array order, so a later one covers an earlier one where they
        // overlap.
        foreach (var (x, y, rx, ry, shade) in stones)
        {
            // Ten more blue gives a cool grey. The cast wraps past 255, so shade must stay at 245
            // or below; the highest here is 180.
            using var p = Fill(new SKColor(shade, shade, (byte)(shade + 10)));
            c.DrawOval(x, y, rx, ry, p);
        }
        using (var p = Fill(SKColors.White)) c.DrawPath(Build(b => { b.MoveTo(150, 50); b.LineTo(150, 150); b.LineTo(80, 150); b.Close(); }), p);
        using (var p = Stroke(new SKColor(90, 60, 40), 6)) c.DrawLine(155, 40, 155, 170, p);
    }

    private static void CloudKite(SKCanvas c)
    {
        using (var p = Fill(SKColors.White))
        {
            // The three circles overlap in one opaque colour, so they read as a single cloud.
            c.DrawCircle(90, 230, 40, p);
            c.DrawCircle(140, 215, 50, p);
            c.DrawCircle(195, 235, 36, p);
        }
        using (var p = Fill(new SKColor(255, 70, 110)))
            c.DrawPath(Build(b => { b.MoveTo(170, 40); b.LineTo(230, 100); b.LineTo(170, 180); b.LineTo(110, 100); b.Close(); }), p);
        // The spar joins the kite's top and bottom corners, and the tail then starts at the bottom
        // one, (170, 180). Move the three together.
        using (var p = Stroke(new SKColor(255, 230, 90), 5)) c.DrawLine(170, 40, 170, 180, p);
        using (var p = Stroke(new SKColor(60, 60, 80), 3)) c.DrawPath(Build(b => { b.MoveTo(170, 180); b.CubicTo(140, 220, 200, 240, 160, 290); }), p);
    }
}
