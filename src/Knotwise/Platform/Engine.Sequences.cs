/*
 * Runs iterator routines step by step on the frame loop, tracking each by a SequenceHandle in
 * _sequences. StartSequence runs the first step at once, and Advance turns what a routine yields
 * into a wait on its handle. Step calls ResumeSequences twice a frame, between the updates and
 * late updates and again after drawing, to advance handles whose wait is over. Stopping only
 * clears IsRunning; the end-of-frame pass drops such handles.
 */
using System.Collections;

namespace Knotwise.Platform;

// Timed sequences: starting and stopping them, and resuming each when its wait is over.
public sealed partial class Engine
{
    private readonly List<SequenceHandle> _sequences = new();

    // ---- timed sequences ----

    internal SequenceHandle StartSequence(Component owner, IEnumerator routine)
    {
        var handle = new SequenceHandle(owner, routine);
        // A refused start returns a handle that is not running, so a sequence awaiting it goes on
        // instead of hanging.
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _services.Log.Error($"A sequence of {owner.GetType().Name} could not start: its object '{owner.GameObject.Name}' is inactive");
            handle.IsRunning = false;
            return handle;
        }
        // Listed before its first step, so a stop call made inside that step finds it.
        _sequences.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopSequencesOf(Component owner)
    {
        for (var i = 0; i < _sequences.Count; i++)
        {
            if (_sequences[i].Owner == owner)
            {
                _sequences[i].IsRunning = false;
            }
        }
    }

    private void StopSequencesOn(GameObject o)
    {
        for (var i = 0; i < _sequences.Count; i++)
        {
            if (_sequences[i].Owner.GameObject == o)
            {
                _sequences[i].IsRunning = false;
            }
        }
    }

    private void Advance(SequenceHandle h)
    {
        h.LastStepFrame = FrameCount;
        bool moved;
        try
        {
            moved = h.Routine.MoveNext();
        }
        catch (Exception e)
        {
            ReportException(h.Owner, "a timed sequence", e);
            h.IsRunning = false;
            return;
        }
        // The step may have stopped its own sequence, so the flag is read again and the yielded
        // value ignored.
        if (!moved || !h.IsRunning)
        {
            h.IsRunning = false;
            return;
        }
        h.Condition = null;
        h.Awaited = null;
        switch (h.Routine.Current)
        {
            case null:
                h.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                h.Kind = WaitKind.GameSeconds;
                // At GameTime 12 a wait of 1.5 ends on the first frame at or past 13.5; with
                // TimeScale 0 it does not end.
                h.WakeAt = GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                h.Kind = WaitKind.RealSeconds;
                h.WakeAt = UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                h.Kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                h.Kind = WaitKind.Condition;
                h.Condition = u.Condition;
                break;
            case SequenceHandle other:
                h.Kind = WaitKind.Sequence;
                h.Awaited = other;
                break;
            case IEnumerator nested:
                h.Kind = WaitKind.Sequence;
                h.Awaited = StartSequence(h.Owner, nested);
                break;
            default:
                h.Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void ResumeSequences(bool endOfFrame)
    {
        // Sequences started during this pass are appended past count and wait for a later pass.
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _sequences[i];
            if (!h.IsRunning)
            {
                continue;
            }
            // An inactive owner ends the sequence for good; activating the object again does not
            // resume it.
            if (h.Owner.Destroyed || !h.Owner.GameObject.ActiveInHierarchy)
            {
                h.IsRunning = false;
                continue;
            }
            bool ready;
            if (endOfFrame)
            {
                // LastStepFrame is not checked here, so a routine stepped earlier this frame can
                // still resume at its end.
                ready = h.Kind == WaitKind.EndOfFrame && h.EndStepFrame != FrameCount;
                if (ready)
                {
                    h.EndStepFrame = FrameCount;
                }
            }
            else
            {
                // A routine started in frame 10's updates that yields null goes on in frame 11,
                // not later in frame 10.
                if (h.LastStepFrame == FrameCount)
                {
                    continue;
                }
                ready = h.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => GameTime >= h.WakeAt,
                    WaitKind.RealSeconds => UnscaledTime >= h.WakeAt,
                    WaitKind.Condition => CheckCondition(h),
                    WaitKind.Sequence => h.Awaited is null || !h.Awaited.IsRunning,
                    _ => false,
                };
            }
            if (ready)
            {
                Advance(h);
            }
        }
        if (endOfFrame)
        {
            // Removal waits until the loop is over, so indexes do not shift under it.
            _sequences.RemoveAll(static h => !h.IsRunning);
        }
    }

    private bool CheckCondition(SequenceHandle h)
    {
        try
        {
            return h.Condition!();
        }
        catch (Exception e)
        {
            ReportException(h.Owner, "a wait condition", e);
            h.IsRunning = false;
            // False keeps the caller from advancing the sequence just ended.
            return false;
        }
    }
}
