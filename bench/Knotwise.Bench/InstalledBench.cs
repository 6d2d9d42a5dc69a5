/*
 * Measures programs from outside, as separate processes. Run builds and publishes what it needs,
 * lists the programs, runs each once as a warm-up, then measures them in rounds and turns the
 * medians into table rows. RunOne does one run: it starts a screen, attaches a FirstPixels
 * watcher, starts the program, polls its peak memory through ProcWatch and tears everything down.
 * Drawing and mapping times are Stopwatch timestamps counted from just before the program starts,
 * so the order screen, watcher, program matters.
 */
using System.Diagnostics;
using System.Globalization;

namespace Knotwise.Bench;

/// <summary>
/// The game as a player starts it against a blank window, the same window drawing the game
/// screen's pictures, and another desktop game where one is installed: each run on an X screen
/// of its own, started for it and stopped after it, timed and measured from outside.
/// </summary>
internal static class InstalledBench
{
    /// <summary>
    /// Passed to the programs as --quit-after and also used as the time after which the peer is
    /// killed. A program still running 20 s beyond it, at 28 s, is killed too.
    /// </summary>
    private const double RunSeconds = 8;
    private const string Peer = "/usr/games/four-in-a-row";

    /// <summary>
    /// Name is also the key of the results, so two programs with the same name would make
    /// ToDictionary throw. IsGame decides whether a run gets a data folder of its own.
    /// </summary>
    private sealed record Program(string Name, string File, string[] Args, bool IsGame);

    /// <summary>
    /// MappedMs and SelfReportedMs are NaN when that event was not seen; FirstDrawnMs is a real
    /// time, because a run that drew nothing gives no Sample.
    /// </summary>
    private sealed record Sample(double FirstDrawnMs, double MappedMs, double SelfReportedMs, double HwmMib);

