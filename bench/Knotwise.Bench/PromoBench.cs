/*
 * Measures what a video download adds to the game's peak memory. Measure builds the game, then
 * calls Once for a discarded warm-up and for pairs of runs, one serving the video and one refusing
 * it, and compares the two median peaks. Once owns what a run needs: a temporary data folder, a
 * local HTTP server, the game process and a memory sampler. The server's tasks signal the click
 * script through two events. The listener must be up and settings.json written before the game
 * starts, and the sampler must have ended before its peak is read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Knotwise.Promo;

namespace Knotwise.Bench;

/// <summary>
/// The Release desktop game's peak memory while it downloads a big promotion video from a local
/// server, against the same runs with the video answered 404: the game-over screen, the catalogue
/// and icon downloaded, MORE GAMES clicked (xdotool), so the popup opens and asks for the video.
/// </summary>
internal static class PromoBench
{
    /// <summary>
    /// This is 62,914,560 bytes, exactly 960 chunks of 64 KiB. Keep it a multiple of the chunk
    /// size: the send loop writes whole chunks, and their sum has to equal the announced content
    /// length.
    /// </summary>
    public const long VideoBytes = 60L << 20;
    /// <summary>
    /// The limit applies to the difference of the two medians, not to a single run.
    /// </summary>
    public const double TargetMiB = 20;
    private const double QuitAfterSeconds = 25;
    private const string VideoName = "benchvideo";
    private const string IconName = "benchicon";
    private const string VideoPath = "/videos/" + VideoName + ".mp4";
    /// <summary>
    /// A canvas point with x to the right and y upwards from the centre, so this one lies right of
    /// and below the middle.
    /// </summary>
    private static readonly (double X, double Y) MoreGames = (330, -140);

    /// <summary>
    /// Received counts the bytes this server handed to its response stream, while VideoCached is
    /// judged from the file the game left. PeakMiB stays NaN if no memory sample succeeded.
    /// </summary>
    private sealed record Run(double PeakMiB, long Received, bool VideoCached);

    /// <summary>
    /// Returns false with no display, a failed build, or a video that was not cached whole. A
    /// missed target still returns true, and the failing row in the table carries the verdict. With
    /// zero runs both medians are NaN, the comparison is false and the row fails.
    /// </summary>
    public static bool Measure(Table table, int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("promo: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\" (see bench/README.md)");
            return false;
        }
        var root = WindowBench.FindRoot();
        if (!WindowBench.Build(root, "src/Knotwise.Desktop"))
        {
            return false;
        }
        var gameDll = Path.Combine(root, "src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll");
        var icon = File.ReadAllBytes(Path.Combine(root, "src/Knotwise/Resources/Promo/Icons/skilletrally.jpg"));
        var with = new List<Run>();
        var without = new List<Run>();
        // An unmeasured run first fills the disk and shader caches; then the two kinds take turns.
        Console.WriteLine("promo: warm-up run ...");
        Once(gameDll, icon, serveVideo: false);
        for (var i = 0; i < runs; i++)
        {
            foreach (var serveVideo in new[] { true, false })
            {
                var r = Once(gameDll, icon, serveVideo);
                Console.WriteLine($"promo: {(serveVideo ? "with the video" : "video answered 404")}: peak {r.PeakMiB:F1} MiB, "
                    + $"{r.Received} bytes sent, cached {(r.VideoCached ? "whole" : "no")}");
                (serveVideo ? with : without).Add(r);
            }
        }
        if (with.Any(r => !r.VideoCached))
        {
            table.AddMissing("peak memory downloading a 60 MiB video, over the game's without it (MiB)", "the video did not arrive in every run");
            return false;
        }
        var peakWith = Median(with.Select(r => r.PeakMiB));
        var peakWithout = Median(without.Select(r => r.PeakMiB));
        var over = peakWith - peakWithout;
        // The 404 median goes into the blank column, so the ratio shown is with the video over
        // without it.
        table.AddInfo("peak memory VmHWM downloading a 60 MiB video / with it answered 404 (MiB)", peakWith, "F1", peakWithout);
        table.Add("peak memory downloading a 60 MiB video, over the game's without it (MiB)", over, null, $"<= {TargetMiB:F0}", over <= TargetMiB, "F1");
        return true;
    }

    private static Run Once(string gameDll, byte[] icon, bool serveVideo)
    {
        var dataDir = Directory.CreateTempSubdirectory("knotwise-promo-bench-").FullName;
        using var listener = new HttpListener();
        // The port is needed before anything starts: the listener's prefix, the video address in
        // the catalogue and the host in settings.json all carry it.
        var port = XDesktop.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var host = $"http://127.0.0.1:{port}";
        var catalogue = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            [PromoCatalogue.GamesKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = ["vir.bench.game", IconName, "Bench Game"] } },
            [PromoCatalogue.VideosKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.VideoValuesKey] = ["vir.bench.game", VideoName, "Bench Game", host + VideoPath] } },
        });
        using var catalogueServed = new ManualResetEventSlim();
        // Set for a refused video as well as a served one, because it records the request and not
        // the answer.
        using var videoAsked = new ManualResetEventSlim();
        long received = 0;
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    // Stopping the listener makes this pending call throw, which is how the accept
                    // loop ends.
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                // Each request gets its own task, so the long video answer does not keep the loop
                // from accepting others.
                _ = Task.Run(async () =>
                {
                    var path = context.Request.Url!.AbsolutePath;
                    var response = context.Response;
                    try
                    {
                        if (path == PromoServer.CataloguePath)
                        {
                            await response.OutputStream.WriteAsync(catalogue);
                            catalogueServed.Set();
                        }
                        else if (path == PromoServer.IconPath + IconName + ".jpg")
                        {
                            await response.OutputStream.WriteAsync(icon);
                        }
                        else if (path == VideoPath && serveVideo)
                        {
                            videoAsked.Set();
                            // The length has to be set before the first write, because that write
                            // sends the headers.
                            response.ContentLength64 = VideoBytes;
                            var chunk = new byte[64 * 1024];
                            new Random(5).NextBytes(chunk);
                            for (var sent = 0L; sent < VideoBytes; sent += chunk.Length)
                            {
                                await response.OutputStream.WriteAsync(chunk);
                                Interlocked.Add(ref received, chunk.Length);
                            }
                        }
                        else
                        {
                            if (path == VideoPath)
                            {
                                videoAsked.Set();
                            }
                            response.StatusCode = 404;
                        }
                        response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                    {
                        // The game went away mid-answer.
                    }
                });
            }
        });
        try
        {
            // Written before the game starts, so that it finds the local server's address in its
            // data folder. The folder is new for each run, so no video cached by an earlier run
            // can be found.
            File.WriteAllText(Path.Combine(dataDir, "settings.json"), $"{{ \"{PromoServer.HostKey}\": \"{host}\" }}");
            var start = new ProcessStartInfo(WindowBench.DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { gameDll, "--data-dir", dataDir, "--start-scene", "2", "--no-ads", "--seed", "1",
                "--quit-after", QuitAfterSeconds.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }
            using var game = Process.Start(start)!;
            // The output is read and dropped: a child whose redirected pipe fills up would block
            // on its next write.
            game.OutputDataReceived += static (_, _) => { };
            game.ErrorDataReceived += static (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            double peak = double.NaN;
            var sampler = Task.Run(() =>
            {
                // The high-water mark never falls while the process lives, so the latest sample
                // replaces the earlier ones without a maximum. Growth after the last sample, at
                // most about 100 ms before the exit, is not seen.
                while (!game.HasExited)
                {
                    if (ProcWatch.Memory(game.Id) is { } m)
                    {
                        peak = m.Hwm / 1024.0;
                    }
                    Thread.Sleep(100);
                }
            });
            var window = XDesktop.WaitForWindow(game);
            // Without a window or a catalogue nothing is clicked. The game then runs until it
            // quits by itself, and a run meant to have the video reports it as not cached.
            if (window is not null && catalogueServed.Wait(TimeSpan.FromSeconds(15)))
            {
                // The fresh catalogue is parsed a frame or two after it arrives.
                Thread.Sleep(1500);
                XDesktop.Click(window, MoreGames);
                if (!videoAsked.Wait(TimeSpan.FromSeconds(5)))
                {
                    // A click lost to a busy machine: once more.
                    XDesktop.Click(window, MoreGames);
                    videoAsked.Wait(TimeSpan.FromSeconds(5));
                }
            }
            if (!game.WaitForExit(TimeSpan.FromSeconds(QuitAfterSeconds + 30)))
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            // The sampler ends once the game has exited. Waiting for it here makes its last write
            // to peak visible and keeps it from using the process after disposal.
            sampler.Wait();
            var cached = Path.Combine(dataDir, "Resources", "Videos", VideoName + ".mp4");
            // The exact length tells a whole video from a partial file.
            return new Run(peak, Interlocked.Read(ref received), File.Exists(cached) && new FileInfo(cached).Length == VideoBytes);
        }
        finally
        {
            // Stop comes before the wait, since the serving task only returns once its pending
            // accept fails.
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(5));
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

    /// <summary>
    /// An even count gives the mean of the middle two, so 40 and 44 give 42. An empty list gives
    /// NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
