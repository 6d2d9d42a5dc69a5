namespace Knotwise.Desktop;

/// <summary>
/// Pictures are put on the GPU no bigger than they are drawn: halved while the half still covers
/// the drawn size, at most three times. The game's art is made for the full 1080 x 1920 canvas;
/// in the default half-size window a full-size texture costs four times the memory, and sampling
/// it at half size is both dearer and grainier than sampling a texture of the size shown.
/// A window made bigger later gets the larger texture when it is first drawn bigger.
/// </summary>
public static class PictureSizes
{
    public const int MaxHalvings = 3;

    /// <summary>How many times a picture can be halved and still cover the size it is drawn at, in pixels.</summary>
    public static int Halvings(int width, int height, float drawnWidth, float drawnHeight)
    {
        var halvings = 0;
        while (halvings < MaxHalvings
            && (width >> (halvings + 1)) >= MathF.Ceiling(drawnWidth)
            && (height >> (halvings + 1)) >= MathF.Ceiling(drawnHeight))
        {
            halvings++;
        }
        return halvings;
    }

    /// <summary>
    /// RGBA pixels halved <paramref name="times"/> times by averaging 2 x 2 blocks, colours weighted
    /// by their alpha so transparent (usually black) pixels do not darken the edges.
    /// </summary>
    public static byte[] Halve(byte[] rgba, int width, int height, int times, out int newWidth, out int newHeight)
    {
        var source = rgba;
        for (var t = 0; t < times && width > 1 && height > 1; t++)
        {
            int w = width / 2, h = height / 2;
            var target = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                var row0 = 2 * y * width * 4;
                var row1 = row0 + width * 4;
                var output = y * w * 4;
                for (var x = 0; x < w; x++)
                {
                    var p0 = row0 + 8 * x;
                    var p1 = row1 + 8 * x;
                    int a0 = source[p0 + 3], a1 = source[p0 + 7], a2 = source[p1 + 3], a3 = source[p1 + 7];
                    var alpha = a0 + a1 + a2 + a3;
                    var o = output + 4 * x;
                    if (alpha == 0)
                    {
                        target[o] = target[o + 1] = target[o + 2] = target[o + 3] = 0;
                        continue;
                    }
                    for (var c = 0; c < 3; c++)
                    {
                        var sum = source[p0 + c] * a0 + source[p0 + 4 + c] * a1 + source[p1 + c] * a2 + source[p1 + 4 + c] * a3;
                        target[o + c] = (byte)((sum + alpha / 2) / alpha);
                    }
                    target[o + 3] = (byte)((alpha + 2) / 4);
                }
            }
            source = target;
            width = w;
            height = h;
        }
        newWidth = width;
        newHeight = height;
        return source;
    }
}
