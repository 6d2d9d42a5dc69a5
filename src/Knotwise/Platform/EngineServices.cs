namespace Knotwise.Platform;

/// <summary>What an engine runs with; the desktop host and the test host each fill one in.</summary>
public sealed class EngineServices
{
    public required IClock Clock { get; init; }
    public required KeyValueStore Store { get; init; }
    public required IReadOnlyDictionary<int, Action> Scenes { get; init; }
    public IRandomSource Random { get; init; } = new SystemRandomSource();
    public ILogSink Log { get; init; } = new ConsoleLogSink();
    /// <summary>Keeps log lines coming after the game switches its log off (--verbose, and tests that read the lines).</summary>
    public bool KeepLogOn { get; init; }
    public IFrameRenderer? Renderer { get; init; }
    public IAudioBackend Audio { get; init; } = new SilentAudio();
    public Ads.IMobileAdsClient? Ads { get; init; }
    /// <summary>Null: no remote configuration; the dependency check then fails as NoClient.</summary>
    public Config.IRemoteConfigClient? RemoteConfig { get; init; }
    /// <summary>Null: there is no analytics client, and events go nowhere.</summary>
    public Analytics.IAnalyticsClient? Analytics { get; init; }
    public INetworkReachability? Network { get; init; }
    public IUrlOpener? Urls { get; init; }
    /// <summary>Null: videos are decoded by the ffmpeg program on PATH.</summary>
    public IVideoBackend? Video { get; init; }
    /// <summary>Null: there is no screen saver to ask.</summary>
    public IScreenSaverInhibitor? ScreenSaver { get; init; }
    /// <summary>Null: nothing is scheduled and no notification opened the game.</summary>
    public INotificationScheduler? Notifications { get; init; }
    /// <summary>Null: a <see cref="DesktopHostBridge"/> the engine makes when first asked.</summary>
    public IHostBridge? Host { get; init; }
    /// <summary>Where the game keeps its data (store, caches); null when it has none.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Where sprites and sounds are found by name.</summary>
    public string ResourceFolder { get; init; } = Resources.DefaultFolder;
}
