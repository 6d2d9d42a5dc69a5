using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Holds the loop to a fixed frame rate by sleeping until each frame's deadline. Raylib's own
/// target-FPS wait spins for the last part of every frame, which burns a core on an idle screen;
/// this never spins. Deadlines are counted from a base, so rounding never drifts, and a loop that
/// fell more than a frame behind starts counting afresh instead of racing to catch up.
/// </summary>
public sealed partial class FramePacer
{
    private readonly long _framesPerSecond;
    private readonly long _periodTicks;
    private long _base;
    private long _frame;
    private long _lastFrameStart;

    public FramePacer(int framesPerSecond)
    {
        _framesPerSecond = framesPerSecond;
        _periodTicks = Stopwatch.Frequency / framesPerSecond;
    }

    public int FramesPerSecond => (int)_framesPerSecond;

    /// <summary>Seconds from one frame to the next.</summary>
    public double PeriodSeconds => 1.0 / _framesPerSecond;

    /// <summary>Frames whose deadline had already passed by more than a frame.</summary>
    public long Resyncs { get; private set; }

    public void Start()
    {
        _base = Stopwatch.GetTimestamp();
        _frame = 0;
        _lastFrameStart = _base;
    }

    /// <summary>
    /// After the loop slept past its frames: the next frame starts now, counting afresh, but never
    /// sooner than a frame after the one before, so a stream of pointer motion cannot run the
    /// loop faster than the frame rate.
    /// </summary>
    public void Resume()
    {
        var earliest = _lastFrameStart + _periodTicks;
        var now = Stopwatch.GetTimestamp();
        while (now < earliest)
        {
            SleepTicks(earliest - now);
            now = Stopwatch.GetTimestamp();
        }
        _base = now;
        _frame = 0;
        _lastFrameStart = now;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        _frame++;
        var deadline = Deadline(_frame);
        var now = Stopwatch.GetTimestamp();
        if (now - deadline > _periodTicks)
        {
            Resyncs++;
            _base = now;
            _frame = 0;
            _lastFrameStart = now;
            return;
        }
        while (now < deadline)
        {
            SleepTicks(deadline - now);
            now = Stopwatch.GetTimestamp();
        }
        _lastFrameStart = now;
    }

    private long Deadline(long frame) =>
        _base + (long)((Int128)frame * Stopwatch.Frequency / _framesPerSecond);

    private static bool s_noNanosleep;

    private static void SleepTicks(long ticks)
    {
        var nanoseconds = (long)((Int128)ticks * 1_000_000_000 / Stopwatch.Frequency);
        if (!s_noNanosleep)
        {
            try
            {
                var request = new Timespec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
                // An interrupted sleep (a signal) just returns early; the caller sleeps the rest.
                nanosleep(in request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noNanosleep = true;
            }
        }
        // Whole milliseconds, rounded up: waking late by under a millisecond beats spinning.
        Thread.Sleep((int)Math.Max(1, (nanoseconds + 999_999) / 1_000_000));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc.so.6")]
    private static partial int nanosleep(in Timespec request, IntPtr remaining);
}
