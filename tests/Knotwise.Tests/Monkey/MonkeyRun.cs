using System.Globalization;
using System.Numerics;
using System.Text;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Scenes;

namespace Knotwise.Tests.Monkey;

/// <summary>A broken rule found by the monkey; the run stops at it.</summary>
internal sealed class MonkeyFault(string message) : Exception(message);

/// <summary>Keeps the errors the game reports and drops its ordinary log lines, which a long run would pile up.</summary>
internal sealed class ErrorsOnlyLog : ILogSink
{
    public List<string> Errors { get; } = new();

    public void Line(string line) { }

    public void Error(string line) => Errors.Add(line);
}

/// <summary>
/// The whole game on the headless engine, driven by random events from one seed: taps at random
/// points and on the controls a press would reach, the game's keys, focus and the home button,
/// jumps of the clock, the network, the remote switches, quitting and starting again. The ad
/// network's answers are drawn from the same seed. After every frame it checks that nothing
/// threw, that at most one full-screen ad is on screen and that no overlay overstays; after
/// every event, that no component fault was logged and that the store file loads.
/// </summary>
internal sealed class MonkeyRun : IDisposable
{
    public const int DefaultEvents = 100_000;
    // How many of the last events a failure lists; KNOTWISE_MONKEY_HISTORY gives more for a replay.
    private static readonly int Remembered =
        int.TryParse(Environment.GetEnvironmentVariable("KNOTWISE_MONKEY_HISTORY"), out var n) && n > 0 ? n : 40;

    private readonly Random _random;
    private readonly string _dataFolder;
    private readonly string _scratch;
    private readonly ManualClock _clock = new();
    private readonly SwitchableNetwork _network = new();
    private readonly OverlayWatch _overlays = new();
    private readonly Queue<string> _recent = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Vector2> _targets = new();
    private readonly List<string> _targetNames = new();

    private ErrorsOnlyLog _log = new();
    private KeyValueStore _store = null!;
    private MonkeyAdClient _ads = null!;
    private DesktopHostBridge _host = null!;
    private Engine _engine = null!;
    private int _errorsSeen;
    private byte[] _lastStoreBytes = [];
    private bool _unfocused;
    private bool _minimized;
    private AppState _appState = AppState.Foreground;
    private double _lastUnscaled;
    private long _event;

    public MonkeyRun(int seed, string dataFolder)
    {
        Seed = seed;
        _random = new Random(seed);
        _dataFolder = dataFolder;
        _scratch = Path.Combine(dataFolder, "store-check");
        StartGame();
    }

    public int Seed { get; }

    /// <summary>What the run did, for the test's output.</summary>
    public Dictionary<string, int> Counts { get; } = new();

    public HashSet<int> ScenesSeen { get; } = new();

    public int Restarts { get; private set; }

    public int MostAdsAtOnce { get; private set; }

    public int LoadsAsked { get; private set; }
    public int LoadsNeverAnswered { get; private set; }
    public int AdsShown { get; private set; }

    public void Run(int events)
    {
        for (_event = 1; _event <= events; _event++)
        {
            try
            {
                OneEvent();
                AfterEvent();
            }
            catch (MonkeyFault fault)
            {
                throw new MonkeyFault(Report(fault.Message));
            }
            catch (Exception e)
            {
                throw new MonkeyFault(Report("an exception escaped the game: " + e));
            }
        }
        CountAds();
    }

    private string Report(string what)
    {
        var text = new StringBuilder();
        text.AppendLine($"Monkey seed {Seed}: event {_event}: {what}");
        text.AppendLine($"Replay: KNOTWISE_MONKEY_SEED={Seed} KNOTWISE_MONKEY_EVENTS={_event} dotnet test --filter FullyQualifiedName~MonkeyTests");
        text.AppendLine($"Scene {_engine.ActiveSceneIndex}; overlays: {_overlays.Describe()}; full-screen ads: {string.Join(", ", _ads.Showing)}");
        text.AppendLine($"The last {_recent.Count} events:");
        foreach (var e in _recent)
        {
            text.AppendLine("  " + e);
        }
        return text.ToString();
    }

    private void Note(string what)
    {
        if (_recent.Count == Remembered)
        {
            _recent.Dequeue();
        }
        _recent.Enqueue($"{_event}: {what} (scene {_engine.ActiveSceneIndex}, t={_clock.Seconds:0.00})");
    }

