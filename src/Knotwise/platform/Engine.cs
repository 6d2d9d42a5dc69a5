using System.Collections;
using System.Numerics;

namespace Knotwise.Platform;

/// <summary>What an engine runs with; the desktop host and the test host each fill one in.</summary>
public sealed class EngineServices
{
    public required IClock Clock { get; init; }
    public required KeyValueStore Store { get; init; }
    public required IReadOnlyDictionary<int, Action> Scenes { get; init; }
    public IRandomSource Random { get; init; } = new SystemRandomSource();
    public ILogSink Log { get; init; } = new ConsoleLogSink();
    public IFrameRenderer? Renderer { get; init; }
    public IAudioBackend Audio { get; init; } = new SilentAudio();
    public Ads.IMobileAdsClient? Ads { get; init; }
    public INetworkReachability? Network { get; init; }
    public IUrlOpener? Urls { get; init; }
    /// <summary>Null: a <see cref="DesktopHostBridge"/> the engine makes when first asked.</summary>
    public IHostBridge? Host { get; init; }
    /// <summary>Where the game keeps its data (store, caches); null when it has none.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Where sprites and sounds are found by name.</summary>
    public string ResourceFolder { get; init; } = Resources.DefaultFolder;
}

/// <summary>
/// The small engine: scene objects and their components, the frame loop, timed sequences,
/// time, input, scenes by build index and the store. One engine runs per process, because the
/// game's single-instance controllers are static; the static facades read <see cref="Current"/>.
/// </summary>
public sealed class Engine
{
    /// <summary>A frame never advances time by more than this, so a stall does not fire every timer at once.</summary>
    public const float MaxFrameDelta = 0.25f;

    private readonly EngineServices _services;
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _rootScratch = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _buildQueue = new();
    private readonly List<SequenceHandle> _sequences = new();
    private IHostBridge? _host;
    private IUrlOpener? _urls;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private bool _building;
    private bool _componentsDestroyed;
    private int _requestedScene = -1;
    private double _lastClock;
    private double _startClock;
    private long _visualAtFrameStart = -1;
    private bool _wasUnfocused;
    private bool _wasMinimized;
    private bool _quitting;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _handOver = new();
    private int _mainThreadId;
    // Made once: a method group passed each frame would be a new delegate each frame.
    private Action<string, Exception>? _reportTweenFault;

    public Engine(EngineServices services) => _services = services;

    public static Engine? Current { get; private set; }

    public KeyValueStore Store => _services.Store;
    public IRandomSource Random => _services.Random;
    public ILogSink LogSink => _services.Log;
    public IFrameRenderer? Renderer => _services.Renderer;
    public IAudioBackend Audio => _services.Audio;
    public EngineServices Services => _services;
    public INetworkReachability Network => _services.Network ?? MachineNetworkReachability.Shared;
    public IUrlOpener Urls => _services.Urls ?? (_urls ??= new DesktopUrlOpener());
    public IHostBridge Host => _services.Host ?? (_host ??= new DesktopHostBridge());

    internal TweenRunner Tweens { get; } = new();

    /// <summary>Grows each time unused sprites are dropped, so the backend drops their textures too.</summary>
    public long AssetUnloads { get; private set; }

    /// <summary>Log output switch; errors are written whatever it says.</summary>
    public bool LogEnabled { get; set; } = true;

    // Time, read once per frame so every component in one frame sees the same values.
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => _services.Clock.Seconds - _startClock;
    public long FrameCount { get; private set; }

