using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

// The window's place as the X server and the window manager see it: the screens and their work
// areas, the window's rectangle, and its maximised and full-screen states (EWMH).
public sealed unsafe partial class X11WindowEvents
{
    private const nuint XaAtom = 4;
    private const nuint XaWindow = 33;
    private const nint SubstructureNotifyMask = 1 << 19;
    private const nint SubstructureRedirectMask = 1 << 20;
    private const int ClientMessage = 33;
    private const int StateRemove = 0;
    private const int StateAdd = 1;
    private const int MaxAtoms = 64;

    /// <summary>The game's X window, zero when there is none.</summary>
    public nuint Window => _window;

    /// <summary>
    /// The screens present, the primary one first, each with its part of the desktop's work area;
    /// empty when the server cannot say. Without a window manager the work area is the screen.
    /// </summary>
    public static List<ScreenArea> ReadScreens(IntPtr display)
    {
        var screens = new List<ScreenArea>();
        if (display == IntPtr.Zero)
        {
            return screens;
        }
        try
        {
            // A server without RandR 1.5 answers the monitor request with an error, which
            // Xlib's default handler would end the process for.
            var previous = XSetErrorHandler(&OnXError);
            try
            {
                var root = XDefaultRootWindow(display);
                var work = WorkArea(display, root);
                foreach (var bounds in Monitors(display, root))
                {
                    var inWork = work is { } w ? bounds.Intersect(w) : bounds;
                    screens.Add(new ScreenArea(bounds, inWork.Width > 0 ? inWork : bounds));
                }
            }
            finally
            {
                _ = XSync(display, 0);
                XSetErrorHandler(previous);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            screens.Clear();
        }
        return screens;
    }

    /// <summary>Whether a window manager runs (it names itself on the root window); full screen is then asked of it.</summary>
    public bool HasWindowManager =>
        _display != IntPtr.Zero && ReadCardinals(_display, XDefaultRootWindow(_display), "_NET_SUPPORTING_WM_CHECK", 1, XaWindow) is [not 0];

    /// <summary>The window's inside on the root window, or null when it cannot be read.</summary>
    public PixelRect? ReadRect()
    {
        if (_display == IntPtr.Zero)
        {
            return null;
        }
        nuint root, child;
        int x, y, rootX, rootY;
        uint width, height, border, depth;
        if (XGetGeometry(_display, _window, &root, &x, &y, &width, &height, &border, &depth) == 0
            || XTranslateCoordinates(_display, _window, root, 0, 0, &rootX, &rootY, &child) == 0)
        {
            return null;
        }
        return new PixelRect(rootX, rootY, (int)width, (int)height);
    }

    /// <summary>The maximised (both ways) and full-screen states the window manager gave the window.</summary>
    public (bool Maximized, bool FullScreen) ReadState()
    {
        if (_display == IntPtr.Zero)
        {
            return (false, false);
        }
        var states = ReadCardinals(_display, _window, "_NET_WM_STATE", MaxAtoms, XaAtom);
        var vertical = XInternAtom(_display, "_NET_WM_STATE_MAXIMIZED_VERT", 0);
        var horizontal = XInternAtom(_display, "_NET_WM_STATE_MAXIMIZED_HORZ", 0);
        var full = XInternAtom(_display, "_NET_WM_STATE_FULLSCREEN", 0);
        bool hasVertical = false, hasHorizontal = false, hasFull = false;
        foreach (var s in states)
        {
            hasVertical |= s == vertical;
            hasHorizontal |= s == horizontal;
            hasFull |= s == full;
        }
        return (hasVertical && hasHorizontal, hasFull);
    }

    /// <summary>Asks the window manager to put the window in or out of full screen.</summary>
    public void RequestFullScreen(bool on) => RequestState(on, "_NET_WM_STATE_FULLSCREEN", null);

    /// <summary>Asks the window manager to maximise the window both ways.</summary>
    public void RequestMaximized() => RequestState(true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");

    private void RequestState(bool on, string first, string? second)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        var root = XDefaultRootWindow(_display);
        var message = new XClientMessage
        {
            Type = ClientMessage,
            Window = _window,
            MessageType = XInternAtom(_display, "_NET_WM_STATE", 0),
            Format = 32,
        };
        message.Data[0] = on ? StateAdd : StateRemove;
        message.Data[1] = (nint)XInternAtom(_display, first, 0);
        message.Data[2] = second is null ? 0 : (nint)XInternAtom(_display, second, 0);
        // From a normal program, not a pager.
        message.Data[3] = 1;
        _ = XSendEvent(_display, root, 0, SubstructureRedirectMask | SubstructureNotifyMask, &message);
        _ = XFlush(_display);
    }

    // _NET_WORKAREA of the current desktop, when a window manager sets it.
    private static PixelRect? WorkArea(IntPtr display, nuint root)
    {
        var desktop = ReadCardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [var d] ? (int)d : 0;
        var areas = ReadCardinals(display, root, "_NET_WORKAREA", 4 * 32);
        if (desktop < 0 || areas.Length < (desktop + 1) * 4)
        {
            desktop = 0;
        }
        if (areas.Length < 4)
        {
            return null;
        }
        var a = areas.AsSpan(desktop * 4, 4);
        var rect = new PixelRect((int)a[0], (int)a[1], (int)a[2], (int)a[3]);
        return rect.Width > 0 && rect.Height > 0 ? rect : null;
    }

    // The monitors as RandR lists them, the primary first; else the whole screen as one.
    private static List<PixelRect> Monitors(IntPtr display, nuint root)
    {
        var monitors = new List<PixelRect>();
        try
        {
            int count = 0, opcode, firstEvent, firstError;
            var info = XQueryExtension(display, "RANDR", &opcode, &firstEvent, &firstError) != 0
                ? XRRGetMonitors(display, root, 1, &count)
                : null;
            if (info is not null)
            {
                for (var i = 0; i < count; i++)
                {
                    var m = info[i];
                    if (m.Width > 0 && m.Height > 0)
                    {
                        monitors.Insert(m.Primary != 0 ? 0 : monitors.Count, new PixelRect(m.X, m.Y, m.Width, m.Height));
                    }
                }
                XRRFreeMonitors(info);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            monitors.Clear();
        }
        if (monitors.Count == 0)
        {
            var screen = XDefaultScreen(display);
            monitors.Add(new PixelRect(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen)));
        }
        return monitors;
    }

    // A format-32 property as numbers (C longs), empty when it is not there.
    private static nuint[] ReadCardinals(IntPtr display, nuint window, string name, int max, nuint type = XaCardinal)
    {
        var atom = XInternAtom(display, name, onlyIfExists: 1);
        if (atom == 0)
        {
            return [];
        }
        nuint actualType;
        int actualFormat;
        nuint items, bytesAfter;
        byte* data;
        if (XGetWindowProperty(display, window, atom, 0, max, 0, type, &actualType, &actualFormat, &items, &bytesAfter, &data) != 0
            || data is null)
        {
            return [];
        }
        var values = actualFormat == 32 && actualType == type ? new ReadOnlySpan<nuint>(data, (int)items).ToArray() : [];
        _ = XFree(data);
        return values;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public fixed long Data[5];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XRRMonitorInfo
    {
        public nuint Name;
        public int Primary;
        public int Automatic;
        public int OutputCount;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int WidthMillimetres;
        public int HeightMillimetres;
        public nuint* Outputs;
    }

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [LibraryImport(LibX11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint source, nuint destination, int x, int y, int* destX, int* destY, nuint* child);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, XClientMessage* e);

    private const string LibXrandr = "libXrandr.so.2";

    [LibraryImport(LibXrandr)]
    private static partial XRRMonitorInfo* XRRGetMonitors(IntPtr display, nuint window, int getActive, int* count);

    [LibraryImport(LibXrandr)]
    private static partial void XRRFreeMonitors(XRRMonitorInfo* monitors);
}
