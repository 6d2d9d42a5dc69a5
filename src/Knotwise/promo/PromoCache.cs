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
    /// The icon as the cache keeps it: any picture the decoder reads, re-encoded as JPEG; null with
    /// a reason when the bytes are no picture.
    /// </summary>
    public static byte[]? IconAsJpeg(byte[] picture, out string? problem)
    {
        problem = null;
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
