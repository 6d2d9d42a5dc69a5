using System.Numerics;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>
/// A panel opened over a screen dims all of it: of everything the frame draws, nothing outside
/// the panel comes after the panel's shade, so no control of the screen shows over the dimming.
/// </summary>
public class PanelLayeringTests
{
    public static TheoryData<string> Panels => new() { "GamePlayBackConfirmPanel", "RateUsPanel" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void NothingOfTheScreenDrawsOverAnOpenPanel(string panelName)
    {
        using var host = OpenPanel(panelName);
        var panel = host.Find(panelName);
        var order = DrawOrder(host.Engine);
        var shade = order.FindIndex(g => g.GameObject == panel);
        Assert.True(shade >= 0, $"{panelName} draws no shade");
        Assert.Equal(RectTransform.CanvasSize, panel.Transform.RectSize);
        Assert.InRange(order[shade].Color.A, 0.3f, 0.99f);
        var over = order.Skip(shade + 1).Where(g => !IsUnder(g.GameObject, panel)).Select(g => Path(g.GameObject)).ToList();
        Assert.True(over.Count == 0, $"drawn over the shade of {panelName}: {string.Join(", ", over)}");
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void TheDialogHidesEveryControlBehindIt(string panelName)
    {
        using var host = OpenPanel(panelName);
        var panel = host.Find(panelName);
        var order = DrawOrder(host.Engine);
        var behind = order.Where(g => !IsUnder(g.GameObject, panel) && IsControl(g.GameObject)).ToList();
        var dialog = panel.Children.Single(c => c.Name == "Dialog");
        var covered = 0;
        foreach (var control in behind)
        {
            var point = control.Transform.WorldCenter;
            if (!dialog.Transform.Contains(point))
            {
                continue;
            }
            covered++;
            var cover = order.Where(g => IsUnder(g.GameObject, panel) && OpaqueAt(g, point)).ToList();
            Assert.True(cover.Count > 0, $"{Path(control.GameObject)} shows through the dialog of {panelName}");
        }
        // The fixture must put controls behind the dialog, or the check proves nothing.
        Assert.True(covered >= 2, $"only {covered} controls lie behind the dialog of {panelName}");
    }

    /// <summary>The panel open over its screen, with the banner of the simulated network up, so it must stay under the dimming too.</summary>
    private static TestHost OpenPanel(string panelName)
    {
        var scheduler = new ManualAdScheduler();
        // Given a scheduler, the network owns nothing to dispose; it lives as long as the host.
#pragma warning disable CA2000
        var network = new SimulatedAdNetwork(new SimulatedAdSettings(), scheduler);
#pragma warning restore CA2000
        TestHost host;
        if (panelName == "RateUsPanel")
        {
            host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: network);
            host.Frames(2);
            scheduler.Advance(network.Settings.LoadLatencySeconds);
            host.Frames(2);
            Persistent<AdmobAds>.Current!.GameOverStatusString = "player1 wins";
            Persistent<AdmobAds>.Current.isGameOver = true;
            Persistent<AdmobAds>.Current.isRateUsShow = true;
            host.Engine.LoadScene(2);
            host.Frames(3);
            // The game interstitial came up with the screen; the player closes it.
            host.Tap(host.Find("TestAdClose"));
            scheduler.RunDue();
            host.Frames(3);
        }
        else
        {
            host = TestHost.Game(1, ads: network);
            scheduler.Advance(network.Settings.LoadLatencySeconds);
            host.Frames(3);
            host.Press(Keys.Back);
            host.Frames(2);
        }
        try
        {
            Assert.True(host.Find(panelName).ActiveInHierarchy);
            Assert.True(host.Find("TestBanner").ActiveInHierarchy);
        }
        catch
        {
            // The engine is one per process: the tests after this one need it gone.
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>Something the player presses: a button, a tagged control or a cell.</summary>
    private static bool IsControl(GameObject o) =>
        o.GetComponent<Button>() is not null || o.GetComponent<Collider2D>() is not null;

    /// <summary>Whether the graphic paints the point fully opaque, whatever is under it.</summary>
    private static bool OpaqueAt(Graphic g, Vector2 point)
    {
        if (g is not Image image || image.Color.A < 1f || CanvasGroup.EffectiveAlpha(g.GameObject) < 1f || !g.Transform.Contains(point))
        {
            return false;
        }
        var sprite = image.Sprite;
        if (sprite is null || !sprite.IsPicture)
        {
            // A plain or rounded plate; rings and crosses leave holes.
            return sprite is null || sprite.Shape is SpriteShape.Rectangle or SpriteShape.RoundedRectangle;
        }
        // A picture: only where it is opaque. Nine-slice corners keep a picture pixel to a canvas unit,
        // so a point clear of the borders lies in the stretched middle.
        var (left, top, right, bottom) = sprite.Border;
        Assert.True(Matrix3x2.Invert(g.Transform.WorldMatrix, out var inverse));
        var local = Vector2.Transform(point, inverse);
        var half = g.Transform.RectSize * 0.5f;
        if (sprite.Border == default || local.X < -half.X + left || local.X > half.X - right || local.Y > half.Y - top || local.Y < -half.Y + bottom)
        {
            return false;
        }
        var pixels = sprite.Pixels!;
        for (var y = top; y < sprite.Height - bottom; y++)
        {
            for (var x = left; x < sprite.Width - right; x++)
            {
                if (pixels[(y * sprite.Width + x) * 4 + 3] != 255)
                {
                    return false;
                }
            }
        }
        return true;
    }

    internal static List<Graphic> DrawOrder(Engine engine)
    {
        var order = new List<Graphic>();
        foreach (var root in engine.Roots)
        {
            Add(root, 1f, order);
        }
        return order;
    }

    private static void Add(GameObject o, float alpha, List<Graphic> order)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        alpha *= CanvasGroup.OwnAlpha(o);
        if (alpha <= 0f)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled && g.Color.A * alpha > 0f
                && !(g is Image { Sprite: null, HideWithoutSprite: true }) && !(g is Text { Content.Length: 0 }))
            {
                order.Add(g);
            }
        }
        foreach (var child in o.Children)
        {
            Add(child, alpha, order);
        }
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static string Path(GameObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
