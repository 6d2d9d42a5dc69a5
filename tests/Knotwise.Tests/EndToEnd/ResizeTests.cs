using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// A resize must show the whole new layout at once, whatever came before it. Each
/// picture of the default presentation (copies of the changed region) is held against the same
/// steps under --present whole, which draws and swaps every frame it shows.
/// </summary>
[Collection(nameof(ResizeTests))]
public class ResizeTests
{
    private static readonly (double x, double y) MenuPlay = (0, -20);
    private static readonly (double x, double y) TwoPlayers = (-265, -600);

    // Canvas points of the 3 x 3 cells, first row first.
    private static (double x, double y) Cell(int cell) => ((cell % 3 - 1) * 300, -20 + (1 - cell / 3) * 300);

    [SkippableFact]
    public void AResizeAfterEachSceneChangeShowsTheWholeLayout()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        var whole = ThroughTheScenes("whole");
        var region = ThroughTheScenes("region");
        AssertSamePictures(whole, region);
    }

    [SkippableFact]
    public void ShrinkingLosingAndRegainingTheFocusThenEnlargingShowsTheWholeLayout()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        foreach (var tool in new[] { "openbox", "xmessage", "xprop", "Xvfb" })
        {
            Skip.If(DesktopSession.FindOnPath(tool) is null, $"'{tool}' is not installed (bash .ci/run installs what the focus test needs)");
        }

        var whole = ShrinkFocusEnlarge("whole");
        var region = ShrinkFocusEnlarge("region");
        AssertSamePictures(whole, region);
    }

    [SkippableFact]
    public void AnIdleWindowGetsItsPictureBackAndClosesFromItsCloseButton()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        foreach (var tool in new[] { "openbox", "xmessage", "xprop", "Xvfb" })
        {
            Skip.If(DesktopSession.FindOnPath(tool) is null, $"'{tool}' is not installed (bash .ci/run installs what the focus test needs)");
        }

        using var session = DesktopSession.UnderWindowManager("openbox", "--start-scene", "1", "--no-ads");
        // Fixed pauses kept here: waiting on the pictures instead made the close keys below go
        // unanswered now and then on a loaded machine, for a reason not found yet.
        Thread.Sleep(1000);
        var before = session.Screenshot(ShotPath("region", "idle-before"));
        // Another window over the middle of the game's, then gone: the idle game must paint the hole.
        var cover = session.StartHelper("xmessage", "-name", "knotwise-cover", "-geometry", "400x400+300+300", "a window on top");
        session.WaitForWindowNamed("knotwise-cover");
        Thread.Sleep(500);
        cover.Kill();
        cover.WaitForExit();
        Thread.Sleep(700);
        var after = session.Screenshot(ShotPath("region", "idle-after"));
        var peak = PartialRedrawTests.PeakDifference(before, after);
        Assert.True(peak <= 3, $"the idle window did not paint itself again after being covered: {peak} levels apart ({before} against {after})");
        Assert.Equal(0, session.CloseWindow(TimeSpan.FromSeconds(10)));
    }

    [SkippableFact]
    public void ALandscapeWindowShowsTheBackgroundBesideTheLayoutAndTheBannerAcrossItsWidth()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        // The paper theme: its light background is far from the black a bar would be.
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--theme", "3", "--ad-latency", "0.2");
        session.Move(0, 0);
        session.Resize(1280, 720);
        Assert.Equal((1280.0, 720.0), session.WindowSize());
        // The portrait canvas fits 405 x 720 at the centre; the banner is 150 of its 1920 units high.
        const int canvasLeft = (1280 - 405) / 2, bannerTop = 720 - 150 * 720 / 1920;
        static bool Banner(byte r, byte g, byte b) => Math.Abs(r - 24) < 12 && Math.Abs(g - 28) < 12 && Math.Abs(b - 48) < 12;
        var shot = "";
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Screenshot picture;
        do
        {
            shot = session.Screenshot(ShotPath("region", "landscape"));
            picture = new Screenshot(shot);
        }
        while ((picture.Width != 1280 || picture.Share(0, bannerTop + 4, 40, 716, Banner) < 0.9) && DateTime.UtcNow < deadline);

        Assert.Equal(1280, picture.Width);
        // Beside the portrait canvas: the paper, lighter than mid-grey, not bars.
        foreach (var (x0, x1) in new[] { (0, canvasLeft - 20), (1280 - canvasLeft + 20, 1280) })
        {
            var light = picture.Share(x0, 20, x1, bannerTop - 20, static (r, g, b) => Screenshot.RelativeLuminance(r, g, b) > 0.5);
            Assert.True(light > 0.9, $"only {light:P0} of the window beside the canvas, x {x0} to {x1}, shows the paper ({shot})");
            // The banner runs under the sides too.
            var banner = picture.Share(x0, bannerTop + 4, x1, 716, Banner);
            Assert.True(banner > 0.9, $"only {banner:P0} of the bottom strip from x {x0} to {x1} is the banner ({shot})");
        }
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
    }

    /// <summary>Menu, game and game-over screens, each resized once it has settled.</summary>
    private static string[] ThroughTheScenes(string presentation)
    {
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--present", presentation, "--no-ads");
        var shots = new List<string>();
        void Shot(string step)
        {
            // Pop-in and burst over: the same picture three times in a row.
            session.WaitForSettled(step, pictures: 3);
            shots.Add(session.Screenshot(ShotPath(presentation, step)));
        }

        session.Resize(700, 820);
        Shot("menu");
        var events = session.EventMark();
        session.Click(MenuPlay.x, MenuPlay.y);
        session.WaitForEvent("gameplay_screen_view", TimeSpan.FromSeconds(20), events);
        session.WaitForSettled("the game screen coming up");
        session.Resize(620, 900);
        Shot("game");
        // X takes the top row: 2.5 s of the winning line, then the game-over screen.
        session.Click(TwoPlayers.x, TwoPlayers.y);
        events = session.EventMark();
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            session.Click(Cell(cell).x, Cell(cell).y);
        }
        session.WaitForEvent("gameover_screen_view", TimeSpan.FromSeconds(20), events);
        session.WaitForSettled("the game-over screen coming up");
        session.Resize(500, 760);
        Shot("game-over");
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        return shots.ToArray();
    }

    /// <summary>
    /// Under a window manager: the window shrunk as far as it goes, the focus given to another
    /// window and back, then the window enlarged.
    /// </summary>
    private static string[] ShrinkFocusEnlarge(string presentation)
    {
        using var session = DesktopSession.Start(new() { WindowManager = "openbox", PastStartup = true }, "--present", presentation, "--no-ads");
        session.StartHelper("xmessage", "-name", "knotwise-other", "-geometry", "300x120+900+40", "another window");
        var other = session.WaitForWindowNamed("knotwise-other");
        session.Focus(session.WindowId);
        session.Resize(50, 50);
        session.Focus(other);
        Assert.Equal(other, session.FocusedWindow());
        session.Focus(session.WindowId);
        Assert.Equal(session.WindowId, session.FocusedWindow());
        session.Resize(600, 900);
        Assert.Equal((600.0, 900.0), session.WindowSize());
        session.WaitForSettled("the enlarged window", pictures: 3);
        var shot = session.Screenshot(ShotPath(presentation, "shrink-focus-enlarge"));
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        return [shot];
    }

    private static string ShotPath(string presentation, string step) =>
        Path.Combine(Path.GetTempPath(), $"knotwise-resize-{Environment.ProcessId}-{presentation}-{step}.png");

    private static void AssertSamePictures(string[] whole, string[] region)
    {
        Assert.Equal(whole.Length, region.Length);
        for (var i = 0; i < whole.Length; i++)
        {
            // Outlines drawn once into a picture of their own round a channel by a level or two.
            var peak = PartialRedrawTests.PeakDifference(whole[i], region[i]);
            Assert.True(peak <= 3, $"--present region differs from a full redraw by up to {peak} levels in {region[i]} (against {whole[i]})");
        }
    }
}
