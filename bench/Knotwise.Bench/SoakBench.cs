using System.Diagnostics;
using System.Globalization;

namespace Knotwise.Bench;

/// <summary>
/// Plays the Release desktop game in its window on $DISPLAY for a long time with real pointer and
/// key events (xdotool), samples its memory, and collects every frame the game reports as slow.
/// The script follows the screen the game is on by the analytics events it prints.
/// </summary>
internal static class SoakBench
{
    public const double MemoryGrowthTargetPercent = 10;
    public const double SettleMinutes = 5;
    // Frames before this (real seconds from the start) belong to the start-up: the first draws
    // compile the renderer's shaders. They are listed but not held to the target.
    public const double StartupSeconds = 10;
    private const int SampleSeconds = 5;

    // Points of the 1080 x 1920 canvas (x right, y up, origin at the centre).
    private static readonly (double X, double Y) AdClose = (0, -700);
    private static readonly (double X, double Y) ConsentPlay = (0, -620);
    private static readonly (double X, double Y) MenuPlay = (0, -20);
    private static readonly (double X, double Y) PlayAgain = (0, 60);
    // A window manager may resize the window; the canvas is letterboxed into it.
    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (700, 900), (480, 1000), (540, 960)];
    private const double ResizeEverySeconds = 120;
    private static readonly (double X, double Y)[] Cells =
    [
        (-300, 280), (0, 280), (300, 280),
        (-300, -20), (0, -20), (300, -20),
        (-300, -320), (0, -320), (300, -320),
    ];

    private sealed record Slow(double Ms, double AtSeconds);

    private enum Screen
    {
        Unknown,
        Menu,
        Game,
        GameOver,
    }

    public static bool Run(Table table, double minutes)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("soak: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\" (see bench/README.md)");
            return false;
        }
        if (!Works("xdotool", "version"))
        {
            Console.Error.WriteLine("soak: xdotool is needed for the scripted play");
            return false;
        }
        var root = WindowBench.FindRoot();
        if (!WindowBench.Build(root, "src/Knotwise.Desktop"))
        {
            return false;
        }
        var gameDll = Path.Combine(root, "src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll");
        var dataDir = Directory.CreateTempSubdirectory("knotwise-soak-").FullName;
        try
        {
            return Soak(table, minutes, gameDll, dataDir);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private static bool Soak(Table table, double minutes, string gameDll, string dataDir)
    {
        var seconds = minutes * 60;
        var start = new ProcessStartInfo(WindowBench.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A fresh data folder: the consent screen and the launch ad come first, as for a new player.
        foreach (var a in new[] { gameDll, "--data-dir", dataDir, "--print-events", "--report-slow-frames", "--seed", "1",
            "--quit-after", seconds.ToString("0.###", CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        var slow = new List<Slow>();
        var screen = Screen.Unknown;
        var screenChanges = 0;
        var games = 0;
        var gate = new object();
        var errors = new List<string>();

        Console.WriteLine($"soak: playing for {minutes.ToString("0.##", CultureInfo.InvariantCulture)} min, memory sampled every {SampleSeconds} s ...");
        using var game = Process.Start(start)!;
        var started = Stopwatch.StartNew();
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (gate)
            {
                if (line.StartsWith("slow-frame ", StringComparison.Ordinal) && ParseSlow(line) is { } s)
                {
                    slow.Add(s);
                }
                else if (line.StartsWith("analytics: ", StringComparison.Ordinal))
                {
                    var name = line["analytics: ".Length..].Split(' ')[0];
                    var next = name switch
                    {
                        "main_screen_view" => Screen.Menu,
                        "gameplay_screen_view" => Screen.Game,
                        "gameover_screen_view" => Screen.GameOver,
                        _ => screen,
                    };
                    if (next != screen)
                    {
                        screen = next;
                        screenChanges++;
                    }
                    if (name is "gamewon" or "gamedrawn")
                    {
                        games++;
                    }
                }
                else if (errors.Count < 20)
                {
                    errors.Add(line);
                }
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var window = XDesktop.WaitForWindow(game);
        // A moment for its first frames before the script starts.
        Thread.Sleep(1000);
        if (window is null)
        {
            Console.Error.WriteLine("soak: no Knotwise window appeared");
            Stop(game);
            return false;
        }

        var samples = new List<(double At, long RssKib)>();
        var nextSample = 0.0;
        var random = new Random(1);
        var gameOverVisits = 0;
        var sameScreen = 0;
        var lastScreen = Screen.Unknown;
        var lastReport = 0.0;
        var nextResize = ResizeEverySeconds;
        var resizes = 0;
        while (!game.HasExited)
        {
            var now = started.Elapsed.TotalSeconds;
            if (now >= nextSample)
            {
                if (ProcWatch.Memory(game.Id) is { } m)
                {
                    samples.Add((now, m.Rss));
                }
                nextSample += SampleSeconds;
            }
            if (now - lastReport >= 60)
            {
                lastReport = now;
                lock (gate)
                {
                    Console.WriteLine($"soak: {now / 60:0} min, RSS {(samples.Count > 0 ? samples[^1].RssKib / 1024.0 : 0):0.0} MiB, {games} games, {slow.Count} slow frames");
                }
            }
            Screen current;
            lock (gate)
            {
                current = screen;
            }
            if (current != lastScreen)
            {
                lastScreen = current;
                sameScreen = 0;
                if (current == Screen.GameOver)
                {
                    gameOverVisits++;
                }
            }
            sameScreen++;
            if (now >= nextResize)
            {
                nextResize += ResizeEverySeconds;
                var (w, h) = Sizes[++resizes % Sizes.Length];
                XDesktop.Tool("xdotool", "windowsize", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(300);
            }
            // Whatever the screen: a test ad's close control, and the consent's play (both are on
            // empty canvas everywhere else).
            Press(window, AdClose);
            switch (current)
            {
                case Screen.Unknown:
                    Press(window, ConsentPlay);
                    break;
                case Screen.Menu:
                    // A panel left open (the exit panel, say) hides PLAY; Escape walks back.
                    if (sameScreen % 40 == 0)
                    {
                        Key("Escape");
                    }
                    Press(window, MenuPlay);
                    break;
                case Screen.Game:
                    Press(window, Cells[random.Next(Cells.Length)]);
                    break;
                case Screen.GameOver:
                    // Every other visit goes home by the back key, through the home-button ad;
                    // the rest play again. The rate-us panel (every seventh game) covers PLAY
                    // AGAIN, and the back key closes it. The key is not sent again for a while,
                    // so none reaches the menu, where it would open the exit panel. No point
                    // is pressed that could be the store's RATE controls.
                    if (gameOverVisits % 2 == 0 ? sameScreen % 10 == 1 : sameScreen % 10 == 0)
                    {
                        Key("Escape");
                    }
                    else if (gameOverVisits % 2 == 1)
                    {
                        Press(window, PlayAgain);
                    }
                    break;
            }
            Thread.Sleep(100);
        }
        game.WaitForExit();
        var exit = game.ExitCode;

        double? at5 = samples.Where(s => s.At >= SettleMinutes * 60).Select(s => (double?)s.RssKib).FirstOrDefault();
        var last = samples.Count > 0 ? samples[^1].RssKib : 0;
        var peak = samples.Count > 0 ? samples.Max(s => s.RssKib) : 0;
        Console.WriteLine($"soak: the game exited with {exit} after {started.Elapsed.TotalMinutes:0.0} min; {games} games finished, {screenChanges} screen changes, {samples.Count} memory samples");
        foreach (var line in errors)
        {
            Console.WriteLine("soak: game said: " + line);
        }
        var startupSlow = slow.Where(s => s.AtSeconds < StartupSeconds).ToList();
        var playSlow = slow.Where(s => s.AtSeconds >= StartupSeconds).ToList();
        foreach (var s in slow.Take(40))
        {
            Console.WriteLine($"soak: slow frame {s.Ms:0.0} ms at {s.AtSeconds:0.0} s{(s.AtSeconds < StartupSeconds ? " (start-up)" : "")}");
        }
        if (slow.Count > 40)
        {
            Console.WriteLine($"soak: ... and {slow.Count - 40} more slow frames");
        }

        if (at5 is double rss5 && samples.Count > 0)
        {
            var growth = (last - rss5) / rss5 * 100;
            table.AddInfo($"RSS at {SettleMinutes:0} min (MiB)", rss5 / 1024, "F1");
            table.AddInfo("RSS at the end (MiB)", last / 1024.0, "F1");
            table.AddInfo("peak sampled RSS (MiB)", peak / 1024.0, "F1");
            table.Add($"memory growth after {SettleMinutes:0} min (%)", growth, null, $"< {MemoryGrowthTargetPercent:0}", growth < MemoryGrowthTargetPercent, "F1");
        }
        else
        {
            table.AddMissing($"memory growth after {SettleMinutes:0} min (%)", $"the run was shorter than {SettleMinutes:0} min");
        }
        table.AddInfo($"slow frames (> 100 ms) in the first {StartupSeconds:0} s", startupSlow.Count, "F0");
        table.Add("slow frames (> 100 ms) after start-up", playSlow.Count, null, "0", playSlow.Count == 0, "F0");
        if (slow.Count > 0)
        {
            table.AddInfo("slowest frame (ms)", slow.Max(s => s.Ms), "F1");
        }
        table.Add("game exit code", exit, null, "0", exit == 0, "F0");
        // A script that got stuck on a screen would measure an idle game, not a played one.
        table.Add("games finished", games, null, $">= {Math.Floor(minutes):0} (one a minute)", games >= Math.Floor(minutes) && games > 0, "F0");
        table.AddInfo("window resizes", resizes, "F0");
        return true;
    }

    private static Slow? ParseSlow(string line)
    {
        // "slow-frame 123.4 ms at 56.7 s"
        var parts = line.Split(' ');
        return parts.Length >= 5
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            && double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
            ? new Slow(ms, at)
            : null;
    }

    private static void Press(string window, (double X, double Y) point)
    {
        XDesktop.Click(window, point);
        // A few frames, so the press is read before the next one.
        Thread.Sleep(120);
    }

    private static void Key(string key)
    {
        XDesktop.Tool("xdotool", "key", "--clearmodifiers", key);
        Thread.Sleep(120);
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited)
        {
            game.Kill();
            game.WaitForExit();
        }
    }

    private static bool Works(string file, params string[] args)
    {
        try
        {
            return XDesktop.Tool(file, args).Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
