using System.Globalization;
using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Without a GPU, Mesa's software driver compiles its shaders with LLVM, a library of some 100 MiB
/// of code. Opening the window alone faults in about 36 MiB of it (symbol lookup, relocations,
/// static initialisers), most of which never runs again, and the first frame's shader compiles
/// touch another 10 MiB on top. Those pages are unmodified copies of the file, so they can be
/// dropped from the process once the window is open: the compiler faults back in, from the page
/// cache, only what it uses, and the first frame peaks some 20 MiB lower.
/// </summary>
public static partial class ShaderCompilerPages
{
    private const int MadvDontNeed = 4;

    /// <summary>Drops the resident pages of LLVM's code from this process; does nothing where there are none.</summary>
    public static void Release()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset device inode path"
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                // Only the executable mapping: nothing writes it (LLVM has no text relocations), so
                // the file holds exactly what is mapped. The library's relocated data is read-only
                // too, but differs from the file and must stay. A debugger's breakpoints in LLVM
                // would be lost.
                if (fields.Length < 6 || fields[1] != "r-xp"
                    || !Path.GetFileName(fields[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal))
                {
                    continue;
                }
                var range = fields[0].Split('-');
                var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                madvise((nint)start, (nuint)(end - start), MadvDontNeed);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
            or DllNotFoundException or EntryPointNotFoundException)
        {
            // Only memory is at stake.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int madvise(nint address, nuint length, int advice);
}
