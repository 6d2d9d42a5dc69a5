using System.Buffers.Binary;
using StbImageSharp;

namespace Knotwise.Platform;

/// <summary>
/// Assets by name from the resource folder: sprites from "Sprites/NAME.png" and sounds from
/// "Sounds/NAME.wav". A name that is not there gives nothing, and the caller shows or plays nothing.
/// </summary>
public static class Resources
{
    /// <summary>The folder the game's assets were installed to, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    public static Sprite? LoadSprite(string name, (int, int, int, int) border = default) => E.LoadSprite(name, border);

    public static AudioClip? LoadClip(string name) => E.LoadClip(name);

    /// <summary>A shipped video from "Promo/Videos/NAME.mp4", with its poster "NAME.png" when there is one.</summary>
    public static VideoClip? LoadVideoClip(string name) => ReadVideoClip(E.Services.ResourceFolder, name);

    internal static VideoClip? ReadVideoClip(string folder, string name)
    {
        var path = Path.Combine(folder, "Promo", "Videos", name + ".mp4");
        if (!IsPlainName(name) || !File.Exists(path))
        {
            return null;
        }
        var poster = Path.ChangeExtension(path, ".png");
        return new VideoClip(name, path, File.Exists(poster) ? poster : null);
    }

    /// <summary>Reads a sprite's size from its file and leaves the pixels to be decoded on first use.</summary>
    internal static Sprite? ReadSprite(string folder, string name, (int, int, int, int) border)
    {
        var path = Path.Combine(folder, "Sprites", name + ".png");
        if (!IsPlainName(name) || !File.Exists(path))
        {
            return null;
        }
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(path))
        {
            if (file.Read(header) < 24)
            {
                return null;
            }
        }
        // A PNG starts with its signature, then the IHDR chunk with width and height.
        if (header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R')
        {
            return null;
        }
        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return Sprite.FromDecoder(name, width, height, (int halvings, out int w, out int h) => Decode(path, halvings, out w, out h), border);
    }

    /// <summary>Big pictures also come halved once, made from the full one exactly as <see cref="PixelHalving"/> halves.</summary>
    public const string HalfSizeSuffix = ".half.png";

    private static byte[] Decode(string path, int halvings, out int width, out int height)
    {
        // Drawn at half size or less, a picture with a half-size copy never needs its full-size pixels.
        var half = Path.ChangeExtension(path, null) + HalfSizeSuffix;
        if (halvings >= 1 && File.Exists(half))
        {
            var halved = DecodeFile(half);
            return PixelHalving.Halve(halved.Data, halved.Width, halved.Height, halvings - 1, out width, out height);
        }
        var image = DecodeFile(path);
        return PixelHalving.Halve(image.Data, image.Width, image.Height, halvings, out width, out height);
    }

    internal static ImageResult DecodeFile(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Names come from the game's own code; anything that could leave the folder is refused.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";
}
