using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>Colour-only pictures to draw into: the game draws in order and never needs a depth buffer.</summary>
internal static unsafe class RenderTargets
{
    /// <summary>A framebuffer with a texture of this size attached; false when the driver cannot give one.</summary>
    public static bool Create(int width, int height, out uint framebuffer, out Texture2D texture)
    {
        texture = default;
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        framebuffer = id == 0 ? 0 : Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Release(framebuffer, id);
            framebuffer = 0;
            return false;
        }
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return true;
    }

    public static void Release(uint framebuffer, uint texture)
    {
        // Unloading a framebuffer leaves the texture drawn into alone.
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (texture != 0)
        {
            Rlgl.UnloadTexture(texture);
        }
    }
}
