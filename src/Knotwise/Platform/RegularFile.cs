using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Knotwise.Platform;

/// <summary>Something other than a regular file (a pipe, a device, a folder) stands where a file was expected.</summary>
public sealed class NotARegularFileException(string kind) : IOException($"it is {kind}, not a regular file")
{
    public string Kind { get; } = kind;
}

/// <summary>
/// Reads the game's own small files without ever waiting on them: opening a named pipe for
/// reading would block until something writes to it, and a device such as /dev/zero never ends.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Opens a file for reading. A missing file throws <see cref="FileNotFoundException"/> (or
    /// <see cref="DirectoryNotFoundException"/>), one that may not be read
    /// <see cref="UnauthorizedAccessException"/>, anything but a regular file
    /// <see cref="NotARegularFileException"/>.
    /// </summary>
    public static Stream OpenRead(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return OpenReadLinux(path);
        }
        if (Directory.Exists(path))
        {
            throw new NotARegularFileException("a folder");
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>All of a stream, refusing one longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(Stream stream, int maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                throw new IOException($"it is larger than {maxBytes / 1024} KiB");
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Opens one of the game's own files for appending, making it when it is missing. A symbolic
    /// link is not followed and a pipe is not waited on: anything but a regular file throws
    /// <see cref="NotARegularFileException"/>.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var stream = OperatingSystem.IsLinux()
            ? OpenWriteLinux(path, Libc.Create | Libc.Append)
            : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Makes a new, empty file for writing in place of whatever had the name (a link is removed,
    /// never followed). A folder or a file that cannot be removed throws.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        File.Delete(path);
        return OperatingSystem.IsLinux()
            ? OpenWriteLinux(path, Libc.Create | Libc.Exclusive)
            : new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private static FileStream OpenWriteLinux(string path, int how)
    {
        const int WriteOnly = 0x1;
        const int NoBlockNoTtyCloseOnExec = 0x800 | 0x100 | 0x80000;
        // rw for everyone, less the umask, as any file the runtime makes.
        const int Mode = 0x1B6;
        var fd = Libc.open(path, WriteOnly | NoBlockNoTtyCloseOnExec | Libc.NoFollow | how, Mode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                40 => new NotARegularFileException("a symbolic link"),
                // A pipe with nobody reading it: opened without blocking, it refuses at once.
                6 => new NotARegularFileException("a named pipe"),
                21 => new NotARegularFileException("a folder"),
                2 => new FileNotFoundException(message, path),
                20 => new DirectoryNotFoundException(message),
                1 or 13 => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        return StreamOver(fd, FileAccess.Write);
    }

    // Opened without blocking (which a regular file ignores), then looked at through the open
    // handle itself, so nothing can be swapped in between the look and the read.
    private static FileStream OpenReadLinux(string path)
    {
        const int ReadOnlyNoBlock = 0 | 0x800 /* non-blocking */ | 0x100 /* no controlling tty */ | 0x80000 /* close on exec */;
        var fd = Libc.open(path, ReadOnlyNoBlock);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException(message, path),
                20 => new DirectoryNotFoundException(message),
                1 or 13 => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        return StreamOver(fd, FileAccess.Read);
    }

    // The open descriptor as a stream, once it is known to be a regular file; closed otherwise.
    private static FileStream StreamOver(int fd, FileAccess access)
    {
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            if (Kind(fd) is { } kind)
            {
                throw new NotARegularFileException(kind);
            }
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether a name holds something that is neither a regular file nor a folder: a named pipe, a
    /// socket, a device, or a link to one of these or to a folder. Looked at without opening it, so
    /// a pipe is never waited on. A missing name, a regular file, a link to one, a link to nothing
    /// and a folder are not; nor is anything where the look is not possible.
    /// </summary>
    public static bool IsSpecial(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? kind)
    {
        kind = null;
        if (!OperatingSystem.IsLinux() || TypeAt(path, followLink: false) is not { } own || own is RegularType or FolderType)
        {
            return false;
        }
        var type = own == LinkType ? TypeAt(path, followLink: true) : own;
        if (type is null or RegularType)
        {
            return false;
        }
        kind = KindName(type.Value);
        return true;
    }

    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int LinkType = 0xA000;

    // What statx says the name is, the link itself or what it leads to; null when it cannot tell.
    private static int? TypeAt(string path, bool followLink)
    {
        const int WorkingFolder = -100;
        const int NoFollow = 0x100;
        var status = new byte[256];
        return Libc.statx(WorkingFolder, path, followLink ? 0 : NoFollow, TypeField, status) == 0 ? TypeIn(status) : null;
    }

    private const uint TypeField = 0x1;

    private static int TypeIn(byte[] status)
    {
        const int ModeOffset = 28;
        return BitConverter.ToUInt16(status, ModeOffset) & 0xF000;
    }

    // Null for a regular file, else what it is. Read through statx, whose layout is the same on every architecture.
    private static string? Kind(int fd)
    {
        const int EmptyPath = 0x1000;
        var status = new byte[256];
        if (Libc.statx(fd, "", EmptyPath, TypeField, status) != 0)
        {
            // Without statx (an old kernel, a strict sandbox) the size limit on reading still guards.
            return null;
        }
        var type = TypeIn(status);
        return type == RegularType ? null : KindName(type);
    }

    private static string KindName(int type) =>
        type switch
        {
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "a special file",
        };

    // The system's own C library: never looked for beside the program, where a stray copy could stand in.
    private static class Libc
    {
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        public const int Create = 0x40;
        public const int Exclusive = 0x80;
        public const int Append = 0x400;

        // The one flag here whose number differs between the kernel's architectures.
        public static int NoFollow => RuntimeInformation.ProcessArchitecture
            is Architecture.Arm or Architecture.Armv6 or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;

        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
    }
}
