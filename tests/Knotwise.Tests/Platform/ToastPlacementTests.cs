using System.Numerics;
using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Tests.Ads;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>A toast is put where it covers none of the controls the player can press.</summary>
public class ToastPlacementTests
{
    private const float Clearance = 8f;

    private static (Vector2 Min, Vector2 Max) Rect(GameObject o)
    {
        var t = o.Transform;
        var half = t.RectSize * 0.5f;
        var centre = t.WorldCenter;
        return (centre - half, centre + half);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;

    private static IEnumerable<GameObject> ActiveButtons(GameObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            yield break;
        }
        if (o.GetComponent<Button>() is { Interactable: true } b && b.IsActiveAndEnabled)
        {
            yield return o;
        }
        foreach (var child in o.Children)
        {
            foreach (var found in ActiveButtons(child))
            {
                yield return found;
            }
        }
    }

    /// <summary>The toast's plate, and every active control under the given root that it covers.</summary>
    private static (GameObject Plate, List<string> Covered) Covered(TestHost host, GameObject screen)
    {
        var toast = host.Engine.Roots.Single(r => r.Name == DesktopHostBridge.ToastName && !r.IsDestroyed);
        var plate = toast.Children.Single(c => c.Name == "Plate");
        // A plate that touches a control reads as part of it: some clear space is kept around it.
        var (min, max) = Rect(plate);
        var around = (min - new Vector2(Clearance), max + new Vector2(Clearance));
        var covered = ActiveButtons(screen).Where(b => Overlap(around, Rect(b))).Select(b => b.Name).ToList();
        return (plate, covered);
    }

    [Theory]
    // a link on the consent screen that no program opens: its two-line toast
    [InlineData("Privacy")]
    [InlineData("Terms")]
    public void TheConsentScreensToastCoversNoneOfItsControls(string link)
    {
        using var host = new TestHost(new KeyValueStore(), scene: 0);
        host.Urls.NothingOpens = true;
        host.Frames(2);
        var screen = host.Find("ConsentScreen");
        var control = ActiveButtons(screen).Single(b => b.Name == link);
        host.Tap(control);
        host.Frames(2);
        var (plate, covered) = Covered(host, screen);
        Assert.Empty(covered);
        // Still a toast at the foot of the window, inside it.
        Assert.InRange(plate.Transform.WorldCenter.Y, -RectTransform.CanvasSize.Y / 2 + plate.Transform.RectSize.Y / 2, 0);
    }

    [Fact]
    public void TheVideoPopupsToastCoversNoneOfItsButtons()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 2, ads: new ScriptedAdClient(), video: new ScriptedVideo(frames: 150));
        host.Urls.NothingOpens = true;
        host.Frames(2);
        var popup = Engine.Current?.FindObjectOfType<StreamVideo>()!;
        popup.PlayCrossPromotionVideo();
        host.Frames(2);
        Assert.True(popup.WatchNow!.GameObject.ActiveInHierarchy);
        host.Tap(popup.WatchNow.GameObject);
        host.Frames(2);
        var (_, covered) = Covered(host, popup.GameObject);
        Assert.Empty(covered);
    }
}
