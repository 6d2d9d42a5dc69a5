namespace Knotwise.Platform;

/// <summary>The two ways the game's own files in the data folder are kept safe: atomic writes, and setting a bad file aside.</summary>
public static class DataFile
{
    /// <summary>
    /// Writes a file so that it is either all old or all new: a temporary file beside it, flushed
    /// to disk, then renamed over it. On failure the old file stays as it was and this throws.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // The old file stays as it was; a half-written temporary file is of no use.
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames a file the game cannot use to "NAME.WHY-STAMP" beside it, never deleting it, so the
    /// player or a maintainer can still look at it. The new name, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var aside = $"{path}.{why}-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
