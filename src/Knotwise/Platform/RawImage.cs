namespace Knotwise.Platform;

/// <summary>
/// A picture drawn stretched over its object's whole rectangle, tinted by its colour, with no
/// nine-slice borders; without a texture it fills the rectangle with its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    private Sprite? _texture;

    public Sprite? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; GameObject.MarkVisualChange(); } }
    }
}