    private void Count(string kind) => Counts[kind] = Counts.GetValueOrDefault(kind) + 1;

    // ---- the game, started and quit as a player does ----

    private void StartGame()
    {
        var problems = new List<string>();
        _store = KeyValueStore.Open(_dataFolder, problems.Add);
        if (problems.Count > 0)
        {
            throw new MonkeyFault("the store file did not load at start: " + string.Join(" / ", problems));
        }
        _ads = new MonkeyAdClient(_random, () => _network.Current != NetworkReachability.NotReachable);
        _host = new DesktopHostBridge();
        _log = new ErrorsOnlyLog();
        _errorsSeen = 0;
        _engine = new Engine(new EngineServices
        {
            Clock = _clock,
            Store = _store,
            Scenes = SceneList.All,
            Random = new SystemRandomSource(new Random(_random.Next())),
            Log = _log,
            Audio = new RecordingAudio(),
            Ads = _ads,
            Analytics = new RecordingAnalytics(),
            Network = _network,
            Urls = new RecordingUrls(),
            Host = _host,
            DataFolder = _dataFolder,
        });
        _unfocused = false;
        _minimized = false;
        _appState = AppState.Foreground;
        _engine.Start(StartupScene.BuildIndex);
        _lastUnscaled = _engine.UnscaledTime;
    }

    private void Restart(string why)
    {
        Note("the game quits (" + why + ") and starts again");
        Count("restart");
        Restarts++;
        CountAds();
        _engine.Quit();
        _engine.Shutdown();
        CheckErrors();
        StartGame();
    }

    private void CountAds()
    {
        LoadsAsked += _ads.LoadsAsked;
        LoadsNeverAnswered += _ads.LoadsNeverAnswered;
        AdsShown += _ads.Shows;
    }

    public void Dispose()
    {
        if (Engine.Current == _engine)
        {
            _engine.Shutdown();
        }
    }

    // ---- events ----

    private void OneEvent()
    {
        // The network answers between frames, from its own thread.
        _ads.Tick();
        if (_minimized && _random.NextDouble() < 0.2)
        {
            // A player away by the home button comes back after a while.
            _minimized = false;
            Note("the window is restored");
            Count("minimise");
            Frame(default);
            return;
        }
        var roll = _random.NextDouble() * 100;
        if ((roll -= 20) < 0)
        {
            TapAnywhere();
        }
        else if ((roll -= 24) < 0)
        {
            TapControl();
        }
        else if ((roll -= 7) < 0)
        {
            Key(Keys.Back, "Escape");
        }
        else if ((roll -= 3) < 0)
        {
            Key(Keys.O, "O");
        }
        else if ((roll -= 6) < 0)
        {
            var arrow = _random.Next(4);
            Key((Keys)((int)Keys.Up << arrow), arrow switch { 0 => "Up", 1 => "Down", 2 => "Left", _ => "Right" });
        }
        else if ((roll -= 3) < 0)
        {
            Key(Keys.Enter, "Enter");
        }
        else if ((roll -= 1) < 0)
        {
            Key(_random.Next(2) == 0 ? Keys.Space : Keys.Tab, "Space or Tab");
        }
        else if ((roll -= 4) < 0)
        {
            var digit = _random.Next(1, 10);
            Key((Keys)((int)Keys.Digit1 << (digit - 1)), "digit " + digit);
        }
        else if ((roll -= 16) < 0)
        {
            var frames = _random.Next(1, 40);
            Note($"{frames} frames without input");
            Count("idle");
            for (var i = 0; i < frames; i++)
            {
                Frame(default);
            }
        }
        else if ((roll -= 5) < 0)
        {
            JumpTime();
        }
        else if ((roll -= 3) < 0)
        {
            _unfocused = !_unfocused;
            Note(_unfocused ? "the window loses the focus" : "the window gets the focus back");
            Count("focus");
            Frame(default);
        }
        else if ((roll -= 1.5) < 0)
        {
            // Minimising is the home button; restoring brings the player back.
            _minimized = !_minimized;
            Note(_minimized ? "the window is minimised (home button)" : "the window is restored");
            Count("minimise");
            Frame(default);
        }
        else if ((roll -= 1.5) < 0)
        {
            _network.Current = _network.Current == NetworkReachability.NotReachable
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
            Note("the network goes " + (_network.Current == NetworkReachability.NotReachable ? "off" : "on"));
            Count("network");
            Frame(default);
        }
        else if ((roll -= 0.9) < 0)
        {
            RemoteSwitches();
            Frame(default);
        }
        else if ((roll -= 0.03) < 0)
        {
            Restart("closed by the player");
            Frame(default);
        }
        else
        {
            Note("one frame");
            Frame(default);
        }
    }

