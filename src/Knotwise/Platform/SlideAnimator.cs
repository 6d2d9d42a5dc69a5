using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// A small animator with one boolean parameter (by default "Scroll", as the menu's settings
/// drawer uses it): setting it true slides the object to its out position, false back in.
/// The slide runs on real time, so it plays while the game is paused.
/// </summary>
public sealed class SlideAnimator : Component
{
    public const string ScrollParameter = "Scroll";
    public const float DefaultSlideSeconds = 0.3f;

    // Scene settings.
    public string Parameter = ScrollParameter;
    /// <summary>Where the object rests while the parameter is false.</summary>
    public Vector2 InPosition;
    /// <summary>Where the object rests while the parameter is true.</summary>
    public Vector2 OutPosition;
    public float SlideSeconds = DefaultSlideSeconds;
    /// <summary>
    /// Shown from the moment a slide out begins until a slide in has ended: what rests off the
    /// canvas is not drawn in the window's margins either.
    /// </summary>
    public GameObject? HiddenWhileIn;

    private bool _value;
    private bool _moved;
    private TweenHandle? _slide;

    public bool IsSliding => _slide is { IsActive: true };

    /// <summary>The parameter's value; false for a name this animator does not have.</summary>
    public bool GetBool(string name) => name == Parameter && _value;

    /// <summary>Sets the parameter; a change starts the slide from wherever the object is now.</summary>
    public void SetBool(string name, bool value)
    {
        if (name != Parameter)
        {
            Log.Write($"SlideAnimator on {GameObject.Name} has no parameter named {name}");
            return;
        }
        if (_value == value)
        {
            return;
        }
        _value = value;
        _moved = true;
        _slide?.Kill();
        if (value)
        {
            HiddenWhileIn?.SetActive(true);
        }
        _slide = Tween.Move(this, value ? OutPosition : InPosition, SlideSeconds,
            onComplete: value ? null : () => HiddenWhileIn?.SetActive(false));
    }

    // The object starts at rest where its parameter says, unless a slide has already begun.
    protected internal override void Start()
    {
        if (!_moved)
        {
            Transform.LocalPosition = _value ? OutPosition : InPosition;
            HiddenWhileIn?.SetActive(_value);
        }
    }
}
