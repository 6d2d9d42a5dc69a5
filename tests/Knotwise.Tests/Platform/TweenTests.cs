/*
 * Checks fades of a CanvasGroup's alpha: delay, progress, callbacks and the ways a fade can end
 * early. HostWithGroup builds a scene with one group at a given alpha; a test starts Tween.Alpha
 * on it, advances the manual clock and reads the alpha, the tween's flags and what the callbacks
 * noted. A tween that is killed, or whose object is removed, becomes inactive without calling
 * onComplete.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class TweenTests
{
    private static (TestHost host, CanvasGroup group) HostWithGroup(float alpha = 0f)
    {
        CanvasGroup group = null!;
        var host = Host(() =>
        {
            group = Node("Faded").AddComponent<CanvasGroup>();
            group.Alpha = alpha;
        });
        return (host, group);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void DelayThenDurationOnRealTimeWithCallbacks(float timeScale)
    {
        var (host, group) = HostWithGroup(alpha: 0.2f);
        using var _ = host;
        host.Engine.TimeScale = timeScale;
        var events = new List<string>();

        // The callbacks note the alpha at the moment they run: "start 0.20" means onStart comes
        // before the first change, and "complete 1.00" that the end value is set before
        // onComplete.
        var tween = Tween.Alpha(group, 1f, duration: 1f, delay: 0.5f,
            onStart: () => events.Add($"start {group.Alpha:0.00}"),
            onComplete: () => events.Add($"complete {group.Alpha:0.00}"));

        host.Advance(0.45);
        Assert.Empty(events);
        Assert.False(tween.HasStarted);
        Assert.Equal(0.2f, group.Alpha);

        host.Advance(0.1);
        Assert.Equal(["start 0.20"], events);

        // Halfway through the duration: halfway from 0.2 to 1.
        host.Advance(0.45);
        // One second has passed, half of it delay, so the fade is at half its duration: 0.2 + 0.8
        // * 0.5 = 0.6. The range leaves room for whole frames.
        Assert.InRange(group.Alpha, 0.55f, 0.65f);
        Assert.True(tween.IsActive);

        host.Advance(0.6);
        Assert.Equal(["start 0.20", "complete 1.00"], events);
        Assert.Equal(1f, group.Alpha);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KilledTweenStopsWhereItIsWithoutCompleting()
    {
        var (host, group) = HostWithGroup();
        using var _ = host;
        var completed = false;
        var tween = Tween.Alpha(group, 1f, 1f, 0f, null, () => completed = true);

        host.Advance(0.5);
        tween.Kill();
        // Read after the kill, so a kill that jumped to the start or the end would fail the range
        // check below.
        var where = group.Alpha;
        host.Advance(1.0);

        Assert.InRange(where, 0.4f, 0.6f);
        Assert.Equal(where, group.Alpha);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillingBeforeTheDelayKeepsOnStartFromRunning()
    {
        var (host, group) = HostWithGroup();
        using var _ = host;
        var started = false;
        var tween = Tween.Alpha(group, 1f, 0.2f, 0.5f, () => started = true, null);

        host.Advance(0.2);
        // Kills by target instead of through the tween. At 0.2 seconds the delay of 0.5 is still
        // running, and the further second would cover the rest of it and the whole fade.
        Tween.Kill(group);
        host.Advance(1.0);

        Assert.False(started);
        Assert.Equal(0f, group.Alpha);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenOnARemovedObjectEndsQuietly()
    {
        var (host, group) = HostWithGroup();
        using var _ = host;
        var completed = false;
        var tween = Tween.Alpha(group, 1f, 0.5f, 0f, null, () => completed = true);

        // One frame lets the fade begin, so the object is removed from under a running tween.
        host.Step();
        group.GameObject.DestroyImmediate();
        // Runs past the planned end at 0.5 seconds, where a tween that missed the removal would
        // complete or log an error.
        host.Advance(1.0);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(host.Log.Errors);
    }
}
