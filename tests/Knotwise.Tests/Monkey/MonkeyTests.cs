using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Knotwise.Tests.Monkey;

/// <summary>
/// The whole game played by a seeded monkey. The seed and the number of events come from
/// KNOTWISE_MONKEY_SEED and KNOTWISE_MONKEY_EVENTS, so a failing run (its seed and last events
/// are in the failure) can be replayed exactly; without them it is the fixed run CI plays.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    public const int DefaultSeed = 20261230;

    [Fact]
    public void TheGameSurvivesAHundredThousandRandomEvents()
    {
        var seed = FromEnvironment("KNOTWISE_MONKEY_SEED", DefaultSeed);
        var events = FromEnvironment("KNOTWISE_MONKEY_EVENTS", MonkeyRun.DefaultEvents);
        var folder = Directory.CreateTempSubdirectory("knotwise-monkey-").FullName;
        try
        {
            using var run = new MonkeyRun(seed, folder);
            output.WriteLine($"Monkey seed {seed}, {events} events (KNOTWISE_MONKEY_SEED, KNOTWISE_MONKEY_EVENTS)");
            try
            {
                run.Run(events);
            }
            catch (MonkeyFault fault)
            {
                output.WriteLine(fault.Message);
                throw;
            }
            output.WriteLine(run.Summary());
            // A run that never left the menu, or never saw an ad, would prove little.
            Assert.Equal([0, 1, 2], run.ScenesSeen.Order());
            Assert.True(run.AdsShown > 0, run.Summary());
            Assert.True(run.LoadsNeverAnswered > 0, run.Summary());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
