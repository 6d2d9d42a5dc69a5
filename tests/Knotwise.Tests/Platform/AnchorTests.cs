using System.Numerics;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class AnchorTests
{
    [Theory]
    // Centred anchors: the size is the size.
    [InlineData(0.5f, 0.5f, RectTransform.Axis.Horizontal, 300f, 300f, 100f)]
    [InlineData(0.5f, 0.5f, RectTransform.Axis.Vertical, 250f, 100f, 250f)]
    // Stretched over the whole parent (800 x 600): the stored size is what is added to the parent's.
    [InlineData(0f, 1f, RectTransform.Axis.Horizontal, 300f, -500f, 100f)]
    [InlineData(0f, 1f, RectTransform.Axis.Vertical, 300f, 100f, -300f)]
    // Half the parent.
    [InlineData(0.25f, 0.75f, RectTransform.Axis.Horizontal, 500f, 100f, 100f)]
    public void SetSizeWithCurrentAnchorsGivesTheSizeAsked(float min, float max, RectTransform.Axis axis, float size, float deltaX, float deltaY)
    {
        GameObject child = null!;
        using var host = Host(() =>
        {
            var parent = Node("Parent", width: 800, height: 600);
            child = Node("Child", parent);
            child.Transform.AnchorMin = new Vector2(min);
            child.Transform.AnchorMax = new Vector2(max);
        });

        child.Transform.SetSizeWithCurrentAnchors(axis, size);

        Assert.Equal(new Vector2(deltaX, deltaY), child.Transform.Size);
        var actual = child.Transform.RectSize;
        Assert.Equal(size, axis == RectTransform.Axis.Horizontal ? actual.X : actual.Y, 3);
    }

    [Fact]
    public void StretchedSizeFollowsTheParentAndCentredDoesNot()
    {
        GameObject parent = null!, stretched = null!, centred = null!;
        using var host = Host(() =>
        {
            parent = Node("Parent", width: 800, height: 600);
            stretched = Node("Stretched", parent, width: -40, height: -40);
            stretched.Transform.AnchorMin = Vector2.Zero;
            stretched.Transform.AnchorMax = Vector2.One;
            centred = Node("Centred", parent, width: 100, height: 50);
        });

        Assert.Equal(new Vector2(760, 560), stretched.Transform.RectSize);
        parent.Transform.Size = new Vector2(400, 300);
        Assert.Equal(new Vector2(360, 260), stretched.Transform.RectSize);
        Assert.Equal(new Vector2(100, 50), centred.Transform.RectSize);
        // Pointer tests use the followed size.
        Assert.True(stretched.Transform.Contains(new Vector2(175, 0)));
        Assert.False(stretched.Transform.Contains(new Vector2(185, 0)));
    }

    [Fact]
    public void AnchorAreaMovesTheOrigin()
    {
        GameObject bottomStrip = null!;
        using var host = Host(() =>
        {
            var parent = Node("Parent", width: 800, height: 600);
            // The lower quarter of the parent, full width.
            bottomStrip = Node("Strip", parent, width: 0, height: 0);
            bottomStrip.Transform.AnchorMin = new Vector2(0, 0);
            bottomStrip.Transform.AnchorMax = new Vector2(1, 0.25f);
        });

        Assert.Equal(new Vector2(800, 150), bottomStrip.Transform.RectSize);
        Assert.Equal(new Vector2(0, -225), bottomStrip.Transform.WorldCenter);
    }

    [Fact]
    public void RootsStretchOverTheCanvas()
    {
        GameObject root = null!;
        using var host = Host(() =>
        {
            root = Node("Root", width: 0, height: 0);
            root.Transform.AnchorMin = Vector2.Zero;
            root.Transform.AnchorMax = Vector2.One;
        });
        Assert.Equal(RectTransform.CanvasSize, root.Transform.RectSize);
    }
}
