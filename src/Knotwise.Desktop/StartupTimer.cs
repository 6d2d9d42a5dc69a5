using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Milliseconds since the kernel started this process. The kernel records the start in clock
/// ticks since boot (/proc/self/stat, field 22), so we compare it with the boot-time clock rather
/// than the wall clock, which can jump. The tick (usually 10 ms) is the limit of its precision.
/// </summary>
public static partial class StartupTimer
{
    private const int ClockBoottime = 7;
    private const int ScClkTck = 2;

    public static double MillisecondsSinceProcessStart()
    {
        try
        {
            return FromProcStat();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
            or DllNotFoundException or EntryPointNotFoundException or IndexOutOfRangeException)
        {
            // Not Linux, or /proc is hidden: the runtime's view, from the same tick at best.
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
    }

    private static double FromProcStat()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        // The command name in parentheses may hold spaces; fields are counted after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var startTicks = long.Parse(fields[22 - 3], CultureInfo.InvariantCulture);
        var ticksPerSecond = sysconf(ScClkTck);
        if (ticksPerSecond <= 0 || clock_gettime(ClockBoottime, out var now) != 0)
        {
            throw new FormatException("no boot-time clock");
        }
        var nowMs = now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
        return nowMs - startTicks * 1000.0 / ticksPerSecond;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc.so.6")]
    private static partial int clock_gettime(int clock, out Timespec time);

    [LibraryImport("libc.so.6")]
    private static partial long sysconf(int name);
}
