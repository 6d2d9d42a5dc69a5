using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Knotwise.Tests.Game;

/// <summary>
/// X and O, and the two players' badges, must stay apart for players with a colour-vision
/// deficiency: at least 20 CIEDE2000 between the two, in every theme, for normal vision and
/// under a protanopia, deuteranopia and tritanopia simulation of the colours the game draws.
/// </summary>
public class MarkColourVisionTests(ITestOutputHelper output)
{
    private const double Needed = 20;

    public static TheoryData<int> AllThemes => new() { 1, 2, 3, 4, 5, 6 };

    // Sharma, Wu & Dalal (2005), Table 1: pairs that exercise the blue rotation term, a grey, the
    // hue wrap at 0 and 180 degrees, large differences and a near-black pair.
    [Theory]
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669)]
    [InlineData(50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792)]
    [InlineData(50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195)]
    [InlineData(50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045)]
    [InlineData(50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void TheColourDifferenceMatchesThePublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColourVision.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void TheSimulationsConfuseTheColoursEachDeficiencyIsKnownFor()
    {
        // Red and green are the classic pair lost to protanopes and deuteranopes but not to
        // tritanopes; blue and green lose much more for tritanopes than for the others.
        (double, double, double) red = (0.8, 0.2, 0.1), green = (0.35, 0.55, 0.1);
        (double, double, double) blue = (0.2, 0.45, 0.85), teal = (0.25, 0.6, 0.45);
        var normal = ColourVision.DeltaE2000(red, green, Vision.Normal);
        Assert.True(ColourVision.DeltaE2000(red, green, Vision.Protanopia) < normal / 2);
        Assert.True(ColourVision.DeltaE2000(red, green, Vision.Deuteranopia) < normal / 2);
        Assert.True(ColourVision.DeltaE2000(red, green, Vision.Tritanopia) > normal / 2);
        var blueTeal = ColourVision.DeltaE2000(blue, teal, Vision.Tritanopia);
        Assert.True(blueTeal < ColourVision.DeltaE2000(blue, teal, Vision.Deuteranopia) / 2);
        Assert.True(blueTeal < ColourVision.DeltaE2000(blue, teal, Vision.Normal) / 2);
        // Every simulation keeps greys grey: white stays white.
        foreach (var vision in ColourVision.All)
        {
            Assert.True(ColourVision.DeltaE2000((1.0, 1.0, 1.0), (1.0, 1.0, 1.0), vision) < 1e-9);
            Assert.True(ColourVision.DeltaE2000((0.5, 0.5, 0.5), (0.5, 0.5, 0.5), Vision.Normal) < 1e-9);
            var grey = ColourVision.Simulate((0.2, 0.2, 0.2), vision);
            Assert.Equal(0.2, grey.R, 2);
            Assert.Equal(0.2, grey.G, 2);
            Assert.Equal(0.2, grey.B, 2);
        }
    }

    [Fact]
    public void AStrokesColourIsItsMainPaintNotItsEdgesOrCasing()
    {
        // A red bar with a white casing around it and a soft pink edge outside: the stroke is red.
        const int size = 40;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = (y * size + x) * 4;
                var d = Math.Max(Math.Abs(x - 20), Math.Abs(y - 20));
                (byte r, byte g, byte b, byte a) = d switch
                {
                    < 10 => ((byte)(200 + x % 3), (byte)20, (byte)30, (byte)255),
                    < 13 => ((byte)255, (byte)255, (byte)255, (byte)255),
                    < 17 => ((byte)255, (byte)150, (byte)180, (byte)60),
                    _ => ((byte)0, (byte)0, (byte)0, (byte)0),
                };
                rgba[p] = r;
                rgba[p + 1] = g;
                rgba[p + 2] = b;
                rgba[p + 3] = a;
            }
        }
        var colour = StrokeColour(rgba, Color.White);
        Assert.Equal(201 / 255.0, colour.R, 2);
        Assert.Equal(20 / 255.0, colour.G, 2);
        Assert.Equal(30 / 255.0, colour.B, 2);
        // The tint the image is drawn with multiplies the texture.
        var tinted = StrokeColour(rgba, new Color(0.5f, 1, 1));
        Assert.Equal(201 / 255.0 * 0.5, tinted.R, 2);
    }

    /// <summary>
    /// The colour a player reads a mark by: the paint that covers most of its body. Pixels under
    /// half opacity (soft edges, a neon haze) are left out; the most common colour of the rest
    /// (in bins 16 levels wide) is found, and the pixels within one bin of it are averaged in
    /// linear light. A casing, an outline or a highlight that both marks share is left out, so
    /// it cannot make two marks look apart when their paint is not. The image's tint multiplies
    /// the texture, as the renderer draws it.
    /// </summary>
    internal static (double R, double G, double B) StrokeColour(byte[] rgba, Color tint)
    {
        var counts = new double[16 * 16 * 16];
        for (var p = 0; p < rgba.Length; p += 4)
        {
            if (rgba[p + 3] >= 128)
            {
                counts[(rgba[p] >> 4) * 256 + (rgba[p + 1] >> 4) * 16 + (rgba[p + 2] >> 4)] += rgba[p + 3];
            }
        }
        var mode = Array.IndexOf(counts, counts.Max());
        Assert.True(counts[mode] > 0, "the picture has no opaque pixel");
        int mr = mode / 256, mg = mode / 16 % 16, mb = mode % 16;
        double r = 0, g = 0, b = 0, weight = 0;
        for (var p = 0; p < rgba.Length; p += 4)
        {
            if (rgba[p + 3] >= 128 && Math.Abs((rgba[p] >> 4) - mr) <= 1 && Math.Abs((rgba[p + 1] >> 4) - mg) <= 1 && Math.Abs((rgba[p + 2] >> 4) - mb) <= 1)
            {
                var a = rgba[p + 3];
                r += a * ColourVision.ToLinear(rgba[p] / 255.0);
                g += a * ColourVision.ToLinear(rgba[p + 1] / 255.0);
                b += a * ColourVision.ToLinear(rgba[p + 2] / 255.0);
                weight += a;
            }
        }
        return (ColourVision.ToSrgb(r / weight) * tint.R, ColourVision.ToSrgb(g / weight) * tint.G, ColourVision.ToSrgb(b / weight) * tint.B);
    }

    /// <summary>What an image draws, as the colour its player reads it by.</summary>
    private static (double R, double G, double B) Drawn(Image image)
    {
        var sprite = image.Sprite ?? throw new Xunit.Sdk.XunitException($"{image.GameObject.Name} shows no sprite");
        Assert.True(sprite.IsPicture, $"{image.GameObject.Name} shows the shape {sprite.Name}, not a shipped picture");
        return StrokeColour(sprite.Pixels!, image.Color);
    }

    /// <summary>The pointer shape that shows and hides with a turn glow.</summary>
    internal static Image? FindPointer(GameObject turn)
    {
        for (var i = 0; i < turn.Transform.ChildCount; i++)
        {
            var child = turn.Transform.GetChild(i).GameObject;
            if (child.Name == "TurnPointer" && child.GetComponent<Image>() is { } image)
            {
                return image;
            }
        }
        return null;
    }

    private static string Hex((double R, double G, double B) c) =>
        $"#{(int)Math.Round(c.R * 255):X2}{(int)Math.Round(c.G * 255):X2}{(int)Math.Round(c.B * 255):X2}";

    /// <summary>Checks one pair in every vision; gives the smallest difference and the vision it is in.</summary>
    private (double Least, Vision In) Check(List<string> faults, int theme, string what, Image one, Image two)
    {
        var a = Drawn(one);
        var b = Drawn(two);
        var least = (double.MaxValue, Vision.Normal);
        var line = $"theme {theme} {what}: {Hex(a)} vs {Hex(b)}";
        foreach (var vision in ColourVision.All)
        {
            var d = ColourVision.DeltaE2000(a, b, vision);
            line += $"  {vision} {d:0.0}";
            if (d < least.Item1)
            {
                least = (d, vision);
            }
            if (d < Needed)
            {
                faults.Add($"theme {theme}: {what} ({one.Sprite!.Name} {Hex(a)} and {two.Sprite!.Name} {Hex(b)}) are only {d:0.0} apart (CIEDE2000) under {vision}");
            }
        }
        output.WriteLine(line);
        return least;
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void XAndOAndThePlayersBadgesStayApartForEveryEye(int theme)
    {
        var faults = new List<string>();
        foreach (var grid in new[] { 1, 4 })
        {
            var store = new KeyValueStore();
            store.SetInt("ThemeNo", theme);
            using var host = TestHost.Game(grid, store);
            var themes = host.Engine.FindObjectOfType<Themes>()!;
            Assert.Equal("bg_" + theme, themes.Background.Sprite!.Name);

            // A cell's marks: child 0 is its O, child 1 its X.
            foreach (var cell in host.Board.Cells)
            {
                var o = cell.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
                var x = cell.Transform.GetChild(1).GameObject.GetComponent<Image>()!;
                Assert.Equal("X" + theme, x.Sprite!.Name);
                Assert.Equal("O" + theme, o.Sprite!.Name);
            }
            var first = host.Board.Cells[0].Transform;
            Check(faults, theme, $"the marks in a cell of grid {grid}", first.GetChild(1).GameObject.GetComponent<Image>()!, first.GetChild(0).GameObject.GetComponent<Image>()!);
        }
        {
            var store = new KeyValueStore();
            store.SetInt("ThemeNo", theme);
            using var host = TestHost.Game(1, store);
            var toggles = host.Engine.FindObjectOfType<PlayerToggleView>()!;
            Check(faults, theme, "the players' badges", toggles.Player1Badge!, toggles.Player2Badge!);
            // The turn glows and pointers wear the colours of the players' names.
            Check(faults, theme, "the turn glows", host.Screen.Player1Turn.GetComponent<Image>()!, host.Screen.Player2Turn.GetComponent<Image>()!);
            if (FindPointer(host.Screen.Player1Turn) is { } one && FindPointer(host.Screen.Player2Turn) is { } two)
            {
                Check(faults, theme, "the turn pointers", one, two);
            }
            else
            {
                faults.Add($"theme {theme}: a turn glow has no pointer");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
