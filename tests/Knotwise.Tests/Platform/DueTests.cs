using System.Collections;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

/// <summary>
/// When the engine next needs a frame, which lets the window sleep on an idle screen, and how
/// the time a host slept reaches the clocks.
/// </summary>
public class DueTests
{
    private static (TestHost host, Runner runner) Settled()
    {
        Runner runner = null!;
        var host = Host(() => runner = Node("Runner").AddComponent<Runner>());
        host.Frames(3);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
        return (host, runner);
    }

    private static IEnumerator After(object? wait, List<string> log, string note)
    {
        yield return wait;
        log.Add(note);
    }

    [Fact]
    public void ARealTimeWaitIsDueWhenItEndsCountedFromNow()
    {
        var (host, runner) = Settled();
        using var _ = host;
        var log = new List<string>();
        runner.StartSequence(After(new WaitForSecondsRealtime(2f), log, "done"));
        Assert.Equal(2.0, host.Engine.SecondsUntilDue(), 6);
        // Time passes for the question even with no frame run.
        host.Clock.Advance(1.5);
        Assert.Equal(0.5, host.Engine.SecondsUntilDue(), 6);
        host.Clock.Advance(0.5);
        Assert.Equal(0.0, host.Engine.SecondsUntilDue(), 6);
        host.Engine.Step(default, slept: true);
        Assert.Equal(["done"], log);
    }

    [Theory]
    // time scale, game seconds, real seconds waited by a second sequence, expected due
    [InlineData(0f, 1f, null, double.PositiveInfinity)]
    [InlineData(0f, 1f, 3f, 3.0)]
    [InlineData(1f, 1f, null, 1.0)]
    [InlineData(0.5f, 1f, null, 2.0)]
    [InlineData(0.5f, 1f, 1.5f, 1.5)]
    [InlineData(2f, 3f, 5f, 1.5)]
    public void GameTimeWaitsAreDueThroughTheTimeScaleAndNeverUnderZero(float timeScale, float gameSeconds, float? realSeconds, double due)
    {
        var (host, runner) = Settled();
        using var _ = host;
        var log = new List<string>();
        host.Engine.TimeScale = timeScale;
        runner.StartSequence(After(new WaitForSeconds(gameSeconds), log, "game"));
        if (realSeconds is float real)
        {
            runner.StartSequence(After(new WaitForSecondsRealtime(real), log, "real"));
        }
        Assert.Equal(due, host.Engine.SecondsUntilDue(), 6);
    }

    public static TheoryData<string, Func<object?>> WaitsForAFrame => new()
    {
        { "next frame", static () => null },
        { "end of frame", static () => WaitForEndOfFrame.Instance },
        { "a condition", static () => new WaitUntil(static () => false) },
    };

    [Theory]
    [MemberData(nameof(WaitsForAFrame))]
    public void ASequenceWaitingForAFrameOrAConditionIsDueNow(string what, Func<object?> wait)
    {
        var (host, runner) = Settled();
        using var _ = host;
        var handle = runner.StartSequence(After(wait(), new List<string>(), what));
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        handle.Stop();
        host.Frames(2);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    [Fact]
    public void PostedWorkIsDueNowAndWakesTheHost()
    {
        var (host, _) = Settled();
        using var _h = host;
        var woken = 0;
        host.Engine.WorkPosted += () => Interlocked.Increment(ref woken);
        Assert.True(OtherThreads.Run(TimeSpan.FromSeconds(10), static () => MainThread.Post(static () => { })));
        Assert.Equal(1, woken);
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    [Fact]
    public void ARunningTweenIsDueNowUntilItAndItsLastChangeAreDrawn()
    {
        CanvasGroup group = null!;
        using var host = Host(() => group = Node("Faded").AddComponent<CanvasGroup>());
        host.Frames(3);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
        // A delay counts too: the tween is stepped every frame.
        var tween = Tween.Alpha(group, 0.5f, duration: 0.2f, delay: 0.3f);
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        host.Advance(0.45);
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        while (!tween.IsComplete)
        {
            host.Step();
        }
        Assert.Equal(0.5f, group.Alpha);
        // The frame that set the last value changed the picture; one more frame draws it.
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    [Fact]
    public void AnAnimatingGraphicKeepsFramesComingUntilItRests()
    {
        PopInAnimator pop = null!;
        using var host = Host(() =>
        {
            var mark = Node("Mark");
            mark.AddComponent<Image>();
            pop = mark.AddComponent<PopInAnimator>();
            pop.Enabled = false;
        });
        host.Frames(3);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
        pop.Enabled = true;
        var frames = 0;
        while (host.Engine.SecondsUntilDue() == 0 && frames < 100)
        {
            host.Step();
            frames++;
        }
        Assert.False(pop.IsPlaying);
        // The pop-in runs 0.22 s: 14 frames, and one more that sees it rest.
        Assert.InRange(frames, 14, 16);
    }

    [Fact]
    public void TheIdleGameScreenHasNothingDue()
    {
        using var host = TestHost.Game(1);
        host.Advance(1);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
        // A tap on a cell: the computer answers 0.3 s of real time and 0.5 s of game time later.
        host.TapCell(4);
        Assert.Equal(0.0, host.Engine.SecondsUntilDue());
        host.Advance(1.5);
        Assert.Equal(2, Enumerable.Range(0, 9).Count(i => host.Cell(i) != Knotwise.Game.GridCellScript.CellStates.Empty));
        host.Advance(1);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    [Theory]
    // seconds slept, expected unscaled time gained, expected frame delta, whether the 2 s wait ended
    [InlineData(1.0, 1.0, 0.0, false)]
    [InlineData(2.004, 2.004, 0.004, true)]
    // A stall long past the due time: the time up to it, then at most a frame's limit.
    [InlineData(30.0, 2.25, 0.25, true)]
    public void TimeSleptWithNothingDuePassesAtOnceButIsNoFramesDelta(double slept, double gained, double delta, bool ended)
    {
        var (host, runner) = Settled();
        using var _ = host;
        var log = new List<string>();
        runner.StartSequence(After(new WaitForSecondsRealtime(2f), log, "done"));
        var before = host.Engine.UnscaledTime;
        host.Clock.Advance(slept);
        host.Engine.Step(default, slept: true);
        Assert.Equal(gained, host.Engine.UnscaledTime - before, 4);
        Assert.Equal(delta, host.Engine.UnscaledDeltaTime, 4);
        Assert.Equal(ended, log.Count == 1);
    }

    [Fact]
    public void WithoutSleepingALongGapIsCutToOneFramesLimitAsBefore()
    {
        var (host, runner) = Settled();
        using var _ = host;
        var log = new List<string>();
        runner.StartSequence(After(new WaitForSecondsRealtime(2f), log, "done"));
        var before = host.Engine.UnscaledTime;
        host.Clock.Advance(3);
        host.Engine.Step(default);
        Assert.Equal(Engine.MaxFrameDelta, host.Engine.UnscaledTime - before, 4);
        Assert.Empty(log);
    }
}
