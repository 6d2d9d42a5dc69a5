/*
 * Checks that the theme number in the store decides how the game screen looks: sprites, tints,
 * outlines and label colours. Start writes ThemeNo into a store before the game is built from it,
 * and the tests then read the finished scene through the Themes component and the board's cells.
 * One test instead changes the store under a running game and calls ChangeTheme itself. The last
 * one leaves the themes aside and checks how sprites are loaded by name.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

public class ThemeTests
{
    private static Themes ThemesOf(TestHost host) => host.Engine.FindObjectOfType<Themes>()!;

    private static bool OutlineOn(Component c) => c.GetComponent<Outline>()!.Enabled;

    /// <summary>
    /// The theme goes into the store before the game exists, because the assertions read the look
    /// the game gives itself while starting.
    /// </summary>
    private static TestHost Start(int theme, int grid)
    {
        var store = new KeyValueStore();
        store.SetInt("ThemeNo", theme);
        return TestHost.Game(grid, store);
    }

    /// <summary>
    /// Stored and applied theme differ only in the last two rows: 0 and 7 lie outside 1 to 6 and
    /// must give theme 1's look, so a stored 7 expects bg_1, X1 and O1. A null label outline makes
    /// the test fall back to the scene's own colour.
    /// </summary>
    public static TheoryData<int, int, bool, bool, Color, Color?, Color, Color> Table => new()
    {
        // stored theme, applied theme, image outlines, label outlines, label text, label outline, X wins, O wins
        { 1, 1, true, true, Color.White, Color.FromBytes(255, 0, 108), Color.FromBytes(255, 110, 170), Color.FromBytes(0, 252, 255) },
        { 2, 2, false, true, Color.FromBytes(255, 0, 0), Color.White, new Color(1, 0, 0), Color.FromBytes(24, 138, 255) },
        { 3, 3, false, false, Color.FromBytes(184, 22, 38), null, Color.FromBytes(184, 22, 38), Color.FromBytes(28, 60, 176) },
        { 4, 4, false, false, Color.White, null, Color.White, Color.FromBytes(255, 192, 64) },
        { 5, 5, false, false, Color.Black, null, Color.FromBytes(176, 36, 60), Color.FromBytes(18, 88, 128) },
        { 6, 6, false, false, Color.White, null, Color.FromBytes(255, 250, 240), Color.FromBytes(255, 158, 84) },
        { 0, 1, true, true, Color.White, Color.FromBytes(255, 0, 108), Color.FromBytes(255, 110, 170), Color.FromBytes(0, 252, 255) },
        { 7, 1, true, true, Color.White, Color.FromBytes(255, 0, 108), Color.FromBytes(255, 110, 170), Color.FromBytes(0, 252, 255) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachThemeStylesTheScreen(int stored, int applied, bool imageOutlines, bool labelOutlines, Color label, Color? labelOutline, Color xWin, Color oWin)
    {
        using var host = Start(stored, 1);
        var themes = ThemesOf(host);
        Assert.Equal("bg_" + applied, themes.Background.Sprite!.Name);
        Assert.Equal(("X" + applied, "O" + applied), (themes.Player1Mark.Sprite!.Name, themes.Player2Mark.Sprite!.Name));
        Assert.Equal(("XL" + applied, "OL" + applied, "PB" + applied), (themes.XLineAccent.Sprite!.Name, themes.OLineAccent.Sprite!.Name, themes.BoardFrame.Sprite!.Name));
        foreach (var line in new[] { themes.XLine1, themes.XLine2, themes.XLine3, themes.XLine4 })
        {
            Assert.Equal("XL" + applied, line.Sprite!.Name);
        }
        foreach (var line in new[] { themes.OLine1, themes.OLine2, themes.OLine3, themes.OLine4 })
        {
            Assert.Equal("OL" + applied, line.Sprite!.Name);
        }
        // Images and labels have separate outline columns because theme 2 outlines its labels but
        // not these images.
        foreach (var image in new Component[] { themes.Player1Mark, themes.Player2Mark, themes.XLineAccent, themes.OLineAccent, themes.BoardFrame })
        {
            Assert.Equal(imageOutlines, OutlineOn(image));
        }
        Assert.Equal((labelOutlines, labelOutlines), (OutlineOn(themes.VsComputerTitle), OutlineOn(themes.TwoPlayersTitle)));
        Assert.Equal((label, label), (themes.VsComputerTitle.Color, themes.TwoPlayersTitle.Color));
        // Themes 3 to 6 leave the outline colour of the scene.
        var expectedOutline = labelOutline ?? Color.FromBytes(255, 0, 108);
        Assert.Equal(expectedOutline, themes.VsComputerTitle.GetComponent<Outline>()!.EffectColor);
        Assert.Equal((xWin, oWin), (themes.Player1Name.Color, themes.Player2Name.Color));
        // The turn glows round the panels wear the players' colours.
        Assert.Equal((xWin, oWin), (host.Screen.Player1Turn.GetComponent<Image>()!.Color, host.Screen.Player2Turn.GetComponent<Image>()!.Color));
    }

    [Theory]
    // grid, theme, cell tint expected on every cell (null: the scene's own), outlines on the cell marks
    [InlineData(1, 3, "blue", true)]
    [InlineData(2, 3, "blue", false)]
    [InlineData(3, 3, "blue", false)]
    [InlineData(4, 3, "grey", false)]
    [InlineData(4, 1, null, false)]
    [InlineData(1, 4, null, true)]
    // Pastel and wood tint their tiles so the tiles' edges stand out from the background.
    [InlineData(1, 5, "lavender", true)]
    [InlineData(2, 6, "maple", false)]
    public void CellsOfTheActiveBoardTakeTheThemesMarks(int grid, int theme, string? tint, bool outlined)
    {
        using var host = Start(theme, grid);
        var cells = host.Board.Cells;
        // The inline data carries colour names because an attribute argument must be a constant,
        // which a Color value is not. A null tint takes the last arm and is checked below as white
        // at 0.45 alpha.
        Color? expected = tint switch
        {
            "blue" => new Color(0, 0, 1, 1),
            "grey" => new Color(0.5f, 0.5f, 0.5f, 1),
            "lavender" => Color.FromBytes(110, 96, 150),
            "maple" => new Color(1, 0.93f, 0.8f, 0.7f),
            _ => null,
        };
        foreach (var cell in cells)
        {
            var tile = cell.GetComponent<Image>()!;
            if (expected is { } c)
            {
                Assert.Equal(c, tile.Color);
            }
            else
            {
                Assert.Equal(new Color(1, 1, 1, 0.45f), tile.Color);
            }
            // The marks are found by position, child 0 for O and child 1 for X, so reordering them
            // in the scene breaks this test. Both must be styled before any cell has been played.
            var o = cell.Transform.GetChild(0).GameObject;
            var x = cell.Transform.GetChild(1).GameObject;
            Assert.Equal("O" + theme, o.GetComponent<Image>()!.Sprite!.Name);
            Assert.Equal("X" + theme, x.GetComponent<Image>()!.Sprite!.Name);
            Assert.Equal((outlined, outlined), (o.GetComponent<Outline>()!.Enabled, x.GetComponent<Outline>()!.Enabled));
        }
    }

    [Fact]
    public void AnUnknownGridStylesEverythingButTheCells()
    {
        // The game starts on a known grid because an unknown number found at the start is replaced
        // by 1 in the store, and the case under test would be gone.
        using var host = Start(4, 1);
        var themes = ThemesOf(host);
        var cellMark = host.Board.Cells[0].Transform.GetChild(1).GameObject.GetComponent<Image>()!;
        // Both sprites are emptied so the second styling can be told from the first: the cell mark
        // must stay null while the background comes back as bg_2.
        cellMark.Sprite = null;
        themes.Background.Sprite = null;
        host.Store.SetInt("GridNo", 0);
        host.Store.SetInt("ThemeNo", 2);
        themes.ChangeTheme();
        Assert.Null(cellMark.Sprite);
        Assert.Equal("bg_2", themes.Background.Sprite!.Name);
        Assert.Equal(Color.FromBytes(255, 0, 0), themes.VsComputerTitle.Color);
    }

    [Fact]
    public void AMissingSpriteLeavesTheImageEmpty()
    {
        using var host = new TestHost();
        Assert.Null(Resources.LoadSprite("no_such_sprite"));
        // This path leads out of the folder and back to X1, yet it must find nothing, although the
        // plain name loads below.
        Assert.Null(Resources.LoadSprite("../Sprites/X1"));
        var sprite = Resources.LoadSprite("X1")!;
        Assert.Equal((256, 256), (sprite.Width, sprite.Height));
        // A second load returns the same object, so code that alters a loaded sprite alters it for
        // other users of that name.
        Assert.Same(sprite, Resources.LoadSprite("X1"));
        // Four entries per pixel: 256 x 256 x 4 = 262144.
        Assert.Equal(256 * 256 * 4, sprite.Pixels!.Length);
    }
}
