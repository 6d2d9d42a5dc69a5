namespace Knotwise.Platform.Ads;

/// <summary>Pictures for test ads, made from numbers so nothing has to be shipped.</summary>
internal static class TestAdArt
{
    /// <summary>A diagonal gradient from the top-left colour to the bottom-right one, with a light frame.</summary>
    public static Sprite Gradient(string name, int width, int height, (byte R, byte G, byte B) from, (byte R, byte G, byte B) to)
    {
        var pixels = new byte[width * height * 4];
        var frame = Math.Max(1, Math.Min(width, height) / 32);
        var span = Math.Max(1, width + height - 2);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var t = (float)(x + y) / span;
                var edge = x < frame || y < frame || x >= width - frame || y >= height - frame;
                var i = (y * width + x) * 4;
                pixels[i] = edge ? (byte)250 : Mix(from.R, to.R, t);
                pixels[i + 1] = edge ? (byte)250 : Mix(from.G, to.G, t);
                pixels[i + 2] = edge ? (byte)250 : Mix(from.B, to.B, t);
                pixels[i + 3] = 255;
            }
        }
        return Sprite.FromPixels(name, width, height, pixels);
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