    /// <summary>
    /// Input as a window gets it: none while minimised; a press on a window without the focus
    /// gives it the focus and goes through; keys go only to the window that has the focus.
    /// </summary>
    private bool Reaches(bool press)
    {
        if (_minimized)
        {
            Note("nothing reaches a minimised window; one frame");
            Frame(default);
            return false;
        }
        if (_unfocused && !press)
        {
            Note("a key for a window without the focus; one frame");
            Frame(default);
            return false;
        }
        _unfocused = false;
        return true;
    }

    private void TapAnywhere()
    {
        if (!Reaches(press: true))
        {
            return;
        }
        // A little beyond the canvas too: the window's bars around it, after a resize.
        var point = new Vector2((float)(_random.NextDouble() * 1200 - 600), (float)(_random.NextDouble() * 2100 - 1050));
        Note($"tap at ({point.X:0}, {point.Y:0})");
        Count("tap");
        Frame(new FrameInput { PointerDown = true, PointerPosition = point });
    }

    private void TapControl()
    {
        if (!Reaches(press: true))
        {
            return;
        }
        CollectTargets();
        if (_targets.Count == 0)
        {
            Note("nothing to press; one frame");
            Frame(default);
            return;
        }
        var i = _random.Next(_targets.Count);
        // Quitting ends the session; a player does it now and then, not at every chance.
        if (_targetNames[i] == "Quit" && _random.NextDouble() < 0.9)
        {
            i = _random.Next(_targets.Count);
        }
        var point = _targets[i] + new Vector2(_random.Next(-8, 9), _random.Next(-8, 9));
        Note($"tap on {_targetNames[i]} at ({point.X:0}, {point.Y:0})");
        Count("tap a control");
        Frame(new FrameInput { PointerDown = true, PointerPosition = point });
    }

    // Every control a press would reach now: interface buttons, and the game world's colliders
    // where no interface is over them.
    private void CollectTargets()
    {
        _targets.Clear();
        _targetNames.Clear();
        _buttons.Clear();
        _colliders.Clear();
        foreach (var root in _engine.Roots)
        {
            root.GetComponentsInChildren(_buttons);
            root.GetComponentsInChildren(_colliders);
        }
        foreach (var b in _buttons)
        {
            var at = b.GameObject.Transform.WorldCenter;
            if (b.IsActiveAndEnabled && b.Interactable && _engine.InterfaceTargetAt(at)?.GameObject.GetComponentInParent<Button>() == b)
            {
                _targets.Add(at);
                _targetNames.Add(b.GameObject.Name);
            }
        }
        if (_engine.InputOwner is not null)
        {
            return;
        }
        foreach (var c in _colliders)
        {
            var at = c.GameObject.Transform.WorldCenter;
            if (c.IsActiveAndEnabled && _engine.InterfaceTargetAt(at) is null)
            {
                _targets.Add(at);
                _targetNames.Add(c.GameObject.Name);
            }
        }
    }

    private void Key(Keys key, string name)
    {
        if (!Reaches(press: false))
        {
            return;
        }
        Note("key " + name);
        Count("key");
        Frame(new FrameInput { KeysDown = key });
    }

    private void JumpTime()
    {
        var roll = _random.NextDouble();
        var seconds = roll < 0.6 ? _random.NextDouble() * 3
            : roll < 0.95 ? 3 + _random.NextDouble() * 40
            // Now and then hours: a held app-open ad grows old, a reminder comes due.
            : 3600 * (1 + _random.NextDouble() * 5);
        // Either the machine stalled (the engine passes a quarter second on), or the host slept
        // because nothing was due before then (the timed waits end on time).
        var slept = _random.Next(2) == 0;
        Note($"the clock jumps {seconds:0.00} s ({(slept ? "the host slept" : "a stall")})");
        Count("time jump");
        _clock.Advance(seconds);
        StepEngine(default, slept);
    }

