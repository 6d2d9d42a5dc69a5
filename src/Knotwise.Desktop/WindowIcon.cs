using Knotwise.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Knotwise.Desktop;

/// <summary>
/// The window's own icon, for the title bar, the task bar and the window switcher: the menu's
/// icon files at a few sizes, from the hicolor tree beside the program (the build copies it
/// there from packaging/icons; the package links it to the installed icons). Decoded on a
/// worker while the window opens.
/// </summary>
internal sealed class WindowIcon
{
    /// <summary>From the title bar's size to the window switcher's; bigger ones only make the window's property heavier.</summary>
    internal static readonly int[] Sizes = [16, 24, 32, 48, 64, 128];

    private readonly List<(int Size, int Offset)> _images;
    private readonly byte[] _pixels;

    private WindowIcon(List<(int Size, int Offset)> images, byte[] pixels)
    {
        _images = images;
        _pixels = pixels;
    }

    internal static string FileFor(string iconFolder, int size) =>
        Path.Combine(iconFolder, "hicolor", $"{size}x{size}", "apps", "knotwise.png");

    internal static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "icons");

    public static Task<WindowIcon?> Load(string iconFolder, ILogSink log) => Task.Run(() => LoadNow(iconFolder, log));

    private static WindowIcon? LoadNow(string iconFolder, ILogSink log)
    {
        var decoded = new List<(int Size, byte[] Rgba)>(Sizes.Length);
        foreach (var size in Sizes)
        {
            var file = FileFor(iconFolder, size);
            try
            {
                var image = Knotwise.Platform.Resources.DecodeFile(file);
                if (image.Width != size || image.Height != size)
                {
                    log.Error($"Window icon {file} is {image.Width} x {image.Height}, not {size} x {size}; left out");
                    continue;
                }
                decoded.Add((size, image.Data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
                or IndexOutOfRangeException or NullReferenceException)
            {
                log.Error($"Window icon {file} could not be read: {e.Message}");
            }
        }
        if (decoded.Count == 0)
        {
            return null;
        }
        // One block for all of them, so one pin hands every picture to the toolkit.
        // Loops, not LINQ, on the way to the first frame: System.Linq stays unloaded (0.8 MiB resident).
        var total = 0;
        foreach (var (_, rgba) in decoded)
        {
            total += rgba.Length;
        }
        var pixels = new byte[total];
        var images = new List<(int Size, int Offset)>(decoded.Count);
        var offset = 0;
        foreach (var (size, rgba) in decoded)
        {
            rgba.CopyTo(pixels, offset);
            images.Add((size, offset));
            offset += rgba.Length;
        }
        return new WindowIcon(images, pixels);
    }

    /// <summary>Sets the icon on the open window; the toolkit copies the pixels, so nothing is kept.</summary>
    public unsafe void Apply()
    {
        var images = stackalloc Image[_images.Count];
        fixed (byte* pixels = _pixels)
        {
            for (var i = 0; i < _images.Count; i++)
            {
                var (size, offset) = _images[i];
                images[i] = new Image
                {
                    Data = pixels + offset,
                    Width = size,
                    Height = size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            Raylib.SetWindowIcons(images, _images.Count);
        }
    }
}
