using Knotwise.Platform;
using StbImageSharp;
using StbImageWriteSharp;

namespace Knotwise.Promo;

/// <summary>
/// The cross-promotion cache under the data folder, and the checks on what the catalogue names
/// before it becomes a path or a store address.
/// </summary>
public static class PromoCache
{
    public const string CatalogueFile = "/Resources/gamespromotion.json";
    public const string IconFolder = "/Resources/Icons/";
    public const string VideoFolder = "/Resources/Videos/";
    public const string TempSuffix = ".part";

    // stb's own default when no quality is asked for.
    public const int JpegQuality = 90;

    /// <summary>
    /// Writes the bytes through the open temporary file; tests put a failing writer here to see
    /// that a write that breaks half way leaves the cache as it was.
    /// </summary>
    internal static Action<FileStream, byte[]> WriteBytes = static (file, bytes) => file.Write(bytes);

    internal delegate void ChunkWriter(FileStream file, ReadOnlySpan<byte> chunk);

    /// <summary>
    /// Writes one piece of a body streamed into its temporary file; tests put a failing writer
    /// here, as with <see cref="WriteBytes"/>.
    /// </summary>
    internal static ChunkWriter WriteChunk = static (file, chunk) => file.Write(chunk);

    /// <summary>A cached icon is our own JPEG, which may come out larger than the picture it was made from.</summary>
    public const long CachedIconCap = 8L << 20;

    /// <summary>
    /// Opens a cached file for reading, as the game opens its own files: never waiting on it (a
    /// named pipe would block the opening), only a regular file (not a device such as /dev/zero,
    /// even through a link), and none larger than <paramref name="cap"/>. Throws an
    /// <see cref="IOException"/> saying why not; a missing file throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static Stream OpenCached(string path, long cap)
    {
        var stream = RegularFile.OpenRead(path);
        if (stream.Length > cap)
        {
            stream.Dispose();
            throw new IOException($"it is larger than {(cap >= 1 << 20 ? $"{cap >> 20} MiB" : $"{cap >> 10} KiB")}");
        }
        return stream;
    }

    /// <summary>A whole cached file, opened as <see cref="OpenCached"/> does.</summary>
    public static byte[] ReadCached(string path, long cap)
    {
        using var stream = OpenCached(path, cap);
        return RegularFile.ReadAll(stream, (int)cap);
    }

