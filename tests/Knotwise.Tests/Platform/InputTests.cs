/*
 * Checks what a frame's pointer and key input looks like to components, to buttons and to collider
 * raycasts. A Probe's OnUpdate reads the static Input class once a frame, so its list shows what
 * each frame saw. TapAt and Press each run one frame with the input set, and a plain Step after
 * them shows that it has gone. The two tests with layouts build scenes whose boxes overlap, so
 * that draw order, active state and hit areas decide who gets the press.
 */
using System.Numerics;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class InputTests
{
    [Fact]
    public void PointerDownLastsOneFrame()
    {
        var seen = new List<(bool, Vector2)>();
        using var host = Host(() => Node("Watcher").AddComponent<Probe>().OnUpdate =
            () => seen.Add((Input.GetPointerDown(), Input.PointerPosition)));

        host.TapAt(new Vector2(12, -34));
        host.Step();

        // The second frame carries no pointer input, so the position reads zero again instead of
        // keeping the last tap.
        Assert.Equal([(true, new Vector2(12, -34)), (false, Vector2.Zero)], seen);
    }

    /// <summary>
    /// The button is 200 wide and the cell 300, both centred on 0. A tap at x = 130 is past the
    /// button's edge at 100 but inside the cell's at 150, so it goes to the world.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true, true, false, 1, false)]
    // A button that cannot be pressed still keeps the press from the game world.
    [InlineData(0f, false, true, true, false, 0, false)]
    [InlineData(0f, true, false, true, false, 0, true)]
    [InlineData(0f, true, true, false, false, 0, true)]
    [InlineData(130f, true, true, true, false, 0, true)]
    // A plain image drawn over the button takes the press.
    [InlineData(0f, true, true, true, true, 0, false)]
    public void InterfaceTakesPressesOnItsTargets(float x, bool interactable, bool raycastTarget, bool buttonActive, bool covered, int clicks, bool worldSees)
    {
        var clicked = 0;
        var world = new List<string?>();
        using var host = Host(() =>
        {
            Node("Cell", width: 300, height: 300).AddComponent<Collider2D>();
            var ok = Node("Ok", width: 200, height: 100);
            ok.AddComponent<Image>().RaycastTarget = raycastTarget;
            var button = ok.AddComponent<Button>();
            button.Interactable = interactable;
            button.OnClick = () => clicked++;
            // The caption's 100 x 100 box lies over the middle of the button, where the taps at x
            // = 0 land, and must not keep the press from it.
            Node("Caption", ok).AddComponent<Text>().Content = "OK";
            ok.SetActive(buttonActive);
            if (covered)
            {
                // Made after the button, the veil is drawn in front of it.
                Node("Veil", width: 1080, height: 1920).AddComponent<Image>().RaycastTarget = true;
            }
            Node("World").AddComponent<Probe>().OnUpdate = () =>
            {
                if (Input.GetPointerDown())
                {
                    world.Add(Physics2D.Raycast(Input.PointerPosition)?.GameObject.Name);
                }
            };
        });

        host.TapAt(new Vector2(x, 0));

        Assert.Equal(clicks, clicked);
        Assert.Equal(worldSees ? ["Cell"] : [], world);
    }

    /// <summary>
    /// Front spans x 50 to 150 and Tip, its child, 90 to 110, so 120 finds Front and 100 finds Tip
    /// although Back reaches to 200 behind them. At -100 and at y = 150 an inactive object and a
    /// disabled collider are passed over, which leaves Back. Arm spans x -510 to -490 and y 560 to
    /// 640, so 635 hits while 645 and -515 miss.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, "Front")]
    [InlineData(100f, 0f, "Tip")]
    [InlineData(0f, 0f, "Back")]
    [InlineData(-100f, 0f, "Back")]
    [InlineData(0f, 150f, "Back")]
    [InlineData(300f, 0f, null)]
    [InlineData(-500f, 635f, "Arm")]
    [InlineData(-515f, 600f, null)]
    [InlineData(-500f, 645f, null)]
    public void RaycastFindsTheFrontmostLiveCollider(float x, float y, string? expected)
    {
        using var host = Host(() =>
        {
            Node("Back", width: 400, height: 400).AddComponent<Collider2D>();
            var front = Node("Front", x: 100);
            front.AddComponent<Collider2D>();
            Node("Tip", front, width: 20, height: 20).AddComponent<Collider2D>();
            var hidden = Node("Hidden", x: -100);
            hidden.AddComponent<Collider2D>();
            hidden.SetActive(false);
            Node("Off", y: 150).AddComponent<Collider2D>().Enabled = false;
            // Turned a quarter and doubled: the arm's 40 x 10 box stands 20 wide and 80 tall at (-500, 600).
            var pivot = Node("Pivot", x: -500, y: 500, width: 10, height: 10);
            pivot.Transform.LocalRotation = 90;
            pivot.Transform.LocalScale = new Vector2(2);
            Node("Arm", pivot, x: 50, width: 40, height: 10).AddComponent<Collider2D>();
        });

        Assert.Equal(expected, Physics2D.Raycast(new Vector2(x, y))?.GameObject.Name);
    }

    /// <summary>
    /// Keys are flags: two joined with "|" go down in the same frame and each must be seen on its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(Keys.None, false, false)]
    [InlineData(Keys.Back, true, false)]
    [InlineData(Keys.O, false, true)]
    [InlineData(Keys.Back | Keys.O, true, true)]
    public void KeysAreDownOnlyInTheirFrame(Keys pressed, bool back, bool o)
    {
        var seen = new List<(bool, bool)>();
        using var host = Host(() => Node("Watcher").AddComponent<Probe>().OnUpdate =
            () => seen.Add((Input.GetKeyDown(Keys.Back), Input.GetKeyDown(Keys.O))));

        host.Press(pressed);
        host.Step();

        Assert.Equal([(back, o), (false, false)], seen);
    }
}
