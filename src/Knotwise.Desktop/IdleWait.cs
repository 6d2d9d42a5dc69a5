using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Sleeps the frame loop while nothing is due: until the window's X connections have events
/// (input, resizes, exposes, focus, the close button), until <see cref="Wake"/> is called from
/// any thread (work handed to the engine, a quit signal), or until a time runs out. Linux only;
/// elsewhere <see cref="Create"/> gives null and the loop keeps its fixed frame rate.
/// </summary>
public sealed unsafe partial class IdleWait : IDisposable
{
    private const short PollIn = 0x1;
    private const int EfdCloexec = 0x80000;
    private const int EfdNonblock = 0x800;
    private const int QueuedAlready = 0;

    private readonly IntPtr[] _displays;
    private readonly PollFd[] _fds;
    private readonly object _gate = new();
    private int _wake;

    private IdleWait(int wake, IntPtr[] displays)
    {
        _wake = wake;
        _displays = displays;
        _fds = new PollFd[displays.Length + 1];
        _fds[0].Fd = wake;
        for (var i = 0; i < displays.Length; i++)
        {
            _fds[i + 1].Fd = XConnectionNumber(displays[i]);
        }
    }

    /// <summary>The X connection of the current GL context, the window's own; zero without GLX.</summary>
    public static IntPtr CurrentGlxDisplay() => Glx.GetCurrentDisplay == null ? IntPtr.Zero : Glx.GetCurrentDisplay();

    /// <summary>For these X connections (zeros are left out); null where it cannot work.</summary>
    public static IdleWait? Create(params IntPtr[] displays)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        // Not LINQ: nothing on the way to the first frame loads System.Linq (0.8 MiB resident).
        var open = Array.FindAll(displays, static d => d != IntPtr.Zero);
        if (open.Length == 0)
        {
            return null;
        }
        try
        {
            var wake = eventfd(0, EfdCloexec | EfdNonblock);
            return wake < 0 ? null : new IdleWait(wake, open);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Ends the current or the next <see cref="Wait"/> at once; safe from any thread.</summary>
    public void Wake()
    {
        // Under the lock, so a wake from another thread never writes to a descriptor closed meanwhile.
        lock (_gate)
        {
            if (_wake >= 0)
            {
                ulong one = 1;
                write(_wake, ref one, sizeof(ulong));
            }
        }
    }

    /// <summary>
    /// Sleeps up to <paramref name="seconds"/>. The caller has just polled the window, so Xlib's
    /// queues are empty; anything already queued returns at once rather than waiting on the socket.
    /// </summary>
    public void Wait(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        foreach (var display in _displays)
        {
            if (XEventsQueued(display, QueuedAlready) > 0)
            {
                return;
            }
        }
        // Whole milliseconds, rounded up, so a timed wait is never woken before it is due.
        var ms = double.IsInfinity(seconds) ? -1 : (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));
        for (var i = 0; i < _fds.Length; i++)
        {
            _fds[i].Revents = 0;
            _fds[i].Events = PollIn;
        }
        // An interrupted poll (a signal) just returns; the loop looks again.
        fixed (PollFd* fds = _fds)
        {
            _ = poll(fds, (nuint)_fds.Length, ms);
        }
        if ((_fds[0].Revents & PollIn) != 0)
        {
            ulong count;
            read(_fds[0].Fd, out count, sizeof(ulong));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_wake >= 0)
            {
                _ = close(_wake);
                _wake = -1;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string LibC = "libc.so.6";

    [LibraryImport(LibC)]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport(LibC)]
    private static partial nint write(int fd, ref ulong value, nuint count);

    [LibraryImport(LibC)]
    private static partial nint read(int fd, out ulong value, nuint count);

    [LibraryImport(LibC)]
    private static partial int close(int fd);

    [LibraryImport(LibC)]
    private static partial int poll(PollFd* fds, nuint count, int timeout);

    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11)]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XEventsQueued(IntPtr display, int mode);
}
