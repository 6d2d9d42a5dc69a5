using System.Numerics;

namespace Knotwise.Platform;

/// <summary>How a grid layout decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>
/// Lays its active children out in cells of one size, row by row from the top-left corner,
/// whenever its settings or the number of its shown children change.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private bool _dirty = true;
    private int _laidOut = -1;

    public Vector2 CellSize
    {
        get => _cellSize;
        set { if (_cellSize != value) { _cellSize = value; _dirty = true; } }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set { if (_spacing != value) { _spacing = value; _dirty = true; } }
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set { if (_constraint != value) { _constraint = value; _dirty = true; } }
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set { var count = Math.Max(1, value); if (_constraintCount != count) { _constraintCount = count; _dirty = true; } }
    }

    protected internal override void LateUpdate()
    {
        // Counting children allocates nothing; the layout itself runs only when something changed.
        if (_dirty || ShownChildren() != _laidOut)
        {
            Arrange();
        }
    }

    /// <summary>Places every shown child now.</summary>
    public void Arrange()
    {
        _dirty = false;
        var shown = ShownChildren();
        _laidOut = shown;
        if (shown == 0)
        {
            return;
        }
        var size = Transform.RectSize;
        var step = _cellSize + _spacing;
        var columns = _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => (shown + _constraintCount - 1) / _constraintCount,
            _ => step.X > 0 ? Math.Max(1, (int)((size.X + _spacing.X) / step.X)) : 1,
        };
        var topLeft = new Vector2(-size.X * 0.5f + _cellSize.X * 0.5f, size.Y * 0.5f - _cellSize.Y * 0.5f);
        var index = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            var column = index % columns;
            var row = index / columns;
            child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _cellSize.X);
            child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _cellSize.Y);
            child.LocalPosition = topLeft + new Vector2(column * step.X, -row * step.Y);
            index++;
        }
    }

    private int ShownChildren()
    {
        var count = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.ActiveSelf)
            {
                count++;
            }
        }
        return count;
    }
}
