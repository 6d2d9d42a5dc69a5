namespace Knotwise.Platform;

// Work handed over from other threads, and when the engine next has something to do,
// so an idle host can sleep until then.
public sealed partial class Engine
{
    private long _visualAtFrameStart = -1;
    private double _frameWantedWithin = double.PositiveInfinity;

    /// <summary>
    /// Asks, during a frame, for the next frame within this many real seconds: a playing video
    /// asks for the moment its next picture is due, so an idle host does not sleep past it.
    /// </summary>
    public void WantFrameWithin(double realSeconds) => _frameWantedWithin = Math.Min(_frameWantedWithin, Math.Max(0, realSeconds));
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _handOver = new();
    private int _mainThreadId;

    /// <summary>Whether the caller runs on the engine's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Hands work from any thread to the main thread; it runs early in the next frame, in the
    /// order it was handed over. This is how events of other threads reach the game.
    /// </summary>
    public void Post(Action work)
    {
        _handOver.Enqueue(work);
        WorkPosted?.Invoke();
    }

    /// <summary>
    /// Raised on the posting thread after <see cref="Post"/>, so a host sleeping until the next
    /// frame is due can wake at once.
    /// </summary>
    public event Action? WorkPosted;

    /// <summary>
    /// Real seconds from now until the engine next has something to do; a host with nothing else
    /// to do may sleep that long, or until input comes, and then step with slept: true.
    /// 0 means a frame is due at once: work handed over, a component waiting for its first frame,
    /// a scene to load, a running tween, a picture that changed in the last frame (something is
    /// moving), sound that needs feeding, or a sequence waiting for the next frame, the end of a
    /// frame or a condition. A condition may read anything, the clock too, so the only sound rule
    /// is to check it every frame, as its wait promises. Otherwise it is the time to the earliest
    /// timed wait: real seconds as they are, game seconds through the time scale, never under a
    /// time scale of 0, or to the next notification. Infinity when only input or handed-over work can change anything.
    /// </summary>
    public double SecondsUntilDue()
    {
        var due = DueAfterLastFrame(countHandOvers: true);
        if (due > 0)
        {
            due -= Math.Max(0, _services.Clock.Seconds - _lastClock);
        }
        return Math.Max(0, due);
    }

    /// <summary>Seconds after the last frame when the next thing is due, as things stood then.</summary>
    private double DueAfterLastFrame(bool countHandOvers)
    {
        var due = AudioUpdateDue();
        if (due <= 0
            || (countHandOvers && !_handOver.IsEmpty)
            || VisualVersion != _visualAtFrameStart
            || Tweens.Count > 0
            || _requestedScene >= 0
            || _destroyQueue.Count > 0
            || HasStartsWaiting())
        {
            return 0;
        }
        due = Math.Min(due, Math.Min(NotificationsDue, _frameWantedWithin));
        for (var i = 0; i < _sequences.Count; i++)
        {
            var h = _sequences[i];
            if (!h.IsRunning || h.Owner.Destroyed || !h.Owner.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            switch (h.Kind)
            {
                case WaitKind.RealSeconds:
                    due = Math.Min(due, h.WakeAt - UnscaledTime);
                    break;
                case WaitKind.GameSeconds:
                    if (TimeScale > 0f)
                    {
                        due = Math.Min(due, (h.WakeAt - GameTime) / TimeScale);
                    }
                    break;
                case WaitKind.Sequence when h.Awaited is { IsRunning: true }:
                    // Ends when the awaited one does, which is due on its own.
                    break;
                default:
                    return 0;
            }
        }
        return Math.Max(0, due);
    }

    private bool HasStartsWaiting()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.Started && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private double AudioUpdateDue()
    {
        try
        {
            return _services.Audio.SecondsUntilUpdate;
        }
        catch (Exception e)
        {
            ReportException("asking the sound device", e);
            return 0;
        }
    }

    private void RunHandOvers()
    {
        // Only what was there when the frame began: work handed over meanwhile waits a frame.
        for (var n = _handOver.Count; n > 0 && _handOver.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                ReportException("running work handed to the main thread", e);
            }
        }
    }
}
