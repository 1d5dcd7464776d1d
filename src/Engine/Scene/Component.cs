using System.Collections;
using Engine.Loop;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls, in this order over its life:
/// <see cref="Awake"/> once (when its object is first active), <see cref="OnEnable"/>, <see cref="Start"/> once
/// before its first frame, <see cref="Update"/> every frame and <see cref="OnGui"/> every GUI pass while enabled
/// and active, <see cref="OnDisable"/>, and <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private SceneObject _sceneObject = null!;
    private EngineRuntime _runtime = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set
        {
            _sceneObject = value;
            _runtime = value.Runtime;
        }
    }

    // Kept here as well: per-frame code asks for it all the time, and this saves a visit to the object.
    public EngineRuntime Runtime => _runtime;

    public bool IsDestroyed { get; internal set; }

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>On the scene's start queue: the queue is tested through this flag, never searched.</summary>
    internal bool IsStartQueued { get; set; }

    internal bool IsEnabledCalled { get; set; }

    /// <summary>Whether this component gets its per-frame and GUI calls.</summary>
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
            SceneObject?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls this component's method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, float seconds) => Runtime.DelayedCalls.Schedule(this, methodName, seconds);

    public void CancelCallLater(string? methodName = null) => Runtime.DelayedCalls.Cancel(this, methodName);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().FullName})";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnGui(ImmediateGui gui)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
