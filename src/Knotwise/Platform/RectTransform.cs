using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// Placement of a scene object inside its parent, in the units of the 1080 x 1920 portrait
/// reference canvas: x to the right, y upwards, the origin at the parent's centre.
/// Every change bumps the engine's visual version so the backend knows to redraw.
/// </summary>
public sealed class RectTransform
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>The reference canvas the scenes are laid out on; a root's anchors are measured against the engine's <see cref="Engine.CanvasSize"/>, at least this.</summary>
    public static readonly Vector2 CanvasSize = new(1080, 1920);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly GameObject _owner;
    private Vector2 _localPosition;
    private Vector2 _size = new(100, 100);
    private Vector2 _anchorMin = Centre;
    private Vector2 _anchorMax = Centre;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal RectTransform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;

    public RectTransform? Parent => _owner.Parent?.Transform;

    /// <summary>The rectangle's centre from the centre of its anchor area (the parent's centre with the default anchors).</summary>
    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>
    /// Width and height on an axis whose two anchors are equal (the default). On an axis whose
    /// anchors differ the rectangle follows its parent, and this is what is added to the
    /// parent's size times (max - min) on that axis; <see cref="RectSize"/> is the result.
    /// </summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>Lower-left corner of the anchor area, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>Upper-right corner of the anchor area, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; _owner.MarkVisualChange(); } }
    }

    /// <summary>The rectangle's actual width and height: parent size * (max - min) + <see cref="Size"/>.</summary>
    public Vector2 RectSize => IsCentred ? _size : ParentRectSize * (_anchorMax - _anchorMin) + _size;

    /// <summary>Sets the size on one axis to exactly <paramref name="size"/>, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRectSize;
        var delta = _size;
        if (axis == Axis.Horizontal)
        {
            delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        Size = delta;
    }

    // Most objects keep the default anchors; they never need the parent.
    private bool IsCentred => _anchorMin == Centre && _anchorMax == Centre;

    private Vector2 ParentRectSize => Parent?.RectSize ?? _owner.Engine.CanvasSize;

    /// <summary>Where the anchor area's centre sits from the parent's centre.</summary>
    private Vector2 AnchorOffset => IsCentred ? Vector2.Zero : ParentRectSize * ((_anchorMin + _anchorMax) * 0.5f - Centre);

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
        Matrix3x2.CreateTranslation(_localPosition + AnchorOffset);

    /// <summary>
    /// The local frame as it would be at a scale of 1: how the object looks at rest while it
    /// grows or shrinks. At a scale of exactly 1 it equals <see cref="LocalMatrix"/> bit for bit.
    /// </summary>
    public Matrix3x2 UnscaledLocalMatrix =>
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition + AnchorOffset);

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
        var size = RectSize;
        return MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Y) <= size.Y * 0.5f;
    }
}
