using System.Reflection;

namespace BuildSite.Platform;

/// <summary>
/// The running game: loaded scenes, the clock, the frame loop and the engine systems.
/// One frame: main-thread queue → input → first frames → physics steps (components, then the physics world and
/// its contacts) → per-frame updates → timed routines → delayed calls → late updates → UI → render →
/// destroyed objects removed → scene switch.
/// </summary>
public sealed class World
{
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly ComponentList _frame = new(static c => c._frameSlot, static (c, s) => c._frameSlot = s);
    private readonly ComponentList _late = new(static c => c._lateSlot, static (c, s) => c._lateSlot = s);
    private readonly ComponentList _physics = new(static c => c._physicsSlot, static (c, s) => c._physicsSlot = s);
    private int _buildDepth;
    private readonly List<SceneObject> _built = new();
    private bool _quitting;
    private bool _inFrame;
    private bool _shutDown;

    public World(IPreferences? prefs = null, ISceneSource? scenes = null, int seed = 0)
    {
        Clock = new Clock();
        Prefs = prefs ?? new MemoryPreferences();
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this, scenes);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        PersistentScene = new Scene(Scene.PersistentName, persistent: true);
        ActiveScene = new Scene("Untitled", persistent: false);
        Bindings = new InputBindings();
        AddSystem(Bindings);
        Current = this;
    }

    /// <summary>
    /// The world of this process, for the engine's own class-level code with no component at hand. Game code
    /// reaches its world through its component.
    /// </summary>
    // Per thread: tests run worlds side by side, and only main-thread code asks for the current world.
    [ThreadStatic] private static World? _current;
    public static World? Current { get => _current; private set => _current = value; }

    public Clock Clock { get; }
    public IPreferences Prefs { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Input Input { get; } = new();
    public AssetRegistry Assets { get; } = new();

    /// <summary>
    /// The player's named actions. Every world has them (defaults in memory until a module installs the player's
    /// file with <see cref="UseBindings"/>); they are also the <see cref="InputBindings"/> service.
    /// </summary>
    public InputBindings Bindings { get; private set; }

    public Scene ActiveScene { get; internal set; }
    public Scene PersistentScene { get; }

    internal RoutineScheduler Routines { get; }
    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>True once <see cref="Quit"/> ran; the frame loop stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the app returns once the loop stops.</summary>
    public int ExitCode { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The frame being run, for diagnostics.</summary>
    public string Phase { get; private set; } = "idle";

    // ---- systems and services ----

    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is InputBindings bindings)
        {
            UseBindings(bindings);
            return;
        }
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Replaces the world's bindings (system and service alike), so there is only ever one set.</summary>
    public void UseBindings(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        _systems.Remove(Bindings);
        Bindings = bindings;
        _services[typeof(InputBindings)] = bindings;
        _systems.Add(bindings);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>An engine system by type. Engine code only: game code reaches services (<see cref="GetService{T}"/>).</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<IWorldSystem> Systems => _systems;

    /// <summary>Registers the implementation of a service interface (an ad network, remote config, the device).</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service is InputBindings bindings && typeof(T) == typeof(InputBindings)) UseBindings(bindings);
        else _services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered");

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        // Once shut down the systems (the physics world, the renderer) are gone: no frame may reach them.
        if (_shutDown) return;
        _inFrame = true;
        try { RunFrame(realSeconds); }
        finally
        {
            _inFrame = false;
            Phase = "idle";
        }
        // A quit asked for during the frame lets the frame finish, then shuts down here.
        if (QuitRequested) ShutDown();
    }

    private void RunFrame(float realSeconds)
    {
        var steps = Clock.BeginFrame(realSeconds);

        Phase = "main-thread queue";
        MainThread.Drain();

        Phase = "input";
        Input.BeginFrame();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnInput(w));

        Phase = "first frame";
        RunStarts();

        Phase = "physics";
        for (var i = 0; i < steps; i++)
        {
            Clock.EnterPhysicsStep();
            try
            {
                _physics.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnPhysicsStep(); });
                foreach (var s in _systems) s.OnPhysicsStep(this, Clock.PhysicsStep);
            }
            catch (Exception e) { Log.Error("physics step failed: " + e); }
            finally { Clock.LeavePhysicsStep(); }
        }

        Phase = "frame";
        _frame.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnFrame(); });

        Phase = "routines";
        Routines.Resume();

        Phase = "delayed calls";
        DelayedCalls.RunDue();

        Phase = "late frame";
        _late.ForEach(static c => { if (c.IsActiveAndEnabled) c.OnLateFrame(); });

        Phase = "ui";
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnUi(w));

        Phase = "render";
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnRender(w));

        Phase = "end of frame";
        FlushDestroys();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnEndOfFrame(w));
        Scenes.EndOfFrame();
        FlushDestroys();
    }

    private void Guard(IWorldSystem system, Action<IWorldSystem, World> call)
    {
        try { call(system, this); }
        catch (Exception e) { Log.Error($"{system.GetType().Name} failed in {Phase}: {e}"); }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components activated by a first-frame call are started in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._startPending = false;
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c._started) continue;
            c._started = true;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Log.Error($"{c} failed before its first frame: {e}"); }
            if (c.IsActiveAndEnabled) JoinFrameLists(c);
        }
        _startQueue.Clear();
    }

    // ---- objects ----

    /// <summary>A new, active, empty object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => CreateObjectIn(ActiveScene, name, parent);

    internal SceneObject CreateObjectIn(Scene scene, string name, Transform? parent)
    {
        var obj = new SceneObject(this, name) { Scene = parent?.Object.Scene ?? scene };
        if (obj.Scene.IsStaging)
        {
            obj.Staged = true;
            obj.Scene.Staged.Add(obj);
        }
        if (parent is null) obj.Scene.Roots.Add(obj);
        else
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        obj.ActiveInHierarchy = !obj.Staged && (parent is null || parent.Object.ActiveInHierarchy);
        if (_buildDepth > 0 && !obj.Staged) _built.Add(obj);
        return obj;
    }

    /// <summary>Creates objects in the scene without component hooks; <see cref="EndBuild"/> then creates and activates them all.</summary>
    public SceneObject CreateObjectForBuild(Scene scene, string name, Transform? parent, bool active)
    {
        if (_buildDepth == 0 && !scene.IsStaging) throw new InvalidOperationException("not building");
        var obj = CreateObjectIn(scene, name, parent);
        obj.SetActiveSilently(active);
        obj.ActiveInHierarchy = !obj.Staged && active && (parent is null || parent.Object.ActiveInHierarchy);
        return obj;
    }

    internal void BeginBuild() => _buildDepth++;

    /// <summary>Builds a plan into a scratch scene that is never activated nor joined to the world, to check it.</summary>
    internal void BuildForCheck(ScenePlan plan)
    {
        var scratch = new Scene("check:" + plan.Name, persistent: false);
        var kept = PersistentScene.Roots.ToList();
        _buildDepth++;
        try { plan.Build(this, scratch, null); }
        finally
        {
            _buildDepth--;
            _built.Clear();
            PersistentScene.Roots.RemoveAll(r => !kept.Contains(r));
        }
    }

    /// <summary>After a build: every component of the new active objects is created, then all are activated.</summary>
    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var built = _built.ToArray();
        _built.Clear();
        RecomputeActive(built);
        var comps = new List<Component>();
        foreach (var o in built)
            if (o.ActiveInHierarchy && !o.IsDestroyed) comps.AddRange(o.Components);
        foreach (var c in comps) Create(c);
        foreach (var c in comps) if (c.IsActiveAndEnabled) Activate(c);
    }

    private static void RecomputeActive(SceneObject[] objs)
    {
        foreach (var o in objs)
            o.ActiveInHierarchy = o.ActiveSelf && (o.Parent is null || ComputeActive(o.Parent));
    }

    private static bool ComputeActive(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    /// <summary>Builds a prefab as a new object of the active scene (or under <paramref name="parent"/>) and activates it.</summary>
    public SceneObject Instantiate(string prefab, Transform? parent = null)
    {
        var source = Scenes.Source ?? throw new InvalidOperationException("no scene source");
        var plan = source.ReadPrefab(prefab);
        return Instantiate(plan, parent)[0];
    }

    public IReadOnlyList<SceneObject> Instantiate(ScenePlan plan, Transform? parent = null)
    {
        BeginBuild();
        IReadOnlyList<SceneObject> objs;
        try { objs = plan.Build(this, ActiveScene, parent); }
        finally { EndBuild(); }
        return objs;
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0 || c.Object.Staged) return; // created with the rest of the build
        if (!c.Object.ActiveInHierarchy) return;
        Create(c);
        if (c.IsActiveAndEnabled) Activate(c);
    }

    private void Create(Component c)
    {
        if (c._created || c.IsDestroyed) return;
        c._created = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Error($"{c} failed when created: {e}"); }
    }

    private void Activate(Component c)
    {
        if (c._activeState || c.IsDestroyed) return;
        c._activeState = true;
        c._activatedFrame = Clock.FrameCount;
        try
        {
            AttachToEngine(c);
            c.OnActivated();
        }
        catch (Exception e) { Log.Error($"{c} failed when activated: {e}"); }
        if (!c._activeState) return; // switched off again inside the hook
        if (c._started) JoinFrameLists(c);
        else if (!c._startPending)
        {
            c._startPending = true;
            _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._activeState) return;
        c._activeState = false;
        LeaveFrameLists(c);
        try { c.OnDeactivated(); }
        catch (Exception e) { Log.Error($"{c} failed when deactivated: {e}"); }
        DetachFromEngine(c);
    }

    private static void AttachToEngine(Component c)
    {
        if (c._engineAttached) return;
        c._engineAttached = true;
        c.AttachToEngine();
    }

    private static void DetachFromEngine(Component c)
    {
        if (!c._engineAttached) return;
        c._engineAttached = false;
        try { c.DetachFromEngine(); }
        catch (Exception e) { Log.Error($"{c} failed to leave the engine: {e}"); }
    }

    private static readonly Dictionary<Type, (bool Frame, bool Late, bool Physics)> Overrides = new();

    private void JoinFrameLists(Component c)
    {
        var o = OverridesOf(c.GetType());
        if (o.Frame) _frame.Add(c);
        if (o.Late) _late.Add(c);
        if (o.Physics) _physics.Add(c);
    }

    private void LeaveFrameLists(Component c)
    {
        _frame.Remove(c);
        _late.Remove(c);
        _physics.Remove(c);
    }

    private static (bool Frame, bool Late, bool Physics) OverridesOf(Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var o)) return o;
            static bool Has(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (Has(t, nameof(Component.OnFrame)), Has(t, nameof(Component.OnLateFrame)), Has(t, nameof(Component.OnPhysicsStep)));
            Overrides[t] = o;
            return o;
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_buildDepth > 0 || c.Object.Staged || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Create(c);
            Activate(c);
        }
        else Deactivate(c);
    }

    /// <summary>After an object's own flag changed: hooks for every object whose place in the active hierarchy changed.</summary>
    internal void RefreshActive(SceneObject root)
    {
        if (root.Staged || (_buildDepth > 0 && _built.Contains(root))) return;
        var now = root.ActiveSelf && (root.Parent is null || root.Parent.ActiveInHierarchy);
        if (now == root.ActiveInHierarchy) return;
        // Lists from a pool: switching objects on and off in play makes no garbage, and hooks that switch other
        // objects inside this one get lists of their own.
        var changed = RentObjects();
        var comps = RentComponents();
        try
        {
            Collect(root, root.Parent is null || root.Parent.ActiveInHierarchy, changed);
            if (now)
            {
                foreach (var o in changed) comps.AddRange(o.Components);
                foreach (var c in comps) if (!c.IsDestroyed) Create(c);
                foreach (var c in comps) if (c.IsActiveAndEnabled) Activate(c);
            }
            else
            {
                foreach (var o in changed)
                {
                    Routines.StopAllOn(o);
                    comps.Clear();
                    comps.AddRange(o.Components);
                    foreach (var c in comps) Deactivate(c);
                }
            }
        }
        finally
        {
            changed.Clear();
            _objectLists.Push(changed);
            comps.Clear();
            _componentLists.Push(comps);
        }
    }

    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<SceneObject> RentObjects() => _objectLists.TryPop(out var l) ? l : new List<SceneObject>();
    private List<Component> RentComponents() => _componentLists.TryPop(out var l) ? l : new List<Component>();

    private static void Collect(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && o.ActiveSelf;
        if (o.ActiveInHierarchy == now) return; // nothing below changes either
        o.ActiveInHierarchy = now;
        changed.Add(o);
        // By index: an enumerator through the read-only list would be boxed for every object switched.
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, now, changed);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        // A root that got a parent leaves its scene's root list, and the other way round.
        if (obj.Transform.Parent is null)
        {
            if (!obj.Scene.Roots.Contains(obj)) obj.Scene.Roots.Add(obj);
        }
        else
        {
            obj.Scene.Roots.Remove(obj);
            var scene = obj.Transform.Parent.Object.Scene;
            if (!ReferenceEquals(scene, obj.Scene)) SetScene(obj, scene);
        }
        if (_buildDepth > 0 || obj.Staged) return;
        var parentActive = obj.Parent is null || obj.Parent.ActiveInHierarchy;
        if ((obj.ActiveSelf && parentActive) != obj.ActiveInHierarchy) RefreshActive(obj);
    }

    private static void SetScene(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetScene(c.Object, scene);
    }

    internal void KeepAcrossSceneLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Staged)
        {
            if (!root.Scene.StagedKeeps.Contains(root)) root.Scene.StagedKeeps.Add(root);
            return;
        }
        if (root.Scene.IsPersistent) return;
        root.Scene.Roots.Remove(root);
        SetScene(root, PersistentScene);
        PersistentScene.Roots.Add(root);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c._destroyPending) return;
        c._destroyPending = true;
        _destroyComponents.Add(c);
    }

    private void FlushDestroys()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyObjectNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        if (c._created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Error($"{c} failed when destroyed: {e}"); }
        }
        c.IsDestroyed = true;
        c._object?.RemoveComponentInternal(c);
    }

    /// <summary>Destroys at once: inactive first (children too), then destroyed, children before parents.</summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            obj.SetActiveSilently(false);
            RefreshActive(obj);
        }
        DestroyTree(obj);
        obj.Transform.DetachFromParentSilently();
        obj.Scene.Roots.Remove(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.Object);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
    }

    // ---- queries ----

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> among the loaded scenes' active objects.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds the components of type <typeparamref name="T"/> among the loaded scenes' objects to <paramref name="into"/>
    /// (which is not cleared first), in the order <see cref="FindObjectsOfType{T}(bool)"/> gives them: for a caller
    /// that keeps a list, so that finding them in play makes nothing.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        Collect(ActiveScene, into, includeInactive);
        Collect(PersistentScene, into, includeInactive);

        static void Collect(Scene scene, List<T> into, bool includeInactive)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
                if (!roots[i].IsDestroyed) roots[i].CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>An object by path in the active scene, then among the kept ones.</summary>
    public SceneObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) return o;
        return null;
    }

    // ---- routines ----

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps, string? name)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"{owner}: can't start routine {name ?? Routine.NameOf(steps)}: the object is inactive");
            return new Routine(owner, steps, name ?? Routine.NameOf(steps)) { IsDone = true, Started = true };
        }
        return Routines.Start(owner, steps, name);
    }

    internal Routine StartRoutine(Routine prepared)
    {
        if (prepared.Started || prepared.IsDone)
            throw new InvalidOperationException($"routine {prepared} was started already; a prepared routine starts once");
        var owner = prepared.Owner;
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"{owner}: can't start routine {prepared.Name}: the object is inactive");
            prepared.Started = true;
            Routines.Stop(prepared);
            return prepared;
        }
        return Routines.Start(prepared);
    }

    internal Routine StartRoutine(Component owner, string methodName)
    {
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            throw new ArgumentException($"{owner.GetType().Name} has no routine \"{methodName}\" without parameters", nameof(methodName));
        return StartRoutine(owner, (IEnumerator<Wait>)m.Invoke(owner, null)!, methodName);
    }

    // ---- app events ----

    private void Broadcast(Action<Component> call)
    {
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var o in scene.AllObjects().ToArray())
                foreach (var c in o.Components.ToArray())
                {
                    if (c.IsDestroyed || !c._created) continue;
                    try { call(c); }
                    catch (Exception e) { Log.Error($"{c} failed: {e}"); }
                }
    }

    /// <summary>The app went to the background (or came back). Preferences are saved on pause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(c => c.OnAppPause(paused));
        if (paused) SavePrefs();
    }

    /// <summary>Whether the app has the focus, as last told by <see cref="SetFocus"/>; it starts with it.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The app took or lost the focus (the window's, on the desktop).</summary>
    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        Broadcast(c => c.OnAppFocus(focused));
    }

    /// <summary>
    /// Asks the loop to stop. Asked during a frame, the frame runs to its end first; then, once, components hear
    /// <see cref="Component.OnAppQuit"/>, the preferences are saved and the systems shut down in their order.
    /// Later frames do nothing.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        if (_quitting) return;
        _quitting = true;
        ExitCode = exitCode;
        QuitRequested = true;
        if (!_inFrame) ShutDown();
    }

    /// <summary>True once the systems have shut down after a quit.</summary>
    public bool IsShutDown => _shutDown;

    private void ShutDown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Phase = "shutdown";
        Broadcast(static c => c.OnAppQuit());
        SavePrefs();
        foreach (var s in _systems) Guard(s, static (s, w) => s.OnShutdown(w));
        Phase = "idle";
    }

    private void SavePrefs()
    {
        try { Prefs.Save(); }
        catch (Exception e) { Log.Error("preferences could not be saved: " + e.Message); }
    }

    /// <summary>Replaces the current scene's objects (not the kept ones) with a freshly built scene.</summary>
    internal Scene SwitchTo(ScenePlan plan)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.IsLoaded = false;
        var scene = new Scene(plan.Name, persistent: false);
        ActiveScene = scene;
        BeginBuild();
        try { plan.Build(this, scene, null); }
        catch (Exception e)
        {
            Log.Error($"scene \"{plan.Name}\" failed to build: {e.Message}");
            throw;
        }
        finally { EndBuild(); }
        foreach (var s in _systems) Guard(s, (s, w) => s.OnSceneLoaded(w, scene));
        return scene;
    }

    /// <summary>A new scene that a background load builds into over several frames; see <see cref="SwitchToStaged"/>.</summary>
    internal static Scene NewStagedScene(string name) => new(name, persistent: false) { IsStaging = true };

    /// <summary>Replaces the current scene's objects with a staged scene's, then creates and activates them all.</summary>
    internal Scene SwitchToStaged(Scene scene)
    {
        if (!scene.IsStaging) throw new InvalidOperationException($"scene \"{scene.Name}\" is not staged");
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.IsLoaded = false;
        scene.IsStaging = false;
        ActiveScene = scene;
        BeginBuild();
        try
        {
            foreach (var o in scene.Staged)
            {
                o.Staged = false;
                if (!o.IsDestroyed) _built.Add(o);
            }
            scene.Staged.Clear();
            foreach (var o in scene.StagedKeeps) if (!o.IsDestroyed) KeepAcrossSceneLoads(o);
            scene.StagedKeeps.Clear();
        }
        finally { EndBuild(); }
        foreach (var s in _systems) Guard(s, (s, w) => s.OnSceneLoaded(w, scene));
        return scene;
    }

    /// <summary>Drops a staged scene that will not be activated (its load failed); its objects never ran.</summary>
    internal void DiscardStaged(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyObjectNow(root);
        foreach (var root in scene.StagedKeeps) if (!root.IsDestroyed) DestroyObjectNow(root);
        scene.Staged.Clear();
        scene.StagedKeeps.Clear();
        scene.IsLoaded = false;
    }

    internal int PendingStarts => _startQueue.Count;
    internal int FrameListCount => _frame.Count;
}
