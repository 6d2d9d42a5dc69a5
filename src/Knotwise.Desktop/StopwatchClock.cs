using System.Diagnostics;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>The engine's clock on the desktop: monotonic seconds since the host started.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
