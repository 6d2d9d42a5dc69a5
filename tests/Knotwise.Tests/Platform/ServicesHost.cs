using System.Diagnostics;
using Knotwise.Platform;

namespace Knotwise.Tests.Platform;

/// <summary>A headless engine on a manual clock whose platform clients a test chooses.</summary>
internal sealed class ServicesHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public ListLogSink Log { get; } = new();
    public Engine Engine { get; }

    public ServicesHost(Action build, KeyValueStore? store = null, IHostBridge? host = null, IUrlOpener? urls = null,
        INetworkReachability? network = null, string? dataFolder = null, string? resourceFolder = null)
    {
        Engine = new Engine(new EngineServices
        {
            Clock = Clock,
            Store = store ?? new KeyValueStore(),
            Scenes = new Dictionary<int, Action> { [0] = build },
            Log = Log,
            Audio = new RecordingAudio(),
            Host = host,
            Urls = urls,
            Network = network,
            DataFolder = dataFolder,
            ResourceFolder = resourceFolder ?? Resources.DefaultFolder,
        });
        Engine.Start(0);
    }

    public void Step(FrameInput input = default)
    {
        Clock.Advance(TestHost.FrameSeconds);
        Engine.Step(input);
    }

    /// <summary>Steps frames until at least this much real time has passed.</summary>
    public void Advance(double seconds, FrameInput input = default)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
        {
            Step(input);
        }
    }

    public void Dispose() => Engine.Shutdown();
}

/// <summary>Remembers every address it was asked to open, and opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Stands in for starting a process: writes down the program and its arguments.</summary>
internal sealed class RecordingStarter
{
    public List<(string File, string[] Args, bool Shell)> Started { get; } = new();

    public void Start(ProcessStartInfo info) => Started.Add((info.FileName, info.ArgumentList.ToArray(), info.UseShellExecute));
}
