using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>
/// Coloured words and badges drawn straight on a theme's background must read on it: at least
/// 4.5 : 1 (WCAG relative luminance) against every part of the background under them.
/// </summary>
public class ThemeContrastTests
{
    private const double Needed = 4.5;

    public static TheoryData<int> AllThemes => new() { 1, 2, 3, 4, 5, 6 };

    private static readonly Dictionary<int, StbImageSharp.ImageResult> Backgrounds = new();

    private static StbImageSharp.ImageResult Background(int theme)
    {
        lock (Backgrounds)
        {
            if (!Backgrounds.TryGetValue(theme, out var image))
            {
                image = Resources.DecodeFile(Path.Combine(Resources.DefaultFolder, "Sprites", $"bg_{theme}.png"));
                Backgrounds[theme] = image;
            }
            return image;
        }
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Luminance(double r, double g, double b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    // Text strokes at these sizes are 5 to 8 canvas px wide: a star smaller than that hides no
    // letter, a band of haze or a ruled line under the word does. So the background is judged in
    // 8 x 8 blocks, by each block's mean luminance.
    private const int Block = 8;

    /// <summary>The lowest (darkest or lightest block) and the mean contrast of a colour against the background under an object.</summary>
    internal static (double Worst, double Mean) Contrast(int theme, Color color, RectTransform where)
    {
        var image = Background(theme);
        // The background fills the 1080 x 1920 canvas; canvas y runs up from the centre.
        var sx = image.Width / RectTransform.CanvasSize.X;
        var sy = image.Height / RectTransform.CanvasSize.Y;
        var centre = where.WorldCenter;
        var size = where.RectSize;
        var x0 = Math.Max(0, (int)((centre.X - size.X / 2 + RectTransform.CanvasSize.X / 2) * sx));
        var x1 = Math.Min(image.Width, (int)((centre.X + size.X / 2 + RectTransform.CanvasSize.X / 2) * sx));
        var y0 = Math.Max(0, (int)((RectTransform.CanvasSize.Y / 2 - centre.Y - size.Y / 2) * sy));
        var y1 = Math.Min(image.Height, (int)((RectTransform.CanvasSize.Y / 2 - centre.Y + size.Y / 2) * sy));
        Assert.True(x1 - x0 >= Block && y1 - y0 >= Block, $"{where.GameObject.Name} is off the canvas");

        var ink = Luminance(color.R, color.G, color.B);
        double worst = double.MaxValue, sum = 0;
        var blocks = 0;
        for (var by = y0; by + Block <= y1; by += Block)
        {
            for (var bx = x0; bx + Block <= x1; bx += Block)
            {
                double lum = 0;
                for (var y = by; y < by + Block; y++)
                {
                    for (var x = bx; x < bx + Block; x++)
                    {
                        var p = (y * image.Width + x) * 4;
                        lum += Luminance(image.Data[p] / 255.0, image.Data[p + 1] / 255.0, image.Data[p + 2] / 255.0);
                    }
                }
                var ratio = Ratio(ink, lum / (Block * Block));
                worst = Math.Min(worst, ratio);
                sum += ratio;
                blocks++;
            }
        }
        return (worst, sum / blocks);
    }

    private static void Check(List<string> faults, int theme, string what, Color color, RectTransform where)
    {
        var (worst, mean) = Contrast(theme, color, where);
        if (worst < Needed)
        {
            faults.Add($"theme {theme}: {what} ({color.R * 255:0}, {color.G * 255:0}, {color.B * 255:0}) is {worst:0.00} : 1 on the worst part of the background under it (mean {mean:0.00})");
        }
    }

    [Theory]
    [MemberData(nameof(AllThemes))]
    public void TheGameScreensLabelsAndBadgesReadOnTheBackground(int theme)
    {
        var store = new KeyValueStore();
        store.SetInt("ThemeNo", theme);
        using var host = TestHost.Game(1, store);
        var themes = host.Engine.FindObjectOfType<Themes>()!;
        Assert.Equal("bg_" + theme, themes.Background.Sprite!.Name);

        var faults = new List<string>();
        Check(faults, theme, "the one-player mode label", themes.VsComputerTitle.Color, themes.VsComputerTitle.Transform);
        Check(faults, theme, "the two-player mode label", themes.TwoPlayersTitle.Color, themes.TwoPlayersTitle.Transform);
        Check(faults, theme, "player 1's name", themes.Player1Name.Color, themes.Player1Name.Transform);
        Check(faults, theme, "player 2's name", themes.Player2Name.Color, themes.Player2Name.Transform);
        // The badges: the turn glow round each player's panel, the only part of it on the background.
        var xGlow = host.Screen.Player1Turn.GetComponent<Image>()!;
        var oGlow = host.Screen.Player2Turn.GetComponent<Image>()!;
        Check(faults, theme, "player 1's badge", xGlow.Color, xGlow.Transform);
        Check(faults, theme, "player 2's badge", oGlow.Color, oGlow.Transform);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // stored theme, theme worn: as on the game screen, anything but 1 to 6 wears theme 1
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    public void TheMenuAndGameOverWearTheStoredThemeAndTheirTitlesRead(int stored, int theme)
    {
        var faults = new List<string>();
        foreach (var scene in new[] { 0, 2 })
        {
            var store = new KeyValueStore();
            store.SetInt("ThemeNo", stored);
            using var host = new TestHost(store, scene: scene);
            host.Frames(2);
            var background = host.Find("Background").GetComponent<Image>()!;
            Assert.Equal("bg_" + theme, background.Sprite!.Name);
            var title = host.Find("Title").GetComponent<Text>()!;
            Check(faults, theme, $"scene {scene}'s title", title.Color, title.Transform);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
