/*
 * Keeps the scene's root objects and a flat list of components, and moves each component through
 * its lifecycle. LoadScene only notes a request; LoadSceneNow destroys the non-persistent roots,
 * runs the scene's builder while new components gather in a build queue, then wakes them together.
 * Waking runs Awake and OnEnable and puts the component in the start queue, which RunStarts works
 * off; RunUpdates reaches only started components. Destruction marks objects at once, but their
 * components stay listed until ProcessDestroyQueue sweeps them out, so loops over the lists check
 * the flags first.
 */
namespace Knotwise.Platform;

// Scene objects and their components: the roots, building and loading scenes by build index,
// activation, the destroy queue, finding objects, and the guarded lifecycle calls (Awake to OnDestroy).
public sealed partial class Engine
{
    /// <summary>
    /// Back to front: ray casts keep the last match, so a root's place here also decides which
    /// object gets a press.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// A copy to walk while roots are destroyed: an OnDestroy call may change the root list, and
    /// changing a list inside its own foreach throws.
    /// </summary>
    private readonly List<GameObject> _rootScratch = new();
    /// <summary>
    /// In creation order, which is also the order of updates.
    /// </summary>
    private readonly List<Component> _components = new();
    /// <summary>
    /// Woken components whose Start has not run; QueuedForStart keeps one from entering twice.
    /// </summary>
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _buildQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private bool _building;
    /// <summary>
    /// Set by DestroyTree, so the component lists are swept only when something in them has died.
    /// </summary>
    private bool _componentsDestroyed;
    /// <summary>
    /// A build index, or -1 for no request; anything from 0 up makes a frame due at once.
    /// </summary>
    private int _requestedScene = -1;

    public int ActiveSceneIndex { get; private set; } = -1;

    public IReadOnlyList<GameObject> Roots => _roots;

    public void LoadScene(int buildIndex)
    {
        // Checked here so that a bad index is logged at the call and leaves an earlier request
        // standing.
        if (!_services.Scenes.ContainsKey(buildIndex))
        {
            _services.Log.Error("No scene with build index " + buildIndex);
            return;
        }
        // Nothing is loaded yet; of several requests made before the load, the last wins.
        _requestedScene = buildIndex;
    }

