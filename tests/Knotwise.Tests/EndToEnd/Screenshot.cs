using Knotwise.Platform;

namespace Knotwise.Tests.EndToEnd;

/// <summary>A screenshot's pixels, with the WCAG measures of what they show.</summary>
internal sealed class Screenshot
{
    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }

    public Screenshot(string path)
    {
        var image = Resources.DecodeFile(path);
        _rgba = image.Data;
        Width = image.Width;
        Height = image.Height;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var p = (y * Width + x) * 4;
            return (_rgba[p], _rgba[p + 1], _rgba[p + 2]);
        }
    }

    /// <summary>The pixel's WCAG relative luminance, 0 for black to 1 for white.</summary>
    public double Luminance(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return RelativeLuminance(r, g, b);
    }

    public static double RelativeLuminance(byte r, byte g, byte b) =>
        0.2126 * Linear(r / 255.0) + 0.7152 * Linear(g / 255.0) + 0.0722 * Linear(b / 255.0);

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public bool SameAs(Screenshot other) => Width == other.Width && Height == other.Height && _rgba.AsSpan().SequenceEqual(other._rgba);

    /// <summary>The share of the box's pixels (x0, y0 inside, x1, y1 outside) for which the test holds.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = this[x, y];
                hits += test(r, g, b) ? 1 : 0;
            }
        }
        return hits / (double)Math.Max(1, (x1 - x0) * (y1 - y0));
    }
}
