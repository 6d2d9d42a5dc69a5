/*
 * Checks how a frame's drawing is cut down to what changed. A DisplayList is filled twice, and
 * Damage compares the second frame with the first, putting the changed boxes in a DamageRegion or
 * returning false when the whole frame must be redrawn. Other tests drive the region alone, for
 * merging, its box limit and clipping. The last two cover occlusion: which graphic drawing can
 * start from, and which pixels a rectangle fully hides.
 */
using System.Numerics;
using Knotwise.Desktop;
using Xunit;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Tests.Desktop;

public class DisplayListTests
{
    /// <summary>
    /// The numbers are left, top, right and bottom. The gaps, 150 pixels from A to B and 250 from A
    /// to C, keep the three from being merged.
    /// </summary>
    private static readonly PixelBox A = new(10, 10, 50, 50);
    private static readonly PixelBox B = new(200, 10, 240, 50);
    private static readonly PixelBox C = new(10, 300, 50, 340);

    /// <summary>
    /// The x argument moves only the matrix, so a test that moves an item must pass the moved
    /// bounds too.
    /// </summary>
    private static DrawItem Item(object key, PixelBox bounds, byte alpha = 255, float x = 0) => new()
    {
        Key = key,
        ToPixel = Matrix3x2.CreateTranslation(x, 0),
        Color = new RlColor((byte)255, (byte)255, (byte)255, alpha),
        Bounds = bounds,
    };

    /// <summary>
    /// Must be given the same list for both frames, since Damage compares with what that list held
    /// before Begin. Add returns a reference to a slot, which is filled by assignment.
    /// </summary>
    private static DisplayList Frame(DisplayList list, params DrawItem[] items)
    {
        list.Begin();
        foreach (var item in items)
        {
            list.Add() = item;
        }
        return list;
    }

    /// <summary>
    /// Sorted by left edge, then top, so the assertions do not depend on the order in which the
    /// region keeps its boxes.
    /// </summary>
    private static List<PixelBox> Boxes(DamageRegion region) => Enumerable.Range(0, region.Count).Select(i => region[i]).OrderBy(b => b.X0).ThenBy(b => b.Y0).ToList();

