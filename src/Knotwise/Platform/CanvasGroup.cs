namespace Knotwise.Platform;

/// <summary>
/// Fades an object and everything under it together: the renderer multiplies the alpha of every
/// graphic below by <see cref="Alpha"/>, and nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>From 0 (invisible) to 1 (as the graphics are); values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_alpha != clamped)
            {
                _alpha = clamped;
                GameObject.MarkVisualChange();
            }
        }
    }

    /// <summary>The product of the enabled groups on this object alone; the renderer multiplies it in as it walks down.</summary>
    public static float OwnAlpha(GameObject o)
    {
        var alpha = 1f;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && group.Enabled && !group.Destroyed)
            {
                alpha *= group._alpha;
            }
        }
        return alpha;
    }

    /// <summary>What a graphic on this object is multiplied by: every group on it and above it.</summary>
    public static float EffectiveAlpha(GameObject o)
    {
        var alpha = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            alpha *= OwnAlpha(p);
        }
        return alpha;
    }
}
