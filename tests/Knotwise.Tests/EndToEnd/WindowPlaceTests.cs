/*
 * Starts the real game on a virtual screen and looks at its window from outside, through xwininfo,
 * xprop and xdotool, rather than asking the game. Each test skips when a tool is absent, starts a
 * session, polls with WaitUntil or WaitForTitle because the window changes some time after a key
 * or command, and ends with a quit that must return 0. Tests that pass their own data folder also
 * read the saved place from it, after the quit or while the game runs. Inside gives the window
 * without its frame, and that is the rectangle compared with the saved one.
 */
using System.Globalization;
using Knotwise.Desktop;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// The window on screens of a given size under a window manager: the first window fits, a moved
/// and resized window comes back, F11 goes full screen and back, and the title follows a game.
/// </summary>
[Collection(nameof(WindowPlaceTests))]
public class WindowPlaceTests
{
    /// <summary>
    /// The tests repeat this width and height as plain numbers, in new PixelRect(0, 0, 1366, 768),
    /// in 768 * 0.9 and in the pixels probed at the screen's edges, so they have to change
    /// together.
    /// </summary>
    private const string Laptop = "1366x768x24";
    /// <summary>
    /// The upper limit of a single wait, not a delay: WaitUntil returns as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    // The two-player control on the game screen, on the canvas.
    private static readonly (double x, double y) TwoPlayers = (-265, -600);

