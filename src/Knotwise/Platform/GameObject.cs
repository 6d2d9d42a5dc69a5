namespace Knotwise.Platform;

/// <summary>
/// A scene object: name, tag, active flag, place in the hierarchy, rectangle transform and
/// components. Objects belong to the running engine; creating one outside a running engine fails.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private bool _activeSelf = true;

    internal readonly Engine Engine;
    internal readonly List<GameObject> Children = new();
    internal readonly List<Component> Components = new();
    internal bool ActiveInHierarchyCached;
    internal bool Persistent;
    internal bool Destroyed;
    internal bool DestroyQueued;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public GameObject? Parent { get; private set; }
    public RectTransform Transform { get; }

    public GameObject(string name, GameObject? parent = null)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        Name = name;
        Transform = new RectTransform(this);
        Parent = parent;
        if (parent is null)
        {
            ActiveInHierarchyCached = true;
            Engine.AddRoot(this);
        }
        else
        {
            ActiveInHierarchyCached = parent.ActiveInHierarchyCached;
            parent.Children.Add(this);
        }
        MarkVisualChange();
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !Destroyed;

    public bool IsDestroyed => Destroyed;

    /// <summary>A root drawn over everything else, whatever scene loads later.</summary>
    public bool IsOverlay { get; private set; }

    /// <summary>Makes this root an overlay: it survives scene loads and stays in front of every scene.</summary>
    public void MakeOverlay()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("only a root can be an overlay");
        }
        IsOverlay = true;
        Persistent = true;
        Engine.MoveToOverlay(this);
        Engine.VisualVersion++;
    }

    /// <summary>An overlay that no later overlay covers, full-screen ads included (the maintainer's inspector, while open).</summary>
    public bool IsTopmost { get; private set; }

    /// <summary>Makes this root an overlay that stays over every other, those shown after it too; or, off, an overlay like the rest.</summary>
    public void SetTopmost(bool topmost)
    {
        IsTopmost = topmost;
        MakeOverlay();
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed)
        {
            return;
        }
        _activeSelf = value;
        var parentActive = Parent is null || Parent.ActiveInHierarchyCached;
        Engine.PropagateActive(this, parentActive && value);
        Engine.VisualVersion++;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        Components.Add(component);
        Engine.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
        {
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type T on this object and below it, depth first, to results.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in Components)
        {
            if (!c.Destroyed && c is T t)
            {
                results.Add(t);
            }
        }
        foreach (var child in Children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls <see cref="Component.ReceiveMessage"/> on every enabled component of this object and
    /// of each ancestor, nearest first, before returning.
    /// </summary>
    public void SendMessageUpwards(string message)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            for (var i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (c.IsActiveAndEnabled)
                {
                    Engine.DeliverMessage(c, message);
                }
            }
        }
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        root.Persistent = true;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    /// <summary>Removes the object and its children at once.</summary>
    public void DestroyImmediate() => Engine.DestroyNow(this);

    internal void MarkVisualChange()
    {
        if (ActiveInHierarchyCached)
        {
            Engine.VisualVersion++;
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            Parent.Children.Remove(this);
        }
    }

    public override string ToString() => Name;
}
