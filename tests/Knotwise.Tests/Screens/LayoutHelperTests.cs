/*
 * Checks the layout and loading helpers on small hand-built scenes: the controller that sizes grid
 * cells from their container, the grid layout that places them, the two spinners and the object
 * that hides itself. Each scene is built in the callback given to Host, and the tests then move it
 * on by steps, frames or seconds and read sizes, positions, rotations or the log. The expected
 * figures are worked out by hand from the container size, the frame rate of 60 and the time scale.
 */
using System.Numerics;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// The controller reads the container and the column or row count, then overwrites the cell size
/// and spacing of the grid. Where it cannot or should not do so, the scene's own values must
/// survive untouched.
/// </summary>
public class FlexibleGridTests
{
    /// <summary>
    /// These sizes differ from every result computed in the cases below, so finding them again
    /// proves that the controller wrote nothing.
    /// </summary>
    private static readonly Vector2 SceneCell = new(77, 66);
    private static readonly Vector2 SceneSpacing = new(3, 4);

    /// <summary>A container under "Canvas" with a grid layout and the controller, as a scene sets them.</summary>
    private static (TestHost Host, GridLayoutGroup Grid, RectTransform Container) Scene(float width, float height,
        GridConstraint constraint, int count, bool keepAspectRatio = false, bool keepSpacingZero = true,
        bool withContainer = true, bool withLayout = true)
    {
        // Both are filled inside the callback, so they are usable only once the host has been
        // built; the null! merely satisfies the compiler until then.
        GridLayoutGroup grid = null!;
        RectTransform container = null!;
        var host = Host(() =>
        {
            var canvas = Node("Canvas", width: 1080, height: 1920);
            var box = Node("Grid", canvas, width: width, height: height);
            container = box.Transform;
            grid = box.AddComponent<GridLayoutGroup>();
            grid.Constraint = constraint;
            grid.ConstraintCount = count;
            grid.CellSize = SceneCell;
            grid.Spacing = SceneSpacing;
            var flexible = box.AddComponent<UIFlexibleGridController>();
            // Leaving out a reference only empties the controller's field. The grid component
            // still exists, so a test can go on reading its cell size.
            flexible.Container = withContainer ? container : null;
            flexible.Grid = withLayout ? grid : null;
            flexible.keepAspectRatio = keepAspectRatio;
            flexible.keepSpacingZero = keepSpacingZero;
        });
        // One step lets the controller do its work at start; the callers receive the grid already
        // sized.
        host.Step();
        return (host, grid, container);
    }

