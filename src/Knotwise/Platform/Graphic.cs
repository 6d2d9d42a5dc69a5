using System.Numerics;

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

    /// <summary>
    /// When set, a picture fills its whole rectangle keeping its own proportions, centred, and
    /// what overhangs the rectangle is cut off: a portrait background filling a landscape window.
    /// </summary>
    public bool Cover { get; set; }

    /// <summary>
    /// The part of a picture of this size that <see cref="Cover"/> shows in a rectangle of this
    /// size, as fractions of the picture (left, top, width, height); all of it without cover.
    /// </summary>
    public static (float X, float Y, float Width, float Height) CoveredPart(float pictureWidth, float pictureHeight, Vector2 rectangle)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || rectangle.X <= 0 || rectangle.Y <= 0)
        {
            return (0, 0, 1, 1);
        }
        var picture = pictureWidth / pictureHeight;
        var shown = rectangle.X / rectangle.Y;
        return shown >= picture
            ? (0, (1 - picture / shown) / 2, 1, picture / shown)
            : ((1 - shown / picture) / 2, 0, shown / picture, 1);
    }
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
