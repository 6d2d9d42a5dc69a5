using System.Numerics;
using Knotwise.Platform;
using Knotwise.Scenes;
using Knotwise.Tests.Screens;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// The menu, its settings drawer, the exit panel, the information panel, a 3 x 3 game and the
/// game-over screen, in the real window in all six themes, read as a player reads them. Every text must reach 4.5 : 1
/// against the pixels behind it (3 : 1 for large text), the tiles of an empty board 3 : 1
/// against what is around them (WCAG relative luminance), and every control's words must keep
/// the label margin inside it. Where each text, control and tile is, and in what colour, comes
/// from the same screen built headlessly; the pixels come from screenshots of the window.
/// </summary>
public class ScreenReadingTests
{
    private const double TextNeeded = 4.5;
    private const double LargeTextNeeded = 3;
    private const double OutlineNeeded = 3;
    // WCAG's large text is 18 pt, 24 px. The default window shows the canvas at half size, and a
    // player may make it smaller still: only 72 canvas units and up (36 px) count as large here.
    private const float LargeFontSize = 72;
    private const int WindowWidth = 540, WindowHeight = 960;
    private const float Scale = WindowWidth / 1080f;

    /// <summary>A text the player must read: where, in what colour, and the control it labels, if any.</summary>
    private sealed record TextTarget(string Name, Box Label, (byte R, byte G, byte B) Ink, bool Large, Box? Control, (byte R, byte G, byte B)? Outline);

    /// <summary>An empty tile of the board, whose edge must stand out.</summary>
    private sealed record TileTarget(string Name, Box Tile);

    private sealed record ScreenTargets(string Screen, List<TextTarget> Texts, List<TileTarget> Tiles, Dictionary<string, Vector2> Points);

    /// <summary>A box of window pixels, x0 and y0 inside, x1 and y1 just outside.</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public static Box Of(RectTransform t)
        {
            var c = t.WorldCenter;
            var half = t.RectSize / 2;
            return new Box(
                (int)MathF.Floor(WindowWidth / 2f + (c.X - half.X) * Scale), (int)MathF.Floor(WindowHeight / 2f - (c.Y + half.Y) * Scale),
                (int)MathF.Ceiling(WindowWidth / 2f + (c.X + half.X) * Scale), (int)MathF.Ceiling(WindowHeight / 2f - (c.Y - half.Y) * Scale));
        }

        public Box Grown(int by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

        public Box Clipped => new(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(WindowWidth, X1), Math.Min(WindowHeight, Y1));
    }

    [SkippableFact]
    public void EveryTextAndTileReadsAndEveryControlKeepsItsLabelMarginInEveryTheme()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        // The headless twins first, one engine at a time in this process; then the windows, a
        // few side by side, each on a screen of its own.
        var targets = Enumerable.Range(1, 6).Select(Targets).ToArray();
        var byTheme = new List<string>[targets.Length];
        Parallel.For(0, targets.Length, new ParallelOptions { MaxDegreeOfParallelism = 3 },
            i => byTheme[i] = ReadInWindow(i + 1, targets[i]).Select(f => $"theme {i + 1}: {f}").ToList());
        var faults = byTheme.SelectMany(f => f).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static KeyValueStore Store(int theme)
    {
        var store = TestHost.PastLaunch();
        store.SetInt("ThemeNo", theme);
        store.SetInt("GridNo", 1);
        return store;
    }

