using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Puts part of the window's back buffer on screen without swapping (GLX_MESA_copy_sub_buffer).
/// The back buffer keeps its pixels, so it can hold the composed picture from frame to frame and
/// a frame only redraws and copies what changed. Only for a GLX context that has the extension.
/// </summary>
internal sealed unsafe partial class GlxRegionCopy
{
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
            if (Glx.GetCurrentDisplay == null || Glx.GetCurrentDrawable == null || Glx.QueryExtensionsString == null || Glx.SwapBuffers == null)
            {
                return null;
            }
            var display = Glx.GetCurrentDisplay();
            var drawable = Glx.GetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
            {
                return null;
            }
            var extensions = Marshal.PtrToStringAnsi(Glx.QueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains(Extension))
            {
                return null;
            }
            var address = Glx.ProcAddress("glXCopySubBufferMESA\0"u8);
            if (address == IntPtr.Zero)
            {
                return null;
            }
            CatchRefusedCopies(display);
            return new GlxRegionCopy(display, drawable, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11: the caller presents another way.
            return null;
        }
    }

    private static volatile bool s_failed;
    private static int s_shmOpcode = -1;
    private static delegate* unmanaged<IntPtr, IntPtr, int> s_previousHandler;

    /// <summary>
    /// Copies a box of window pixels (y down from the top) to the screen; GLX counts y up from
    /// the bottom. The server refuses a copy when the window has just changed size and the back
    /// buffer has not followed yet; that shows up later, in <see cref="TakeFailed"/>.
    /// </summary>
    public void Copy(in PixelBox box, int windowHeight)
    {
        if (!box.IsEmpty)
        {
            _copy(_display, _drawable, box.X0, windowHeight - box.Y1, box.Width, box.Height);
        }
    }

    /// <summary>
    /// Swaps the buffers, which lets the back buffer take the window's size at the next drawing;
    /// what it holds after that is undefined, so the caller draws all of it.
    /// </summary>
    public void Swap() => Glx.SwapBuffers(_display, _drawable);

    /// <summary>Whether the server refused a copy since the last call: then a swap must bring the back buffer up to date.</summary>
    public static bool TakeFailed()
    {
        var failed = s_failed;
        s_failed = false;
        return failed;
    }

    /// <summary>
    /// Xlib's own handler ends the process on any error. Ours takes the refused image puts of
    /// the copies (the X server's MIT-SHM PutImage, or the core PutImage without shared memory)
    /// and passes every other error on to the handler that was there before.
    /// </summary>
    private static void CatchRefusedCopies(IntPtr display)
    {
        if (s_shmOpcode != -1)
        {
            return;
        }
        s_shmOpcode = XQueryExtension(display, "MIT-SHM", out var major, out _, out _) != 0 ? major : 0;
        s_previousHandler = XSetErrorHandler(&OnError);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: type, display, resource id and serial come first, then the three codes.
        const int requestCodeOffset = 33;
        const int minorCodeOffset = 34;
        const byte corePutImage = 72;
        const byte shmPutImage = 3;
        var request = *((byte*)errorEvent + requestCodeOffset);
        var minor = *((byte*)errorEvent + minorCodeOffset);
        if (request == corePutImage || (s_shmOpcode > 0 && request == s_shmOpcode && minor == shmPutImage))
        {
            s_failed = true;
            return 0;
        }
        return s_previousHandler is null ? 0 : s_previousHandler(display, errorEvent);
    }

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
