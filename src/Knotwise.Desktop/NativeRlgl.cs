using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>Raylib functions whose Raylib-cs binding does not match the native library.</summary>
internal static partial class NativeRlgl
{
    /// <summary>
    /// glBlitFramebuffer from the bound read framebuffer to the bound draw one, nearest
    /// filtered. Raylib-cs declares it without its arguments; the library takes these nine.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
