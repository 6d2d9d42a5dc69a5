using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knotwise.Bench;

/// <summary>
/// Watches an X screen from outside, as any client may: when the first top-level window is
/// mapped, and when the first pixels are drawn in a top-level window after it (the DAMAGE
/// extension, asked for each window as it is created). That times every program alike,
/// whatever toolkit it draws with. Times are <see cref="Stopwatch"/> ticks.
/// </summary>
internal sealed unsafe partial class FirstPixels : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int CreateNotify = 16;
    private const int MapNotify = 19;
    private const int DamageReportRawRectangles = 0;

    private readonly IntPtr _display;
    private readonly int _damageEvent;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _mapped;
    private long _drawn;
    private long _exposed;
    private const double MapExposureMs = 3;

    public FirstPixels(string display)
    {
        XSetErrorHandler(&IgnoreError);
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open display " + display);
        }
        if (XDamageQueryExtension(_display, out _damageEvent, out _) == 0)
        {
            _ = XCloseDisplay(_display);
            throw new InvalidOperationException("the X server has no DAMAGE extension");
        }
        var root = XDefaultRootWindow(_display);
        _ = XSelectInput(_display, root, SubstructureNotifyMask);
        _ = XSync(_display, 0);
        // Whatever the server reports before the program starts (there should be nothing) is dropped.
        Drain(record: false);
        _thread = new Thread(Watch) { IsBackground = true, Name = "first pixels" };
        _thread.Start();
    }

    /// <summary>The first map of a window, or 0 while none has been mapped.</summary>
    public long MappedAt => Interlocked.Read(ref _mapped);

    /// <summary>
    /// The first drawing after that map, or 0 while nothing has been drawn. Damage within 3 ms of
    /// the map is taken as the map's own; when nothing follows it, it is all there is.
    /// </summary>
    public long DrawnAt => Interlocked.Read(ref _drawn) is not 0 and var d ? d : Interlocked.Read(ref _exposed);

    private void Watch()
    {
        while (!_stop)
        {
            Drain(record: true);
            Thread.Sleep(1);
        }
    }

    private void Drain(bool record)
    {
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var now = Stopwatch.GetTimestamp();
            var type = *(int*)ev;
            if (!record)
            {
                continue;
            }
            // XCreateWindowEvent and XMapEvent: the window at byte 40. An input-only window
            // refuses a damage record; the error is ignored.
            if (type == CreateNotify)
            {
                XDamageCreate(_display, *(ulong*)((byte*)ev + 40), DamageReportRawRectangles);
            }
            // XMapEvent: the override-redirect flag follows the window, at byte 48.
            else if (type == MapNotify && *(int*)((byte*)ev + 48) == 0 && _mapped == 0)
            {
                Interlocked.Exchange(ref _mapped, now);
            }
            else if (type == _damageEvent && _mapped != 0 && _drawn == 0)
            {
                // Under Xvfb a newly mapped GL window reports one damage of its whole area right
                // after the map, before the program has drawn anything in it.
                if (Stopwatch.GetElapsedTime(_mapped, now).TotalMilliseconds < MapExposureMs)
                {
                    Interlocked.Exchange(ref _exposed, now);
                }
                else
                {
                    Interlocked.Exchange(ref _drawn, now);
                }
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _ = XCloseDisplay(_display);
    }

    // A window that is gone before the watcher looks at it must not end the bench.
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* ev);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libXdamage.so.1")]
    private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libXdamage.so.1")]
    private static partial ulong XDamageCreate(IntPtr display, ulong drawable, int level);
}
