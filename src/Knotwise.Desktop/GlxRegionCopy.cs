using System.Runtime.InteropServices;
using System.Text;

namespace Knotwise.Desktop;

/// <summary>
/// Puts part of the window's back buffer on screen without swapping (GLX_MESA_copy_sub_buffer).
/// The back buffer keeps its pixels, so it can hold the composed picture from frame to frame and
/// a frame only redraws and copies what changed. Only for a GLX context that has the extension.
/// </summary>
internal sealed unsafe partial class GlxRegionCopy
{
    private const string LibGL = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;

    private GlxRegionCopy(IntPtr display, IntPtr drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>For the current GL context, when it is a GLX one that can copy regions; otherwise null.</summary>
    public static GlxRegionCopy? ForCurrentContext()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
            {
                return null;
            }
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains(Extension))
            {
                return null;
            }
            var name = Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
            IntPtr address;
            fixed (byte* p = name)
            {
                address = glXGetProcAddressARB(p);
            }
            return address == IntPtr.Zero
                ? null
                : new GlxRegionCopy(display, drawable, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (EGL, Wayland) or no libGL: the caller presents another way.
            return null;
        }
    }

    private static bool s_failed;

    /// <summary>
    /// Copies a box of window pixels (y down from the top) to the screen; GLX counts y up from the
    /// bottom. False when the server refused it, which happens when the window has just changed
    /// size and the back buffer has not followed yet: then a swap must bring it up to date.
    /// </summary>
    public bool Copy(in PixelBox box, int windowHeight)
    {
        if (box.IsEmpty)
        {
            return true;
        }
        // Xlib's own handler would end the process on the error; this one is in place only
        // around the copy, and the sync makes any error of the copy arrive while it is.
        s_failed = false;
        var previous = XSetErrorHandler(&OnError);
        _copy(_display, _drawable, box.X0, windowHeight - box.Y1, box.Width, box.Height);
        XSync(_display, 0);
        XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
        return !s_failed;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        s_failed = true;
        return 0;
    }

    [LibraryImport(LibGL)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(LibGL)]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport(LibGL)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(LibGL)]
    private static partial IntPtr glXGetProcAddressARB(byte* name);

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);
}