    /// <summary>
    /// For "moved" the old box spans 10 to 50 and the new one 50 to 90. They touch at 50, so one
    /// box from 10 to 90 is expected.
    /// </summary>
    public static TheoryData<string, PixelBox[]> Changes => new()
    {
        { "nothing changed", [] },
        { "moved", [new(10, 10, 90, 50)] },
        { "faded", [A] },
        { "appeared", [C] },
        { "vanished", [B] },
        { "new video frame in the same texture", [A] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatChangedIsDamaged(string change, PixelBox[] expected)
    {
        object first = new(), second = new(), third = new();
        var list = Frame(new DisplayList(), Item(first, A), Item(second, B));
        var next = change switch
        {
            "moved" => new[] { Item(first, new PixelBox(50, 10, 90, 50), x: 40), Item(second, B) },
            "faded" => [Item(first, A, alpha: 128), Item(second, B)],
            "appeared" => [Item(first, A), Item(second, B), Item(third, C)],
            "vanished" => [Item(first, A)],
            "new video frame in the same texture" => [Item(first, A) with { SourceVersion = 1 }, Item(second, B)],
            _ => [Item(first, A), Item(second, B)],
        };
        Frame(list, next);

        var damage = new DamageRegion();
        Assert.True(list.Damage(damage));
        Assert.Equal(expected, Boxes(damage));
        // What was drawn exactly so before is known to be resting; only that.
        for (var i = 0; i < list.Count; i++)
        {
            var unchanged = !expected.Any(e => e.Intersects(list[i].Bounds));
            Assert.Equal(unchanged, list[i].Stable);
        }
    }

    /// <summary>
    /// The keys and boxes are the same and do not even overlap, yet the changed order alone makes
    /// Damage return false.
    /// </summary>
    [Fact]
    public void GraphicsThatSwapPlacesInTheDrawingOrderDamageEverything()
    {
        object first = new(), second = new();
        var list = Frame(new DisplayList(), Item(first, A), Item(second, B));
        Frame(list, Item(second, B), Item(first, A));
        Assert.False(list.Damage(new DamageRegion()));
    }

    [Fact]
    public void AnInsertionAmongUnchangedGraphicsIsNotAReordering()
    {
        object first = new(), second = new(), inserted = new();
        var list = Frame(new DisplayList(), Item(first, A), Item(second, B));
        Frame(list, Item(first, A), Item(inserted, C), Item(second, B));
        var damage = new DamageRegion();
        Assert.True(list.Damage(damage));
        Assert.Equal([C], Boxes(damage));
    }

    [Fact]
    public void DamageKeepsFarApartBoxesApartAndMergesTouchingOnes()
    {
        var region = new DamageRegion();
        region.Add(A);
        region.Add(B);
        Assert.Equal([A, B], Boxes(region));

        // Touching A's right edge: one box, then it also reaches B.
        region.Add(new PixelBox(50, 20, 60, 30));
        Assert.Equal([new PixelBox(10, 10, 60, 50), B], Boxes(region));
        // Spans 55 to 205, so it overlaps both the grown first box, which ends at 60, and B, which
        // starts at 200. All three become one.
        region.Add(new PixelBox(55, 15, 205, 25));
        Assert.Equal([new PixelBox(10, 10, 240, 50)], Boxes(region));
    }

    [Fact]
    public void PastItsLimitDamageGrowsTheBoxThatGrowsLeast()
    {
        var region = new DamageRegion();
        for (var i = 0; i < DamageRegion.MaxBoxes; i++)
        {
            region.Add(new PixelBox(i * 100, 0, i * 100 + 10, 10));
        }
        // Two pixels from the box at 100 to 110, so it does not touch it and would need a box of
        // its own. With none left, that neighbour grows to 100 to 120, the cheapest choice.
        region.Add(new PixelBox(112, 0, 120, 10));
        Assert.Equal(DamageRegion.MaxBoxes, region.Count);
        Assert.Contains(new PixelBox(100, 0, 120, 10), Boxes(region));
        // Three untouched boxes of 100 pixels and the grown one of 200 make 500, which holds only
        // while MaxBoxes is four.
        Assert.Equal(10 * 10 * 3 + 20 * 10, region.Area);
    }

    [Fact]
    public void ClippingDropsBoxesOutsideAndTrimsTheRest()
    {
        var region = new DamageRegion();
        region.Add(new PixelBox(-20, -20, 20, 20));
        region.Add(new PixelBox(500, 500, 600, 600));
        region.ClipTo(new PixelBox(0, 0, 400, 400));
        Assert.Equal([new PixelBox(0, 0, 20, 20)], Boxes(region));
    }

    [Fact]
    public void A_box_is_drawn_from_the_last_graphic_that_hides_all_of_it()
    {
        var panel = new PixelBox(0, 0, 400, 400);
        var mask = new PixelBox(100, 100, 300, 300);
        var list = Frame(new DisplayList(),
            Item("backdrop", new(0, 0, 540, 960)) with { Hides = new(0, 0, 540, 960) },
            Item("panel", panel) with { Hides = panel },
            Item("icon", new(20, 20, 60, 60)),
            Item("mask", mask) with { Hides = mask },
            Item("video", new(110, 110, 290, 290)));
        // Counted from the backdrop at 0, the mask is 3. The video at 4 covers the box as well,
        // but sets no Hides, so it cannot be the starting point.
        Assert.Equal(3, list.FirstShownIn(new PixelBox(110, 110, 290, 290)));
        Assert.Equal(3, list.FirstShownIn(mask));
        // Out of the mask by a pixel: the panel still hides it all.
        Assert.Equal(1, list.FirstShownIn(new PixelBox(99, 110, 290, 290)));
        // The first graphic is the backdrop, which is cleared to rather than drawn.
        Assert.Equal(0, list.FirstShownIn(new PixelBox(390, 10, 420, 30)));
    }

    [Fact]
    public void Only_the_whole_pixels_of_an_upright_rectangle_hide_what_is_under_it()
    {
        // 100.5 x 50.5 centred at (200.5, 100.5): its edges fall inside pixels, which only partly hide.
        var upright = DisplayListBuilder.InnerBox(new Vector2(100.5f, 50.5f), Matrix3x2.CreateTranslation(200.5f, 100.5f));
        // Across, 200.5 ± 50.25 gives 150.25 to 250.75, rounded inwards to 151 and 250. Down,
        // 100.5 ± 25.25 gives 75.25 to 125.75, so 76 and 125.
        Assert.Equal(new PixelBox(151, 76, 250, 125), upright);
        // Even a slight turn gives an empty box, so a rotated rectangle is taken to hide nothing.
        var turned = Matrix3x2.CreateRotation(0.1f) * Matrix3x2.CreateTranslation(200, 100);
        Assert.True(DisplayListBuilder.InnerBox(new Vector2(100, 50), turned).IsEmpty);
    }
}
