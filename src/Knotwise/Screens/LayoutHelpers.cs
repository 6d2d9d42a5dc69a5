using System.Collections;
using System.Numerics;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// Sizes the cells of a grid layout with a fixed column or row count from its container's
/// rectangle, once, on its first frame.
/// </summary>
public sealed class UIFlexibleGridController : Component
{
    /// <summary>The rectangle the cells are sized from; "rt" in the log line, its old name.</summary>
    public RectTransform? Container;
    /// <summary>The grid layout whose cells are sized; "glg" in the log line.</summary>
    public GridLayoutGroup? Grid;
    private float lastWidth;
    private float lastHeight;
    private float cellAspectRatio;
    public bool ScaleOnlyOnStartup = true;
    // Scene settings.
    internal bool keepAspectRatio;
    internal bool keepSpacingZero = true;

    /// <summary>The container's width and height as they were at start.</summary>
    public Vector2 StartSize => new(lastWidth, lastHeight);

    protected internal override void Start()
    {
        if (Container is null || Grid is null)
        {
            Log.Error($"UIFlexibleGridController on {ObjectPathName(Transform)}: no container (rt) or no grid layout (glg) was found");
            return;
        }
        var size = Container.RectSize;
        lastWidth = size.X;
        lastHeight = size.Y;
        cellAspectRatio = size.X / size.Y;
        if (Grid.Constraint is GridConstraint.FixedColumnCount or GridConstraint.FixedRowCount)
        {
            UpdateCellSizes();
        }
        else
        {
            Log.Write($"UIFlexibleGridController on {ObjectPathName(Transform)}: the grid layout's constraint is flexible, so this component is not needed and may be removed");
        }
    }

    private void UpdateCellSizes()
    {
        var size = Container!.RectSize;
        var count = Grid!.ConstraintCount;
        var w = size.X / count;
        var h = size.Y / count;
        if (w == 0 || h == 0)
        {
            Log.Error(string.Format("Invalid width ({0}) or height ({1}) at {2}", w, h, ObjectPathName(Transform)));
            return;
        }
        if (!keepSpacingZero)
        {
            w = MathF.Truncate(w);
            h = MathF.Truncate(h);
        }
        var b = keepAspectRatio ? w * cellAspectRatio : h;
        Grid.CellSize = new Vector2(b / 1.25f, b - 13f);
        Grid.Spacing = new Vector2(10f, 10f);
    }

    private static string ObjectPathName(RectTransform transform) =>
        transform.Parent is { } parent ? ObjectPathName(parent) + "/" + transform.GameObject.Name : transform.GameObject.Name;
}

/// <summary>Spins a loading indicator clockwise on game time, so it stands still while the game is paused.</summary>
public sealed class LoadingCircle : Component
{
    private RectTransform? rectComponent;
    private float rotateSpeed = 200f;

    /// <summary>Degrees per second.</summary>
    public float RotateSpeed => rotateSpeed;

    protected internal override void Start() => rectComponent = Transform;

    protected internal override void Update()
    {
        if (rectComponent is { } rect)
        {
            // Kept within a turn, so a long spin keeps its precision.
            rect.LocalRotation = (rect.LocalRotation - rotateSpeed * Time.DeltaTime) % 360f;
        }
    }
}

/// <summary>Spins its object clockwise at 180 degrees a second of game time; its first frame turns twice.</summary>
public sealed class LoadingRotate : Component
{
    public const float DegreesPerSecond = 180f;

    protected internal override void Start() => Turn();

    protected internal override void Update() => Turn();

    private void Turn() => Transform.LocalRotation = (Transform.LocalRotation + Time.DeltaTime * -DegreesPerSecond) % 360f;
}

/// <summary>Hides its object two seconds of real time after its first frame, once in its life.</summary>
public sealed class AutoHideObject : Component
{
    public const float Seconds = 2f;

    private static readonly WaitForSecondsRealtime s_wait = new(Seconds);

    protected internal override void Start() => StartSequence(HideObject());

    private IEnumerator HideObject()
    {
        yield return s_wait;
        GameObject.SetActive(false);
    }
}
