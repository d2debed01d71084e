using Kestle.Engine.Timing;

namespace Kestle.Engine.Scenes;

/// <summary>
/// Base of everything attached to a scene object. The runtime calls the hooks below: <see cref="Awake"/>
/// once when the object is first live and active, <see cref="OnEnable"/>/<see cref="OnDisable"/> when the
/// component or its object's active-in-hierarchy flag changes, <see cref="Start"/> before the first frame
/// in which it is enabled, the three ticks while enabled, and <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    internal SceneObject? OwnerOrNull => _owner;

    public Transform Transform => Owner.Transform;

    public Runtime Runtime => Owner.Runtime;

    public string Name => Owner.Name;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True while the component's OnEnable has run and its OnDisable has not.</summary>
    internal bool IsEnabledInLifecycle { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Whether this component takes part when its object is active.</summary>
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
            if (_owner != null && !_owner.Dormant && _owner.ActiveInHierarchy)
            {
                if (value)
                {
                    Runtime.Lifecycle.Wake(this);
                }
                else
                {
                    Runtime.Lifecycle.Sleep(this);
                }
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner != null && _owner.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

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

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The app went into the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Runtime.Routines.Stop(handle);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Transform.Path} ({GetType().Name})";
}
