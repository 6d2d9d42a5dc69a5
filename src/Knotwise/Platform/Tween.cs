using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// Short value animations on real time, so a fade still plays while the game is paused
/// (time scale 0). The engine steps them once a frame, after the timed sequences.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Fades a group from its alpha at the end of <paramref name="delay"/> to <paramref name="to"/>
    /// over <paramref name="duration"/> real seconds. <paramref name="onStart"/> runs when the delay
    /// has passed, <paramref name="onComplete"/> when the target is reached.
    /// </summary>
    public static TweenHandle Alpha(CanvasGroup group, float to, float duration, float delay = 0f, Action? onStart = null, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        var engine = group.GameObject.Engine;
        var tween = new AlphaTween(group, to, duration, delay, onStart, onComplete, engine.FrameCount);
        engine.Tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Slides the owner's object from where it is at the end of <paramref name="delay"/> to
    /// <paramref name="to"/> over <paramref name="duration"/> real seconds, easing out.
    /// </summary>
    public static TweenHandle Move(Component owner, Vector2 to, float duration, float delay = 0f, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var engine = owner.GameObject.Engine;
        var tween = new MoveTween(owner, to, duration, delay, onComplete, engine.FrameCount);
        engine.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every running tween on the group, without their completion calls.</summary>
    public static void Kill(CanvasGroup group) => group.GameObject.Engine.Tweens.KillOn(group);

    private sealed class AlphaTween : TweenHandle
    {
        private readonly CanvasGroup _group;
        private readonly float _to;
        private float _from;

        public AlphaTween(CanvasGroup group, float to, float duration, float delay, Action? onStart, Action? onComplete, long frame)
            : base(group, duration, delay, onStart, onComplete, frame)
        {
            _group = group;
            _to = Math.Clamp(to, 0f, 1f);
        }

        protected override void Begin() => _from = _group.Alpha;

        protected override void Apply(float t) => _group.Alpha = _from + (_to - _from) * t;
    }

    private sealed class MoveTween : TweenHandle
    {
        private readonly RectTransform _transform;
        private readonly Vector2 _to;
        private Vector2 _from;

        public MoveTween(Component owner, Vector2 to, float duration, float delay, Action? onComplete, long frame)
            : base(owner, duration, delay, null, onComplete, frame)
        {
            _transform = owner.Transform;
            _to = to;
        }

        protected override void Begin() => _from = _transform.LocalPosition;

        protected override void Apply(float t)
        {
            // Quadratic ease-out: quick at first, settling at the end; exactly the target at 1.
            _transform.LocalPosition = t >= 1f ? _to : Vector2.Lerp(_from, _to, 1f - (1f - t) * (1f - t));
        }
    }
}

/// <summary>A running tween; killing it stops it where it is, with no further calls.</summary>
public abstract class TweenHandle
{
    private readonly Action? _onStart;
    private readonly Action? _onComplete;
    private readonly float _duration;
    private readonly float _delay;
    private float _elapsed;

    private protected TweenHandle(Component target, float duration, float delay, Action? onStart, Action? onComplete, long frame)
    {
        Target = target;
        _duration = MathF.Max(0f, duration);
        _delay = MathF.Max(0f, delay);
        _onStart = onStart;
        _onComplete = onComplete;
        CreatedFrame = frame;
    }

    internal Component Target { get; }
    internal long CreatedFrame { get; }

    public bool IsActive { get; private set; } = true;

    /// <summary>Whether the delay has passed and the value is moving.</summary>
    public bool HasStarted { get; private set; }

    public bool IsComplete { get; private set; }

    public void Kill() => IsActive = false;

    protected abstract void Begin();

    /// <summary>Sets the value at progress t, from 0 to 1.</summary>
    protected abstract void Apply(float t);

    /// <summary>Moves on by real seconds; false once it is finished or killed.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsActive)
        {
            return false;
        }
        if (Target.Destroyed)
        {
            // Nothing left to animate; its callbacks would only touch a removed object.
            IsActive = false;
            return false;
        }
        _elapsed += seconds;
        if (!HasStarted)
        {
            if (_elapsed < _delay)
            {
                return true;
            }
            HasStarted = true;
            Begin();
            _onStart?.Invoke();
            if (!IsActive)
            {
                return false;
            }
        }
        var t = _duration <= 0f ? 1f : Math.Clamp((_elapsed - _delay) / _duration, 0f, 1f);
        Apply(t);
        if (t < 1f)
        {
            return true;
        }
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        return false;
    }
}

/// <summary>The engine's running tweens, stepped once a frame on unscaled time.</summary>
internal sealed class TweenRunner
{
    private readonly List<TweenHandle> _running = new();

    public int Count => _running.Count;

    public void Add(TweenHandle tween) => _running.Add(tween);

    public void KillOn(Component target)
    {
        foreach (var t in _running)
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill();
            }
        }
    }

    public void Step(long frame, float unscaledDelta, Action<string, Exception> report)
    {
        // Tweens started by a callback this frame wait for the next one, like new sequences.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (tween.CreatedFrame == frame)
            {
                continue;
            }
            try
            {
                tween.Advance(unscaledDelta);
            }
            catch (Exception e)
            {
                tween.Kill();
                report("running a tween", e);
            }
        }
        _running.RemoveAll(static t => !t.IsActive);
    }

    public void Clear() => _running.Clear();
}
