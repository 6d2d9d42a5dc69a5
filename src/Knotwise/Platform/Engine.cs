using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// The small engine: scene objects and their components, the frame loop, timed sequences,
/// time, input, scenes by build index and the store. One engine runs per process, because the
/// game's single-instance controllers are static; the static facades read <see cref="Current"/>.
/// </summary>
public sealed partial class Engine
{
    /// <summary>A frame never advances time by more than this, so a stall does not fire every timer at once.</summary>
    public const float MaxFrameDelta = 0.25f;

    private readonly EngineServices _services;
    private IHostBridge? _host;
    private IUrlOpener? _urls;
    private double _lastClock;
    private double _startClock;
    private bool _quitting;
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
    public IVideoBackend Video => _services.Video ?? FfmpegVideoBackend.Shared;

    internal TweenRunner Tweens { get; } = new();

    /// <summary>Log output switch; errors are written whatever it says, and a host may keep it on.</summary>
    public bool LogEnabled
    {
        get => _logEnabled;
        set => _logEnabled = value || _services.KeepLogOn;
    }
    private bool _logEnabled = true;

    /// <summary>The frame rate the game asks for; the desktop host paces its frames by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    // Time, read once per frame so every component in one frame sees the same values.
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => _services.Clock.Seconds - _startClock;
    public long FrameCount { get; private set; }

    /// <summary>Grows with every visible change; the backend redraws when it moved.</summary>
    public long VisualVersion { get; internal set; }

    /// <summary>
    /// What the root objects' anchors are measured against: the window in canvas units, at
    /// least the 1080 x 1920 reference canvas, which stays centred in it at the same scale.
    /// </summary>
    public Vector2 CanvasSize { get; private set; } = RectTransform.CanvasSize;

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
        UpdateScreenSaver();
        ReviewNotificationsDue();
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
        _frameWantedWithin = double.PositiveInfinity;
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        UnscaledTime += idle + raw;
        GameTime += idle * TimeScale + DeltaTime;
        FrameCount++;

        Input = input;
        if (input.CanvasSize.X > 0 && input.CanvasSize.Y > 0 && input.CanvasSize != CanvasSize)
        {
            CanvasSize = input.CanvasSize;
            VisualVersion++;
        }
        PointerConsumed = false;
        KeysForFocus = input.KeysDown;
        ApplyInputOwner();
        DispatchFocus(input);
        RunHandOvers();
        DeliverNotificationsWhenDue();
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
        UpdateScreenSaver();
        ForEachLive(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        QuitSaveFailed = !SaveStore();
        QuitNotifications();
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
        UpdateScreenSaver();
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

    internal void Write(string line)
    {
        if (LogEnabled)
        {
            _services.Log.Line(line);
        }
    }

    private void ReportException(Component c, string moment, Exception e) =>
        _services.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {moment}: {e}");

    private void ReportException(string what, Exception e) =>
        _services.Log.Error($"Failed while {what}: {e}");
}
