namespace Knotwise.Platform.Ads;

/// <summary>A rewarded test ad: it earns its reward once its countdown has run out while open.</summary>
internal sealed class SimulatedRewardedAd : SimulatedFullScreenAd, IRewardedAd
{
    // Float sums of the steps may land a hair above zero.
    private const double Slack = 1e-9;

    public SimulatedRewardedAd(SimulatedAdNetwork network, string unitId)
        : base(network, AdFormat.Rewarded, unitId)
    {
    }

    public event Action<string, double>? EarnedReward;

    protected override double? CountdownSeconds => Math.Max(0, Network.Settings.RewardSeconds);

    protected override void OnPresented(Engine engine, TestAdScreen screen, int token) =>
        Tick(engine, screen.Countdown!, token, CountdownSeconds!.Value);

    // Whole seconds on the worker, so the reward is raised there like every other event.
    private void Tick(Engine engine, Text countdown, int token, double remaining)
    {
        var step = Math.Min(1.0, remaining);
        Network.Scheduler.Schedule(step, () =>
        {
            var left = remaining - step;
            lock (Gate)
            {
                if (!IsCurrentShowLocked(token))
                {
                    return;
                }
            }
            if (left > Slack)
            {
                engine.Post(() => countdown.Content = TestAdScreens.CountdownText(left));
                Tick(engine, countdown, token, left);
                return;
            }
            engine.Post(() => countdown.Content = TestAdScreens.RewardEarnedText);
            EarnedReward?.Invoke(SimulatedAdNetwork.RewardType, SimulatedAdNetwork.RewardAmount);
        });
    }
}
