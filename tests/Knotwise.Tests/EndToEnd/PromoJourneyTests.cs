/*
 * Drives the real desktop window through its cross-promotion screens by clicks and keys, and
 * judges the result by three kinds of evidence: log lines, screenshots measured with ImageMagick,
 * and files in the run's data folder. Some tests run on the starter games, others point the game
 * at a local catalogue server through settings.json, which must be written before the session
 * starts. A typical step notes the length of the output, acts, waits for a log line after that
 * mark, and lets the window settle before a screenshot. Positions are given in canvas units and
 * turned into window pixels just before measuring.
 */
using System.Globalization;
using Knotwise.Promo;
using Knotwise.Tests.Promo;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>The maker's other games in the real window: both more-games panels, a catalogue server of our own, and the video popup.</summary>
[Collection(nameof(PromoJourneyTests))]
public class PromoJourneyTests
{
    /// <summary>
    /// Ends in a dot because the tests append a short name to it to form a game's package id.
    /// </summary>
    private const string Pkg = "vir.erizivaveravidivez.";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Canvas x of the four game buttons' icons, and the icons' y on each panel.
    private static readonly double[] IconX = [-320, -107, 107, 320];
    /// <summary>
    /// Canvas y grows upwards from the centre: 185 becomes window y 387, above the middle, while
    /// -405 below becomes 682. A second row of icons lies 280 canvas units under the first.
    /// </summary>
    private const double ExitPanelIconY = 185;
    private const double GameOverIconY = -405;
    private static readonly (double x, double y) MoreGamesVideo = (330, -140);
    private static readonly (double x, double y) NoThanks = (-215, -600);
    // The video's box on the popup.
    private static readonly (double x, double y, double w, double h) VideoBox = (0, 30, 540, 960);

    [SkippableFact]
    public void Both_panels_show_the_starter_games_and_the_popup_plays_its_video()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        var starter = new[] { "Skillet Rally", "Lantern Lane", "Pebble Port", "Cloud Kite" };