    /// <summary>What the remote configuration copies into the stored switches when its values arrive.</summary>
    private void RemoteSwitches()
    {
        var switches = new (string Key, int[] Values)[]
        {
            (StoredKeys.LaunchAdSwitch, [0, 1, 2]),
            (StoredKeys.LaunchAdTimeout, [0, 1, 3, 8, 15]),
            (StoredKeys.AppOpenAdSwitch, [0, 1]),
            (StoredKeys.HomeButtonAdSwitch, [0, 1]),
            (StoredKeys.BannerAdSwitch, [0, 1]),
            (StoredKeys.NativeAdSwitch, [0, 1]),
            (StoredKeys.GridVideoSwitch, [0, 1, 2]),
            (StoredKeys.ThemeVideoSwitch, [0, 1, 2]),
        };
        var (key, values) = switches[_random.Next(switches.Length)];
        var value = values[_random.Next(values.Length)];
        Note($"remote value {key} = {value}");
        Count("remote switch");
        _store.SetInt(key, value);
    }

    // ---- frames and the checks after each ----

    private void Frame(FrameInput input)
    {
        _clock.Advance(TestHost.FrameSeconds);
        StepEngine(input, slept: false);
    }

    private void StepEngine(FrameInput input, bool slept)
    {
        // As the desktop host: away when minimised or unfocused; an ad of our own takes the focus.
        var away = _minimized || _unfocused;
        var state = away ? AppState.Background : AppState.Foreground;
        if (state != _appState)
        {
            _appState = state;
            _ads.RaiseAppState(state);
        }
        var adUp = _ads.ShowingCount > 0;
        input.Unfocused = away || adUp;
        input.Minimized = _minimized;
        _engine.Step(input, slept);
        ScenesSeen.Add(_engine.ActiveSceneIndex);

        var showing = _ads.ShowingCount;
        MostAdsAtOnce = Math.Max(MostAdsAtOnce, showing);
        if (showing > 1)
        {
            throw new MonkeyFault($"{showing} full-screen ads are on screen at once: {string.Join(", ", _ads.Showing)}");
        }
        var real = _engine.UnscaledTime - _lastUnscaled;
        _lastUnscaled = _engine.UnscaledTime;
        if (_overlays.AfterFrame(real, adUp || showing > 0, away, input.PointerDown) is { } overstay)
        {
            throw new MonkeyFault(overstay);
        }
    }

    private void AfterEvent()
    {
        CheckErrors();
        CheckStoreFile();
        if (_host.CloseRequested)
        {
            Restart("the game's own quit");
        }
    }

    // A component's exception is caught by the engine and reported as one of these lines.
    private void CheckErrors()
    {
        for (; _errorsSeen < _log.Errors.Count; _errorsSeen++)
        {
            var line = _log.Errors[_errorsSeen];
            if (IsComponentFault(line))
            {
                throw new MonkeyFault("the engine reported a fault: " + line);
            }
        }
    }

    public static bool IsComponentFault(string line) =>
        line.Contains(" failed in ", StringComparison.Ordinal)
        || line.StartsWith("Failed while ", StringComparison.Ordinal)
        || line.Contains(" could not start: its object ", StringComparison.Ordinal);

    /// <summary>The store file as the game's own loader reads it, without setting a damaged one aside.</summary>
    private void CheckStoreFile()
    {
        _store.WaitForWrites();
        var path = Path.Combine(_dataFolder, KeyValueStore.FileName);
        if (!File.Exists(path))
        {
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.AsSpan().SequenceEqual(_lastStoreBytes))
        {
            return;
        }
        _lastStoreBytes = bytes;
        Count("store file written");
        var problems = new List<string>();
        KeyValueStore.Open(_scratch, problems.Add, _ => new MemoryStream(bytes, writable: false));
        if (problems.Count > 0)
        {
            throw new MonkeyFault("the store file does not load: " + string.Join(" / ", problems));
        }
    }

    public string Summary()
    {
        var counts = string.Join(", ", Counts.OrderBy(static c => c.Key, StringComparer.Ordinal).Select(static c => $"{c.Key} {c.Value}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"seed {Seed}: {_event - 1} events; scenes {string.Join(",", ScenesSeen.Order())}; {Restarts} restarts; ad loads {LoadsAsked} ({LoadsNeverAnswered} never answered), {AdsShown} full-screen ads shown, at most {MostAdsAtOnce} at once; {counts}");
    }
}
