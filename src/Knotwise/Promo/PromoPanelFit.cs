using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>
/// Keeps a more-games panel as tall as the games it shows: when its pager lays out another number
/// of rows, or starts or stops paging, each object given grows or shrinks by as much and keeps its
/// top edge, so what is pinned to an object's bottom (the controls under the games) follows.
/// </summary>
public sealed class PromoPanelFit : Component
{
    public PromoPager? Pager;
    /// <summary>The objects that grow with the rows: the dialog, its plate, the list, its grid.</summary>
    public GameObject[] Grown = [];
    /// <summary>What a row of games adds, with the space between two rows.</summary>
    public float RowStep;
    /// <summary>The strip under the rows for the arrows, there only while there are pages to turn.</summary>
    public float PagingStrip;
    /// <summary>The rows, and whether the arrows' strip, that the objects were built with.</summary>
    public int BuiltRows = 1;
    public bool BuiltPaged;

    // The height added to the built one so far.
    private float _added;
    private GridLayoutGroup? _grid;

    protected internal override void Awake() => _grid = Pager?.Content?.GetComponent<GridLayoutGroup>();

    protected internal override void LateUpdate()
    {
        // The pager lays out first (it was made first); this compares two numbers every frame and
        // moves things only when the rows or the pages changed.
        if (Pager is null)
        {
            return;
        }
        var wanted = (Pager.Rows - BuiltRows) * RowStep + ((Pager.PageCount > 1 ? 1 : 0) - (BuiltPaged ? 1 : 0)) * PagingStrip;
        if (wanted == _added)
        {
            return;
        }
        var change = wanted - _added;
        _added = wanted;
        foreach (var o in Grown)
        {
            var t = o.Transform;
            t.Size += new System.Numerics.Vector2(0, change);
            t.LocalPosition -= new System.Numerics.Vector2(0, change / 2);
        }
        // The grid places its buttons from its top edge, which did not move, but from a centre that did.
        _grid?.Arrange();
    }
}
