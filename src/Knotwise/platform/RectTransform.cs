using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// Placement of a scene object inside its parent, in the units of the 1080 x 1920 portrait
/// reference canvas: x to the right, y upwards, the origin at the parent's centre.
/// Every change bumps the engine's visual version so the backend knows to redraw.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    private Vector2 _localPosition;
    private Vector2 _size = new(100, 100);
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal RectTransform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;

    public RectTransform? Parent => _owner.Parent?.Transform;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>Rotation about the viewing axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; _owner.MarkVisualChange(); } }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; _owner.MarkVisualChange(); } }
    }

    public int ChildCount => _owner.Children.Count;

    public RectTransform GetChild(int index) => _owner.Children[index].Transform;

    /// <summary>This rectangle's local frame to its parent's frame.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition);

    /// <summary>This rectangle's local frame to the canvas.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _owner.Parent; p is not null; p = p.Parent)
            {
                m *= p.Transform.LocalMatrix;
            }
            return m;
        }
    }

    /// <summary>The rectangle's centre on the canvas.</summary>
    public Vector2 WorldCenter => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Whether a canvas point lies inside this rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            return false;
        }
        var local = Vector2.Transform(canvasPoint, inverse);
        return MathF.Abs(local.X) <= _size.X * 0.5f && MathF.Abs(local.Y) <= _size.Y * 0.5f;
    }
}