        // The braces end this session before the next one starts, so the two windows never run
        // side by side.
        using (var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--verbose", "--no-ads"))
        {
            MenuUp(session);
            Reopen(session, starter);
            var shot = session.Screenshot(Shot("exit-panel"));
            foreach (var x in IconX)
            {
                Assert.True(IsPicture(shot, x, ExitPanelIconY), $"no icon at {x} on the exit panel");
            }
        }

        using (var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--verbose", "--no-ads", "--start-scene", "2"))
        {
            foreach (var title in starter)
            {
                session.WaitForOutput($"Cross-promotion: showing \"{title}\"", Wait);
            }
            // The log line only says that a game is being shown. The screenshot needs the icon
            // drawn as well, hence the extra wait for a still picture.
            session.WaitForSettled("the game-over screen's icons drawn");
            var shot = session.Screenshot(Shot("game-over"));
            foreach (var x in IconX)
            {
                Assert.True(IsPicture(shot, x, GameOverIconY), $"no icon at {x} on the game-over screen");
            }

            // The mark is taken before the click: taken after it, a quick log line could fall in
            // front of the mark and the wait would run out.
            var from = session.Output.Length;
            session.Click(MoreGamesVideo.x, MoreGamesVideo.y);
            session.WaitForOutput("Done Preparing Video", Wait, from);
            // The log can report the video ready before a frame is on screen, so the window is
            // polled. The two shots need different step names, because a step name decides the
            // file and the second shot would otherwise overwrite the first.
            var first = WaitForShot(session, "video-1", shot => IsPicture(shot, VideoBox.x, VideoBox.y), "the video's box to show a picture");
            // A later moment of the clip, once it has moved on.
            var second = WaitForShot(session, "video-2", shot => ChangedPixels(first, shot, VideoBox) > 500, "the video to move");
            Assert.True(IsPicture(first, VideoBox.x, VideoBox.y), "the video's box shows no picture");
            // The clip moves all the time: two moments apart differ inside the box.
            Assert.True(ChangedPixels(first, second, VideoBox) > 500, "the video does not move");
            // Reading the title needs tesseract, so it is checked only where that is installed.
            // The expected text is the title in lower case without its space.
            if (DesktopSession.FindOnPath("tesseract") is not null)
            {
                Assert.Contains("skilletrally", DesktopGameTests.ReadText(first));
            }

            from = session.Output.Length;
            session.Click(NoThanks.x, NoThanks.y);
            session.WaitForOutput("HideCrossPromotionVideoPopupUI", Wait, from);
            session.WaitForSettled("the popup closing");
            var closed = session.Screenshot(Shot("video-closed"));
            // The leftmost icon is a good witness: its patch covers window x 85 to 134 and the
            // video's box begins at 135, so a clip still playing could not pass for the icon.
            Assert.True(IsPicture(closed, IconX[0], GameOverIconY), "the game-over screen is not back");
        }
    }

    [SkippableFact]
    public async Task A_catalogue_server_adds_a_game_and_drops_another_at_the_next_download()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        await using var server = await CatalogueServer.StartAsync();
        server.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "beta", "beta", "Beta")));
        // Each colour has one channel above the 150 that IsPicture asks for. Gamma's icon is
        // served from the start, so it is ready as soon as a catalogue names that game.
        server.Serve(PromoFixture.IconAt("alpha"), Solid(220, 40, 40));
        server.Serve(PromoFixture.IconAt("beta"), Solid(40, 200, 60));
        server.Serve(PromoFixture.IconAt("gamma"), Solid(40, 80, 230));

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-promo-").FullName;
        try
        {
            DesktopSession.StorePastStartup(data);
            await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), $"{{ \"{PromoServer.HostKey}\": \"{server.Host}\" }}");
            // Declared inside the try so that the game is shut down before the finally block
            // deletes the data folder it works in.
            using var session = DesktopSession.WithData(data, "--verbose", "--no-ads");
            MenuUp(session);
            // The first showing lists the starter games at once and adds the server's as they arrive.
            Reopen(session, "Alpha", "Beta");
            Assert.False(File.Exists(Path.Combine(data, "Resources", "Icons", "skilletrally.jpg")));
            // The next one is made from the cache: the server's two games only.
            var shown = Reopen(session, "Alpha", "Beta");
            // Reopen returns only what was logged since this opening, so starter games listed at
            // the first showing do not count here.
            Assert.DoesNotContain("Skillet Rally", shown);
            OnlyTwoButtons(session.Screenshot(Shot("server-1")));

            // The catalogue changes while the game runs. The next opening may still list Beta from
            // the cache before the download lands, so only Gamma is waited for there, and Beta's
            // absence from the list is asserted one opening later.
            server.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "gamma", "gamma", "Gamma")));
            Reopen(session, "Gamma");
            Assert.False(File.Exists(Path.Combine(data, "Resources", "Icons", "beta.jpg")));
            shown = Reopen(session, "Alpha", "Gamma");
            Assert.DoesNotContain("Beta", shown);
            OnlyTwoButtons(session.Screenshot(Shot("server-2")));
            Assert.Equal(0, session.Quit(Wait));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Twelve_games_page_in_two_rows_above_quit_and_a_long_title_stays_inside_its_button()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        await using var server = await CatalogueServer.StartAsync();
        // The phrase has 24 characters, so 13 copies make 312 and leave enough to cut at exactly
        // 300.
        var longTitle = string.Concat(Enumerable.Repeat("The Very Long Adventure ", 13))[..300];
        // Game 5 gets the long title because, with four columns, the fifth game is the first of
        // the second row, where the margin checks below look for it.
        var games = Enumerable.Range(1, 12).Select(i => (Pkg + "game" + i, "game" + i, i == 5 ? longTitle : "Game " + i)).ToArray();
        server.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue(games));
        foreach (var (_, icon, _) in games)
        {
            server.Serve(PromoFixture.IconAt(icon), Solid(230, 120, 40));
        }
        var data = Directory.CreateTempSubdirectory("knotwise-e2e-promo-pages-").FullName;
        try
        {
            DesktopSession.StorePastStartup(data);
            await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), $"{{ \"{PromoServer.HostKey}\": \"{server.Host}\" }}");
            using var session = DesktopSession.WithData(data, "--verbose", "--no-ads");
            MenuUp(session);
            // The long title is left out of the log waits; the other eleven show that the list has
            // arrived, and the long one is judged on the picture.
            var titles = games.Where(g => g.Item3 != longTitle).Select(g => g.Item3).ToArray();
            Reopen(session, titles);
            // Made again from the cache: the twelve in their order, eight on the first page.
            Reopen(session, titles);
            var first = session.Screenshot(Shot("pages-1"));
            foreach (var y in new[] { ExitPanelIconY, ExitPanelIconY - 280 })
            {
                foreach (var x in IconX)
                {
                    Assert.True(IsPicture(first, x, y), $"no icon at {x}, {y} on the first page");
                }
            }
            // The long title (second row, first column) ends inside its button: the panel's
            // margins on its line, left and right of the buttons, stay plain.
            var titleY = ExitPanelIconY - 280 - 125;
            // The patch is only 10 pixels wide to stay within the narrow margin: canvas x -437 is
            // window x 51, so it covers 46 to 55. The default 50 would reach to 75.
            Assert.False(IsPicture(first, -437, titleY, 10), "the long title reaches the panel's left edge");
            Assert.False(IsPicture(first, 437, titleY, 10), "the long title reaches the panel's right edge");

            // Captured before the click so the wait can tell the new page from the old. Waiting
            // only for a still picture could succeed on the first page, before the click has any
            // effect.
            var firstPage = session.Capture();
            session.Click(330, -300);
            session.WaitForChangeAndSettled(firstPage, "the second page coming up");
            var second = session.Screenshot(Shot("pages-2"));
            foreach (var x in IconX)
            {
                Assert.True(IsPicture(second, x, ExitPanelIconY), $"no icon at {x} on the second page");
                // Twelve games less the eight on the first page leave four, which fill one row and
                // must leave the second empty.
                Assert.False(IsPicture(second, x, ExitPanelIconY - 280), $"a second row at {x} where the second page has four games");
            }
            Assert.Equal(0, session.Quit(Wait));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_game_killed_during_a_video_download_leaves_no_torn_file_and_the_next_run_completes_it()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        await using var server = await CatalogueServer.StartAsync();
        // A real clip is served, because the end of the test needs the downloaded copy to play.
        var clip = await File.ReadAllBytesAsync(Path.Combine(Knotwise.Platform.Resources.DefaultFolder, "Promo", "Videos", "SkilletRally.mp4"));
        // Written out by hand because this catalogue also needs a video entry. The server's host
        // ends in a slash, so the address joins up with the route /videos/rally.mp4 below.
        var catalogue = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [PromoCatalogue.GamesKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = [Pkg + "alpha", "alpha", "Alpha"] } },
            [PromoCatalogue.VideosKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.VideoValuesKey] = [Pkg + "alpha", "rally", "Alpha", server.Host + "videos/rally.mp4"] } },
        });
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), Solid(220, 40, 40));
        // The first signal tells the test that half the clip has gone out; the second holds the
        // server there until the test lets it go on.
        var halfSent = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        server.Routes["/videos/rally.mp4"] = async c =>
        {
            // Announcing the full length lets the client know that a body ending halfway is
            // incomplete.
            c.Response.ContentLength = clip.Length;
            await c.Response.Body.WriteAsync(clip.AsMemory(0, clip.Length / 2));
            await c.Response.Body.FlushAsync();
            // The second run asks for the clip again and comes through here a second time, where
            // SetResult would throw because the task is already completed.
            halfSent.TrySetResult();
            await release.Task;
            await c.Response.Body.WriteAsync(clip.AsMemory(clip.Length / 2));
        };

        var data = Directory.CreateTempSubdirectory("knotwise-e2e-promo-kill-").FullName;
        var videos = Path.Combine(data, "Resources", "Videos");
        try
        {
            DesktopSession.StorePastStartup(data);
            await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), $"{{ \"{PromoServer.HostKey}\": \"{server.Host}\" }}");
            using (var session = DesktopSession.WithData(data, "--verbose", "--no-ads", "--start-scene", "2"))
            {
                session.WaitForOutput("Cross-promotion: showing \"Alpha\"", Wait);
                session.Click(MoreGamesVideo.x, MoreGamesVideo.y);
                Assert.True(await Task.WhenAny(halfSent.Task, Task.Delay(Wait)) == halfSent.Task, "the video download never started");
                // Killed outright, in the middle of the video's body.
            }
            Assert.Equal(catalogue, await File.ReadAllTextAsync(Path.Combine(data, "Resources", "gamespromotion.json")));
            // A partial download may remain under a temporary name at this point, but the real
            // name must appear only once the clip is complete.
            Assert.False(File.Exists(Path.Combine(videos, "rally.mp4")), "a torn video under its real name");

            // Must come before the second run, whose download would otherwise stop at the halfway
            // point too. Once set it stays set, so later requests pass straight through.
            release.SetResult();
            using (var session = DesktopSession.WithData(data, "--verbose", "--no-ads", "--start-scene", "2"))
            {
                session.WaitForOutput("Cross-promotion: showing \"Alpha\"", Wait);
                session.Click(MoreGamesVideo.x, MoreGamesVideo.y);
                var deadline = DateTime.UtcNow + Wait;
                // Existence alone is enough to wait for, since a file under its real name has to
                // be whole. If it never appears, the read below throws and the test fails.
                while (!File.Exists(Path.Combine(videos, "rally.mp4")) && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
                Assert.Equal(clip, await File.ReadAllBytesAsync(Path.Combine(videos, "rally.mp4")));
                // Cached now: the next showing plays it.
                var shown = session.Output.Length;
                session.Click(NoThanks.x, NoThanks.y);
                session.WaitForOutput("HideCrossPromotionVideoPopupUI", Wait, shown);
                session.WaitForSettled("the popup closing");
                var from = session.Output.Length;
                session.Click(MoreGamesVideo.x, MoreGamesVideo.y);
                session.WaitForOutput("Done Preparing Video", Wait, from);
                Assert.Equal(0, session.Quit(Wait));
            }
            // Checked after the second session has ended, so it covers leftovers of the killed run
            // as well as of the completed one.
            Assert.Empty(Directory.GetFiles(videos, "*" + PromoCache.TempSuffix));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("KILL")]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void However_the_game_ends_during_the_popup_its_video_decoder_ends_with_it(string signal)
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.If(!Directory.Exists("/proc/self"), "no /proc to look for the decoder in");
        using var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--verbose", "--no-ads", "--start-scene", "2");
        var decoders = new List<int>();
        try
        {
            session.WaitForOutput("Cross-promotion: showing \"Skillet Rally\"", Wait);
            var from = session.Output.Length;
            session.Click(MoreGamesVideo.x, MoreGamesVideo.y);
            session.WaitForOutput("Done Preparing Video", Wait, from);
            // The popup plays the starter clip from the run's own cache, so its decoder names the run's data folder.
            decoders.AddRange(DecodersReading(session.DataDir));
            // Without this the check at the end would prove nothing: a decoder that was never
            // found also counts as gone.
            Assert.NotEmpty(decoders);
            // Caught between two frames, as a decoder busy with a heavy one is: it would not notice
            // the game gone at its next write, because it makes none.
            foreach (var pid in decoders)
            {
                // A stopped process does not act on TERM or HUP until it is continued; only KILL
                // takes effect at once. A polite request to the decoder is therefore not enough to
                // pass.
                ToolRun.Run("kill", ["-STOP", pid.ToString(CultureInfo.InvariantCulture)]);
            }

            var code = session.Signal(signal, Wait);
            // KILL cannot be handled, so the game has no say in its exit code then. After HUP or
            // TERM it must leave in good order with 0.
            if (signal != "KILL")
            {
                Assert.Equal(0, code);
            }
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DecodersReading(session.DataDir).Count > 0 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            // A second look adds any decoder started since the first, so the cleanup knows of it.
            // The same pid can be listed twice, hence Distinct below.
            decoders.AddRange(DecodersReading(session.DataDir));
            Assert.Empty(DecodersReading(session.DataDir));
        }
        finally
        {
            // What the game left behind is ended here, by its own pids only.
            foreach (var pid in decoders.Distinct())
            {
                try
                {
                    using var left = System.Diagnostics.Process.GetProcessById(pid);
                    // The system may have given the pid to another program meanwhile, so it is
                    // killed only if it still is a decoder on this data folder. A pid that no
                    // longer exists makes GetProcessById throw ArgumentException, which is
                    // ignored.
                    if (DecodersReading(session.DataDir).Contains(pid))
                    {
                        left.Kill();
                    }
                }
                catch (ArgumentException)
                {
                }
            }
        }
    }

    /// <summary>The running ffmpeg programs with a file of this data folder among their arguments.</summary>
    private static List<int> DecodersReading(string dataDir)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Process folders are named by their pid; other entries of /proc are not numbers and
            // are skipped.
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }
            string[] args;
            try
            {
                // The arguments in cmdline are separated by NUL characters. A process may end
                // between the listing and the read, or refuse access, and is then passed over.
                args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            // The program name is looked for in any argument, not just the first, so ffmpeg
            // started through another program is found too.
            if (args.Any(a => Path.GetFileName(a) == "ffmpeg") && args.Any(a => a.Contains(dataDir, StringComparison.Ordinal)))
            {
                found.Add(pid);
            }
        }
        return found;
    }

    /// <summary>Closes the exit panel if it is open, opens it, waits for these games; what it logged meanwhile.</summary>
    private static string Reopen(DesktopSession session, params string[] titles)
    {
        // Whether the panel is open is inferred from the log: once a game has been shown in this
        // session, the panel is taken to be open as the last call left it. A caller must not close
        // it in between, or the two Escape presses would open and then close it.
        if (session.Output.Contains("Cross-promotion: showing", StringComparison.Ordinal))
        {
            var open = session.Capture();
            session.Keys("Escape");
            session.WaitForChangeAndSettled(open, "the exit panel closing");
        }
        // Marked after the closing, so the waits below can be met only by lines of the new
        // opening.
        var from = session.Output.Length;
        session.Keys("Escape");
        foreach (var title in titles)
        {
            session.WaitForOutput($"Cross-promotion: showing \"{title}\"", Wait, from);
        }
        // At rest, the panel has every button it lists made and drawn.
        session.WaitForSettled("the exit panel opening");
        return session.Output[from..];
    }

    /// <summary>Waits for the menu, past its first frames, so the back key opens the exit panel.</summary>
    private static void MenuUp(DesktopSession session)
    {
        session.WaitForEvent("main_screen_view", Wait);
        session.WaitForSettled("the menu coming up");
    }

    /// <summary>Screenshots the window until one passes the test; that one, or a failure naming what never came.</summary>
    private static string WaitForShot(DesktopSession session, string step, Func<string, bool> test, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            var shot = session.Screenshot(Shot(step));
            if (test(shot))
            {
                return shot;
            }
            // The deadline is looked at only after a failed test, so at least one screenshot is
            // always tried. Each round writes over the same file.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"waited in vain for {what}\n{session.Output}");
            }
            Thread.Sleep(100);
        }
    }

    private static void OnlyTwoButtons(string shot)
    {
        Assert.True(IsPicture(shot, IconX[0], ExitPanelIconY) && IsPicture(shot, IconX[1], ExitPanelIconY), "the two games' icons are missing");
        // Buttons fill from the left, so an empty third place shows that the list ends after two.
        Assert.False(IsPicture(shot, IconX[2], ExitPanelIconY), "a third button where the server lists two games");
    }

    /// <summary>
    /// The process id keeps test runs at the same time apart. Within one run, the same step name
    /// means the same file.
    /// </summary>
    private static string Shot(string step) => Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-promo-{step}.png");

    /// <summary>A one-colour PNG, easy to tell from the panel behind it.</summary>
    private static byte[] Solid(byte r, byte g, byte b)
    {
        var pixels = new byte[32 * 32 * 3];
        for (var i = 0; i < pixels.Length; i += 3)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2]) = (r, g, b);
        }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 32, 32, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    // The window is 540 x 960, half the canvas.
    private static (int x, int y) Window(double canvasX, double canvasY) => ((int)(270 + canvasX / 2), (int)(480 - canvasY / 2));

    /// <summary>
    /// Whether the window shows a picture at this canvas point rather than a plain plate: the
    /// plates are dark blue-grey, every icon and the clip have bright or strongly coloured parts.
    /// </summary>
    internal static bool IsPicture(string png, double canvasX, double canvasY, int patch = 50)
    {
        var (x, y) = Window(canvasX, canvasY);
        // The brightest channel anywhere in a square patch (50 x 50 window pixels unless told).
        var max = DesktopGameTests.Run("convert", png, "-crop", $"{patch}x{patch}+{x - patch / 2}+{y - patch / 2}", "+repage", "-format", "%[fx:maxima.r*255] %[fx:maxima.g*255] %[fx:maxima.b*255]", "info:");
        var channels = max.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // One bright channel is enough: a solid red of (220, 40, 40) passes by its red alone,
        // although its other two are dark.
        return channels.Max() > 150;
    }

    internal static long ChangedPixels(string a, string b, (double x, double y, double w, double h) box)
    {
        // The box is given by its centre, the crop by its top left corner, which lies half a width
        // left and half a height up. The video's box gives canvas (-270, 510), window (135, 225),
        // and so the crop 270x480+135+225.
        var (x, y) = Window(box.x - box.w / 2, box.y + box.h / 2);
        var crop = $"{(int)(box.w / 2)}x{(int)(box.h / 2)}+{x}+{y}";
        // The cut-outs are named after their screenshots, so the two inputs must be different
        // files.
        var ca = Path.ChangeExtension(a, ".box.png");
        var cb = Path.ChangeExtension(b, ".box.png");
        DesktopGameTests.Run("convert", a, "-crop", crop, "+repage", ca);
        DesktopGameTests.Run("convert", b, "-crop", crop, "+repage", cb);
        // compare writes its count to stderr and exits 1 when the pictures differ.
        var count = ToolRun.Run("compare", ["-metric", "AE", "-fuzz", "4%", ca, cb, "null:"]).Stderr.Trim();
        // Read as a double because large counts can be printed with an exponent, such as 1.2e+05,
        // which a whole-number parse rejects. Only the first word is the count. The 4% fuzz above
        // keeps slight colour differences out of it.
        return (long)double.Parse(count.Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
