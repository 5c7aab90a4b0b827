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
/// A component reaches the world through its shortcuts (<see cref="Clock"/>, <see cref="Prefs"/>, <see cref="Bindings"/>,
/// <see cref="Audio"/>, <see cref="Scenes"/>) and the world's services (<see cref="GetService{T}"/>); it waits with typed
/// routines (<see cref="StartRoutine(IEnumerator{Wait})"/>) and delayed actions (<see cref="CallLater(Action, double, bool)"/>).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? _object;
    internal bool _created;
    internal bool _activeState;   // OnActivated called without a matching OnDeactivated
    internal long _activatedFrame = -1; // the frame of the last OnActivated
    internal bool _started;
    internal bool _engineAttached;
    internal bool _startPending;
    internal bool _destroyPending;
    internal int _frameSlot = -1, _lateSlot = -1, _physicsSlot = -1;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => Object.Transform;
    public World World => Object.World;

    // ---- shortcuts to what every component uses; anything else is a service (see GetService) ----

    /// <summary>Game time and real time of this frame.</summary>
    public Clock Clock => Object.World.Clock;

    /// <summary>The preferences store (progress, counters).</summary>
    public IPreferences Prefs => Object.World.Prefs;

    /// <summary>The player's named actions ("Throttle", "Steer", "MachineLift"...); read actions, never keys.</summary>
    public InputBindings Bindings => Object.World.Bindings;

    /// <summary>The sound mixer (master volume, whether sound reaches a device); null in a world without one.</summary>
    public IAudioMixer? Audio => Object.World.GetService<IAudioMixer>();

    /// <summary>Scene loading by name, in the foreground or the background.</summary>
    public SceneManager Scenes => Object.World.Scenes;

    /// <summary>A service of the world (an ad network, remote config, the device), or null when none is installed.</summary>
    public T? GetService<T>() where T : class => Object.World.GetService<T>();

    /// <summary>A service of the world that must be there.</summary>
    /// <exception cref="InvalidOperationException">no such service is installed</exception>
    public T RequireService<T>() where T : class => Object.World.RequireService<T>();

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

    // The engine's side of a component (registering with the renderer, physics, mixer), run around the hooks
    // above so that an override of OnActivated / OnDeactivated can't lose it: attached just before OnActivated,
    // detached just after OnDeactivated (a destroyed component is deactivated first). Called once per activation.
    internal virtual void AttachToEngine() { }
    internal virtual void DetachFromEngine() { }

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

    /// <summary>Adds a component whose fields <paramref name="init"/> sets before any of its hooks run.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new() => Object.AddComponent(init);

    // ---- timed routines ----

    /// <summary>Starts a routine; its first step runs now. It ends with its last step, when stopped, or when the object becomes inactive.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.StartRoutine(this, steps, null);

    /// <summary>
    /// Makes a routine without starting it; <see cref="StartRoutine(Routine)"/> starts it later, once. A component
    /// that will start a routine in play (on a contact, at the end of a level) makes it when it starts, so that
    /// starting it then makes nothing. It behaves from its start as if passed to <see cref="StartRoutine(IEnumerator{Wait})"/> then.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return new Routine(this, steps, Routine.NameOf(steps));
    }

    /// <summary>Starts a routine made by <see cref="PrepareRoutine"/>; its first step runs now.</summary>
    public Routine StartRoutine(Routine prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (!ReferenceEquals(prepared.Owner, this)) throw new ArgumentException($"routine {prepared} belongs to another component", nameof(prepared));
        return World.StartRoutine(prepared);
    }

    /// <summary>
    /// Starts the routine method of this component with no parameters, by name. Kept for routines that other
    /// code or scene data starts by name; new code passes the iterator to <see cref="StartRoutine(IEnumerator{Wait})"/>.
    /// </summary>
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

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (of real time with <paramref name="realTime"/>).</summary>
    /// <returns>the handle that stops or resets it</returns>
    public DelayedCall CallLater(Action action, double delay, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return World.DelayedCalls.Schedule(this, action.Method.Name, action, delay, -1, realTime);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public DelayedCall CallRepeating(Action action, double delay, double interval, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "interval must be above 0");
        return World.DelayedCalls.Schedule(this, action.Method.Name, action, delay, interval, realTime);
    }

    /// <summary>
    /// Calls this component's operation <paramref name="operation"/> once after <paramref name="delay"/> game seconds.
    /// Kept for operations called by name; new code passes an action to <see cref="CallLater(Action, double, bool)"/>.
    /// </summary>
    /// <exception cref="ArgumentException">the component has no such operation without parameters</exception>
    public DelayedCall CallLater(string operation, double delay) => World.DelayedCalls.Schedule(this, operation, delay, -1);

    /// <summary>Calls the operation by name after <paramref name="delay"/> game seconds and then every <paramref name="interval"/> seconds.</summary>
    public DelayedCall CallRepeating(string operation, double delay, double interval)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "interval must be above 0");
        return World.DelayedCalls.Schedule(this, operation, delay, interval);
    }

    /// <summary>Drops this component's pending calls of that name (calls of an action go by the action's method name).</summary>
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
