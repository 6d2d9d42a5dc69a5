using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// Keyboard use of a screen's controls: Tab and Shift+Tab step through the controls in reading
/// order, the arrows move to the nearest control that way, Enter or Space presses the one in
/// focus, and a ring shows which one it is. Only controls a press could reach count, so an open
/// panel (or a full-screen ad) keeps the focus among its own. The ring appears with the first key
/// and goes with the next pointer press; a key given while it is hidden only shows it.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>The frame drawn around the control in focus; its four children are the sides.</summary>
    public GameObject Ring = null!;

    /// <summary>How far the ring stands off the control, and how thick it is, in canvas units.</summary>
    public float Margin = 10;
    public float Thickness = 8;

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

    /// <summary>Whether a focus ring is on screen: then Enter and Space belong to it.</summary>
    public static bool IsShown => s_shown is { Ring.ActiveInHierarchy: true };

    /// <summary>The control in focus, when the ring is shown.</summary>
    public Button? Focused => Ring.ActiveSelf ? _focused : null;

    protected internal override void Start() => Ring.SetActive(false);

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
            if ((keys & ArrowKeys) != 0 || !Ring.ActiveSelf)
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
        if (!_active || !Ring.ActiveSelf || _focused is null || !_reachable.Contains(_focused))
        {
            if (_focused is null || !_reachable.Contains(_focused) || _onFirst)
            {
                _focused = _reachable[0];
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
                if (Ring.ActiveSelf)
                {
                    Ring.SetActive(false);
                }
                return;
            }
            _focused = _reachable[0];
            _onFirst = true;
        }
        Show();
    }

    private bool ScreenHasKeys(Engine engine) =>
        ScreenKeysAt is { } point && engine.InterfaceTargetAt(point) is null;

    private void Show()
    {
        _active = true;
        s_shown = this;
        if (!Ring.ActiveSelf)
        {
            Ring.SetActive(true);
        }
        // Over everything, a shown ad too, and gone with its scene.
        Engine.Current!.BringToFront(Ring);
        Place(_focused!);
    }

    private void Hide()
    {
        _active = false;
        if (Ring.ActiveSelf)
        {
            Ring.SetActive(false);
        }
    }

    private void Place(Button target)
    {
        var world = target.GameObject.Transform.WorldMatrix;
        var size = target.GameObject.Transform.RectSize * new Vector2(MathF.Abs(world.M11), MathF.Abs(world.M22))
            + new Vector2(2 * (Margin + Thickness));
        var ring = Ring.Transform;
        ring.LocalPosition = target.GameObject.Transform.WorldCenter;
        ring.Size = size;
        var along = (size - new Vector2(Thickness)) / 2;
        SetSide(0, new Vector2(0, along.Y), new Vector2(size.X, Thickness));
        SetSide(1, new Vector2(0, -along.Y), new Vector2(size.X, Thickness));
        SetSide(2, new Vector2(-along.X, 0), new Vector2(Thickness, size.Y - 2 * Thickness));
        SetSide(3, new Vector2(along.X, 0), new Vector2(Thickness, size.Y - 2 * Thickness));
        _placedAtVersion = Engine.Current!.VisualVersion;
    }

    private void SetSide(int index, Vector2 position, Vector2 size)
    {
        if (index < Ring.Transform.ChildCount)
        {
            var side = Ring.Transform.GetChild(index);
            side.LocalPosition = position;
            side.Size = size;
        }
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
