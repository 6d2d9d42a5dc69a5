namespace Knotwise.Platform;

/// <summary>Something the backend draws in its object's rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; GameObject.MarkVisualChange(); } }
    }

    /// <summary>Whether a pointer press on this graphic belongs to the interface (and so not to the game world).</summary>
    public bool RaycastTarget { get; set; }
}

public sealed class Image : Graphic
{
    private Sprite? _sprite;

    /// <summary>What the image shows; an image without a sprite fills its rectangle with its colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; GameObject.MarkVisualChange(); } }
    }

    /// <summary>When set, an image without a sprite draws nothing (rather than a filled rectangle).</summary>
    public bool HideWithoutSprite { get; set; }
}

public enum TextAlignment
{
    Center,
    Left,
    Right,
}

public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 48;

    public string Content
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                GameObject.MarkVisualChange();
            }
        }
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; GameObject.MarkVisualChange(); } }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
