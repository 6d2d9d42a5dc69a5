using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// The few GLX and GL entry points the game calls itself, taken from the library the window's
/// own context came through: GLVND's libGLX, which the window library opens, where it is, so
/// nothing more is mapped for them (the older libGL wrapper is half a MiB resident); libGL only
/// on a machine without GLVND. Each is null where neither library has it.
/// </summary>
internal static unsafe class Glx
{
    private static readonly nint s_library = Open();

    public static readonly delegate* unmanaged<nint> GetCurrentDisplay = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
    public static readonly delegate* unmanaged<nint> GetCurrentDrawable = (delegate* unmanaged<nint>)Export("glXGetCurrentDrawable");
    public static readonly delegate* unmanaged<nint, nint, void> SwapBuffers = (delegate* unmanaged<nint, nint, void>)Export("glXSwapBuffers");
    public static readonly delegate* unmanaged<nint, int, nint> QueryExtensionsString = (delegate* unmanaged<nint, int, nint>)Export("glXQueryExtensionsString");

    private static readonly delegate* unmanaged<byte*, nint> s_getProcAddress = (delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB");

    /// <summary>A GL or GLX extension function by its NUL-terminated name; zero when there is none.</summary>
    public static nint ProcAddress(ReadOnlySpan<byte> nulTerminatedName)
    {
        if (s_getProcAddress == null)
        {
            return 0;
        }
        fixed (byte* name = nulTerminatedName)
        {
            return s_getProcAddress(name);
        }
    }

    private static nint Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        return NativeLibrary.TryLoad("libGLX.so.0", out var glvnd) ? glvnd
            : NativeLibrary.TryLoad("libGL.so.1", out var gl) ? gl
            : 0;
    }

    private static nint Export(string name) =>
        s_library != 0 && NativeLibrary.TryGetExport(s_library, name, out var address) ? address : 0;
}
