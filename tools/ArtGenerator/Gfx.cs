using SkiaSharp;

namespace ArtGenerator;

/// <summary>SplitMix64: a fixed, portable generator so every run draws the same picture.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / 9007199254740992.0);

    public float Range(float lo, float hi) => lo + (float)NextDouble() * (hi - lo);
}

/// <summary>Lattice value noise from an integer hash, so it needs no tables and no global state.</summary>
internal static class Noise
{
    private static uint Hash(int x, int y, uint seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>Uniform in [0, 1) for one lattice point.</summary>
    public static float Cell(int x, int y, uint seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    private static float Fade(float t) => t * t * (3 - 2 * t);

    /// <summary>Smooth noise in [0, 1].</summary>
    public static float Value(float x, float y, uint seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = Fade(x - xi);
        var fy = Fade(y - yi);
        var a = Cell(xi, yi, seed);
        var b = Cell(xi + 1, yi, seed);
        var c = Cell(xi, yi + 1, seed);
        var d = Cell(xi + 1, yi + 1, seed);
        var top = a + (b - a) * fx;
        var bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Fractal sum of octaves, normalised to about [0, 1].</summary>
    public static float Fbm(float x, float y, uint seed, int octaves, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + (uint)i * 101u) * amp;
            norm += amp;
            amp *= gain;
            x *= 2.03f;
            y *= 2.03f;
        }
        return sum / norm;
    }
}

internal static class Gfx
{
    public static SKSurface Surface(int w, int h)
    {
        var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        return surface;
    }

    public static void SavePng(SKSurface surface, string path)
    {
        using var image = surface.Snapshot();
        SavePng(image, path);
    }

    public static void SavePng(SKImage image, string path)
    {
        // Straight alpha in the file; libpng writes no time or text chunks, so the bytes only depend on the pixels.
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        using var pixmap = bitmap.PeekPixels()!;
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException($"{path} could not be encoded");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static readonly float[] Bayer =
    [
        0, 8, 2, 10,
        12, 4, 14, 6,
        3, 11, 1, 9,
        15, 7, 13, 5,
    ];

    /// <summary>
    /// An opaque picture from a colour function (0..255 per channel). The optional 4 x 4 ordered dither hides
    /// banding in slow dark gradients; textured pictures skip it, since it costs PNG bytes.
    /// </summary>
    public static SKImage Opaque(int w, int h, Func<float, float, (float r, float g, float b)> color, bool dither = false)
    {
        var bytes = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = color(x + 0.5f, y + 0.5f);
                var d = dither ? (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f : 0f;
                var i = (y * w + x) * 4;
                bytes[i] = Quant(r + d);
                bytes[i + 1] = Quant(g + d);
                bytes[i + 2] = Quant(b + d);
                bytes[i + 3] = 255;
            }
        });
        return FromBytes(w, h, bytes, SKAlphaType.Opaque);
    }

