using System.Numerics;

namespace Knotwise.Platform;

// Input: focus and minimise news, the pointer press on the interface, the object that owns all
// input, and ray casts into the colliders.
public sealed partial class Engine
{
    private bool _wasUnfocused;
    private bool _launchFocusSent;
    private bool _wasMinimized;

    public FrameInput Input { get; private set; }
    /// <summary>Set when the interface took this frame's pointer press, so the game world does not see it.</summary>
    public bool PointerConsumed { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    private void DispatchFocus(in FrameInput input)
    {
        // An app that opens in front of the player has just gained the focus, as on a phone:
        // what waits for a focus gain (a notification that opened the game) hears of it at once.
        var launching = !_launchFocusSent;
        _launchFocusSent = true;
        if (input.Unfocused != _wasUnfocused || (launching && !input.Unfocused))
        {
            _wasUnfocused = input.Unfocused;
            UpdateScreenSaver();
            var focus = !input.Unfocused;
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.IsActiveAndEnabled && c.Awakened)
                {
                    try { c.OnApplicationFocus(focus); }
                    catch (Exception e) { ReportException(c, "OnApplicationFocus", e); }
                }
            }
            if (!focus)
            {
                SaveStore(inBackground: true);
            }
        }
        if (input.Minimized != _wasMinimized)
        {
            _wasMinimized = input.Minimized;
            UpdateScreenSaver();
            var paused = input.Minimized;
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.IsActiveAndEnabled && c.Awakened)
                {
                    try { c.OnApplicationPause(paused); }
                    catch (Exception e) { ReportException(c, "OnApplicationPause", e); }
                }
            }
            if (paused)
            {
                // On a desktop, minimising is the home button.
                ((_services.Host ?? _host) as DesktopHostBridge)?.NoteMinimized();
                SaveStore(inBackground: true);
            }
        }
    }

    private void DispatchInterfacePointer()
    {
        if (!Input.PointerDown)
        {
            return;
        }
        var top = InterfaceTargetAt(Input.PointerPosition);
        if (top is null)
        {
            return;
        }
        PointerConsumed = true;
        var button = top.GameObject.GetComponentInParent<Button>();
        if (button is not null && button.IsActiveAndEnabled && button.Interactable)
        {
            try
            {
                button.Click();
            }
            catch (Exception e)
            {
                ReportException(button, "Click", e);
            }
        }
    }

    private static void FindInterfaceTarget(GameObject o, Vector2 point, ref Graphic? top)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && o.Transform.Contains(point))
            {
                top = g;
            }
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            FindInterfaceTarget(o.Children[i], point, ref top);
        }
    }

    // ---- input owned by one object (a full-screen ad) ----

    private readonly List<GameObject> _inputOwners = new();

    /// <summary>
    /// The object that holds all input: while it is up, keys reach nobody and the pointer reaches
    /// only its own controls. The last one to take input wins; a removed or hidden one counts no more.
    /// </summary>
    public GameObject? InputOwner
    {
        get
        {
            for (var i = _inputOwners.Count - 1; i >= 0; i--)
            {
                var o = _inputOwners[i];
                if (o.Destroyed)
                {
                    _inputOwners.RemoveAt(i);
                }
                else if (o.ActiveInHierarchy)
                {
                    return o;
                }
            }
            return null;
        }
    }

    /// <summary>Gives all input to the object until <see cref="ReleaseInput"/>, starting with this frame's.</summary>
    public void TakeInput(GameObject owner)
    {
        _inputOwners.Remove(owner);
        _inputOwners.Add(owner);
        ApplyInputOwner();
    }

    public void ReleaseInput(GameObject owner) => _inputOwners.Remove(owner);

    /// <summary>
    /// The keys of this frame as they came, for the keyboard focus: while an owner holds input it
    /// may still move over and press the owner's own controls, and nothing else sees them.
    /// </summary>
    internal Keys KeysForFocus { get; private set; }

    /// <summary>The interface graphic a press at this point would reach, honouring the input owner.</summary>
    internal Graphic? InterfaceTargetAt(Vector2 point)
    {
        Graphic? top = null;
        if (InputOwner is { } owner)
        {
            FindInterfaceTarget(owner, point, ref top);
        }
        else
        {
            foreach (var root in _roots)
            {
                FindInterfaceTarget(root, point, ref top);
            }
        }
        return top;
    }

    private void ApplyInputOwner()
    {
        if (InputOwner is null)
        {
            return;
        }
        var input = Input;
        input.KeysDown = Keys.None;
        Input = input;
        // The game world reads the pointer only when the interface left it; under the owner it never does.
        PointerConsumed = input.PointerDown;
    }

    /// <summary>The frontmost active, enabled collider containing a canvas point: the last one drawn.</summary>
    public Collider2D? RaycastPoint(Vector2 point)
    {
        Collider2D? hit = null;
        foreach (var root in _roots)
        {
            RaycastPoint(root, point, ref hit);
        }
        return hit;
    }

    private static void RaycastPoint(GameObject o, Vector2 point, ref Collider2D? hit)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        for (var i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is Collider2D collider && collider.IsActiveAndEnabled && collider.Contains(point))
            {
                hit = collider;
            }
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            RaycastPoint(o.Children[i], point, ref hit);
        }
    }
}
