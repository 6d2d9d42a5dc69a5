using System.Numerics;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Scenes;

namespace Knotwise.Tests;

/// <summary>Random values from a script, then a fixed value; so every coin flip in a test is chosen.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _script = new();

    /// <summary>The value once the script is used up. 0 makes every flip fail.</summary>
    public float Fallback { get; set; }

    public int Draws { get; private set; }

    public void Enqueue(params float[] values)
    {
        foreach (var v in values)
        {
            _script.Enqueue(v);
        }
    }

    public float Value()
    {
        Draws++;
        return _script.Count > 0 ? _script.Dequeue() : Fallback;
    }
}

/// <summary>An audio device that remembers what it was asked to do.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(string Clip, float Volume)> Effects { get; } = new();
    public List<string> MusicCalls { get; } = new();
    public bool Muted { get; private set; }
    public bool ListenerPaused { get; private set; }

    public IEnumerable<string> EffectNames => Effects.Select(e => e.Clip);

    public AudioClip? LoadClip(string name) => new(name, null);
    public void PlayOneShot(AudioClip clip, float volumeScale) => Effects.Add((clip.Name, volumeScale));
    public void PlayMusic(AudioClip clip, bool loop) => MusicCalls.Add($"play {clip.Name} loop={loop}");
    public void PauseMusic() => MusicCalls.Add("pause");
    public void ResumeMusic() => MusicCalls.Add("resume");
    public void StopMusic() => MusicCalls.Add("stop");
    public void SetLoop(bool loop) { }
    public void SetMuted(bool muted) => Muted = muted;
    public void SetListenerPaused(bool paused) => ListenerPaused = paused;
    public void Update() { }
    public bool HasDevice { get; set; } = true;
}

/// <summary>An analytics client that keeps every event it is handed.</summary>
public sealed class RecordingAnalytics : Knotwise.Platform.Analytics.IAnalyticsClient
{
    public List<(string Name, Knotwise.Platform.Analytics.AnalyticsParameter[] Parameters)> Events { get; } = new();

    /// <summary>The last value the collection switch was given; null until it is given one.</summary>
    public bool? Collecting { get; private set; }

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    /// <summary>Raised as each event arrives, so a test can look at the game at that moment.</summary>
    public event Action<string>? Sent;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params Knotwise.Platform.Analytics.AnalyticsParameter[] parameters)
    {
        Events.Add((name, parameters));
        Sent?.Invoke(name);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Collecting = enabled;
}

public sealed class RecordingUrls : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>When set, no address is taken: as on a machine with no browser.</summary>
    public bool NothingOpens { get; set; }

    public void Open(string url) => TryOpen(url);

    public bool TryOpen(string url)
    {
        Opened.Add(url);
        return !NothingOpens;
    }
}

/// <summary>A network switch the test flips.</summary>
public sealed class SwitchableNetwork : INetworkReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

public sealed class ListLogSink : ILogSink
{
    public List<string> Lines { get; } = new();
    public List<string> Errors { get; } = new();

    public void Line(string line) => Lines.Add(line);

    public void Error(string line) => Errors.Add(line);
}

/// <summary>
/// Runs the real scenes headless on a manual clock: steps frames, taps objects through the
/// real pointer path, presses keys, and reads back objects, the store and the log.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public ManualClock Clock { get; } = new();
    public ScriptedRandom Random { get; } = new();
    public ListLogSink Log { get; } = new();
    public KeyValueStore Store { get; }
    public Engine Engine { get; }

    public RecordingAudio Audio { get; } = new();
    /// <summary>Every analytics event the game handed to its client, in order.</summary>
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingUrls Urls { get; }
    /// <summary>The engine's reachability: the one given, else a switch that starts online, so no test hangs on the machine's own network.</summary>
    public INetworkReachability Network { get; }

    public TestHost(KeyValueStore? store = null, int scene = GameScene.BuildIndex, IReadOnlyDictionary<int, Action>? scenes = null,
        Knotwise.Platform.Ads.IMobileAdsClient? ads = null, INetworkReachability? network = null,
        Knotwise.Platform.Config.IRemoteConfigClient? remoteConfig = null, INotificationScheduler? notifications = null,
        IVideoBackend? video = null, string? dataFolder = null, Knotwise.Platform.Analytics.IAnalyticsClient? analytics = null)
    {
        Urls = new RecordingUrls();
        Network = network ?? new SwitchableNetwork();
        Store = store ?? new KeyValueStore();
        Engine = new Engine(new EngineServices
        {
            Clock = Clock,
            Store = Store,
            Scenes = scenes ?? SceneList.All,
            Random = Random,
            Log = Log,
            // The game switches its log off at start-up; tests read the lines.
            KeepLogOn = true,
            Audio = Audio,
            Ads = ads,
            RemoteConfig = remoteConfig,
            // A real client when the test gives one; the recording one hears nothing then.
            Analytics = analytics ?? Analytics,
            Network = Network,
            Urls = Urls,
            Notifications = notifications,
            Video = video,
            DataFolder = dataFolder,
        });
        Engine.Start(scene);
    }

    /// <summary>
    /// A store as a returning player has it with no launch ad: consent given and the launch
    /// switch at 0, so the menu is up from the first frames.
    /// </summary>
    public static KeyValueStore PastLaunch(KeyValueStore? store = null)
    {
        store ??= new KeyValueStore();
        store.SetInt("knotwiseconcentpref", 1);
        store.SetInt("LaunchAdStatusInRemoteConfig", 0);
        return store;
    }

    /// <summary>
    /// A host on the game scene with the grid stored, stepped until the board is ready. A player
    /// only gets there past the consent screen, so the consent is stored too.
    /// </summary>
    public static TestHost Game(int grid, KeyValueStore? store = null, Knotwise.Platform.Ads.IMobileAdsClient? ads = null) =>
        new TestHostBuilder(store).Set("GridNo", grid).Set("knotwiseconcentpref", 1).Ads(ads).Frames(2).Start();

    public void Step(FrameInput input = default)
    {
        Clock.Advance(FrameSeconds);
        Engine.Step(input);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until at least this much real time has passed.</summary>
    public void Advance(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
        {
            Step();
        }
    }

    public void TapAt(Vector2 canvasPoint) => Step(new FrameInput { PointerDown = true, PointerPosition = canvasPoint });

    public void Tap(GameObject o) => TapAt(o.Transform.WorldCenter);

    public void TapTag(string tag) => Tap(Engine.FindWithTag(tag) ?? throw new InvalidOperationException("nothing active is tagged " + tag));

    public void TapCell(int cell) => Tap(Board.Cells[cell].GameObject);

    public void Press(Keys keys) => Step(new FrameInput { KeysDown = keys });

    public GameScreen Screen => Engine.FindObjectOfType<GameScreen>() ?? throw new InvalidOperationException("no game screen");

    public BoardManager Board => Engine.FindObjectOfType<BoardManager>() ?? throw new InvalidOperationException("no active board");

    public GridCellScript.CellStates Cell(int cell) => Board.Cells[cell].State;

    public GameObject Find(string name) => FindByName(name) ?? throw new InvalidOperationException("no object named " + name);

    public GameObject? FindByName(string name)
    {
        foreach (var root in Engine.Roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first object of that name at or under the one given.</summary>
    public static GameObject? FindIn(GameObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var found = FindIn(o.Transform.GetChild(i).GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void Dispose() => Engine.Shutdown();
}

