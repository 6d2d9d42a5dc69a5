/*
 * Keeps a started iterator together with its owner, its current wait and a running flag that Stop
 * clears.
 */
using System.Collections;

namespace Knotwise.Platform;

/// <summary>The handle of a started timed sequence; stopping it ends the sequence where it waits.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal SequenceHandle? Awaited;
    internal long LastStepFrame;
    internal long EndStepFrame = -1;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Only clears the flag: Routine is neither advanced nor disposed by this call.
    /// </summary>
    public void Stop() => IsRunning = false;
}

internal enum WaitKind
{
    /// <summary>
    /// Must stay first: the constructor leaves Kind at zero, so a new handle begins with this
    /// value.
    /// </summary>
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Sequence,
}
