using System.Globalization;
using System.Runtime.InteropServices;

namespace Knotwise.Bench;

/// <summary>Reads a process's CPU time and memory from /proc, and the whole machine's load.</summary>
internal static partial class ProcWatch
{
    private const int ScClkTck = 2;

    public static readonly long TicksPerSecond = sysconf(ScClkTck) is > 0 and var t ? t : 100;

    /// <summary>utime + stime of the whole process in seconds, or null once it is gone.</summary>
    public static double? CpuSeconds(int pid)
    {
        var stat = TryRead($"/proc/{pid}/stat");
        if (stat is null)
        {
            return null;
        }
        // The command name in parentheses may hold spaces; count fields after it (field 3 is state).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        if (fields.Length < 13 || fields[0] == "Z")
        {
            return null;
        }
        var utime = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        return (utime + stime) / (double)TicksPerSecond;
    }

    /// <summary>
    /// CPU seconds of the process and of every program it started (ffmpeg for videos): its own
    /// time, its ended children's (cutime + cstime, counted when it reaps them) and its live
    /// children's. Null once the process is gone.
    /// </summary>
    public static double? CpuSecondsWithChildren(int pid)
    {
        var stat = TryRead($"/proc/{pid}/stat");
        if (stat is null || CpuSeconds(pid) is not { } own)
        {
            return null;
        }
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ended = long.Parse(fields[16 - 3], CultureInfo.InvariantCulture) + long.Parse(fields[17 - 3], CultureInfo.InvariantCulture);
        var live = 0.0;
        foreach (var child in Children(pid))
        {
            live += CpuSecondsWithChildren(child) ?? 0;
        }
        return own + ended / (double)TicksPerSecond + live;
    }

    private static IEnumerable<int> Children(int pid)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var other) || TryRead(Path.Combine(dir, "stat")) is not { } stat)
            {
                continue;
            }
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 4, the parent's pid.
            if (fields.Length > 1 && int.TryParse(fields[4 - 3], out var parent) && parent == pid)
            {
                yield return other;
            }
        }
    }

    /// <summary>
    /// CPU seconds of the process's live threads in three groups: the main thread, Mesa's
    /// software rasterizer threads (llvmpipe-N, present only without a GPU) and all others.
    /// A thread that has ended is in none of them.
    /// </summary>
    public static (double Main, double Raster, double Other) ThreadGroups(int pid)
    {
        double main = 0, raster = 0, other = 0;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (double.NaN, double.NaN, double.NaN);
        }
        foreach (var task in tasks)
        {
            var stat = TryRead(Path.Combine(task, "stat"));
            if (stat is null)
            {
                continue;
            }
            var open = stat.IndexOf('(');
            var close = stat.LastIndexOf(')');
            var name = stat[(open + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            var seconds = (long.Parse(fields[14 - 3], CultureInfo.InvariantCulture) + long.Parse(fields[15 - 3], CultureInfo.InvariantCulture))
                / (double)TicksPerSecond;
            if (Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture))
            {
                main += seconds;
            }
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
            {
                raster += seconds;
            }
            else
            {
                other += seconds;
            }
        }
        return (main, raster, other);
    }

    /// <summary>
    /// Nanoseconds of CPU of each live thread as the scheduler counts them (clock ticks are
    /// 10 ms, too coarse for an idle program), by thread id, and the times the main thread went
    /// to sleep (its voluntary context switches). Null where /proc has no schedstat.
    /// </summary>
    public static (Dictionary<int, long> Threads, long MainSleeps)? Scheduled(int pid)
    {
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var threads = new Dictionary<int, long>();
        long sleeps = -1;
        foreach (var task in tasks)
        {
            var schedstat = TryRead(Path.Combine(task, "schedstat"));
            if (schedstat is null || !int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out var tid))
            {
                continue;
            }
            threads[tid] = long.Parse(schedstat.Split(' ')[0], CultureInfo.InvariantCulture);
            if (tid == pid)
            {
                var line = (TryRead(Path.Combine(task, "status")) ?? "").Split('\n')
                    .FirstOrDefault(l => l.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal));
                // "voluntary_ctxt_switches:\t<n>": a tab, not a space.
                sleeps = line is null ? -1 : long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        return threads.Values.Sum() == 0 || sleeps < 0 ? null : (threads, sleeps);
    }

    /// <summary>
    /// CPU seconds between two readings of <see cref="Scheduled"/>: each thread's growth, and all
    /// of a thread that started in between. A thread that ended in between is missed.
    /// </summary>
    public static double ScheduledSeconds(Dictionary<int, long> before, Dictionary<int, long> after) =>
        after.Sum(t => t.Value - before.GetValueOrDefault(t.Key)) / 1e9;

    /// <summary>VmRSS and VmHWM in KiB; null once the process has released its memory.</summary>
    public static (long Rss, long Hwm)? Memory(int pid)
    {
        var status = TryRead($"/proc/{pid}/status");
        if (status is null)
        {
            return null;
        }
        long rss = -1, hwm = -1;
        foreach (var line in status.Split('\n'))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = Kib(line);
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                hwm = Kib(line);
            }
        }
        return rss < 0 || hwm < 0 ? null : (rss, hwm);
    }

    /// <summary>Busy and total jiffies of all cores together, from /proc/stat.</summary>
    public static (long Busy, long Total) MachineJiffies()
    {
        var first = File.ReadLines("/proc/stat").First();
        var values = first.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var total = values.Take(8).Sum();
        // idle and iowait are the idle columns.
        var idle = values[3] + values[4];
        return (total - idle, total);
    }

    public static string LoadAverage() => (TryRead("/proc/loadavg") ?? "?").Split(' ')[0];

    private static long Kib(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static string? TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The system's own C library, never a copy beside the program.
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [LibraryImport("libc.so.6")]
    private static partial long sysconf(int name);
}
