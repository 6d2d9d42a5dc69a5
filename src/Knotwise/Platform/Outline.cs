using System.Numerics;

namespace Knotwise.Platform;

/// <summary>An outline drawn around its object's image or text, in its own colour.</summary>
public sealed class Outline : Component
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(4, -4);

    public Color EffectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; GameObject.MarkVisualChange(); } }
    }

    /// <summary>How far the outline reaches beyond the shape, in canvas units.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; GameObject.MarkVisualChange(); } }
    }
}