    private static void SkipWithoutTools()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        // Asked for by every test here, even those that run without a window manager, so the whole
        // class skips or runs together.
        foreach (var tool in new[] { "openbox", "xprop", "xwininfo" })
        {
            Skip.If(DesktopSession.FindOnPath(tool) is null, $"'{tool}' is not installed (bash .ci/run installs what the window tests need)");
        }
    }

    [SkippableFact]
    public void A_small_screen_gets_a_portrait_window_that_fits_its_work_area_frame_and_all()
    {
        SkipWithoutTools();
        using var session = DesktopSession.Start(new() { WindowManager = "openbox", Screen = Laptop, PastStartup = true }, "--no-ads");
        var work = WorkArea(session);
        // No panel takes any room here, so the work area is the full screen and the bounds checked
        // below are 0, 0 to 1366, 768.
        Assert.Equal(new PixelRect(0, 0, 1366, 768), work);
        // Declared outside the lambda so that the assertions after the wait measure the very
        // rectangle that passed it.
        var inside = default(PixelRect);
        WaitUntil(session, "the window to fit the work area", () =>
        {
            inside = Inside(session);
            var f = Frame(session, inside);
            return f.X >= work.X && f.Y >= work.Y && f.Right <= work.Right && f.Bottom <= work.Bottom;
        });
        // 768 * 0.9 is 691.2, so 691 is the greatest height that passes; with the next check the
        // height lies between 600 and 691.
        Assert.True(inside.Height <= 768 * 0.9, $"the window is {inside.Height} high on a 768 high screen");
        Assert.True(inside.Height >= 600, $"the window is only {inside.Height} high");
        // Multiplied out to stay in whole numbers: 387 by 688 passes, as 9 * 688 and 16 * 387 are
        // both 6192, while a size rounded one pixel off fails.
        Assert.Equal(9 * inside.Height, 16 * inside.Width);
        Assert.Equal(0, session.Quit(Patience));
    }

    [SkippableFact]
    public void A_resized_and_moved_window_comes_back_the_same_at_the_next_start()
    {
        SkipWithoutTools();
        // Both sessions share this folder, which is how the place reaches the second one; declared
        // first, it is disposed after them.
        using var data = new TempFolder();
        var left = new PixelRect(100, 30, 450, 700);
        using (var first = DesktopSession.Start(new() { WindowManager = "openbox", Screen = Laptop, DataDir = data.Path, PastStartup = true }, "--no-ads"))
        {
            // Waits for the new size before the move, so the two changes do not overlap.
            first.Run("xdotool", "windowsize", "--sync", first.WindowId, "450", "700");
            first.Move(100, 30);
            WaitUntil(first, "the window at its new place", () => Inside(first) == left);
            // Written once the window has settled, before any quit.
            WaitUntil(first, "the place to be written", () => SavedPlace(data.Path)?.Rect == left);
            Assert.Equal(0, first.Quit(Patience));
        }
        // Checked again after the quit, since closing the window must not overwrite the place with
        // another one or set either flag.
        Assert.Equal(new WindowPlace(left, false, false), SavedPlace(data.Path));

        using var second = DesktopSession.Start(new() { WindowManager = "openbox", Screen = Laptop, DataDir = data.Path }, "--no-ads");
        WaitUntil(second, "the window back where it was", () => Inside(second) == left);
        Assert.Equal(0, second.Quit(Patience));
    }

    /// <summary>
    /// The first row parses well but lies beyond the 1366 px wide screen, whereas the others fail
    /// as data. A null line only means that no message is waited for; the test does not check that
    /// the game stays silent.
    /// </summary>
    public static TheoryData<string, string, string?> UnusablePlaces => new()
    {
        // why, the file, the line the game writes about it (null: none)
        { "on a second monitor that is gone", """{ "x": 2000, "y": 100, "width": 540, "height": 960, "maximized": false, "fullscreen": false }""", null },
        { "broken text", """{ "x": 100, "y": """, "window's place" },
        { "no size a window has", """{ "x": 100, "y": 30, "width": 0, "height": 0, "maximized": false, "fullscreen": false }""", "window's place" },
    };

    [SkippableTheory]
    [MemberData(nameof(UnusablePlaces))]
    public void A_place_that_cannot_be_used_gives_the_fitted_window_of_a_first_start(string why, string file, string? line)
    {
        SkipWithoutTools();
        using var data = new TempFolder();
        // Has to be on disk before the session starts, because the place is wanted for the opening
        // window.
        File.WriteAllText(data.File(WindowPlaceFile.FileName), file);
        using var session = DesktopSession.Start(new() { WindowManager = "openbox", Screen = Laptop, DataDir = data.Path, PastStartup = true }, "--no-ads");
        // The expected rectangle comes from WindowGeometry itself, so this checks that the window
        // follows it; the small-screen test is the one that holds the size to fixed limits.
        var fitted = WindowGeometry.Fit(new PixelRect(0, 0, 1366, 768));
        WaitUntil(session, why + ": the fitted window", () => Inside(session) == fitted);
        if (line is not null)
        {
            session.WaitForOutput(line, Patience);
        }
        Assert.Equal(0, session.Quit(Patience));
        // The unusable file has been replaced by the fitted place once the game has quit.
        Assert.Equal(new WindowPlace(fitted, false, false), SavedPlace(data.Path));
    }

    [SkippableFact]
    public void A_saved_maximised_window_opens_maximised_and_keeps_the_place_it_goes_back_to()
    {
        SkipWithoutTools();
        using var data = new TempFolder();
        // The rectangle is the one to go back to, not the maximised size, and it must come through
        // the run unchanged.
        File.WriteAllText(data.File(WindowPlaceFile.FileName), """{ "x": 120, "y": 40, "width": 400, "height": 640, "maximized": true, "fullscreen": false }""");
        using var session = DesktopSession.Start(new() { WindowManager = "openbox", Screen = Laptop, DataDir = data.Path, PastStartup = true }, "--no-ads");
        WaitUntil(session, "the window maximised", () => State(session).Contains("_NET_WM_STATE_MAXIMIZED_VERT", StringComparison.Ordinal));
        Assert.Equal(0, session.Quit(Patience));
        Assert.Equal(new WindowPlace(new PixelRect(120, 40, 400, 640), true, false), SavedPlace(data.Path));
    }

    [SkippableTheory]
    [InlineData("openbox")]
    [InlineData(null)]
    public void F11_fills_the_screen_and_gives_the_window_back_as_it_was(string? windowManager)
    {
        SkipWithoutTools();
        using var data = new TempFolder();
        using var session = DesktopSession.Start(new() { WindowManager = windowManager, Screen = Laptop, DataDir = data.Path, PastStartup = true }, "--no-ads");
        var fitted = WindowGeometry.Fit(new PixelRect(0, 0, 1366, 768));
        // Settles the starting place first, as the same rectangle is expected back after the
        // second F11.
        WaitUntil(session, "the fitted window", () => Inside(session) == fitted);
        PressF11(session);
        WaitUntil(session, "the window over the whole screen", () => Inside(session) == new PixelRect(0, 0, 1366, 768));
        // This state is kept by the window manager, so the run without one relies on the window's
        // rectangle alone.
        if (windowManager is not null)
        {
            Assert.Contains("_NET_WM_STATE_FULLSCREEN", State(session), StringComparison.Ordinal);
        }
        // The game's own background reaches the screen's edges: no black bars.
        var shot = session.Screenshot(Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-fullscreen-{windowManager ?? "bare"}.png"));
        // The middle of the left, right, top and bottom edges, each two pixels in from the
        // outermost one: 1363 of 0 to 1365, 765 of 0 to 767.
        foreach (var (x, y) in new[] { (2, 384), (1363, 384), (683, 2), (683, 765) })
        {
            Assert.False(IsBlack(shot, x, y), $"the full-screen picture is black at {x}, {y} ({shot})");
        }
        // The saved rectangle stays the fitted one while only the full-screen flag turns true.
        // Waiting for it before the next F11 keeps that short-lived state from being missed.
        WaitUntil(session, "full screen to be kept", () => SavedPlace(data.Path) == new WindowPlace(fitted, false, true));

        PressF11(session);
        WaitUntil(session, "the window as it was", () => Inside(session) == fitted);
        Assert.Equal(0, session.Quit(Patience));
        Assert.Equal(new WindowPlace(fitted, false, false), SavedPlace(data.Path));
    }

    [SkippableFact]
    public void The_title_follows_a_game_and_the_window_class_stays_Knotwise()
    {
        SkipWithoutTools();
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--no-ads", "--grid", "1", "--start-scene", "1");
        // The game opens against the computer, which this title shows; the click then turns it
        // into a two-player game, where the keys move both sides.
        WaitForTitle(session, "Knotwise - Your turn");
        session.Click(TwoPlayers.x, TwoPlayers.y);
        WaitForTitle(session, "Knotwise - Player 1's turn");
        // The top row is 1 2 3: player 1 takes it, player 2 plays 4 and 5 meanwhile.
        foreach (var (key, next) in new[] { ("1", "Player 2's turn"), ("4", "Player 1's turn"), ("2", "Player 2's turn"), ("5", "Player 1's turn"), ("3", "Player 1 wins") })
        {
            session.Keys(key);
            // Seeing the title change proves the move was taken before the next key is sent.
            WaitForTitle(session, "Knotwise - " + next);
        }
        var windowClass = session.Run("xprop", "-id", session.WindowId, "WM_CLASS");
        Assert.Contains("\"Knotwise\", \"Knotwise\"", windowClass, StringComparison.Ordinal);
        Assert.Equal(0, session.Quit(Patience));
    }

    private static void PressF11(DesktopSession session)
    {
        // Over the window, so the keys reach it with or without a window manager to give it the focus.
        session.Run("xdotool", "mousemove", "--window", session.WindowId, "20", "20");
        session.Keys("F11");
    }

    private static void WaitForTitle(DesktopSession session, string title) =>
        WaitUntil(session, $"the title '{title}'", () => session.Run("xdotool", "getwindowname", session.WindowId).Trim() == title);

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once. An
    /// exception thrown by the condition ends the wait instead of being retried.
    /// </summary>
    private static void WaitUntil(DesktopSession session, string what, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"waited in vain for {what}; the window is at {Inside(session)}\n{session.Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's inside on the screen, as xwininfo reads it (xdotool's position counts the frame twice).</summary>
    private static PixelRect Inside(DesktopSession session)
    {
        var lines = session.Run("xwininfo", "-id", session.WindowId).Split('\n');
        // Takes the number after the colon of the first line that starts with the label, so
        // "Width: 450" gives 450 and "Border width" is not mistaken for it. A missing label
        // throws.
        int Value(string label) => int.Parse(lines.First(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return new PixelRect(Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>The window with the window manager's frame around it.</summary>
    private static PixelRect Frame(DesktopSession session, PixelRect inside)
    {
        var extents = Numbers(session.Run("xprop", "-id", session.WindowId, "_NET_FRAME_EXTENTS"));
        // Without the property xprop prints no equals sign and Numbers returns an empty array; the
        // window then counts as frameless.
        if (extents.Length < 4)
        {
            return inside;
        }
        // The property lists left, right, top, bottom. Extents 1, 1, 20, 5 around 100, 30, 450 by
        // 700 give 99, 10, 452 by 725.
        var (left, right, top, bottom) = (extents[0], extents[1], extents[2], extents[3]);
        return new PixelRect(inside.X - left, inside.Y - top, inside.Width + left + right, inside.Height + top + bottom);
    }

    private static PixelRect WorkArea(DesktopSession session)
    {
        // The property holds four numbers for each virtual desktop; the first four, those of the
        // first desktop, are used.
        var n = Numbers(session.Run("xprop", "-root", "_NET_WORKAREA"));
        return new PixelRect(n[0], n[1], n[2], n[3]);
    }

    private static string State(DesktopSession session) => session.Run("xprop", "-id", session.WindowId, "_NET_WM_STATE");

    /// <summary>
    /// Turns "_NET_WORKAREA(CARDINAL) = 0, 0, 1366, 768" into its four numbers. Text without an
    /// equals sign, as for a property that is not set, gives an empty array.
    /// </summary>
    private static int[] Numbers(string xprop) =>
        xprop.Contains('=', StringComparison.Ordinal)
            ? xprop[(xprop.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(s => int.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray()
            : [];

    /// <summary>
    /// Drops the reader's messages. A null result merely fails the comparison, so a wait goes on
    /// polling.
    /// </summary>
    private static WindowPlace? SavedPlace(string folder) => WindowPlaceFile.Read(folder, static _ => { });

    private static bool IsBlack(string png, int x, int y)
    {
        // The doubled braces leave p{2,384}.r and the like for ImageMagick, whose channels run
        // from 0 to 1. The brightest channel is scaled to 255, so a single channel at 8 or more
        // makes the pixel not black.
        var rgb = DesktopGameTests.Run("convert", png, "-format", $"%[fx:int(255*max(max(p{{{x},{y}}}.r,p{{{x},{y}}}.g),p{{{x},{y}}}.b))]", "info:").Trim();
        return int.Parse(rgb, CultureInfo.InvariantCulture) < 8;
    }
}