    /// <summary>
    /// The expected sizes fit a cell of 0.8 times the base by the base minus 13. For 300 by 600 and
    /// a count of 3 the base is 600 / 3 = 200, giving 160 by 187; with the aspect ratio kept it is
    /// 300 / 3 * (300 / 600) = 50, giving 40 by 37.
    /// </summary>
    [Theory]
    // The two worked examples: base size from the height, then from the width times the aspect ratio.
    [InlineData(300, 600, GridConstraint.FixedColumnCount, 3, false, true, 160, 187)]
    [InlineData(300, 600, GridConstraint.FixedColumnCount, 3, true, true, 40, 37)]
    // The same count divides both sides, whichever side it fixes.
    [InlineData(300, 600, GridConstraint.FixedRowCount, 3, false, true, 160, 187)]
    // Whole numbers only when spacing is not kept at zero: 610 / 3 = 203.33 becomes 203.
    [InlineData(310, 610, GridConstraint.FixedColumnCount, 3, false, false, 162.4, 190)]
    [InlineData(310, 610, GridConstraint.FixedColumnCount, 3, false, true, 162.6667, 190.3333)]
    public void CellsComeFromTheContainerAndSpacingIsAlwaysTen(float width, float height, GridConstraint constraint, int count,
        bool keepAspectRatio, bool keepSpacingZero, float cellWidth, float cellHeight)
    {
        var (host, grid, _) = Scene(width, height, constraint, count, keepAspectRatio, keepSpacingZero);
        // The host arrives in a tuple, which cannot be disposed as such; this local owns it until
        // the test ends.
        using var _ = host;
        Assert.Equal(cellWidth, grid.CellSize.X, 3);
        Assert.Equal(cellHeight, grid.CellSize.Y, 3);
        Assert.Equal(new Vector2(10, 10), grid.Spacing);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void AFlexibleLayoutOnlyWarnsAndKeepsItsSceneSizes()
    {
        var (host, grid, _) = Scene(300, 600, GridConstraint.Flexible, 3);
        using var _ = host;
        Assert.Equal(SceneCell, grid.CellSize);
        Assert.Equal(SceneSpacing, grid.Spacing);
        Assert.Contains(host.Log.Lines, l => l.Contains("may be removed"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void AZeroHeightContainerLogsTheInvalidSizeWithItsPath()
    {
        var (host, grid, _) = Scene(300, 0, GridConstraint.FixedColumnCount, 3);
        using var _ = host;
        // The message holds the sizes after division by the count, 300 / 3 = 100 and 0 / 3 = 0,
        // and the path of the object from its root.
        Assert.Equal(["Invalid width (100) or height (0) at Canvas/Grid"], host.Log.Errors);
        Assert.Equal(SceneCell, grid.CellSize);
        Assert.Equal(SceneSpacing, grid.Spacing);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AMissingContainerOrLayoutIsReportedAndNothingChanges(bool withContainer, bool withLayout)
    {
        var (host, grid, _) = Scene(300, 600, GridConstraint.FixedColumnCount, 3, withContainer: withContainer, withLayout: withLayout);
        using var _ = host;
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("UIFlexibleGridController", error);
        Assert.Equal(SceneCell, grid.CellSize);
    }

    [Fact]
    public void ItSizesOnceAtStartAndNotWhenTheContainerChangesLater()
    {
        var (host, grid, container) = Scene(300, 600, GridConstraint.FixedColumnCount, 3);
        using var _ = host;
        // Doubling the container would give a base of 400 and cells of 320 by 387 if the
        // controller ran again, so the old 160 by 187 shows that it did not.
        container.Size = new Vector2(600, 1200);
        host.Frames(3);
        Assert.Equal(new Vector2(160, 187), grid.CellSize);
    }
}

public class GridLayoutGroupTests
{
    [Fact]
    public void ShownChildrenAreLaidOutRowByRowFromTheTopLeftAndAgainWhenOneIsHidden()
    {
        GridLayoutGroup grid = null!;
        var cells = new List<GameObject>();
        using var host = Host(() =>
        {
            var box = Node("Grid", width: 210, height: 200);
            grid = box.AddComponent<GridLayoutGroup>();
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 2;
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(10, 10);
            for (var i = 0; i < 3; i++)
            {
                cells.Add(Node("Cell" + i, box, width: 5, height: 5));
            }
        });
        host.Step();
        // The box spans -105 to 105 across and -100 to 100 up. The first centre is -105 + 50 = -55
        // and 100 - 25 = 75; the next column is 110 further right, the next row 60 lower. The size
        // of 5 by 5 given to the cells is overwritten.
        Assert.Equal([new Vector2(-55, 75), new Vector2(55, 75), new Vector2(-55, 15)], cells.Select(c => c.Transform.LocalPosition));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Transform.RectSize));

        // A hidden child gives up its slot, so the other two move into the first row instead of
        // leaving a gap.
        cells[0].SetActive(false);
        host.Step();
        Assert.Equal([new Vector2(-55, 75), new Vector2(55, 75)], cells.Skip(1).Select(c => c.Transform.LocalPosition));

        // A flexible grid fits as many columns as the width holds: (210 + 10) / 110 = 2; a wider one, 3.
        grid.Constraint = GridConstraint.Flexible;
        // Now (210 + 10) / (60 + 10) = 3.14, so three columns fit, and the centres start at -105 +
        // 30 = -75 and go on by 70. The count of 2 set earlier no longer matters.
        grid.CellSize = new Vector2(60, 50);
        cells[0].SetActive(true);
        host.Step();
        Assert.Equal([new Vector2(-75, 75), new Vector2(-5, 75), new Vector2(65, 75)], cells.Select(c => c.Transform.LocalPosition));
    }
}

public class LoadingIndicatorTests
{
    /// <summary>
    /// The host is returned before any frame has run, so a test sees the component's very first
    /// frame.
    /// </summary>
    private static (TestHost Host, GameObject Spinner) Spinner<T>() where T : Component, new()
    {
        GameObject spinner = null!;
        var host = Host(() =>
        {
            spinner = Node("Spinner");
            spinner.AddComponent<T>();
        });
        return (host, spinner);
    }

    /// <summary>
    /// Thirty frames are half a second: 200 * 0.5 = 100 for the circle. The rotator turns 3 degrees
    /// a frame and counts 31 of them, which is 93; after a single frame it stands at 6.
    /// </summary>
    [Theory]
    // Per frame of 1/60 s at time scale 1: the circle 200 degrees a second; the rotator 180, its first frame twice.
    [InlineData(true, 30, -100.0)]
    [InlineData(false, 30, -93.0)]
    [InlineData(true, 1, -3.3333)]
    [InlineData(false, 1, -6.0)]
    public void SpinnersTurnClockwiseOnGameTime(bool circle, int frames, double degrees)
    {
        var (host, spinner) = circle ? Spinner<LoadingCircle>() : Spinner<LoadingRotate>();
        using var _ = host;
        host.Frames(frames);
        Assert.Equal(degrees, spinner.Transform.LocalRotation, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpinnersStandStillWhileTheGameIsPausedAndGoOnAfter(bool circle)
    {
        var (host, spinner) = circle ? Spinner<LoadingCircle>() : Spinner<LoadingRotate>();
        using var _ = host;
        host.Frames(6);
        var before = spinner.Transform.LocalRotation;
        host.Engine.TimeScale = 0;
        host.Advance(2);
        Assert.Equal(before, spinner.Transform.LocalRotation);
        host.Engine.TimeScale = 1;
        host.Frames(6);
        // Six frames turn the circle by 20 degrees and the rotator by 18, so a limit of 15 holds
        // for both.
        Assert.True(spinner.Transform.LocalRotation < before - 15, $"turned to {spinner.Transform.LocalRotation} from {before}");
    }

    [Fact]
    public void ALongSpinStaysWithinATurn()
    {
        var (host, spinner) = Spinner<LoadingCircle>();
        using var _ = host;
        host.Advance(10);
        Assert.InRange(spinner.Transform.LocalRotation, -360f, 0f);
        // The remainder keeps the sign of the left side: 2000 is five turns and 200 degrees, so
        // -200 is expected, compared to whole degrees because small errors add up over 600 frames.
        Assert.Equal(-2000.0 % 360, spinner.Transform.LocalRotation, 0);
    }

    /// <summary>
    /// The time scale of 0 is the telling case: a timer on game time would never run out. The
    /// checks at 1.9 and 2.1 seconds close in on the two-second mark from both sides.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AutoHideHidesItsObjectAfterTwoRealSecondsOnceInItsLife(float timeScale)
    {
        var (host, shown) = Spinner<AutoHideObject>();
        using var _ = host;
        host.Engine.TimeScale = timeScale;
        host.Step();
        host.Advance(1.9);
        Assert.True(shown.ActiveSelf);
        host.Advance(0.2);
        Assert.False(shown.ActiveSelf);

        // Shown again, it stays: the timer ran once.
        shown.SetActive(true);
        host.Advance(3);
        Assert.True(shown.ActiveSelf);
    }
}
