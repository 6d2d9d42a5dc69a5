/*
 * Drives a DesktopHostBridge through the static calls HostActivity, ToastHelper and QuitHelper,
 * and checks what comes of them on the bridge, among the engine's roots or in the saved store. The
 * static calls take no bridge, so a host has to be made first; they then reach the bridge that
 * host was given. Minimising is fed in as frame input, and toasts are followed by advancing the
 * host's time.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class HostBridgeTests
{
    private static readonly FrameInput Minimised = new() { Minimized = true };

    /// <summary>
    /// Returns the bridge beside the host so that a test can read its counters and flags. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static (ServicesHost host, DesktopHostBridge bridge) Bridge(KeyValueStore? store = null)
    {
        var bridge = new DesktopHostBridge();
        return (new ServicesHost(() => _ = new GameObject("Empty"), store: store, host: bridge), bridge);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void MinimisingIsTheHomeButtonOnceListening(bool listen, bool pressed)
    {
        var (host, _) = Bridge();
        using var _ = host;
        if (listen)
        {
            HostActivity.StartHomeButtonListner();
        }
        host.Step();
        Assert.False(HostActivity.GetIsHomeButtonPressed());

        host.Step(Minimised);
        Assert.Equal(pressed, HostActivity.GetIsHomeButtonPressed());
        // Staying minimised is one press, not one a frame.
        HostActivity.ResetIsHomeButtonPressed();
        host.Step(Minimised);
        Assert.False(HostActivity.GetIsHomeButtonPressed());

        // A plain step restores the window, so the next minimised step is a new change and counts
        // as a second press.
        host.Step();
        host.Step(Minimised);
        Assert.Equal(pressed, HostActivity.GetIsHomeButtonPressed());
    }

    [Fact]
    public void ResumeHostIsCounted()
    {
        var (host, bridge) = Bridge();
        using var _ = host;
        HostActivity.ResumeHost();
        HostActivity.ResumeHost();
        Assert.Equal(2, bridge.ResumeCalls);
    }

    /// <summary>
    /// A length of 1 shows for 3.5 s and 0 for 2 s. The test looks 0.1 s to either side of the end:
    /// for 3.5 s it advances 0.3 and 3.1 to reach 3.4, where the toast still exists, then 0.2 more
    /// to 3.6, where it is gone.
    /// </summary>
    [Theory]
    [InlineData(1, 3.5)]
    [InlineData(0, 2.0)]
    public void ToastShowsAtTheBottomThenGoesOnRealTime(int length, double seconds)
    {
        var (host, _) = Bridge();
        using var _ = host;
        // With game time stopped, the toast can fade and go only if it counts real time.
        host.Engine.TimeScale = 0f;

        ToastHelper.makeToast("Press back again to quit", length);
        host.Step();

        var toast = Assert.Single(host.Engine.Roots, r => r.Name == DesktopHostBridge.ToastName);
        Assert.True(toast.IsOverlay);
        Assert.Same(toast, host.Engine.Roots[^1]);
        var text = toast.GetComponentInChildren<Text>()!;
        Assert.Equal("Press back again to quit", text.Content);
        Assert.Equal(Color.White, text.Color);
        // Heights are measured from the middle of the canvas, so this puts the text in the lowest
        // quarter.
        Assert.True(text.Transform.WorldCenter.Y < -RectTransform.CanvasSize.Y * 0.25f);

        host.Advance(0.3);
        Assert.Equal(1f, toast.GetComponent<CanvasGroup>()!.Alpha);
        host.Advance(seconds - 0.4);
        Assert.False(toast.IsDestroyed);
        host.Advance(0.2);
        Assert.True(toast.IsDestroyed);
        Assert.DoesNotContain(host.Engine.Roots, r => r.Name == DesktopHostBridge.ToastName);
    }

    [Fact]
    public void ANewToastReplacesTheOneShowing()
    {
        var (host, _) = Bridge();
        using var _ = host;
        ToastHelper.makeToast("first", 1);
        host.Step();
        ToastHelper.makeToast("second", 1);
        host.Step();

        var toast = Assert.Single(host.Engine.Roots, r => r.Name == DesktopHostBridge.ToastName);
        Assert.Equal("second", toast.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void QuitSavesTheStoreAndAsksTheWindowToClose()
    {
        using var folder = new TempFolder();
        var store = KeyValueStore.Open(folder.Path, _ => { });
        var (host, bridge) = Bridge(store);
        using var _ = host;
        var closes = 0;
        bridge.CloseRequestedEvent += () => closes++;
        Prefs.SetInt("Score", 7);

        QuitHelper.Instance().AN_Exit();

        // No step is run after the exit call, so the request to close and the save must both be
        // finished when it returns.
        Assert.True(bridge.CloseRequested);
        Assert.Equal(1, closes);
        Assert.Equal(7, KeyValueStore.Open(folder.Path, _ => { }).GetInt("Score"));
    }

    [Fact]
    public void WithoutABridgeTheEngineMakesADesktopOne()
    {
        using var host = new ServicesHost(() => _ = new GameObject("Empty"));
        HostActivity.StartHomeButtonListner();
        host.Step(Minimised);
        Assert.IsType<DesktopHostBridge>(host.Engine.Host);
        Assert.True(HostActivity.GetIsHomeButtonPressed());
    }
}
