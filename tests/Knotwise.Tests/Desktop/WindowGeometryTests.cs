/*
 * Checks how the desktop window gets its place: the first one computed from a monitor's work area,
 * later ones restored from a small JSON file. Saved text passes through WindowPlaceFile, which
 * gives a place or a reason for refusing it, and a place then goes to WindowGeometry.Restore,
 * which keeps, moves, shrinks or drops it for the screens present now. The tests cover those two
 * steps apart, and a loop over randomly damaged bytes runs them together. File tests work in a
 * temp folder of their own and collect reported errors in a list, so silence can be asserted as
 * well as a message.
 */
using System.Text;
using Knotwise.Desktop;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class WindowGeometryTests
{
    // Work area (x, y, width, height) -> the first window (x, y, width, height).
    [Theory]
    [InlineData(0, 0, 1366, 768, 489, 40, 387, 688)] // the small laptop screen: 90% of its height, 9:16
    [InlineData(0, 0, 1920, 1080, 690, 60, 540, 960)] // room to spare: never larger than 540 x 960
    [InlineData(0, 0, 1280, 1024, 383, 56, 513, 912)]
    [InlineData(0, 27, 1366, 741, 498, 69, 369, 656)] // a panel across the top: centred in what is left
    [InlineData(1920, 0, 1080, 1920, 2190, 480, 540, 960)] // a second monitor to the right
    [InlineData(0, 0, 400, 2000, 20, 680, 360, 640)] // narrow and tall: the width decides
    [InlineData(0, 0, 100, 100, -4, -46, 108, 192)] // tinier than the window can be: the smallest window
    public void The_first_window_fits_the_work_area_in_portrait(int ax, int ay, int aw, int ah, int x, int y, int w, int h)
    {
        // The expected sizes are whole steps of 9 x 16. On 1366 x 768, 90% of the height is 691,
        // which holds 43 steps, so 387 x 688; half of the space left, rounded down, gives x 489
        // and y 40.
        var fit = WindowGeometry.Fit(new PixelRect(ax, ay, aw, ah));
        Assert.Equal(new PixelRect(x, y, w, h), fit);
        // Exact in integers, with no tolerance: a size rounded separately in width and height
        // would fail here.
        Assert.Equal(9 * fit.Height, 16 * fit.Width);
    }

    /// <summary>
    /// The first rectangle is the whole monitor, the second its work area, here the same.
    /// </summary>
    private static readonly ScreenArea Laptop = new(new PixelRect(0, 0, 1366, 768), new PixelRect(0, 0, 1366, 768));
    /// <summary>
    /// A 32-pixel panel across the top leaves 736 of the 768 rows, starting at y 32.
    /// </summary>
    private static readonly ScreenArea Paneled = new(new PixelRect(0, 0, 1366, 768), new PixelRect(0, 32, 1366, 736));
    private static readonly ScreenArea RightMonitor = new(new PixelRect(1366, 0, 1920, 1080), new PixelRect(1366, 0, 1920, 1080));

    /// <summary>
    /// A null result means the saved place is refused. Position decides, not just overlap: at y
    /// -600 a 960-high window still shows 360 rows, yet its top strip is out of reach. At x 1330
    /// only 36 columns show, so it is refused; at x 1000 there are 366, so it moves left to 1366 -
    /// 540 = 826.
    /// </summary>
    public static TheoryData<string, PixelRect, ScreenArea[], PixelRect?> RestoreCases => new()
    {
        { "where it was", new(100, 30, 450, 700), [Laptop], new PixelRect(100, 30, 450, 700) },
        { "on the second monitor", new(2000, 100, 540, 960), [Laptop, RightMonitor], new PixelRect(2000, 100, 540, 960) },
        { "on a monitor no longer there", new(2000, 100, 540, 960), [Laptop], null },
        { "its top strip above the screen", new(100, -600, 540, 960), [Laptop], null },
        { "its top strip below the screen", new(100, 760, 540, 960), [Laptop], null },
        { "only a sliver of it on the screen", new(1330, 30, 540, 700), [Laptop], null },
        { "half off the right edge: moved in", new(1000, 30, 540, 700), [Laptop], new PixelRect(826, 30, 540, 700) },
        { "taller than the screen now: as tall as its work area", new(100, 40, 540, 960), [Paneled], new PixelRect(100, 32, 540, 736) },
        { "under the panel: moved below it", new(100, 10, 450, 700), [Paneled], new PixelRect(100, 32, 450, 700) },
        { "no screen known", new(100, 30, 450, 700), [], null },
    };

    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void A_saved_place_comes_back_only_on_a_screen_present_now(string why, PixelRect saved, ScreenArea[] screens, PixelRect? expected)
    {
        var restored = WindowGeometry.Restore(new WindowPlace(saved, Maximized: true, FullScreen: false), screens);
        // A refused place makes both sides null, which compare equal. Assert.True is used so that
        // the message can name the case.
        Assert.True(expected == restored?.Rect, $"{why}: expected {expected}, got {restored?.Rect}");
        if (restored is not null)
        {
            Assert.True(restored.Maximized, why + ": the maximised state comes back with it");
        }
    }

    [Fact]
    public void A_place_written_reads_back_the_same()
    {
        using var folder = new TempFolder();
        var errors = new List<string>();
        // The negative x and the two differing flags would show a lost sign or swapped fields.
        var place = new WindowPlace(new PixelRect(-20, 35, 450, 700), Maximized: false, FullScreen: true);
        WindowPlaceFile.Write(folder.Path, place, errors.Add);
        Assert.Equal(place, WindowPlaceFile.Read(folder.Path, errors.Add));
        Assert.Empty(errors);
        // A finished write must leave no temporary file beside the real one.
        Assert.False(File.Exists(folder.File(WindowPlaceFile.FileName + ".tmp")));
    }

    /// <summary>
    /// The last three rows are well-formed JSON with the right types, so they must be caught by the
    /// range of their values; the rows before them fail on syntax, a missing field or a wrong type.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]", "not one JSON object")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 450 ", "broken text")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"height\": 700, \"maximized\": false, \"fullscreen\": false }", "\"width\"")]
    [InlineData("{ \"x\": \"1\", \"y\": 2, \"width\": 450, \"height\": 700, \"maximized\": false, \"fullscreen\": false }", "\"x\"")]
    [InlineData("{ \"x\": 1.5, \"y\": 2, \"width\": 450, \"height\": 700, \"maximized\": false, \"fullscreen\": false }", "\"x\"")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 450, \"height\": 700, \"maximized\": 1, \"fullscreen\": false }", "\"maximized\"")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 4, \"height\": 700, \"maximized\": false, \"fullscreen\": false }", "no window's place")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 450, \"height\": 2000000000, \"maximized\": false, \"fullscreen\": false }", "no window's place")]
    [InlineData("{ \"x\": -2147483648, \"y\": 2, \"width\": 450, \"height\": 700, \"maximized\": false, \"fullscreen\": false }", "no window's place")]
    public void A_damaged_place_is_ignored_with_one_line_saying_why(string text, string why)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(WindowPlaceFile.FileName), text);
        var errors = new List<string>();
        Assert.Null(WindowPlaceFile.Read(folder.Path, errors.Add));
        var line = Assert.Single(errors);
        Assert.Contains(why, line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_oversized_place_file_is_not_read_whole()
    {
        using var folder = new TempFolder();
        // JSON allows spaces before the closing brace, so the padding leaves the object well
        // formed while taking the file past 65,536 bytes.
        var padding = new string(' ', 64 * 1024);
        File.WriteAllText(folder.File(WindowPlaceFile.FileName),
            "{ \"x\": 1, \"y\": 2, \"width\": 450, \"height\": 700, \"maximized\": false, \"fullscreen\": false" + padding + "}", Encoding.UTF8);
        var errors = new List<string>();
        Assert.Null(WindowPlaceFile.Read(folder.Path, errors.Add));
        Assert.Contains("cannot be read", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_place_files_never_crash_and_never_put_the_window_off_the_screens()
    {
        var good = Encoding.UTF8.GetBytes("{\"x\":100,\"y\":30,\"width\":450,\"height\":700,\"maximized\":false,\"fullscreen\":true}");
        // The fixed seed repeats the same edits on every run, so a failure can be reproduced.
        var random = new Random(20270102);
        // Characters that JSON numbers, literals and punctuation use, so that damaged text can
        // stay close to valid.
        ReadOnlySpan<byte> alphabet = "0123456789-+.eE{}[]:,\" xtrufalsn\\"u8;
        ScreenArea[] screens = [Paneled, RightMonitor];
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new List<byte>(good);
            // One to three edits. A cut at index 0 empties the list, and the count check then
            // stops the loop before it indexes into nothing.
            for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = alphabet[random.Next(alphabet.Length)]; break;
                    case 1: bytes.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    case 2: bytes.RemoveAt(at); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            var place = WindowPlaceFile.Parse(bytes.ToArray(), out var problem);
            Assert.True(place is not null || problem.Length > 0, "a refused file says why");
            if (place is not null && WindowGeometry.Restore(place, screens) is { } back)
            {
                var r = back.Rect;
                // The intersection equals the window only if one monitor holds it whole. An x
                // damaged from 100 to 1000 would span 1000 to 1450, across the border at 1366, and
                // may not come back like that.
                Assert.True(screens.Any(s => s.Bounds.Intersect(r) == r), $"{Encoding.UTF8.GetString(bytes.ToArray())} put the window at {r}");
            }
        }
    }

    [Fact]
    public void A_missing_place_file_is_a_first_start_without_a_word()
    {
        using var folder = new TempFolder();
        var errors = new List<string>();
        // Here the folder itself does not exist, not just the file.
        Assert.Null(WindowPlaceFile.Read(Path.Combine(folder.Path, "none"), errors.Add));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(null, null, "/home/p/.local/state/knotwise")]
    [InlineData("/var/st", null, "/var/st/knotwise")]
    [InlineData("relative/st", null, "/home/p/.local/state/knotwise")] // a relative value is ignored
    [InlineData("/var/st", "/tmp/d", "/tmp/d")] // --data-dir keeps everything, the window's place too, in one folder
    public void The_state_folder_follows_xdg_or_the_data_folder_given(string? stateHome, string? dataDir, string expected)
    {
        // The lookup function stands in for the environment, and the home folder is passed in, so
        // the machine's own settings do not affect the result.
        var folders = DataFolders.Resolve(dataDir, name => name == "XDG_STATE_HOME" ? stateHome : null, "/home/p");
        Assert.Equal(expected, folders.StateFolder);
    }
}
