using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// Keyboard use of a screen's controls: Tab and Shift+Tab step through the controls in reading
/// order, the arrows move to the nearest control that way, Enter or Space presses the one in
/// focus, and a ring shows which one it is. Only controls a press could reach count, so an open
/// panel (or a full-screen ad) keeps the focus among its own. The ring appears with the first key
/// and goes with the next pointer press; a key given while it is hidden only shows it.
/// The ring is a band along the inside of the control's own edge, rounded as its plate is, and
/// drawn right over the plate, under the control's own captions and marks: so it never reaches
/// over a neighbour, nor over a badge that sticks out of one.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>The name of the ring each control gets the first time it has the focus.</summary>
    public const string RingName = "FocusRing";

    /// <summary>The ring's colours: it takes the one that stands out most against its control's plate.</summary>
    public Color[] RingColors = [new(1f, 0.8f, 0.2f, 1f), new(0.06f, 0.08f, 0.13f, 1f)];

    /// <summary>
    /// How far inside the control's edge the ring lies, and how thick it is, in canvas units: a rim
    /// of the plate's own colour stays outside it, so a ring on a dark plate still reads against a
    /// dark screen, and a dark ring on a gold plate too.
    /// </summary>
    public float Inset = 8;
    public float Thickness = 7;

    /// <summary>
    /// The screen's main controls, most wanted first: the ring comes to the first of them a press
    /// could reach, and to the first control in reading order only when none can be.
    /// </summary>
    public Button?[] MainControls = [];

    /// <summary>
    /// Where the screen has keys of its own (the game screen's board: arrows, Enter, Space) unless
    /// a panel covers this point; there only Tab brings the ring, and an arrow sends it away. Null
    /// gives every key to the focus.
    /// </summary>
    public Vector2? ScreenKeysAt;

    private const Keys StepKeys = Keys.Tab | Keys.BackTab;
    private const Keys ArrowKeys = Keys.Up | Keys.Down | Keys.Left | Keys.Right;
    private const Keys PressKeys = Keys.Enter | Keys.Space;

    private static KeyboardFocus? s_shown;

    // Filled only when a key asks for them, so a frame without keys costs nothing.
    private readonly List<Button> _all = new();
    private readonly List<Button> _reachable = new();
    private Button? _focused;
    // The player is using the keys: the ring stays on a control, moving on when its control goes,
    // and waiting unseen while none can be reached (under a loading overlay, say).
    private bool _active;
    // The ring went to a panel's first control by itself; until a key moves it, it keeps to the
    // first one, as the panel's layout settles.
    private bool _onFirst;
    private long _placedAtVersion = -1;
    // The ring in the control in focus; it goes with its control.
    private GameObject? _ring;

    /// <summary>Whether a focus ring is on screen: then Enter and Space belong to it.</summary>
    public static bool IsShown => s_shown is { RingShown: true };

    /// <summary>The ring of the control in focus; null before the first key.</summary>
    public GameObject? Ring => _ring is { IsDestroyed: false } ? _ring : null;

    private bool RingShown => Ring is { ActiveSelf: true };

    /// <summary>The control in focus, when the ring is shown.</summary>
    public Button? Focused => RingShown ? _focused : null;

    protected internal override void OnDestroy()
    {
        if (s_shown == this)
        {
            s_shown = null;
        }
    }

    protected internal override void Update()
    {
        var engine = Engine.Current!;
        if (engine.Input.PointerDown)
        {
            Hide();
            return;
        }
        var keys = engine.KeysForFocus & (StepKeys | ArrowKeys | PressKeys);
        if (keys == Keys.None)
        {
            return;
        }
        if ((keys & StepKeys) == 0 && ScreenHasKeys(engine))
        {
            // The screen's own keys (a board cursor): an arrow takes over from the ring, and
            // nothing but Tab brings it.
            if ((keys & ArrowKeys) != 0 || !RingShown)
            {
                Hide();
                return;
            }
        }
        CollectReachable(engine);
        if (_reachable.Count == 0)
        {
            Hide();
            return;
        }
        if (!_active || !RingShown || _focused is null || !_reachable.Contains(_focused))
        {
            if (_focused is null || !_reachable.Contains(_focused) || _onFirst)
            {
                _focused = FirstChoice();
            }
            _onFirst = false;
            Show();
            return;
        }
        _onFirst = false;
        if ((keys & PressKeys) != 0)
        {
            _focused.Click();
            return;
        }
        if ((keys & StepKeys) != 0)
        {
            var at = _reachable.IndexOf(_focused);
            var step = (keys & Keys.BackTab) != 0 ? -1 : 1;
            _focused = _reachable[(at + step + _reachable.Count) % _reachable.Count];
        }
        else
        {
            _focused = Nearest(_focused, Direction(keys)) ?? _focused;
        }
        Show();
    }

    protected internal override void LateUpdate()
    {
        // The ring follows its control while the screen changes; when its control goes (a panel
        // opened or closed) it moves to the first one left, or waits unseen for one to come.
        if (!_active || Engine.Current!.VisualVersion == _placedAtVersion)
        {
            return;
        }
        _placedAtVersion = Engine.Current.VisualVersion;
        if (_onFirst || _focused is null || !IsReachable(Engine.Current, _focused))
        {
            CollectReachable(Engine.Current);
            if (_reachable.Count == 0)
            {
                if (RingShown)
                {
                    _ring!.SetActive(false);
                }
                return;
            }
            _focused = FirstChoice();
            _onFirst = true;
        }
        Show();
    }

    private bool ScreenHasKeys(Engine engine) =>
        ScreenKeysAt is { } point && engine.InterfaceTargetAt(point) is null;

    // The first main control a press could reach, else the first in reading order.
    private Button FirstChoice()
    {
        foreach (var main in MainControls)
        {
            if (main is not null && _reachable.Contains(main))
            {
                return main;
            }
        }
        return _reachable[0];
    }

    private void Show()
    {
        _active = true;
        s_shown = this;
        var ring = RingOf(_focused!);
        if (_ring != ring && Ring is { ActiveSelf: true } old)
        {
            old.SetActive(false);
        }
        _ring = ring;
        if (!ring.ActiveSelf)
        {
            ring.SetActive(true);
        }
        Place(_focused!);
    }

    private void Hide()
    {
        _active = false;
        if (RingShown)
        {
            _ring!.SetActive(false);
        }
    }

    // The control's own ring, made the first time it has the focus as its first child: drawn
    // just after the control's plate, before anything of the control drawn over the plate.
    private static GameObject RingOf(Button control)
    {
        var owner = control.GameObject;
        var children = owner.Children;
        if (children.Count > 0 && children[0].Name == RingName && !children[0].IsDestroyed)
        {
            return children[0];
        }
        var ring = new GameObject(RingName, owner);
        children.Remove(ring);
        children.Insert(0, ring);
        var image = ring.AddComponent<Image>();
        image.RaycastTarget = false;
        ring.MarkVisualChange();
        return ring;
    }

    private void Place(Button target)
    {
        var ring = _ring!;
        var size = target.GameObject.Transform.RectSize;
        var ringSize = Vector2.Max(size - new Vector2(2 * Inset), Vector2.Zero);
        var image = ring.GetComponent<Image>()!;
        var plate = target.GameObject.GetComponent<Image>();
        var color = RingColorOn(plate?.Color);
        if (image.Color != color)
        {
            image.Color = color;
        }
        if (ring.Transform.Size != ringSize || image.Sprite is null)
        {
            ring.Transform.LocalPosition = Vector2.Zero;
            ring.Transform.Size = ringSize;
            var smaller = MathF.Min(ringSize.X, ringSize.Y);
            if (smaller > 0)
            {
                var radius = MathF.Max(0, CornerRadius(plate, size) - Inset);
                image.Sprite = Sprite.FromShape(RingName, SpriteShape.RoundedFrame, thickness: Thickness / smaller, roundness: radius / smaller);
            }
        }
        _placedAtVersion = Engine.Current!.VisualVersion;
    }

    /// <summary>Of the ring's colours, the one with the most contrast against the plate's colour.</summary>
    public Color RingColorOn(Color? plate)
    {
        if (RingColors.Length == 0)
        {
            return Color.White;
        }
        if (plate is not { } back)
        {
            return RingColors[0];
        }
        var best = RingColors[0];
        var bestContrast = -1f;
        foreach (var c in RingColors)
        {
            var contrast = Contrast(Luminance(c), Luminance(back));
            if (contrast > bestContrast + 0.01f)
            {
                best = c;
                bestContrast = contrast;
            }
        }
        return best;
    }

    private static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    // Relative luminance as the web's contrast rules count it.
    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>The corner radius of a control's plate, in canvas units: its shape's, or its nine-slice art's corners.</summary>
    public static float CornerRadius(Image? plate, Vector2 size)
    {
        var half = MathF.Min(size.X, size.Y) / 2;
        if (plate?.Sprite is not { } sprite)
        {
            return 0;
        }
        if (sprite.IsPicture)
        {
            // The art's corners keep their size, a pixel to a unit, and shrink on a plate too small for them.
            return sprite.Border == default ? 0 : MathF.Min(sprite.Border.Left, half);
        }
        return sprite.Shape switch
        {
            SpriteShape.RoundedRectangle => Math.Clamp(sprite.Roundness * 2 * half, 0, half),
            SpriteShape.Bar or SpriteShape.Circle => half,
            _ => 0,
        };
    }

    private void CollectReachable(Engine engine)
    {
        _all.Clear();
        _reachable.Clear();
        foreach (var root in engine.Roots)
        {
            root.GetComponentsInChildren(_all);
        }
        foreach (var button in _all)
        {
            if (IsReachable(engine, button))
            {
                _reachable.Add(button);
            }
        }
        // Reading order: rows from the top, left to right within a row.
        _reachable.Sort(static (a, b) =>
        {
            Vector2 pa = a.GameObject.Transform.WorldCenter, pb = b.GameObject.Transform.WorldCenter;
            return MathF.Abs(pa.Y - pb.Y) > 20 ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
        });
    }

    // A control counts when a press at its centre would reach it: shown, pressable, not under a panel.
    private static bool IsReachable(Engine engine, Button button) =>
        button.IsActiveAndEnabled && button.Interactable
        && engine.InterfaceTargetAt(button.GameObject.Transform.WorldCenter) is { } top
        && top.GameObject.GetComponentInParent<Button>() == button;

    private static Vector2 Direction(Keys keys) => new(
        ((keys & Keys.Right) != 0 ? 1 : 0) - ((keys & Keys.Left) != 0 ? 1 : 0),
        ((keys & Keys.Up) != 0 ? 1 : 0) - ((keys & Keys.Down) != 0 ? 1 : 0));

    // The closest control ahead in that direction, straight ahead counting more than aside.
    private Button? Nearest(Button from, Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            return null;
        }
        direction = Vector2.Normalize(direction);
        var origin = from.GameObject.Transform.WorldCenter;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in _reachable)
        {
            var delta = button.GameObject.Transform.WorldCenter - origin;
            var ahead = Vector2.Dot(delta, direction);
            if (button == from || ahead <= 1)
            {
                continue;
            }
            var aside = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            var score = ahead + 2 * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = button;
            }
        }
        return best;
    }
}