    public FrameInput Input { get; private set; }
    /// <summary>Set when the interface took this frame's pointer press, so the game world does not see it.</summary>
    public bool PointerConsumed { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Grows with every visible change; the backend redraws when it moved.</summary>
    public long VisualVersion { get; internal set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Makes this the running engine and builds the first scene.</summary>
    public void Start(int sceneIndex)
    {
        if (Current is not null && Current != this)
        {
            throw new InvalidOperationException("another engine is running");
        }
        Current = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _startClock = _lastClock = _services.Clock.Seconds;
        LoadSceneNow(sceneIndex);
    }

    /// <summary>
    /// Runs one frame. <paramref name="slept"/> says the host slept since the last frame because
    /// <see cref="SecondsUntilDue"/> let it: the part of that sleep in which nothing was due
    /// passes for the clocks at once, so timed waits end on time, but it is no frame's delta. An
    /// animation that starts in this frame starts from its beginning, and a stall past the due
    /// time is still cut to <see cref="MaxFrameDelta"/>.
    /// </summary>
    public void Step(in FrameInput input, bool slept = false)
    {
        var now = _services.Clock.Seconds;
        var gap = Math.Max(0, now - _lastClock);
        var idle = slept ? Math.Min(gap, Math.Max(0, DueAfterLastFrame(countHandOvers: false))) : 0;
        var raw = (float)Math.Clamp(gap - idle, 0, MaxFrameDelta);
        _lastClock = now;
        _visualAtFrameStart = VisualVersion;
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        UnscaledTime += idle + raw;
        GameTime += idle * TimeScale + DeltaTime;
        FrameCount++;

        Input = input;
        PointerConsumed = false;
        ApplyInputOwner();
        DispatchFocus(input);
        RunHandOvers();
        RunStarts();
        DispatchInterfacePointer();
        RunUpdates(late: false);
        ResumeSequences(endOfFrame: false);
        Tweens.Step(FrameCount, UnscaledDeltaTime, _reportTweenFault ??= ReportException);
        RunUpdates(late: true);
        try
        {
            _services.Audio.Update();
        }
        catch (Exception e)
        {
            ReportException("playing sound", e);
        }
        if (_services.Renderer is { } renderer)
        {
            try
            {
                renderer.Render(this);
            }
            catch (Exception e)
            {
                ReportException("drawing", e);
            }
        }
        ResumeSequences(endOfFrame: true);
        ProcessDestroyQueue();
        if (_requestedScene >= 0)
        {
            var scene = _requestedScene;
            _requestedScene = -1;
            LoadSceneNow(scene);
        }
    }

    /// <summary>Whether the caller runs on the engine's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Hands work from any thread to the main thread; it runs early in the next frame, in the
    /// order it was handed over. This is how events of other threads reach the game.
    /// </summary>
    public void Post(Action work)
    {
        _handOver.Enqueue(work);
        WorkPosted?.Invoke();
    }

    /// <summary>
    /// Raised on the posting thread after <see cref="Post"/>, so a host sleeping until the next
    /// frame is due can wake at once.
    /// </summary>
    public event Action? WorkPosted;

    /// <summary>
    /// Real seconds from now until the engine next has something to do; a host with nothing else
    /// to do may sleep that long, or until input comes, and then step with slept: true.
    /// 0 means a frame is due at once: work handed over, a component waiting for its first frame,
    /// a scene to load, a running tween, a picture that changed in the last frame (something is
    /// moving), sound that needs feeding, or a sequence waiting for the next frame, the end of a
    /// frame or a condition. A condition may read anything, the clock too, so the only sound rule
    /// is to check it every frame, as its wait promises. Otherwise it is the time to the earliest
    /// timed wait: real seconds as they are, game seconds through the time scale, never under a
    /// time scale of 0. Infinity when only input or handed-over work can change anything.
    /// </summary>
    public double SecondsUntilDue()
    {
        var due = DueAfterLastFrame(countHandOvers: true);
        if (due > 0)
        {
            due -= Math.Max(0, _services.Clock.Seconds - _lastClock);
        }
        return Math.Max(0, due);
    }

    /// <summary>Seconds after the last frame when the next thing is due, as things stood then.</summary>
    private double DueAfterLastFrame(bool countHandOvers)
    {
        var due = AudioUpdateDue();
        if (due <= 0
            || (countHandOvers && !_handOver.IsEmpty)
            || VisualVersion != _visualAtFrameStart
            || Tweens.Count > 0
            || _requestedScene >= 0
            || _destroyQueue.Count > 0
            || HasStartsWaiting())
        {
            return 0;
        }
        for (var i = 0; i < _sequences.Count; i++)
        {
            var h = _sequences[i];
            if (!h.IsRunning || h.Owner.Destroyed || !h.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            switch (h.Kind)
            {
                case WaitKind.RealSeconds:
                    due = Math.Min(due, h.WakeAt - UnscaledTime);
                    break;
                case WaitKind.GameSeconds:
                    if (TimeScale > 0f)
                    {
                        due = Math.Min(due, (h.WakeAt - GameTime) / TimeScale);
                    }
                    break;
                case WaitKind.Sequence when h.Awaited is { IsRunning: true }:
                    // Ends when the awaited one does, which is due on its own.
                    break;
                default:
                    return 0;
            }
        }
        return Math.Max(0, due);
    }

    private bool HasStartsWaiting()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.Started && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private double AudioUpdateDue()
    {
        try
        {
            return _services.Audio.SecondsUntilUpdate;
        }
        catch (Exception e)
        {
            ReportException("asking the sound device", e);
            return 0;
        }
    }

    private void RunHandOvers()
    {
        // Only what was there when the frame began: work handed over meanwhile waits a frame.
        for (var n = _handOver.Count; n > 0 && _handOver.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                ReportException("running work handed to the main thread", e);
            }
        }
    }

    /// <summary>True once the save at quit has failed (and was reported): the game's last changes are lost.</summary>
    public bool QuitSaveFailed { get; private set; }

    /// <summary>Tells every component that the game is quitting and saves the store.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }
        _quitting = true;
        ForEachLive(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        QuitSaveFailed = !SaveStore();
    }

    /// <summary>Removes every object and stops being the running engine.</summary>
    public void Shutdown()
    {
        _rootScratch.Clear();
        _rootScratch.AddRange(_roots);
        foreach (var root in _rootScratch)
        {
            DestroyNow(root);
        }
        _sequences.Clear();
        Tweens.Clear();
        _startQueue.Clear();
        _components.Clear();
        _services.Store.WaitForWrites();
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// Saves the store; during play the write goes to a worker thread so no frame waits for the disk.
    /// False when a save that waits for the disk failed (it is reported).
    /// </summary>
    public bool SaveStore(bool inBackground = false)
    {
        try
        {
            if (inBackground)
            {
                _services.Store.SaveInBackground(_services.Log.Error);
            }
            else
            {
                _services.Store.Save();
            }
        }
        catch (Exception e)
        {
            _services.Log.Error("Preferences could not be saved: " + e.Message);
            return false;
        }
        return true;
    }

    public void LoadScene(int buildIndex)
    {
        if (!_services.Scenes.ContainsKey(buildIndex))
        {
            _services.Log.Error("No scene with build index " + buildIndex);
            return;
        }
        _requestedScene = buildIndex;
    }

    /// <summary>The first live component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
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

    /// <summary>A sprite by name, read once and shared by every later load.</summary>
    internal Sprite? LoadSprite(string name, (int, int, int, int) border)
    {
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            try
            {
                sprite = Resources.ReadSprite(_services.ResourceFolder, name, border);
            }
            catch (IOException e)
            {
                _services.Log.Error($"Sprite '{name}' could not be read: {e.Message}");
                sprite = null;
            }
            _sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>
    /// Forgets cached sprites that no image or raw image (active or not) shows; a later load reads
    /// them again. Returns how many were dropped.
    /// </summary>
    internal int UnloadUnusedSprites()
    {
        var used = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var root in _roots)
        {
            CollectSprites(root, used);
        }
        var unused = new List<string>();
        foreach (var (name, sprite) in _sprites)
        {
            if (sprite is null || !used.Contains(sprite))
            {
                unused.Add(name);
            }
        }
        foreach (var name in unused)
        {
            _sprites.Remove(name);
        }
        AssetUnloads++;
        VisualVersion++;
        return unused.Count;
    }

    private static void CollectSprites(GameObject o, HashSet<Sprite> used)
    {
        foreach (var c in o.Components)
        {
            if (c.Destroyed)
            {
                continue;
            }
            if (c is Image { Sprite: { } s })
            {
                used.Add(s);
            }
            else if (c is RawImage { Texture: { } t })
            {
                used.Add(t);
            }
        }
        foreach (var child in o.Children)
        {
            CollectSprites(child, used);
        }
    }

    internal AudioClip? LoadClip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = Resources.IsPlainName(name) ? _services.Audio.LoadClip(name) : null;
            _clips[name] = clip;
        }
        return clip;
    }

    internal void Write(string line)
    {
        if (LogEnabled)
        {
            _services.Log.Line(line);
        }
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
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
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

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awakened)
        {
            c.Awakened = true;
            Call(c, Moment.Awake);
        }
        if (c.Enabled && !c.Destroyed && !c.EnabledNotified && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledNotified = true;
            Call(c, Moment.OnEnable);
        }
        if (!c.Started && !c.QueuedForStart && !c.Destroyed)
        {
            c.QueuedForStart = true;
            _startQueue.Add(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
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
        o.ActiveInHierarchyCached = active;
        if (active)
        {
            for (var i = 0; i < o.Components.Count; i++)
            {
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
            PropagateActive(child, active && child.ActiveSelf);
        }
    }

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
            if (c.EnabledNotified)
            {
                c.EnabledNotified = false;
                Call(c, Moment.OnDisable);
            }
        }
    }

    private void DestroyTree(GameObject o)
    {
        DisableObject(o);
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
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
        ProcessDestroyQueue();
        ActiveSceneIndex = buildIndex;

        // Like a scene file, the builder sets every field before any component is created.
        _building = true;
        try
        {
            build();
        }
        catch (Exception e)
        {
            ReportException($"building scene {buildIndex}", e);
        }
        finally
        {
            _building = false;
        }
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

    private void DispatchFocus(in FrameInput input)
    {
        if (input.Unfocused != _wasUnfocused)
        {
            _wasUnfocused = input.Unfocused;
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

    private void RunStarts()
    {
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
                c.Started = true;
                c.QueuedForStart = false;
                Call(c, Moment.Start);
                continue;
            }
            _startQueue[keep++] = c;
        }
        // Components queued by a Start call sit after the processed part; keep them.
        var added = _startQueue.Count - count;
        for (var i = 0; i < added; i++)
        {
            _startQueue[keep + i] = _startQueue[count + i];
        }
        _startQueue.RemoveRange(keep + added, _startQueue.Count - keep - added);
    }

    private void RunUpdates(bool late)
    {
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

    private void DispatchInterfacePointer()
    {
        if (!Input.PointerDown)
        {
            return;
        }
        Graphic? top = null;
        if (InputOwner is { } owner)
        {
            FindInterfaceTarget(owner, Input.PointerPosition, ref top);
        }
        else
        {
            foreach (var root in _roots)
            {
                FindInterfaceTarget(root, Input.PointerPosition, ref top);
            }
        }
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

    // ---- timed sequences ----

    internal SequenceHandle StartSequence(Component owner, IEnumerator routine)
    {
        var handle = new SequenceHandle(owner, routine);
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _services.Log.Error($"A sequence of {owner.GetType().Name} could not start: its object '{owner.GameObject.Name}' is inactive");
            handle.IsRunning = false;
            return handle;
        }
        _sequences.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopSequencesOf(Component owner)
    {
        for (var i = 0; i < _sequences.Count; i++)
        {
            if (_sequences[i].Owner == owner)
            {
                _sequences[i].IsRunning = false;
            }
        }
    }

    private void StopSequencesOn(GameObject o)
    {
        for (var i = 0; i < _sequences.Count; i++)
        {
            if (_sequences[i].Owner.GameObject == o)
            {
                _sequences[i].IsRunning = false;
            }
        }
    }

    private void Advance(SequenceHandle h)
    {
        h.LastStepFrame = FrameCount;
        bool moved;
        try
        {
            moved = h.Routine.MoveNext();
        }
        catch (Exception e)
        {
            ReportException(h.Owner, "a timed sequence", e);
            h.IsRunning = false;
            return;
        }
        if (!moved || !h.IsRunning)
        {
            h.IsRunning = false;
            return;
        }
        h.Condition = null;
        h.Awaited = null;
        switch (h.Routine.Current)
        {
            case null:
                h.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                h.Kind = WaitKind.GameSeconds;
                h.WakeAt = GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                h.Kind = WaitKind.RealSeconds;
                h.WakeAt = UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                h.Kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                h.Kind = WaitKind.Condition;
                h.Condition = u.Condition;
                break;
            case SequenceHandle other:
                h.Kind = WaitKind.Sequence;
                h.Awaited = other;
                break;
            case IEnumerator nested:
                h.Kind = WaitKind.Sequence;
                h.Awaited = StartSequence(h.Owner, nested);
                break;
            default:
                h.Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void ResumeSequences(bool endOfFrame)
    {
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _sequences[i];
            if (!h.IsRunning)
            {
                continue;
            }
            if (h.Owner.Destroyed || !h.Owner.GameObject.ActiveInHierarchy)
            {
                h.IsRunning = false;
                continue;
            }
            bool ready;
            if (endOfFrame)
            {
                ready = h.Kind == WaitKind.EndOfFrame && h.EndStepFrame != FrameCount;
                if (ready)
                {
                    h.EndStepFrame = FrameCount;
                }
            }
            else
            {
                if (h.LastStepFrame == FrameCount)
                {
                    continue;
                }
                ready = h.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => GameTime >= h.WakeAt,
                    WaitKind.RealSeconds => UnscaledTime >= h.WakeAt,
                    WaitKind.Condition => CheckCondition(h),
                    WaitKind.Sequence => h.Awaited is null || !h.Awaited.IsRunning,
                    _ => false,
                };
            }
            if (ready)
            {
                Advance(h);
            }
        }
        if (endOfFrame)
        {
            _sequences.RemoveAll(static h => !h.IsRunning);
        }
    }

    private bool CheckCondition(SequenceHandle h)
    {
        try
        {
            return h.Condition!();
        }
        catch (Exception e)
        {
            ReportException(h.Owner, "a wait condition", e);
            h.IsRunning = false;
            return false;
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

    private void ReportException(Component c, string moment, Exception e) =>
        _services.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {moment}: {e}");

    private void ReportException(string what, Exception e) =>
        _services.Log.Error($"Failed while {what}: {e}");
}
