using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// The C library's heap, set for a small program. By default glibc gives threads arenas of their
/// own (up to eight per core), each keeping what it once held; the game's native allocations
/// (the window's thread, audio, Mesa's rasterizer, workers) seldom overlap, so two are plenty.
/// And once a large block is freed glibc serves blocks of that size from the heap instead of
/// mapping them, so the picture and shader buffers of the start stay in the heap as holes; a
/// fixed threshold gives each block over 128 KiB back when it is freed. Together about 3 MiB less
/// at idle.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    /// <summary>Call first thing, before threads of our own start allocating.</summary>
    public static void UseFewArenas()
    {
        // Whoever set the heap's variables for the process knows better.
        if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null
            || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is not null)
        {
            return;
        }
        try
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own heap, its own rules.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int parameter, int value);
}
