using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// What Raylib does not tell us about the window, read on a second X connection of our own:
/// when the server threw away part of its picture (an Expose), so the idle screen, which is
/// otherwise never redrawn, gets its picture back; and every press of the first mouse button,
/// from the input extension's raw events, because Raylib loses a click whose press and release
/// arrive between the same two polls (as a synthetic click or a quick tap does). Raw events
/// are for the whole screen, so the caller counts a press only while the pointer is over the
/// window. Without X11 <see cref="Available"/> is false and the caller makes do without.
/// </summary>
public sealed unsafe partial class X11WindowEvents : IDisposable
{
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;
    private const int Expose = 12;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int FirstButton = 1;
    private const nuint XaCardinal = 6;
    private const int SearchDepth = 4;

    private static bool s_xError;

    private IntPtr _display;
    private readonly nuint _window;
    private readonly int _inputOpcode;
    private bool _configured;
    private bool _exposed;
    private int _presses;
    private bool _unmapped;
    private bool _unmapSeen;

    private X11WindowEvents(IntPtr display, nuint window, int inputOpcode)
    {
        _display = display;
        _window = window;
        _inputOpcode = inputOpcode;
    }

    public static X11WindowEvents None { get; } = new(IntPtr.Zero, 0, -1);

    /// <summary>Whether Expose events arrive.</summary>
    public bool Available => _display != IntPtr.Zero;

    /// <summary>The connection read here, for a wait on its socket; zero when there is none.</summary>
    public IntPtr Display => _display;

    /// <summary>Whether an Expose arrived that <see cref="TakeExposed"/> has not taken yet.</summary>
    public bool HasExposed => _exposed;

    /// <summary>Whether button presses arrive.</summary>
    public bool ReportsPresses => _display != IntPtr.Zero && _inputOpcode >= 0;

    /// <summary>
    /// Connects to the X display. Raylib crashes when it cannot, so the host asks first.
    /// Returns the connection, or zero with <paramref name="problem"/> saying why; a null
    /// problem means there is no X library to ask with, and Raylib may still manage.
    /// </summary>
    public static IntPtr Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return IntPtr.Zero;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no X display (DISPLAY is not set)";
            return IntPtr.Zero;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"the X display '{name}' cannot be opened";
            }
            return display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// Starts listening to this process's window on <paramref name="display"/>, a connection from
    /// <see cref="Connect"/> that this takes over; never throws. Raylib's window handle on Linux is
    /// GLFW's own structure, not the X window, so the window is found the way a window manager
    /// would: the one whose _NET_WM_PID is our process id.
    /// </summary>
    public static X11WindowEvents Open(IntPtr display)
    {
        if (display == IntPtr.Zero)
        {
            return None;
        }
        try
        {
            var window = Watch(display);
            if (window == 0)
            {
                _ = XCloseDisplay(display);
                return None;
            }
            return new X11WindowEvents(display, window, ListenForPresses(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return None;
        }
    }

    // The window found and listened to, or zero.
    private static nuint Watch(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0)
        {
            return 0;
        }
        // Xlib's default error handler ends the process; a window vanishing while we look is not worth that.
        var previous = XSetErrorHandler(&OnXError);
        try
        {
            s_xError = false;
            var window = FindByPid(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, SearchDepth);
            if (window == 0)
            {
                return 0;
            }
            _ = XSelectInput(display, window, ExposureMask | StructureNotifyMask);
            _ = XSync(display, 0);
            return s_xError ? 0 : window;
        }
        finally
        {
            _ = XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static nuint FindByPid(IntPtr display, nuint parent, nuint pidAtom, ulong pid, int depth)
    {
        nuint rootReturn, parentReturn;
        nuint* children;
        uint count;
        if (XQueryTree(display, parent, &rootReturn, &parentReturn, &children, &count) == 0 || children is null)
        {
            return 0;
        }
        try
        {
            // Children come bottom to top; a window just opened is on top, so look from the end.
            for (var i = (int)count - 1; i >= 0; i--)
            {
                if (WindowPid(display, children[i], pidAtom) == pid)
                {
                    return children[i];
                }
            }
            if (depth > 1)
            {
                // A window manager puts the window inside a frame of its own.
                for (var i = (int)count - 1; i >= 0; i--)
                {
                    var found = FindByPid(display, children[i], pidAtom, pid, depth - 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }
            return 0;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    private static ulong WindowPid(IntPtr display, nuint window, nuint pidAtom)
    {
        nuint actualType;
        int actualFormat;
        nuint items, bytesAfter;
        byte* data;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, &actualType, &actualFormat, &items, &bytesAfter, &data) != 0
            || data is null)
        {
            return 0;
        }
        // Format-32 properties come back as C longs.
        var pid = actualFormat == 32 && items == 1 ? (ulong)*(nuint*)data : 0;
        _ = XFree(data);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        s_xError = true;
        return 0;
    }

    /// <summary>
    /// Raw presses go to every client that asks, on the root window, and leave the window's own
    /// delivery to Raylib untouched (asking for the window's presses would take them from it).
    /// Returns the extension's opcode, or -1 without input extension 2.
    /// </summary>
    private static int ListenForPresses(IntPtr display)
    {
        try
        {
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0)
            {
                return -1;
            }
            // 2.1 and later deliver raw events during grabs too, such as the one each press starts.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                return -1;
            }
            var bits = stackalloc byte[(XIRawButtonPress >> 3) + 1];
            bits[XIRawButtonPress >> 3] = 1 << (XIRawButtonPress & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = (XIRawButtonPress >> 3) + 1, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                return -1;
            }
            _ = XFlush(display);
            return opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>Reads what arrived since the last call.</summary>
    public void Pump()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        XEvent e;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            if (e.Type is Expose or MapNotify)
            {
                _exposed = true;
                _unmapped &= e.Type != MapNotify;
            }
            else if (e.Type == ConfigureNotify)
            {
                _configured = true;
            }
            else if (e.Type == UnmapNotify)
            {
                // A window manager unmaps a window it minimises; the toolkit's own flag misses
                // that on this server, and a swap to the hidden window blocks until it is back.
                _unmapped = true;
                _unmapSeen = true;
            }
            else if (e.Type == GenericEvent && e.Extension == _inputOpcode && e.EventType == XIRawButtonPress
                && XGetEventData(_display, &e) != 0)
            {
                if (((XIRawEvent*)e.Data)->Detail == FirstButton)
                {
                    _presses++;
                }
                XFreeEventData(_display, &e);
            }
        }
    }

    /// <summary>Whether the window was moved or resized since <see cref="TakeConfigured"/> last looked.</summary>
    public bool HasConfigured => _configured;

    public bool TakeConfigured()
    {
        var configured = _configured;
        _configured = false;
        return configured;
    }

    /// <summary>Whether the window is unmapped (minimised) now.</summary>
    public bool Unmapped => _unmapped;

    /// <summary>Whether it was unmapped since the last call, even if it is back already.</summary>
    public bool TakeUnmapSeen()
    {
        var seen = _unmapSeen;
        _unmapSeen = false;
        return seen;
    }

    /// <summary>Whether the window needs repainting since the last call.</summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>Presses of the first button since the last call.</summary>
    public int TakePresses()
    {
        var presses = _presses;
        _presses = 0;
        return presses;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    // XEvent is a union padded to 24 longs; read as its type and, for extension events, the
    // generic event cookie that starts the same way.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public void* Data;
    }

    // The head of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LibX11)]
    private static partial int XSelectInput(IntPtr display, nuint window, nint eventMask);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, XEvent* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, XEvent* cookie);

    private const string LibXi = "libXi.so.6";

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
