namespace BuildSite.Platform;

/// <summary>
/// A behaviour attached to a scene object. The world calls the hooks below in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy (field values from scene data are set by then);</item>
/// <item><see cref="OnActivated"/> each time component and object become active;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame after the first activation;</item>
/// <item>per frame: <see cref="OnPhysicsStep"/> for each fixed step owed (contacts are delivered after each step),
/// then <see cref="OnFrame"/>, timed routines, delayed calls, then <see cref="OnLateFrame"/>;</item>
/// <item><see cref="OnDeactivated"/> each time component or object becomes inactive;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame it was destroyed in (only if it was created).</item>
/// </list>
/// <see cref="OnAppPause"/>, <see cref="OnAppFocus"/> and <see cref="OnAppQuit"/> reach every component of the loaded scenes.
/// A scene load creates all of its components first, then activates them all, then gives them their first frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? _object;
    internal bool _created;
    internal bool _activeState;   // OnActivated called without a matching OnDeactivated
    internal long _activatedFrame = -1; // the frame of the last OnActivated
    internal bool _started;
    internal bool _startPending;
    internal bool _destroyPending;
    internal int _frameSlot = -1, _lateSlot = -1, _physicsSlot = -1;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public Clock Clock => Object.World.Clock;
    public IPreferences Prefs => Object.World.Prefs;
    public string Name => _object?.Name ?? "";
    public string Tag => _object?.Tag ?? "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch. Off: no per-frame calls; the object and its routines go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object is { ActiveInHierarchy: true } && !IsDestroyed;

    // ---- hooks ----
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    // Contacts, delivered by the physics world after each step to the components of both objects.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- components ----
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    // ---- timed routines ----

    /// <summary>Starts a routine; its first step runs now. It ends with its last step, when stopped, or when the object becomes inactive.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.StartRoutine(this, steps, null);

    /// <summary>Starts the routine method of this component with no parameters, by name.</summary>
    public Routine StartRoutine(string methodName) => World.StartRoutine(this, methodName);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) World.Routines.Stop(routine);
    }

    /// <summary>Stops this component's routines of the given iterator method.</summary>
    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public bool IsRoutineRunning(string methodName) => World.Routines.IsRunning(this, methodName);

    // ---- delayed calls ----

    /// <summary>Calls this component's operation <paramref name="operation"/> once after <paramref name="delay"/> game seconds.</summary>
    /// <exception cref="ArgumentException">the component has no such operation without parameters</exception>
    public void CallLater(string operation, double delay) => World.DelayedCalls.Schedule(this, operation, delay, -1);

    /// <summary>Calls the operation after <paramref name="delay"/> game seconds and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string operation, double delay, double interval)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "interval must be above 0");
        World.DelayedCalls.Schedule(this, operation, delay, interval);
    }

    public void CancelCall(string operation) => World.DelayedCalls.Cancel(this, operation);
    public void CancelAllCalls() => World.DelayedCalls.Cancel(this, null);
    public bool IsCallPending(string operation) => World.DelayedCalls.IsPending(this, operation);
    public bool IsAnyCallPending() => World.DelayedCalls.IsPending(this, null);

    // ---- objects ----
    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => World.Destroy(obj);

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component) => World.Destroy(component);

    public SceneObject CreateObject(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Keeps this component's object (the root of its hierarchy) across scene loads.</summary>
    public void KeepAcrossSceneLoads() => Object.KeepAcrossSceneLoads();

    public override string ToString() => $"{GetType().Name} ({_object?.Name ?? "detached"})";
}
