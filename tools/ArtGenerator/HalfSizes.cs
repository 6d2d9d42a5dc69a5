using Knotwise.Platform;
using SkiaSharp;
using StbImageSharp;

namespace ArtGenerator;

/// <summary>
/// Big pictures (the backgrounds, the board frames) also ship halved once, as NAME.half.png.
/// The game draws them at half size in its usual window; with this copy it never decodes the
/// full size for that. The copy is made from the file's own pixels by the game's own halving,
/// so it holds exactly what the game would have made.
/// </summary>
public static class HalfSizes
{
    public const int MinimumSide = 1024;
    public const string Suffix = ".half.png";

    public static void Write(string dir)
    {
        foreach (var path in Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal))
        {
            if (path.EndsWith(Suffix, StringComparison.Ordinal))
            {
                continue;
            }
            ImageResult image;
            using (var stream = File.OpenRead(path))
            {
                image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            }
            if (Math.Max(image.Width, image.Height) < MinimumSide)
            {
                continue;
            }
            var half = PixelHalving.Halve(image.Data, image.Width, image.Height, 1, out var width, out var height);
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(half, 0, bitmap.GetPixels(), half.Length);
            using var pixmap = bitmap.PeekPixels()!;
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException($"{path} could not be encoded at half size");
            File.WriteAllBytes(Path.ChangeExtension(path, null) + Suffix, data.ToArray());
        }
    }
}
