using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The shader shapes are drawn with. Shapes carry their colour per vertex and need no texture;
/// Raylib's default shader would sample its white texture for every pixel, which the software GL
/// driver pays for dearly. Pictures and text switch back to Raylib's own.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string FragmentShader =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Shader _shader;
    private readonly bool _built;
    private bool _active;

    public FlatShader()
    {
        _shader = Raylib.LoadShaderFromMemory((string?)null, FragmentShader);
        // A shader that failed to build comes back as the default one, which draws shapes as well.
        _built = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>Switches between the flat shader (shapes) and Raylib's own (pictures and text).</summary>
    public void Use(bool flat)
    {
        if (!_built || flat == _active)
        {
            return;
        }
        if (flat)
        {
            Raylib.BeginShaderMode(_shader);
        }
        else
        {
            Raylib.EndShaderMode();
        }
        _active = flat;
    }

    public void Dispose()
    {
        if (_built)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
