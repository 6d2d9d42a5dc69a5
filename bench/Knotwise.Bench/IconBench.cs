/*
 * Measures whether the desktop game keeps its frames short while a large icon arrives, is decoded
 * and is shown. Run obtains the game and one generated PNG, calls Once for each run and sums the
 * results into the table. Once serves a catalogue and the icon over loopback HTTP, starts the game
 * as a child process pointed at that server, and follows it through the lines it prints. The icon
 * request is held back until an event is set, which happens only after the first frame and a
 * settling time. Frame, sending and showing times are all read from one stopwatch in the bench, so
 * they can be compared directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Screens;

namespace Knotwise.Bench;

/// <summary>
/// The Release desktop game on its game-over screen, redrawing every frame, while its more-games
/// panel takes a 1024 x 1024 icon from a catalogue server of the bench's own: every frame's time
/// from the moment the icon is sent until its button has been on screen for two seconds.
/// </summary>
internal static class IconBench
{
    /// <summary>
    /// The limit itself is allowed: a frame of exactly 50 ms is not counted as over.
    /// </summary>
    public const double TargetMs = 50;
    public const int IconSide = 1024;
    // The first frames compile the renderer's shaders; the icon is sent once they are behind.
    private const double SettleSeconds = 5;
    /// <summary>
    /// Used twice, for how long the game is kept running after the button shows and for where the
    /// measured window ends; the two must agree.
    /// </summary>
    private const double AfterShownSeconds = 2;
    /// <summary>
    /// Goes into the catalogue and is then looked for in the game's output to tell that the button
    /// is up.
    /// </summary>
    private const string Title = "Big Icon";

    /// <summary>
    /// Ms is the duration the game reported; At is when the bench received that line, in seconds on
    /// the run's stopwatch.
    /// </summary>
    private sealed record Frame(double Ms, double At);

    /// <summary>
    /// Returns false without a display, after a failed build, or at the first run that does not
    /// show the icon; the runs before it then add no rows. It needs at least one run, since the
    /// maximum of an empty list throws.
    /// </summary>
    public static bool Run(Table table, int runs, string? gameDll)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("icons: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\" (see bench/README.md)");
            return false;
        }
        if (gameDll is null)
        {
            var root = WindowBench.FindRoot();
            if (!WindowBench.Build(root, "src/Knotwise.Desktop"))
            {
                return false;
            }
            // This path has to follow the project's target framework and output folder.
            gameDll = Path.Combine(root, "src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll");
        }
        var icon = Picture(IconSide);
        Console.WriteLine($"icons: a {IconSide} x {IconSide} PNG icon of {icon.Length / 1024} KiB, {runs} runs ...");
        var worst = new List<double>();
        var over = 0;
        var frames = 0;
        for (var run = 0; run < runs; run++)
        {
            // The same icon bytes serve each run, while the game process, server and data folder
            // are new each time.
            var result = Once(gameDll, icon);
            if (result is null)
            {
                table.AddMissing($"frames over {TargetMs} ms while a {IconSide} x {IconSide} icon is decoded", "the run did not show the icon");
                return false;
            }
            var (measured, window, sentAt, shownAt) = result.Value;
            var longest = measured.MaxBy(f => f.Ms)!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {run + 1}: {measured.Count} frames in {window:F2} s, button shown {shownAt - sentAt:F3} s after the icon was sent, longest {longest.Ms:F1} ms at +{longest.At - sentAt:F3} s, over {TargetMs} ms: {measured.Count(f => f.Ms > TargetMs)}"));
            worst.Add(measured.Max(f => f.Ms));
            over += measured.Count(f => f.Ms > TargetMs);
            frames += measured.Count;
        }
        // The sum over all runs decides: runs with 0, 1 and 0 long frames give 1, and the row
        // misses its target.
        table.Add($"frames over {TargetMs:F0} ms while a {IconSide} x {IconSide} icon is decoded (all runs)", over, null, "0", over == 0, "F0");
        table.AddInfo("longest frame then, worst run (ms)", worst.Max(), "F1");
        table.AddInfo("frames measured (all runs)", frames, "F0");
        return true;
    }

    /// <summary>A picture with something in every pixel, as an icon has, that a PNG still keeps under the icon cap.</summary>
    private static byte[] Picture(int side)
    {
        var pixels = new byte[side * side * 3];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Three bytes a pixel, row by row: with side 1024, x = 2 and y = 1 start at (1024
                // + 2) * 3 = 3078.
                var i = (y * side + x) * 3;
                // A ramp from 0 at the left to 254 at the right edge (1023 * 255 / 1024, rounded
                // down).
                pixels[i] = (byte)(x * 255 / side);
                pixels[i + 1] = (byte)(y * 255 / side);
                // The low eight bits of x xor y, such as 6 for x = 5 and y = 3, give finer detail
                // than the two smooth ramps.
                pixels[i + 2] = (byte)((x ^ y) & 0xFF);
            }
        }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    /// <summary>
    /// One run of the game. Returns the frames inside the window, the window's length, and the
    /// sending and showing times, all in seconds; null when the first frame or the button does not
    /// come in time.
    /// </summary>
    private static (List<Frame> Frames, double Window, double SentAt, double ShownAt)? Once(string gameDll, byte[] icon)
    {
        var port = XDesktop.FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        using var release = new ManualResetEventSlim();
        // NaN until the icon goes out. It is written on a server task and read on this thread,
        // hence the volatile access.
        var sentAt = double.NaN;
        var clock = Stopwatch.StartNew();
        // One game only. Its name bigicon must stay in step with the icon path that Answer
        // recognises.
        var catalogue = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [PromoCatalogue.GamesKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = ["vir.erizivaveravidivez.bigicon", "bigicon", Title] } },
        });
        var serving = Task.Run(() =>
        {
            // GetContext blocks until a request comes; stopping the listener makes it throw, and
            // that ends this task.
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                // Each request gets its own task because the icon's answer blocks until release;
                // answered in this loop, it would hold up other requests.
                _ = Task.Run(() => Answer(context, catalogue, icon, release, () => Volatile.Write(ref sentAt, clock.Elapsed.TotalSeconds)));
            }
        });

        // A new data folder for each run, so no state carries over from an earlier one.
        var data = Directory.CreateTempSubdirectory("knotwise-icons-").FullName;
        try
        {
            // Consent is stored as already given and the launch ad switch as 0 before the game
            // starts.
            var ints = new Dictionary<string, int> { [StoredKeys.Consent] = ConsentHandler.ConsentGiven, [StoredKeys.LaunchAdSwitch] = 0 };
            File.WriteAllText(Path.Combine(data, KeyValueStore.FileName), JsonSerializer.Serialize(new { ints, floats = new Dictionary<string, float>() }));
            // Sends the game's catalogue requests to the listener above.
            File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { [PromoServer.HostKey] = $"http://127.0.0.1:{port}" }));
            var start = new ProcessStartInfo(WindowBench.DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Frame times are read from the slow-frame lines, so the threshold is 0 to have
            // ordinary frames reported as well.
            foreach (var a in new[] { gameDll, "--data-dir", data, "--start-scene", "2", "--no-ads", "--verbose", "--redraw-every-frame",
                "--slow-frame-ms", "0", "--report-startup", "--quit-after", "30" })
            {
                start.ArgumentList.Add(a);
            }
            var frames = new List<Frame>();
            // Guards frames, firstFrameAt and shownAt, which the output handlers write on other
            // threads while this one polls them.
            var gate = new object();
            var firstFrameAt = double.NaN;
            var shownAt = double.NaN;
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) =>
            {
                // Taken before the lock, so waiting for it does not shift the time.
                var now = clock.Elapsed.TotalSeconds;
                // Data is null at the end of the stream; that and unrelated lines are passed over.
                if (e.Data is { } line && (line.StartsWith("first-frame-ms ", StringComparison.Ordinal) || line.Contains($"showing \"{Title}\"", StringComparison.Ordinal)))
                {
                    lock (gate)
                    {
                        if (line.StartsWith("first-frame-ms ", StringComparison.Ordinal))
                        {
                            firstFrameAt = now;
                        }
                        else
                        {
                            shownAt = now;
                        }
                    }
                }
            };
            game.ErrorDataReceived += (_, e) =>
            {
                var now = clock.Elapsed.TotalSeconds;
                // "slow-frame 12.3 ms at 4.5 s"
                if (e.Data is { } line && line.StartsWith("slow-frame ", StringComparison.Ordinal)
                    && double.TryParse(line.Split(' ')[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                {
                    lock (gate)
                    {
                        // Stamped with the bench's clock and not the time in the line, because
                        // sentAt and shownAt are on the bench's clock too.
                        frames.Add(new Frame(ms, now));
                    }
                }
            };
            // Both streams are drained all the time; a full pipe would block the game and lengthen
            // its frames.
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                if (!WaitFor(() => { lock (gate) { return !double.IsNaN(firstFrameAt); } }, 20))
                {
                    Console.Error.WriteLine("icons: the game showed no first frame");
                    return null;
                }
                Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                // Lets the waiting icon request go on, or one that arrives later pass straight
                // through.
                release.Set();
                if (!WaitFor(() => { lock (gate) { return !double.IsNaN(shownAt); } }, 15))
                {
                    Console.Error.WriteLine("icons: the icon's button never showed");
                    return null;
                }
                // The game has to keep running to the end of the window, or its last frames would
                // be missing.
                Thread.Sleep(TimeSpan.FromSeconds(AfterShownSeconds));
            }
            finally
            {
                // Reached on the early returns too, so no game process outlives its run.
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }
                // Without a timeout this also waits for the redirected output to be handled to its
                // end, so frames is complete when it is read below.
                game.WaitForExit();
            }
            lock (gate)
            {
                var from = Volatile.Read(ref sentAt);
                var to = shownAt + AfterShownSeconds;
                // With the icon sent at 7.0 s and the button shown at 7.4 s, frames received from
                // 7.0 to 9.4 s are kept and the window is 2.4 s.
                return (frames.Where(f => f.At >= from && f.At <= to).ToList(), to - from, from, shownAt);
            }
        }
        finally
        {
            // Stopping comes before the wait, since it is what makes the serving task return.
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(2));
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    /// <summary>
    /// Answers one request: the catalogue at once, the icon after release, anything else with 404.
    /// The icon's path ends in .jpg, but the bytes sent are PNG.
    /// </summary>
    private static void Answer(HttpListenerContext context, string catalogue, byte[] icon, ManualResetEventSlim release, Action sent)
    {
        try
        {
            var path = context.Request.Url?.AbsolutePath ?? "";
            byte[]? body = null;
            if (path == PromoServer.CataloguePath)
            {
                body = Encoding.UTF8.GetBytes(catalogue);
            }
            else if (path == PromoServer.IconPath + "bigicon.jpg")
            {
                // Held until the window has settled.
                release.Wait();
                // Called before the first byte is written, so the window includes the transfer as
                // well as the decoding.
                sent();
                body = icon;
            }
            if (body is null)
            {
                context.Response.StatusCode = 404;
            }
            else
            {
                // The length must be set before the body is written, because the headers go out
                // with the first write.
                context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The game went away mid-answer.
        }
    }

    /// <summary>
    /// Polls every 20 ms and returns false once the time is up. The condition is tested before the
    /// time, so one that already holds succeeds at once.
    /// </summary>
    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }
}
