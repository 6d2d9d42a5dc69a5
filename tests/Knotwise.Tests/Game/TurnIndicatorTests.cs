using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>
/// Whose turn it is must read without telling colours apart: besides the glow in the player's
/// colour, a pointer shape stands at the name of the player to move, and only there.
/// </summary>
public class TurnIndicatorTests
{
    // A shape that is not text, against what is around it (WCAG's non-text contrast).
    private const double NeededContrast = 3;

    public static TheoryData<int> AllThemes => new() { 1, 2, 3, 4, 5, 6 };

    private static bool Shown(Image image) =>
        image.GameObject.ActiveInHierarchy && image.Enabled && image.Sprite is not null && image.Color.A >= 0.9f;

    private static bool Overlap(float centreA, float sizeA, float centreB, float sizeB) =>
        Math.Abs(centreA - centreB) < (sizeA + sizeB) / 2;

    /// <summary>The pointer is a figure, not a block: a part of its box is covered, a part is clear.</summary>
    private static void AssertAShape(Image pointer)
    {
        var sprite = pointer.Sprite!;
        Assert.True(sprite.IsPicture, $"the pointer shows {sprite.Name}, not its picture");
        var pixels = sprite.Pixels!;
        var covered = 0;
        for (var p = 3; p < pixels.Length; p += 4)
        {
            covered += pixels[p] >= 128 ? 1 : 0;
        }
        var share = covered / (double)(sprite.Width * sprite.Height);
        Assert.InRange(share, 0.2, 0.8);
    }

    private static void AssertBesideName(Image pointer, Text name)
    {
        var p = pointer.Transform;
        var n = name.Transform;
        Assert.True(Overlap(p.WorldCenter.Y, p.RectSize.Y, n.WorldCenter.Y, n.RectSize.Y), $"{p.GameObject.Name} is not at the height of {n.GameObject.Name}");
        // On the name's own half of the screen, before its letters.
        Assert.Equal(Math.Sign(n.WorldCenter.X), Math.Sign(p.WorldCenter.X));
        Assert.InRange(p.WorldCenter.X, n.WorldCenter.X - n.RectSize.X / 2, n.WorldCenter.X - 100);
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void APointerStandsAtTheNameOfThePlayerToMoveAndOnlyThere(int theme)
    {
        var store = new KeyValueStore();
        store.SetInt("ThemeNo", theme);
        // Two players on 5 x 5, so each tap passes the turn at once.
        using var host = TestHost.Game(3, store);
        var themes = host.Engine.FindObjectOfType<Themes>()!;
        var one = MarkColourVisionTests.FindPointer(host.Screen.Player1Turn);
        var two = MarkColourVisionTests.FindPointer(host.Screen.Player2Turn);
        Assert.True(one is not null && two is not null, "the turn glows carry no pointer");
        AssertAShape(one);
        AssertAShape(two);
        AssertBesideName(one, themes.Player1Name);
        AssertBesideName(two, themes.Player2Name);

        Assert.True(Shown(one) && !Shown(two), "player 1 moves first");
        var (worst, _) = ThemeContrastTests.Contrast(theme, one.Color, one.Transform);
        Assert.True(worst >= NeededContrast, $"theme {theme}: player 1's pointer is {worst:0.00} : 1 on the background");

        host.TapCell(12);
        host.Frames(2);
        Assert.Equal(GridCellScript.CellStates.X, host.Cell(12));
        Assert.True(Shown(two) && !Shown(one), "player 2 to move");
        (worst, _) = ThemeContrastTests.Contrast(theme, two.Color, two.Transform);
        Assert.True(worst >= NeededContrast, $"theme {theme}: player 2's pointer is {worst:0.00} : 1 on the background");

        host.TapCell(0);
        host.Frames(2);
        Assert.Equal(GridCellScript.CellStates.O, host.Cell(0));
        Assert.True(Shown(one) && !Shown(two), "player 1 to move again");
    }
}
