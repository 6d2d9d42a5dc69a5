using Knotwise.Platform;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The offscreen picture the frames are composed in when the back buffer cannot keep them: the
/// window's size, drawn into, then blitted whole into the window each frame.
/// </summary>
internal sealed class OffscreenComposition : IDisposable
{
    private RenderTexture2D _target;
    private bool _failed;

    /// <summary>
    /// Makes the picture the window's size. Returns false when the driver cannot give one; then
    /// every frame is drawn whole straight into the window. <paramref name="created"/> says the
    /// picture is new, so holds nothing yet.
    /// </summary>
    public bool Ensure(int width, int height, out bool created)
    {
        created = false;
        if (_failed)
        {
            return false;
        }
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return true;
        }
        Release();
        created = true;
        if (!RenderTargets.Create(width, height, out var framebuffer, out var texture))
        {
            _failed = true;
            Log.Write("Drawing: no offscreen picture; every frame is drawn whole");
            return false;
        }
        _target = new RenderTexture2D { Id = framebuffer, Texture = texture };
        return true;
    }

    /// <summary>Draws into the picture until Raylib's EndTextureMode.</summary>
    public void Begin() => Raylib.BeginTextureMode(_target);

    /// <summary>Copies the composed picture into the window's back buffer, pixel for pixel.</summary>
    public void Show(int width, int height)
    {
        const int readFramebuffer = 0x8CA8;
        const int drawFramebuffer = 0x8CA9;
        const int anyFramebuffer = 0x8D40;
        const int colourBuffer = 0x4000;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        NativeRlgl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, colourBuffer);
        Rlgl.BindFramebuffer(anyFramebuffer, 0);
    }

    private void Release()
    {
        RenderTargets.Release(_target.Id, _target.Texture.Id);
        _target = default;
    }

    public void Dispose() => Release();
}