    /// <summary>The first live component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // Enabled is not asked, so a disabled component is found too. One registered during a
            // build is not found until it has been woken.
            if (c is T t && !c.Destroyed && c.Awakened && c.GameObject.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindWithTag(GameObject o, string tag)
    {
        // An inactive object hides its whole subtree from the search.
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.CompareTag(tag))
        {
            return o;
        }
        foreach (var child in o.Children)
        {
            var found = FindWithTag(child, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- objects and components ----

    // Overlay roots (full-screen ads, toasts) stay last, so they draw over every scene and take presses first.
    internal void AddRoot(GameObject o)
    {
        var firstOverlay = _roots.FindIndex(static r => r.IsOverlay);
        if (firstOverlay < 0)
        {
            _roots.Add(o);
        }
        else
        {
            _roots.Insert(firstOverlay, o);
        }
    }

    internal void MoveToOverlay(GameObject o)
    {
        if (_roots.Remove(o))
        {
            InsertFront(o);
        }
    }

    /// <summary>Puts a root over every other, overlays too, without making it outlive its scene.</summary>
    internal void BringToFront(GameObject o)
    {
        // A root that is already last stays put and VisualVersion does not grow, so no extra frame
        // becomes due.
        if (_roots.Count > 0 && _roots[^1] != o && _roots.Remove(o))
        {
            InsertFront(o);
            VisualVersion++;
        }
    }

    // In front of everything but the topmost roots, which stay last whatever comes after them.
    private void InsertFront(GameObject o)
    {
        // With roots A, T1, T2 and both T topmost, a plain X goes to index 1, giving A, X, T1, T2;
        // a topmost X goes to the end.
        var firstTopmost = o.IsTopmost ? -1 : _roots.FindIndex(static r => r.IsTopmost);
        if (firstTopmost < 0)
        {
            _roots.Add(o);
        }
        else
        {
            _roots.Insert(firstTopmost, o);
        }
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        // During a build the component only waits in the queue. Otherwise, on an active object,
        // Awake and OnEnable run before this method returns.
        if (_building)
        {
            _buildQueue.Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            AwakeAndEnable(c);
        }
    }

    /// <summary>
    /// May be called repeatedly for one component: each step has its own flag, set before the call
    /// it guards, so a callback that leads back here repeats nothing and a throwing Awake is not
    /// tried again.
    /// </summary>
    private void AwakeAndEnable(Component c)
    {
        if (!c.Awakened)
        {
            c.Awakened = true;
            Call(c, Moment.Awake);
        }
        // Read after Awake, which may itself have disabled, destroyed or hidden the component.
        if (c.Enabled && !c.Destroyed && !c.EnabledNotified && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledNotified = true;
            Call(c, Moment.OnEnable);
        }
        // A disabled component is queued as well; RunStarts keeps it until it is active and
        // enabled.
        if (!c.Started && !c.QueuedForStart && !c.Destroyed)
        {
            c.QueuedForStart = true;
            _startQueue.Add(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        // Nothing is lost by leaving here: when the object becomes active, AwakeAndEnable reads
        // Enabled afresh.
        if (!c.Awakened || c.Destroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnabledNotified)
        {
            AwakeAndEnable(c);
        }
        else if (!c.Enabled && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Call(c, Moment.OnDisable);
        }
        VisualVersion++;
    }

    internal void PropagateActive(GameObject o, bool active)
    {
        if (o.ActiveInHierarchyCached == active)
        {
            return;
        }
        // Set before any callback, so one that switches the object back is not dropped as no
        // change.
        o.ActiveInHierarchyCached = active;
        if (active)
        {
            for (var i = 0; i < o.Components.Count; i++)
            {
                // Tested for each component because an OnEnable before it may have hidden the
                // object again.
                if (o.Components[i].Destroyed || !o.ActiveInHierarchyCached)
                {
                    continue;
                }
                // A builder may show an object that outlived the last scene; its components wake
                // with the new scene's, after every field is set. A second entry is harmless.
                if (_building)
                {
                    _buildQueue.Add(o.Components[i]);
                }
                else
                {
                    AwakeAndEnable(o.Components[i]);
                }
            }
        }
        else
        {
            // During a build this reaches only survivors: nothing built in this scene has had OnEnable yet.
            DisableObject(o);
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            var child = o.Children[i];
            // A child switched off itself stays inactive under an active parent, and the walk ends
            // there.
            PropagateActive(child, active && child.ActiveSelf);
        }
    }

    /// <summary>
    /// The object stays alive until ProcessDestroyQueue runs; the flag keeps it from being queued
    /// twice.
    /// </summary>
    internal void QueueDestroy(GameObject o)
    {
        if (!o.Destroyed && !o.DestroyQueued)
        {
            o.DestroyQueued = true;
            _destroyQueue.Add(o);
        }
    }

    internal void DestroyNow(GameObject o)
    {
        // Happens when a parent and its child are both queued: destroying the parent has already
        // dealt with the child.
        if (o.Destroyed)
        {
            return;
        }
        DestroyTree(o);
        o.DetachFromParent();
        VisualVersion++;
    }

    /// <summary>Stops the object's sequences and tells its enabled components they are disabled.</summary>
    private void DisableObject(GameObject o)
    {
        StopSequencesOn(o);
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            // Only a component that was told OnEnable hears OnDisable, so the two calls stay
            // paired.
            if (c.EnabledNotified)
            {
                c.EnabledNotified = false;
                Call(c, Moment.OnDisable);
            }
        }
    }

    /// <summary>
    /// Each component hears OnDisable before OnDestroy, and a parent's components go before its
    /// children's.
    /// </summary>
    private void DestroyTree(GameObject o)
    {
        DisableObject(o);
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            // A component that never woke gets no OnDestroy, but is still marked destroyed.
            if (c.Awakened && !c.Destroyed)
            {
                Call(c, Moment.OnDestroy);
            }
            c.Destroyed = true;
        }
        o.Destroyed = true;
        o.ActiveInHierarchyCached = false;
        _componentsDestroyed = true;
        for (var i = 0; i < o.Children.Count; i++)
        {
            DestroyTree(o.Children[i]);
        }
    }

    private void ProcessDestroyQueue()
    {
        // The count is read on each pass, so objects queued by an OnDestroy call go in this same
        // run.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        if (_componentsDestroyed)
        {
            _components.RemoveAll(static c => c.Destroyed);
            _startQueue.RemoveAll(static c => c.Destroyed);
            _componentsDestroyed = false;
        }
    }

    private void LoadSceneNow(int buildIndex)
    {
        // Looked up before anything is destroyed, so an unknown index leaves the current scene
        // standing.
        if (!_services.Scenes.TryGetValue(buildIndex, out var build))
        {
            _services.Log.Error("No scene with build index " + buildIndex);
            return;
        }
        _rootScratch.Clear();
        _rootScratch.AddRange(_roots);
        foreach (var root in _rootScratch)
        {
            if (!root.Persistent)
            {
                DestroyNow(root);
            }
        }
        _rootScratch.Clear();
        // Sweeps the old scene's components out before the builder registers new ones.
        ProcessDestroyQueue();
        ActiveSceneIndex = buildIndex;
        WindowTitle = Application.productName;

        // Like a scene file, the builder sets every field before any component is created.
        _building = true;
        try
        {
            build();
        }
        catch (Exception e)
        {
            // A failed build is reported, and whatever it had built so far is still woken below.
            ReportException($"building scene {buildIndex}", e);
        }
        finally
        {
            _building = false;
        }
        // The build flag is already off, so components created by these Awake calls wake at once
        // instead of joining this queue. Those on inactive objects are passed over and wake when
        // PropagateActive shows them.
        for (var i = 0; i < _buildQueue.Count; i++)
        {
            var c = _buildQueue[i];
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy)
            {
                AwakeAndEnable(c);
            }
        }
        _buildQueue.Clear();
        VisualVersion++;
    }

    // ---- the frame ----

    private void RunStarts()
    {
        // Fixed before the loop, so a component queued by a Start call waits for the next run.
        // Those not ready yet are packed to the front through keep.
        var count = _startQueue.Count;
        var keep = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _startQueue[i];
            if (c.Destroyed || c.Started)
            {
                c.QueuedForStart = false;
                continue;
            }
            if (c.IsActiveAndEnabled)
            {
                // Set before the call, so a Start that throws is not repeated and updates follow
                // all the same.
                c.Started = true;
                c.QueuedForStart = false;
                Call(c, Moment.Start);
                continue;
            }
            _startQueue[keep++] = c;
        }
        // Components queued by a Start call sit after the processed part; keep them.
        var added = _startQueue.Count - count;
        // For example, A, B, C with B disabled, where A's Start queues D: count is 3, keep 1 and
        // added 1, so D moves from index 3 to 1 and two entries are cut, leaving B, D.
        for (var i = 0; i < added; i++)
        {
            _startQueue[keep + i] = _startQueue[count + i];
        }
        _startQueue.RemoveRange(keep + added, _startQueue.Count - keep - added);
    }

    private void RunUpdates(bool late)
    {
        // Components created during this pass are left for a later one.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Call(c, late ? Moment.LateUpdate : Moment.Update);
            }
        }
    }

    // ---- calls into components, each guarded so one fault does not stop the frame ----

    private enum Moment
    {
        Awake,
        OnEnable,
        OnDisable,
        Start,
        Update,
        LateUpdate,
        OnDestroy,
    }

    private void Call(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Awake: c.Awake(); break;
                case Moment.OnEnable: c.OnEnable(); break;
                case Moment.OnDisable: c.OnDisable(); break;
                case Moment.Start: c.Start(); break;
                case Moment.Update: c.Update(); break;
                case Moment.LateUpdate: c.LateUpdate(); break;
                case Moment.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // The enum name goes into the report, so each member is spelled like the method it
            // calls.
            ReportException(c, moment.ToString(), e);
        }
    }

    internal void DeliverMessage(Component c, string message)
    {
        try
        {
            c.ReceiveMessage(message);
        }
        catch (Exception e)
        {
            ReportException(c, message, e);
        }
    }

    private void ForEachLive(Action<Component> action, string moment)
    {
        // Reaches disabled and inactive components too, and those added by the action during the
        // walk.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Awakened && !c.Destroyed)
            {
                try { action(c); }
                catch (Exception e) { ReportException(c, moment, e); }
            }
        }
    }
}
