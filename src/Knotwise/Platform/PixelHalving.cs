namespace Knotwise.Platform;

/// <summary>
/// RGBA pictures halved by averaging 2 x 2 blocks, colours weighted by their alpha so transparent
/// (usually black) pixels do not darken the edges. An odd last row or column is dropped.
/// </summary>
public static class PixelHalving
{
    /// <summary>One row of the halved picture from two neighbouring rows of <paramref name="outputWidth"/> * 2 pixels or more.</summary>
    private static void HalveRow(ReadOnlySpan<byte> row0, ReadOnlySpan<byte> row1, Span<byte> output, int outputWidth)
    {
        for (var x = 0; x < outputWidth; x++)
        {
            var p = 8 * x;
            int a0 = row0[p + 3], a1 = row0[p + 7], a2 = row1[p + 3], a3 = row1[p + 7];
            var alpha = a0 + a1 + a2 + a3;
            var o = 4 * x;
            if (alpha == 0)
            {
                output[o] = output[o + 1] = output[o + 2] = output[o + 3] = 0;
                continue;
            }
            for (var c = 0; c < 3; c++)
            {
                var sum = row0[p + c] * a0 + row0[p + 4 + c] * a1 + row1[p + c] * a2 + row1[p + 4 + c] * a3;
                output[o + c] = (byte)((sum + alpha / 2) / alpha);
            }
            output[o + 3] = (byte)((alpha + 2) / 4);
        }
    }

    /// <summary>The picture halved <paramref name="times"/> times (fewer once a side reaches one pixel).</summary>
    public static byte[] Halve(byte[] rgba, int width, int height, int times, out int newWidth, out int newHeight)
    {
        var source = rgba;
        for (var t = 0; t < times && width > 1 && height > 1; t++)
        {
            int w = width / 2, h = height / 2;
            var target = new byte[w * h * 4];
            var stride = width * 4;
            for (var y = 0; y < h; y++)
            {
                HalveRow(source.AsSpan(2 * y * stride, stride), source.AsSpan((2 * y + 1) * stride, stride), target.AsSpan(y * w * 4, w * 4), w);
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
