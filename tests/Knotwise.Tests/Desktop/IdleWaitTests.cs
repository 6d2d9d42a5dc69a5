using System.Diagnostics;
using System.Runtime.InteropServices;
using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// The sleep of an idle window: it must end when another thread hands work over, even when
/// the hand-over came just before the sleep began, and otherwise last until its time is up.
/// </summary>
public partial class IdleWaitTests
{
    private static IdleWait Open(out IntPtr display)
    {
        display = X11WindowEvents.Connect(out var problem);
        Skip.If(display == IntPtr.Zero, problem ?? "no X library");
        var wait = IdleWait.Create(display);
        Assert.NotNull(wait);
        return wait!;
    }

    [SkippableFact]
    public void AWakeFromAnotherThreadEndsALongSleep()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display");
        var opened = Open(out var display);
        // Disposed in reverse: the wait goes before the connection it polls.
        using var close = new Closing(display);
        using var wait = opened;
        var clock = Stopwatch.StartNew();
        var waker = Task.Run(() =>
        {
            Thread.Sleep(100);
            wait.Wake();
        });
        wait.Wait(30);
        waker.Wait();
        // Far under the 30 s asked for: the wake ended it, not the time.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.05, 10);
    }

    [SkippableFact]
    public void AWakeBeforeTheSleepIsNotLostAndIsUsedUpOnce()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display");
        var opened = Open(out var display);
        // Disposed in reverse: the wait goes before the connection it polls.
        using var close = new Closing(display);
        using var wait = opened;
        wait.Wake();
        wait.Wake();
        var clock = Stopwatch.StartNew();
        wait.Wait(30);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        // Both wakes were for that one sleep; the next lasts its time.
        clock.Restart();
        wait.Wait(0.2);
        Assert.True(clock.Elapsed.TotalSeconds >= 0.2, $"a 0.2 s sleep ended after {clock.Elapsed.TotalSeconds:0.000} s");
    }

    /// <summary>Closes the test's X connection after the wait that polls it is gone.</summary>
    private sealed partial class Closing(IntPtr display) : IDisposable
    {
        public void Dispose() => _ = XCloseDisplay(display);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);
    }
}
