using System.Diagnostics;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// The engine's clock on the desktop: monotonic seconds since the host started, less any time it
/// was held. The host holds it while the window is being created, so the scene, built before
/// that, does not see its first frame arrive a good tenth of a second late.
/// </summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private long _heldTicks;
    private long _heldSince = -1;

    public double Seconds => (Now() - _start - _heldTicks) / (double)Stopwatch.Frequency;

    public void Hold()
    {
        if (_heldSince < 0)
        {
            _heldSince = Stopwatch.GetTimestamp();
        }
    }

    public void Release()
    {
        if (_heldSince >= 0)
        {
            _heldTicks += Stopwatch.GetTimestamp() - _heldSince;
            _heldSince = -1;
        }
    }

    private long Now() => _heldSince >= 0 ? _heldSince : Stopwatch.GetTimestamp();
}