    /// <summary>The six screens of one theme as the headless game lays them out.</summary>
    private static ScreenTargets[] Targets(int theme)
    {
        var screens = new List<ScreenTargets>();
        ScreenTargets info;
        using (var menu = new TestHost(Store(theme), scene: 0))
        {
            menu.Frames(3);
            var home = menu.Find("HomePanel");
            var points = new Dictionary<string, Vector2>
            {
                ["Settings"] = menu.Find("Settings").Transform.WorldCenter,
                ["Play"] = menu.Find("Play").Transform.WorldCenter,
            };
            screens.Add(Collect("menu", menu, [home, menu.Find("Title")], points));
            menu.Tap(menu.Find("Settings"));
            menu.Advance(1);
            screens.Add(Collect("settings drawer", menu, [menu.Find("SettingsDrawer")], points));
            menu.Tap(menu.Find("Settings"));
            menu.Advance(1);
            menu.Press(Keys.Back);
            menu.Frames(2);
            var exit = menu.Find("ExitPanel");
            Assert.True(exit.ActiveInHierarchy, "the back key did not open the plain exit panel");
            screens.Add(Collect("exit panel", menu, [exit, menu.Find("ExitPanelClose")], points));
            menu.Press(Keys.Back);
            menu.Frames(2);
            menu.Press(Keys.F1);
            menu.Frames(2);
            Assert.True(menu.Find("InfoPanel").ActiveInHierarchy, "F1 did not open the information panel");
            info = Collect("information panel", menu, [menu.Find("InfoPanel")], points);
        }
        using (var game = TestHost.Game(1, Store(theme)))
        {
            game.TapTag("btn_PLAY");
            game.Frames(3);
            var points = new Dictionary<string, Vector2> { ["TwoPlayers"] = game.Engine.FindWithTag("btn_PLAY")!.Transform.WorldCenter };
            for (var i = 0; i < 9; i++)
            {
                points["Cell" + i] = game.Board.Cells[i].Transform.WorldCenter;
            }
            var tiles = game.Board.Cells.Select(c => new TileTarget(c.GameObject.Name, Box.Of(c.Transform))).ToList();
            var screen = Collect("3 x 3 game", game, [game.Find("Canvas")], points);
            screens.Add(screen with { Tiles = tiles });
        }
        using (var over = new TestHost(Store(theme), scene: 2))
        {
            over.Frames(3);
            screens.Add(Collect("game-over screen", over, [over.Find("Canvas")], []));
        }
        screens.Add(info);
        return screens.ToArray();
    }

    private static ScreenTargets Collect(string name, TestHost host, GameObject[] roots, Dictionary<string, Vector2> points)
    {
        var controls = ControlLabelTests.Controls(host).ToHashSet();
        var texts = new List<TextTarget>();
        foreach (var root in roots)
        {
            var found = new List<Text>();
            root.GetComponentsInChildren(found);
            foreach (var text in found)
            {
                // The catalogue's games fill the list in their own time, and the window's and
                // the headless game's catalogues may differ: its heading is read, its entries not.
                if (text.Content.Trim().Length == 0 || text.Color.A < 1 || Under(text.GameObject, "Content") || text.GameObject.Name == "Loading")
                {
                    continue;
                }
                var parent = text.GameObject.Parent;
                var control = parent is not null && controls.Contains(parent) ? Box.Of(parent.Transform) : (Box?)null;
                var c = text.Color;
                var outline = text.GetComponent<Outline>() is { IsActiveAndEnabled: true, EffectColor: var o } && o.A >= 1 ? (ToByte(o.R), ToByte(o.G), ToByte(o.B)) : ((byte, byte, byte)?)null;
                texts.Add(new TextTarget($"{name}: {Describe(text)}", Box.Of(text.Transform), (ToByte(c.R), ToByte(c.G), ToByte(c.B)), text.FontSize >= LargeFontSize, control, outline));
            }
        }
        return new ScreenTargets(name, texts, [], points);
    }

