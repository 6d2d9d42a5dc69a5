namespace Knotwise.Platform.Ads;

/// <summary>How the simulated network behaves: how long loads take, how often they fill, whether shows fail.</summary>
public sealed class SimulatedAdSettings
{
    public const double DefaultLoadLatencySeconds = 1.0;
    public const double DefaultFillRate = 1.0;
    public const double DefaultRewardSeconds = 5.0;

    /// <summary>Time from a load to its Loaded or FailedToLoad.</summary>
    public double LoadLatencySeconds { get; init; } = DefaultLoadLatencySeconds;

    /// <summary>Share of loads that fill, 0 to 1; the rest fail with "No fill".</summary>
    public double FillRate { get; init; } = DefaultFillRate;

    /// <summary>Every show fails with FailedToShow, as when the ad's assets went missing.</summary>
    public bool ShowFails { get; init; }

    /// <summary>Ads switched off: the network is there, but every load fails with "ads are off".</summary>
    public bool AdsOff { get; init; }

    /// <summary>How long a rewarded ad must stay open before it earns its reward.</summary>
    public double RewardSeconds { get; init; } = DefaultRewardSeconds;

    /// <summary>How long Initialize takes before it calls back.</summary>
    public double InitializeSeconds { get; init; } = 0.1;

    /// <summary>Seed for fills and paid values; ignored when <see cref="Random"/> is given.</summary>
    public int? Seed { get; init; }

    /// <summary>Where fills and paid values come from; by default a generator seeded with <see cref="Seed"/>.</summary>
    public IRandomSource? Random { get; init; }
}
