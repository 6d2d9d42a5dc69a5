using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>One mark display of a cell: the X display or the O display, with its picture and pop-in.</summary>
public sealed class XOScript : Component
{
    public const string XTag = "cellX";

    private bool _isX;
    /// <summary>Effect object shown when this display's mark is shown.</summary>
    public GameObject? HitParticle;

    private Image? _picture;
    private PopInAnimator? _animator;

    protected internal override void Awake()
    {
        _picture = GetComponent<Image>();
        _animator = GetComponent<PopInAnimator>();
    }

    protected internal override void Start() => _isX = GameObject.CompareTag(XTag);

    /// <summary>Whether this is the X display (tagged so in the scene) rather than the O one.</summary>
    public bool IsX => _isX;

    public bool IsShown => _picture is { Enabled: true } && _animator is { Enabled: true };

    public void ShowX()
    {
        if (_isX)
        {
            Show();
        }
    }

    public void ShowO()
    {
        if (!_isX)
        {
            Show();
        }
    }

    public void HideX()
    {
        if (_isX)
        {
            Hide();
        }
    }

    public void HideO()
    {
        if (!_isX)
        {
            Hide();
        }
    }

    private void Show()
    {
        SetShown(true);
        HitParticle?.SetActive(true);
    }

    private void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (_picture is not null)
        {
            _picture.Enabled = shown;
        }
        if (_animator is not null)
        {
            _animator.Enabled = shown;
        }
    }
}
