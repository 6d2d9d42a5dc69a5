/*
 * Fills the more-games list with twelve games, more than one page holds, and checks where
 * everything lands. WithTwelveGames serves the catalogue and icons, opens the list in the scene
 * asked for and waits until all twelve buttons exist. BoxOf then turns objects into Box rectangles
 * in world units, which are compared with the panel, the window and the controls to keep clear of.
 * The pages are turned by taps in one test and by keys in another. TextFit, which shortens titles,
 * is also tested alone, without a scene.
 */
using System.Numerics;
using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Tests.Ads;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>The more-games panels with more games than fit: pages of buttons inside the panel, titles cut to their button.</summary>
public sealed class PanelLayoutTests
{
    private const string Pkg = "vir.erizivaveravidivez.";

    /// <summary>
    /// The phrase is 24 characters with its trailing space, so 13 copies make 312, just enough to
    /// cut 300 from.
    /// </summary>
    private static readonly string LongTitle = string.Concat(Enumerable.Repeat("The Very Long Adventure ", 13))[..300];

    /// <summary>
    /// Builds a new array with equal contents at each call, so callers may use it both to serve and
    /// to compare. Game 5 carries the long title, which puts it on the first page in scene 0 and on
    /// the second in scene 2.
    /// </summary>
    private static (string Package, string Icon, string Title)[] TwelveGames() =>
        Enumerable.Range(1, 12).Select(i => (Pkg + "game" + i, "game" + i, i == 5 ? LongTitle : "Game " + i)).ToArray();

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// The hundredth of a unit forgives float rounding, so a button flush with the panel's edge
        /// counts as inside.
        /// </summary>
        public bool Inside(Box outer) => Left >= outer.Left - 0.01f && Right <= outer.Right + 0.01f && Bottom >= outer.Bottom - 0.01f && Top <= outer.Top + 0.01f;
        /// <summary>
        /// Strict comparisons: boxes that only share an edge, such as 0 to 10 and 10 to 20, do not
        /// overlap.
        /// </summary>
        public bool Overlaps(Box other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;
        public override string ToString() => $"[{Left}, {Bottom} .. {Right}, {Top}]";
    }

