/*
 * Renders a short looping clip and pipes it as raw pixels into an ffmpeg process, saving the first
 * frame as a poster on the way. Write owns the process and the frame loop, while Draw paints one
 * frame from the phase alone and keeps no state between frames. That makes any frame reproducible
 * on its own, and the loop closes as long as each motion in Draw completes whole cycles between
 * phase 0 and 1.
 */
using System.Diagnostics;
using SkiaSharp;

namespace ArtGenerator;

/// <summary>
/// The starter promotion clip "Skillet Rally": a frying pan racing down a scrolling road with
/// an egg riding in it, drawn frame by frame and encoded by the ffmpeg program into an H.264
/// mp4, plus its first frame as a PNG poster. Every motion repeats over the clip's length, so it loops
/// without a seam.
/// </summary>
internal static class PromoVideo
{
    /// <summary>
    /// Both sizes must stay even, because yuv420p stores colour at half resolution in each
    /// direction.
    /// </summary>
    public const int Width = 360;
    public const int Height = 640;
    public const int Fps = 60;
    /// <summary>
    /// 300 frames at 60 per second make a clip of 5 seconds.
    /// </summary>
    public const int Frames = 300;

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var mp4 = Path.Combine(dir, "SkilletRally.mp4");
        var poster = Path.Combine(dir, "SkilletRally.png");
        var info = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // One thread and bit-exact output, so a second run writes the same bytes.
        foreach (var a in new[]
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", $"{Fps}", "-i", "pipe:0",
            "-an", "-c:v", "libx264", "-preset", "slow", "-crf", "28", "-pix_fmt", "yuv420p", "-threads", "1",
            "-x264-params", "threads=1:lookahead-threads=1", "-movflags", "+faststart",
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "file:" + Path.GetFullPath(mp4),
        })
        {
            // ArgumentList quotes each entry by itself, so a path with spaces stays one argument.
            info.ArgumentList.Add(a);
        }
        using var ffmpeg = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Reading has to start before the frames are written. Otherwise a full error pipe could
        // stall ffmpeg while this side waits for it to take more input.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var input = ffmpeg.StandardInput.BaseStream;
        // Drawing happens on a premultiplied surface, and ReadPixels converts into this
        // unpremultiplied RGBA layout, the one announced to ffmpeg as rgba.
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var f = 0; f < Frames; f++)
        {
            // The phase stops at 299/300. Phase 1 would repeat frame 0 and make the loop pause for
            // a frame.
            Draw(surface.Canvas, f / (float)Frames);
            using var image = surface.Snapshot();
            if (f == 0)
            {
                Gfx.SavePng(image, poster);
            }
            image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
            // Raw video has no frame headers, so each write must be exactly 360 * 640 * 4 =
            // 921,600 bytes with no row padding.
            input.Write(bitmap.GetPixelSpan());
        }
        // Closing the pipe is how ffmpeg learns that the video has ended; without it, WaitForExit
        // would never return.
        input.Close();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
        }
        Console.WriteLine($"promo video: {new FileInfo(mp4).Length} bytes");
    }

    /// <summary>One frame at phase <paramref name="t"/> in [0, 1) of the loop.</summary>
    private static void Draw(SKCanvas c, float t)
    {
        // Factors of tau below must be whole numbers, so that each sine ends the loop where it
        // began.
        var tau = MathF.PI * 2;
        c.Clear(new SKColor(250, 196, 92));
        // Sky to sunset.
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.4f),
                [new SKColor(64, 120, 210), new SKColor(250, 170, 90)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Width, Height * 0.4f, sky);
        }
        // Hills that drift once across per loop.
        using (var hill = new SKPaint { Color = new SKColor(90, 150, 80), IsAntialias = true })
        {
            for (var i = -1; i < 3; i++)
            {
                // Hills are 216 apart and move 216 per loop, so each ends where its neighbour
                // started. The one at -216 reaches only to x = -54 and the one arriving at 648
                // begins at 486, so both changes happen off screen.
                var x = (i + t) * Width * 0.6f;
                c.DrawOval(x, Height * 0.41f, Width * 0.45f, Height * 0.08f, hill);
            }
        }
        // The road in perspective, stripes running towards the viewer.
        var horizon = Height * 0.4f;
        using (var ground = new SKPaint { Color = new SKColor(110, 170, 90) })
        {
            // Painted after the hills to cover their lower halves and leave a clean horizon.
            c.DrawRect(0, horizon, Width, Height - horizon, ground);
        }
        using (var road = Gfx.Build(p =>
        {
            p.MoveTo(Width * 0.45f, horizon);
            p.LineTo(Width * 0.55f, horizon);
            // The lower corners lie 10% outside the canvas, so the road fills the whole bottom
            // edge.
            p.LineTo(Width * 1.1f, Height);
            p.LineTo(Width * -0.1f, Height);
            p.Close();
        }))
        using (var asphalt = new SKPaint { Color = new SKColor(70, 70, 80), IsAntialias = true })
        {
            c.DrawPath(road, asphalt);
        }
        using (var stripe = new SKPaint { Color = new SKColor(250, 240, 200), IsAntialias = true })
        {
            const int stripes = 6;
            // Over one loop the stripes move on by three of their six places, so the set of depths
            // at the end equals the set at the start.
            for (var i = 0; i < stripes; i++)
            {
                // Depth 0 at the horizon to 1 at the bottom; three stripes pass per loop.
                var d = ((i + t * 3) % stripes) / stripes;
                // A stripe is half a spacing long, which makes the gaps as long as the stripes in
                // depth.
                var d2 = d + 0.5f / stripes;
                // Squaring the depth gives the perspective. At t = 0, stripe 0 covers y 256 to
                // about 259, while stripe 5 covers about 523 to 579.
                var y0 = horizon + (Height - horizon) * d * d;
                var y1 = horizon + (Height - horizon) * d2 * d2;
                var w0 = 2 + 14 * d;
                var w1 = 2 + 14 * d2;
                using var strip = Gfx.Build(p =>
                {
                    p.MoveTo(Width / 2f - w0 / 2, y0);
                    p.LineTo(Width / 2f + w0 / 2, y0);
                    p.LineTo(Width / 2f + w1 / 2, y1);
                    p.LineTo(Width / 2f - w1 / 2, y1);
                    p.Close();
                });
                c.DrawPath(strip, stripe);
            }
        }
        // The skillet sways side to side twice a loop and bobs on the bumps.
        var cx = Width / 2f + MathF.Sin(t * tau * 2) * Width * 0.18f;
        var cy = Height * 0.72f + MathF.Sin(t * tau * 10) * 4;
        // Cosine against the sine of the sway: the pan leans most, 12 degrees, as it crosses the
        // middle, and stands level at either end.
        var tilt = MathF.Cos(t * tau * 2) * 12;
        c.Save();
        // From here to Restore, the coordinates are relative to the pan's centre and tilt with it.
        c.Translate(cx, cy);
        c.RotateDegrees(tilt);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 70), IsAntialias = true })
        {
            c.DrawOval(0, 70, 100, 18, shadow);
        }
        using (var handle = new SKPaint { Color = new SKColor(120, 70, 40), IsAntialias = true })
        {
            // Drawn before the pan, which hides the handle's upper end.
            c.DrawRoundRect(new SKRect(-20, 40, 20, 150), 12, 12, handle);
        }
        using (var pan = new SKPaint { Color = new SKColor(40, 40, 46), IsAntialias = true })
        {
            c.DrawOval(0, 0, 100, 60, pan);
        }
        using (var inner = new SKPaint { Color = new SKColor(75, 75, 85), IsAntialias = true })
        {
            c.DrawOval(0, -4, 84, 48, inner);
        }
        using (var white = new SKPaint { Color = new SKColor(252, 252, 246), IsAntialias = true })
        {
            c.DrawOval(-6, -6, 40, 26, white);
            c.DrawOval(16, 2, 26, 18, white);
        }
        // Five pulses per loop, each changing the yolk's size by 8% either way.
        var yolk = 1 + 0.08f * MathF.Sin(t * tau * 5);
        using (var yellow = new SKPaint { Color = new SKColor(255, 190, 30), IsAntialias = true })
        {
            c.DrawOval(-2, -8, 15 * yolk, 12 * yolk, yellow);
        }
        // Must come before the sparks, which add cx and cy themselves and would otherwise be
        // shifted twice.
        c.Restore();
        // Wheels of sparks behind the pan, one burst per bump.
        using (var spark = new SKPaint { Color = new SKColor(255, 230, 120), IsAntialias = true })
        {
            for (var i = 0; i < 8; i++)
            {
                // The spark's age from 0 to 1, restarting ten times a loop like the bobbing. The
                // eight sparks are an eighth of a cycle apart.
                var a = (t * 10 + i / 8f) % 1f;
                // Each index has a fixed sideways direction, and the spark drifts that way by up
                // to 60 as it ages, falling 90 and shrinking from radius 6 towards 1.
                var sx = cx + MathF.Sin(i * 2.4f) * 60 * a;
                var sy = cy + 70 + a * 90;
                c.DrawCircle(sx, sy, 5 * (1 - a) + 1, spark);
            }
        }
        // A chequered finish banner waving at the top.
        using (var flag = new SKPaint { IsAntialias = true })
        {
            const int squares = 12;
            var size = Width / (float)squares;
            for (var i = 0; i < squares; i++)
            {
                for (var row = 0; row < 2; row++)
                {
                    flag.Color = (i + row) % 2 == 0 ? SKColors.White : new SKColor(30, 30, 30);
                    // Depends on the column only, so both squares in a column move together; the
                    // 0.6 step makes the wave travel along the banner.
                    var wave = MathF.Sin(t * tau * 2 + i * 0.6f) * 6;
                    // The extra half unit of width overlaps the next square and covers the seam
                    // between columns.
                    c.DrawRect(i * size, 40 + row * size + wave, size + 0.5f, size, flag);
                }
            }
        }
    }
}