    /// <summary>
    /// False means that a build, a publish or a measured run failed. A missed target still returns
    /// true and shows only in the table's rows.
    /// </summary>
    public static bool Run(Table table, int runs, string? packaged)
    {
        var root = WindowBench.FindRoot();
        if (!WindowBench.Build(root, "src/Knotwise.Desktop") || !WindowBench.Build(root, "bench/BlankWindow"))
        {
            return false;
        }
        // Publishes only when the caller gave no folder; a given one must hold the executable
        // Knotwise.Desktop.
        packaged ??= Publish(root, "artifacts/bench-publish", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-p:PrecompileOutput=false");
        // What the README's players who build it themselves get from a publish of their own.
        var plain = Publish(root, "artifacts/bench-plain-publish");
        if (packaged is null || plain is null)
        {
            return false;
        }
        var dotnet = WindowBench.DotnetHost();
        var quit = RunSeconds.ToString(CultureInfo.InvariantCulture);
        // Shared by all three game rows, so that they differ only in how the game was built.
        // --report-startup makes the game print the line that RunOne parses.
        string[] game = ["--start-scene", "1", "--grid", "1", "--quit-after", quit, "--report-startup"];
        var programs = new List<Program>
        {
            new("blank", dotnet, [Path.Combine(root, "bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll"), "--quit-after", quit, "--report-startup"], false),
            new("blank, the game screen's pictures", dotnet,
                [Path.Combine(root, "bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll"), "--quit-after", quit, "--report-startup", "--textures", "screen"], false),
            new("game, dotnet build -c Release", dotnet, [Path.Combine(root, "src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll"), .. game], true),
            new("game, dotnet publish -c Release", dotnet, [Path.Combine(plain, "Knotwise.Desktop.dll"), .. game], true),
            new("game, packaged", Path.Combine(packaged, "Knotwise.Desktop"), game, true),
        };
        if (File.Exists(Peer))
        {
            programs.Add(new("four-in-a-row (Debian)", Peer, [], false));
        }
        else
        {
            Console.WriteLine($"installed: {Peer} is not installed (apt-get install four-in-a-row); no peer rows");
        }

        Console.WriteLine("installed: warm-up runs ...");
        foreach (var p in programs)
        {
            // The result is dropped, even a null one: a program that can't draw stops the bench in
            // the first measured round instead.
            RunOne(p);
        }
        var results = programs.ToDictionary(p => p.Name, _ => new List<Sample>());
        // Each round runs every program once, so a slow change in the machine's load spreads over
        // all of them instead of falling on one.
        for (var r = 1; r <= runs; r++)
        {
            foreach (var p in programs)
            {
                Console.WriteLine($"installed: run {r}/{runs}: {p.Name} (load average {ProcWatch.LoadAverage()}) ...");
                var s = RunOne(p);
                if (s is null)
                {
                    // One failed run ends the bench. Medians are taken only after the last round,
                    // so the samples gathered so far give no rows.
                    table.AddMissing(p.Name, "run failed");
                    return false;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  mapped {s.MappedMs:F0} ms, first drawn {s.FirstDrawnMs:F0} ms, its own first-frame-ms {s.SelfReportedMs:F0}, VmHWM {s.HwmMib:F1} MiB"));
                results[p.Name].Add(s);
            }
        }

        double M(string name, Func<Sample, double> pick) => Median(results[name].Select(pick));
        var blank = M("blank", s => s.HwmMib);
        var pictures = M("blank, the game screen's pictures", s => s.HwmMib);
        var hasPeer = results.ContainsKey("four-in-a-row (Debian)");
        // NaN only fills the place when there is no peer; the rows that use these two values are
        // guarded by hasPeer.
        var peerDrawn = hasPeer ? M("four-in-a-row (Debian)", s => s.FirstDrawnMs) : double.NaN;
        var peerHwm = hasPeer ? M("four-in-a-row (Debian)", s => s.HwmMib) : double.NaN;
        foreach (var p in programs)
        {
            table.AddInfo($"{p.Name}: window mapped (ms from start)", M(p.Name, s => s.MappedMs), "F0");
            table.AddInfo($"{p.Name}: first drawn (ms from start)", M(p.Name, s => s.FirstDrawnMs), "F0", hasPeer ? peerDrawn : null);
            table.AddInfo($"{p.Name}: peak memory VmHWM (MiB)", M(p.Name, s => s.HwmMib), "F1", blank);
        }
        var packagedDrawn = M("game, packaged", s => s.FirstDrawnMs);
        var packagedHwm = M("game, packaged", s => s.HwmMib);
        // The only target that applies without the peer: with pictures at 100 MiB, the packaged
        // game may peak at about 115 MiB.
        table.Add("packaged game's peak memory against the pictures-only window (MiB)", packagedHwm, pictures, "<= 1.15x", packagedHwm <= 1.15 * pictures, "F1");
        if (hasPeer)
        {
            table.Add("packaged game's first drawn frame against four-in-a-row's (ms)", packagedDrawn, peerDrawn, "<= 1.0x", packagedDrawn <= peerDrawn, "F0");
            table.Add("packaged game's peak memory against four-in-a-row's (MiB)", packagedHwm, peerHwm, "<= 1.4x", packagedHwm <= 1.4 * peerHwm, "F1");
        }
        return true;
    }

    /// <summary>
    /// The game published into a folder under the checkout; with the Debian package's options,
    /// with its own bin and obj under artifacts/ as the package script keeps them.
    /// </summary>
    private static string? Publish(string root, string folder, params string[] options)
    {
        var output = Path.Combine(root, folder);
        Console.WriteLine($"installed: dotnet publish -c Release {string.Join(' ', options)} -o {folder} ...");
        // With options, the intermediate files go to another tree, which leaves the bin folder
        // that the "dotnet build" row runs from untouched.
        string[] separate = options.Length > 0 ? ["--artifacts-path", Path.Combine(root, "artifacts/bench-build")] : [];
        var start = new ProcessStartInfo(WindowBench.DotnetHost(),
            ["publish", Path.Combine(root, "src/Knotwise.Desktop"), "-c", "Release", .. options, .. separate, "-o", output, "-v", "quiet", "-nologo"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could hang once the child filled the pipe nobody was reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine(stdout.Result + stderr);
            return null;
        }
        return output;
    }

    private static Sample? RunOne(Program program)
    {
        // A new, empty folder for each run of the game, so that no run starts from files another
        // one left; the finally block deletes it.
        var dataDir = program.IsGame ? Directory.CreateTempSubdirectory("knotwise-bench-").FullName : null;
        var xvfb = StartScreen(out var display);
        try
        {
            // Watching starts before the program does, so its first window can't be missed. Being
            // declared inside the try, the watcher is disposed before the finally block kills its
            // screen.
            using var watch = new FirstPixels(display);
            var start = new ProcessStartInfo(program.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in program.Args)
            {
                start.ArgumentList.Add(a);
            }
            if (dataDir is not null)
            {
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(dataDir);
            }
            start.Environment["DISPLAY"] = display;
            var selfReported = double.NaN;
            // Taken before Process.Start, so the times include creating the process.
            var started = Stopwatch.GetTimestamp();
            using var child = Process.Start(start)!;
            child.OutputDataReceived += (_, e) =>
            {
                // Matches only a line of exactly two words: "first-frame-ms 412.5" gives 412.5.
                // Data is null at the end of the stream, which matches nothing.
                if (e.Data?.Split(' ') is ["first-frame-ms", var ms] && double.TryParse(ms, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                {
                    selfReported = v;
                }
            };
            // The text is ignored, but it must still be read, or a full pipe would block the
            // child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            long hwm = 0;
            var clock = Stopwatch.StartNew();
            // The peer does not quit by itself: it is closed after as long as the others run.
            while (!child.HasExited && clock.Elapsed.TotalSeconds < RunSeconds + 20)
            {
                // The peak can be read only while the process lives, hence the polling every 100
                // ms; a failed reading leaves the last peak standing.
                if (ProcWatch.Memory(child.Id) is { } mem)
                {
                    hwm = Math.Max(hwm, mem.Hwm);
                }
                if (!program.IsGame && program.File == Peer && clock.Elapsed.TotalSeconds >= RunSeconds)
                {
                    break;
                }
                Thread.Sleep(100);
            }
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
            // Without a timeout this also waits until the output handlers have finished, so
            // selfReported is final when it is read below.
            child.WaitForExit();
            // A timestamp of 0 means the event was not seen; it becomes NaN, which Median skips.
            double Ms(long at) => at == 0 ? double.NaN : Stopwatch.GetElapsedTime(started, at).TotalMilliseconds;
            if (watch.DrawnAt == 0)
            {
                Console.Error.WriteLine($"installed: {program.Name}: nothing was drawn");
                return null;
            }
            return new Sample(Ms(watch.DrawnAt), Ms(watch.MappedAt), selfReported, hwm / 1024.0);
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            xvfb.Dispose();
            if (dataDir is not null)
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>A new Xvfb on a free display number, which it writes once it takes clients.</summary>
    private static Process StartScreen(out string display)
    {
        // "-displayfd 1" makes Xvfb choose the display and write its number to standard output.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
        _ = xvfb.StandardError.ReadToEndAsync();
        // Blocks until Xvfb is ready, and gets null if it exits first. A line "99" becomes display
        // ":99".
        var line = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number");
        display = ":" + line.Trim();
        return xvfb;
    }

    /// <summary>
    /// Leaves out NaN and gives NaN if nothing remains. An even count takes the mean of the middle
    /// two: 10, 20, 30, 40 gives 25.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
