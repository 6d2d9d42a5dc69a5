namespace Knotwise.Desktop;

/// <summary>A rectangle in screen pixels: its top-left corner and its size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The part of both; empty (zero size) when they do not meet.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new PixelRect(x, y, right - x, bottom - y) : default;
    }
}

/// <summary>One screen: its whole rectangle and the part of it windows may use (without panels and docks).</summary>
public readonly record struct ScreenArea(PixelRect Bounds, PixelRect WorkArea);

/// <summary>Where the window was and how it stood, as the state file keeps it. The rectangle is the window's inside, not its frame.</summary>
public sealed record WindowPlace(PixelRect Rect, bool Maximized, bool FullScreen);

/// <summary>Where the window opens: fitted to the screen on a first start, or back where the player left it.</summary>
public static class WindowGeometry
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 108;
    public const int MinHeight = 192;
    /// <summary>A saved size beyond this is no window anyone made.</summary>
    public const int MaxSide = 16384;

    // The band at the top of the window that must be on a screen for the saved place to be used:
    // the title bar is just above it, so the player can still reach the window and move it.
    private const int StripHeight = 16;
    private const int StripMinWidth = 64;

    /// <summary>
    /// The first window: portrait 9:16, at most 90% of the work area's height (and width), never
    /// larger than 540 x 960, centred in the work area.
    /// </summary>
    public static PixelRect Fit(PixelRect workArea)
    {
        // Multiples of 9 x 16 keep the shape exact.
        var units = Math.Min(DefaultHeight / 16, (int)(workArea.Height * 0.9 / 16));
        units = Math.Min(units, (int)(workArea.Width * 0.9 / 9));
        var width = Math.Max(MinWidth, units * 9);
        var height = Math.Max(MinHeight, units * 16);
        return new PixelRect(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2, width, height);
    }

    /// <summary>
    /// The saved place if its top strip lies on one of the screens present, its size kept within
    /// that screen's work area and moved into it as far as needed; null when it is on none of them.
    /// </summary>
    public static WindowPlace? Restore(WindowPlace saved, IReadOnlyList<ScreenArea> screens)
    {
        var r = saved.Rect;
        if (r.Width < MinWidth || r.Height < MinHeight || r.Width > MaxSide || r.Height > MaxSide)
        {
            return null;
        }
        var strip = new PixelRect(r.X, r.Y, r.Width, StripHeight);
        foreach (var screen in screens)
        {
            var seen = strip.Intersect(screen.Bounds);
            if (seen.Height < StripHeight || seen.Width < Math.Min(StripMinWidth, r.Width))
            {
                continue;
            }
            var area = screen.WorkArea.Intersect(screen.Bounds) is { Width: > 0 } a ? a : screen.Bounds;
            var width = Math.Clamp(r.Width, MinWidth, Math.Max(MinWidth, area.Width));
            var height = Math.Clamp(r.Height, MinHeight, Math.Max(MinHeight, area.Height));
            var x = Math.Clamp(r.X, area.X, Math.Max(area.X, area.Right - width));
            var y = Math.Clamp(r.Y, area.Y, Math.Max(area.Y, area.Bottom - height));
            return saved with { Rect = new PixelRect(x, y, width, height) };
        }
        return null;
    }

    /// <summary>The screen a first window goes on: the first one given (the primary), or none.</summary>
    public static PixelRect FirstWorkArea(IReadOnlyList<ScreenArea> screens) =>
        screens.Count == 0 ? new PixelRect(0, 0, DefaultWidth * 2, DefaultHeight * 2) :
        screens[0].WorkArea.Intersect(screens[0].Bounds) is { Width: > 0 } a ? a : screens[0].Bounds;
}
