/*
 * Run checks the display, builds both programs, places perf probes and hands over to Measure,
 * which runs each target in turn and turns medians into table rows. RunIn does the measuring: it
 * starts one child, polls it, takes counter snapshots at both ends of a ten-second window and
 * returns the differences as rates. Probes are placed once before the runs and removed after them,
 * and DrawProbes tells RunIn which events count a program's frames. NaN stands for a figure that
 * was not measured. Build, DotnetHost and FindRoot also serve the other benches.
 */
using System.Diagnostics;
using System.Globalization;

namespace Knotwise.Bench;

/// <summary>
/// Runs the desktop game and the blank window as child processes on $DISPLAY and measures CPU,
/// frame rate, start-up and memory from outside, the way a player's machine would see them.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Seconds after the child's start. This is the earliest moment the window may open; it also
    /// waits for the first frame.
    /// </summary>
    private const double WindowStart = 2.0;
    /// <summary>
    /// Also the time perf is told to count for, and the divisor that turns its counts into rates.
    /// With a start at 2 s the window ends at about 12 s, two seconds before the program quits.
    /// </summary>
    private const double WindowLength = 10.0;
    // The window must end before the program quits, whatever its start-up took.
    private const double QuitAfter = 14.0;
    /// <summary>
    /// The poll interval, so either end of the window can come about this much late. The rates that
    /// are taken between snapshots therefore use the measured times and not the nominal length.
    /// </summary>
    private const int SampleMs = 100;
    /// <summary>
    /// Used both to ask perf for the event and to find its line in perf's output, so the two must
    /// stay the same text.
    /// </summary>
    private const string SleepEvent = "syscalls:sys_enter_clock_nanosleep";

    /// <summary>
    /// A null Failure means the run did not fail, though a warm-up also returns null with its
    /// figures left at NaN. Nearly all the members are doubles and are filled by position, so a
    /// changed order compiles and silently mixes up the figures.
    /// </summary>
    private sealed record Sample(
        string Name,
        string? Failure,
        double FirstFrameMs,
        double CpuMsPerSecond,
        double LoopsPerSecond,
        double DrawsPerSecond,
        double PrintedFps,
        double HwmMib,
        double MaxRssMib,
        double OtherLoadCores,
        double MainMsPerSecond,
        double RasterMsPerSecond,
        double OtherThreadsMsPerSecond,
        double AllocBytesPerSecond,
        double ScheduledMsPerSecond,
        double MainSleepsPerSecond);

    /// <summary>
    /// Name is the key of the result lists and has to be unique. Dll is the key into DrawProbes,
    /// and IsGame decides whether the program gets a data folder of its own.
    /// </summary>
    private sealed record Target(string Name, string Dll, bool IsGame, string[] Args);

    /// <summary>
    /// Returns false when the runs could not be made or some failed. A missed target returns true
    /// and shows up as a failed row.
    /// </summary>
    public static bool Run(Table table, int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\" (see bench/README.md)");
            return false;
        }
        var root = FindRoot();
        if (!Build(root, "src/Knotwise.Desktop") || !Build(root, "bench/BlankWindow"))
        {
            return false;
        }
        var gameDll = Path.Combine(root, "src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll");
        var blankDll = Path.Combine(root, "bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll");
        // Checked first, because the probes and the counters of every later run depend on it.
        // Without perf the CPU, memory and start-up figures are still taken.
        var perf = PerfWorks();
        if (perf)
        {
            PlaceDrawProbes((gameDll, "game"), (blankDll, "blank"));
        }
        try
        {
            // Two entries mean that both programs have a draw probe. Their first event name tells
            // which kind it is, since the kinds are not mixed between programs.
            Console.WriteLine(!perf
                ? "window: perf cannot count syscalls here; frame rates come only from printed 'frames' lines"
                : DrawProbes.Count == 2
                    ? DrawProbes.Values.First()[0].Contains("putimage")
                        ? "window: frames counted with perf as the X image puts that send them to the server (and pacer sleeps)"
                        : "window: frames counted with perf as calls of Raylib's EndDrawing (and pacer sleeps)"
                    : "window: no uprobes; frames counted with perf as the main thread's pacer sleeps");
            return Measure(table, runs, perf, gameDll, blankDll);
        }
        finally
        {
            // Uprobes live in the kernel and outlast this process, so they are removed even when a
            // run throws.
            if (perf)
            {
                RemoveDrawProbes();
            }
        }
    }

    /// <summary>Drawn frames per second where they were counted, else pacer sleeps per second.</summary>
    private static double Fps(Sample s) => double.IsNaN(s.DrawsPerSecond) ? s.LoopsPerSecond : s.DrawsPerSecond;

    private static bool Measure(Table table, int runs, bool perf, string gameDll, string blankDll)
    {

        var quit = QuitAfter.ToString(CultureInfo.InvariantCulture);
        // RunIn opens its window only after the first-frame line, so the measured targets need
        // --report-startup.
        var idle = new Target("game idle", gameDll, true, ["--start-scene", "1", "--grid", "1", "--quit-after", quit, "--report-startup"]);
        // Marks pop in one after another, as in a game: something moves in every frame.
        var moving = new Target("game moving", gameDll, true, ["--start-scene", "1", "--grid", "1", "--demo-marks", "--quit-after", quit, "--report-startup"]);
        // Everything composed again in every frame: the most a frame can cost.
        var redraw = new Target("game full redraw", gameDll, true, ["--start-scene", "1", "--grid", "1", "--redraw-every-frame", "--quit-after", quit, "--report-startup"]);
        // The game-over screen's promotion video popup playing its clip, decoded by ffmpeg.
        var video = new Target("video popup", gameDll, true, ["--no-ads", "--demo-video", "--quit-after", quit, "--report-startup"]);
        var blank = new Target("blank", blankDll, false, ["--quit-after", quit, "--report-startup"]);
        // References for the memory rows: what drawing anything at all costs under this GL driver.
        var blankOne = new Target("blank, one picture", blankDll, false, ["--quit-after", quit, "--report-startup", "--textures", "one"]);
        var blankScreen = new Target("blank, the game screen's pictures", blankDll, false, ["--quit-after", quit, "--report-startup", "--textures", "screen"]);

        // Unmeasured: fills the disk cache and Mesa's shader cache for both programs.
        Console.WriteLine("window: warm-up runs ...");
        // The replaced arguments leave out --report-startup. That is fine only because an
        // unmeasured run returns before the first frame is asked for.
        RunOne(blank with { Args = ["--quit-after", "2"] }, perf, measure: false);
        RunOne(blankScreen with { Args = ["--quit-after", "2", "--textures", "screen"] }, perf, measure: false);
        RunOne(idle with { Args = ["--start-scene", "1", "--grid", "1", "--quit-after", "2"] }, perf, measure: false);

        // Keyed by target name. A target added to the loop below needs a list here too, or the
        // lookup throws.
        var results = new Dictionary<string, List<Sample>>
        {
            [idle.Name] = new(),
            [moving.Name] = new(),
            [redraw.Name] = new(),
            [video.Name] = new(),
            [blank.Name] = new(),
            [blankOne.Name] = new(),
            [blankScreen.Name] = new(),
        };
        for (var r = 1; r <= runs; r++)
        {
            // Interleaved, so a slow drift in the machine's load falls on all three alike.
            foreach (var p in new[] { blank, idle, moving, redraw, video, blankOne, blankScreen })
            {
                Console.WriteLine($"window: run {r}/{runs}: {p.Name} (load average {ProcWatch.LoadAverage()}) ...");
                var result = RunOne(p, perf, measure: true);
                Console.WriteLine("  " + Describe(result));
                results[p.Name].Add(result);
            }
        }

        // One extra run per target, kept apart from the results so that the counter tool's cost
        // does not enter their CPU and memory medians.
        var allocationRuns = new Dictionary<string, Sample>();
        if (ToolsRestore())
        {
            foreach (var p in new[] { blank, idle, moving })
            {
                Console.WriteLine($"window: managed allocation: {p.Name} ...");
                var result = RunOne(p, perf, measure: true, countAllocations: true);
                Console.WriteLine(result.Failure is null
                    ? string.Create(CultureInfo.InvariantCulture, $"  {result.AllocBytesPerSecond:F0} B/s at {Fps(result):F1} frames drawn/s, {result.LoopsPerSecond:F1} loop sleeps/s")
                    : "  FAILED: " + result.Failure);
                allocationRuns[p.Name] = result;
            }
        }
        else
        {
            Console.WriteLine("window: 'dotnet tool restore' in bench/ failed; managed allocation of the windows is not measured");
        }

        // Warm-up results are not looked at. One failed run among the others is enough to drop all
        // the figures and leave a single missing row, since medians over fewer runs would look as
        // good as full ones.
        var failed = results.Values.SelectMany(v => v).Concat(allocationRuns.Values).Where(r => r.Failure is not null).ToList();
        foreach (var f in failed)
        {
            Console.Error.WriteLine($"window: {f.Name} failed: {f.Failure}");
        }
        if (failed.Count > 0)
        {
            table.AddMissing("window runs", $"{failed.Count} runs failed");
            return false;
        }

        var gi = results[idle.Name];
        var gm = results[moving.Name];
        var gr = results[redraw.Name];
        var b = results[blank.Name];

        // The scheduler's nanoseconds where there are any: a clock tick is 10 ms, 1 ms/s over the window.
        var idleCpu = gi.All(r => !double.IsNaN(r.ScheduledMsPerSecond)) ? Median(gi, r => r.ScheduledMsPerSecond) : Median(gi, r => r.CpuMsPerSecond);
        // Scheduler time is used only if every idle run has it. One run without it moves the whole
        // row to clock ticks, so the median never mixes the two sources.
        table.Add("idle game CPU (ms per s)", idleCpu, null, "<= 1", idleCpu <= 1, "F2");
        table.AddInfo("  idle game CPU in clock ticks (ms per s)", Median(gi, r => r.CpuMsPerSecond), "F1");
        table.AddInfo("idle game main thread wake-ups (per s)", Median(gi, r => r.MainSleepsPerSecond), "F1");
        table.AddInfo("idle game loop rate (per s)", Median(gi, r => r.LoopsPerSecond), "F1");
        table.AddInfo("idle game frames drawn (per s)", Median(gi, r => r.DrawsPerSecond), "F1");
        table.AddInfo("  idle main thread (ms per s)", Median(gi, r => r.MainMsPerSecond), "F1");

        var movingFps = Median(gm, r => Fps(r));
        var blankFps = Median(b, r => Fps(r));
        // A NaN median means that no run had a frame count. It gets a row that names the reason
        // instead of a failed comparison with no figure.
        if (double.IsNaN(movingFps))
        {
            table.AddMissing("moving FPS", "no frame count (no perf)");
        }
        else
        {
            // The limit is the absolute 57, which is 95% of 60. The blank window's rate only feeds
            // the ratio column.
            table.Add("moving FPS", movingFps, blankFps, "60 (>= 57)", movingFps >= 57, "F1");
        }
        table.AddInfo("blank FPS from its 'frames' line", Median(b, r => r.PrintedFps), "F1");
        // Milliseconds per second over frames per second gives milliseconds per frame: 120 ms/s at
        // 60 frames/s is 2 ms. The division is done inside each run, so its CPU is paired with its
        // own frame rate, and the median comes after.
        var movingCpuPerFrame = Median(gm, r => r.CpuMsPerSecond / Fps(r));
        var blankCpuPerFrame = Median(b, r => r.CpuMsPerSecond / Fps(r));
        table.AddInfo("moving CPU (ms per s)", Median(gm, r => r.CpuMsPerSecond), "F1", Median(b, r => r.CpuMsPerSecond));
        if (!double.IsNaN(movingCpuPerFrame))
        {
            // With a blank window at 2 ms per frame the game may use up to 3 ms. A NaN for the
            // blank makes the comparison false, so the row fails.
            table.Add("moving CPU per frame (ms)", movingCpuPerFrame, blankCpuPerFrame, "<= 1.5x",
                movingCpuPerFrame <= 1.5 * blankCpuPerFrame, "F3");
            // Where the frame's CPU goes: our thread, or Mesa's software rasterizer (no GPU here).
            table.AddInfo("  of which main thread (ms)", Median(gm, r => r.MainMsPerSecond / Fps(r)), "F3",
                Median(b, r => r.MainMsPerSecond / Fps(r)));
            table.AddInfo("  of which llvmpipe threads (ms)", Median(gm, r => r.RasterMsPerSecond / Fps(r)), "F3",
                Median(b, r => r.RasterMsPerSecond / Fps(r)));
            table.AddInfo("  of which other threads (ms)", Median(gm, r => r.OtherThreadsMsPerSecond / Fps(r)), "F3",
                Median(b, r => r.OtherThreadsMsPerSecond / Fps(r)));
        }
        // The popup against the moving game screen, per second: ffmpeg's CPU is the game's too.
        var gv = results[video.Name];
        var videoFps = Median(gv, r => Fps(r));
        if (double.IsNaN(videoFps))
        {
            table.AddMissing("video popup FPS", "no frame count (no perf)");
        }
        else
        {
            table.Add("video popup FPS", videoFps, movingFps, "60 (>= 57)", videoFps >= 57, "F1");
        }
        // Here the figure is per second and not per frame, and the moving game takes the place of
        // the blank window as the reference.
        var videoCpu = Median(gv, r => r.CpuMsPerSecond);
        var movingCpu = Median(gm, r => r.CpuMsPerSecond);
        table.Add("video popup CPU with ffmpeg (ms per s)", videoCpu, movingCpu, "<= 2x moving", videoCpu <= 2 * movingCpu, "F1");
        table.AddInfo("  of which main thread (ms per s)", Median(gv, r => r.MainMsPerSecond), "F1", Median(gm, r => r.MainMsPerSecond));
        table.AddInfo("  of which llvmpipe threads (ms per s)", Median(gv, r => r.RasterMsPerSecond), "F1", Median(gm, r => r.RasterMsPerSecond));
        // This group is what remains of the CPU total after the main and raster threads. The total
        // includes child processes, so ffmpeg's time ends up here.
        table.AddInfo("  of which other threads and ffmpeg (ms per s)", Median(gv, r => r.OtherThreadsMsPerSecond), "F1", Median(gm, r => r.OtherThreadsMsPerSecond));
        table.AddInfo("full redraw FPS", Median(gr, r => Fps(r)), "F1", blankFps);
        table.AddInfo("full redraw CPU per frame (ms)", Median(gr, r => r.CpuMsPerSecond / Fps(r)), "F3", blankCpuPerFrame);

        var gameStart = Median(gi, r => r.FirstFrameMs);
        var blankStart = Median(b, r => r.FirstFrameMs);
        // The programs report this time themselves. A blank window at 500 ms allows the game 600
        // ms.
        table.Add("first frame (ms from start)", gameStart, blankStart, "<= 1.2x", gameStart <= 1.2 * blankStart, "F0");

        var blankHwm = Median(b, r => r.HwmMib);
        var idleHwm = Median(gi, r => r.HwmMib);
        var movingHwm = Median(gm, r => r.HwmMib);
        // VmHWM is the kernel's own peak, so a short spike between two polls is still counted.
        table.Add("peak memory VmHWM, idle (MiB)", idleHwm, blankHwm, "<= 1.2x", idleHwm <= 1.2 * blankHwm, "F1");
        table.Add("peak memory VmHWM, moving (MiB)", movingHwm, blankHwm, "<= 1.2x", movingHwm <= 1.2 * blankHwm, "F1");
        table.AddInfo("peak memory VmHWM, full redraw (MiB)", Median(gr, r => r.HwmMib), "F1", blankHwm);
        table.AddInfo("peak memory VmHWM, blank drawing one picture (MiB)", Median(results[blankOne.Name], r => r.HwmMib), "F1", blankHwm);
        table.AddInfo("peak memory VmHWM, blank drawing the game screen's pictures (MiB)", Median(results[blankScreen.Name], r => r.HwmMib), "F1", blankHwm);
        // Either all three allocation runs were made or none, depending on the tool restore; the
        // rows below look up each of them.
        if (allocationRuns.Count == 3)
        {
            // The idle game sleeps until something is due and steps only a few times a second, so
            // a figure per frame means little: per second, beside the blank window's.
            var blankAlloc = allocationRuns[blank.Name].AllocBytesPerSecond / Fps(allocationRuns[blank.Name]);
            table.AddInfo("managed alloc, idle (B/s)", allocationRuns[idle.Name].AllocBytesPerSecond, "F0", allocationRuns[blank.Name].AllocBytesPerSecond);
            table.AddInfo("managed alloc, moving (B/frame)", allocationRuns[moving.Name].AllocBytesPerSecond / Fps(allocationRuns[moving.Name]), "F0", blankAlloc);
        }
        // The maximum and not the median, so that a single disturbed run shows.
        table.AddInfo("other load during runs (cores)", results.Values.SelectMany(v => v).Max(r => r.OtherLoadCores), "F2");
        return true;
    }

    private static Sample RunOne(Target target, bool perf, bool measure, bool countAllocations = false)
    {
        // Each game run starts from an empty folder, so settings or saved state from one run
        // cannot influence the next. The blank window gets none.
        var dataDir = target.IsGame ? Directory.CreateTempSubdirectory("knotwise-bench-").FullName : null;
        try
        {
            return RunIn(target, perf, measure, countAllocations, dataDir);
        }
        finally
        {
            if (dataDir is not null)
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Starts the child, polls it until it exits, and builds the sample from the differences
    /// between two snapshots. The loop has three phases, told apart by cpu0 and cpu1: both null
    /// before the window, only cpu0 set inside it, both set after it. Failures come back as a
    /// Sample with a reason, and figures are only computed once all the checks have passed.
    /// </summary>
    private static Sample RunIn(Target target, bool perf, bool measure, bool countAllocations, string? dataDir)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(target.Dll);
        foreach (var a in target.Args)
        {
            start.ArgumentList.Add(a);
        }
        if (dataDir is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }

        var firstFrameMs = double.NaN;
        var printedFps = double.NaN;
        // Set on the output reader's thread and polled by the loop below. It is written after
        // firstFrameMs with a volatile write, so a loop that sees the flag also sees the value.
        var firstFrameSeen = false;
        var errors = new List<string>();
        // Started just before the child, so the window's times include the launch of the process.
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + target.Dll);
        child.OutputDataReceived += (_, e) =>
        {
            var parts = e.Data?.Split(' ');
            // The line must have exactly two words: "first-frame-ms 412.5" gives 412.5. Other
            // output falls through and is ignored.
            if (parts is ["first-frame-ms", var ms] && double.TryParse(ms, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                firstFrameMs = v;
                Volatile.Write(ref firstFrameSeen, true);
            }
            else if (parts is ["frames", var n, "seconds", var s]
                && long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames)
                && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            {
                // A line such as "frames 840 seconds 14" gives 60. The check for seconds above
                // zero keeps the division finite.
                printedFps = frames / seconds;
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                // The list is filled on a reader thread, hence the lock. It is read only after the
                // child has exited and its output has been drained.
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var pid = child.Id;

        long maxRss = 0, hwm = 0;
        double? cpu0 = null, cpu1 = null;
        double t0 = 0, t1 = 0;
        (long Busy, long Total) machine0 = default, machine1 = default;
        (double Main, double Raster, double Other) threads0 = default, threads1 = default;
        (Dictionary<int, long> Threads, long MainSleeps)? scheduled0 = null, scheduled1 = null;
        Process? counter = null;
        string? counterFile = null;
        Process? allocations = null;
        string? allocationsFile = null;
        // This is 44 s after the start, 30 s beyond the time the program was told to quit.
        var deadline = QuitAfter + 30;
        while (!child.HasExited && clock.Elapsed.TotalSeconds < deadline)
        {
            // Memory is sampled over the whole life of the child and not just in the window, so
            // start-up peaks count. A failed read is skipped.
            if (ProcWatch.Memory(pid) is { } mem)
            {
                maxRss = Math.Max(maxRss, mem.Rss);
                hwm = Math.Max(hwm, mem.Hwm);
            }
            var t = clock.Elapsed.TotalSeconds;
            // Both conditions are needed: a slow start must not put loading time inside the
            // window, and a fast one still gets its two seconds to settle.
            if (measure && cpu0 is null && t >= WindowStart && Volatile.Read(ref firstFrameSeen))
            {
                threads0 = ProcWatch.ThreadGroups(pid);
                scheduled0 = ProcWatch.Scheduled(pid);
                // CPU time and the clock are read back to back here and at the window's end, so
                // that span matches the CPU difference closely.
                cpu0 = ProcWatch.CpuSecondsWithChildren(pid);
                t0 = clock.Elapsed.TotalSeconds;
                machine0 = ProcWatch.MachineJiffies();
                // The counters start after the snapshots, so launching them does not delay the
                // reading of the starting values.
                if (perf)
                {
                    counterFile = Path.GetTempFileName();
                    // Null when no draw probe was placed for this program; only the sleeps are
                    // counted then.
                    counter = StartCounter(pid, counterFile, DrawProbes.GetValueOrDefault(target.Dll));
                }
                if (countAllocations)
                {
                    // The process id keeps the name apart from those of other runs. The file is
                    // not created here, and the reader copes with its absence.
                    allocationsFile = Path.Combine(Path.GetTempPath(), $"knotwise-bench-alloc-{pid}.csv");
                    allocations = StartAllocationCounter(pid, allocationsFile);
                }
            }
            else if (cpu0 is not null && cpu1 is null && t >= t0 + WindowLength)
            {
                // Taken at the first poll ten seconds or more after t0. Setting cpu1 closes the
                // window, so this branch runs only once.
                cpu1 = ProcWatch.CpuSecondsWithChildren(pid);
                t1 = clock.Elapsed.TotalSeconds;
                threads1 = ProcWatch.ThreadGroups(pid);
                scheduled1 = ProcWatch.Scheduled(pid);
                machine1 = ProcWatch.MachineJiffies();
            }
            Thread.Sleep(SampleMs);
        }
        // Killing the whole tree also ends helpers such as ffmpeg, which would otherwise go on
        // loading the machine during later runs.
        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return Failed(target, "did not quit by itself within " + deadline + " s");
        }
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, so the callbacks have delivered their last lines.
        child.WaitForExit();
        var loops = double.NaN;
        var draws = double.NaN;
        if (counter is not null)
        {
            // perf ends by itself when its ten-second sleep does, and its file is complete only
            // then.
            counter.WaitForExit();
            // 600 sleeps over the ten seconds give 60 per second. The divisor is the nominal
            // length because perf times its own window.
            loops = ReadCount(counterFile!, SleepEvent) / WindowLength;
            if (double.IsNaN(loops) && PerfErrors.Remove(counter.Id, out var perfError))
            {
                Console.WriteLine("  perf counted nothing: " + perfError.Result.Trim() + " / " + File.ReadAllText(counterFile!).Trim());
            }
            if (DrawProbes.TryGetValue(target.Dll, out var probes))
            {
                // The probes are alternative ways to send a frame, so their counts are added. One
                // without a number counts as 0: 598 calls of the first and nothing for the second
                // give 59.8 per second.
                draws = probes.Sum(probe => ReadCount(counterFile!, probe) is var n && double.IsNaN(n) ? 0 : n) / WindowLength;
            }
            File.Delete(counterFile!);
            counter.Dispose();
        }
        var allocRate = double.NaN;
        if (allocations is not null)
        {
            allocations.WaitForExit();
            allocRate = ReadAllocationRate(allocationsFile!);
            File.Delete(allocationsFile!);
            allocations.Dispose();
        }
        // Checked before the missing lines and snapshots below, because a crash usually causes
        // those too and its exit code and error text say more.
        if (child.ExitCode != 0)
        {
            return Failed(target, $"exit code {child.ExitCode}: " + string.Join(" / ", errors.Take(5)));
        }
        // A warm-up has nothing to report. The null reason marks it as not failed.
        if (!measure)
        {
            return Failed(target, null);
        }
        if (double.IsNaN(firstFrameMs))
        {
            return Failed(target, "no first-frame-ms line");
        }
        // Happens when the child ended early or its first frame came so late that ten seconds no
        // longer fitted before the quit.
        if (cpu0 is null || cpu1 is null)
        {
            return Failed(target, "quit before the measuring window ended");
        }
        var span = t1 - t0;
        // Half a second of CPU time over a span of 10 s gives 50 ms per second. Several busy
        // threads can push the figure above 1000.
        var cpuMsPerSecond = (cpu1.Value - cpu0.Value) * 1000 / span;
        // Jiffies of every core: what the rest of the machine did while this program was measured.
        var machineCores = (machine1.Busy - machine0.Busy) / (double)ProcWatch.TicksPerSecond / span;
        // A machine at 1.7 busy cores with this program at 500 ms/s leaves 1.2 for everything
        // else. The two counters are read at slightly different moments, so the difference can dip
        // below zero and is cut off there.
        var otherLoad = Math.Max(0, machineCores - cpuMsPerSecond / 1000);
        if (errors.Count > 0)
        {
            Console.WriteLine($"  {target.Name} wrote to stderr: " + string.Join(" / ", errors.Take(3)));
        }
        // The arguments follow the order of the record's members. Memory arrives in KiB and is
        // divided into MiB.
        return new Sample(target.Name, null, firstFrameMs, cpuMsPerSecond, loops, draws, printedFps, hwm / 1024.0, maxRss / 1024.0, otherLoad,
            (threads1.Main - threads0.Main) * 1000 / span,
            (threads1.Raster - threads0.Raster) * 1000 / span,
            // Threads that ended inside the window keep their time only in the process total.
            cpuMsPerSecond - (threads1.Main - threads0.Main + threads1.Raster - threads0.Raster) * 1000 / span,
            allocRate,
            scheduled0 is { } s0 && scheduled1 is { } s1 ? ProcWatch.ScheduledSeconds(s0.Threads, s1.Threads) * 1000 / span : double.NaN,
            scheduled0 is { } w0 && scheduled1 is { } w1 ? (w1.MainSleeps - w0.MainSleeps) / span : double.NaN);
    }

    /// <summary>
    /// The figures are NaN, which the medians leave out, except MaxRssMib, which is 0.
    /// </summary>
    private static Sample Failed(Target p, string? why) =>
        new(p.Name, why, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN,
            double.NaN, double.NaN);

    private static string Describe(Sample r) => r.Failure is not null
        ? "FAILED: " + r.Failure
        : string.Create(CultureInfo.InvariantCulture,
            $"first frame {r.FirstFrameMs:F0} ms, CPU {r.CpuMsPerSecond:F1} ms/s, {r.DrawsPerSecond:F1} frames drawn/s, {r.LoopsPerSecond:F1} pacer sleeps/s (counted), " +
            $"{(double.IsNaN(r.PrintedFps) ? "no 'frames' line" : $"{r.PrintedFps:F1} frames/s (printed)")}, " +
            $"VmHWM {r.HwmMib:F1} MiB, max VmRSS {r.MaxRssMib:F1} MiB, other load {r.OtherLoadCores:F2} cores; " +
            $"CPU by thread: main {r.MainMsPerSecond:F1}, llvmpipe {r.RasterMsPerSecond:F1}, others {r.OtherThreadsMsPerSecond:F1} ms/s; " +
            $"scheduled CPU {r.ScheduledMsPerSecond:F2} ms/s, main thread wake-ups {r.MainSleepsPerSecond:F1}/s");

    /// <summary>
    /// Counts the main thread's clock_nanosleep calls: the pacer sleeps once a frame, so while
    /// the loop keeps up this is the frame count. Counting in the kernel costs the program nothing.
    /// </summary>
    private static Process StartCounter(int tid, string output, List<string>? drawProbes)
    {
        // On Linux a process id is also the id of its main thread, so -t with the child's id
        // counts that thread alone. That keeps the two programs apart even where they share a
        // probe on a system library.
        var start = new ProcessStartInfo("perf") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("stat");
        foreach (var probe in drawProbes ?? [])
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(probe);
        }
        // The -x option makes the output comma-separated for ReadCount, and the trailing sleep
        // command sets how long perf counts.
        foreach (var a in new[] { "-x", ",", "-e", SleepEvent, "-t", tid.ToString(CultureInfo.InvariantCulture),
                     "-o", output, "--", "sleep", WindowLength.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        var p = Process.Start(start) ?? throw new InvalidOperationException("could not start perf");
        // Both pipes are read in the background so that perf cannot block on a full one.
        _ = p.StandardOutput.ReadToEndAsync();
        PerfErrors[p.Id] = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// The error text of each perf process by its id, kept so that RunIn can print it when the
    /// sleep count is missing.
    /// </summary>
    private static readonly Dictionary<int, Task<string>> PerfErrors = new();

    /// <summary>
    /// Looks for the event name in the third field and the number in the first:
    /// "600,,syscalls:sys_enter_clock_nanosleep" gives 600. Text in place of a number does not
    /// parse, so the line is passed over, and NaN is returned if no other fits.
    /// </summary>
    private static double ReadCount(string file, string eventName)
    {
        foreach (var line in File.ReadLines(file))
        {
            var fields = line.Split(',');
            if (fields.Length > 2 && fields[2] == eventName
                && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return n;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// Reads the runtime's allocation counter from outside through dotnet-counters (a local tool
    /// of bench/). Its session costs the program some CPU and memory, so these runs are separate.
    /// </summary>
    private static Process StartAllocationCounter(int pid, string output)
    {
        // Run from bench/, because dotnet looks for the local tool's manifest from the working
        // directory upwards.
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.Combine(FindRoot(), "bench"),
        };
        // Eight seconds from the start of the window end before the ten-second window does, so the
        // session can finish while the program still runs.
        foreach (var a in new[] { "tool", "run", "dotnet-counters", "--", "collect", "-p", pid.ToString(CultureInfo.InvariantCulture),
                     "--refresh-interval", "1", "--duration", "00:00:08", "--counters", "System.Runtime", "--format", "csv", "-o", output })
        {
            start.ArgumentList.Add(a);
        }
        var p = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet-counters");
        // The tool gets an end of input at once.
        p.StandardInput.Close();
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Median of the per-second allocation rates, leaving out the first (a partial second).</summary>
    private static double ReadAllocationRate(string file)
    {
        // No file means the tool collected nothing; the rate is then NaN and the run itself does
        // not fail.
        if (!File.Exists(file))
        {
            return double.NaN;
        }
        var rates = new List<double>();
        foreach (var line in File.ReadLines(file))
        {
            var fields = line.Split(',');
            // Either of two counter names is accepted. The value is taken from the last field, so
            // extra commas in between do not shift it.
            if (fields.Length >= 5 && (fields[2].StartsWith("dotnet.gc.heap.total_allocated", StringComparison.Ordinal)
                    || fields[2].StartsWith("Allocation Rate", StringComparison.Ordinal))
                && double.TryParse(fields[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                rates.Add(v);
            }
        }
        // The first rate is skipped before sorting, while the list is still in time order;
        // afterwards it could no longer be told apart.
        var steady = rates.Skip(1).Order().ToArray();
        // With an even count this picks the upper of the middle two: of 10, 20, 30 and 40 it
        // returns 30.
        return steady.Length == 0 ? double.NaN : steady[steady.Length / 2];
    }

    /// <summary>
    /// Runs before any allocation is measured. A failure costs only the allocation rows and does
    /// not fail the bench.
    /// </summary>
    private static bool ToolsRestore()
    {
        var start = new ProcessStartInfo(DotnetHost(), ["tool", "restore"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.Combine(FindRoot(), "bench"),
        };
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>
    /// The common prefix of the probes placed here. It lets them be removed with one wildcard and
    /// keeps the removal away from probes of other groups.
    /// </summary>
    private const string ProbeGroup = "kwbench";

    /// <summary>The events that put a frame on screen, for each program's dll, when uprobes could be placed.</summary>
    private static readonly Dictionary<string, List<string>> DrawProbes = new();

    /// <summary>
    /// Searched in this order, and the first folder that has the library wins.
    /// </summary>
    private static readonly string[] LibraryFolders = ["/usr/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib"];

    /// <summary>
    /// Puts uprobes where a frame reaches the X server: Mesa's software driver sends every frame
    /// with XShmPutImage (libXext), or XPutImage (libX11) where shared memory is not to be had,
    /// whether the frame was swapped whole or only its changed region was copied. That counts
    /// the frames of both programs alike, and even when a loop that falls behind stops sleeping.
    /// Where those libraries are not found, it counts calls of Raylib's EndDrawing in each
    /// program's own libraylib.so instead, which misses frames shown by a region copy.
    /// </summary>
    private static void PlaceDrawProbes(params (string Dll, string Name)[] programs)
    {
        // A run that was killed may have left its probes in the kernel, and perf does not add an
        // event under a name that exists.
        RemoveDrawProbes();
        var put = new List<string>();
        foreach (var (library, function, name) in new[] { ("libXext.so.6", "XShmPutImage", "xshmputimage"), ("libX11.so.6", "XPutImage", "xputimage") })
        {
            var path = LibraryFolders.Select(folder => Path.Combine(folder, library)).FirstOrDefault(File.Exists);
            // perf wants the file itself, not the soname link to it.
            var file = path is null ? null : new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
            // The argument has the form group:event=function, for example
            // kwbench:xshmputimage=XShmPutImage. A probe that cannot be placed is left out, and
            // the other may still serve.
            if (file is not null && RunQuiet("perf", "probe", "-q", "-x", file, "-a", $"{ProbeGroup}:{name}={function}"))
            {
                put.Add($"{ProbeGroup}:{name}");
            }
        }
        foreach (var (dll, name) in programs)
        {
            if (put.Count > 0)
            {
                // Both programs share one list, since the probe sits in a system library and perf
                // filters by thread.
                DrawProbes[dll] = put;
                continue;
            }
            var library = Path.Combine(Path.GetDirectoryName(dll)!, "runtimes/linux-x64/native/libraylib.so");
            // Each program has its own copy of libraylib.so, so each needs a probe of its own,
            // with a name that differs.
            var eventName = $"{ProbeGroup}:enddrawing_{name}";
            if (File.Exists(library) && RunQuiet("perf", "probe", "-q", "-x", library, "-a", eventName + "=EndDrawing"))
            {
                // A program with no probe gets no entry. Its draw count then stays NaN, and Fps
                // falls back to the pacer sleeps.
                DrawProbes[dll] = [eventName];
            }
        }
    }

    private static void RemoveDrawProbes()
    {
        // The result is ignored because there may be nothing to delete, as on the first call. The
        // dictionary is cleared along with the probes so that no run asks perf for an event that
        // is gone.
        RunQuiet("perf", "probe", "-q", "-d", ProbeGroup + ":*");
        DrawProbes.Clear();
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started throws Win32Exception, which
    /// also becomes false, so callers need no separate test for whether perf is installed.
    /// </summary>
    private static bool RunQuiet(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Tries a real count instead of looking for the program, since perf may be installed and still
    /// not be allowed to read the event. The short sleep has to produce at least one call; a
    /// missing count is NaN, which fails the comparison.
    /// </summary>
    private static bool PerfWorks()
    {
        try
        {
            var file = Path.GetTempFileName();
            using var p = Process.Start(new ProcessStartInfo("perf", ["stat", "-x", ",", "-e", SleepEvent, "-o", file, "--", "sleep", "0.01"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            p!.WaitForExit();
            var n = ReadCount(file, SleepEvent);
            File.Delete(file);
            return p.ExitCode == 0 && n >= 1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Drops NaN values before sorting, so runs without a figure do not shift the middle. An even
    /// count averages the middle two, 58 and 60 giving 59, and no values at all give NaN.
    /// </summary>
    private static double Median(List<Sample> runs, Func<Sample, double> pick)
    {
        var values = runs.Select(pick).Where(v => !double.IsNaN(v)).Order().ToArray();
        if (values.Length == 0)
        {
            return double.NaN;
        }
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    /// <summary>
    /// Returns false after printing the compiler's output, so callers can stop without an
    /// exception. The dll paths used by the benches rely on the Release configuration chosen here.
    /// </summary>
    internal static bool Build(string root, string project)
    {
        Console.WriteLine($"window: dotnet build -c Release {project} ...");
        var start = new ProcessStartInfo(DotnetHost(), ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, project)])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        // One pipe is read in the background while the other is read here. Reading them one after
        // the other could hang, with the build blocked on the full pipe nobody reads.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine(output.Result + error);
            Console.Error.WriteLine($"window: building {project} failed");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Prefers the host named by the environment, then this process's own executable if that is
    /// dotnet, so that the children run on the same installation. The last resort is a lookup
    /// through PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }
        // When the bench was started through its own executable the name differs, and that file
        // could not run a dll, so it is passed over.
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        return "dotnet";
    }

    /// <summary>
    /// Walks up from the folder of the running binary, not from the current directory, until it
    /// meets the solution file. It throws if the file system's root is reached first.
    /// </summary>
    internal static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Knotwise.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("run from inside the Knotwise checkout");
    }
}
