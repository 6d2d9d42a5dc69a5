using System.Collections;

namespace Knotwise.Platform;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls its moments: created
/// (<see cref="Awake"/>), <see cref="OnEnable"/>/<see cref="OnDisable"/>, first frame
/// (<see cref="Start"/>), every frame (<see cref="Update"/>), after all updates
/// (<see cref="LateUpdate"/>), focus and pause, quit and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool Destroyed;
    /// <summary>Whether OnEnable ran last (rather than OnDisable).</summary>
    internal bool EnabledNotified;
    internal bool QueuedForStart;

    public GameObject GameObject { get; private set; } = null!;
    public RectTransform Transform => GameObject.Transform;

    internal void Attach(GameObject owner) => GameObject = owner;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject.Engine.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => GameObject.Engine.StartSequence(this, routine);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The other half of StartSequence: a component stops its own sequences the way it starts them.")]
    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => GameObject.Engine.StopSequencesOf(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A message sent with <see cref="GameObject.SendMessageUpwards"/>.</summary>
    protected internal virtual void ReceiveMessage(string message) { }
}
