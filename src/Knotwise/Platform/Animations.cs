using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// A mark's animation controller: while enabled it plays a short pop-in once (its object grows
/// from small to a slight overshoot and settles at full size); disabled, the object rests at full size.
/// </summary>
public sealed class PopInAnimator : Component
{
    public const float Duration = 0.22f;

    private float _elapsed;

    protected internal override void OnEnable()
    {
        _elapsed = 0;
        Transform.LocalScale = new Vector2(Scale(0));
    }

    protected internal override void OnDisable() => Transform.LocalScale = Vector2.One;

    protected internal override void Update()
    {
        if (_elapsed >= Duration)
        {
            return;
        }
        _elapsed = MathF.Min(Duration, _elapsed + Engine.Current!.UnscaledDeltaTime);
        Transform.LocalScale = new Vector2(Scale(_elapsed / Duration));
    }

    public bool IsPlaying => Enabled && _elapsed < Duration;

    // Back-out easing: from 0.3 up past 1 and back to exactly 1.
    private static float Scale(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var eased = 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
        return 0.3f + 0.7f * eased;
    }
}

/// <summary>
/// A mark's hit effect: each time its object becomes active, a ring bursts out and fades
/// from its image, then the image rests invisible. The object itself stays active.
/// </summary>
public sealed class HitEffect : Component
{
    public const float Duration = 0.45f;

    private float _elapsed = Duration;
    private Image? _image;
    private Color _baseColor;

    protected internal override void Awake()
    {
        _image = GetComponent<Image>();
        _baseColor = _image?.Color ?? Color.White;
    }

    protected internal override void OnEnable()
    {
        _elapsed = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (_elapsed >= Duration)
        {
            return;
        }
        _elapsed = MathF.Min(Duration, _elapsed + Engine.Current!.UnscaledDeltaTime);
        Apply();
    }

    public bool IsPlaying => _elapsed < Duration;

    private void Apply()
    {
        var t = _elapsed / Duration;
        Transform.LocalScale = new Vector2(0.6f + 0.6f * t);
        if (_image is not null)
        {
            _image.Color = _baseColor.WithAlpha(_baseColor.A * (1f - t));
        }
    }
}