    private static Box BoxOf(GameObject o)
    {
        // Takes the scale from the matrix diagonal, which holds only for objects that are not
        // rotated. A width of 200 at scale 0.5 centred on 100 gives 50 to 150. The absolute values
        // keep left below right when an object is mirrored by a negative scale.
        var world = o.Transform.WorldMatrix;
        var half = o.Transform.RectSize * new Vector2(MathF.Abs(world.M11), MathF.Abs(world.M22)) / 2;
        var centre = o.Transform.WorldCenter;
        return new Box(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    private static GameObject Under(GameObject root, string name) => TestHost.FindIn(root, name) ?? throw new InvalidOperationException("no " + name + " under " + root.Name);

    private static List<GameObject> ShownButtons(PromoFixture f)
    {
        var shown = new List<GameObject>();
        foreach (var child in f.Games.Children)
        {
            // Counts only what the current page shows. CountGames leaves out the activity test and
            // so includes the buttons of hidden pages.
            if (child.CompareTag(CrossPromotionAds.PrototypeTag) && !child.IsDestroyed && child.ActiveInHierarchy)
            {
                shown.Add(child);
            }
        }
        return shown;
    }

    private static async Task<PromoFixture> WithTwelveGames(int scene)
    {
        var f = await PromoFixture.StartAsync();
        try
        {
            Open(f, scene);
        }
        catch
        {
            // If opening fails, the caller never receives the fixture and its await using cannot
            // dispose it.
            await f.DisposeAsync();
            throw;
        }
        return f;
    }

    private static void Open(PromoFixture f, int scene)
    {
        // Everything is served before the launch, so that no request can come before its answer is
        // there.
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue(TwelveGames()));
        foreach (var game in TwelveGames())
        {
            f.Server.Serve(PromoFixture.IconAt(game.Icon), PromoFixture.Png());
        }
        if (scene == 0)
        {
            f.Launch();
            f.OpenExitPanel();
        }
        else
        {
            f.Launch(scene: 2, video: new ScriptedVideo(frames: 150), ads: new ScriptedAdClient());
        }
        // The starter games shown from the cache at first give way to the twelve when the panel is shown again.
        f.Until(() => TwelveGames().All(g => File.Exists(f.IconFile(g.Icon))));
        var panel = f.Host.Find("MoreGames");
        panel.SetActive(false);
        f.Host.Frames(1);
        panel.SetActive(true);
        // The arrow shows that paging is on, and the count that all twelve replaced the starter
        // games; either alone could be true too early.
        f.Until(() => f.Host.FindByName("NextGames")?.ActiveInHierarchy == true && CountGames(f) == 12);
    }

    private static int CountGames(PromoFixture f) => f.Games.Children.Count(c => c.CompareTag(CrossPromotionAds.PrototypeTag) && !c.IsDestroyed);

    [Theory]
    [InlineData(0, 8)]
    [InlineData(2, 4)]
    public async Task Twelve_games_fill_pages_inside_the_panel_and_the_arrows_reach_every_one(int scene, int perPage)
    {
        await using var f = await WithTwelveGames(scene);
        var panel = f.Host.Find("MoreGames");
        // A window of 1080 by 1920 units with its centre at zero.
        var window = new Box(-540, -960, 540, 960);
        var keepClear = new List<(string Name, Box Box)>();
        if (scene == 0)
        {
            var dialog = f.ExitPanel.Children.Single(c => c.Name == "Dialog");
            keepClear.Add(("QUIT", BoxOf(Under(dialog, "Quit"))));
            keepClear.Add(("PLAY ON", BoxOf(Under(dialog, "KeepPlaying"))));
            keepClear.Add(("question", BoxOf(Under(dialog, "Question"))));
            Assert.True(BoxOf(panel).Inside(BoxOf(dialog)), "the list leaves its dialog");
        }
        else
        {
            foreach (var name in new[] { "PlayAgain", "Home", "Rate", "MoreGamesVideo" })
            {
                keepClear.Add((name, BoxOf(f.Host.Find(name))));
            }
            // The banner's strip along the bottom of the window.
            keepClear.Add(("banner", new Box(-540, -960, 540, -810)));
        }
        var arrows = new[] { f.Host.Find("PreviousGames"), f.Host.Find("NextGames") };
        var seen = new List<string>();
        // Three rounds suffice for both layouts: 8 a page needs two pages, 4 a page needs three.
        // The break below ends the shorter case.
        for (var page = 0; page < 3; page++)
        {
            var buttons = ShownButtons(f);
            Assert.InRange(buttons.Count, 1, perPage);
            foreach (var b in buttons.Concat(arrows))
            {
                var box = BoxOf(b);
                Assert.True(box.Inside(BoxOf(panel)), $"{b.Name} {box} is outside its panel {BoxOf(panel)}");
                Assert.True(box.Inside(window), $"{b.Name} {box} is off the window");
                foreach (var (name, clear) in keepClear)
                {
                    Assert.False(box.Overlaps(clear), $"{b.Name} {box} overlaps {name} {clear}");
                }
            }
            // Pairs each button only with those after it, so each pair is tested once and none
            // with itself.
            foreach (var (a, b) in buttons.SelectMany((a, i) => buttons.Skip(i + 1).Select(b => (a, b))))
            {
                Assert.False(BoxOf(a).Overlaps(BoxOf(b)), "two game buttons overlap");
            }
            seen.AddRange(f.Titles());
            // Tapped after the last page too, before the break, so the loop ends back on page one.
            // The checks below depend on that.
            f.Host.Tap(f.Host.Find("NextGames"));
            f.Host.Frames(1);
            if (seen.Count == 12)
            {
                break;
            }
        }
        var expected = TwelveGames().Select(g => g.Title).ToList();
        // The long title is dropped from both sides, by value from the expected and by its
        // ellipsis from the shown, because the cut text is not known here. The count of 12 that
        // follows makes sure it was shown all the same.
        Assert.Equal(expected.Where(t => t != LongTitle), seen.Where(t => !t.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal)));
        Assert.Equal(12, seen.Count);
        // Round again to the first page, and back once to the last.
        Assert.Equal(expected.Take(perPage).Where(t => t != LongTitle), f.Titles().Where(t => !t.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal)));
        f.Host.Tap(f.Host.Find("PreviousGames"));
        f.Host.Frames(1);
        // Skips the full pages before the last: 8 × (11 / 8) and 4 × (11 / 4) both give 8 in whole
        // numbers, so games 9 to 12 are due in either layout.
        Assert.Equal(expected.Skip(perPage * ((12 - 1) / perPage)).Where(t => t != LongTitle), f.Titles().Where(t => !t.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal)));
        // The page count is rounded up: 19 / 8 gives "2 / 2" and 15 / 4 gives "3 / 3".
        Assert.Equal($"{(12 + perPage - 1) / perPage} / {(12 + perPage - 1) / perPage}", f.Host.Find("GamesPage").GetComponent<Text>()!.Content);
    }

    [Fact]
    public async Task A_title_too_long_for_its_button_is_cut_with_an_ellipsis()
    {
        await using var f = await WithTwelveGames(0);
        var cut = f.Titles().Single(t => t.EndsWith(TextFit.Ellipsis, StringComparison.Ordinal));
        Assert.StartsWith("The Very", cut, StringComparison.Ordinal);
        Assert.True(cut.Length < 40, cut);
        // The title is the button's child 1. Its own font size and width are used, so the check
        // follows the layout if that changes.
        var title = f.Button(cut).Transform.GetChild(1).GameObject;
        Assert.True(TextFit.Width(cut, title.GetComponent<Text>()!.FontSize) <= title.Transform.Size.X);
        // The short titles are shown whole.
        Assert.Contains("Game 1", f.Titles());
    }

    /// <summary>
    /// A null second value means that the text must be cut. The line break case shows that it
    /// becomes a space instead of starting a second line.
    /// </summary>
    [Theory]
    [InlineData("Short", "Short")]
    [InlineData("Two\nlines", "Two lines")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", null)]
    [InlineData("Ten words and then some more words that never fit", null)]
    public void One_line_fits_its_width_whole_or_as_its_longest_beginning_with_an_ellipsis(string text, string? whole)
    {
        var shown = TextFit.OneLine(text, 30, 240);
        if (whole is not null)
        {
            Assert.Equal(whole, shown);
            return;
        }
        Assert.EndsWith(TextFit.Ellipsis, shown, StringComparison.Ordinal);
        // Takes off the ellipsis, which is a single character; what remains must be an unaltered
        // beginning of the text.
        var kept = shown[..^1];
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        Assert.True(TextFit.Width(shown, 30) <= 240);
        // One more letter would not have fitted.
        Assert.True(TextFit.Width(text[..(kept.Length + 1)].TrimEnd() + TextFit.Ellipsis, 30) > 240 || text[kept.Length] == ' ');
    }

    [Fact]
    public async Task The_keys_turn_the_pages_and_reach_every_game()
    {
        await using var f = await WithTwelveGames(0);
        var focus = f.Host.Engine.FindObjectOfType<KeyboardFocus>()!;
        var next = f.Host.Find("NextGames").GetComponent<Button>();
        // Forty presses are only an upper bound so that a focus that never reaches the arrow fails
        // below instead of looping forever.
        for (var i = 0; i < 40 && focus.Focused != next; i++)
        {
            f.Host.Press(Keys.Tab);
        }
        Assert.Same(next, focus.Focused);
        var seen = new List<string>(f.Titles());
        f.Host.Press(Keys.Enter);
        f.Host.Frames(1);
        seen.AddRange(f.Titles());
        // Eight titles from the first page and four from the second. Distinct makes a page shown
        // twice fail.
        Assert.Equal(12, seen.Distinct().Count());
        // The focus stays on the arrow, so Enter again goes round to the first page.
        Assert.Same(next, focus.Focused);
        f.Host.Press(Keys.Enter);
        f.Host.Frames(1);
        Assert.Equal("Game 1", f.Titles()[0]);
    }
}
