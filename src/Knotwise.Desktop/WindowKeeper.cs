using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The window's size, place and state across runs: opened fitted to the screen or where the
/// player left it, F11 in and out of full screen, the title the game asks for, and the place
/// written to the state folder when the window settles after a move or resize, and at the quit.
/// </summary>
public sealed class WindowKeeper
{
    /// <summary>A move or resize is written once the window has been still this long, not on every step of a drag.</summary>
    public const double SettleSeconds = 0.5;

    private readonly string _folder;
    private readonly Action<string> _error;
    private readonly bool _screensKnown;
    private readonly WindowPlace _start;
    private X11WindowEvents _x11 = X11WindowEvents.None;
    private PixelRect _normal;
    private WindowPlace? _written;
    private double _changedAt = double.NaN;
    private bool _borderless;
    private string? _title;

    private WindowKeeper(string folder, Action<string> error, WindowPlace start, bool screensKnown, WindowPlace? saved)
    {
        _folder = folder;
        _error = error;
        _start = start;
        _normal = start.Rect;
        _screensKnown = screensKnown;
        _written = saved;
    }

    /// <summary>The rectangle the window opens with.</summary>
    public PixelRect StartRect => _start.Rect;

    /// <summary>
    /// Decides where the window opens, before it exists: the saved place when it lies on a
    /// screen present now, else fitted to the first screen's work area.
    /// </summary>
    public static WindowKeeper Prepare(string stateFolder, IntPtr display, Action<string> error)
    {
        var saved = WindowPlaceFile.Read(stateFolder, error);
        var screens = X11WindowEvents.ReadScreens(display);
        var start = saved is null ? null : WindowGeometry.Restore(saved, screens);
        start ??= new WindowPlace(WindowGeometry.Fit(WindowGeometry.FirstWorkArea(screens)), false, false);
        return new WindowKeeper(stateFolder, error, start, screens.Count > 0, saved);
    }

    /// <summary>Right after the window opened: puts it in place (the toolkit centres a new window itself).</summary>
    public void Opened()
    {
        if (!_screensKnown)
        {
            // No X answers: the toolkit's monitor is all there is to fit to.
            var monitor = Raylib.GetCurrentMonitor();
            var position = Raylib.GetMonitorPosition(monitor);
            var fit = WindowGeometry.Fit(new PixelRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
            _normal = fit;
            Raylib.SetWindowSize(fit.Width, fit.Height);
        }
        Raylib.SetWindowPosition(_normal.X, _normal.Y);
    }

    /// <summary>Once the X window is found (after the first frame): the saved maximised or full-screen state comes back.</summary>
    public void Attach(X11WindowEvents x11)
    {
        _x11 = x11;
        if (_start.Maximized)
        {
            if (x11.Available)
            {
                x11.RequestMaximized();
            }
            else
            {
                Raylib.MaximizeWindow();
            }
        }
        if (_start.FullScreen)
        {
            SetFullScreen(true);
        }
    }

    /// <summary>Each frame: F11, the title, and a settled move or resize written out.</summary>
    public void Frame(WindowEvents window, string title, double now)
    {
        // Only a changed title goes to the window: the toolkit copies the text every time.
        if (!ReferenceEquals(title, _title) && title != _title)
        {
            _title = title;
            Raylib.SetWindowTitle(title);
        }
        var toggles = window.TakeFullScreenToggles();
        if (toggles % 2 == 1)
        {
            SetFullScreen(!IsFullScreen());
        }
        if (window.TakeConfigured() || toggles > 0)
        {
            _changedAt = now;
        }
        // A minimised window is written too (with the place it comes back to), or the wait for it would never end.
        if (!double.IsNaN(_changedAt) && now - _changedAt >= SettleSeconds)
        {
            _changedAt = double.NaN;
            Save(window.IsMinimized);
        }
    }

    /// <summary>Seconds until a settled change is due to be written; infinity when none waits.</summary>
    public double SecondsUntilSave(double now) =>
        double.IsNaN(_changedAt) ? double.PositiveInfinity : Math.Max(0, _changedAt + SettleSeconds - now);

    /// <summary>At the quit, before the window closes: the place as it is now.</summary>
    public void Quit(bool minimized) => Save(minimized);

    private void SetFullScreen(bool on)
    {
        if (_x11.Available && _x11.HasWindowManager)
        {
            _x11.RequestFullScreen(on);
        }
        else if (on != _borderless)
        {
            // Nobody to ask: the toolkit covers the monitor with an undecorated window itself.
            Raylib.ToggleBorderlessWindowed();
            _borderless = on;
        }
    }

    private bool IsFullScreen() =>
        _x11.Available && _x11.HasWindowManager ? _x11.ReadState().FullScreen : _borderless;

    private void Save(bool minimized)
    {
        bool maximized, fullScreen;
        if (_x11.Available)
        {
            (maximized, fullScreen) = _x11.ReadState();
            fullScreen |= _borderless;
        }
        else
        {
            maximized = Raylib.IsWindowMaximized();
            fullScreen = _borderless;
        }
        // A maximised, full-screen or minimised window keeps the place it goes back to.
        if (!minimized && !maximized && !fullScreen && ReadRect() is { } rect)
        {
            _normal = rect;
        }
        var place = minimized && _written is { } before
            ? before with { Rect = _normal }
            : new WindowPlace(_normal, maximized, fullScreen);
        if (place == _written)
        {
            return;
        }
        WindowPlaceFile.Write(_folder, place, _error);
        _written = place;
    }

    private PixelRect? ReadRect()
    {
        if (_x11.Available)
        {
            return _x11.ReadRect();
        }
        if (!Raylib.IsWindowReady())
        {
            return null;
        }
        var position = Raylib.GetWindowPosition();
        return new PixelRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