    /// <summary>A white picture whose alpha is the function (0..1), for masking with DstIn or tinting.</summary>
    public static SKImage AlphaImage(int w, int h, Func<int, int, float> alpha, SKColor? tint = null)
    {
        var c = tint ?? SKColors.White;
        var bytes = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var a = Math.Clamp(alpha(x, y), 0f, 1f);
                var i = (y * w + x) * 4;
                bytes[i] = c.Red;
                bytes[i + 1] = c.Green;
                bytes[i + 2] = c.Blue;
                bytes[i + 3] = Quant(a * 255f);
            }
        });
        return FromBytes(w, h, bytes, SKAlphaType.Unpremul);
    }

    /// <summary>A picture with straight RGBA from a function (all 0..1).</summary>
    public static SKImage Rgba(int w, int h, Func<int, int, (float r, float g, float b, float a)> f)
    {
        var bytes = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y);
                var i = (y * w + x) * 4;
                bytes[i] = Quant(r * 255f);
                bytes[i + 1] = Quant(g * 255f);
                bytes[i + 2] = Quant(b * 255f);
                bytes[i + 3] = Quant(a * 255f);
            }
        });
        return FromBytes(w, h, bytes, SKAlphaType.Unpremul);
    }

    private static SKImage FromBytes(int w, int h, byte[] bytes, SKAlphaType alpha)
    {
        using var data = SKData.CreateCopy(bytes);
        return SKImage.FromPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha), data, w * 4);
    }

    public static byte Quant(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        Quant(Lerp(a.Red, b.Red, t)), Quant(Lerp(a.Green, b.Green, t)),
        Quant(Lerp(a.Blue, b.Blue, t)), Quant(Lerp(a.Alpha, b.Alpha, t)));

    public static SKPaint Stroke(SKColor color, float width, float blur = 0) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        Color = color,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    public static SKPaint Fill(SKColor color, float blur = 0) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    public static void DrawImage(SKCanvas canvas, SKImage image, SKRect dest, SKPaint? paint = null) =>
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);

    public static SKPath Build(Action<SKPathBuilder> draw, SKPathFillType fill = SKPathFillType.Winding)
    {
        using var b = new SKPathBuilder { FillType = fill };
        draw(b);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r) => Build(b => b.AddCircle(cx, cy, r));

    public static SKPath RoundRect(SKRect rect, float r) => Build(b => b.AddRoundRect(rect, r, r));

    /// <summary>Draws a same-size layer at the origin: nearest sampling, so nothing is resampled.</summary>
    public static void Blit(SKCanvas c, SKImage image, SKPaint? paint = null) =>
        c.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);

    /// <summary>Straight line as a path, for drawing with stroke paints.</summary>
    public static SKPath Line(float x0, float y0, float x1, float y1) => Build(b =>
    {
        b.MoveTo(x0, y0);
        b.LineTo(x1, y1);
    });

    /// <summary>The two diagonals of an X whose visual box (caps included) is size wide, centred at (cx, cy).</summary>
    public static SKPath Cross(float cx, float cy, float size, float strokeWidth)
    {
        var half = size / 2 - strokeWidth / 2;
        return Build(p =>
        {
            p.MoveTo(cx - half, cy - half);
            p.LineTo(cx + half, cy + half);
            p.MoveTo(cx + half, cy - half);
            p.LineTo(cx - half, cy + half);
        });
    }

    /// <summary>
    /// A brush stroke of varying width: the union of discs along a polyline, so width can change smoothly
    /// and the ends come out round.
    /// </summary>
    public static SKPath Brush(IReadOnlyList<SKPoint> pts, Func<float, float> radius, float step = 0.6f)
    {
        var lengths = new float[pts.Count];
        for (var i = 1; i < pts.Count; i++)
            lengths[i] = lengths[i - 1] + SKPoint.Distance(pts[i - 1], pts[i]);
        var total = lengths[^1];
        using var path = new SKPathBuilder { FillType = SKPathFillType.Winding };
        var seg = 1;
        for (float s = 0; s <= total; s += step)
        {
            while (seg < pts.Count - 1 && lengths[seg] < s) seg++;
            var span = lengths[seg] - lengths[seg - 1];
            var t = span > 0 ? (s - lengths[seg - 1]) / span : 0;
            var p = pts[seg - 1] + new SKPoint((pts[seg].X - pts[seg - 1].X) * t, (pts[seg].Y - pts[seg - 1].Y) * t);
            var r = radius(total > 0 ? s / total : 0);
            if (r > 0.05f) path.AddCircle(p.X, p.Y, r);
        }
        return path.Detach();
    }

    /// <summary>Points along a straight segment bent by a bow and a little wobble, for hand-made lines.</summary>
    public static List<SKPoint> Wobbly(SKPoint a, SKPoint b, float bow, float wobble, Rng rng, int count = 64)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        var nx = -dy / len;
        var ny = dx / len;
        var p1 = rng.Range(0, MathF.Tau);
        var p2 = rng.Range(0, MathF.Tau);
        var f1 = rng.Range(1.2f, 2.2f);
        var f2 = rng.Range(3.0f, 5.0f);
        var pts = new List<SKPoint>(count + 1);
        for (var i = 0; i <= count; i++)
        {
            var t = i / (float)count;
            var off = bow * MathF.Sin(MathF.PI * t)
                      + wobble * (0.7f * MathF.Sin(MathF.Tau * f1 * t + p1) + 0.3f * MathF.Sin(MathF.Tau * f2 * t + p2));
            pts.Add(new SKPoint(a.X + dx * t + nx * off, a.Y + dy * t + ny * off));
        }
        return pts;
    }

    /// <summary>The outline of a rounded rectangle with its perimeter sampled into points (clockwise from top-left).</summary>
    public static List<SKPoint> RoundRectPoints(SKRect r, float radius, float spacing = 2f)
    {
        using var path = RoundRect(r, radius);
        using var measure = new SKPathMeasure(path, true);
        var pts = new List<SKPoint>();
        for (float s = 0; s < measure.Length; s += spacing)
        {
            measure.GetPosition(s, out var p);
            pts.Add(p);
        }
        pts.Add(pts[0]);
        return pts;
    }
}
