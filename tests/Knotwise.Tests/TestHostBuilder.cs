using Knotwise.Platform;
using Knotwise.Scenes;

namespace Knotwise.Tests;

/// <summary>
/// Puts a test host together: the store as the test wants it, the scene, the stand-ins, and the
/// frames stepped before the test looks. Each store call writes at once, in the order given.
/// </summary>
public sealed class TestHostBuilder
{
    private int _scene = GameScene.BuildIndex;
    private IReadOnlyDictionary<int, Action>? _scenes;
    private Knotwise.Platform.Ads.IMobileAdsClient? _ads;
    private INetworkReachability? _network;
    private Knotwise.Platform.Config.IRemoteConfigClient? _remoteConfig;
    private INotificationScheduler? _notifications;
    private IVideoBackend? _video;
    private string? _dataFolder;
    private Knotwise.Platform.Analytics.IAnalyticsClient? _analytics;
    private int _frames;

    /// <param name="store">The store the host starts on; a new empty one when none is given.</param>
    public TestHostBuilder(KeyValueStore? store = null) => Store = store ?? new KeyValueStore();

    public KeyValueStore Store { get; }

    /// <summary>When asked, the store a returning player has with no launch ad (<see cref="TestHost.PastLaunch"/>).</summary>
    public TestHostBuilder PastLaunch(bool pastLaunch = true)
    {
        if (pastLaunch)
        {
            TestHost.PastLaunch(Store);
        }
        return this;
    }

    /// <summary>Stores the value under the key; no value leaves the key as it is, as a player who never had it.</summary>
    public TestHostBuilder Set(string key, int? value)
    {
        if (value is int v)
        {
            Store.SetInt(key, v);
        }
        return this;
    }

    /// <summary>The scene the engine starts on (the game scene unless told).</summary>
    public TestHostBuilder Scene(int scene)
    {
        _scene = scene;
        return this;
    }

    /// <summary>The scene list in place of the game's own.</summary>
    public TestHostBuilder Scenes(IReadOnlyDictionary<int, Action> scenes)
    {
        _scenes = scenes;
        return this;
    }

    /// <summary>The ad network's client; none leaves the game without one.</summary>
    public TestHostBuilder Ads(Knotwise.Platform.Ads.IMobileAdsClient? ads)
    {
        _ads = ads;
        return this;
    }

    public TestHostBuilder Network(INetworkReachability? network)
    {
        _network = network;
        return this;
    }

    public TestHostBuilder RemoteConfig(Knotwise.Platform.Config.IRemoteConfigClient? remoteConfig)
    {
        _remoteConfig = remoteConfig;
        return this;
    }

    public TestHostBuilder Notifications(INotificationScheduler? notifications)
    {
        _notifications = notifications;
        return this;
    }

    public TestHostBuilder Video(IVideoBackend? video)
    {
        _video = video;
        return this;
    }

    public TestHostBuilder DataFolder(string? dataFolder)
    {
        _dataFolder = dataFolder;
        return this;
    }

    /// <summary>A real analytics client in place of the recording one.</summary>
    public TestHostBuilder Analytics(Knotwise.Platform.Analytics.IAnalyticsClient? analytics)
    {
        _analytics = analytics;
        return this;
    }

    /// <summary>Frames stepped on the manual clock once the engine has started.</summary>
    public TestHostBuilder Frames(int frames)
    {
        _frames = frames;
        return this;
    }

    public TestHost Start()
    {
        var host = new TestHost(Store, _scene, _scenes, _ads, _network, _remoteConfig, _notifications, _video, _dataFolder, _analytics);
        host.Frames(_frames);
        return host;
    }
}
