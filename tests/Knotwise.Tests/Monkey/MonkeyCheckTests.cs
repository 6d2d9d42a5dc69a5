/*
 * Plants faults on purpose and checks that the monkey's detectors report them. Thrower breaks in
 * one of three ways, and the logged lines must pass MonkeyRun.IsComponentFault. The second test
 * leaves a loading overlay up and steps frames until OverlayWatch complains, which must happen
 * neither too early nor too late.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Monkey;

/// <summary>The monkey's own checks: each one sees the fault it is there for.</summary>
public class MonkeyCheckTests
{
    private sealed class Thrower : Component
    {
        public string When = "";

        protected internal override void Update()
        {
            if (When == "update")
            {
                throw new InvalidOperationException("broken in update");
            }
            if (When == "sequence")
            {
                // Cleared first, so the sequence is started once; "update" is left set and throws
                // on every frame.
                When = "";
                StartSequence(Broken());
            }
            if (When == "handed over")
            {
                When = "";
                GameObject.Engine.Post(static () => throw new InvalidOperationException("broken on the main thread"));
            }
        }

        private static System.Collections.IEnumerator Broken()
        {
            // Ends the first step here, so the exception comes when the sequence is resumed.
            yield return null;
            throw new InvalidOperationException("broken in a sequence");
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("sequence")]
    [InlineData("handed over")]
    public void AComponentsExceptionThatTheEngineCatchesIsALineTheMonkeyFailsOn(string when)
    {
        Thrower? thrower = null;
        using var host = new TestHost(scenes: new Dictionary<int, Action> { [0] = () => thrower = new GameObject("Thrower").AddComponent<Thrower>() }, scene: 0);
        host.Frames(2);
        // A clean log at this point ties the errors below to the planted fault.
        Assert.Empty(host.Log.Errors);
        thrower!.When = when;
        host.Frames(3);

        Assert.NotEmpty(host.Log.Errors);
        Assert.All(host.Log.Errors, line => Assert.True(MonkeyRun.IsComponentFault(line), line));
        // The counterpart: an error that is no component's fault must not stop a run.
        Assert.False(MonkeyRun.IsComponentFault("Could not open 'https://example.org' with xdg-open: no such file"));
    }

    [Fact]
    public void AnOverlayLeftUpPastItsCountdownAndASecondIsReported()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Frames(2);
        host.Store.SetInt(StoredKeys.LaunchAdTimeout, 3);
        var watch = new OverlayWatch();
        var last = host.Engine.UnscaledTime;
        string? Frame()
        {
            host.Step();
            // The watch is given the time passed since the previous frame, not the total.
            var real = host.Engine.UnscaledTime - last;
            last = host.Engine.UnscaledTime;
            return watch.AfterFrame(real, adOnScreen: false, background: false, pressed: false);
        }

        // Put up by hand, with no wait behind it that would take it down.
        Persistent<RewardVideoForGrid>.Current!.AdsLoadingCanvas!.SetActive(true);
        var frames = 0;
        string? report = null;
        // The limit makes a watch that stays silent fail at the check below instead of looping for
        // ever.
        while (report is null && frames < 600)
        {
            report = Frame();
            frames++;
        }

        Assert.NotNull(report);
        Assert.Contains("grid video's loading overlay", report);
        // Three seconds of countdown, one of slack, and a sixtieth of a second for each of its three waits.
        Assert.InRange(frames * TestHost.FrameSeconds, 4.0, 4.1);
    }
}