    private static bool Under(GameObject o, string name)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    private static string Describe(Text text) =>
        text.GameObject.Name == "Caption" && text.GameObject.Parent is { } control ? $"{control.Name} \"{text.Content}\"" : $"{text.GameObject.Name} \"{text.Content}\"";

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    /// <summary>Plays through the six screens in the window and reads each against its targets.</summary>
    private static List<string> ReadInWindow(int theme, ScreenTargets[] screens)
    {
        var faults = new List<string>();
        using var session = DesktopSession.Start(new() { PastStartup = true }, "--theme", theme.ToString(), "--grid", "1", "--no-ads");
        var shots = Path.Combine(Path.GetTempPath(), $"knotwise-reading-{Environment.ProcessId}-theme-{theme}");
        Directory.CreateDirectory(shots);
        var step = 0;
        void Read(ScreenTargets screen) => faults.AddRange(Check(screen, Settled(session, screen, Path.Combine(shots, $"{step++}.png"))));

        var (menu, drawer, exit, game, over, info) = (screens[0], screens[1], screens[2], screens[3], screens[4], screens[5]);
        Read(menu);
        session.Click(menu.Points["Settings"].X, menu.Points["Settings"].Y);
        Read(drawer);
        session.Click(menu.Points["Settings"].X, menu.Points["Settings"].Y);
        Settled(session, menu, Path.Combine(shots, $"{step++}.png"));
        session.Keys("Escape");
        Read(exit);
        session.Keys("Escape");
        Settled(session, menu, Path.Combine(shots, $"{step++}.png"));
        session.Keys("F1");
        Read(info);
        session.Keys("Escape");
        Settled(session, menu, Path.Combine(shots, $"{step++}.png"));
        session.Click(menu.Points["Play"].X, menu.Points["Play"].Y);
        var twoPlayers = game.Points["TwoPlayers"];
        // The game screen takes a moment to come up; the press counts once its title is there.
        Settled(session, game with { Texts = game.Texts.Where(t => t.Name.Contains("Title", StringComparison.Ordinal)).ToList() }, Path.Combine(shots, $"{step++}.png"));
        session.Click(twoPlayers.X, twoPlayers.Y);
        Read(game);
        // X takes the top row; the game-over screen follows the winning line.
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            var at = game.Points["Cell" + cell];
            session.Click(at.X, at.Y);
        }
        Read(over);
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
        if (faults.Count > 0)
        {
            faults.Add($"(screenshots in {shots})");
        }
        return faults;
    }

    /// <summary>
    /// The window's picture once every target text shows in its colour and two pictures in a row
    /// are the same; after the time limit, the last picture, whatever it shows.
    /// </summary>
    private static Screenshot Settled(DesktopSession session, ScreenTargets screen, string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Screenshot? before = null;
        while (true)
        {
            var picture = new Screenshot(session.Screenshot(path));
            var ready = picture.Width == WindowWidth && picture.Height == WindowHeight
                && screen.Texts.All(t => InkPixels(picture, t).Count >= MinInk)
                && before is not null && picture.SameAs(before);
            if (ready || DateTime.UtcNow > deadline)
            {
                return picture;
            }
            before = picture;
            Thread.Sleep(150);
        }
    }

    private const int MinInk = 6;
    // How near a pixel must be to a text's colour to count as its ink (of 441 for black to white).
    private const double InkDistance = 40;

    private static double Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>Where the text's box may show its glyphs: inside its control, or a little past its own box.</summary>
    private static Box SearchBox(TextTarget t) => (t.Control is { } control ? control : t.Label.Grown(3)).Clipped;

    // The button art's corners keep a radius of 64 canvas units, less on a plate too low for two.
    private const float PlateRadius = 64;

    /// <summary>
    /// Whether a pixel lies on a control's plate, two pixels clear of its rounded edge: what shows
    /// past the edge is the screen behind, which may happen to be the colour of the words.
    /// </summary>
    private static bool OnPlate(Box plate, int x, int y)
    {
        var r = MathF.Min(PlateRadius * Scale, (plate.Y1 - plate.Y0) / 2f);
        var cx = Math.Clamp(x + 0.5f, plate.X0 + r, plate.X1 - r);
        var cy = Math.Clamp(y + 0.5f, plate.Y0 + r, plate.Y1 - r);
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        return dx * dx + dy * dy <= (r - 2) * (r - 2);
    }

    private static List<(int X, int Y)> InkPixels(Screenshot picture, TextTarget t)
    {
        var box = SearchBox(t);
        var ink = new List<(int, int)>();
        if (picture.Width != WindowWidth || picture.Height != WindowHeight)
        {
            return ink;
        }
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (t.Control is { } plate && !OnPlate(plate, x, y))
                {
                    continue;
                }
                if (Distance(picture[x, y], t.Ink) <= InkDistance)
                {
                    ink.Add((x, y));
                }
            }
        }
        return ink;
    }

    private static IEnumerable<string> Check(ScreenTargets screen, Screenshot picture)
    {
        foreach (var t in screen.Texts)
        {
            var ink = InkPixels(picture, t);
            if (ink.Count < MinInk)
            {
                yield return $"{t.Name} does not show in its colour {t.Ink}";
                continue;
            }
            var glyphs = new Box(ink.Min(p => p.X), ink.Min(p => p.Y), ink.Max(p => p.X) + 1, ink.Max(p => p.Y) + 1);
            var ratio = Behind(picture, glyphs, t.Ink, [t.Ink]);
            if (t.Outline is { } outline)
            {
                // Outlined words read by their fill against the outline, or by the outline against the screen beyond it.
                ratio = Math.Max(ratio, Behind(picture, glyphs, outline, [t.Ink, outline]));
            }
            var needed = t.Large ? LargeTextNeeded : TextNeeded;
            if (ratio < needed)
            {
                yield return $"{t.Name} reads at {ratio:0.00} : 1 against what is behind it, under {needed} : 1";
            }
            if (t.Control is { } control)
            {
                var margin = SceneKit.LabelMargin * Scale;
                var left = glyphs.X0 - control.X0;
                var right = control.X1 - glyphs.X1;
                // A pixel of rounding either way.
                if (Math.Min(left, right) < margin - 1)
                {
                    yield return $"{t.Name}'s words come {left} and {right} px from its control's sides, inside the {margin} px margin";
                }
            }
        }
        foreach (var tile in screen.Tiles)
        {
            var ratio = TileEdge(picture, tile.Tile);
            if (ratio < OutlineNeeded)
            {
                yield return $"{screen.Screen}: {tile.Name}'s edge stands out at {ratio:0.00} : 1 from what is around it, under {OutlineNeeded} : 1";
            }
        }
    }

    /// <summary>
    /// A colour of the words against the pixels behind them: those around and between the glyphs
    /// that are nothing like the words' own colours, and not next to a pixel that is (the glyphs'
    /// soft edges). The worst tenth of them decides, so a dark band or a bright star under a word counts.
    /// </summary>
    private static double Behind(Screenshot picture, Box glyphs, (byte R, byte G, byte B) colour, (byte R, byte G, byte B)[] own)
    {
        var area = glyphs.Grown(3).Clipped;
        var farthest = 0.0;
        for (var y = area.Y0; y < area.Y1; y++)
        {
            for (var x = area.X0; x < area.X1; x++)
            {
                farthest = Math.Max(farthest, Distance(picture[x, y], own[0]));
            }
        }
        bool Far(int x, int y) => x < 0 || y < 0 || x >= picture.Width || y >= picture.Height || own.All(c => Distance(picture[x, y], c) > farthest * 0.5);
        var ink = Screenshot.RelativeLuminance(colour.R, colour.G, colour.B);
        var ratios = new List<double>();
        for (var y = area.Y0; y < area.Y1; y++)
        {
            for (var x = area.X0; x < area.X1; x++)
            {
                var clear = true;
                for (var dy = -1; dy <= 1 && clear; dy++)
                {
                    for (var dx = -1; dx <= 1 && clear; dx++)
                    {
                        clear = Far(x + dx, y + dy);
                    }
                }
                if (clear)
                {
                    ratios.Add(Screenshot.Contrast(ink, picture.Luminance(x, y)));
                }
            }
        }
        if (ratios.Count == 0)
        {
            return 1;
        }
        ratios.Sort();
        return ratios[ratios.Count / 10];
    }

    /// <summary>
    /// How a tile's edge stands out from the pixels just outside it: along the middle half of each
    /// side, the ring a few pixels in against the gap a few pixels out; the weakest side decides.
    /// </summary>
    private static double TileEdge(Screenshot picture, Box tile)
    {
        // The art's edge is 8 of its 256 pixels wide, 6 pixels in from its border.
        var inset = (int)MathF.Round((tile.X1 - tile.X0) * 10f / 256f);
        const int outside = 3;
        var worst = double.MaxValue;
        var quarterW = (tile.X1 - tile.X0) / 4;
        var quarterH = (tile.Y1 - tile.Y0) / 4;
        double Side(IEnumerable<((int X, int Y) Edge, (int X, int Y) Out)> pairs)
        {
            var ratios = pairs.Select(p => Screenshot.Contrast(picture.Luminance(p.Edge.X, p.Edge.Y), picture.Luminance(p.Out.X, p.Out.Y))).OrderBy(r => r).ToList();
            return ratios[ratios.Count / 10];
        }
        worst = Math.Min(worst, Side(Enumerable.Range(tile.X0 + quarterW, 2 * quarterW).Select(x => ((x, tile.Y0 + inset), (x, tile.Y0 - outside)))));
        worst = Math.Min(worst, Side(Enumerable.Range(tile.X0 + quarterW, 2 * quarterW).Select(x => ((x, tile.Y1 - 1 - inset), (x, tile.Y1 - 1 + outside)))));
        worst = Math.Min(worst, Side(Enumerable.Range(tile.Y0 + quarterH, 2 * quarterH).Select(y => ((tile.X0 + inset, y), (tile.X0 - outside, y)))));
        worst = Math.Min(worst, Side(Enumerable.Range(tile.Y0 + quarterH, 2 * quarterH).Select(y => ((tile.X1 - 1 - inset, y), (tile.X1 - 1 + outside, y)))));
        return worst;
    }
}