    /// <summary>True when a regular file no larger than the cap is at the path; a pipe is never waited on.</summary>
    public static bool IsCachedFile(string path, long cap, out string? problem)
    {
        problem = null;
        try
        {
            OpenCached(path, cap).Dispose();
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A file name from the catalogue, without its extension: letters, digits, "_", "-" and ".",
    /// 1 to 100 characters, not "." or "..". Anything else could leave the cache folder.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (name is null || name.Length is 0 or > 100 || name is "." or "..")
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A store package identifier: segments of letters, digits and "_", separated by dots.</summary>
    public static bool IsPackageName(string? package)
    {
        if (string.IsNullOrEmpty(package))
        {
            return false;
        }
        foreach (var segment in package.Split('.'))
        {
            if (segment.Length == 0)
            {
                return false;
            }
            foreach (var c in segment)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Writes a whole file: into a temporary file beside it, then renamed over it, so the old file
    /// stays whole until the new one is, and a crash never leaves half a file under the real name.
    /// Throws what the file system throws; the temporary file is gone either way.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteBytes(file, bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The largest icon taken, in pixels a side. An icon is drawn at about 250 pixels; a few
    /// kilobytes of PNG can claim 20000 x 20000, which decoded would take gigabytes.
    /// </summary>
    public const int MaxIconSide = 1024;

    /// <summary>Icons are kept in memory halved down to the first size no smaller than this a side.</summary>
    public const int ShownIconSide = 256;

    /// <summary>
    /// Whether the picture's header gives a size within <see cref="MaxIconSide"/>; read before any
    /// pixel is decoded. The reason is null when it does.
    /// </summary>
    public static string? IconSizeProblem(byte[] picture)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(picture, writable: false));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return "not a picture (" + e.Message + ")";
        }
        if (info is not { Width: > 0, Height: > 0 } size)
        {
            return "not a picture";
        }
        if (size.Width > MaxIconSide || size.Height > MaxIconSide)
        {
            return $"the picture is {size.Width} x {size.Height} pixels, over the {MaxIconSide} x {MaxIconSide} limit";
        }
        return null;
    }

    /// <summary>
    /// The icon as the cache keeps it: any picture the decoder reads, re-encoded as JPEG; null with
    /// a reason when the bytes are no picture or one too large.
    /// </summary>
    public static byte[]? IconAsJpeg(byte[] picture, out string? problem)
    {
        problem = IconSizeProblem(picture);
        if (problem is not null)
        {
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(picture, StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            problem = "not a picture (" + e.Message + ")";
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0)
        {
            problem = "not a picture";
            return null;
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, JpegQuality);
        return jpeg.ToArray();
    }

    /// <summary>
    /// A shipped icon as the cache keeps it. The game's own JPEGs within the size limit go in as
    /// they are, with no decoding on the main thread; anything else is re-encoded.
    /// </summary>
    public static byte[]? ShippedIconAsJpeg(byte[] picture) =>
        picture is [0xFF, 0xD8, 0xFF, ..] && IconSizeProblem(picture) is null ? picture : IconAsJpeg(picture, out _);

    /// <summary>
    /// A cached icon's pixels, decoded and halved to the size it is shown at in the largest window,
    /// so drawing it puts pixels on the GPU with at most a halving. Null with a reason when the
    /// bytes are no picture or one too large; meant for a worker thread.
    /// </summary>
    public static IconPixels? DecodeIcon(byte[] picture, out string? problem)
    {
        problem = IconSizeProblem(picture);
        if (problem is not null)
        {
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(picture, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // Whatever the decoder throws on hostile bytes, the picture is simply not shown.
            problem = "not a picture (" + e.Message + ")";
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            problem = "not a picture";
            return null;
        }
        int width = image.Width, height = image.Height;
        var pixels = image.Data;
        while (width / 2 >= ShownIconSide && height / 2 >= ShownIconSide)
        {
            pixels = PixelHalving.Halve(pixels, width, height, 1, out width, out height);
        }
        return new IconPixels(pixels, width, height);
    }

    /// <summary>
    /// Takes the name away when what stands under it is no regular file (a named pipe, a link to a
    /// device), so a real file can take its place: only the directory entry goes, never what a link
    /// leads to, so nothing is lost. Looked at without opening it. True with the reason when it was
    /// removed; a folder, a regular file, damaged or not, and a missing name are left as they are.
    /// </summary>
    public static bool RemoveIfSpecial(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? problem)
    {
        problem = null;
        if (!RegularFile.IsSpecial(path, out var kind) || !TryDelete(path))
        {
            return false;
        }
        problem = $"it is {kind}, not a regular file";
        return true;
    }

    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>
/// An icon's pixels at the size it is shown in the largest window. Only that size is kept, for
/// every icon of the catalogue for the whole run; a smaller window's texture is halved from it
/// when it goes on the GPU, a quarter of its size each time, which is quick next to a decode.
/// </summary>
public sealed class IconPixels(byte[] pixels, int width, int height)
{
    public int Width => width;
    public int Height => height;

    /// <summary>The pixels halved that many times, at most as often as the renderer halves; no halving hands out the kept copy.</summary>
    public byte[] Halved(int halvings, out int halvedWidth, out int halvedHeight)
    {
        if (halvings <= 0)
        {
            (halvedWidth, halvedHeight) = (width, height);
            return pixels;
        }
        return PixelHalving.Halve(pixels, width, height, Math.Min(halvings, MaxHalvings), out halvedWidth, out halvedHeight);
    }

    /// <summary>As often as the desktop renderer halves a picture for a small window.</summary>
    public const int MaxHalvings = 3;

    public Sprite ToSprite(string name) =>
        Sprite.FromDecoder(name, Width, Height, (int halvings, out int w, out int h) => Halved(halvings, out w, out h));
}
