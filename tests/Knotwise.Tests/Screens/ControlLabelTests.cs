/*
 * Starts each scene in a test host, gathers its controls and checks the layout of their labels by
 * numbers, without drawing anything. The two theories share the helpers that find controls and
 * labels, collect every fault before asserting so that one run reports them all, and also assert
 * that enough was found for an empty result not to pass. The last test checks the settings
 * drawer's open position against the window's edge, the title and PLAY.
 */
using System.Numerics;
using Knotwise.Platform;
using Knotwise.Scenes;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// The labels of the screens' controls: controls of one kind (side by side, of one size) carry
/// their labels at one size, and every label's box keeps the same margin inside its control.
/// How wide the drawn words come out is measured on the window's pictures (ScreenReadingTests).
/// </summary>
public class ControlLabelTests
{
    public static TheoryData<int> Scenes => new() { 0, 1, 2 };

    /// <summary>Every pressable plate of a scene, shown or not: buttons and the game screen's tagged controls.</summary>
    internal static List<GameObject> Controls(TestHost host)
    {
        var all = new List<Component>();
        foreach (var root in host.Engine.Roots)
        {
            root.GetComponentsInChildren(all, includeInactive: true);
        }
        // Colliders count only when they have an image and are not grid cells. An object holding
        // both a button and such a collider comes up twice, hence the Distinct; names starting
        // with "Test" are left out.
        return all
            .Where(c => c is Button || (c is Collider2D && c.GameObject.Tag != "gridCell" && c.GameObject.GetComponent<Image>() is not null))
            .Select(c => c.GameObject)
            .Where(o => !o.Name.StartsWith("Test", StringComparison.Ordinal))
            .Distinct()
            .ToList();
    }

    /// <summary>
    /// Looks at direct children only, so text nested deeper in a control is not checked.
    /// </summary>
    private static IEnumerable<Text> Labels(GameObject control) =>
        control.Children.Select(c => c.GetComponent<Text>()).OfType<Text>();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ControlsOfOneKindCarryTheirLabelsAtOneSize(int scene)
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: scene);
        host.Frames(2);
        var faults = new List<string>();
        // Parent and exact size together make a kind: three equal buttons in one panel form one
        // group, while a lone button of another size forms a group of one and is dropped, having
        // nothing to be compared with.
        var kinds = Controls(host).GroupBy(o => (o.Parent, o.Transform.RectSize)).Where(g => g.Count() > 1).ToList();
        // The screens have rows of like controls; the grouping must find them.
        Assert.True(kinds.Count >= 2, $"only {kinds.Count} kinds of control found in scene {scene}");
        foreach (var kind in kinds)
        {
            // Sizes are compared per label name, so a control with two differently named labels
            // may draw them at different sizes. Empty labels are skipped.
            foreach (var role in kind.SelectMany(Labels).Where(t => t.Content.Length > 0).GroupBy(t => t.GameObject.Name))
            {
                var sizes = role.Select(t => t.FontSize).Distinct().ToList();
                if (sizes.Count > 1)
                {
                    faults.Add($"{kind.Key.Parent?.Name}'s {kind.Key.RectSize} controls: their {role.Key} labels are drawn at {string.Join(", ", role.Select(t => $"{t.FontSize} ({t.Content})"))}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryLabelsBoxKeepsTheMarginInsideItsControl(int scene)
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: scene);
        host.Frames(2);
        var faults = new List<string>();
        var labels = 0;
        foreach (var control in Controls(host))
        {
            foreach (var label in Labels(control))
            {
                labels++;
                // A box centred in its control and no wider than the control less two margins
                // keeps the margin on both sides. Width alone would not do, since a shifted box
                // could still touch one edge; the 0.01 absorbs float rounding.
                var room = control.Transform.RectSize.X - 2 * SceneKit.LabelMargin;
                if (label.Transform.RectSize.X > room + 0.01f || MathF.Abs(label.Transform.LocalPosition.X) > 0.01f)
                {
                    faults.Add($"{control.Name}'s {label.GameObject.Name} is {label.Transform.RectSize.X} wide at x {label.Transform.LocalPosition.X} in {control.Transform.RectSize.X}");
                }
            }
        }
        // Without this, a scene where no labels were found would pass with no faults.
        Assert.True(labels > 5);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheSettingsDrawerOpensClearOfTheTitleAndOfTheWindowsEdge()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Frames(2);
        var drawer = host.Find("SettingsDrawer");
        var slide = drawer.GetComponent<SlideAnimator>()!;
        var half = drawer.Transform.RectSize / 2;
        // The open rectangle is worked out from the slide's end position, taken as the drawer's
        // centre, so the drawer need not be opened.
        var (min, max) = (slide.OutPosition - half, slide.OutPosition + half);
        // The canvas is centred on the origin with y upwards, so half its size is the right and
        // top edge.
        var edge = RectTransform.CanvasSize / 2;
        Assert.True(edge.X - max.X >= SceneKit.ScreenMargin, $"the open drawer ends {edge.X - max.X} from the right edge");
        var title = host.Find("Title").Transform;
        var titleBottom = title.WorldCenter.Y - title.RectSize.Y / 2;
        Assert.True(max.Y <= titleBottom, $"the open drawer reaches y {max.Y}, over the title's box from y {titleBottom}");
        // And clear of PLAY under it.
        var play = host.Find("Play").Transform;
        Assert.True(min.Y >= play.WorldCenter.Y + play.RectSize.Y / 2, $"the open drawer reaches down to y {min.Y}, over PLAY");
    }
}
